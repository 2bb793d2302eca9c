/*
 * Instantiates templates from JSON files in a temporary assets folder and checks the scene objects
 * that come out: filled fields, nested overrides, error messages, repeated copies and the limit on
 * paths. A test writes its JSON through the TempFolder, then reads Host, which builds the
 * HeadlessHost over that folder on first use. PanelProbe is the component the templates fill in;
 * it records what its fields held when its creation hook ran, so a test can tell values set before
 * the hook from later ones. xUnit makes a new instance of the class for each test case, so neither
 * folder nor host is shared between cases.
 */
namespace TugBeat.Engine.Tests;

public sealed class TemplateTests : IDisposable
{
    private readonly TempFolder assets = new();
    /// <summary>
    /// Built at the first read of Host, so files a test writes before that read are already in the
    /// folder when the host starts.
    /// </summary>
    private readonly Lazy<HeadlessHost> lazyHost;

    public TemplateTests()
    {
        lazyHost = new Lazy<HeadlessHost>(() => new HeadlessHost(assetRoot: assets.Root));
        // Width and height differ so that a swap of the two would show where the sprite's size is
        // checked.
        assets.WritePng("Sprites/Arrow.png", 64, 32);
    }

    private HeadlessHost Host => lazyHost.Value;

    public void Dispose()
    {
        // Reading Value in a test that never used the host would build one just to dispose it. The
        // host goes before the folder it reads from.
        if (lazyHost.IsValueCreated)
        {
            lazyHost.Value.Dispose();
        }

        assets.Dispose();
    }

    private const string PanelJson = """
        {
          "name": "Panel", "active": false,
          "components": [{
            "type": "PanelProbe", "count": 3, "title": "Week 1", "target": "@Body/Icon", "icon": "@Body/Icon",
            "art": "Sprites/Arrow", "values": [4, 5],
            "onPlay": {"target": "@.", "component": "PanelProbe", "method": "OnPlay", "arg": 7}
          }],
          "children": [
            {"name": "Body", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [10, 10], "offsetMax": [-10, -10]},
             "children": [{"name": "Icon", "components": [{"type": "Image", "sprite": "Sprites/Arrow"}]}]}
          ]
        }
        """;

    [Fact]
    public void An_inactive_template_is_created_at_its_first_activation_with_every_field_already_set()
    {
        assets.Write("Views/Panel.json", PanelJson);
        var parent = Host.Spawn("Canvas");

        var panel = Host.World.Templates.Instantiate("Views/Panel", parent);
        var probe = panel.GetComponent<PanelProbe>()!;
        Assert.Same(parent, panel.Parent);
        // The component is attached and can be found, but its creation hook waits for the first
        // activation.
        Assert.Equal(0, probe.Creations);
        Assert.False(panel.Find("Body/Icon")!.GetComponent<Image>()!.IsCreated);

        // On, off and on again: the second activation must not run the creation hook a second
        // time, so the count below is 1 and not 2.
        panel.SetActive(true);
        panel.SetActive(false);
        panel.SetActive(true);

        Assert.Equal(1, probe.Creations);
        Assert.Equal("Week 1", probe.TitleAtCreate);
        // TargetAtCreate was copied inside the hook, so a match shows that references were
        // resolved before the hook ran, not just by the time of this check.
        Assert.Same(panel.Find("Body/Icon"), probe.TargetAtCreate);
        Assert.Equal(3, probe.count);
        Assert.Equal([4, 5], probe.values);
        Assert.Same(panel.Find("Body/Icon")!.GetComponent<Image>(), probe.icon);
        Assert.Equal((64, 32), (probe.art!.Width, probe.art.Height));
        Assert.True(panel.Find("Body/Icon")!.GetComponent<Image>()!.IsCreated);

        // The binding passes its "arg" of 7 to OnPlay, which appends it to Played.
        probe.onPlay!.Invoke();
        Assert.Equal([7], probe.Played);
    }

    [Fact]
    public void A_nested_template_takes_the_overrides_of_the_node_that_nests_it()
    {
        assets.Write("Templates/Panel.json", PanelJson);
        // The nesting node replaces the template's name, its "active": false and its position.
        assets.Write("Views/Home.json", """
            {"name": "Home", "children": [{"template": "Templates/Panel", "name": "Left", "active": true, "position": [5, 6, 0]}]}
            """);

        var home = Host.World.Templates.Instantiate("Views/Home", Host.Spawn("Canvas"));
        var left = home.Find("Left")!;

        Assert.True(left.ActiveInHierarchy);
        Assert.Equal(1, left.GetComponent<PanelProbe>()!.Creations);
        // References inside a nested template start at that template's own root: Home has no
        // direct child named Body, yet the target is found under Left.
        Assert.Same(left.Find("Body/Icon"), left.GetComponent<PanelProbe>()!.target);
        Assert.Equal(new System.Numerics.Vector3(5, 6, 0), left.LocalPosition);
    }

    /// <summary>
    /// The third value lists, split at '|', the pieces the message must contain. The first row has
    /// no body, so its file is never written.
    /// </summary>
    [Theory]
    [InlineData("Views/Nope", null, "Views/Nope")]
    [InlineData("Views/Broken", """{"name": """, "Views/Broken")]
    [InlineData("Views/Outer", """{"name": "Outer", "children": [{"name": "Slot", "template": "Templates/Gone"}]}""", "Views/Outer|Templates/Gone")]
    [InlineData("Views/Bad", """{"name": "Root", "children": [{"name": "Child", "components": [{"type": "NoSuchWidget"}]}]}""", "Views/Bad|Root/Child|NoSuchWidget")]
    [InlineData("Views/Ref", """{"name": "Root", "components": [{"type": "PanelProbe", "target": "@Body/Nope"}], "children": [{"name": "Body"}]}""", "Views/Ref|PanelProbe.target|Body/Nope")]
    [InlineData("Views/NoImage", """{"name": "Root", "components": [{"type": "PanelProbe", "icon": "@Body"}], "children": [{"name": "Body"}]}""", "Views/NoImage|PanelProbe.icon|Image|Body")]
    [InlineData("Views/Art", """{"name": "Root", "children": [{"name": "Icon", "components": [{"type": "Image", "sprite": "Sprites/Gone"}]}]}""", "Views/Art|Root/Icon|Sprites/Gone")]
    [InlineData("Views/Field", """{"name": "Root", "components": [{"type": "PanelProbe", "colour": 1}]}""", "Views/Field|PanelProbe|colour")]
    [InlineData("Views/Type", """{"name": "Root", "components": [{"type": "PanelProbe", "count": "three"}]}""", "Views/Type|PanelProbe.count")]
    [InlineData("Views/Box", """{"name": "Root", "children": [{"name": "Box", "rect": {"size": [1, 2]}}]}""", "Views/Box|Root/Box|size")]
    [InlineData("Views/Host", """{"name": "Host", "children": [{"template": "Templates/Inner"}]}""", "Views/Host|Templates/Inner|Inner/Deep|Missing")]
    public void A_broken_template_fails_naming_what_is_missing_and_adds_nothing(string path, string? body, string expected)
    {
        if (body != null)
        {
            assets.Write(path + ".json", body);
        }

        // Written for every row but used only by Views/Host, where the fault lies in the nested
        // template: the message must then name the outer template, the inner one, the object's
        // path and the unknown type.
        assets.Write("Templates/Inner.json", """{"name": "Inner", "children": [{"name": "Deep", "components": [{"type": "Missing"}]}]}""");
        var parent = Host.Spawn("Canvas");

        var ex = Assert.Throws<AssetException>(() => Host.World.Templates.Instantiate(path, parent));

        foreach (var part in expected.Split('|'))
        {
            Assert.Contains(part, ex.Message, StringComparison.Ordinal);
        }

        // A failed call must leave no half-built tree under the parent, and the frame stepped next
        // must report no error.
        Assert.Empty(parent.Children);
        Host.Step();
        Assert.Empty(Host.World.Errors);
    }

    [Fact]
    public void Later_copies_of_a_template_are_its_own_objects_with_the_same_values()
    {
        assets.Write("Views/Panel.json", PanelJson);
        var parent = Host.Spawn("Canvas");

        // The first copy is read from the file and makes the plan; the second and third replay it through setters the second compiles.
        var copies = Enumerable.Range(0, 3).Select(_ => Host.World.Templates.Instantiate("Views/Panel", parent)).ToList();
        // All three copies exist by now, so a list shared between them would show the 99 in the
        // later ones, which must still read [4, 5].
        copies[0].GetComponent<PanelProbe>()!.values.Add(99);

        foreach (var panel in copies.Skip(1))
        {
            var probe = panel.GetComponent<PanelProbe>()!;
            var icon = panel.Find("Body/Icon")!;
            Assert.Equal((3, "Week 1"), (probe.count, probe.Title));
            Assert.Equal([4, 5], probe.values);
            Assert.Same(icon, probe.target);
            Assert.Same(icon.GetComponent<Image>(), probe.icon);
            // Unlike the list, the sprite is one instance shared by the copies.
            Assert.Same(copies[0].GetComponent<PanelProbe>()!.art, probe.art);
            // The size delta is offsetMax minus offsetMin: -10 - 10 = -20 on each axis.
            Assert.Equal(new System.Numerics.Vector2(-20, -20), panel.Find("Body")!.SizeDelta);
            Assert.False(panel.ActiveSelf);

            panel.SetActive(true);
            Assert.Same(icon, probe.TargetAtCreate);
            probe.onPlay!.Invoke();
            Assert.Equal([7], probe.Played);
            // Each copy needs its own binding, because the binding's target is the copy itself;
            // the 7 above landed in this copy's probe.
            Assert.NotSame(copies[0].GetComponent<PanelProbe>()!.onPlay, probe.onPlay);
        }
    }

    [Fact]
    public void A_broken_template_fails_alike_every_time_and_a_mended_loader_is_used_by_the_next_copy()
    {
        assets.Write("Views/Ref.json", """{"name": "Root", "components": [{"type": "PanelProbe", "target": "@Body/Nope"}], "children": [{"name": "Body"}]}""");
        var first = Assert.Throws<AssetException>(() => Host.World.Templates.Instantiate("Views/Ref"));
        var second = Assert.Throws<AssetException>(() => Host.World.Templates.Instantiate("Views/Ref"));
        // The first failure must not leave anything behind that changes what the second attempt
        // reports.
        Assert.Equal(first.Message, second.Message);

        assets.Write("Views/Art.json", """{"name": "Root", "components": [{"type": "PanelProbe", "art": "Sprites/Arrow"}]}""");
        var before = Host.World.Templates.Instantiate("Views/Art").GetComponent<PanelProbe>()!.art;
        var replaced = Host.World.Assets.LoadSprite("Sprites/Arrow");
        // From here sprites come from this loader. The template has already been instantiated
        // once, so the 8 by 8 size below, instead of 64 by 32, shows that a later copy does not
        // hold on to the sprite of the first.
        Host.World.Templates.RegisterAssetType(_ => new Sprite("Sprites/Other", before!.FilePath, 8, 8));

        var after = Host.World.Templates.Instantiate("Views/Art").GetComponent<PanelProbe>()!.art!;
        Assert.Same(replaced, before);
        Assert.Equal((8, 8), (after.Width, after.Height));
    }

    [Fact]
    public void An_asset_path_cannot_leave_the_assets_folder()
    {
        // The file really exists, beside the root and inside the folder that TempFolder deletes,
        // so the exception cannot come from a missing file.
        assets.Write("../outside.json", """{"name": "Outside"}""");

        var ex = Assert.Throws<AssetException>(() => Host.World.Templates.Instantiate("../outside"));
        Assert.Contains("../outside", ex.Message, StringComparison.Ordinal);
    }
}
