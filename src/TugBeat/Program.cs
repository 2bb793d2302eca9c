using System.CommandLine;
using TugBeat.Engine;
using TugBeat.Engine.Raylib;

namespace TugBeat;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "No window, no sound device; a virtual clock as fast as it goes" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open the game full screen" };
        var window = new Option<string?>("--window") { Description = "Window size as WxH (default 1280x720)" };
        var mute = new Option<bool>("--mute") { Description = "Start muted" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Where the preference store lives" };
        var seed = new Option<int?>("--seed") { Description = "Fixes every random draw" };
        var verbose = new Option<bool>("--verbose") { Description = "Log to standard error" };
        var frames = new Option<long?>("--frames") { Description = "Quit after N frames" };
        var seconds = new Option<double?>("--seconds") { Description = "Quit after S seconds of game time" };
        var recordAudio = new Option<string?>("--record-audio") { Description = "Headless: write everything the mixer plays to a WAV file" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the window as a PNG at game time --at, then quit" };
        var at = new Option<double>("--at") { Description = "Game time in seconds of the --screenshot (default 0)" };
        var stats = new Option<bool>("--stats") { Description = "At exit, print the median and 99th-percentile frame time and the frames per second" };
        var uncapped = new Option<bool>("--uncapped") { Description = "No vsync and no frame cap (measures the real cost of a frame)" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of the first of the build list" };
        var assets = new Option<string?>("--assets") { Description = "Use another packaged resources folder (tests and benchmarks)" };
        var ads = new Option<string>("--ads") { Description = "The offline ad network: normal (ads load in a second), fail (every load fails) or instant", DefaultValueFactory = _ => "normal" };
        ads.AcceptOnlyFromAmong("normal", "fail", "instant");
        var autoplay = new Option<string?>("--autoplay") { Description = "A bot drives the menus from launch into this mode: story, challenge or pvp" };
        autoplay.AcceptOnlyFromAmong("story", "challenge", "pvp");
        var startupReport = new Option<bool>("--startup-report") { Description = "Print how long the start took once the home screen is drawn" };
        var battle = new Option<string?>("--battle") { Description = "Go straight into a battle of this mode, without the menus: pvp" };
        battle.AcceptOnlyFromAmong("pvp");
        var skins = new Option<string?>("--skins") { Description = "With --battle pvp: the two players' skins as A,B (default 1,2)" };
        var skill = new Option<double>("--skill") { Description = "With --autoplay: how often the bot presses for an arrow, 0 to 1 (default 1)", DefaultValueFactory = _ => 1.0 };
        var battles = new Option<int?>("--battles") { Description = "Quit after K finished battles" };
        var week = new Option<int?>("--week") { Description = "With --autoplay challenge: the week the bot picks, from 1 (default 1)" };
        var difficulty = new Option<int?>("--difficulty") { Description = "With --autoplay challenge: the difficulty the bot picks, 0 easy, 1 normal, 2 hard (default 0)" };
        week.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1)
            {
                r.AddError("--week wants a week number from 1");
            }
        });
        difficulty.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 0 or > 2)
            {
                r.AddError("--difficulty wants 0 (easy), 1 (normal) or 2 (hard)");
            }
        });
        skill.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double>() is var v && (v is < 0 or > 1 || double.IsNaN(v)))
            {
                r.AddError($"--skill wants a chance from 0 to 1, not {v}");
            }
        });
        battles.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is <= 0)
            {
                r.AddError("--battles wants a number of battles above 0");
            }
        });
        skins.Validators.Add(r =>
        {
            if (!TryParseSkins(r.GetValueOrDefault<string?>(), out _))
            {
                r.AddError($"--skins wants the two players' skin numbers as A,B, for example 1,2, not \"{r.GetValueOrDefault<string?>()}\"");
            }
        });

        var root = new RootCommand("TugBeat: a rhythm battle game")
        {
            headless, fullscreen, window, mute, dataDir, seed, verbose, frames, seconds, recordAudio,
            screenshot, at, stats, uncapped, scene, assets, ads, autoplay, startupReport,
            battle, skins, skill, battles, week, difficulty,
        };

        root.SetAction(parse =>
        {
            int w, h;
            try
            {
                (w, h) = ParseWindow(parse.GetValue(window));
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine("tugbeat: " + ex.Message);
                return 1;
            }

            TryParseSkins(parse.GetValue(skins), out var pair);
            if ((parse.GetValue(week) != null || parse.GetValue(difficulty) != null) && parse.GetValue(autoplay) != "challenge")
            {
                Console.Error.WriteLine("tugbeat: --week and --difficulty choose what --autoplay challenge plays; add --autoplay challenge");
                return 1;
            }

            var options = new LaunchOptions
            {
                Headless = parse.GetValue(headless),
                Fullscreen = parse.GetValue(fullscreen),
                WindowWidth = w,
                WindowHeight = h,
                Mute = parse.GetValue(mute),
                DataDir = parse.GetValue(dataDir),
                Seed = parse.GetValue(seed),
                Verbose = parse.GetValue(verbose),
                Frames = parse.GetValue(frames),
                Seconds = parse.GetValue(seconds),
                RecordAudio = parse.GetValue(recordAudio),
                Screenshot = parse.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
                ScreenshotAt = parse.GetValue(at),
                Stats = parse.GetValue(stats),
                Uncapped = parse.GetValue(uncapped),
                Scene = parse.GetValue(scene),
                AssetRoot = parse.GetValue(assets) is { } dir ? Path.GetFullPath(dir) : null,
                Ads = parse.GetValue(ads) ?? "normal",
                Autoplay = parse.GetValue(autoplay),
                StartupReport = parse.GetValue(startupReport),
                Battle = parse.GetValue(battle),
                FirstSkin = pair.First,
                SecondSkin = pair.Second,
                Skill = parse.GetValue(skill),
                Battles = parse.GetValue(battles),
                Week = parse.GetValue(week) ?? 1,
                Difficulty = parse.GetValue(difficulty) ?? 0,
            };
            return Run(options);
        });

        return root.Parse(args).Invoke();
    }

    private static (int W, int H) ParseWindow(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return (1280, 720);
        }

        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0)
        {
            return (w, h);
        }

        throw new ArgumentException($"--window wants WxH, for example 1280x720, not \"{text}\"");
    }

    /// <summary>"A,B" as two skin numbers; none given is skins 1 and 2.</summary>
    private static bool TryParseSkins(string? text, out (int First, int Second) skins)
    {
        skins = (1, 2);
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }

        var parts = text.Split(',');
        if (parts.Length == 2 && int.TryParse(parts[0], out var a) && int.TryParse(parts[1], out var b) && a >= 0 && b >= 0)
        {
            skins = (a, b);
            return true;
        }

        return false;
    }

    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.RecordAudio != null && !options.Headless)
        {
            Console.Error.WriteLine("tugbeat: --record-audio works only with --headless");
            return 1;
        }

        if (!options.Headless)
        {
            return RunWindowed(options);
        }

        if (options.Screenshot != null)
        {
            Console.Error.WriteLine("tugbeat: --screenshot needs a window (drop --headless)");
            return 1;
        }

        using var runner = new GameRunner(options, new HeadlessPlatform());
        if (!ApplyAudioOptions(runner.World, options))
        {
            return 1;
        }

        runner.Boot();
        AttachDrivers(runner, options);
        runner.Run();
        runner.World.Audio.StopRecording();
        return runner.ExitCode;
    }

    /// <summary>The game in a desktop window; one line and exit code 1 when no window can open.</summary>
    private static int RunWindowed(LaunchOptions options)
    {
        var settings = new WindowSettings
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            Uncapped = options.Uncapped,
            ScreenshotPath = options.Screenshot,
            ScreenshotAt = options.ScreenshotAt,
        };
        var platform = RaylibPlatform.TryOpen(settings, out var error);
        if (platform == null)
        {
            Console.Error.WriteLine("tugbeat: " + error);
            return 1;
        }

        using var runner = new GameRunner(options, platform);
        ApplyAudioOptions(runner.World, options);
        runner.Boot();
        AttachDrivers(runner, options);
        runner.Run();
        if (options.Stats)
        {
            Console.WriteLine(platform.Stats.Summary());
        }

        if (platform.ScreenshotError != null)
        {
            Console.Error.WriteLine("tugbeat: " + platform.ScreenshotError);
            return 1;
        }

        return runner.ExitCode;
    }

    /// <summary>--autoplay's menu pilot and --startup-report, for any backend.</summary>
    public static void AttachDrivers(GameRunner runner, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Battle != null || options.Battles != null || options.Autoplay != null)
        {
            BattleCommand.Attach(runner);
        }

        if (options.Autoplay == "pvp" && options.Battle == null)
        {
            // Two players go round and round: menus, selection, battle, result, home.
            TwoPlayerLoop.Attach(runner.World, (float)options.Skill, options.Seed ?? 1);
        }
        else if (options.Autoplay != null && options.Battle == null)
        {
            var menus = MenuPilot.Attach(runner.World, options.Autoplay);
            if (options.Autoplay is "story" or "challenge")
            {
                ProgressPilot.AttachWithBot(runner, menus);
            }
        }

        if (options.StartupReport)
        {
            StartupReport.Attach(runner);
        }
    }

    /// <summary>--mute and --record-audio, for any backend; false (with one line on standard error) when the recording cannot start.</summary>
    public static bool ApplyAudioOptions(World world, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        world.Audio.Muted = options.Mute;
        if (options.RecordAudio == null)
        {
            return true;
        }

        try
        {
            world.Audio.StartRecording(options.RecordAudio);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tugbeat: cannot record audio to \"{options.RecordAudio}\": {ex.Message}");
            return false;
        }
    }
}
