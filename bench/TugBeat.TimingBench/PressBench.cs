using System.Diagnostics;
using System.Globalization;
using TugBeat.Engine;

namespace TugBeat.TimingBench;

/// <summary>
/// The game itself, in-process, in a two-player battle; a thread taps the lane keys through XTEST at random moments
/// and the game's own input record says which moment it gave each press (before presses had stamps: the frame's).
/// </summary>
internal static class PressBench
{
    private static readonly string[] Keys = ["a", "s", "d", "w"];

    /// <summary>The engine alone, an empty scene: each press's moment as the world's input gives it, against its send.</summary>
    public static int Bare(int cap, int presses)
    {
        var (_, world) = AudioBench.Open(cap);
        var given = new List<double>();
        world.AddInputObserver(w =>
        {
#if BEFORE
            if (w.Input.IsKeyDown(Key.A))
            {
                given.Add(w.Time.RealTime);
            }
#else
            given.AddRange(w.Input.KeyPresses.Select(p => p.Time));
#endif
        });
        var origin = Program.ClockOrigin(world.Platform.Clock);
        var sent = new List<(long At, double RoundTrip)>();
        var done = false;
        new Thread(() =>
        {
            Program.FocusOwnWindow();
            Thread.Sleep(500);
            using var x = new XTest();
            var random = new Random(7);
            for (var i = 0; i < presses; i++)
            {
                Thread.Sleep(120 + random.Next(160));
                sent.Add(x.Tap("a"));
            }

            Thread.Sleep(300);
            done = true;
        })
        { IsBackground = true }.Start();
        using (world)
        {
            while (!done)
            {
                world.Step();
            }
        }

        Report($"bare engine, cap {(cap == 0 ? "none (--uncapped)" : cap.ToString(CultureInfo.InvariantCulture))}", sent, given, origin);
        return 0;
    }

    private static void Report(string name, List<(long At, double RoundTrip)> sent, List<double> given, long origin)
    {
        var errors = sent.Select((s, i) => (Error: (given[i] - Program.Seconds(origin, s.At)) * 1000, s.RoundTrip)).ToList();
        Console.WriteLine(Program.Describe(name, errors.Select(e => e.Error).ToList()));

        // A send whose round trip took long has a loose stamp (the server was busy drawing); those are counted apart.
        Console.WriteLine(Program.Describe(name + ", sends answered within 1 ms", errors.Where(e => e.RoundTrip < 0.001).Select(e => e.Error).ToList()));
    }

    public static int Run(int cap, int presses)
    {
        var data = Path.Combine(Path.GetTempPath(), "tugbeat-timing-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"display\":{\"vsync\":false,\"fpsCap\":" + cap.ToString(CultureInfo.InvariantCulture) + "},\"mute\":true}");
        var record = Path.Combine(data, "presses.txt");
        var sent = new List<(long At, double RoundTrip)>();
        long origin = 0;
        Exception? failed = null;

        var sender = new Thread(() =>
        {
            try
            {
                while (World.Current is null)
                {
                    Thread.Sleep(50);
                }

                origin = Program.ClockOrigin(World.Current.Platform.Clock);
                Program.FocusOwnWindow();
                Thread.Sleep(3000);
                using var x = new XTest();
                var random = new Random(7);
                for (var i = 0; i < presses; i++)
                {
                    // Random gaps, so the presses fall at every phase of the frame.
                    Thread.Sleep(120 + random.Next(160));
                    sent.Add(x.Tap(Keys[i % Keys.Length]));
                }

                Thread.Sleep(500);
            }
            catch (Exception ex)
            {
                failed = ex;
            }
            finally
            {
                World.Current?.Quit();
            }
        })
        { IsBackground = true };
        sender.Start();

        var args = new List<string> { "--battle", "pvp", "--data-dir", data, "--record-input", record, "--window", "1280x720", "--seed", "4" };
        if (cap == 0)
        {
            args.Add("--uncapped");
        }

        var code = TugBeat.Program.Main([.. args]);
        sender.Join();
        if (failed != null || code != 0)
        {
            Console.Error.WriteLine($"press bench failed (exit {code}): {failed}");
            return 1;
        }

        var given = File.ReadAllLines(record).Where(l => !l.StartsWith('#') && l.Length > 0)
            .Select(l => double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).ToList();
        if (given.Count != sent.Count)
        {
            Console.Error.WriteLine($"sent {sent.Count} presses, the game recorded {given.Count}");
            return 1;
        }

        Report($"press-to-stamp error in a battle, cap {(cap == 0 ? "none (--uncapped)" : cap.ToString(CultureInfo.InvariantCulture))}", sent, given, origin);
        return 0;
    }
}
