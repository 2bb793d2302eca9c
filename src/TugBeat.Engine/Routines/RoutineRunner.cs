/*
 * Start runs a routine's first step at once, and ResumeAll runs later ones as their waits end.
 * Stopping only marks a routine done. The list shrinks solely in ResumeAll's closing sweep, so
 * indexes hold while steps start or stop others.
 */
namespace TugBeat.Engine;

/// <summary>Keeps the world's routines and resumes them once per frame, after the frame ticks.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> running = [];

    internal RoutineRunner(World world)
    {
        this.world = world;
    }

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        // Listed before its first step, so that a StopAll made inside that step finds it.
        running.Add(routine);
        try
        {
            routine.Advance(world);
        }
        catch (Exception ex)
        {
            world.ReportException(ex, owner, "routine step");
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        // By index, since disposing a routine can run finally blocks that start another.
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].Owner == owner)
            {
                running[i].Stop();
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started meanwhile wait for the next frame.</summary>
    internal void ResumeAll()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone)
            {
                continue;
            }

            if (r.Owner.IsFrozen)
            {
                // With a GameStep of 0.02, a game-time wait due at 5.00 moves to 5.02.
                r.Postpone(world.Time.GameStep, world.Time.RealStep);
                continue;
            }

            try
            {
                if (r.IsReady(world))
                {
                    r.Advance(world);
                }
            }
            catch (Exception ex)
            {
                // A throwing Until predicate leaves the routine unfinished; unstopped, it would be
                // tested again next frame.
                r.Stop();
                world.ReportException(ex, r.Owner, "routine step");
            }
        }

        running.RemoveAll(static r => r.IsDone);
    }
}
