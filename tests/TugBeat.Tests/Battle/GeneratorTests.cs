using TugBeat.Engine;

namespace TugBeat.Tests.Battle;

/// <summary>
/// The two-player arrow generator, driven step by step without the clock: each step spawns one pair and returns the
/// real-time wait before the next.
/// </summary>
public class GeneratorTests
{
    private sealed record Step(int LeftLane, int RightLane, double Wait, float RiseTime);

    /// <summary>Runs a fresh generator for <paramref name="count"/> steps, noting which lanes each step filled.</summary>
    private static List<Step> Run(BattleWorld b, int count)
    {
        var v = b.View;
        v.isPlaying = true;
        using var steps = v.RandomPVPDirection();
        var result = new List<Step>();
        for (var n = 0; n < count; n++)
        {
            var before = v.lsTransPVPSpawns.Select(l => l.ChildCount).ToArray();
            Assert.True(steps.MoveNext());
            var filled = Enumerable.Range(0, 8).Where(l => v.lsTransPVPSpawns[l].ChildCount > before[l]).ToArray();
            Assert.Equal(2, filled.Length);
            Assert.Equal(WaitKind.RealSeconds, steps.Current.Kind);
            var newest = v.lsTransPVPSpawns[filled[0]];
            var rise = newest.GetChild(newest.ChildCount - 1).GetComponent<DirectionItem>()!.timerDestroy;
            result.Add(new Step(filled[0], filled[1], steps.Current.Duration, rise));
            if (n % 200 == 199)
            {
                v.OnClearAllArrow();
                b.Host.Step();
            }
        }

        v.OnClearAllArrow();
        b.Host.Step();
        return result;
    }

    [Fact]
    public void Every_arrow_comes_as_a_pair_in_one_direction_on_both_sides()
    {
        using var b = new BattleWorld();
        var steps = Run(b, 60);
        Assert.All(steps, s => Assert.Equal(s.LeftLane + 4, s.RightLane));
        Assert.All(steps, s => Assert.InRange(s.LeftLane, 0, 3));
        Assert.Equal(4, steps.Select(s => s.LeftLane).Distinct().Count());

        // Both arrows of a pair stand under their buttons, well below the screen.
        var v = b.View;
        v.isPlaying = true;
        using var one = v.RandomPVPDirection();
        one.MoveNext();
        for (var lane = 0; lane < 8; lane++)
        {
            foreach (var arrow in b.Arrows(lane))
            {
                Assert.Equal(v.lsImgPVPDirections[lane].SceneObject.Position.X, arrow.SceneObject.Position.X, 3);
                Assert.Equal(-GameplayView.H - 1000, arrow.SceneObject.AnchoredPosition.Y, 3);
            }
        }
    }

    [Fact]
    public void The_pace_quickens_down_to_its_floors_and_stays_there()
    {
        using var b = new BattleWorld();
        var steps = Run(b, 600);

        Assert.Equal(6.6f, steps[0].RiseTime, 4);
        Assert.All(steps, s => Assert.True(s.RiseTime >= 2 - 1e-4, $"rise time {s.RiseTime}"));
        Assert.All(steps, s => Assert.True(s.Wait >= GameplayView.MIN_TIMER_SPAWN - 1e-6, $"wait {s.Wait}"));

        // The rise only ever gets faster, 0.2 s a step.
        for (var i = 1; i < steps.Count; i++)
        {
            var drop = steps[i - 1].RiseTime - steps[i].RiseTime;
            Assert.True(Math.Abs(drop) < 1e-4 || Math.Abs(drop - 0.2f) < 1e-4, $"rise {steps[i - 1].RiseTime} then {steps[i].RiseTime}");
        }

        // Long into a battle both floors hold: every arrow rises in 2 s and every wait is 0.2 s.
        Assert.All(steps.Skip(400), s => Assert.Equal(2f, s.RiseTime, 4));
        Assert.All(steps.Skip(400), s => Assert.Equal(GameplayView.MIN_TIMER_SPAWN, s.Wait, 5));
    }

    /// <summary>
    /// Early in a battle the pause after a group is longer than 0.2 s, so the follow-ups (0.2 s apart) can be told
    /// from new groups: a group is a run of 0.2 s waits ended by a longer one.
    /// </summary>
    [Fact]
    public void Follow_ups_come_with_chances_of_21_then_11_then_6_in_100()
    {
        using var b = new BattleWorld(seed: 7);
        var chains = new List<int>();
        for (var battle = 0; battle < 60; battle++)
        {
            var followUps = 0;
            var direction = -1;
            foreach (var s in Run(b, 60))
            {
                if (followUps == 0)
                {
                    direction = s.LeftLane;
                }

                // A follow-up repeats its group's direction.
                Assert.Equal(direction, s.LeftLane);
                if (Math.Abs(s.Wait - GameplayView.MIN_TIMER_SPAWN) < 1e-6)
                {
                    followUps++;
                    continue;
                }

                Assert.True(s.Wait > 0.24, $"a pause of {s.Wait} s this early");
                chains.Add(followUps);
                followUps = 0;
            }
        }

        double AtLeast(int n) => chains.Count(c => c >= n);
        Assert.True(chains.Count > 2500, $"{chains.Count} groups");
        Assert.InRange(AtLeast(1) / chains.Count, 0.18, 0.24);
        Assert.InRange(AtLeast(2) / AtLeast(1), 0.07, 0.15);
        Assert.InRange(AtLeast(3) / AtLeast(2), 0.0, 0.2);
    }
}
