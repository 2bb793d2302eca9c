/*
 * Exercises AssetStore on real files in a temporary folder: loading text and sprites, refusing
 * paths that lead out of the assets folder, and reading the list of scenes. Each test writes its
 * files first, then builds a store on the "assets" subfolder and asks for a path without an
 * extension. Failures must be AssetExceptions whose message names the path or the file.
 */
namespace TugBeat.Engine.Tests;

public sealed class AssetStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("/./")]
    public void The_assets_folder_may_be_named_with_or_without_a_trailing_separator(string suffix)
    {
        folder.Write("assets/Configs/ConfigBoss.json", "[1]");
        // The second argument is null throughout these tests; none of the calls made here may
        // depend on it.
        var store = new AssetStore(folder.PathOf("assets") + suffix, null!);

        Assert.Equal("[1]", store.LoadText("Configs/ConfigBoss"));
        // TryLoadText answers a missing file with null, where LoadText throws.
        Assert.Null(store.TryLoadText("Configs/Missing"));
    }

    /// <summary>
    /// The last row is the subtle one: "assets-other" begins with the same letters as "assets", so
    /// comparing path prefixes without a separator would let it through.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Sprites/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("../assets-other/x")]
    public void A_path_that_leaves_the_assets_folder_is_refused_naming_it(string path)
    {
        // These files really exist, so the relative paths are refused for where they lead and not
        // because nothing is there.
        folder.Write("secret.json", "{}");
        folder.Write("assets-other/x.json", "{}");
        var store = new AssetStore(folder.PathOf("assets"), null!);

        var ex = Assert.Throws<AssetException>(() => store.LoadText(path));
        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_or_broken_sprite_names_its_path()
    {
        folder.Write("assets/Sprites/Bad.png", "not a png at all, just text");
        // A good sprite beside the bad one shows that the store does read images and takes the
        // size from the file.
        folder.WritePng("assets/Sprites/Down.png", 128, 96);
        var store = new AssetStore(folder.PathOf("assets"), null!);

        Assert.Equal((128, 96), (store.LoadSprite("Sprites/Down").Width, store.LoadSprite("Sprites/Down").Height));
        Assert.Contains("Sprites/Gone", Assert.Throws<AssetException>(() => store.LoadSprite("Sprites/Gone")).Message, StringComparison.Ordinal);
        Assert.Contains("Sprites/Bad", Assert.Throws<AssetException>(() => store.LoadSprite("Sprites/Bad")).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A list that is empty or null gives no names and no error, and JSON escapes are decoded.
    /// </summary>
    [Theory]
    [InlineData("""["Boot", "Buffer"]""", "Boot,Buffer")]
    [InlineData("[]", "")]
    [InlineData("null", "")]
    [InlineData("""[ "Boot" ,"Caf\u00e9" ]""", "Boot,Café")]
    public void The_build_list_reads_its_scene_names_in_order(string json, string expected)
    {
        folder.Write("assets/Scenes/build.json", json);
        var list = new List<string>();

        new AssetStore(folder.PathOf("assets"), null!).ReadBuildList(list);

        Assert.Equal(expected, string.Join(",", list));
    }

    /// <summary>
    /// The first two rows are not valid JSON at all; the others parse but have the wrong shape.
    /// Items are counted from zero, so the 3 after "Boot" is item 1.
    /// </summary>
    [Theory]
    [InlineData("""["Boot",""", "")]
    [InlineData("""["Boot",]""", "")]
    [InlineData("""{"scenes": ["Boot"]}""", "it holds an object, not a list")]
    [InlineData("\"Boot\"", "not a list")]
    [InlineData("""["Boot", 3]""", "item 1 is a number, not a name in quotes")]
    [InlineData("""[null]""", "item 0 is null")]
    [InlineData("""[["Boot"]]""", "item 0 is a list")]
    public void A_build_list_that_is_not_a_list_of_names_is_refused_naming_the_file(string json, string why)
    {
        var file = folder.Write("assets/Scenes/build.json", json);
        var list = new List<string>();

        var ex = Assert.Throws<AssetException>(() => new AssetStore(folder.PathOf("assets"), null!).ReadBuildList(list));

        Assert.StartsWith("the build list \"Scenes/build\" is not a JSON list of scene names: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(why, ex.Message, StringComparison.Ordinal);
        Assert.EndsWith($"({file})", ex.Message, StringComparison.Ordinal);
        // "Boot" comes before the bad item in one of the rows, yet nothing may be left in the
        // caller's list after a refusal.
        Assert.Empty(list);
    }
}
