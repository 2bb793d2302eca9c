namespace TugBeat.Engine;

/// <summary>A running routine: steps separated by waits, owned by the component that started it.</summary>
public sealed class Routine : IAsyncOperation
{
    private IEnumerator<Wait>? steps;

    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run its last step or was stopped.</summary>
    public bool IsDone => steps == null;

    internal Wait Current { get; private set; }

    internal long WaitFrame { get; private set; }

    internal double WaitUntilTime { get; private set; }

    public void Stop()
    {
        if (steps != null)
        {
            var s = steps;
            steps = null;
            s.Dispose();
        }
    }

    /// <summary>Runs one step. Returns false when the routine has finished.</summary>
    internal bool Advance(World world)
    {
        if (steps == null)
        {
            return false;
        }

        bool more;
        try
        {
            more = steps.MoveNext();
        }
        catch
        {
            steps = null;
            throw;
        }

        if (!more || steps == null)
        {
            Stop();
            return false;
        }

        Current = steps.Current;
        WaitFrame = world.Time.FrameCount;
        WaitUntilTime = Current.Kind switch
        {
            WaitKind.GameSeconds => world.Time.GameTime + Current.Duration,
            WaitKind.RealSeconds => world.Time.RealTime + Current.Duration,
            _ => 0,
        };
        return true;
    }

    /// <summary>Pushes a timed wait back by a frame spent frozen, so that it ends as long after the thaw as it had left.</summary>
    internal void Postpone(double gameSeconds, double realSeconds)
    {
        if (Current.Kind == WaitKind.GameSeconds)
        {
            WaitUntilTime += gameSeconds;
        }
        else if (Current.Kind == WaitKind.RealSeconds)
        {
            WaitUntilTime += realSeconds;
        }
    }

    /// <summary>Whether the wait is over; no wait ends in the frame it began.</summary>
    internal bool IsReady(World world)
    {
        if (world.Time.FrameCount <= WaitFrame)
        {
            return false;
        }

        return Current.Kind switch
        {
            WaitKind.Frame => true,
            WaitKind.GameSeconds => world.Time.GameTime >= WaitUntilTime - 1e-9,
            WaitKind.RealSeconds => world.Time.RealTime >= WaitUntilTime - 1e-9,
            WaitKind.Until => Current.Predicate!(),
            WaitKind.Operation => Current.Operation!.IsDone,
            _ => true,
        };
    }
}
