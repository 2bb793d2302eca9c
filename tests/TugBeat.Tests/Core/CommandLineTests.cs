/*
 * Passes argument lists to Program.Launch and checks the exit code, the error text and the options
 * handed on. The Launch helper supplies a run callback that stores the options and returns 0, so
 * the tests using it start no game, and null options show that the run was never reached. The last
 * test starts the built game through GameProcess instead, to check that such refusals also reach
 * the exit code and error stream of a real process.
 */
namespace TugBeat.Tests.Core;

/// <summary>The command line as the game reads it: bad values are one line and exit code 2, good ones reach the run.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Error, LaunchOptions? Options, string Output) Launch(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        LaunchOptions? seen = null;
        // The callback stands where the game would run. Its 0 comes back as the exit code of an
        // accepted line, so a 2 has to come from the checks ahead of it.
        var code = Program.Launch(args, output, error, o =>
        {
            seen = o;
            return 0;
        });
        return (code, error.ToString(), seen, output.ToString());
    }

    /// <summary>
    /// Each case pairs a line with a part of the message it must give. Where a value depends on
    /// another option, the case carries that option: --fps 0 comes with --headless, since --fps
    /// without it is refused for that reason instead. A value may start with a dash, so the -5
    /// after --frames is read as its value and refused for its range. NaN and Infinity parse as
    /// doubles, so they need a refusal of their own. The cases with /tmp and /etc/hostname rely on
    /// those existing as a folder and a file.
    /// </summary>
    [Theory]
    [InlineData("--battles abc", "--battles wants a whole number of battles from 1, not \"abc\"")]
    [InlineData("--headless --fps 0", "--fps wants a whole number of frames per second from 1 to 1000, not \"0\"")]
    [InlineData("--headless --fps 1001", "--fps wants a whole number of frames per second from 1 to 1000, not \"1001\"")]
    [InlineData("--headless --fps 59.94", "--fps wants a whole number of frames per second from 1 to 1000")]
    [InlineData("--fps 30", "--fps sets the headless virtual clock's frame rate; add --headless")]
    [InlineData("--battles 0", "--battles wants a whole number of battles from 1, not \"0\"")]
    [InlineData("--battles 99999999999", "--battles wants a whole number of battles from 1")]
    [InlineData("--seconds NaN", "--seconds wants a number of seconds above 0, not \"NaN\"")]
    [InlineData("--seconds Infinity", "--seconds wants a number of seconds above 0")]
    [InlineData("--seconds -1", "--seconds wants a number of seconds above 0, not \"-1\"")]
    [InlineData("--seconds 0", "--seconds wants a number of seconds above 0")]
    [InlineData("--frames -5", "--frames wants a whole number of frames from 1, not \"-5\"")]
    [InlineData("--frames 0", "--frames wants a whole number of frames from 1, not \"0\"")]
    [InlineData("--frames 2.5", "--frames wants a whole number of frames from 1")]
    [InlineData("--frames", "--frames")]
    [InlineData("--screenshot shot.png --at -3", "--at wants a game time in seconds from 0, not \"-3\"")]
    [InlineData("--at 3", "--at sets when --screenshot saves the window; add --screenshot FILE")]
    [InlineData("--seed abc", "--seed wants a whole number, for example 4, not \"abc\"")]
    [InlineData("--skill 1.5", "--skill wants a chance from 0 to 1, not \"1.5\"")]
    [InlineData("--skill NaN", "--skill wants a chance from 0 to 1")]
    [InlineData("--battle pvp --skins 1,99", "--skins wants the two players' skins as A,B, each from 0 to 5, for example 1,2, not \"1,99\"")]
    [InlineData("--battle pvp --skins -1,2", "--skins wants the two players' skins")]
    [InlineData("--battle pvp --skins 1", "--skins wants the two players' skins")]
    [InlineData("--skins 1,2", "--skins chooses the skins of --battle pvp; add --battle pvp")]
    [InlineData("--window 99999", "--window wants WxH of at least 320x180")]
    [InlineData("--window 100x100", "--window wants WxH of at least 320x180, for example 1280x720, not \"100x100\"")]
    [InlineData("--window -1280x720", "--window wants WxH")]
    [InlineData("--autoplay challenge --week 0", "--week wants a week number from 1, not \"0\"")]
    [InlineData("--autoplay challenge --difficulty 3", "--difficulty wants 0 (easy), 1 (normal) or 2 (hard), not \"3\"")]
    [InlineData("--week 2", "--week and --difficulty choose what --autoplay challenge plays")]
    [InlineData("--autoplay chess", "--autoplay wants story, challenge, pvp or solo, not \"chess\"")]
    [InlineData("--ads sometimes", "--ads wants normal, fail or instant, not \"sometimes\"")]
    [InlineData("--battle story", "--battle wants pvp, solo or challenge, not \"story\"")]
    [InlineData("--song a.wav", "--song plays a song battle; add --battle solo or --battle pvp")]
    [InlineData("--battle solo", "--battle solo and --autoplay solo play a song; add --song FILE")]
    [InlineData("--autoplay solo", "--battle solo and --autoplay solo play a song; add --song FILE")]
    [InlineData("--song a.wav --autoplay solo", "--song plays a song battle; add --battle solo or --battle pvp")]
    [InlineData("--song a.wav --battle pvp --autoplay solo", "--autoplay solo cannot play a --battle pvp; use --autoplay pvp")]
    [InlineData("--difficulty 1", "--week and --difficulty choose what --autoplay challenge plays")]
    [InlineData("--song a.wav --battle solo --difficulty-left 1", "--difficulty-left and --difficulty-right set each player's difficulty of a two-player song battle; add --song FILE and --battle pvp")]
    [InlineData("--battle pvp --difficulty-right 2", "--difficulty-left and --difficulty-right set each player's difficulty of a two-player song battle")]
    [InlineData("--song a.wav --battle pvp --difficulty-left 3", "--difficulty-left wants 0 (easy), 1 (normal) or 2 (hard), not \"3\"")]
    [InlineData("--battle pvp --autoplay story", "--autoplay story cannot play a --battle pvp; use --autoplay pvp")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs a window (drop --headless)")]
    [InlineData("--record-audio out.wav", "--record-audio works only with --headless")]
    [InlineData("--headless --battles 3", "--battles counts finished battles, but headless nobody starts one")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--input /nonexistent/tugbeat-keys.txt", "--input: cannot read the input file \"/nonexistent/tugbeat-keys.txt\"")]
    [InlineData("--headless --record-audio /nonexistent/tugbeat/out.wav", "--record-audio: the folder \"/nonexistent/tugbeat\" does not exist")]
    [InlineData("--screenshot /nonexistent/tugbeat/shot.png", "--screenshot: the folder \"/nonexistent/tugbeat\" does not exist")]
    [InlineData("--record-input /nonexistent/tugbeat/keys.txt", "--record-input: the folder \"/nonexistent/tugbeat\" does not exist")]
    [InlineData("--headless --autoplay story --chart-out /nonexistent/tugbeat/chart.jsonl", "--chart-out: the folder \"/nonexistent/tugbeat\" does not exist")]
    [InlineData("--screenshot /tmp", "--screenshot: \"/tmp\" is a folder")]
    [InlineData("--record-input /etc/hostname/keys.txt", "--record-input: \"/etc/hostname\" is a file, not a folder")]
    public void A_bad_command_line_is_one_line_naming_the_option_and_exit_code_2(string line, string message)
    {
        // The line is split at single spaces, so no case here can hold a value with a space in it.
        var (code, error, options, _) = Launch(line.Split(' '));

        Assert.Equal(2, code);
        // The refusal must come before the run, even for a file or folder that cannot be used, so
        // nothing is started and then abandoned.
        Assert.Null(options);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var only = Assert.Single(lines);
        Assert.StartsWith("tugbeat: ", only, StringComparison.Ordinal);
        Assert.Contains(message, only, StringComparison.Ordinal);
        // Either of these words would show that the text of a .NET exception had been passed on to
        // the player.
        Assert.DoesNotContain("System.", only, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", only, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_values_reach_the_run_as_given()
    {
        // The seed shows that a negative number is taken as a value and not as another option.
        var (code, error, o, _) = Launch(
            "--window", "800x600", "--seed", "-3", "--screenshot", "shot.png", "--at", "2.5", "--frames", "10", "--seconds", "0.5");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.NotNull(o);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(-3, o.Seed);
        Assert.Equal(2.5, o.ScreenshotAt);
        // A relative path is handed on as a full one, resolved against the current folder.
        Assert.Equal(Path.GetFullPath("shot.png"), o.Screenshot);
        Assert.Equal(10, o.Frames);
        Assert.Equal(0.5, o.Seconds);

        // Skins 5 and 0 are the ends of the allowed range, and a skill of 0 must arrive as 0
        // rather than be taken as not given, which would yield the default of 1.
        var pvp = Launch("--headless", "--battle", "pvp", "--skins", "5,0", "--battles", "3", "--skill", "0").Options!;
        Assert.Equal((5, 0), (pvp.FirstSkin, pvp.SecondSkin));
        Assert.Equal(3, pvp.Battles);
        Assert.Equal(0, pvp.Skill);

        // Each player's own difficulty stands in for --difficulty's; the first's is kept apart only when it differs.
        Assert.Equal((2, 0), Launch("--song", "a.wav", "--battle", "pvp", "--difficulty", "2", "--difficulty-left", "0").Options!.SongLevels);
        // The pair is the second player's level, then the first player's if it differs. With both
        // at 1 the latter is null; in the check before this one the right player took 2 from
        // --difficulty and the left player's 0 stood apart, giving (2, 0).
        Assert.Equal((1, (int?)null), Launch("--song", "a.wav", "--battle", "pvp", "--difficulty-left", "1", "--difficulty-right", "1").Options!.SongLevels);
        // The right player is given no level by any option, so it falls back to 0 and the left
        // player's 2 is kept beside it.
        Assert.Equal((0, 2), Launch("--song", "a.wav", "--battle", "pvp", "--difficulty-left", "2").Options!.SongLevels);

        // No arguments at all is a valid line, and what comes back is the set of defaults.
        var plain = Launch().Options!;
        Assert.Equal((1280, 720, 1, 2, 1.0, "normal"), (plain.WindowWidth, plain.WindowHeight, plain.FirstSkin, plain.SecondSkin, plain.Skill, plain.Ads));
    }

    [Fact]
    public void Help_says_what_each_value_is_with_each_default_once()
    {
        var (code, _, options, help) = Launch("--help");

        // Asking for help succeeds with 0 but starts no run.
        Assert.Equal(0, code);
        Assert.Null(options);
        foreach (var placeholder in new[] { "--window <WxH>", "--seed <N>", "--data-dir <DIR>", "--screenshot <FILE>", "--battles <K>", "--frames <N>", "--seconds <S>", "--at <S>", "--skins <A,B>" })
        {
            Assert.Contains(placeholder, help, StringComparison.Ordinal);
        }

        // The folder is asked of PreferenceStore rather than written out, so the help cannot drift
        // from the path that code gives.
        Assert.Contains(Path.GetDirectoryName(Engine.PreferenceStore.DefaultPath(null))!, help, StringComparison.Ordinal);
        Assert.Contains("each 0 to 5", help, StringComparison.Ordinal);
        Assert.DoesNotContain("[default:", help, StringComparison.Ordinal);
        foreach (var line in help.Split('\n'))
        {
            // Split returns one piece more than the number of times the word occurs: one mention
            // gives 2 pieces and passes, two give 3 and fail.
            Assert.True(line.Split("default").Length <= 2, "a default given twice: " + line);
        }
    }

    /// <summary>
    /// A few refusals are enough here, because the wording is checked above and this looks at how
    /// the process passes them on.
    /// </summary>
    [Theory]
    [InlineData("--battles abc")]
    [InlineData("--seconds NaN")]
    [InlineData("--seed abc")]
    [InlineData("--headless --battle pvp --skins 1,99")]
    public void The_real_binary_answers_a_bad_value_with_one_line_and_exit_code_2(string line)
    {
        var run = GameProcess.Run(30, line.Split(' '));

        Assert.Equal(2, run.ExitCode);
        var only = Assert.Single(run.ErrorLines);
        Assert.StartsWith("tugbeat: ", only, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.StdErr, StringComparison.Ordinal);
        // The message belongs on the error stream alone, so standard output stays empty.
        Assert.Equal("", run.StdOut);
    }
}
