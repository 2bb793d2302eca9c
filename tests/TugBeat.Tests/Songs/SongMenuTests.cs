using TugBeat.Analysis;
using TugBeat.Engine;
using TugBeat.Tests.Audio;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Songs;

/// <summary>"YOUR MUSIC" from the mode menu, as a player goes through it: the picker, the beat search, the set-up, a battle.</summary>
public sealed class SongMenuTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-songmenu-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static void Press(GameFromLaunch g, Key key)
    {
        g.Host.Press(key);
        g.Host.Step();
    }

    private static void Choose(GameFromLaunch g, SongMenu menu, string label)
    {
        while (menu.Panel.Rows[menu.Panel.Focus].Label != label)
        {
            Press(g, Key.Down);
        }

        Press(g, Key.Enter);
    }

    /// <summary>The search runs on a worker thread in real time; frames go on meanwhile, as the window keeps drawing.</summary>
    internal static void AwaitSearch(GameFromLaunch g, SongMenu menu)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (menu.IsSearching)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 60, "the beat search did not end");
            Thread.Sleep(2);
            g.Host.Step();
        }
    }

    /// <summary>The library's scan runs on a worker thread in real time, as the beat search does.</summary>
    internal static void AwaitScan(GameFromLaunch g, LibraryScreen list)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        g.Host.Step();
        while (list.Library.Scanning)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 60, "the library scan did not end");
            Thread.Sleep(2);
            g.Host.Step();
        }

        g.Host.Step();
    }

    [Fact]
    public void A_song_is_picked_by_keys_its_beat_found_its_tempo_set_by_hand_and_kept_and_played()
    {
        var music = Path.Combine(folder, "music");
        Directory.CreateDirectory(Path.Combine(music, "album"));
        File.WriteAllBytes(Path.Combine(music, "album", "clicks.wav"), WavBytes.Clicks(120, 0.3, 14));
        File.WriteAllText(Path.Combine(music, "notes.txt"), "not a song");
        using var g = new GameFromLaunch();
        var cache = Path.Combine(folder, "cache");
        Services.For(g.World).Register(new SongSource(null, cache));
        PlayerSettings.For(g.World).SetMusicFolder(music);

        // The mode menu's fourth entry opens the picker in the music folder: its folder, no text file.
        DialogManager.Instance.ShowDialog(DialogIndex.GameModeDialog, null, null);
        g.Host.Step();
        Press(g, Key.D4);
        var menu = SongMenu.For(g.World);
        Assert.True(menu.IsOpen);
        Assert.Null(DialogManager.Instance.FindDialogVisible(DialogIndex.GameModeDialog));

        // The library lists the song in the folder below, not the text file, once its scan is through.
        var list = menu.LibraryList;
        Assert.True(list.IsOpen);
        AwaitScan(g, list);
        Assert.Equal(["clicks"], list.Library.View.Select(s => s.Title));
        Press(g, Key.Enter);
        Assert.Equal("FINDING THE BEAT", menu.Panel.Title);
        AwaitSearch(g, menu);

        Assert.Equal("clicks", menu.Panel.Title);
        Assert.InRange(menu.Bpm, 119.5, 120.5);
        Assert.InRange(menu.OffsetSeconds, 0.28, 0.32);

        // x2 is kept with the song's cached beats as the player's own tempo; /2 brings it back.
        Choose(g, menu, "Tempo x2");
        Assert.InRange(menu.Bpm, 239, 241);
        var hash = menu.Song!.Hash;
        Assert.InRange(new AnalysisCache(cache).Find(hash)!.Manual!.Bpm, 239, 241);
        Choose(g, menu, "Tempo /2");

        // Eight taps half a second apart, on the song's own clock, set 120 BPM whatever the tempo was.
        Choose(g, menu, "Tempo x2");
        Choose(g, menu, "Tap the beat");
        for (var i = 1; i < SongMenu.TapsWanted; i++)
        {
            g.Host.StepSeconds(0.5 - (1.0 / 60));
            Press(g, Key.Enter);
        }

        Assert.InRange(menu.Bpm, 119, 121);
        Assert.InRange(new AnalysisCache(cache).Find(hash)!.Manual!.Bpm, 119, 121);

        Choose(g, menu, "Solo");
        Assert.False(menu.IsOpen);
        Assert.Equal("clicks.wav", g.Stage.bgmSource.clip!.Path);
        Assert.True(g.View.gameplayViewParam is { isSingleMode: true, song: not null });

        // The battle plays the grid tapped, and its charts from the music were made again on it: every arrow on one of its sixteenths.
        var played = g.View.gameplayViewParam.song;
        var sixteenth = 15 / played.Beats.Bpm;
        Assert.InRange(played.Beats.Bpm, 119, 121);
        Assert.All(played.Charts!.SelectMany(c => c), n => Assert.InRange(Math.Abs(Math.IEEERemainder(n.Time - played.Beats.Beats[0], sixteenth)), 0, 1e-6));
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void A_song_that_cannot_be_played_says_why_in_the_picker_and_a_search_can_be_cancelled()
    {
        File.WriteAllBytes(Path.Combine(folder, "quiet.wav"), WavBytes.Pcm16(new short[8000 * 8], 1, 8000));
        File.WriteAllBytes(Path.Combine(folder, "long.wav"), WavBytes.Clicks(100, 0.1, 300, rate: 8000));
        using var g = new GameFromLaunch();
        var cache = Path.Combine(folder, "cache");
        Services.For(g.World).Register(new SongSource(null, cache));
        var menu = SongMenu.For(g.World);
        menu.Browse(folder);
        g.Host.Step();

        Choose(g, menu, "quiet.wav");
        AwaitSearch(g, menu);
        Assert.Equal("YOUR MUSIC", menu.Panel.Title);
        Assert.Equal("quiet.wav: the song is silent: there is no beat to find", menu.Panel.Message);

        Choose(g, menu, "long.wav");
        Assert.True(menu.IsSearching);
        Press(g, Key.Escape);
        Assert.False(menu.IsSearching);
        Assert.Equal("YOUR MUSIC", menu.Panel.Title);
        Assert.False(Directory.Exists(cache) && Directory.EnumerateFiles(cache).Any());

        Press(g, Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.Empty(g.World.Errors);
    }

    [Theory]
    [InlineData("clicks.wav", true, "clicks")]
    [InlineData("notes.txt", false, "YOUR MUSIC")]      // not a song: the picker, in the file's folder, says why
    public void A_file_dropped_on_the_home_screen_opens_the_song_set_up(string name, bool isSong, string title)
    {
        var path = Path.Combine(folder, name);
        if (isSong)
        {
            File.WriteAllBytes(path, WavBytes.Clicks(120, 0.3, 14));
        }
        else
        {
            File.WriteAllText(path, "not a song");
        }

        using var g = new GameFromLaunch();
        Services.For(g.World).Register(new SongSource(null, Path.Combine(folder, "cache")));
        var menu = SongMenu.For(g.World);
        Assert.False(menu.IsOpen);

        // As the window's backend hands a drop to the engine: reported between frames, seen on the next.
        g.Host.Platform.Enqueue(i => i.ReportFileDropped(path));
        g.Host.Step();
        Assert.True(menu.IsSearching);
        Assert.Equal("FINDING THE BEAT", menu.Panel.Title);
        AwaitSearch(g, menu);

        Assert.True(menu.IsOpen);
        Assert.Equal(title, menu.Panel.Title);
        if (isSong)
        {
            Assert.InRange(menu.Bpm, 119.5, 120.5);
        }
        else
        {
            Assert.Equal(folder, menu.Folder);
            Assert.Contains("notes.txt: not a sound file", menu.Panel.Message, StringComparison.Ordinal);
        }

        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void Two_players_each_choose_a_difficulty_by_keys_and_the_battle_plays_each_sides_own()
    {
        var path = Path.Combine(folder, "clicks.wav");
        File.WriteAllBytes(path, WavBytes.Clicks(120, 0.3, 14));
        using var g = new GameFromLaunch();
        Services.For(g.World).Register(new SongSource(null, Path.Combine(folder, "cache")));
        var menu = SongMenu.For(g.World);
        g.Host.Platform.Enqueue(i => i.ReportFileDropped(path));
        g.Host.Step();
        AwaitSearch(g, menu);

        // The set-up's difficulty (Normal) is where both players start.
        Choose(g, menu, "Difficulty");
        Press(g, Key.Right);
        Choose(g, menu, "Two players");
        Assert.Equal("Two players - clicks", menu.Panel.Title);
        Assert.Equal("PLAYER 1  Normal   |   PLAYER 2  Normal", menu.Panel.Message);

        // Player 1 steps down past the easiest (it stays there), player 2 up past the hardest.
        Choose(g, menu, "Player 1 (W A S D)");
        Press(g, Key.Left);
        Press(g, Key.Left);
        Press(g, Key.Down);
        Press(g, Key.Right);
        Press(g, Key.Right);
        Assert.Equal("PLAYER 1  Easy   |   PLAYER 2  Hard", menu.Panel.Message);

        // Escape goes back to the set-up; coming again starts both at its difficulty.
        Press(g, Key.Escape);
        Assert.Equal("clicks", menu.Panel.Title);
        Choose(g, menu, "Two players");
        Assert.Equal("PLAYER 1  Normal   |   PLAYER 2  Normal", menu.Panel.Message);
        Choose(g, menu, "Player 2 (arrow keys)");
        Press(g, Key.Right);
        Choose(g, menu, "Start");

        Assert.False(menu.IsOpen);
        var p = g.View.gameplayViewParam!;
        Assert.Equal((false, 2, 1), (p.isSingleMode, p.level, p.FirstLevel));
        Assert.True(p.SidesApart);
        Assert.Empty(g.World.Errors);
    }

    public static TheoryData<double[], double, double> Taps => new()
    {
        // tap times, period, a beat on the fitted line
        { [1.0, 1.5, 2.0, 2.5, 3.0, 3.5, 4.0, 4.5], 0.5, 1.0 },
        { [1.02, 1.49, 2.0, 2.51, 3.01, 3.5, 3.99, 4.52], 0.5, 1.005 },   // jitter even about the middle leaves the tempo, its mean shifts the beat
        { [0.3, 0.9], 0.6, 0.3 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Taps_meant_a_beat_apart_give_the_line_through_them(double[] taps, double period, double beat)
    {
        var (p, b) = SongMenu.TapGrid(taps);

        Assert.Equal(period, p, 9);
        Assert.Equal(beat, b, 9);
    }

    [Theory]
    [InlineData(new double[] { 2.0 })]
    [InlineData(new double[] { 3.0, 2.0, 1.0 })]
    [InlineData(new double[] { 1.0, 1.0, 1.0 })]
    public void Taps_that_do_not_rise_set_nothing(double[] taps) => Assert.Equal((0.0, 0.0), SongMenu.TapGrid(taps));

    [Theory]
    [InlineData(128, 0.46875, "0 ms")]          // a grid on the start, stored as its first beat one period in
    [InlineData(128, 0.467, "-2 ms")]           // the first kick a little early reads a little before the start
    [InlineData(120, 0.3, "-200 ms")]           // past half a period the beat before the start is nearer
    [InlineData(120, 0.2, "200 ms")]
    [InlineData(120, 0.25, "250 ms")]           // exactly half a period reads positive
    [InlineData(120, 0.0, "0 ms")]
    [InlineData(60, 2.3, "300 ms")]             // an offset of several periods comes back into one
    [InlineData(90, 0.6666, "0 ms")]            // a hair under one period reads 0, not "-0"
    [InlineData(100, -0.1, "-100 ms")]
    public void The_offset_reads_as_the_beat_nearest_the_start(double bpm, double offset, string shown) =>
        Assert.Equal(shown, SongMenu.OffsetText(bpm, offset));

    [Theory]
    [InlineData(true, 288, 120, 2, "Steady tempo - 4:48 - too fast for quarter-beats")] // they would come 0.125 s apart
    [InlineData(true, 288, 75, 2, "Steady tempo - 4:48")]                               // quarter-beats exactly 0.2 s apart
    [InlineData(true, 288, 120, 1, "Steady tempo - 4:48")]
    [InlineData(true, 288, 190, 0, "Steady tempo - 4:48")]                              // Easy asks for no split
    [InlineData(true, 288, 190, 1, "Steady tempo - 4:48 - too fast for half-beats")]
    [InlineData(true, 288, 190, 2, "Steady tempo - 4:48 - too fast for half-beats")]
    [InlineData(true, 144, 150.001, 1, "Steady tempo - 2:24")]                          // a hair over 150 still splits
    [InlineData(false, 192, 100, 1, "The tempo drifts: arrows follow each beat as found - 3:12")]
    [InlineData(false, 192, 200, 1, "The tempo drifts - 3:12 - too fast for half-beats")]
    public void The_setup_says_when_the_tempo_leaves_no_room_for_the_difficultys_arrows(bool constant, double seconds, double bpm, int difficulty, string line) =>
        Assert.Equal(line, SongMenu.SetupMessage(constant, seconds, bpm, difficulty, chart: null));

    [Theory]
    [InlineData(true, 288, 190, 2, 0.1, 41, "Steady tempo - 4:48 - 41 arrows from the music, 10.0 a second")] // as fast as its notes come: no "too fast"
    [InlineData(false, 192, 100, 0, 0.5, 9, "The tempo drifts - 3:12 - 9 arrows from the music, 2.0 a second")]
    [InlineData(true, 60, 120, 1, 0.5, 1, "Steady tempo - 1:00 - 1 arrow from the music, 1.0 a second")]
    [InlineData(true, 60, 120, 1, 0.5, 0, "Steady tempo - 1:00 - 0 arrows from the music, 0.0 a second")]
    public void With_the_chart_from_the_music_the_setup_tells_that_chart_and_never_the_beat_grids_limits(bool constant, double seconds, double bpm, int difficulty,
        double gap, int arrows, string line)
    {
        var chart = Enumerable.Range(0, arrows).Select(i => new ChartNote(10 + (i * gap), i % 4)).ToList();

        Assert.Equal(line, SongMenu.SetupMessage(constant, seconds, bpm, difficulty, chart));
    }

    [Theory]
    [InlineData(0.0, 0.0, "0%")]
    [InlineData(0.25, 0.25, "25%")]     // the decode's share ends here
    [InlineData(0.999, 0.999, "99%")]   // never 100 before the search ends
    [InlineData(1.0, 1.0, "100%")]
    [InlineData(-0.5, 0.0, "0%")]
    [InlineData(1.5, 1.0, "100%")]
    [InlineData(double.NaN, 0.0, "0%")]
    public void The_search_progress_is_a_bar_that_fills_its_track_from_the_left_beside_its_figure(double progress, double filled, string figure)
    {
        using var g = new GameFromLaunch();
        var panel = MenuPanel.Create(g.World, "ProgressCheck", 90);
        panel.Open("FINDING THE BEAT", [new MenuRow("song.ogg", null, () => SongMenu.Percent(progress), progress: () => progress)]);
        g.Host.Step();

        var row = panel.Rows[0];
        var track = row.Fill!.Parent!.WorldRect;
        var fill = row.Fill.WorldRect;
        Assert.Equal(track.Min.X, fill.Min.X, 3);
        Assert.Equal(track.Size.Y, fill.Size.Y, 3);
        Assert.Equal(filled * track.Size.X, fill.Size.X, 1);
        Assert.Equal(figure, row.ValueText!.text);

        // The figure stands clear of the bar, on its right, inside the row.
        var text = row.ValueText.SceneObject.WorldRect;
        var rowRect = row.Object!.WorldRect;
        Assert.True(text.Min.X >= track.Min.X + track.Size.X, "the figure overlaps the bar");
        Assert.True(text.Min.X + text.Size.X <= rowRect.Min.X + rowRect.Size.X, "the figure runs out of its row");
    }

    [Fact]
    public void On_the_lit_row_and_off_it_the_minus_and_plus_controls_stand_out_from_the_row()
    {
        using var g = new GameFromLaunch();
        var panel = MenuPanel.Create(g.World, "StepCheck", 90);
        var value = 0;
        panel.Open("SETUP", [new MenuRow("Offset", null, () => value.ToString(System.Globalization.CultureInfo.InvariantCulture), step => value += step), new MenuRow("Back")]);
        g.Host.Step();

        // What the eye sees is the control laid over its row: it must differ from the row plainly, lit or not.
        static float Contrast(Color control, Color row)
        {
            var a = control.A;
            return Math.Abs((a * control.R) + ((1 - a) * row.R) - row.R)
                + Math.Abs((a * control.G) + ((1 - a) * row.G) - row.G)
                + Math.Abs((a * control.B) + ((1 - a) * row.B) - row.B);
        }

        var row = panel.Rows[0];
        Assert.Equal(2, row.Steps.Count);
        Assert.All(row.Steps, step => Assert.True(Contrast(step.color, row.Back!.color) > 0.5f, "the controls vanish into the lit row"));
        g.Host.Press(Key.Down);
        g.Host.Step();
        Assert.All(row.Steps, step => Assert.True(Contrast(step.color, row.Back!.color) > 0.5f, "the controls vanish into the row"));
    }
}
