/*
 * Drives coroutine-style routines on LifeProbe components through a headless host, one Step per
 * frame, and checks when they start, resume and end. StartRoutine runs the iterator up to its
 * first yield at once; later steps run in a resume pass that comes after the component ticks of a
 * frame. Most tests count steps or record frame numbers, so the expected figures include that
 * immediate first step. Routines end by finishing, throwing, being stopped, or having their object
 * or one of its parents hidden.
 */
namespace TugBeat.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Read afresh at each use, so a routine records the frame it is running in; it is 0 until the
    /// first Step.
    /// </summary>
    private long Frame => host.World.Time.FrameCount;

    [Fact]
    public void First_step_runs_inside_the_start_call_and_the_next_one_a_frame_later()
    {
        var probe = new LifeProbe();
        host.Spawn("Holder", probe);
        var steps = new List<long>();

        IEnumerator<Wait> Run()
        {
            steps.Add(Frame);
            yield return Wait.Frame;
            steps.Add(Frame);
            yield return Wait.Frame;
            steps.Add(Frame);
        }

        var routine = probe.StartRoutine(Run());
        // No frame has run yet, so the entry for frame 0 can only come from inside StartRoutine.
        Assert.Equal([0L], steps);
        Assert.False(routine.IsDone);

        host.Step();
        Assert.Equal([0L, 1L], steps);
        // This resume adds the third entry and then runs off the end of the iterator, which is
        // what makes IsDone true without a further frame.
        host.Step();
        Assert.Equal([0L, 1L, 2L], steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_started_from_a_tick_does_not_resume_in_that_same_frame()
    {
        var steps = new List<long>();
        var probe = new LifeProbe();

        IEnumerator<Wait> Run()
        {
            steps.Add(Frame);
            yield return Wait.Frame;
            steps.Add(Frame);
        }

        probe.OnTick = p =>
        {
            // LifeProbe raises Ticks before it calls OnTick, so 1 means the first tick. Without
            // this test each tick would start another routine and add extra entries.
            if (p.Ticks == 1)
            {
                p.StartRoutine(Run());
            }
        };
        host.Spawn("Holder", probe);

        host.Step();
        // The tick of frame 1 starts the routine and its first step runs there. If the resume pass
        // of that frame also picked it up, the list would already read 1, 1.
        Assert.Equal([1L], steps);
        host.Step();
        Assert.Equal([1L, 2L], steps);
    }

    [Theory]
    [InlineData("real hitch", 5.0, 0.0, false, true)]
    [InlineData("game hitch", 0.0, 5.0, true, false)]
    [InlineData("both", 5.0, 5.0, true, true)]
    public void Game_and_real_waits_follow_their_own_clock(string why, double realHitch, double gameHitch, bool gameWaitEnds, bool realWaitEnds)
    {
        var probe = new LifeProbe();
        host.Spawn("Holder", probe);
        var gameDone = false;
        var realDone = false;

        IEnumerator<Wait> WaitGame()
        {
            yield return Wait.Seconds(2);
            gameDone = true;
        }

        IEnumerator<Wait> WaitReal()
        {
            yield return Wait.RealSeconds(2);
            realDone = true;
        }

        probe.StartRoutine(WaitGame());
        probe.StartRoutine(WaitReal());
        // A 5 s hitch is well past the 2 s wait, while an ordinary frame is far below it, so one
        // Step ends just the waits whose clock was pushed.
        host.Clock.HitchReal(realHitch);
        host.Clock.HitchGame(gameHitch);
        host.Step();

        Assert.True(gameWaitEnds == gameDone, $"{why}: game wait over = {gameDone}");
        Assert.True(realWaitEnds == realDone, $"{why}: real wait over = {realDone}");
        // Apart from the hitches both clocks advance equally, so their gap is the difference of
        // the two: 5 for the real hitch, -5 for the game hitch and 0 for both.
        Assert.Equal(realHitch - gameHitch, host.World.Time.RealTime - host.World.Time.GameTime, 9);

        // The other wait still ends once its own clock has run 2 s.
        host.StepSeconds(2.05);
        Assert.True(gameDone && realDone, why);
    }

    [Fact]
    public void A_game_seconds_wait_ends_at_the_first_frame_its_time_is_reached()
    {
        var probe = new LifeProbe();
        host.Spawn("Holder", probe);
        // A negative value cannot be a game time here, so it marks a routine that has not resumed.
        double resumedAt = -1;

        IEnumerator<Wait> Run()
        {
            yield return Wait.Seconds(0.5);
            resumedAt = host.World.Time.GameTime;
        }

        probe.StartRoutine(Run());
        // The 30th frame reaches 0.5 s, which makes a frame 1/60 s. After 29 frames the clock
        // stands at about 0.483 s, so the wait must still hold.
        host.Step(29);
        Assert.Equal(-1, resumedAt);
        host.Step();
        Assert.Equal(0.5, resumedAt, 6);
    }

    [Fact]
    public void Deactivating_a_parent_ends_the_routines_below_it_and_reactivating_does_not_revive_them()
    {
        var parent = host.Spawn("Parent");
        var child = new SceneObject("Child");
        child.SetParent(parent);
        var grandchild = new SceneObject("Grandchild");
        grandchild.SetParent(child);
        var onChild = child.AddComponent<LifeProbe>();
        var onGrandchild = grandchild.AddComponent<LifeProbe>();
        var count = 0;

        IEnumerator<Wait> Count()
        {
            while (true)
            {
                count++;
                yield return Wait.Frame;
            }
        }

        var r1 = onChild.StartRoutine(Count());
        var r2 = onGrandchild.StartRoutine(Count());
        host.Step(3);
        // Each of the two routines counts once when started and once in each of the three frames,
        // which gives 8.
        Assert.Equal(2 + (2 * 3), count);

        // The routines are done as soon as this call returns, with no Step in between, and the
        // change reaches the grandchild as well as the direct child.
        parent.SetActive(false);
        Assert.True(r1.IsDone);
        Assert.True(r2.IsDone);
        host.Step(3);
        parent.SetActive(true);
        host.Step(3);

        // The count is still 8 after three hidden and three visible frames. The empty routine list
        // shows that the ended routines were also dropped by the world, not just skipped.
        Assert.Equal(8, count);
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void A_routine_of_a_disabled_component_still_ends_when_its_object_is_hidden()
    {
        var holder = host.Spawn("Holder");
        var probe = holder.AddComponent<LifeProbe>();
        // Disabling the component neither prevents a start nor pauses the routine: it counts once
        // at the start and once in the next frame. Hiding the object is what ends it, so the total
        // stays at 2.
        probe.Enabled = false;
        var steps = 0;

        IEnumerator<Wait> Count()
        {
            while (true)
            {
                steps++;
                yield return Wait.Frame;
            }
        }

        var routine = probe.StartRoutine(Count());
        host.Step();
        holder.SetActive(false);
        host.Step(3);

        Assert.True(routine.IsDone);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void A_waiting_routine_never_resumes_after_its_object_was_hidden_in_the_same_frame()
    {
        var holder = host.Spawn("Holder");
        var probe = holder.AddComponent<LifeProbe>();
        // The hider acts in its tick, which comes before the resume pass of the same frame. The
        // routine is due in that very frame, so it has to be ended by then and not merely at the
        // end of the frame.
        var hider = new LifeProbe { OnTick = _ => holder.SetActive(false) };
        var resumed = false;

        IEnumerator<Wait> Run()
        {
            yield return Wait.Frame;
            resumed = true;
        }

        probe.StartRoutine(Run());
        host.Spawn("Hider", hider);
        host.Step();

        Assert.False(resumed);
    }

    [Fact]
    public void StopAllRoutines_ends_only_that_components_routines()
    {
        var a = new LifeProbe();
        var b = new LifeProbe();
        host.Spawn("A", a);
        host.Spawn("B", b);
        var counts = new Dictionary<string, int> { ["a1"] = 0, ["a2"] = 0, ["b"] = 0 };

        IEnumerator<Wait> Count(string key)
        {
            while (true)
            {
                counts[key]++;
                yield return Wait.Frame;
            }
        }

        a.StartRoutine(Count("a1"));
        a.StartRoutine(Count("a2"));
        b.StartRoutine(Count("b"));
        host.Step();
        a.StopAllRoutines();
        host.Step(4);

        // Both routines of a counted at the start and in one frame, giving 2. The one of b went on
        // for four more frames, so it reaches 1 + 1 + 4 = 6.
        Assert.Equal(2, counts["a1"]);
        Assert.Equal(2, counts["a2"]);
        Assert.Equal(6, counts["b"]);
    }

    [Fact]
    public void A_routine_can_stop_its_own_component_routines_from_inside_a_step()
    {
        var probe = new LifeProbe();
        host.Spawn("Holder", probe);
        var after = false;

        IEnumerator<Wait> Run()
        {
            yield return Wait.Frame;
            // The stop arrives while this iterator is still executing, so its code runs on to the
            // next yield and is not resumed after that. The empty error list below shows that
            // stopping from within a step is not reported as a failure.
            probe.StopAllRoutines();
            yield return Wait.Frame;
            after = true;
        }

        var r = probe.StartRoutine(Run());
        host.Step(3);

        Assert.True(r.IsDone);
        Assert.False(after);
        Assert.Empty(host.World.Errors);
    }

    [Fact]
    public void Until_and_For_resume_at_the_first_frame_their_condition_holds()
    {
        var probe = new LifeProbe();
        host.Spawn("Holder", probe);
        var open = false;
        var order = new List<string>();

        IEnumerator<Wait> Gate()
        {
            yield return Wait.Until(() => open);
            order.Add($"gate@{Frame}");
        }

        IEnumerator<Wait> Follower(Routine other)
        {
            yield return Wait.For(other);
            order.Add($"follower@{Frame}");
        }

        var gate = probe.StartRoutine(Gate());
        // The start order matters: the follower waits on a routine that is already registered
        // ahead of it, which lets both finish in frame 4.
        probe.StartRoutine(Follower(gate));
        host.Step(3);
        Assert.Empty(order);

        // The condition captures the variable itself, so this change is seen when it is next
        // evaluated, in frame 4 after the three closed frames.
        open = true;
        host.Step();
        // The follower was started after the gate, so it sees the gate finish in the same resume pass.
        Assert.Equal(["gate@4", "follower@4"], order);
    }

    [Fact]
    public void A_throwing_step_ends_only_its_routine_and_is_reported()
    {
        var probe = new LifeProbe();
        host.Spawn("Holder", probe);
        var survivor = 0;

        IEnumerator<Wait> Boom()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("step failed");
        }

        IEnumerator<Wait> Steady()
        {
            while (true)
            {
                survivor++;
                yield return Wait.Frame;
            }
        }

        // The failing routine starts first, so its exception in frame 1 comes ahead of the steady
        // one in the resume pass. The steady one still counts once at the start and in all three
        // frames, giving 4.
        var bad = probe.StartRoutine(Boom());
        probe.StartRoutine(Steady());
        host.Step(3);

        Assert.True(bad.IsDone);
        Assert.Equal(4, survivor);
        // The exception goes to the world's error list instead of out of Step, as one entry that
        // carries both the message and the object's name.
        var error = Assert.Single(host.World.Errors);
        Assert.Contains("step failed", error, StringComparison.Ordinal);
        Assert.Contains("Holder", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_routine_cannot_start_on_a_hidden_object()
    {
        var holder = host.Spawn("Holder");
        var probe = holder.AddComponent<LifeProbe>();
        holder.SetActive(false);

        static IEnumerator<Wait> Never()
        {
            yield return Wait.Frame;
        }

        // The refusal is an exception thrown to the caller, not a routine that is already done or
        // an entry in the error list.
        var ex = Assert.Throws<InvalidOperationException>(() => probe.StartRoutine(Never()));
        Assert.Contains("Holder", ex.Message, StringComparison.Ordinal);
    }
}
