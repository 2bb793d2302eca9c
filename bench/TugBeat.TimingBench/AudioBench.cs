using System.Diagnostics;
using System.Globalization;
using TugBeat.Engine;
using TugBeat.Engine.Raylib;

namespace TugBeat.TimingBench;

/// <summary>
/// The engine alone in a small window, playing through the default sound device. <see cref="Run"/> records the
/// device's sink through its monitor (parec) and finds each click again: clicks the engine starts by itself (mixer
/// to sink), then clicks answering X key presses (press to sink). <see cref="Speed"/> times how fast the mix plays.
/// </summary>
internal static class AudioBench
{
    private const int Rate = AudioMixer.OutputRate;

    internal static (RaylibPlatform Platform, World World) Open(int cap = 60)
    {
        var platform = RaylibPlatform.TryOpen(
            new WindowSettings { Width = 640, Height = 360, Title = "timing bench", Uncapped = cap == 0, Display = new DisplayMode { Width = 640, Height = 360, Vsync = false, FpsCap = cap } },
            out var error) ?? throw new InvalidOperationException(error);
        var dir = Path.Combine(Path.GetTempPath(), "tugbeat-timing-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var world = new World(new WorldOptions { Platform = platform, PreferencesPath = Path.Combine(dir, "preferences.json"), Seed = 1 });
        world.Scenes.CreateEmpty("Bench");
        return (platform, world);
    }

    public static int Speed(double seconds)
    {
        var (_, world) = Open();
        using (world)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 2)
            {
                world.Step();
            }

            var frames = world.Audio.FramesMixed;
            var from = watch.Elapsed.TotalSeconds;
            while (watch.Elapsed.TotalSeconds < from + seconds)
            {
                world.Step();
            }

            var speed = (world.Audio.FramesMixed - frames) / ((watch.Elapsed.TotalSeconds - from) * Rate);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"music speed on the default device over {seconds:0} s: {speed:0.0000}"));
        }

        return 0;
    }

    public static int Run(string monitor)
    {
        using var capture = new MonitorCapture(monitor);
        var (platform, world) = Open();
        var click = AudioClip.FromPcm("click", Enumerable.Repeat(0.8f, 441).ToArray(), Rate, 1);
        var played = new List<long>();
        var pressed = new List<long>();
        var codeLatency = new List<double>();
        var startDelays = new List<double>();
        var lateness = new List<double>();
        world.AddInputObserver(w =>
        {
#if BEFORE
            if (w.Input.IsKeyDown(Key.A))
            {
                w.SoundEffects.Play(click);
            }
#else
            foreach (var press in w.Input.KeyPresses)
            {
                if (press.Key == Key.A)
                {
                    var delay = w.Audio.OutputClock?.StartDelaySeconds ?? 0;
                    var voice = w.SoundEffects.Play(click, at: press.Time).Voice;

                    // Where the click stands at the moment it should begin: 0 when it was timed, more when it came late.
                    lateness.Add(voice.PositionAt(press.Time + delay) * 1000);
                }
            }
#endif
        });

        var tapping = false;
        var tapped = false;
        var random = new Random(11);
        var watch = Stopwatch.StartNew();
        var nextClick = 2.0;
        using (world)
        {
            while (!tapped)
            {
                world.Step();
#if !BEFORE
                if (watch.Elapsed.TotalSeconds > 2)
                {
                    codeLatency.Add(world.Audio.OutputLatencySeconds * 1000);
                    startDelays.Add(world.Audio.OutputClock?.StartDelaySeconds * 1000 ?? 0);
                }
#endif
                var t = watch.Elapsed.TotalSeconds;
                if (played.Count < 40 && t >= nextClick)
                {
                    // A sound the game starts by itself, as the music or a countdown beep: heard after the output's latency.
                    played.Add(Stopwatch.GetTimestamp());
                    world.SoundEffects.Play(click);
                    nextClick = t + 0.25 + (random.NextDouble() * 0.2);
                }
                else if (played.Count == 40 && !tapping && t > nextClick + 0.5)
                {
                    tapping = true;
                    new Thread(() =>
                    {
                        Program.FocusOwnWindow();
                        Thread.Sleep(300);
                        using var x = new XTest();
                        var r = new Random(5);
                        for (var i = 0; i < 40; i++)
                        {
                            Thread.Sleep(230 + r.Next(170));
                            pressed.Add(x.Tap("a").At);
                        }

                        Thread.Sleep(600);
                        tapped = true;
                    })
                    { IsBackground = true }.Start();
                }
            }
        }

        var onsets = capture.Stop();
        Console.WriteLine(Program.Describe("mixer to sink (a sound the game starts)", Latencies(played, onsets)));
        Console.WriteLine(Program.Describe("press to sink (a click answering an X key press)", Latencies(pressed, onsets)));
#if !BEFORE
        Console.WriteLine(Program.Describe("the code's own output latency (queued stream, device period, limiter)", codeLatency));
        Console.WriteLine(Program.Describe("the code's fixed delay of a press-timed sound", startDelays));
        Console.WriteLine(Program.Describe("how late a press-timed sound began, by the code's own clock", lateness));
        if (platform.AudioDevice?.Output is { } feed)
        {
            Console.WriteLine($"device: pulls of {feed.PullFrames} frames, {feed.Underruns} underruns, {feed.TargetFrames} frames kept queued");
        }
#endif
        return 0;
    }

    /// <summary>For each event, the time to the first click heard after it (none within 0.3 s: not counted).</summary>
    private static List<double> Latencies(List<long> events, List<double> onsets)
    {
        var result = new List<double>();
        foreach (var e in events)
        {
            var t = e / (double)Stopwatch.Frequency;
            var heard = onsets.FirstOrDefault(o => o >= t && o < t + 0.3, double.NaN);
            if (!double.IsNaN(heard))
            {
                result.Add((heard - t) * 1000);
            }
        }

        return result;
    }
}
