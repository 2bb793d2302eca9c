namespace TugBeat.Engine.Tests;

/// <summary>
/// A component that opts into its template's pool: it records its hooks as "hook@frame" in a log that stays with
/// the component from life to life (the test's view of it), and holds a template value and a value of its own.
/// </summary>
internal sealed class PoolProbe : Component, IRecyclable
{
    /// <summary>Set by the template.</summary>
    public int count;

    /// <summary>Changed by the test during a life; a new copy has 0.</summary>
    public int changed;

    /// <summary>Destroyed by this probe's destroy hook, at the end of the same frame.</summary>
    public SceneObject? alsoDestroy;

    public List<string> Log { get; } = [];

    private long Frame => SceneObjectOrNull?.World?.Time.FrameCount ?? -1;

    void IRecyclable.ResetForReuse()
    {
        changed = 0;
        alsoDestroy = null;
    }

    protected internal override void OnCreate() => Log.Add($"create@{Frame}");

    protected internal override void OnEnable() => Log.Add($"enable@{Frame}");

    protected internal override void OnStart() => Log.Add($"start@{Frame}");

    protected internal override void Tick() => Log.Add($"tick@{Frame}");

    protected internal override void OnDisable() => Log.Add($"disable@{Frame}");

    protected internal override void OnDestroyed()
    {
        Log.Add($"destroyed@{Frame}");
        alsoDestroy?.Destroy();
    }
}
