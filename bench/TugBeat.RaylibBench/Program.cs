namespace TugBeat.RaylibBench;

/// <summary>
/// Usage: TugBeat.RaylibBench engine|bare|both [--seconds S] [--capped] [--shot FILE (engine or bare: the last frame as a PNG)],
/// or TugBeat.RaylibBench write-scene DIR (the same scene as an assets folder the game can run). Runs under an X display (xvfb-run under
/// CI) at 1280 x 720 and prints the median and 99th-percentile frame time and the frames per second. Uncapped by
/// default, because Xvfb has no vsync and a capped loop only measures the cap.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var mode = args.Length > 0 ? args[0] : "both";
        var seconds = 10.0;
        var uncapped = true;
        string? shot = null;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--shot" && i + 1 < args.Length)
            {
                shot = Path.GetFullPath(args[++i]);
                continue;
            }

            if (args[i] == "--seconds" && i + 1 < args.Length)
            {
                seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--capped")
            {
                uncapped = false;
            }
        }

        if (mode == "write-scene" && args.Length > 1)
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            var dir = Path.GetFullPath(args[1]);
            BenchScene.WriteAssets(dir);
            BenchScene.WriteSceneFile(dir);
            Console.WriteLine($"wrote the bench scene to {dir}; run: tugbeat --assets {dir} --scene Bench --uncapped --stats --seconds 10");
            return 0;
        }

        if (mode is not ("engine" or "bare"))
        {
            return Both(seconds, uncapped);
        }

        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        var assets = BenchScene.WriteAssets();
        try
        {
            return mode == "engine" ? EngineLoop.Run(assets, seconds, uncapped, shot) : BareLoop.Run(assets, seconds, uncapped, shot);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    private static int Both(double seconds, bool uncapped)
    {
        // One window per process: raylib keeps global state, so each loop runs in a child of its own.
        var self = Environment.ProcessPath!;
        foreach (var m in new[] { "bare", "engine" })
        {
            var psi = new System.Diagnostics.ProcessStartInfo(self) { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            }

            psi.ArgumentList.Add(m);
            psi.ArgumentList.Add("--seconds");
            psi.ArgumentList.Add(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!uncapped)
            {
                psi.ArgumentList.Add("--capped");
            }

            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                return p.ExitCode;
            }
        }

        return 0;
    }
}
