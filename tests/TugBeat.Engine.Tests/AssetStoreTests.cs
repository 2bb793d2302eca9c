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
        var store = new AssetStore(folder.PathOf("assets") + suffix, null!);

        Assert.Equal("[1]", store.LoadText("Configs/ConfigBoss"));
        Assert.Null(store.TryLoadText("Configs/Missing"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Sprites/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("../assets-other/x")]
    public void A_path_that_leaves_the_assets_folder_is_refused_naming_it(string path)
    {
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
        folder.WritePng("assets/Sprites/Down.png", 128, 96);
        var store = new AssetStore(folder.PathOf("assets"), null!);

        Assert.Equal((128, 96), (store.LoadSprite("Sprites/Down").Width, store.LoadSprite("Sprites/Down").Height));
        Assert.Contains("Sprites/Gone", Assert.Throws<AssetException>(() => store.LoadSprite("Sprites/Gone")).Message, StringComparison.Ordinal);
        Assert.Contains("Sprites/Bad", Assert.Throws<AssetException>(() => store.LoadSprite("Sprites/Bad")).Message, StringComparison.Ordinal);
    }
}
