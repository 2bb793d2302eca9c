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

        // A click, then enough quiet in the same clip that the code's clock can be read while the clip still plays.
        var click = AudioClip.FromPcm("click", Enumerable.Repeat(0.8f, 441).Concat(new float[Rate / 4]).ToArray(), Rate, 1);
        var origin = Program.ClockOrigin(world.Platform.Clock);
        var played = new List<long>();
        var pressed = new List<long>();
        var codeLatency = new List<double>();
        var streamQueue = new List<double>();
        var startDelays = new List<double>();
        var timedClicks = new List<(double Heard, double Taken)>();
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
                    w.SoundEffects.Play(click, at: press.Time);

                    // The code's clock says the click is heard at the press plus the fixed delay; and the frame it starts
                    // at is taken by the device (the line through its pulls) at a moment that the monitor is compared with.
                    var now = platform.WallClock.Now;
                    var frame = Math.Round(w.Audio.FrameHeardAt(press.Time) + (delay * Rate));
                    var taken = platform.AudioDevice?.Output is { } feed ? now + ((frame - feed.TakenAt(now)) / Rate) : double.NaN;
                    timedClicks.Add((press.Time + delay, taken));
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
                    if (platform.AudioDevice?.Output is { } feed)
                    {
                        // What waits between the mix and the device: a ring's queue where there is one, else nothing.
                        var written = feed.GetType().GetProperty("Written")?.GetValue(feed) as long?;
                        streamQueue.Add((((written ?? feed.Taken) - feed.Taken + AudioMixer.LatencyFrames) * 1000.0) / Rate);
                    }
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
        var originSeconds = origin / (double)Stopwatch.Frequency;
        var errors = new List<double>();
        var held = new List<double>();
        foreach (var (heardAt, takenAt) in timedClicks)
        {
            var code = originSeconds + heardAt;
            var heard = onsets.FirstOrDefault(o => o >= code - 0.1 && o < code + 0.1, double.NaN);
            if (!double.IsNaN(heard))
            {
                errors.Add((heard - code) * 1000);
                held.Add((heard - (originSeconds + takenAt)) * 1000);
            }
        }

        Console.WriteLine(Program.Describe("heard-clock error of a press-timed click: heard by the monitor minus heard by the code's clock", errors));
        Console.WriteLine(Program.Describe("from the device taking a click's first frame (the line through its pulls) to the monitor hearing it", held));
        if (held.Count > 0 && held.Min() < -3)
        {
            // A frame cannot be heard before the device took it (the line's own scatter is a millisecond or two): the
            // capture lost its timing (parec's chunks late or dropped on a busy machine), and so did this run's sink figures.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warning: the monitor heard a click {-held.Min():0.0} ms before the device took it: this run's sink figures are not to be trusted"));
        }
        Console.WriteLine(Program.Describe("stream latency from the code (frames waiting between the mix and the device, and the limiter)", streamQueue));
        Console.WriteLine(Program.Describe("the code's own output latency (the stream, what the device holds, the limiter)", codeLatency));
        Console.WriteLine(Program.Describe("the code's fixed delay of a press-timed sound", startDelays));
        if (platform.AudioDevice?.Output is { } device)
        {
            var period = device.GetType().GetProperty("PeriodFrames")?.GetValue(device) ?? device.GetType().GetProperty("PullFrames")?.GetValue(device);
            Console.WriteLine($"device: {platform.AudioDevice.GetType().GetProperty("Backend")?.GetValue(platform.AudioDevice) ?? "?"}, periods of {period} frames, {device.Underruns} underruns");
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
