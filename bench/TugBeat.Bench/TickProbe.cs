using TugBeat.Engine;

namespace TugBeat.Bench;

/// <summary>
/// Lets the plain-loop baseline call the per-frame work the way the engine calls a tick hook: through the base
/// type, a virtual call the compiler cannot inline.
/// </summary>
public abstract class BenchBehaviour : Component
{
    public abstract void Work();
}

/// <summary>
/// A component with a small, fixed amount of work per frame, the kind an arrow or a counter does; some also
/// run an endless routine. The baselines call <see cref="Work"/>, so both sides run the same body.
/// </summary>
public sealed class TickProbe : BenchBehaviour, IRecyclable
{
    private float position;
    private float velocity = 1;

    /// <summary>Negative: no routine; 0: a routine that waits a frame; above 0: one that waits that many game seconds.</summary>
    public double routineSeconds = -1;

    public float Position => position;

    public long RoutineSteps { get; private set; }

    public override void Work()
    {
        position += velocity * (1f / 60);
        if (position > 10)
        {
            velocity = -1;
        }
        else if (position < 0)
        {
            velocity = 1;
        }
    }

    void IRecyclable.ResetForReuse()
    {
        position = 0;
        velocity = 1;
        routineSeconds = -1;
        RoutineSteps = 0;
    }

    protected override void OnStart()
    {
        if (routineSeconds >= 0)
        {
            StartRoutine(Run());
        }
    }

    protected override void Tick() => Work();

    private IEnumerator<Wait> Run()
    {
        while (true)
        {
            RoutineSteps++;
            yield return routineSeconds > 0 ? Wait.Seconds(routineSeconds) : Wait.Frame;
        }
    }
}
