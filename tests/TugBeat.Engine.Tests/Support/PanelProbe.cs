namespace TugBeat.Engine.Tests;

/// <summary>A component that templates fill in; it notes what its fields held when its creation hook ran.</summary>
// The binding field and the operation it calls share a name on purpose: the probe's templates say "onPlay".
#pragma warning disable CA1708
public sealed class PanelProbe : Component
#pragma warning restore CA1708
{
    public int count;
    public SceneObject? target;
    public Image? icon;
    public Sprite? art;
    public List<int> values = [];
    public Binding? onPlay;
    private string title = "";

    public string Title => title;

    public int Creations { get; private set; }

    public string? TitleAtCreate { get; private set; }

    public SceneObject? TargetAtCreate { get; private set; }

    public List<int> Played { get; } = [];

    public void OnPlay(int level) => Played.Add(level);

    protected internal override void OnCreate()
    {
        Creations++;
        TitleAtCreate = title;
        TargetAtCreate = target;
    }
}
