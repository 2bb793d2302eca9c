/*
 * Checks how presses are timed and tallied in a two-player battle, with lanes 0 to 3 belonging to
 * the boss side and 4 to 7 to the main side. The first two tests place arrows at a known height
 * and speed, so the expected milliseconds follow by division, and read the outcome from the Judged
 * event and the stats. The last one runs a real battle, keeps its own log of hits and misses by
 * watching the arrows, and compares that log with MainStats.
 */
using TugBeat.Engine;
using TugBeat.Tests.Battle;

namespace TugBeat.Tests.Timing;

/// <summary>Timing of presses in a real two-player battle screen: the input offset, each side's figures, the report line.</summary>
public class BattleTimingTests
{
    private static DirectionItem Rising(BattleWorld b, int lane, float y, float speed) => b.PlaceArrow(lane, y, speed: speed);

    /// <summary>
    /// The judged height is y minus the distance covered in the offset. With 50 ms, 130 becomes 105
    /// (Good), 20 becomes -5 (Perfect) and -100 becomes -125, outside the window. With -50 ms, -100
    /// becomes -75 (Great) and 100 becomes 125, outside.
    /// </summary>
    [Theory]
    [InlineData(0, 130f, false, null)]
    [InlineData(50, 130f, true, HitTier.Good)]
    [InlineData(50, 20f, true, HitTier.Perfect)]
    [InlineData(50, -100f, false, null)]
    [InlineData(-50, -100f, true, HitTier.Great)]
    [InlineData(-50, 100f, false, null)]
    public void The_input_offset_moves_the_moment_a_press_is_judged_at(int offsetMs, float y, bool hit, HitTier? tier)
    {
        using var b = new BattleWorld();
        Services.For(b.World).Register(new BattleOptions { AudioOffsetMs = offsetMs });
        var judged = new List<Judgement>();
        b.View.Judged += judged.Add;

        // 500 units a second: 50 ms is 25 units.
        var arrow = Rising(b, 5, y, 500);
        b.View.OnControlPVPButtonClicked(5);

        Assert.Equal(hit, arrow.isCorrect);
        Assert.Equal(hit ? 1 : 0, b.View.MainStats.Hits);
        if (hit)
        {
            var j = Assert.Single(judged);
            Assert.Equal((true, tier), (j.MainSide, j.Tier));
            // The reported time is shifted as well: 130 units at 500 a second is 260 ms late, less
            // the 50 ms offset gives 210.
            Assert.Equal((y / 500 * 1000) - offsetMs, j.OffsetMs!.Value, 2);
        }
    }

    [Fact]
    public void An_arrow_counts_once_for_its_own_side_however_often_it_is_pressed()
    {
        using var b = new BattleWorld();
        // At 500 units a second, -30 is 60 ms early and 45 is 90 ms late, which are the means
        // expected below. Pressing lane 2 twice raises BossScore to 2 but leaves one hit in the
        // stats, so the mean is not weighted twice.
        Rising(b, 2, -30, 500);
        Rising(b, 6, 45, 500);
        b.View.OnControlPVPButtonClicked(2);
        b.View.OnControlPVPButtonClicked(2);
        b.View.OnControlPVPButtonClicked(6);

        // The rules still score the second press of the same arrow.
        Assert.Equal(2, b.View.BossScore);
        Assert.Equal((1, HitTier.Perfect, -60.0), (b.View.BossStats.Hits, HitTier.Perfect, b.View.BossStats.MeanOffsetMs));
        Assert.Equal((1, 0, 1, 90.0), (b.View.MainStats.Hits, b.View.MainStats.Perfect, b.View.MainStats.Great, b.View.MainStats.MeanOffsetMs));
    }

    [Fact]
    public void A_scripted_battle_counts_each_sides_hits_misses_and_longest_run()
    {
        using var b = new BattleWorld();
        b.Restart(BattleWorld.Silence(60));
        b.RunCountdown();

        // The right player presses each arrow as it reaches the target, but lets every fifth go by; the left player
        // never presses. The test keeps its own log of what it sees happen: an arrow gone unhit, then this frame's hits.
        var reached = 0;
        // Maps each arrow seen to whether its hit has been logged. An arrow still at false when it
        // disappears is logged as a miss.
        var correct = new Dictionary<DirectionItem, bool>();
        var events = new List<bool>();
        b.Host.RunUntil(
            () =>
            {
                // Departed arrows are handled before this frame's hits, which fixes the order of
                // events that the longest run depends on. The walk is over a copy because entries
                // are removed on the way.
                foreach (var (a, wasHit) in correct.ToList())
                {
                    if ((a.SceneObject.IsDestroyed || a.SceneObject.IsDestroyPending) && !wasHit)
                    {
                        events.Add(false);
                        correct.Remove(a);
                    }
                }

                for (var lane = 4; lane < 8; lane++)
                {
                    foreach (var a in b.Arrows(lane))
                    {
                        if (a.SceneObject.LocalPosition.Y >= 0 && !a.isCorrect && correct.TryAdd(a, false) && ++reached % 5 != 0)
                        {
                            b.View.OnControlPVPButtonClicked(lane);
                        }
                    }
                }

                for (var lane = 4; lane < 8; lane++)
                {
                    foreach (var a in b.Arrows(lane))
                    {
                        // The stored flag lets a hit be logged once, although the arrow stays
                        // correct over the following frames.
                        if (a.isCorrect && (!correct.TryGetValue(a, out var was) || !was))
                        {
                            correct[a] = true;
                            events.Add(true);
                        }
                        else
                        {
                            correct.TryAdd(a, false);
                        }
                    }
                }

                // The run also stops if the battle ends early; the check on the count below then
                // reports how many were judged.
                return events.Count >= 30 || !b.View.isPlaying;
            },
            70,
            "thirty arrows of the right player to be judged");

        var main = b.View.MainStats;
        Assert.True(events.Count >= 30, $"{events.Count} judged");
        Assert.Equal(events.Count(h => h), main.Hits);
        Assert.Equal(events.Count(h => !h), main.Misses);
        var longest = 0;
        var current = 0;
        foreach (var hit in events)
        {
            // A miss sets the run back to zero, so hit, hit, miss, hit has a longest run of 2.
            current = hit ? current + 1 : 0;
            longest = Math.Max(longest, current);
        }

        Assert.True(main.Misses > 0);
        Assert.Equal(longest, main.MaxCombo);
        Assert.Equal((double)main.Hits / (main.Hits + main.Misses), main.Accuracy, 6);
        Assert.Equal(main.Hits, main.Perfect + main.Great + main.Good);
        Assert.Equal(0, b.View.BossStats.Hits);
        // The left side never presses, so its misses should keep pace with the right side's arrow
        // count; two either way allows for arrows still on their way when the run stops.
        Assert.InRange(b.View.BossStats.Misses, main.Arrows - 2, main.Arrows + 2);
    }
}
