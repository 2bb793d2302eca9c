/*
 * Checks how GameSettings.For combines the built-in values, the Configs/Settings file and the
 * preferences, with preferences winning over the file. Each test prepares its own asset copy and
 * sets its preferences before calling For, which reads both.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Menus;

public sealed class GameSettingsTests : IDisposable
{
    private readonly Core.AssetCopy assets = new();

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Dots, underscores, slashes and colons pass. Characters that would alter a link (?, &amp; or
    /// #), a space, a leading hyphen and empty text leave the built-in value.
    /// </summary>
    [Theory]
    [InlineData("storeHost", "store.example.org", true)]
    [InlineData("packageId", "org.example.tug_beat", true)]
    [InlineData("banner_ID", "ca-app/123:456", true)]
    [InlineData("storeHost", "evil.example/phish?x=", false)]
    [InlineData("storeHost", "-bad.example", false)]
    [InlineData("shareHost", "host with space", false)]
    [InlineData("packageId", "id&u=https://elsewhere", false)]
    [InlineData("clickId", "a#b", false)]
    [InlineData("APP_ID", "", false)]
    public void A_preference_replaces_a_setting_only_with_a_plain_name(string name, string value, bool taken)
    {
        using var host = new HeadlessHost(assets.Root);
        host.World.Preferences.SetString(GameSettings.PreferencePrefix + name, value);

        var settings = GameSettings.For(host.World);
        // The property is looked up by the row's name, so that name must match it exactly.
        var actual = (string)typeof(GameSettings).GetProperty(name)!.GetValue(settings)!;

        Assert.Equal(taken ? value : (string)typeof(GameSettings).GetProperty(name)!.GetValue(new GameSettings())!, actual);
        Assert.StartsWith("https://", settings.ShareLink, StringComparison.Ordinal);
    }

    [Fact]
    public void The_settings_file_is_read_and_preferences_win_over_it()
    {
        // The file sets both names and the preference only packageId, so the link must take its
        // host from the file and its id from the preference.
        assets.Write("Configs/Settings", """{"storeHost":"store.example.org","packageId":"org.example.file"}""");
        using var host = new HeadlessHost(assets.Root);
        host.World.Preferences.SetString("Settings.packageId", "org.example.pref");

        var s = GameSettings.For(host.World);

        Assert.Equal("https://store.example.org/store/apps/details?id=org.example.pref&fbclid=" + s.clickId, s.StoreLink);
    }

    [Fact]
    public void A_broken_settings_file_falls_back_to_the_built_in_values_with_an_error_line()
    {
        assets.Write("Configs/Settings", "[not, an object");
        using var host = new HeadlessHost(assets.Root);
        var errors = new StringWriter();
        // Redirected before For runs, since reading the broken file is what writes the error line.
        host.World.Log.Output = errors;

        Assert.Equal(new GameSettings(), GameSettings.For(host.World));
        Assert.Contains("Configs/Settings", errors.ToString(), StringComparison.Ordinal);
    }
}
