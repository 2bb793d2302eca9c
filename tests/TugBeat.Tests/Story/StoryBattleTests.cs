/*
 * Plays the story battle in a launched game and checks its rules: which arrows a press counts, how
 * the counters move, how a button flashes, when arrows start, which background shows and how
 * spawns are spaced. The press tests call StartStory first, place arrows at known heights with
 * ArrowAt, press by key or through OnControlButtonClicked, and read the outcome from View. The two
 * spawn-pattern tests go through DriveGenerator instead, which steps RandomDirection by hand and
 * logs the wait and lane of each spawn, so thousands of spawns need hardly any game time.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Story;

public sealed class StoryBattleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case gets its own
    /// launched game and Dispose closes it afterwards.
    /// </summary>
    private readonly GameFromLaunch game = new();

    public void Dispose() => game.Dispose();

    private GameplayView View => game.View;

    private SceneObject Lane(int i) => View.lsTransSpawns[i];

    /// <summary>
    /// The window reaches 120 units either side of the target with both ends excluded: 119.9 scores
    /// and exactly 120 does not. The signed pairs show that early and late arrows are treated
    /// alike.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(119.9f, true)]
    [InlineData(-119.9f, true)]
    [InlineData(120f, false)]
    [InlineData(-120f, false)]
    [InlineData(400f, false)]
    public void The_hit_window_is_strict(float y, bool hit)
    {
        game.StartStory();

        // The key is read in the next frame: the arrow stands at y then.
        var arrow = game.ArrowAt(Lane(2), y, nextFrame: true);

        game.Host.Press(Key.D);
        game.Host.Step();

        Assert.Equal(hit, arrow.isCorrect);
        Assert.Equal(hit ? 1 : 0, View.Score);
        Assert.Equal(hit ? 1 : 0, View.MainScore);
        Assert.Equal("Score: " + (hit ? 1 : 0), View.txtMainScore.text);
    }

    /// <summary>
    /// A press takes the whole lane's window, not just the nearest arrow: -60 and 80 both count,
    /// -300 is too far, and lane 1 is untouched. Being marked correct does not take an arrow out of
    /// later presses, so the score goes from 2 to 4.
    /// </summary>
    [Fact]
    public void One_press_counts_every_arrow_in_the_window_and_a_second_press_counts_them_again()
    {
        game.StartStory();
        var a = game.ArrowAt(Lane(0), -60);
        var b = game.ArrowAt(Lane(0), 80);
        var outside = game.ArrowAt(Lane(0), -300);
        var otherLane = game.ArrowAt(Lane(1), 0);

        View.OnControlButtonClicked(0);

        Assert.True(a.isCorrect && b.isCorrect);
        Assert.False(outside.isCorrect);
        Assert.False(otherLane.isCorrect);
        Assert.Equal(2, View.Score);

        View.OnControlButtonClicked(0);
        Assert.Equal(4, View.Score);
        Assert.Equal(4, View.MainScore);
    }

    [Fact]
    public void A_press_pops_its_button_and_overlapping_flashes_each_restore_the_resting_picture()
    {
        game.StartStory();
        var button = View.lsImgDirections[3];
        game.ArrowAt(Lane(3), 0);

        View.OnControlButtonClicked(3);
        Assert.Same(View.lsSpriteCorrectDirections[3], button.sprite);
        game.Host.StepSeconds(0.1);
        Assert.True(button.SceneObject.LocalScale.X > 1.05f);

        // This makes 0.3 s since the first press: the pop is over and the scale is back at exactly
        // 1, but the first flash still has 0.2 s to run when the second press lands.
        game.Host.StepSeconds(0.2);
        Assert.Equal(1f, button.SceneObject.LocalScale.X);
        View.OnControlButtonClicked(3);

        // The first flash ends 0.5 s after the first press, while the second is still lit.
        game.Host.StepSeconds(0.25);
        // At 0.55 s the first flash has ended and put the default sprite back, although the second
        // press was only 0.25 s ago. The last check, at 0.85 s, shows that the second flash's own
        // ending leaves the default sprite too.
        Assert.Same(View.lsSpriteDefaultDirections[3], button.sprite);
        game.Host.StepSeconds(0.3);
        Assert.Same(View.lsSpriteDefaultDirections[3], button.sprite);
    }

    [Fact]
    public void A_press_with_nothing_in_the_window_only_pops_the_button()
    {
        game.StartStory();
        var button = View.lsImgDirections[1];
        // Counted after StartStory, so sounds made while starting are not mistaken for a hit sound
        // from the press.
        var sounds = game.World.SoundEffects.Playbacks.Count;

        game.Host.Press(Key.Left);
        game.Host.StepSeconds(0.1);

        Assert.True(button.SceneObject.LocalScale.X > 1.05f);
        Assert.Same(View.lsSpriteDefaultDirections[1], button.sprite);
        Assert.Equal(0, View.Score);
        Assert.Equal(sounds, game.World.SoundEffects.Playbacks.Count);
    }

    /// <summary>
    /// Levels 2 and 9 start at 4 s and level 1 at 4 + 3 = 7 s. The range allows 0.15 s of lateness,
    /// because the arrow is only noticed on a frame after its moment.
    /// </summary>
    [Theory]
    [InlineData(1, 7.0)]
    [InlineData(2, 4.0)]
    [InlineData(9, 4.0)]
    public void Arrows_start_after_the_countdown_and_three_seconds_later_at_level_1(int level, double start)
    {
        GameFromLaunch.SaveLevel(level);
        var t0 = game.World.Time.RealTime;
        game.StartStory();
        Assert.Equal("Level " + level, View.txtLevel.text);

        game.Host.RunUntil(() => View.ArrowsCreated > 0, 10, "the first arrow");

        Assert.InRange(game.World.Time.RealTime - t0, start - 0.01, start + 0.15);
        var first = Enumerable.Range(0, 4).Select(Lane).First(l => l.ChildCount > 0).GetChild(0).GetComponent<DirectionItem>()!;
        Assert.Equal(GameFromLaunch.Bosses.GetConfigByID(level)!.maxTimer, View.timerRun);
        // The arrow may already have lived for a frame or so when it is found, so its remaining
        // life can be up to 0.05 s under the full timerRun.
        Assert.InRange(first.timerDestroy, View.timerRun - 0.05f, View.timerRun);
    }

    [Fact]
    public void Level_1_plays_on_background_0_and_later_levels_draw_from_every_background()
    {
        game.StartStory();
        Assert.Same(View.lsSpriteBGs[0], View.GetComponent<Image>()!.sprite);
        Assert.Same(game.Stage.lsSpriteBGs[0], game.Stage.spriteBG.sprite);

        GameFromLaunch.SaveLevel(4);
        // Paths are collected over 60 starts at level 4. The set comparison at the end fails if a
        // background never came up, and also if one came from outside the list.
        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            game.StartStory();
            var shown = View.GetComponent<Image>()!.sprite!.Path;
            Assert.Equal(shown, game.Stage.spriteBG.sprite!.Path);
            seen.Add(shown);
        }

        Assert.Equal(View.lsSpriteBGs.Select(s => s.Path).ToHashSet(), seen);
    }

    [Fact]
    public void An_unhit_arrow_is_a_miss_and_a_hit_one_ends_without_one()
    {
        game.StartStory();
        var hit = game.ArrowAt(Lane(0), 0, life: 0.3f);
        game.ArrowAt(Lane(1), 0, life: 0.3f);
        View.OnControlButtonClicked(0);
        Assert.True(hit.isCorrect);

        game.Host.StepSeconds(0.5);

        // Score is a balance: the hit raised it to 1 and the missed arrow took it back to 0, while
        // MainScore and BossScore keep their 1 each.
        Assert.Equal(0, View.Score);
        Assert.Equal(0, GameFromLaunch.ArrowsIn(View.lsTransSpawns));

        // The two counters over the lanes: one hit for the player, one arrow past for the boss.
        Assert.Equal((1, 1), (View.MainScore, View.BossScore));
        Assert.Equal(("Score: 1", "Score: 1"), (View.txtMainScore.text, View.txtBossScore.text));
    }

    /// <summary>Drives the story generator by hand: each step spawns one arrow, then yields its wait.</summary>
    private List<(double Wait, int Lane)> DriveGenerator(int steps, ConfigBossData row)
    {
        game.StartStory();
        game.HoldBattle();
        View.config = row;
        // The starting pause has to be set along with the row, since the generator waits by
        // timerRandom and the row supplies the amount it shrinks by.
        View.timerRandom = row.timerSpawn;
        var generator = View.RandomDirection();
        var log = new List<(double, int)>();
        for (var i = 0; i < steps; i++)
        {
            Assert.True(generator.MoveNext());
            log.Add((generator.Current.Duration, NewestLane()));
            // Arrows are cleared after each 200 spawns so the lanes stay short. This comes after
            // NewestLane has logged the spawn, so no arrow is lost from the log.
            if (i % 200 == 199)
            {
                View.OnClearAllArrow();
                game.Host.Step();
            }
        }

        return log;
    }

    // By object and life: an arrow back from the pool is a new arrow.
    private readonly HashSet<(SceneObject, int)> seenArrows = [];

    /// <summary>The lane of the one arrow that appeared since the last look.</summary>
    private int NewestLane()
    {
        var found = -1;
        for (var lane = 0; lane < 4; lane++)
        {
            var l = Lane(lane);
            for (var i = 0; i < l.ChildCount; i++)
            {
                // Add returns true only for an arrow not seen before. The assertion inside then
                // fails if one step spawned two arrows, and -1 is returned if nothing new
                // appeared.
                if (seenArrows.Add((l.GetChild(i), l.GetChild(i).Generation)))
                {
                    Assert.Equal(-1, found);
                    found = lane;
                }
            }
        }

        return found;
    }

    [Fact]
    public void Follow_ups_come_with_chances_of_21_then_11_in_100_in_the_same_lane()
    {
        // A long pause tells the group's end (the pause) from a follow-up (0.2 s).
        var log = DriveGenerator(6000, new ConfigBossData { id = 1, maxTimer = 3, timerSpawn = 5, deltaTimerSpawn = 0 });

        var groups = new List<List<int>>();
        var current = new List<int>();
        foreach (var (wait, lane) in log)
        {
            current.Add(lane);
            // A wait of 0.2 s means a follow-up is coming, so the group stays open; another wait
            // closes it. Waits of 0.2, 0.2, 5 give one group of three. A group still open when the
            // log ends is left out.
            if (Math.Abs(wait - GameplayView.MIN_TIMER_SPAWN) > 1e-6)
            {
                groups.Add(current);
                current = [];
            }
        }

        Assert.All(groups, g => Assert.All(g, lane => Assert.Equal(g[0], lane)));
        var withOne = groups.Count(g => g.Count >= 2);
        var withTwo = groups.Count(g => g.Count >= 3);
        // With chances of 0.21 and 0.11 a group averages about 1.23 arrows, so 6000 spawns give
        // some 4900 groups, enough for these ranges to hold around the expected shares.
        Assert.InRange(withOne / (double)groups.Count, 0.18, 0.24);
        Assert.InRange(withTwo / (double)withOne, 0.07, 0.16);
        for (var lane = 0; lane < 4; lane++)
        {
            Assert.InRange(groups.Count(g => g[0] == lane) / (double)groups.Count, 0.21, 0.29);
        }
    }

    [Fact]
    public void The_pause_shrinks_after_every_one_to_three_groups_and_stops_at_a_fifth_of_a_second()
    {
        // A chance below zero rules out follow-ups, so each logged wait is a pause between groups.
        View.percentDouble = -1;
        var log = DriveGenerator(120, new ConfigBossData { id = 1, maxTimer = 3, timerSpawn = 1, deltaTimerSpawn = 0.1f });
        // Rounding removes the float error left by repeated subtraction of 0.1, so equal pauses
        // compare equal when the runs are built.
        var pauses = log.Select(l => Math.Round(l.Wait, 4)).ToList();

        Assert.Equal(1, pauses[0]);
        var runs = new List<(double Pause, int Length)>();
        foreach (var p in pauses)
        {
            if (runs.Count > 0 && runs[^1].Pause == p)
            {
                runs[^1] = (p, runs[^1].Length + 1);
            }
            else
            {
                runs.Add((p, 1));
            }
        }

        Assert.Equal([1, 0.9, 0.8, 0.7, 0.6, 0.5, 0.4, 0.3, 0.2], runs.Select(r => r.Pause));
        Assert.All(runs.SkipLast(1), r => Assert.InRange(r.Length, 1, 3));
        // The eight longer pauses last at most 3 groups each, 24 in all, which leaves at least 96
        // of the 120 spawns at 0.2 s.
        Assert.True(runs[^1].Length > 90);
    }
}
