using Raylib_cs;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// The sound device: one raylib audio stream (44100 Hz, 32-bit float, stereo) refilled from the mixer on the main
/// thread. The mixer only moves on by what the device has taken, so the music and every "is playing" stay in step
/// with what is heard. With no device, the mixer advances by real time instead and the game plays silently.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IDisposable
{
    // 1024 frames (23 ms) per half of the stream's double buffer: short enough to keep sound close to the picture,
    // long enough that one slow frame does not starve the device.
    private const int SubBufferFrames = 1024;

    // When the device stops taking data for this long (unplugged, suspended), real time drives the mixer so a battle still ends.
    private const double StallSeconds = 0.5;

    // A device may take data faster than it plays it (ALSA's null device takes it at once). The mix may run at most
    // 2 % ahead of real time, plus the stream's own two halves: room for a real card's clock drift, never for a runaway.
    private const double ClockAllowance = 1.02;
    private const double MaxBudgetFrames = 4 * SubBufferFrames;

    private readonly AudioMixer mixer;
    private double budgetFrames = 2 * SubBufferFrames;
    private readonly float[] buffer = new float[SubBufferFrames * 2];
    private AudioStream stream;
    private bool deviceOpen;
    private double sinceConsumed;

    private RaylibAudioDevice(AudioMixer mixer)
    {
        this.mixer = mixer;
    }

    /// <summary>True when a sound device is playing the mix; false when the mixer runs on real time alone.</summary>
    public bool HasDevice => deviceOpen;

    /// <summary>
    /// Opens the default sound device and starts the stream. Never fails: with no device it writes one warning line
    /// and returns a device that advances the mixer by real time.
    /// </summary>
    public static RaylibAudioDevice TryOpen(AudioMixer mixer, Logger? log = null)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        var device = new RaylibAudioDevice(mixer);
        try
        {
            bool ready;
            using (new QuietNativeOutput())
            {
                Raylib_cs.Raylib.InitAudioDevice();
                ready = Raylib_cs.Raylib.IsAudioDeviceReady();
            }

            if (ready)
            {
                Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
                device.stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 2);
                if (Raylib_cs.Raylib.IsAudioStreamValid(device.stream))
                {
                    device.deviceOpen = true;
                    device.Prime();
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

    /// <summary>Once per frame, after drawing: refills what the device played, or advances by <paramref name="realDelta"/> without one.</summary>
    public void Feed(double realDelta)
    {
        if (!deviceOpen)
        {
            mixer.Advance(realDelta);
            return;
        }

        budgetFrames = Math.Min(MaxBudgetFrames, budgetFrames + (Math.Max(0, realDelta) * AudioMixer.OutputRate * ClockAllowance));
        var refills = 0;
        while (refills < 2 && budgetFrames >= SubBufferFrames && Raylib_cs.Raylib.IsAudioStreamProcessed(stream))
        {
            Refill();
            refills++;
        }

        if (refills > 0)
        {
            sinceConsumed = 0;
            return;
        }

        sinceConsumed += realDelta;
        if (sinceConsumed > StallSeconds)
        {
            mixer.Advance(realDelta);
        }
    }

    private void Prime()
    {
        // Both halves start empty; fill them before the stream starts so it opens without a gap.
        for (var i = 0; i < 2 && Raylib_cs.Raylib.IsAudioStreamProcessed(stream); i++)
        {
            Refill();
        }
    }

    private void Refill()
    {
        budgetFrames -= SubBufferFrames;
        mixer.Mix(buffer);
        fixed (float* p = buffer)
        {
            Raylib_cs.Raylib.UpdateAudioStream(stream, p, SubBufferFrames);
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
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
