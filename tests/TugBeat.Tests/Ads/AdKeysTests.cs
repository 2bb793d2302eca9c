/*
 * Drives the house ads with simulated key and gamepad presses and checks which of them close an
 * ad. Start puts instant-loading settings on the host's network, spawns the manager and steps
 * until its ads can be shown. A test then displays an ad, presses through Press, steps the host so
 * the input is handled, and counts what is left with Overlays.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Ads;

/// <summary>The house ads close without a mouse: Escape, Enter, or a pad's B or Start, as their close control would.</summary>
public sealed class AdKeysTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private OfflineAdNetwork Network => OfflineAdNetwork.For(host.World);

    private AdManager Start(double rewardedSeconds = 2)
    {
        // Settings go in before the manager is spawned, since it requests its ads on creation; the
        // two steps afterwards let those requests load.
        var settings = AdNetworkSettings.ForMode("instant");
        settings.RewardedSeconds = rewardedSeconds;
        Network.Settings = settings;
        host.Spawn("AdManager", new AdManager());
        host.Step(2);
        return AdManager.instance;
    }

    /// <summary>
    /// Destroyed and destroy-pending children are left out, so an overlay that was closed but not
    /// yet removed counts as gone.
    /// </summary>
    private int Overlays(string name) =>
        Network.Canvas.Children.Count(c => c.Name == name && !c.IsDestroyed && !c.IsDestroyPending);

    /// <summary>
    /// Pad B is pressed on pad 1 and Start on pad 0, so closing is tried from two pads.
    /// </summary>
    private void Press(string how)
    {
        switch (how)
        {
            case "Escape": host.Press(Key.Escape); break;
            case "Enter": host.Press(Key.Enter); break;
            case "KpEnter": host.Press(Key.KeypadEnter); break;
            case "pad B": host.PressGamepad(1, GamepadButton.FaceRight); break;
            default: host.PressGamepad(0, GamepadButton.Start); break;
        }
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    [InlineData("KpEnter")]
    [InlineData("pad B")]
    [InlineData("pad Start")]
    public void An_interstitial_closes_by_key_or_pad_and_reports_its_close(string how)
    {
        var ads = Start();
        var closed = 0;
        ads.DisplayInterstitialAD(() => closed++);
        Assert.Equal(1, Overlays("Interstitial"));

        Press(how);
        host.Step();

        Assert.Equal(0, Overlays("Interstitial"));
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Keys_that_close_nothing_leave_the_interstitial_up()
    {
        var ads = Start();
        ads.DisplayInterstitialAD(null);

        host.Press(Key.Space);
        host.PressGamepad(0, GamepadButton.FaceDown);
        host.Step();

        Assert.Equal(1, Overlays("Interstitial"));
    }

    [Fact]
    public void A_rewarded_ad_takes_the_close_key_only_once_its_close_control_shows()
    {
        var ads = Start(rewardedSeconds: 1);
        var rewarded = 0;
        ads.DisplayRewardAD(() => rewarded++);
        host.Step();

        // One step into a one-second ad this Escape must be ignored. After 1.2 more seconds the
        // reward has been paid, and the second Escape closes the ad without paying again.
        host.Press(Key.Escape);
        host.Step();
        Assert.Equal(1, Overlays("Rewarded"));

        host.StepSeconds(1.2);
        Assert.Equal(1, rewarded);
        host.Press(Key.Escape);
        host.Step();

        Assert.Equal(0, Overlays("Rewarded"));
        Assert.Equal(1, rewarded);
    }

    [Fact]
    public void The_page_names_its_keys_beside_the_close_control()
    {
        var ads = Start();
        ads.DisplayInterstitialAD(null);

        var hint = host.Get<Text>("AdNetwork/Interstitial/Panel/Close/Keys");
        Assert.Contains("Esc", hint.text, StringComparison.Ordinal);
        Assert.True(hint.SceneObject.ActiveInHierarchy);
    }
}
