using TugBeat.Engine;
using TugBeat.Tests.Config;

namespace TugBeat.Tests.Assets;

/// <summary>
/// Every template and scene the game ships builds with every reference its components need: a template that lost a
/// key fails here, by name, rather than as a null reference in the middle of a battle.
/// </summary>
public sealed class ShippedTemplateTests : IDisposable
{
    private readonly HeadlessHost host = new(RepoFiles.AssetsRoot);

    public void Dispose() => host.Dispose();

    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "Views", "Dialogs", "Templates" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoFiles.AssetsRoot, folder), "*.json").Order(StringComparer.Ordinal))
            {
                data.Add(folder + "/" + Path.GetFileNameWithoutExtension(file));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_shipped_template_builds_with_every_required_reference(string path)
    {
        // Under an inactive holder nothing of the copy runs: only what the template itself gives is checked.
        var holder = host.Spawn("Holder");
        holder.SetActive(false);

        var copy = host.World.Templates.Instantiate(path, holder);

        Assert.Same(holder, copy.Parent);
        Assert.NotEmpty(copy.Components.Concat(Enumerable.Range(0, copy.ChildCount).SelectMany(i => copy.GetChild(i).Components)));
    }

    [Fact]
    public void The_stage_scene_loads_with_every_required_reference()
    {
        var load = host.World.Scenes.LoadAsync("Buffer");
        host.RunUntil(() => load.IsDone, 5, "the stage scene");
        Assert.Null(load.Error);
        Assert.Empty(host.World.Errors);
    }
}
