/*
 * Checks the wording of the key hints and how long they stay. The first test turns lane arrays
 * straight into text. The second rebinds the left side, restarts the battle, then steps frame by
 * frame from the end of the countdown until the hints go, comparing each visible text with every
 * arrow's rectangle.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Battle;

/// <summary>The key hints over each player's lanes in a two-player battle: the keys as bound, and gone before arrows reach them.</summary>
public sealed class KeyHintsTests
{
    /// <summary>
    /// Arrays are in lane order: down, left, right, up. The hint reads indexes 3, 1, 0, 2, so S, A,
    /// D, W becomes W A S D. The four arrow keys share one name, but a single replaced key makes
    /// all four be named.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.S, Key.A, Key.D, Key.W }, "W A S D")]
    [InlineData(new[] { Key.Down, Key.Left, Key.Right, Key.Up }, "ARROW KEYS")]
    [InlineData(new[] { Key.K, Key.J, Key.L, Key.I }, "I J K L")]     // read up, left, down, right as W A S D is
    [InlineData(new[] { Key.Down, Key.Left, Key.Right, Key.Space }, "SPACE LEFT DOWN RIGHT")]
    public void A_sides_keys_read_as_a_player_reads_them(Key[] lanes, string hint) => Assert.Equal(hint, KeyBindings.Hint(lanes));

    [Fact]
    public void The_hints_name_the_bound_keys_through_the_countdown_and_fade_before_any_arrow_rises_into_them()
    {
        using var b = new BattleWorld(seed: 3);
        var keys = KeyBindings.Defaults;
        foreach (var (lane, key) in new[] { (0, Key.K), (1, Key.J), (2, Key.L), (3, Key.I) })
        {
            keys = keys.Rebind(BindingGroup.Left, lane, key, out _)!;
        }

        PlayerSettings.For(b.World).SetKeys(keys);
        b.Restart();
        var hints = b.View.goPVPHints!;
        var texts = hints.GetComponentsInChildren<Text>();
        Assert.True(hints.ActiveInHierarchy);
        // Sorting makes the check independent of the order in which the components are found.
        Assert.Equal(["PLAYER 1   I J K L", "PLAYER 2   ARROW KEYS"], texts.Select(t => t.text).Order());

        b.RunCountdown();
        Assert.True(hints.ActiveInHierarchy, "the hints went with the countdown, before a player could read them after GO");
        var go = b.World.Time.RealTime;
        var risen = 0;
        while (hints.ActiveInHierarchy)
        {
            // Time is counted from the end of the countdown; the 0.1 s is slack for frame steps.
            Assert.True(b.World.Time.RealTime - go < GameplayView.HintStay + GameplayView.HintFade + 0.1, "the hints are still over the lanes");
            b.Host.Step();
            // A fully faded text cannot be covered, and the last step may have hidden the hints,
            // so both cases are skipped.
            foreach (var text in texts.Where(t => t.color.A > 0 && hints.ActiveInHierarchy))
            {
                var hint = text.SceneObject.WorldRect;
                for (var lane = 0; lane < 8; lane++)
                {
                    foreach (var arrow in b.Arrows(lane))
                    {
                        // Counts comparisons rather than arrows: one arrow adds to it for each
                        // visible text in each frame.
                        risen++;
                        var a = arrow.SceneObject.WorldRect;
                        var overlap = a.Min.X < hint.Min.X + hint.Size.X && hint.Min.X < a.Min.X + a.Size.X
                            && a.Min.Y < hint.Min.Y + hint.Size.Y && hint.Min.Y < a.Min.Y + a.Size.Y;
                        Assert.False(overlap, $"an arrow of lane {lane} crossed the hint \"{text.text}\"");
                    }
                }
            }
        }

        Assert.True(risen > 0, "no arrow rose while the hints faded, so the check saw nothing");
    }
}
