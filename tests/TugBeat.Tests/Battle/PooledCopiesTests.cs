using System.Reflection;
using TugBeat.Engine;

namespace TugBeat.Tests.Battle;

/// <summary>
/// Arrows and combo popups come back from their templates' pools: a reused one must be a new one to every rule, so
/// a seeded battle plays, reports and sounds the same, byte for byte, with the pools on and off.
/// </summary>
public sealed class PooledCopiesTests : IDisposable
{
    /// <summary>
    /// The new GUID gives each test instance its own folder, so runs at the same time cannot
    /// overwrite each other's recordings.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-pool-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Cleaning up is best effort. The field-by-field test writes nothing here, and the
            // DirectoryNotFoundException that follows is an IOException, so it is swallowed too.
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Two seeded two-player battles played by the bot: their report lines, the recorded sound, and how many copies were reused.</summary>
    private (string Report, byte[] Sound, int Reused) Play(bool pooling)
    {
        var wav = Path.Combine(dir, pooling ? "pooled.wav" : "plain.wav");
        var options = new LaunchOptions
        {
            Headless = true,
            DataDir = Path.Combine(dir, pooling ? "pooled" : "plain"),
            Seed = 3,
            Battle = "pvp",
            Autoplay = "pvp",
            Battles = 2,
            RecordAudio = wav,
        };
        var report = new StringWriter();
        var reused = 0;
        using (var runner = new GameRunner(options, new HeadlessPlatform()))
        {
            // Pooling is set before Boot so that no copy is taken under the other setting.
            runner.World.Templates.Pooling = pooling;
            Assert.True(Program.ApplyAudioOptions(runner.World, options));
            runner.Boot();
            BattleCommand.Attach(runner, report);
            // The stop condition is read after Attach and then wrapped: the count is taken at each
            // check, and the earlier condition still decides when the run ends.
            var stop = runner.StopWhen!;
            runner.StopWhen = () =>
            {
                reused += CountReused(runner.World);
                return stop();
            };
            runner.Run();
            // Recording has to stop before the file is read back below, or the sound could be
            // incomplete.
            runner.World.Audio.StopRecording();
            Assert.Empty(runner.World.Errors);
        }

        return (report.ToString(), File.ReadAllBytes(wav), reused);
    }

    // Arrows in the lanes and popups over the stage that are a later life of a pooled copy.
    private static int CountReused(World world)
    {
        // A check can come while no stage or battle view exists, and then there is nothing to
        // count.
        if (GameManager.instance is not { } stage || stage.gameplayView is not { } view)
        {
            return 0;
        }

        var n = 0;
        foreach (var lane in view.lsTransPVPSpawns)
        {
            for (var i = 0; i < lane.ChildCount; i++)
            {
                // Generation is 0 in a copy's first life and rises with reuse. A reused arrow is
                // counted again at each check it lives through, so the total is of arrow frames,
                // not of arrows.
                n += lane.GetChild(i).Generation > 0 ? 1 : 0;
            }
        }

        for (var i = 0; i < stage.transCombo.ChildCount; i++)
        {
            n += stage.transCombo.GetChild(i).Generation > 0 ? 1 : 0;
        }

        return n;
    }

    [Fact]
    public void A_seeded_battle_reports_and_sounds_the_same_with_and_without_pooled_arrows_and_popups()
    {
        var plain = Play(pooling: false);
        var pooled = Play(pooling: true);

        // The report has one line for each battle, so two lines show that both were played to
        // their end.
        Assert.Equal(2, plain.Report.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(0, plain.Reused);
        // Without this floor the comparison below could pass with the pool never used.
        Assert.True(pooled.Reused > 1000, $"only {pooled.Reused} arrow or popup frames were of a reused copy");
        Assert.Equal(plain.Report, pooled.Report);
        Assert.Equal(plain.Sound.Length, pooled.Sound.Length);
        // The spans are compared as one true or false, because a failed collection assert on a
        // whole recording would be slow and unreadable.
        Assert.True(plain.Sound.AsSpan().SequenceEqual(pooled.Sound), "the recorded sound differs");
    }

    [Theory]
    [InlineData("Templates/Direction", true)]
    [InlineData("Templates/Combo", false)]
    public void A_reused_copy_holds_what_a_new_copy_holds_in_every_field(string template, bool underLane)
    {
        using var b = new BattleWorld();
        var parent = underLane ? b.View.lsTransPVPSpawns[5] : b.Stage.transCombo;
        SceneObject Take()
        {
            // The same draws for each copy: a popup draws its picture (from the stage's cosmetic draws) as it is made.
            b.World.Random.Reseed(7);
            b.Stage.Cosmetic.Reseed(7);
            var o = b.World.Templates.Take(template, parent);
            if (o.GetComponent<DirectionItem>() is { } arrow)
            {
                o.AnchoredPosition = new System.Numerics.Vector2(0, -GameplayView.H - 1000);
                arrow.OnSetup(b.View.lsSpriteDirections[2], b.View, 0.5f, false, true);
            }

            return o;
        }

        // A first life that changes everything it can: hit, frozen with its parent, faded, then destroyed.
        var first = Take();
        first.GetComponent<DirectionItem>()?.SetCorrect();
        b.Host.StepSeconds(0.45);
        parent.SetFrozen(true);
        b.Host.Step(2);
        parent.SetFrozen(false);
        b.Host.Step();
        first.Destroy();
        b.Host.Step();
        Assert.True(first.IsDestroyed);

        var again = Take();
        Assert.Same(first, again);
        Assert.Equal(1, again.Generation);
        b.World.Templates.Pooling = false;
        var fresh = Take();
        Assert.NotSame(again, fresh);

        // Side by side from the same frame on, the two must read alike in every field, frame after frame.
        for (var frame = 0; frame < 50; frame++)
        {
            AssertAlike(fresh, again, $"frame {frame}");
            b.Host.Step();
        }
    }

    /// <summary>
    /// Reduces a tween to its elapsed time and end points. A finished tween, a missing one and a
    /// delegate all give null, so a copy that still holds a finished tween equals one that holds
    /// none.
    /// </summary>
    private static (float, System.Numerics.Vector3, System.Numerics.Vector3)? Running(object? tween) =>
        tween is Tween { IsDone: false } t ? (t.Elapsed, t.From, t.To) : null;

    private static void AssertAlike(SceneObject fresh, SceneObject reused, string when)
    {
        Assert.Equal(fresh.IsDestroyed, reused.IsDestroyed);
        if (fresh.IsDestroyed)
        {
            return;
        }

        Assert.Equal(fresh.Name, reused.Name);
        Assert.Equal(fresh.ActiveInHierarchy, reused.ActiveInHierarchy);
        Assert.Equal(fresh.FrozenInHierarchy, reused.FrozenInHierarchy);
        Assert.Equal(fresh.IsRect, reused.IsRect);
        Assert.Equal(fresh.AnchorMin, reused.AnchorMin);
        Assert.Equal(fresh.AnchorMax, reused.AnchorMax);
        Assert.Equal(fresh.Pivot, reused.Pivot);
        Assert.Equal(fresh.SizeDelta, reused.SizeDelta);
        Assert.Equal(fresh.AnchoredPosition, reused.AnchoredPosition);
        Assert.Equal(fresh.LocalScale, reused.LocalScale);
        Assert.Equal(fresh.LocalPosition, reused.LocalPosition);
        Assert.Equal(fresh.WorldRect, reused.WorldRect);
        Assert.Equal(fresh.Components.Count, reused.Components.Count);
        for (var i = 0; i < fresh.Components.Count; i++)
        {
            var (a, c) = (fresh.Components[i], reused.Components[i]);
            Assert.Equal(a.GetType(), c.GetType());
            Assert.Equal(a.Enabled, c.Enabled);
            Assert.Equal(a.IsCreated, c.IsCreated);
            for (var t = a.GetType(); t != typeof(Component); t = t.BaseType!)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var (va, vc) = (f.GetValue(a), f.GetValue(c));
                    var what = $"{t.Name}.{f.Name} at {when}";
                    if (f.FieldType == typeof(Tween) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                    {
                        // What each copy keeps of its own: its tweens (alike while they run) and their completions.
                        Assert.Equal(Running(va), Running(vc));
                        continue;
                    }

                    switch (va)
                    {
                        case SceneObject o:
                            Assert.True(o == fresh ? vc == reused : vc == o, what);
                            break;
                        case Component own when own.SceneObject == fresh:
                            Assert.True(vc is Component oc && oc.SceneObject == reused && oc.GetType() == own.GetType(), what);
                            break;
                        case Note n:
                            // Each copy shows a note of its own, placed alike.
                            Assert.True(vc is Note m && (n.SpawnTime, n.Time, n.Rise, n.Direction, n.Kind, n.IsHit, n.IsLive) == (m.SpawnTime, m.Time, m.Rise, m.Direction, m.Kind, m.IsHit, m.IsLive), what);
                            break;
                        case System.Collections.IList list:
                            Assert.Equal(list.Cast<object>(), ((System.Collections.IList)vc!).Cast<object>());
                            break;
                        default:
                            Assert.True(Equals(va, vc), $"{what}: {va} against {vc}");
                            break;
                    }
                }
            }
        }
    }
}
