using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// The sound device: one raylib audio stream (44100 Hz, 32-bit float, stereo) whose callback, on the device's own
/// thread, mixes what the device asks for through a <see cref="DeviceFeed"/>. The mixer only moves on by what the
/// device takes (or the wall clock allows), so the music and every "is playing" stay in step with what is heard, and
/// the stream is the mixer's clock of what is heard. With no device, the mixer advances by real time instead and the
/// game plays silently.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IDisposable
{
    // When the device stops taking data for this long (unplugged, suspended), real time drives the mixer so a battle still ends.
    private const double StallSeconds = 0.5;

    // What a PulseAudio server (or PipeWire's stand-in for one) holds of the stream beyond the line through its pulls,
    // in its periods: measured against a paced null sink's monitor by scripts/timing-bench.sh (28.4 ms after the line,
    // sd 0.9, with 826-frame periods: 1.52 of them), where the default double buffer put every sound 9 ms late.
    private const double PulseHeldPeriods = 1.5;

    // The stream the device's callback reads; one device per process, and the callback can carry no state of its own.
    private static volatile DeviceFeed? playing;

    private readonly AudioMixer mixer;
    private readonly WallClock clock;
    private AudioStream stream;
    private bool deviceOpen;
    private DeviceFeed? output;
    private long pullsSeen;
    private double lastPullSeen;

    private RaylibAudioDevice(AudioMixer mixer, WallClock clock)
    {
        this.mixer = mixer;
        this.clock = clock;
    }

    /// <summary>True when a sound device is playing the mix; false when the mixer runs on real time alone.</summary>
    public bool HasDevice => deviceOpen;

    /// <summary>The stream to the device while one is open (latency, underruns).</summary>
    public DeviceFeed? Output => output;

    /// <summary>
    /// Opens the default sound device and starts the stream. Never fails: with no device it writes one warning line
    /// and returns a device that advances the mixer by real time.
    /// </summary>
    public static RaylibAudioDevice TryOpen(AudioMixer mixer, WallClock clock, Logger? log = null)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(clock);
        var device = new RaylibAudioDevice(mixer, clock);
        try
        {
            bool ready;
            string said;
            var capture = CaptureFile();
            try
            {
                using (new QuietNativeOutput(capture))
                {
                    // raylib names the device's backend in an info line; the window keeps only errors otherwise.
                    Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Info);
                    Raylib_cs.Raylib.InitAudioDevice();
                    Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                    ready = Raylib_cs.Raylib.IsAudioDeviceReady();
                }

            }
            finally
            {
                said = TakeCapture(capture);
            }

            if (ready)
            {
                device.stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 2);
                if (Raylib_cs.Raylib.IsAudioStreamValid(device.stream))
                {
                    device.deviceOpen = true;
                    device.Backend = BackendIn(said);
                    device.output = new DeviceFeed(mixer, () => clock.Now, heldPeriods: device.Backend == "PulseAudio" ? PulseHeldPeriods : DeviceFeed.DefaultHeldPeriods);
                    mixer.OutputClock = device.output;
                    playing = device.output;
                    device.lastPullSeen = clock.Now;
                    Raylib_cs.Raylib.SetAudioStreamCallback(device.stream, &OnPull);
                    Raylib_cs.Raylib.PlayAudioStream(device.stream);
                    return device;
                }

                Raylib_cs.Raylib.CloseAudioDevice();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No native audio at all: the same as no device.
        }

        WarnSilent(log);
        return device;
    }

    /// <summary>The sound system raylib opened the device through ("PulseAudio", "ALSA", …), as it said; empty when unknown.</summary>
    public string Backend { get; private set; } = "";

    /// <summary>Once per frame, after drawing: notes the frame's step, or advances by <paramref name="realStep"/> without a device that takes data.</summary>
    public void Feed(double realStep)
    {
        if (!deviceOpen)
        {
            mixer.Advance(realStep);
            return;
        }

        output!.NoteFrame(realStep);
        var pulls = output.Pulls;
        var now = clock.Now;
        if (pulls != pullsSeen)
        {
            pullsSeen = pulls;
            lastPullSeen = now;
        }
        else if (now - lastPullSeen > StallSeconds)
        {
            mixer.Advance(realStep);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnPull(void* buffer, uint frames)
    {
        var stereo = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (playing is { } s)
            {
                s.Pull(stereo);
            }
            else
            {
                stereo.Clear();
            }
        }
        catch (Exception)
        {
            // Nothing may leave the device's thread: a fault there is a moment of silence, not a crash.
            stereo.Clear();
        }
    }

    /// <summary>The line raylib writes as "&gt; Backend: miniaudio | PulseAudio" when a device opens: its last word.</summary>
    internal static string BackendIn(string said)
    {
        foreach (var line in said.Split('\n'))
        {
            var at = line.IndexOf("Backend:", StringComparison.Ordinal);
            if (at >= 0)
            {
                var bar = line.LastIndexOf('|');
                return line[(bar > at ? bar + 1 : at + "Backend:".Length)..].Trim();
            }
        }

        return "";
    }

    // A file of our own for what the native side prints while the device opens; null (/dev/null instead) when none can be made.
    private static string? CaptureFile()
    {
        try
        {
            return Path.GetTempFileName();
        }
        catch (IOException)
        {
            return null;
        }
    }

    // What the capture file holds, and the file gone; empty when it cannot be read.
    private static string TakeCapture(string? path)
    {
        if (path == null)
        {
            return "";
        }

        try
        {
            var said = File.ReadAllText(path);
            File.Delete(path);
            return said;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static void WarnSilent(Logger? log)
    {
        const string line = "no sound device; playing silently";
        if (log != null)
        {
            log.Warning(line);
        }
        else
        {
            Console.Error.WriteLine("warning: " + line);
        }
    }

    public void Dispose()
    {
        if (!deviceOpen)
        {
            return;
        }

        deviceOpen = false;
        Raylib_cs.Raylib.StopAudioStream(stream);
        playing = null;
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
        if (mixer.OutputClock == output)
        {
            mixer.OutputClock = null;
        }
    }
}
