/*
 * Drives the replay list through key taps and clicks in a whole headless game and checks what it
 * shows, starts and removes. Replays get into the game's own data folder in three ways: saved
 * directly with made-up fields, copied from a separate game process, or kept by a battle played
 * here. Open then brings up the list from the home screen, and the tests compare its rows and
 * status with the files in the folder. Watched battles are followed through the view's BattleEnded
 * event, and their reports are held against the stored ones.
 */
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Tests.Core;
using TugBeat.Tests.Library;
using TugBeat.Tests.Songs;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Replays;

/// <summary>REPLAYS from the home screen, as a player goes through it: the rows, the two lists, watching, removing, and the files it refuses.</summary>
public sealed class ReplayScreenTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tugbeat-replay-screen-").FullName;
    private readonly GameFromLaunch g = new();

    /// <summary>
    /// The game is disposed first, so it is no longer running when the folder with its music and
    /// cache is deleted.
    /// </summary>
    public void Dispose()
    {
        g.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Built anew on each use from the folder of the game's preferences file, so it looks at the
    /// same replays folder as the game.
    /// </summary>
    private ReplayStore Store => ReplayStore.InDataFolder(Path.GetDirectoryName(g.Host.PreferencesPath)!);

    private ReplayScreen Screen => ReplayScreen.For(g.World);

    /// <summary>
    /// A fixed moment; tests add hours to it to decide which replay is the newest and so stands
    /// first.
    /// </summary>
    private static readonly DateTime Day = new(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc);

    private void Press(params Key[] keys) => g.Host.Tap(keys);

    /// <summary>The home screen's R, after a frame with nothing over the home screen.</summary>
    private ReplayScreen Open()
    {
        g.Host.Step(2);
        Press(Key.R);
        Assert.True(Screen.IsOpen);
        return Screen;
    }

    /// <summary>
    /// Rows show local time while replays hold UTC, so the expected text is converted with the zone
    /// of the machine running the test.
    /// </summary>
    private static string Local(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(utc, TimeZoneInfo.Local).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Each_row_says_the_kind_where_when_outcome_and_accuracy_and_a_file_that_cannot_be_played_says_why()
    {
        // The rows derive their text from these fields: 72 seconds become 1:12, and 0.62 becomes
        // 62.0% with grade D.
        Store.Save(new Replay { Mode = "story", Level = 3, Accuracy = 0.62, Score = -4, Seconds = 72, Played = Day, Report = "{\"win\":false}" });
        // Stage counts from 0 and is shown from 1, so Stage 1 reads "stage 2". 95.2 seconds are
        // cut to 1:35, and the ghostHits in the report bring the "raced a ghost" ending.
        Store.Save(new Replay { Mode = "challenge", Week = 2, Stage = 1, Level = 2, Accuracy = 0.934, Score = 5, Seconds = 95.2, Played = Day.AddHours(1), Report = "{\"win\":true,\"ghostHits\":3}" });
        // The other side's accuracy comes from the report's bossAccuracy and is shown first: "81%
        // 90%", with the grades in the same order.
        Store.Save(new Replay { Mode = "pvp", Players = 2, Accuracy = 0.9, Seconds = 80, Played = Day.AddHours(2), Report = "{\"win\":false,\"tie\":true,\"bossAccuracy\":0.81}" });
        // No music folder is set in this test, so the song cannot be found; the row keeps its
        // outcome and grade but gives the reason in place of the date.
        Store.Save(new Replay { Mode = "song", Song = "Tune.flac", SongHash = new string('a', 64), Level = 1, Accuracy = 0.97, Seconds = 200, Played = Day.AddHours(3), Report = "{\"win\":true}" });
        File.WriteAllText(Path.Combine(Store.Folder, "spoilt" + ReplayStore.Extension), "TUGBEAT-REPLAY 1 00\n{}");
        var list = Open();

        // The spoilt file was written last: it leads, with the file's name and its reason.
        Assert.Equal(
        [
            ("REFUSED", "spoilt.replay", "Cannot be watched: it is damaged or cut short: its contents do not match its check", "", "", ""),
            ("SONG", "Tune.flac - Normal", "Cannot be watched: its song is not in YOUR MUSIC", "WIN", "97.0%", "S"),
            ("2 PLAYERS", "Two players", Local(Day.AddHours(2)) + " - 1:20", "DRAW", "81%  90%", "B A"),
            ("CHALLENGE", "Week 2, stage 2 - Hard", Local(Day.AddHours(1)) + " - 1:35 - raced a ghost", "WIN", "93.4%", "A"),
            ("STORY", "Level 3", Local(Day) + " - 1:12", "LOSS", "62.0%", "D"),
        ], list.Rows.Take(5).Select(r => r.Shown));
        // Rows are slots that stay in the list; with five replays the sixth must be hidden.
        Assert.False(list.Rows[5].Object.ActiveSelf);
        Assert.StartsWith("5 replays (2 cannot be watched)", list.Status, StringComparison.Ordinal);

        // Enter on a row that cannot be watched says why and starts nothing.
        Press(Key.Enter);
        Assert.Equal("Cannot be watched: it is damaged or cut short: its contents do not match its check", list.Status);
        // Down moves from the spoilt file to the song row before Enter asks for it, so the status
        // has to change to the second reason.
        Press(Key.Down, Key.Enter);
        Assert.Contains("not in YOUR MUSIC", list.Status, StringComparison.Ordinal);
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);

        // BESTS: one a battle, story first; a click on its tab does the same as Right.
        list.SceneObject.Find("Panel/Bests")!.GetComponent<Button>()!.Click();
        g.Host.Step();
        Assert.Equal(ReplayTab.Bests, list.Tab);
        Assert.Equal(["STORY", "CHALLENGE", "SONG", "2 PLAYERS"], list.Rows.Where(r => r.Object.ActiveSelf).Select(r => r.Shown.Mode));
        Press(Key.Left);
        Assert.Equal(ReplayTab.Recent, list.Tab);

        // Escape leaves: neither the quit question nor the mode menu opens under it.
        Press(Key.Escape);
        // A few frames more, so that a prompt or menu opening late from the same Escape would be
        // caught.
        g.Host.Step(3);
        Assert.False(list.IsOpen);
        Assert.False(ConfirmPrompt.IsOpen(g.World));
        Assert.Empty(DialogManager.Instance.lsShow);
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void An_empty_folder_says_so_on_both_lists_and_its_keys_do_nothing()
    {
        var list = Open();
        Assert.Equal("No replays kept yet: every battle you play is kept here", list.Status);
        // With no row to act on, Enter must not start a battle and Delete must not ask its
        // question.
        Press(Key.Enter, Key.Delete);
        Assert.False(ConfirmPrompt.IsOpen(g.World));
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
        Press(Key.Tab);
        Assert.Equal("No bests kept yet: the best run of each battle you play is kept here", list.Status);
        Assert.All(list.Rows, r => Assert.False(r.Object.ActiveSelf));
    }

    /// <summary>A story battle played headless by the bot, its replay put in this game's folder.</summary>
    private Replay KeepStoryBattle()
    {
        // Played in a data folder of its own, so the battle leaves no bests or story progress in
        // the game under test; just the replay file is copied over.
        var other = Path.Combine(root, "played");
        var run = GameProcess.Run(120, "--headless", "--seed", "3", "--skill", "0.7", "--autoplay", "story", "--battles", "1", "--data-dir", other);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(other, "replays"), "*" + ReplayStore.Extension));
        // Nothing has been kept in this game yet, so its replays folder may not exist.
        Directory.CreateDirectory(Store.Folder);
        File.Copy(file, Path.Combine(Store.Folder, Path.GetFileName(file)));
        return ReplayFile.Load(file);
    }

    [Fact]
    public void Enter_watches_the_lit_battle_judged_as_it_was_and_the_list_comes_back_where_it_was_left()
    {
        var kept = KeepStoryBattle();
        // Counted before watching, to be compared once the battle has ended.
        var bests = PersonalBests.For(g.World).All.Count;
        var ended = new List<BattleSummary>();
        g.View.BattleEnded += ended.Add;
        var list = Open();
        // Leaves the default tab, so that coming back to BESTS later proves the place was
        // remembered.
        Press(Key.Right);
        Assert.Equal("Level 1", list.Rows[0].Shown.Where);

        Press(Key.Enter);
        Assert.False(list.IsOpen);
        Assert.IsType<GameplayView>(ViewManager.Instance.currentView);
        g.Host.RunUntil(() => list.IsOpen, 150, "the watched battle to end and the list to come back");

        var summary = Assert.Single(ended);
        // The report is made again from the battle just watched and must equal the stored text
        // character for character.
        Assert.Equal(kept.Report, BattleReport.ToJson(summary, summary.StoryLevel));
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
        Assert.Equal((ReplayTab.Bests, 0), (list.Tab, list.Cursor));
        Assert.Empty(DialogManager.Instance.lsShow);

        // Watching kept nothing: no replay, no best, no level.
        Assert.Single(Store.Rows());
        Assert.Equal(bests, PersonalBests.For(g.World).All.Count);
        // The story level is still the first one, although a level 1 battle has just been played
        // through.
        Assert.Equal(1, DataAPIManager.Instance.GetLevel());
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void A_battle_whose_arrows_come_out_otherwise_is_refused_and_the_list_comes_back_saying_why()
    {
        var kept = KeepStoryBattle();
        var file = Assert.Single(Directory.GetFiles(Store.Folder, "*" + ReplayStore.Extension));
        // Write gives the changed replay a valid check, so it opens as a normal row and fails when
        // its arrows are rebuilt from one draw further on.
        File.WriteAllText(file, ReplayFile.Write(kept with { Draws = kept.Draws + 1 }));
        var ended = new List<BattleSummary>();
        g.View.BattleEnded += ended.Add;
        var list = Open();

        Press(Key.Enter);
        Assert.True(list.IsOpen);
        Assert.StartsWith("Cannot be watched: the replay cannot be rebuilt the same way: its arrows differ", list.Status, StringComparison.Ordinal);
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
        Assert.Empty(DialogManager.Instance.lsShow);
        // Five more seconds would let a battle left running behind the list show itself by an
        // event or an error.
        g.Host.StepSeconds(5);
        Assert.Empty(ended);
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void Delete_asks_first_escape_keeps_the_replay_and_yes_removes_it()
    {
        Store.Save(new Replay { Mode = "story", Level = 1, Played = Day, Report = "{}" });
        Store.Save(new Replay { Mode = "story", Level = 2, Played = Day.AddHours(1), Report = "{}" });
        var list = Open();
        // Level 2 is the newer and stands first, so Down lights Level 1, the one to be removed.
        Press(Key.Down, Key.Delete);
        Assert.Equal(ReplayScreen.DeleteQuestion, ConfirmPrompt.Question(g.World));

        // The question takes the keys: Escape keeps the file and the list stays.
        Press(Key.Escape);
        Assert.False(ConfirmPrompt.IsOpen(g.World));
        Assert.True(list.IsOpen);
        Assert.Equal(2, Store.Rows().Count);

        // The cursor is still on the second row after the Escape. Enter now answers yes, and with
        // one row left the cursor has to move back from 1 to 0.
        Press(Key.Delete, Key.Enter);
        var left = Assert.Single(Store.Rows());
        Assert.Equal(2, left.Head!.Level);
        Assert.True(list.IsOpen);
        Assert.Equal(0, list.Cursor);
        Assert.Equal("Level 2", list.Rows[0].Shown.Where);
        Assert.False(list.Rows[1].Object.ActiveSelf);
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
    }

    /// <summary>Frames go on, in real time too, until <paramref name="done"/>: the song loads on a worker meanwhile.</summary>
    private void Await(Func<bool> done, string what)
    {
        // Real time, not game time, sets the limit: frames can be stepped far faster than a worker
        // loads a song. The short sleep gives that worker time between frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 60, what + " did not happen");
            Thread.Sleep(2);
            g.Host.Step();
        }
    }

    [Fact]
    public void A_song_battle_is_watched_on_its_song_from_YOUR_MUSIC_and_refused_once_the_file_holds_another_song()
    {
        var music = Path.Combine(root, "music");
        var path = SongFiles.Wav(Path.Combine(music, "tune.wav"), 10, title: "Tune");
        // Registered before the library is opened, so that songs are loaded through a cache inside
        // the test's folder.
        Services.For(g.World).Register(new SongSource(null, Path.Combine(root, "cache")));
        PlayerSettings.For(g.World).SetMusicFolder(music);
        var menu = SongMenu.For(g.World);
        // Opening the picker scans the music folder; the wait lets the scan finish, so the replay
        // list can later find the song there.
        menu.OpenPicker();
        SongMenuTests.AwaitScan(g, menu.LibraryList);
        menu.Leave();

        // Played alone, nobody at the keys; its result goes home.
        var song = SongLoader.Load(path, null, Path.Combine(root, "cache"));
        var ended = new List<BattleSummary>();
        g.View.BattleEnded += ended.Add;
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam { isSingleMode = true, song = song, level = 1 });
        g.Host.RunUntil(() => ended.Count == 1, 60, "the song battle to end");
        // Goes from the result back to the home screen, where Open needs to start.
        g.Over.OnRestart();
        var kept = ReplayFile.Load(Assert.Single(Store.Rows()).Path);

        var list = Open();
        Assert.Equal("tune.wav - Normal", list.Rows[0].Shown.Where);
        Press(Key.Enter);
        Assert.StartsWith("Loading the song", list.Status, StringComparison.Ordinal);
        // The list closes when the song is ready and the battle begins, then opens again when it
        // ends, so the two waits must come in this order.
        Await(() => !list.IsOpen, "the song to load");
        g.Host.RunUntil(() => list.IsOpen, 60, "the watched battle to end");
        // The first entry in ended is the battle played, the second the one watched; the 0 stands
        // where a story battle passes its level.
        Assert.Equal(kept.Report, BattleReport.ToJson(ended[1], 0));
        Assert.Single(Store.Rows());

        // The file now holds other music: refused with what differs, never played.
        SongFiles.Wav(path, 10, title: "Tune", seed: 9);
        Press(Key.Enter);
        Await(() => !list.Status.StartsWith("Loading", StringComparison.Ordinal), "the song to load");
        Assert.Contains("another song", list.Status, StringComparison.Ordinal);
        Assert.True(list.IsOpen);
        // Still the battle played and the one watched: the refused attempt added no third ending.
        Assert.Equal(2, ended.Count);
        Assert.Empty(g.World.Errors);
    }
}
