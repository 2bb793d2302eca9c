/*
 * Turns the command line into one run of the game or one of its tools, and the outcome into an
 * exit code. Main wraps Launch in LastResort; Launch parses, refuses bad combinations, and either
 * answers --analyze or --library itself or passes a LaunchOptions to Run. Run picks a headless or
 * windowed platform and gives it to Play, which checks folders, song, ghost and replay before it
 * builds the world, then boots, attaches the drivers and runs the frame loop. Refusals are one
 * line and a code, while unexpected exceptions travel up to LastResort.
 */
using System.CommandLine;
using TugBeat.Autoplay;
using TugBeat.Battle;
using TugBeat.Core;
using TugBeat.Common;
using TugBeat.Engine;
using TugBeat.Engine.Raylib;

namespace TugBeat;

public static class Program
{
    /// <summary>Exit code of a bad option or value, and of a start-up that cannot go on.</summary>
    public const int UsageOrStartupFailure = GameRunner.UsageOrStartupFailure;

    /// <summary>Exit code when no window can open.</summary>
    public const int NoDisplay = GameRunner.NoDisplay;

    /// <summary>
    /// Watch covers faults on other threads and LastResort.Run those on this one, so Watch is
    /// registered before any option is read. Run is passed in as a delegate, which lets another
    /// caller of Launch look at the parsed options without starting a game.
    /// </summary>
    public static int Main(string[] args)
    {
        StartupMarks.Mark("the command line");
        StartWarmup.Begin();

        // The console's writers are made when first needed, by then most likely by the warm-up.
        LastResort.Watch(Console.Error);
        return LastResort.Run(() => Launch(args, null, null, Run, Environment.GetEnvironmentVariable(DeveloperFault.Variable)), Console.Error);
    }

    /// <summary>
    /// Reads the command line and hands the options to <paramref name="run"/>. A bad option or value is one line on
    /// <paramref name="error"/> and exit code 2; --help goes to <paramref name="output"/> (both the console's when null).
    /// <paramref name="fault"/> is the developers' TUGBEAT_FAULT as the process found it.
    /// </summary>
    internal static int Launch(string[] args, TextWriter? output, TextWriter? error, Func<LaunchOptions, int> run, string? fault = null)
    {
        // These two create the console writers on first use and keep them in the captured
        // parameters, so later calls get the same writer. Code in this method should call them and
        // not read the parameters, which may still be null.
        TextWriter Output() => output ??= Console.Out;
        TextWriter Error() => error ??= Console.Error;
        // Used for the help text of --data-dir only. The folder a run really uses is worked out
        // again from the parsed option.
        var dataFolder = Path.GetDirectoryName(PreferenceStore.DefaultPath(null));
        var headless = new Option<bool>("--headless") { Description = "No window, no sound device; a virtual clock as fast as it goes" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open the game full screen" };
        var window = new Option<string?>("--window") { HelpName = "WxH", Description = $"Window size, at least {MinWindowWidth}x{MinWindowHeight} (default 1280x720)" };
        var mute = new Option<bool>("--mute") { Description = "Start muted" };
        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = $"Where the preference store lives (default {dataFolder})" };
        // Options built by OptionValues check their value while parsing. A refused value becomes a
        // parse error, and the test of result.Errors below returns before the action runs, so the
        // action can take these values as in range or null.
        var seed = OptionValues.Whole("--seed", "N", "Fixes every random draw", "a whole number, for example 4");
        var verbose = new Option<bool>("--verbose") { Description = "Log to standard error" };
        var frames = OptionValues.Count("--frames", "N", "Quit after N frames", "a whole number of frames from 1", 1);
        // With aboveMin the minimum itself is refused: 0 is an error and 0.01 is accepted. --at
        // below leaves it out, so 0 is a valid screenshot time.
        var seconds = OptionValues.Number("--seconds", "S", "Quit after S seconds of game time", "a number of seconds above 0", 0, aboveMin: true);
        var recordAudio = new Option<string?>("--record-audio") { HelpName = "FILE", Description = "Headless: write everything the mixer plays to a WAV file (its folder must exist)" };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Save the window as a PNG at game time --at, then quit (its folder must exist)" };
        var at = OptionValues.Number("--at", "S", "With --screenshot: the game time in seconds of the screenshot (default 0)", "a game time in seconds from 0", 0);
        var stats = new Option<bool>("--stats") { Description = "At exit, print the median and 99th-percentile frame time and the frames per second" };
        var uncapped = new Option<bool>("--uncapped") { Description = "No vsync and no frame cap (measures the real cost of a frame)" };
        var scene = new Option<string?>("--scene") { HelpName = "NAME", Description = "Start in this scene instead of the first of the build list" };
        var assets = new Option<string?>("--assets") { HelpName = "DIR", Description = "Use another packaged resources folder (tests and benchmarks)" };
        var ads = OptionValues.OneOf("--ads", "The offline ad network: normal (ads load in a second, interstitials spaced by ads.minMinutesBetween, the default), fail (every load fails) or instant (every show point finds one)", "normal", "fail", "instant");
        var autoplay = OptionValues.OneOf("--autoplay", "A bot drives the menus from launch into this mode and plays (solo: the song battle of --song)", "story", "challenge", "pvp", "solo");
        var startupReport = new Option<bool>("--startup-report") { Description = "Print how long the start took once the home screen is drawn" };
        var battle = OptionValues.OneOf("--battle", "Go straight into a two-player battle, without the menus; with --song, solo or pvp; with --ghost FILE, challenge races a kept challenge run on its stage", "pvp", "solo", "challenge");
        var song = new Option<string?>("--song") { HelpName = "FILE", Description = "With --battle solo|pvp: battle on this song (WAV, FLAC, OGG, MP3), its beats found by the game" };
        var skins = new Option<string?>("--skins") { HelpName = "A,B", Description = $"With --battle pvp: the two players' skins, each 0 to {LaunchOptions.SkinCount - 1} (default 1,2)" };
        var skill = OptionValues.Number("--skill", "0..1", "With --autoplay: how often the bot presses for an arrow (default 1)", "a chance from 0 to 1", 0, 1);
        var battles = OptionValues.Whole("--battles", "K", "Quit after K finished battles; headless without --autoplay, each rematch starts by itself", "a whole number of battles from 1", 1);
        var week = OptionValues.Whole("--week", "W", "With --autoplay challenge: the week the bot picks, from 1 (default 1)", "a week number from 1", 1);
        var input = new Option<string?>("--input") { HelpName = "FILE", Description = "Press keys from FILE: lines \"SECONDS KEY\" on the run's own clock (headless, the virtual clock); # starts a comment" };
        var recordInput = new Option<string?>("--record-input") { HelpName = "FILE", Description = "Write this run's key presses to FILE in the --input format, the seed first (replay with --seed N --input FILE; its folder must exist)" };
        var report = new Option<bool>("--report") { Description = "Print one JSON line for every finished battle (--autoplay does too)" };
        var chartOut = new Option<string?>("--chart-out") { HelpName = "FILE", Description = "Write every arrow of the run to FILE, one JSON line each: battle, t (run-clock seconds it crosses its target), songT, lane, side (its folder must exist)" };
        var analyze = new Option<string?>("--analyze") { HelpName = "FILE", Description = "Find a song's tempo and beats (WAV, FLAC, OGG, MP3), print them as one JSON line and quit" };
        var library = OptionValues.OneOf("--library", "The song library without the window: scan indexes the music folder (one JSON line of what it did), list prints one JSON line per song", "scan", "list");
        var music = new Option<string?>("--music") { HelpName = "DIR", Description = "With --library scan: index this folder instead of the settings' musicFolder" };
        var searchText = new Option<string?>("--search") { HelpName = "TEXT", Description = "With --library list: only songs whose title, artist, album or file name hold every word (accents and case ignored)" };
        var sort = OptionValues.OneOf("--sort", "With --library list: the order (default title)", "title", "artist", "tempo", "length", "best", "played", "added");
        var limit = OptionValues.Whole("--limit", "N", "With --library list: at most N songs", "a whole number of songs from 1", 1);
        var fps = OptionValues.Whole("--fps", "N", "Headless: the virtual clock's frames per second, 1 to 1000 (default 60)", "a whole number of frames per second from 1 to 1000", 1, 1000);
        // The minimum is double.MinValue, so this parser checks little more than that the value is
        // a finite number. A rate of 3 gets past it and is judged by PracticePlan.RateProblem in
        // PracticeOption, which keeps the rule for range and steps in one place.
        var rate = OptionValues.Number("--rate", "R", "With --battle: practise at rate R, 0.5 to 1.5 in steps of 0.05 (the pitch kept unless --pitch follows)", "a rate from 0.5 to 1.5", double.MinValue);
        var practiceSection = new Option<string?>("--practice") { HelpName = "FROM-TO", Description = "With --battle: loop this section (seconds, 12.5-20, or bars, b5-8, snapped to whole bars) after a bar's lead-in" };
        // The word is compared exactly before the text is tried as a number: endless gives
        // PracticePlan.EndlessLoops, while Endless is neither the word nor a number and is
        // refused.
        var loops = OptionValues.WholeOr("--loops", "N|endless", $"With --practice: how many times the section plays, 1 to {PracticePlan.MaxLoops} (default 1), or 0 or endless until ended from the pause menu (in a window)",
            $"a whole number of loops from 1 to {PracticePlan.MaxLoops}, or 0 or endless", 0, PracticePlan.MaxLoops, "endless", PracticePlan.EndlessLoops);
        var pitch = OptionValues.OneOf("--pitch", "With --rate or --practice: kept (the default) or follows (slower sounds lower, as a tape)", "kept", "follows");
        var noFail = new Option<bool>("--no-fail") { Description = "With --rate or --practice: misses pull nothing toward the opponent" };
        var ghost = new Option<string?>("--ghost") { HelpName = "FILE", Description = "With --song and --battle solo: race a kept run of that song as the opponent, at its difficulty: a replay file (a friend's too), or best for your best kept run at --difficulty" };
        var replay = new Option<string?>("--replay") { HelpName = "FILE", Description = "Play a kept battle again (the data folder's replays/): headless, print its report line; a song's needs --song with that song" };
        var difficulty = OptionValues.Whole("--difficulty", "0..2", "With --autoplay challenge or --song: 0 easy, 1 normal, 2 hard (default 0); with --battle pvp both players'", "0 (easy), 1 (normal) or 2 (hard)", 0, 2);
        var difficultyLeft = OptionValues.Whole("--difficulty-left", "0..2", "With --song and --battle pvp: the first player's (left lanes') difficulty, in place of --difficulty", "0 (easy), 1 (normal) or 2 (hard)", 0, 2);
        var difficultyRight = OptionValues.Whole("--difficulty-right", "0..2", "With --song and --battle pvp: the second player's (right lanes') difficulty, in place of --difficulty", "0 (easy), 1 (normal) or 2 (hard)", 0, 2);

        // The parser knows an option only through this list. A new option has to be created above,
        // added here and read in the action below; left out here, it would be refused as unknown
        // when typed.
        var root = new RootCommand("TugBeat: a rhythm battle game")
        {
            headless, fullscreen, window, mute, dataDir, seed, verbose, frames, seconds, recordAudio,
            screenshot, at, stats, uncapped, scene, assets, ads, autoplay, startupReport,
            battle, skins, skill, battles, week, difficulty, input, recordInput, report, chartOut, analyze, song,
            library, music, searchText, sort, limit, fps, rate, practiceSection, loops, pitch, noFail, replay, ghost,
            difficultyLeft, difficultyRight,
        };

        // The action goes from the tools that need no game to the game itself, and each refusal
        // returns before run is called. GetResult compared with null asks whether an option was
        // typed, and GetValue reads its value; the difference matters where a typed default, such
        // as --at 0, must still count as given.
        root.SetAction(parse =>
        {
            // Comes first, so --analyze wins over the other options: with --music beside it, the
            // song is analysed and the library rules below are never consulted.
            if (parse.GetValue(analyze) is { } analysed)
            {
                return SongAnalysisCommand.Run(analysed, Output(), Error());
            }

            // Asked even without --library, so that a stray listing or scanning option is refused
            // instead of ignored. The arms are tried in order: --music and --search together
            // without --library give the line about --music.
            var libraryAsk = LibraryConflict(parse.GetValue(library), parse.GetResult(music) != null,
                parse.GetResult(searchText) != null || parse.GetResult(sort) != null || parse.GetResult(limit) != null);
            if (libraryAsk != null)
            {
                return Usage(Error(), libraryAsk);
            }

            if (parse.GetValue(library) is { } libraryCommand)
            {
                var data = Path.GetDirectoryName(PreferenceStore.DefaultPath(parse.GetValue(dataDir)))!;
                if (libraryCommand == "list")
                {
                    // The words of --sort and those SongSearch.Parse knows must stay in step. A
                    // word added to the option alone would make Parse return null, and reading
                    // Value would then throw.
                    var order = parse.GetValue(sort) is { } key ? TugBeat.Library.SongSearch.Parse(key)!.Value : TugBeat.Library.SongSort.Title;
                    return LibraryCommand.List(data, parse.GetValue(searchText), order, parse.GetValue(limit), Output(), Error());
                }

                // The settings file is read only when --music is absent, because ?? skips its
                // right side otherwise. It is the one beside the preferences of the chosen
                // --data-dir, not of the default folder.
                var folder = parse.GetValue(music) ?? PlayerSettings.Load(PlayerSettings.PathBeside(PreferenceStore.DefaultPath(parse.GetValue(dataDir))),
                    m => Error().WriteLine("warning: " + m)).MusicFolder;
                return LibraryCommand.Scan(data, TugBeat.Library.LibraryPaths.MusicFolder(folder), Output(), Error());
            }

            var windowText = parse.GetValue(window);
            // TryParseSize overwrites this default with zeros before it parses. That never reaches
            // the window: without --window it is not called, and when it fails the usage line is
            // returned.
            var size = (W: 1280, H: 720);
            if (windowText != null && !OptionValues.TryParseSize(windowText, MinWindowWidth, MinWindowHeight, out size))
            {
                return Usage(Error(), $"--window wants WxH of at least {MinWindowWidth}x{MinWindowHeight}, for example 1280x720, not \"{windowText}\"");
            }

            var skinsText = parse.GetValue(skins);
            // The same pattern as the window size: 1,2 stands unless --skins is given, and a pair
            // that fails to parse ends the launch. Each index must be below SkinCount.
            var pair = (First: 1, Second: 2);
            if (skinsText != null && !OptionValues.TryParsePair(skinsText, LaunchOptions.SkinCount, out pair))
            {
                return Usage(Error(), $"--skins wants the two players' skins as A,B, each from 0 to {LaunchOptions.SkinCount - 1}, for example 1,2, not \"{skinsText}\"");
            }

            // The first rule that returns a line wins, since ?? stops there, so the order decides
            // which of several mistakes is reported. A replay goes to ReplayConflict in place of
            // SongConflict because a kept song battle is played with --song but without --battle,
            // which SongConflict would refuse. The later code leans on these rules, for instance
            // that --ghost best comes with a song.
            var wants = Conflict(parse, headless, screenshot, at, recordAudio, autoplay, battle, skins, week, difficulty, battles, parse.GetResult(input) != null)
                ?? (parse.GetResult(fps) != null && !parse.GetValue(headless) ? "--fps sets the headless virtual clock's frame rate; add --headless (a window's frame cap is fpsCap in settings.json)" : null)
                ?? GhostConflict(parse.GetValue(ghost), parse.GetValue(battle), parse.GetResult(song) != null)
                ?? (parse.GetResult(replay) != null && parse.GetResult(ghost) != null ? "--replay plays a kept battle again; drop --ghost" : null)
                ?? ((parse.GetResult(difficultyLeft) != null || parse.GetResult(difficultyRight) != null) && (parse.GetValue(battle) != "pvp" || parse.GetResult(song) == null)
                    ? "--difficulty-left and --difficulty-right set each player's difficulty of a two-player song battle; add --song FILE and --battle pvp" : null)
                ?? (parse.GetResult(ghost) != null && (parse.GetResult(rate) != null || parse.GetResult(practiceSection) != null) ? "--ghost races the whole song at its own rate; drop --rate and --practice" : null)
                ?? (parse.GetResult(replay) != null ? ReplayConflict(parse.GetValue(battle) != null, parse.GetValue(autoplay) != null, inputGiven: parse.GetResult(input) != null)
                    : SongConflict(parse.GetValue(song) != null, parse.GetValue(battle), parse.GetValue(autoplay)));
            if (wants != null)
            {
                return Usage(Error(), wants);
            }

            // A null plan has two meanings, no practice asked for and a refused one, so the
            // problem has to be tested and not the plan.
            var practicePlan = PracticeOption(parse, headless, battle, rate, practiceSection, loops, pitch, noFail, out var practiceProblem);
            if (practiceProblem != null)
            {
                return Usage(Error(), practiceProblem);
            }

            var faultAt = DeveloperFault.Parse(fault, out var faultProblem);
            if (faultProblem != null)
            {
                return Usage(Error(), faultProblem);
            }

            // Every file the run writes goes into a folder that is already there (see OutputPath).
            var output = OutputPath.Problem("--record-audio", parse.GetValue(recordAudio))
                ?? OutputPath.Problem("--screenshot", parse.GetValue(screenshot))
                ?? OutputPath.Problem("--record-input", parse.GetValue(recordInput))
                ?? OutputPath.Problem("--chart-out", parse.GetValue(chartOut));
            if (output != null)
            {
                return Usage(Error(), output);
            }

            var inputText = parse.GetValue(input);
            if (inputText != null)
            {
                try
                {
                    // Loaded just to check it, and the result is dropped: a malformed script is
                    // refused before a window opens or a world is built. AttachDrivers reads the
                    // file again when there is a world to attach it to.
                    InputScript.Load(inputText);
                }
                catch (FormatException ex)
                {
                    return Usage(Error(), "--input: " + ex.Message);
                }
            }

            // A recorded run must be replayable, so it always has a seed, and the record names it.
            var recordText = parse.GetValue(recordInput);
            // A typed seed wins. Otherwise a recorded run draws one from 0 to int.MaxValue - 1,
            // which --seed accepts when the run is replayed, and a run that is not recorded keeps
            // null.
            var seedValue = parse.GetValue(seed) ?? (recordText != null ? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue) : null);

            // Defaults for absent options are filled in here, which hides whether they were typed;
            // DifficultyGiven and WindowGiven keep that fact where later code needs it. Paths such
            // as --song and --replay are made absolute against the current folder, while
            // --data-dir and --record-audio are passed as typed. The ghost word ReplayCommand.Best
            // is kept as a word, because Play compares it before treating the value as a file.
            var options = new LaunchOptions
            {
                Headless = parse.GetValue(headless),
                Fps = parse.GetValue(fps) ?? LaunchOptions.DefaultFps,
                Fullscreen = parse.GetValue(fullscreen),
                WindowWidth = size.W,
                WindowHeight = size.H,
                WindowGiven = windowText != null,
                Mute = parse.GetValue(mute),
                DataDir = parse.GetValue(dataDir),
                Seed = seedValue,
                Verbose = parse.GetValue(verbose),
                Frames = parse.GetValue(frames),
                Seconds = parse.GetValue(seconds),
                RecordAudio = parse.GetValue(recordAudio),
                Screenshot = parse.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
                ScreenshotAt = parse.GetValue(at) ?? 0,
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
                Skill = parse.GetValue(skill) ?? 1,
                Battles = parse.GetValue(battles),
                Week = parse.GetValue(week) ?? 1,
                Difficulty = parse.GetValue(difficulty) ?? 0,
                DifficultyLeft = parse.GetValue(difficultyLeft),
                DifficultyRight = parse.GetValue(difficultyRight),
                InputFile = inputText is { } inFile ? Path.GetFullPath(inFile) : null,
                RecordInput = recordText is { } recFile ? Path.GetFullPath(recFile) : null,
                Report = parse.GetValue(report),
                ChartOut = parse.GetValue(chartOut) is { } chartFile ? Path.GetFullPath(chartFile) : null,
                Song = parse.GetValue(song) is { } songFile ? Path.GetFullPath(songFile) : null,
                Replay = parse.GetValue(replay) is { } replayFile ? Path.GetFullPath(replayFile) : null,
                Ghost = parse.GetValue(ghost) is { } ghostFile ? ghostFile == ReplayCommand.Best ? ghostFile : Path.GetFullPath(ghostFile) : null,
                DifficultyGiven = parse.GetResult(difficulty) != null,
                SongDecoder = SongAnalysisCommand.Decompress,
                Practice = practicePlan,
                FaultAt = faultAt,
            };
            // Set before run, so that a fault during the start is already logged in the chosen
            // data folder. It is the same path GameRunner gives the world, so both kinds of fault
            // end up in one log. Until this point LastResort uses the default folder.
            LastResort.CrashLogPath = Path.Combine(Path.GetDirectoryName(PreferenceStore.DefaultPath(options.DataDir))!, "crash.log");
            return run(options);
        });

        var result = root.Parse(args);
        // Only the first error is printed, to keep the promise of one line, and the action is not
        // invoked at all.
        if (result.Errors.Count > 0)
        {
            return Usage(Error(), result.Errors[0].Message);
        }

        // A fault of the run goes on to the last resort, not to the parser's own report of it.
        return result.Invoke(new InvocationConfiguration { Output = Output(), Error = Error(), EnableDefaultExceptionHandler = false });
    }

    /// <summary>The smallest window the game opens.</summary>
    public const int MinWindowWidth = 320;

    /// <summary>
    /// Each side is compared with its own minimum: 320x180 is accepted, and 400x100 is refused
    /// although it is wide enough.
    /// </summary>
    public const int MinWindowHeight = 180;

    /// <summary>The library's own options without --library, or with the other command's: the mismatch as one line.</summary>
    private static string? LibraryConflict(string? command, bool music, bool listing) => (command, music, listing) switch
    {
        (null, true, _) => "--music goes with --library scan",
        (null, _, true) => "--search, --sort and --limit go with --library list",
        ("scan", _, true) => "--search, --sort and --limit go with --library list, not scan",
        ("list", true, _) => "--music goes with --library scan, not list",
        _ => null,
    };

    /// <summary>Options that make sense only together, or not together; the first mismatch as one line.</summary>
    private static string? Conflict(ParseResult parse, Option<bool> headless, Option<string?> screenshot, Option<double?> at, Option<string?> recordAudio,
        Option<string?> autoplay, Option<string?> battle, Option<string?> skins, Option<int?> week, Option<int?> difficulty, Option<int?> battles, bool scripted)
    {
        var isHeadless = parse.GetValue(headless);
        // Looks at whether --at was typed, not at its value, so --at 0 without --screenshot is
        // refused too although 0 is the default time.
        if (parse.GetResult(at) != null && parse.GetResult(screenshot) == null)
        {
            return "--at sets when --screenshot saves the window; add --screenshot FILE";
        }

        if (isHeadless && parse.GetResult(screenshot) != null)
        {
            return "--screenshot needs a window (drop --headless)";
        }

        if (!isHeadless && parse.GetResult(recordAudio) != null)
        {
            return "--record-audio works only with --headless";
        }

        if (parse.GetResult(week) != null && parse.GetValue(autoplay) != "challenge")
        {
            return "--week and --difficulty choose what --autoplay challenge plays; add --autoplay challenge";
        }

        // Difficulty has a meaning in three places: the challenge bot, a solo battle and a
        // two-player battle. With --battle challenge alone it is refused; adding --autoplay
        // challenge lets it pass this test.
        if (parse.GetResult(difficulty) != null && parse.GetValue(autoplay) != "challenge" && parse.GetValue(battle) != "solo" && parse.GetValue(battle) != "pvp")
        {
            return "--week and --difficulty choose what --autoplay challenge plays (--difficulty also a --song battle's); add --autoplay challenge";
        }

        if (parse.GetResult(skins) != null && parse.GetValue(battle) == null)
        {
            return "--skins chooses the skins of --battle pvp; add --battle pvp";
        }

        // A bot beside --battle must play the same mode. Since story is not among the words of
        // --battle, --autoplay story is refused with any battle.
        if (parse.GetValue(battle) is { } mode && parse.GetValue(autoplay) is { } bot && bot != mode)
        {
            return $"--autoplay {bot} cannot play a --battle {mode}; use --autoplay {mode}";
        }

        // Without this a headless run could wait for battles that never come and not reach its
        // stop condition. An input script is let through because its key presses may start one,
        // and a windowed run because a player may.
        if (isHeadless && !scripted && parse.GetResult(battles) != null && parse.GetValue(autoplay) == null && parse.GetValue(battle) == null)
        {
            return "--battles counts finished battles, but headless nobody starts one; add --autoplay MODE, --battle pvp or --input FILE";
        }

        return null;
    }

    /// <summary>--rate, --practice, --loops, --pitch and --no-fail as one plan, or the first thing wrong with them as one line.</summary>
    private static PracticePlan? PracticeOption(ParseResult parse, Option<bool> headless, Option<string?> battle, Option<double?> rate, Option<string?> section, Option<int?> loops,
        Option<string?> pitch, Option<bool> noFail, out string? problem)
    {
        problem = null;
        // Only --rate and --practice ask for a plan; the other three options just modify one.
        // Without either, a typed modifier is the problem and is named, with --loops reported
        // before the other two.
        var asked = parse.GetResult(rate) != null || parse.GetResult(section) != null;
        if (!asked)
        {
            problem = parse.GetResult(loops) != null ? "--loops counts the loops of --practice; add --practice FROM-TO"
                : parse.GetResult(pitch) != null || parse.GetValue(noFail) ? "--pitch and --no-fail go with --rate or --practice" : null;
            return null;
        }

        // Here a rate was given but no section: --rate 0.8 --loops 3 is refused, because there is
        // nothing to loop.
        if (parse.GetResult(loops) != null && parse.GetResult(section) == null)
        {
            problem = "--loops counts the loops of --practice; add --practice FROM-TO";
            return null;
        }

        if (parse.GetValue(battle) == null)
        {
            problem = "--rate and --practice play a track or song battle; add --battle pvp (or --song FILE --battle solo|pvp)";
            return null;
        }

        // With --practice alone the rate is 1, normal speed, and it goes through the same check as
        // a typed one.
        var r = parse.GetValue(rate) ?? 1;
        if (PracticePlan.RateProblem(r) is { } bad)
        {
            problem = "--rate: " + bad;
            return null;
        }

        // Headless nobody can open the pause menu, so an endless run could never end.
        if (parse.GetValue(loops) == PracticePlan.EndlessLoops && parse.GetValue(headless))
        {
            problem = "--loops endless plays until ended from the pause menu, which a headless run has not; give a number of loops from 1 to " + PracticePlan.MaxLoops;
            return null;
        }

        // Absent options give one loop at a kept pitch. Without a section From and To are not set
        // here, so a plan can carry a rate alone.
        var plan = new PracticePlan
        {
            Rate = r,
            Loops = parse.GetValue(loops) ?? 1,
            Mode = parse.GetValue(pitch) == "follows" ? TugBeat.Analysis.TimeStretchMode.PitchFollowsRate : TugBeat.Analysis.TimeStretchMode.KeepPitch,
            NoFail = parse.GetValue(noFail),
        };
        if (parse.GetValue(section) is { } text)
        {
            // ParseSection writes its reason into problem, so returning null is enough for the
            // caller to print it. A section in bars, such as b5-8, keeps its bar numbers with
            // InBars set; Play resolves it against the song's beats once the song is loaded.
            if (PracticePlan.ParseSection(text, out problem) is not { } span)
            {
                return null;
            }

            plan = plan with { From = span.From, To = span.To, InBars = span.InBars };
        }

        return plan;
    }

    /// <summary>--song goes with --battle solo or pvp; solo battles and the solo bot need a song.</summary>
    private static string? SongConflict(bool hasSong, string? battle, string? autoplay)
    {
        // Called only when there is no --replay. A song by itself names no mode, so --battle must
        // say which; the reverse is checked next for solo alone, as --battle pvp can do without a
        // song.
        if (hasSong && battle == null)
        {
            return "--song plays a song battle; add --battle solo or --battle pvp";
        }

        if (!hasSong && (battle == "solo" || autoplay == "solo"))
        {
            return "--battle solo and --autoplay solo play a song; add --song FILE";
        }

        if (autoplay == "solo" && battle == null)
        {
            return "--autoplay solo plays a song battle; add --battle solo";
        }

        return null;
    }

    /// <summary>A ghost races a solo song run (--battle solo --song) or a challenge stage's (--battle challenge, no song).</summary>
    private static string? GhostConflict(string? ghost, string? battle, bool hasSong) => (ghost, battle, hasSong) switch
    {
        (null, "challenge", _) => "--battle challenge races a kept challenge run on its stage; add --ghost FILE",
        (not null, "challenge", true) => "--battle challenge races a challenge stage, which has no song; drop --song",
        (ReplayCommand.Best, "challenge", _) => "--ghost best races your best run of a song; give a kept challenge run's file to --battle challenge",
        (not null, "challenge", false) => null,
        (not null, _, _) when battle != "solo" || !hasSong => "--ghost races a kept run; add --battle solo and --song FILE with that song, or --battle challenge for a challenge stage's",
        _ => null,
    };

    /// <summary>A replay plays its own battle with its own presses: no other battle, bot or script alongside.</summary>
    private static string? ReplayConflict(bool battle, bool autoplay, bool inputGiven) =>
        battle ? "--replay plays the battle it kept; drop --battle"
        : autoplay ? "--replay plays the presses it kept; drop --autoplay"
        : inputGiven ? "--replay plays the presses it kept; drop --input"
        : null;

    /// <summary>
    /// Returns the code as well as printing the line, so a check can end the launch with a single
    /// return statement.
    /// </summary>
    private static int Usage(TextWriter error, string message)
    {
        error.WriteLine("tugbeat: " + message);
        return UsageOrStartupFailure;
    }

    /// <summary>Seconds the window shows why the game could not start before it closes by itself.</summary>
    public const double ErrorScreenSeconds = 8;

    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Headless)
        {
            return RunWindowed(options);
        }

        // The clock advances by a fixed step per frame, at 60 frames per second 1/60 or about
        // 0.0167 seconds, however long the frame took to compute. The 1.0 matters: 1 / 60 in whole
        // numbers would be 0. --fps is at least 1, so the division holds.
        using var platform = new HeadlessPlatform(new VirtualClock(1.0 / options.Fps)) { Stats = options.Stats ? new FrameStats() : null };
        // No settings are passed, so GameRunner loads them itself, and the empty callback stands
        // where a window would show its error screen: standard error is enough here.
        var code = Play(options, platform, null, static (_, _) => { });
        if (platform.Stats != null)
        {
            // Headless, a frame's time is what computing it took: the game's own cost, with nothing drawn.
            Console.WriteLine(platform.Stats.Summary());
        }

        return code;
    }

    /// <summary>The game in a desktop window; one line and exit code 1 when no window can open.</summary>
    private static int RunWindowed(LaunchOptions options)
    {
        // The player's settings are read first: the window opens as they left it.
        StartupMarks.Mark("the settings");
        // Loaded before the window and then handed on through Play to GameRunner, so the window
        // and the running game share one settings object and the file is not read twice.
        var player = PlayerSettings.Load(PlayerSettings.PathBeside(PreferenceStore.DefaultPath(options.DataDir)), m => Console.Error.WriteLine("warning: " + m));
        // --window replaces both stored sides together. --fullscreen can turn full screen on but
        // not off, because it is combined with the stored setting by or.
        var settings = new WindowSettings
        {
            Width = options.WindowGiven ? options.WindowWidth : player.WindowWidth,
            Height = options.WindowGiven ? options.WindowHeight : player.WindowHeight,
            Fullscreen = options.Fullscreen || player.Fullscreen,
            Uncapped = options.Uncapped,
            ScreenshotPath = options.Screenshot,
            ScreenshotAt = options.ScreenshotAt,
            Display = new DisplayMode { Vsync = player.Vsync, FpsCap = player.FpsCap, ShowFps = player.ShowFps },
        };
        StartupMarks.Mark("opening the window");
        using var platform = RaylibPlatform.TryOpen(settings, out var error);
        if (platform == null)
        {
            Console.Error.WriteLine("tugbeat: " + error);
            return NoDisplay;
        }

        if (platform.OpenNote != null)
        {
            // The game keeps the size the window really has, not the one that did not fit.
            Console.Error.WriteLine("warning: " + platform.OpenNote);
            // Changes a copy of the options, and WindowGiven stays as it was. With --window,
            // GameRunner.Boot therefore passes the opened size to SettingsKeeper; without it, Boot
            // still passes null.
            options = options with { WindowWidth = platform.OpenedSize.Width, WindowHeight = platform.OpenedSize.Height };
        }

        var code = Play(options, platform, player, (title, line) => platform.ShowError(title, line, ErrorScreenSeconds));
        // Printed while the platform is still open; the using declaration disposes it when this
        // method returns.
        if (options.Stats)
        {
            Console.WriteLine(platform.Stats.Summary());
            Console.WriteLine(platform.DrawSummary());
        }

        // A failed screenshot changes the exit code only of a run that otherwise succeeded. After
        // another failure that run's own code is kept, and the screenshot is not mentioned.
        if (code == 0 && platform.ScreenshotError != null)
        {
            Console.Error.WriteLine("tugbeat: " + platform.ScreenshotError);
            return UsageOrStartupFailure;
        }

        return code;
    }

    /// <summary>
    /// One run on a backend: the folders checked, the world built, the start and the frame loop. A start that cannot go on
    /// prints its one line, hands it to <paramref name="failed"/> (the window's error screen, with its title) and ends
    /// with exit code 2; a fault nothing caught in the frame loop is the last resort's, on that screen too, and exit code 70.
    /// </summary>
    private static int Play(LaunchOptions options, IPlatform platform, PlayerSettings? player, Action<string, string> failed)
    {
        // The common way out for a start that cannot go on. The line goes to standard error before
        // the error screen is shown, so it is there even while the window waits to close.
        int Fail(string line)
        {
            Console.Error.WriteLine("tugbeat: " + line);
            failed("TugBeat could not start", line);
            return UsageOrStartupFailure;
        }

        // Comes before the loading below, so a launch with an unusable folder stops without
        // decoding a song.
        if (GameRunner.CheckFolders(options) is { } folders)
        {
            return Fail(folders);
        }

        SongBattle? song = null;
        if (options.Song != null)
        {
            // Opened before the world: a song that cannot be played ends the start with its one line, and nothing is kept.
            var data = Path.GetDirectoryName(PreferenceStore.DefaultPath(options.DataDir))!;
            try
            {
                song = SongLoader.Load(options.Song, options.SongDecoder, SongLoader.CacheFolder(data), m => Console.Error.WriteLine("warning: " + m));
            }
            catch (SongException ex)
            {
                return Fail(ex.Message);
            }

            // A section the song cannot give is refused before the world is built, as a song that cannot be played is.
            if (options.Practice is { } plan && plan.Resolve(TugBeat.Analysis.Bars.FromBeats(song.Beats.Beats, PracticePlan.BeatsPerBar, song.Clip.LengthSeconds), song.Clip.LengthSeconds) is { IsRefused: true } refused)
            {
                // The song had to be loaded first, because bars are counted from its beats and the
                // end of a section is held against its length.
                return Fail(refused.Refusal!);
            }
        }

        TugBeat.Data.Replay? raced = null;
        if (options.Ghost != null)
        {
            try
            {
                // The best run is looked up by song and difficulty, so it needs a song;
                // GhostConflict has already refused the word best without one. An absent
                // --difficulty counts as 0 in this search.
                raced = options.Ghost == ReplayCommand.Best
                    ? ReplayCommand.BestRun(Path.GetDirectoryName(PreferenceStore.DefaultPath(options.DataDir))!, song, options.Difficulty)
                    : TugBeat.Data.ReplayFile.Load(options.Ghost);
            }
            catch (TugBeat.Data.ReplayException ex)
            {
                return Fail(ex.Message);
            }

            // Unlike the search above, this check gets null when --difficulty was not typed, so it
            // can tell no wish from a wish for easy, which is 0. The check is made for a best run
            // as well as for a loaded file.
            if (ReplayBattle.GhostProblem(raced, song, options.DifficultyGiven ? options.Difficulty : null, challenge: options.Battle == "challenge") is { } problem)
            {
                return Fail($"the ghost \"{options.Ghost}\" is refused: {problem}");
            }
        }

        TugBeat.Data.Replay? kept = null;
        if (options.Replay != null)
        {
            // Read and checked before the world: a replay that cannot be rebuilt the same way is refused with its reason.
            try
            {
                kept = TugBeat.Data.ReplayFile.Load(options.Replay);
            }
            catch (TugBeat.Data.ReplayException ex)
            {
                return Fail(ex.Message);
            }

            // The song is null when no --song was given, and the check receives it either way, so
            // it can hold the replay against the song that was or was not supplied.
            if (ReplayBattle.Problem(kept, song) is { } problem)
            {
                return Fail($"the replay \"{options.Replay}\" is refused: {problem}");
            }
        }

        GameRunner runner;
        try
        {
            StartupMarks.Mark("building the world");
            // Of the exceptions building the world may raise, only AssetException is a refused
            // start with exit code 2. Others go up to LastResort and end in 70. The variable is
            // declared outside the try so that the using below can own it.
            runner = new GameRunner(options, platform, player);
        }
        catch (AssetException ex)
        {
            return Fail(ex.Message);
        }

        using (runner)
        {
            // From here a fault can save this world's preferences and recording. It comes straight
            // after construction so that the steps below, Boot and the drivers included, are
            // covered.
            LastResort.Attach(runner.World);
            // Set before AttachDrivers, which decides by runner.Replay whether to attach the
            // replay or the battle command.
            runner.Song = song;
            runner.Replay = kept;
            runner.Ghost = raced;
            // Recording starts before Boot, so sound from the start-up scene is in the file. The
            // method has already printed its line on failure, which is why Fail is not used;
            // returning still disposes the runner.
            if (!ApplyAudioOptions(runner.World, options))
            {
                return UsageOrStartupFailure;
            }

            StartupMarks.Mark("the start-up scene");
            // Boot comes before the drivers: for --battle it creates only the empty scene Launch,
            // which the attached battle command then fills.
            runner.Boot();
            AttachDrivers(runner, options);
            try
            {
                runner.Run();
            }
            catch (Exception ex)
            {
                // Handled while the world is whole, so its saves can still be made; a player at a window reads the line there.
                failed("TugBeat stopped", LastResort.Report(ex, Console.Error));
                // Returned instead of rethrown, because Report has already logged the fault, and
                // LastResort.Run in Main would report it a second time.
                return LastResort.Fault;
            }

            // The normal end of a recording, which completes the WAV header with its length. It
            // has to happen before the runner is disposed.
            runner.World.Audio.StopRecording();
            // A fatal error the world noted without throwing takes precedence over the drivers'
            // exit code: it is printed by Fail and gives code 2.
            return runner.World.FatalError is { } fatal ? Fail(fatal) : runner.ExitCode;
        }
    }

    /// <summary>--autoplay's menu pilot and --startup-report, for any backend.</summary>
    public static void AttachDrivers(GameRunner runner, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(options);
        // A replay brings its own battle, so the battle command is not attached beside it. Without
        // a replay any one of five options brings the battle command in: --report alone is enough,
        // even when the battles are started from the menus.
        if (runner.Replay is { } kept)
        {
            ReplayCommand.Attach(runner, kept);
        }
        else if (options.Battle != null || options.Battles != null || options.Autoplay != null || options.Report || options.ChartOut != null)
        {
            BattleCommand.Attach(runner);
        }

        if (options.InputFile != null)
        {
            InputScript.Load(options.InputFile).Attach(runner.World);
        }

        if (options.RecordInput != null)
        {
            try
            {
                // Launch has already chosen a seed for a recorded run, so the fallback to 0 serves
                // only callers that build LaunchOptions themselves.
                InputRecorder.Start(runner.World, options.RecordInput, options.Seed ?? 0);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tugbeat: cannot record input to \"{options.RecordInput}\": {ex.Message}");
                // The exit code is set before quitting, and no exception is thrown, so the run
                // ends through GameRunner's usual shutdown and Play returns this code at the end.
                runner.ExitCode = UsageOrStartupFailure;
                runner.World.Quit();
            }
        }

        // With --battle the pilots for the menus are left out here, as the battle starts without
        // menus. In the two-player loop a missing seed becomes 1, so its draws do not vary from
        // run to run for lack of one.
        if (options.Autoplay == "pvp" && options.Battle == null)
        {
            // Two players go round and round: menus, selection, battle, result, home.
            TwoPlayerLoop.Attach(runner.World, (float)options.Skill, options.Seed ?? 1);
        }
        else if (options.Autoplay != null && options.Battle == null)
        {
            var menus = MenuPilot.Attach(runner.World, options.Autoplay);
            // These two modes need more than the way through the menus, so ProgressPilot is given
            // the menu pilot to work with. The menu pilot must therefore be attached first.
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
        // Assigned in both directions, so a launch without --mute sets it to false. It is done
        // before the early return because it applies with or without a recording.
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
            // Covers a path that cannot be opened as well as one that is malformed. Other
            // exceptions pass on. The caller only has to return its exit code, as the reason is
            // printed here.
            Console.Error.WriteLine($"tugbeat: cannot record audio to \"{options.RecordAudio}\": {ex.Message}");
            return false;
        }
    }
}
