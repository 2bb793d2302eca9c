namespace TugBeat.Engine;

/// <summary>A reference to a JSON object template by asset path; instantiate it through <see cref="World.Templates"/>.</summary>
public sealed class Template
{
    public Template(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>Makes a copy under <paramref name="parent"/> (or at the root of the active scene).</summary>
    public SceneObject Instantiate(SceneObject? parent = null) =>
        (World.Current ?? throw new InvalidOperationException("no world is running")).Templates.Instantiate(Path, parent);

    public override string ToString() => Path;
}
