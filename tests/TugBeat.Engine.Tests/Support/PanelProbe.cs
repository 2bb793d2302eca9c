namespace TugBeat.Engine.Tests;

/// <summary>A component that templates fill in; it notes what its fields held when its creation hook ran.</summary>
public sealed class PanelProbe : Component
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
