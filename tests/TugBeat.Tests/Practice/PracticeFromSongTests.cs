/*
 * Drops a generated click track on a headless game, waits for the song menu to finish its search,
 * and opens practice from there by keys. The test goes through the set-up twice, once to come back
 * to the song and once to run it. The sound file and the song cache live in a temporary folder
 * that goes with the test.
 */
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Tests.Audio;
using TugBeat.Tests.Songs;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Practice;

/// <summary>Practice from a song's set-up, by keys: the set-up over the song's bars, back to the song, and a run that counts nothing.</summary>
public sealed class PracticeFromSongTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-practice-song-").FullName;

    /// <summary>
    /// The game is disposed when the test method returns, before xUnit calls this, so the folder is
    /// deleted after its user is gone.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static void Press(GameFromLaunch g, Key key, int times = 1) => g.Host.Tap(key, times);

    [Fact]
    public void A_songs_set_up_opens_practice_on_its_first_bars_goes_back_to_the_song_and_plays_a_run_that_counts_no_play()
    {
        var path = Path.Combine(folder, "clicks.wav");
        File.WriteAllBytes(path, WavBytes.Clicks(120, 0.3, 14));
        using var g = new GameFromLaunch();
        // Registered before the file is dropped, so the song is handled by a source whose cache is
        // in the test's folder.
        Services.For(g.World).Register(new SongSource(null, Path.Combine(folder, "cache")));
        g.Host.Platform.Enqueue(i => i.ReportFileDropped(path));
        // The drop is only queued until a frame is stepped.
        g.Host.Step();
        var menu = SongMenu.For(g.World);
        SongMenuTests.AwaitSearch(g, menu);
        Assert.Equal("clicks", menu.Panel.Title);

        menu.Panel.FocusOn("Practice");
        Press(g, Key.Enter);
        var setup = PracticeSetup.For(g.World);
        Assert.True(setup.IsOpen);
        Assert.False(menu.Panel.IsOpen);

        // Bars of four beats from the song's first beat at 0.3 s: bars 1 to 4 end at 8.3 s.
        Assert.Equal((1, 4), (setup.FirstBar, setup.LastBar));
        Assert.Equal(8.3, setup.Strip.Lit.To, 2);
        Press(g, Key.Escape);
        Assert.False(setup.IsOpen);
        Assert.Equal("clicks", menu.Panel.Title);

        menu.Panel.FocusOn("Practice");
        Press(g, Key.Enter);
        setup.Panel.FocusOn("Loops");
        // From the opening 4 loops, three taps Left leave 1.
        Press(g, Key.Left, 3);
        setup.Panel.FocusOn("Start practice");
        Press(g, Key.Enter);
        Assert.True(g.View.gameplayViewParam is { isSingleMode: true, song: not null, practice: { Loops: 1, FromMenu: true } });
        var ended = false;
        g.View.BattleEnded += _ => ended = true;
        g.Host.RunUntil(() => ended, 60, "the practice's end");
        g.Host.Step(2);

        Assert.True(setup.IsOpen);
        var song = g.View.gameplayViewParam!.song!;
        // The key is built from the song's hash, so this looks up the very song just practised.
        Assert.Null(PersonalBests.For(g.World).Get(PersonalBests.SongKey(song.Hash, 0)));
        Assert.Empty(g.World.Errors);
    }
}
