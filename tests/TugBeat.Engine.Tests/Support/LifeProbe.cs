namespace TugBeat.Engine.Tests;

/// <summary>
/// Records every lifecycle hook it receives as "tag:hook@frame" into a shared journal, and runs optional
/// actions from its tick, so a test can script what happens in which phase of a frame.
/// </summary>
internal sealed class LifeProbe : Component
{
    public LifeProbe(string tag, List<string> journal)
    {
        Tag = tag;
        Journal = journal;
    }

    public LifeProbe()
        : this("probe", [])
    {
    }

    public string Tag { get; }

    public List<string> Journal { get; }

    /// <summary>Runs inside the frame tick, after the tick is recorded.</summary>
    public Action<LifeProbe>? OnTick { get; set; }

    /// <summary>Runs inside the destroy hook, after it is recorded.</summary>
    public Action<LifeProbe>? OnGone { get; set; }

    public int Ticks { get; private set; }

    // Kept from the first hook, so that hooks run after the object left its scene still know their frame.
    private World? world;

    private long Frame => (world ??= SceneObjectOrNull?.World)?.Time.FrameCount ?? -1;

    private void Record(string hook) => Journal.Add($"{Tag}:{hook}@{Frame}");

    protected internal override void OnCreate() => Record("create");

    protected internal override void OnEnable() => Record("enable");

    protected internal override void OnStart() => Record("start");

    protected internal override void Tick()
    {
        Ticks++;
        Record("tick");
        OnTick?.Invoke(this);
    }

    protected internal override void LateTick() => Record("late");

    protected internal override void OnDisable() => Record("disable");

    protected internal override void OnDestroyed()
    {
        Record("destroyed");
        OnGone?.Invoke(this);
    }
}
