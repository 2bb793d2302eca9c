/*
 * Checks SetFrozen by stepping a HeadlessHost and comparing what moved: component ticks, routine
 * waits, tweens and the music position. A freeze is only requested by SetFrozen and takes hold at
 * the next Step, so FrozenInHierarchy read in between still gives the old state. It covers the
 * whole subtree, including children attached while it lasts, and leaves objects outside it
 * running.
 */
namespace TugBeat.Engine.Tests;

/// <summary>A frozen object stands still in every clock the game reads, and goes on from the same point when thawed.</summary>
public sealed class FreezeTests
{
    /// <summary>
    /// Waits once in real and once in game time and logs the frame in which each wait ends, so a
    /// freeze that missed either clock would show as a wrong frame number.
    /// </summary>
    private sealed class Timed : Component
    {
        public List<string> Log { get; } = [];

        protected internal override void OnStart()
        {
            StartRoutine(Steps());
        }

        private IEnumerator<Wait> Steps()
        {
            yield return Wait.RealSeconds(0.5);
            Log.Add($"real@{World.Time.FrameCount}");
            yield return Wait.Seconds(0.5);
            Log.Add($"game@{World.Time.FrameCount}");
        }
    }

    [Fact]
    public void Ticks_routines_tweens_and_sound_of_a_frozen_subtree_stop_and_resume_where_they_were()
    {
        // The same story twice: once straight through, once frozen for 30 frames from frame 10.
        (List<string> Log, int Ticks, float Y, double Music) Run(bool pause)
        {
            using var host = new HeadlessHost();
            var root = host.Spawn("Battle");
            var child = new SceneObject("Arrow");
            child.SetParent(root);
            var probe = new LifeProbe();
            var timed = new Timed();
            // Four seconds of sound outlast the longest run, 100 frames or about 1.7 seconds, so
            // the music cannot end before its position is read.
            var music = new AudioSource { clip = AudioClip.FromPcm("m", new float[AudioMixer.OutputRate * 4], AudioMixer.OutputRate, 1) };
            child.AddComponent(probe);
            child.AddComponent(timed);
            child.AddComponent(music);
            host.Step();
            music.Play();
            host.World.Tweens.MoveLocalY(child, 100, 2);

            host.Step(9);
            if (pause)
            {
                root.SetFrozen(true);
                host.Step(30);
                root.SetFrozen(false);
            }

            host.Step(60);
            // The world's frame count goes on during a freeze, so the paused run logs real@61 and
            // game@91. Taking off the 30 frozen frames gives 31 and 61, which can be compared with
            // the straight run.
            var shift = pause ? 30 : 0;
            var log = timed.Log.Select(l => l.Split('@')[0] + "@" + (int.Parse(l.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture) - shift)).ToList();
            return (log, probe.Ticks, child.LocalPosition.Y, music.Voice!.PositionSeconds);
        }

        var straight = Run(pause: false);
        var paused = Run(pause: true);

        // The routine starts in frame 1, and each half second takes 30 frames: 1 + 30 = 31, then
        // 61.
        Assert.Equal(["real@31", "game@61"], straight.Log);
        Assert.Equal(straight.Log, paused.Log);
        Assert.Equal(straight.Ticks, paused.Ticks);
        Assert.Equal(straight.Y, paused.Y);
        Assert.Equal(straight.Music, paused.Music, 9);
    }

    [Fact]
    public void A_freeze_takes_effect_from_the_next_frame_and_reaches_children_added_later()
    {
        using var host = new HeadlessHost();
        var root = host.Spawn("Battle");
        var probe = new LifeProbe();
        root.AddComponent(probe);
        host.Step();

        root.SetFrozen(true);
        Assert.False(root.FrozenInHierarchy);
        host.Step();
        Assert.True(root.FrozenInHierarchy);
        var ticks = probe.Ticks;

        var late = new SceneObject("Late");
        late.SetParent(root);
        var lateProbe = new LifeProbe();
        late.AddComponent(lateProbe);
        host.Step(3);

        Assert.Equal(ticks, probe.Ticks);
        // Its parent was frozen before it joined, so it must not get even a first tick.
        Assert.Equal(0, lateProbe.Ticks);
        Assert.True(late.FrozenInHierarchy);

        // Only the parent was ever frozen, so leaving it is enough to thaw the child at the next
        // step.
        late.SetParent(null);
        host.Step();
        Assert.False(late.FrozenInHierarchy);
        Assert.Equal(1, lateProbe.Ticks);
    }

    [Fact]
    public void Objects_outside_the_frozen_one_go_on()
    {
        using var host = new HeadlessHost();
        var frozen = host.Spawn("Battle", new LifeProbe());
        var menu = host.Spawn("Pause", new LifeProbe());
        host.Step();
        frozen.SetFrozen(true);
        host.Step(5);

        // One shared frame before the freeze plus five after it; the frozen probe keeps only the
        // first.
        Assert.Equal(6, menu.GetComponent<LifeProbe>()!.Ticks);
        Assert.Equal(1, frozen.GetComponent<LifeProbe>()!.Ticks);
    }
}
