/*
 * Drives the whole headless game by key taps from a running battle, through the pause menu, into
 * the practice set-up and back. OpenFromPause is the shared way in; a test then changes rows by
 * focusing them and tapping Left or Right, and starts the run from the panel. Listeners on the
 * view's NoteSpawned and BattleEnded go on before the start key, so what the run sends can be
 * compared afterwards. The game advances only as the host steps it, so a wait is a RunUntil with a
 * limit in seconds.
 */
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Practice;

/// <summary>
/// Practice opened from the pause of a story battle in the whole game, driven by keys: the set-up starts on the bar the
/// song stood on, refuses a rate or a bar out of range, and the run loops the battle's own arrows, then comes back to
/// the set-up with no result, no best and no progress.
/// </summary>
public sealed class PracticeFromPauseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's battle; the fixed seed
    /// lets a second game send the same arrows.
    /// </summary>
    private readonly GameFromLaunch game = new(seed: 5);

    public void Dispose() => game.Dispose();

    private HeadlessHost Host => game.Host;

    private void Key(Key key, int times = 1) => Host.Tap(key, times);

    /// <summary>
    /// Leaves the battle paused beneath the set-up it returns. The order matters: Escape opens the
    /// pause menu only over a battle being played, and the focus must be on its Practice row before
    /// Enter.
    /// </summary>
    private PracticeSetup OpenFromPause(bool challenge = false)
    {
        if (challenge)
        {
            game.StartChallenge(week: 1);
        }
        else
        {
            game.StartStory();
        }

        // SongTime alone is not enough: isPlaying must hold too, so the pause falls in play and at
        // a place in the song the set-up can start from.
        Host.RunUntil(() => game.View.isPlaying && game.View.SongTime > 9, 30, "play past 9 s");
        Key(TugBeat.Engine.Key.Escape);
        PauseMenu.For(game.World).Panel.FocusOn("Practice");
        Key(TugBeat.Engine.Key.Enter);
        var setup = PracticeSetup.For(game.World);
        Assert.True(setup.IsOpen);
        Assert.False(PauseMenu.For(game.World).IsOpen);
        return setup;
    }

    [Fact]
    public void The_set_up_starts_on_the_bar_the_song_stood_on_and_refuses_a_rate_or_a_bar_out_of_range()
    {
        var setup = OpenFromPause();
        var pausedAt = game.View.SongTime;
        var (from, to) = setup.Strip.Lit;
        // The lit span divided by its number of bars is one bar's length, so this holds only if
        // the paused moment lies in the section's first bar, give or take a millisecond.
        Assert.InRange(pausedAt, from - 0.001, from + ((to - from) / PracticeSetup.DefaultBars) + 0.001);
        Assert.Equal(PracticeSetup.DefaultBars, setup.LastBar - setup.FirstBar + 1);

        setup.Panel.FocusOn("Rate");
        // More taps than there are steps to the limit: the rate stops at 1.5, and the taps left
        // over bring up the message.
        Key(TugBeat.Engine.Key.Right, 20);
        Assert.Equal(1.5, setup.Plan.Rate);
        Assert.Equal("the rate goes from 0.5 to 1.5", setup.Panel.Message);
        Key(TugBeat.Engine.Key.Left, 30);
        Assert.Equal(0.5, setup.Plan.Rate);

        setup.Panel.FocusOn("To bar");
        // The section opens four bars long, so three taps bring it down to a single bar and the
        // fourth is refused, which leaves the message.
        Key(TugBeat.Engine.Key.Left, 4);
        Assert.Equal(setup.FirstBar, setup.LastBar);
        Assert.Equal("the section must end after it starts: one bar at least", setup.Panel.Message);

        // Back goes to the pause menu, the battle still frozen where it was.
        Key(TugBeat.Engine.Key.Escape);
        Assert.False(setup.IsOpen);
        Assert.True(PauseMenu.For(game.World).IsOpen);
        // Compared exactly, with no tolerance: a single frame of play behind the menus would move
        // the song time.
        Assert.Equal(pausedAt, game.View.SongTime);
    }

    [Fact]
    public void A_practice_loops_the_battles_own_arrows_and_ends_back_at_its_set_up_with_no_best_or_progress()
    {
        var level = DataAPIManager.Instance.GetLevel();
        var setup = OpenFromPause();
        setup.Panel.FocusOn("Loops");
        Key(TugBeat.Engine.Key.Left, 2);
        setup.Panel.FocusOn("Rate");
        Key(TugBeat.Engine.Key.Right);
        // The set-up opens at 4 loops, so two taps Left make 2, and one tap Right brings the rate
        // to 0.8.
        Assert.Equal((2, 0.8), (setup.Plan.Loops, setup.Plan.Rate));

        var seen = new List<(int Loop, double SongT, int Lane)>();
        // PracticePlace turns an arrow into its loop and its time in the song, which is what makes
        // loops comparable. An arrow with no place is kept as loop 0, so the check of the loop
        // numbers fails on it instead of missing it. Rounding to 4 decimals keeps tiny clock
        // differences out of the equality.
        game.View.NoteSpawned += n => seen.Add(game.View.PracticePlace(n) is { } p ? (p.Loop, Math.Round(p.SongSeconds, 4), n.Direction) : (0, n.Time, n.Direction));
        var ended = 0;
        game.View.BattleEnded += _ => ended++;
        setup.Panel.FocusOn("Start practice");
        Key(TugBeat.Engine.Key.Enter);
        Assert.False(setup.IsOpen);
        // Read after the start key, since the view's Practice belongs to the run that key begins.
        var section = game.View.Practice!.Section;
        Host.RunUntil(() => game.View.isPlaying, 15, "the practice's countdown");
        Assert.Equal($"PRACTICE  bars {section.FirstBar}-{section.LastBar}  0.80x  loop 1/2", game.View.Banner!.Line);
        Host.RunUntil(() => ended > 0, 120, "the practice's end");
        Host.Step(2);

        Assert.True(setup.IsOpen, "the end of a practice comes back to its set-up");
        Assert.False(game.Over.SceneObject.ActiveSelf);
        var loops = seen.GroupBy(s => s.Loop).ToDictionary(g => g.Key, g => g.Select(s => (s.SongT, s.Lane)).ToList());
        Assert.Equal([1, 2], loops.Keys.Order());
        Assert.NotEmpty(loops[1]);
        // List equality covers order as well as content; the check before it keeps two empty loops
        // from passing as equal.
        Assert.Equal(loops[1], loops[2]);
        Assert.Equal(level, DataAPIManager.Instance.GetLevel());
        Assert.Null(PersonalBests.For(game.World).Get(PersonalBests.StoryKey(level)));

        // The same seed's plain battle sends those arrows in that section.
        using var plain = new GameFromLaunch(seed: 5);
        var own = new List<(double, int)>();
        plain.View.NoteSpawned += n =>
        {
            // The start counts and the end does not, as in a loop: an arrow on the closing bar
            // line is the next bar's. Moving both limits back by a millisecond keeps rounding from
            // changing which side an arrow falls on.
            if (n.Time >= section.Start - 0.001 && n.Time < section.End - 0.001)
            {
                own.Add((Math.Round(n.Time, 4), n.Direction));
            }
        };
        plain.StartStory();
        // Arrows are sent ahead of the moment they cross, so once the song is past the section's
        // end its arrows have been listed.
        plain.Host.RunUntil(() => plain.View.SongTime > section.End, 120, "the plain battle past the section");
        Assert.Equal(own, loops[1]);
    }

    [Fact]
    public void An_endless_practice_loops_until_ended_from_the_pause_menu_and_comes_back_to_its_set_up()
    {
        var setup = OpenFromPause();
        setup.Panel.FocusOn("Loops");
        Key(TugBeat.Engine.Key.Enter);
        Assert.True(setup.Plan.Endless);
        // An endless plan has no count to raise, so the tap only brings up the message and the
        // plan stays endless.
        Key(TugBeat.Engine.Key.Right);
        Assert.Equal("a practice loops 1 to 99 times, or endless", setup.Panel.Message);
        setup.Panel.FocusOn("Rate");
        // A faster rate shortens each loop, so the sixth comes round sooner.
        Key(TugBeat.Engine.Key.Right, 10);

        var seen = new List<(int Loop, double SongT, int Lane)>();
        game.View.NoteSpawned += n => seen.Add(game.View.PracticePlace(n) is { } p ? (p.Loop, Math.Round(p.SongSeconds, 4), n.Direction) : (0, n.Time, n.Direction));
        setup.Panel.FocusOn("Start practice");
        Key(TugBeat.Engine.Key.Enter);
        var section = game.View.Practice!.Section;

        // Past the most loops a counted run could have been set to from here, then ended by hand.
        Host.RunUntil(() => game.View.Banner!.Line.EndsWith("loop 6 (endless)", StringComparison.Ordinal), 200, "the sixth loop of an endless practice");
        Assert.True(game.View.IsBattleRunning);
        Key(TugBeat.Engine.Key.Escape);
        PauseMenu.For(game.World).Panel.FocusOn(PauseMenu.EndPracticeRow);
        Key(TugBeat.Engine.Key.Enter);
        Host.Step(3);

        Assert.True(setup.IsOpen, "ending a practice comes back to its set-up");
        Assert.False(game.View.IsBattleRunning);
        Assert.Equal("endless", setup.Plan.LoopsText);
        Assert.Equal((section.FirstBar, section.LastBar), (setup.FirstBar, setup.LastBar));
        // The sixth loop was cut off by hand and may be short, so only the whole ones are
        // compared.
        var loops = seen.GroupBy(s => s.Loop).Where(g => g.Key < 6).ToDictionary(g => g.Key, g => g.Select(s => (s.SongT, s.Lane)).ToList());
        Assert.Equal([1, 2, 3, 4, 5], loops.Keys.Order());
        Assert.NotEmpty(loops[1]);
        Assert.All(loops.Values, l => Assert.Equal(loops[1], l));
        Assert.False(game.Over.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_challenge_practice_turns_the_camera_to_the_side_whose_arrows_come_as_the_battle_does()
    {
        var setup = OpenFromPause(challenge: true);
        setup.Panel.FocusOn("Loops");
        Key(TugBeat.Engine.Key.Left, 2);
        var camera = TugBeat.Engine.Camera.Main!.SceneObject.GetChild(0).GetComponent<TugBeat.Engine.FollowCamera>()!;
        var wrong = new List<string>();
        var sides = new HashSet<TugBeat.Battle.ArrowLane>();
        game.View.NoteSpawned += n =>
        {
            sides.Add(n.Kind);
            // Judged as each arrow is sent, so the camera must already be on the right side by
            // then. Mismatches are collected and checked at the end, where a failure lists them
            // together.
            var want = n.Kind == TugBeat.Battle.ArrowLane.Opponent ? game.Stage.target : game.Stage.transMain;
            if (camera.follow != want)
            {
                wrong.Add($"{n.Kind} arrow at {n.Time:0.00} s with the camera on {camera.follow?.Name ?? "nothing"}");
            }
        };
        var ended = 0;
        game.View.BattleEnded += _ => ended++;
        setup.Panel.FocusOn("Start practice");
        Key(TugBeat.Engine.Key.Enter);
        Host.RunUntil(() => ended > 0, 120, "the practice's end");

        Assert.Empty(wrong);
        // Without arrows from both sides the camera would never have had to turn, and an empty
        // list of mismatches would prove nothing.
        Assert.Contains(TugBeat.Battle.ArrowLane.Opponent, sides);
        Assert.Contains(TugBeat.Battle.ArrowLane.Main, sides);
    }
}
