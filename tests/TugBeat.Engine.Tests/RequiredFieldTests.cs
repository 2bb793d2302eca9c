/*
 * Writes a small panel template or scene into a temporary asset folder, loads it through a
 * headless host and checks which empty fields of NeedsTarget stop the load. The JSON is written
 * after the host is built, so it has to be on disk only before the load call. A template reports
 * the gap by throwing from Instantiate, while a scene keeps the error on its load operation.
 */
namespace TugBeat.Engine.Tests;

/// <summary>A component whose template must give it a target and an icon; the rest may stay empty.</summary>
public sealed class NeedsTarget : Component
{
    /// <summary>
    /// The null! only quiets the compiler: the field stays null until an asset fills it. The
    /// nullable field and the two with initialisers below are not reported when left out.
    /// </summary>
    public SceneObject target = null!;
    public Image icon = null!;
    public SceneObject? optional;
    public List<int> values = [];
    public string title = "";
}

/// <summary>A template that leaves a required field empty fails as it is made, naming the template, the object and the field.</summary>
public sealed class RequiredFieldTests : IDisposable
{
    private readonly TempFolder assets = new();
    private readonly HeadlessHost host;

    public RequiredFieldTests()
    {
        host = new HeadlessHost(assetRoot: assets.Root);
    }

    public void Dispose()
    {
        host.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// The fields text lands straight after the type value, so a non-empty one must begin with a
    /// comma. Body is inactive, which shows that the check does not wait for the object to become
    /// active.
    /// </summary>
    private void Write(string fields) => assets.Write("Views/Panel.json", $$"""
        {"name": "Panel", "children": [
          {"name": "Body", "active": false, "components": [{"type": "NeedsTarget"{{fields}}}]},
          {"name": "Icon", "components": [{"type": "Image"}]}]}
        """);

    [Theory]
    [InlineData("", "'Panel/Body' NeedsTarget.target; 'Panel/Body' NeedsTarget.icon")]
    [InlineData(", \"target\": \"@Icon\"", "'Panel/Body' NeedsTarget.icon")]
    [InlineData(", \"icon\": \"@Icon\"", "'Panel/Body' NeedsTarget.target")]
    [InlineData(", \"icon\": \"@Icon\", \"target\": \"@Nowhere\"", "Nowhere")]
    public void A_missing_required_reference_names_the_template_and_the_field(string fields, string named)
    {
        Write(fields);
        var ex = Assert.Throws<AssetException>(() => host.World.Templates.Instantiate("Views/Panel"));
        Assert.StartsWith("Views/Panel: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Optional_and_initialised_fields_may_stay_as_the_class_leaves_them()
    {
        Write(", \"target\": \"@Icon\", \"icon\": \"@Icon\"");
        var panel = host.World.Templates.Instantiate("Views/Panel");
        var needs = panel.GetChild(0).GetComponent<NeedsTarget>()!;
        Assert.Same(panel.GetChild(1), needs.target);
        Assert.Null(needs.optional);
    }

    [Fact]
    public void A_scene_that_leaves_one_empty_fails_to_load_with_the_same_words()
    {
        assets.Write("Scenes/Stage.json", """{"objects": [{"name": "Director", "components": [{"type": "NeedsTarget"}]}]}""");
        var load = host.World.Scenes.LoadAsync("Stage");
        // The failure surfaces while frames run, not from LoadAsync, so the test steps first and
        // then reads Error.
        host.Step(3);
        Assert.NotNull(load.Error);
        Assert.Contains("Scenes/Stage: 'Director' NeedsTarget.target", load.Error!.Message, StringComparison.Ordinal);
    }
}
