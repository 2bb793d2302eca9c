/*
 * Exercises the ad manager against the offline network in a headless world: what it requests, when
 * callbacks run, what it logs, and how it reacts to pausing, quitting and being disabled. Start
 * writes the network settings first and then spawns the manager, whose creation sends the
 * requests. It does not step the host, so a test that needs loaded ads steps for itself, and one
 * that wants an unloaded ad shows it straight away. Results are read mainly from the overlays on
 * the network's canvas, its request list and the log.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Ads;

public sealed class AdManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private OfflineAdNetwork Network => OfflineAdNetwork.For(host.World);

    /// <summary>
    /// The mode decides how loading goes: "instant" is ready within two steps, "normal" needs time
    /// on the host's clock, and "fail" ends without an ad.
    /// </summary>
    private AdManager Start(string mode = "instant", double rewardedSeconds = 2)
    {
        var settings = AdNetworkSettings.ForMode(mode);
        settings.RewardedSeconds = rewardedSeconds;
        Network.Settings = settings;
        host.Spawn("AdManager", new AdManager());
        return AdManager.instance;
    }

    private int Overlays(string name) =>
        Network.Canvas.Children.Count(c => c.Name == name && !c.IsDestroyed && !c.IsDestroyPending);

    [Fact]
    public void Creation_starts_the_network_and_requests_one_ad_of_each_format_with_the_targeting()
    {
        var ads = Start();

        Assert.Same(ads, AdManager.instance);
        Assert.Equal(ads.APP_ID, Network.AppId);
        Assert.Equal([AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded], Network.Requests.Select(r => r.Format));
        Assert.Equal([ads.banner_ID, ads.interstitial_ID, ads.video_ID], Network.Requests.Select(r => r.AdUnitId));

        // The banner and interstitial requests, first and second in order, carry the targeting;
        // the rewarded request at index 2 must be empty.
        foreach (var r in Network.Requests.Take(2))
        {
            Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"], r.Request.TestDevices);
            Assert.Equal(["game"], r.Request.Keywords);
            Assert.Equal(AdGender.Male, r.Request.Gender);
            Assert.Equal(new DateOnly(1985, 1, 1), r.Request.Birthday);
            Assert.False(r.Request.TagForChildDirectedTreatment);
            Assert.Equal(new Dictionary<string, string> { ["color_bg"] = "9B30FF" }, r.Request.Extras);
        }

        Assert.True(Network.Requests[2].Request.IsEmpty);
    }

    [Fact]
    public void Interstitial_not_loaded_runs_the_callback_inside_the_call_and_shows_nothing()
    {
        var ads = Start("normal");
        var calls = 0;

        // Nothing has loaded at this point, so the caller must get its callback at once. The three
        // seconds afterwards check that the ad does not pop up late and the callback does not run
        // a second time.
        ads.DisplayInterstitialAD(() => calls++);

        Assert.Equal(1, calls);
        Assert.Equal(0, Overlays("Interstitial"));
        host.StepSeconds(3);
        Assert.Equal(1, calls);
        Assert.Equal(0, Overlays("Interstitial"));
    }

    [Fact]
    public void Loaded_interstitial_runs_the_callback_once_when_closed_not_before()
    {
        var ads = Start();
        host.Step(2);
        Assert.True(ads.interstitialAd!.IsLoaded);
        var calls = 0;

        ads.DisplayInterstitialAD(() => calls++);
        host.Step(10);

        Assert.Equal(0, calls);
        Assert.Equal(1, Overlays("Interstitial"));

        host.Click("AdNetwork/Interstitial/Panel/Close");
        host.Step();

        Assert.Equal(1, calls);
        Assert.Equal(0, Overlays("Interstitial"));
    }

    [Fact]
    public void A_replaced_interstitial_still_reports_its_close_and_the_new_one_loads()
    {
        var ads = Start();
        host.Step(2);
        var calls = 0;
        ads.DisplayInterstitialAD(() => calls++);
        // Keeps hold of the ad on screen, because RequestInterstitial puts a new object in
        // interstitialAd. Closing the old one must still reach the callback given to
        // DisplayInterstitialAD.
        var shown = ads.interstitialAd!;

        ads.RequestInterstitial();
        Assert.NotSame(shown, ads.interstitialAd);
        shown.Close();

        Assert.Equal(1, calls);
        host.Step(2);
        Assert.True(ads.interstitialAd!.IsLoaded);
    }

    [Fact]
    public void Rewarded_not_loaded_does_nothing_ever()
    {
        var ads = Start("normal");
        var calls = 0;

        ads.DisplayRewardAD(() => calls++);
        // Ten seconds let the video load, as the next assertion confirms, so the absent overlay
        // shows that the earlier call was dropped and not queued.
        host.StepSeconds(10);

        Assert.True(ads.rewardVideoAd!.IsLoaded);
        Assert.Equal(0, calls);
        Assert.Equal(0, Overlays("Rewarded"));
        Assert.DoesNotContain(host.World.Log.Requested, l => l.StartsWith("HandleRewardedAdOpening", StringComparison.Ordinal));
    }

    [Fact]
    public void Rewarded_watched_to_the_end_rewards_once_and_closing_does_not_reward_again()
    {
        var ads = Start(rewardedSeconds: 2);
        host.Step(2);
        var calls = 0;

        ads.DisplayRewardAD(() => calls++);
        // With a two-second video, 1.5 seconds is too early for the reward or the close control;
        // one more second makes 2.5 and passes the end.
        host.StepSeconds(1.5);
        Assert.Equal(0, calls);
        Assert.False(host.Find("AdNetwork/Rewarded/Panel/Close").ActiveSelf);

        host.StepSeconds(1);
        Assert.Equal(1, calls);
        // The stored callback is cleared once it has run, so the later close has nothing left to
        // reward.
        Assert.Null(ads.videoActionCallback);
        Assert.Contains("HandleRewardedAdRewarded event received for 10 coins", host.World.Log.Requested);

        host.Click("AdNetwork/Rewarded/Panel/Close");
        host.Step(5);
        Assert.Equal(1, calls);
        Assert.Contains("HandleRewardedAdClosed event received", host.World.Log.Requested);
        Assert.Equal(0, Overlays("Rewarded"));
    }

    [Fact]
    public void Failed_loads_are_skipped_and_logged_with_the_network_message()
    {
        var ads = Start("fail");
        host.StepSeconds(2);
        var interstitial = 0;
        var reward = 0;

        // A failed interstitial still runs its callback, so a caller waiting on it can go on,
        // while a failed rewarded ad runs nothing, because no video was watched.
        ads.DisplayInterstitialAD(() => interstitial++);
        ads.DisplayRewardAD(() => reward++);
        ads.DisplayBanner();
        host.Step();

        Assert.Equal(1, interstitial);
        Assert.Equal(0, reward);
        Assert.False(ads.bannerAD!.IsVisible);
        Assert.Contains(host.World.Log.Requested, l => l.StartsWith("HandleRewardedAdFailedToLoad event received with message: no fill", StringComparison.Ordinal));
        Assert.DoesNotContain("HandleAdLoaded event received", host.World.Log.Requested);
    }

    [Fact]
    public void Banner_shown_before_it_loads_appears_when_it_loads_and_logs_its_notifications()
    {
        var ads = Start("normal");
        // The call to show the banner is remembered: it stays hidden after one step and appears
        // without a second call once 1.2 more seconds have let it load.
        ads.DisplayBanner();
        host.Step();
        Assert.False(ads.bannerAD!.IsVisible);

        host.StepSeconds(1.2);
        Assert.True(ads.bannerAD.IsVisible);
        Assert.Contains("HandleAdLoaded event received", host.World.Log.Requested);

        host.Click("AdNetwork/Banner");
        host.Click("AdNetwork/BannerPage/Panel/Close");
        host.Step();
        Assert.Contains("HandleAdOpened event received", host.World.Log.Requested);
        Assert.Contains("HandleAdClosed event received", host.World.Log.Requested);

        ads.HideBanner();
        Assert.False(ads.bannerAD.IsVisible);
        Assert.True(ads.bannerAD.IsLoaded);
    }

    [Fact]
    public void Ads_draw_above_every_canvas_of_the_game_and_survive_scene_loads()
    {
        Start();
        Assert.Equal(host.World.Scenes.Persistent, Network.Canvas.Scene);
        Assert.Equal(OfflineAdNetwork.CanvasSortOrder, Network.Canvas.GetComponent<Canvas>()!.sortOrder);
    }

    /// <summary>Turning the service off and on again, as often as it likes, leaves every kind of ad with each handler once.</summary>
    [Fact]
    public void Every_kind_of_ad_is_heard_once_after_the_service_is_turned_off_and_on_again()
    {
        var ads = Start(rewardedSeconds: 0.5);
        host.Step(2);
        // If enabling added handlers that disabling did not remove, the first subscription plus
        // three more would log each line four times instead of once.
        for (var i = 0; i < 3; i++)
        {
            ads.Enabled = false;
            ads.Enabled = true;
        }

        int Lines(string line) => host.World.Log.Requested.Count(l => l == line);
        var closed = 0;
        var rewarded = 0;

        ads.DisplayBanner();
        host.Click("AdNetwork/Banner");
        host.Click("AdNetwork/BannerPage/Panel/Close");
        ads.DisplayInterstitialAD(() => closed++);
        host.Step();
        ads.interstitialAd!.Close();
        ads.DisplayRewardAD(() => rewarded++);
        // One second outlasts the half-second video, so the reward is paid and the close control
        // can be clicked.
        host.StepSeconds(1);
        host.Click("AdNetwork/Rewarded/Panel/Close");
        host.Step(2);

        Assert.Equal((1, 1), (closed, rewarded));
        Assert.Equal(1, Lines("HandleAdOpened event received"));
        // The interstitial was closed as well, yet its close must not add to this count, which
        // belongs to the banner.
        Assert.Equal(1, Lines("HandleAdClosed event received"));
        Assert.Equal(1, Lines("HandleRewardedAdOpening event received"));
        Assert.Equal(1, Lines("HandleRewardedAdClosed event received"));
    }

    [Fact]
    public void Disabled_service_hears_nothing_until_enabled_again()
    {
        var ads = Start();
        host.Step(2);
        var calls = 0;
        ads.DisplayInterstitialAD(() => calls++);

        ads.Enabled = false;
        // This close happens while the service is off, so its callback is not run, then or later:
        // the final count of one comes from the second interstitial.
        ads.interstitialAd!.Close();
        Assert.Equal(0, calls);

        ads.Enabled = true;
        ads.RequestInterstitial();
        host.Step(2);
        ads.DisplayInterstitialAD(() => calls++);
        ads.interstitialAd!.Close();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Pause_shows_a_loaded_interstitial_and_requests_the_next_resume_does_nothing()
    {
        var ads = Start();
        host.Step(2);
        var first = ads.interstitialAd!;
        var before = Network.Requests.Count;

        // False stands for resuming, which must leave the requests and the current ad alone. True
        // pauses: the loaded ad goes up and a replacement is requested in the same call, so
        // interstitialAd no longer refers to the one on screen.
        host.World.RaisePause(false);
        Assert.Equal(before, Network.Requests.Count);
        Assert.Same(first, ads.interstitialAd);

        host.World.RaisePause(true);
        Assert.True(first.IsShowing);
        Assert.Equal(before + 1, Network.Requests.Count);
        Assert.NotSame(first, ads.interstitialAd);
    }

    [Fact]
    public void Every_normal_quit_raises_the_start_counter_by_one()
    {
        Start();
        host.World.Preferences.SetInt("CountStart", 4);

        host.World.Shutdown();

        // A new store reads the file back, so the test also proves that shutdown saved the
        // counter, 4 before and 5 after.
        Assert.Equal(5, new PreferenceStore(host.PreferencesPath).GetInt("CountStart"));
    }

    [Fact]
    public void The_log_lines_are_asked_for_even_while_the_log_is_switched_off()
    {
        // The log is switched off before the manager exists, so its first lines are covered too.
        // Requested records a line regardless of the switch, while Lines leaves it out.
        host.World.Log.Enabled = false;
        Start();
        host.Step(2);

        Assert.Contains("HandleRewardedAdLoaded event received", host.World.Log.Requested);
        Assert.DoesNotContain("HandleRewardedAdLoaded event received", host.World.Log.Lines);
    }
}
