using TugBeat.Engine;

namespace TugBeat.Tests.Ads;

/// <summary>
/// Interstitials are spaced on the real-time clock: none in the first minute, then at most one per spacing, counted
/// from the last one's showing. The show points go on asking as before; between times the network has none ready.
/// </summary>
public sealed class InterstitialSpacingTests : IDisposable
{
    // Quarter-second frames: minutes of the virtual clock pass quickly, and a load (1 s) takes a few frames.
    private readonly HeadlessHost host = new(frameStep: 0.25);

    public void Dispose() => host.Dispose();

    private OfflineAdNetwork Network => OfflineAdNetwork.For(host.World);

    /// <summary>The service on the normal network, the player's settings asking for <paramref name="spacingSeconds"/> between ads.</summary>
    private AdManager Start(int spacingSeconds)
    {
        Network.Settings = AdNetworkSettings.ForMode("normal");
        PlayerSettings.For(host.World).Set(Declared.AdMinutesBetween, spacingSeconds / 60);
        host.Spawn("AdManager", new AdManager());
        return AdManager.instance;
    }

    /// <summary>A show point as the game has them: show what is ready, then ask for the next. True when one went on screen.</summary>
    private bool ShowPoint(AdManager ads)
    {
        var callbacks = 0;
        ads.DisplayInterstitialAD(() => callbacks++);
        ads.RequestInterstitial();
        var shown = Network.Canvas.Children.Any(c => c.Name == "Interstitial" && !c.IsDestroyed && !c.IsDestroyPending);

        // Nothing ready runs the callback at once, as ever; a shown ad runs it at its close.
        Assert.Equal(shown ? 0 : 1, callbacks);
        if (shown)
        {
            host.StepSeconds(5);
            host.Click("AdNetwork/Interstitial/Panel/Close");
            host.Step();
            Assert.Equal(1, callbacks);
        }

        return shown;
    }

    private void At(double realSeconds) => host.StepSeconds(realSeconds - host.World.Time.RealTime);

    /// <summary>Show points at given seconds after launch, and which of them find an interstitial.</summary>
    [Theory]
    //          spacing, show points (s), shown
    [InlineData(300, new[] { 5.0, 30, 59, 62, 120, 300, 361, 400, 701 }, new[] { false, false, false, true, false, false, false, true, true })]
    [InlineData(60, new[] { 2.0, 61, 100, 125, 150, 190 }, new[] { false, true, false, true, false, true })]
    [InlineData(0, new[] { 10.0, 61, 67, 73 }, new[] { false, true, true, true })]
    public void Show_points_find_an_interstitial_only_once_the_spacing_has_passed(int spacing, double[] points, bool[] shown)
    {
        var ads = Start(spacing);
        var seen = new List<bool>();
        foreach (var t in points)
        {
            At(t);
            seen.Add(ShowPoint(ads));
        }

        Assert.Equal(shown, seen);
    }

    /// <summary>The count starts when an ad is shown, not when the player closes it: a long look at the ad costs no extra wait.</summary>
    [Fact]
    public void The_spacing_counts_from_the_showing()
    {
        var ads = Start(120);
        At(61);
        ads.DisplayInterstitialAD(null);
        ads.RequestInterstitial();
        Assert.Equal(61, Network.LastInterstitialShownAt!.Value, 0.3);

        At(150);
        host.Click("AdNetwork/Interstitial/Panel/Close");
        host.Step();

        At(180);
        Assert.False(ads.interstitialAd!.IsLoaded);
        At(182);
        Assert.True(ads.interstitialAd!.IsLoaded);
    }

    /// <summary>A load asked in the quiet minute is answered when it ends, not before: the game sees no fill until then.</summary>
    [Fact]
    public void A_load_in_the_first_minute_is_answered_when_the_minute_is_over()
    {
        var ads = Start(300);
        var loaded = 0;
        ads.interstitialAd!.Loaded += (_, _) => loaded++;

        At(59.5);
        Assert.Equal((AdState.Loading, 0), (ads.interstitialAd.State, loaded));
        At(60.5);
        Assert.Equal((AdState.Loaded, 1), (ads.interstitialAd.State, loaded));
        Assert.True(ads.interstitialAd.IsLoaded);

        // Banner and rewarded ad are not held.
        Assert.Equal(AdState.Loaded, ads.bannerAD!.State);
        Assert.Equal(AdState.Loaded, ads.rewardVideoAd!.State);
    }

    /// <summary>The test mode keeps every show point supplied.</summary>
    [Fact]
    public void Instant_ads_are_never_spaced()
    {
        Network.Settings = AdNetworkSettings.ForMode("instant");
        host.Spawn("AdManager", new AdManager());
        var ads = AdManager.instance;
        host.Step(2);
        Assert.True(ShowPoint(ads));
        host.Step(2);
        Assert.True(ShowPoint(ads));
    }
}
