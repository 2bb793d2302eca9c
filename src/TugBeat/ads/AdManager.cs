using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.Ads;

/// <summary>
/// The game's only contact with the ad network. At creation it starts the network and asks for one banner,
/// one interstitial and one rewarded ad; the show points call <see cref="DisplayInterstitialAD"/> and then
/// <see cref="RequestInterstitial"/>. Sending the game to the background does the same; quitting counts
/// the quit under "CountStart".
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>The service of the world running now, registered at creation; the last one created wins.</summary>
    public static AdManager instance => Services.Of<AdManager>();

    internal string APP_ID = CurrentSettings().APP_ID;
    internal string banner_ID = CurrentSettings().banner_ID;
    internal string interstitial_ID = CurrentSettings().interstitial_ID;
    internal string video_ID = CurrentSettings().video_ID;

    internal BannerAd? bannerAD;
    internal InterstitialAd? interstitialAd;
    internal RewardedAd? rewardVideoAd;

    internal Action? interstitalActionCallback;
    internal Action? videoActionCallback;

    private const string HouseArt = "Sprites/UI/HomeArt";

    private OfflineAdNetwork? network;

    /// <summary>The ad network this service talks to.</summary>
    public OfflineAdNetwork Network => network ??= OfflineAdNetwork.For(World);

    protected override void OnCreate()
    {
        Services.For(World).Register(this);

        // Offline, the only ads are our own: point them at the game's other modes.
        var house = Network.Settings;
        house.BannerText = "TUGBEAT  -  new challenge weeks are waiting";
        house.InterstitialTitle = "TUGBEAT";
        house.InterstitialBody = "Bring a friend: two players, one keyboard, eight lanes.";
        house.RewardedTitle = "TUGBEAT";
        if (World.Assets.Exists(HouseArt, ".png"))
        {
            house.Art = World.Assets.LoadSprite(HouseArt);
        }
        // The player's spacing between interstitials, kept up to date when the settings change (a hand edit too).
        var settings = PlayerSettings.For(World);
        Space(settings);
        settings.Changed += Space;
        Network.Initialize(APP_ID);
        RequestBanner();
        RequestInterstitial();
        RequestVideoAd();

        var world = World;
        world.OnPause(paused =>
        {
            if (IsLive(world))
            {
                OnApplicationPause(paused);
            }
        });
        world.OnQuit(() =>
        {
            if (IsLive(world))
            {
                OnApplicationQuit();
            }
        });
    }

    private void Space(PlayerSettings settings) => Network.Settings.InterstitialSpacingSeconds = settings.Get(Declared.AdMinutesBetween) * 60.0;

    protected override void OnEnable() => AttachHandlers(true);

    protected override void OnDisable() => AttachHandlers(false);

    public void RequestInterstitial()
    {
        var ad = interstitialAd = Network.CreateInterstitial(interstitial_ID);
        Wire<EventHandler>(h => ad.Closed += h, h => ad.Closed -= h, HandleOnInterstitialAdClosed, true);
        ad.Load(CreateAdRequest());
    }

    public void RequestVideoAd()
    {
        var ad = rewardVideoAd = Network.CreateRewarded(video_ID);
        Wire<EventHandler<AdReward>>(h => ad.EarnedReward += h, h => ad.EarnedReward -= h, HandleUserEarnedReward, true);
        ad.Load(AdRequest.Empty);
    }

    private void RequestBanner()
    {
        bannerAD = Network.CreateBanner(banner_ID, AdPosition.Bottom);
        bannerAD.Load(CreateAdRequest());
    }

    private static AdRequest CreateAdRequest() => new()
    {
        TestDevices = ["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"],
        Keywords = ["game"],
        Gender = AdGender.Male,
        Birthday = new DateOnly(1985, 1, 1),
        TagForChildDirectedTreatment = false,
        Extras = new Dictionary<string, string> { ["color_bg"] = "9B30FF" },
    };

    /// <summary>Shows the interstitial if it has loaded; <paramref name="callback"/> then runs when it closes, else at once.</summary>
    public void DisplayInterstitialAD(Action? callback)
    {
        interstitalActionCallback = null;
        if (interstitialAd is { IsLoaded: true })
        {
            if (callback != null)
            {
                interstitalActionCallback = callback;
            }

            interstitialAd.Show();
        }
        else
        {
            callback?.Invoke();
        }
    }

    /// <summary>Shows the rewarded ad if it has loaded; <paramref name="callback"/> runs when the reward is earned. Otherwise nothing.</summary>
    public void DisplayRewardAD(Action? callback)
    {
        videoActionCallback = null;
        if (rewardVideoAd is { IsLoaded: true })
        {
            if (callback != null)
            {
                videoActionCallback = callback;
            }

            rewardVideoAd.Show();
        }
    }

    public void DisplayBanner() => bannerAD?.Show();

    public void HideBanner() => bannerAD?.Hide();

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args) => Log("HandleAdClosed event received");

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Log("HandleAdLeavingApplication event received");

    public void HandleOnInterstitialAdLoaded(object? sender, EventArgs args)
    {
    }

    public void HandleOnInterstitialAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
    }

    public void HandleOnInterstitialAdOpened(object? sender, EventArgs args)
    {
    }

    /// <summary>Runs the stored callback; it stays stored until the next <see cref="DisplayInterstitialAD"/>.</summary>
    public void HandleOnInterstitialAdClosed(object? sender, EventArgs args) => interstitalActionCallback?.Invoke();

    public void HandleOnInterstitialAdLeavingApplication(object? sender, EventArgs args)
    {
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Log("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleUserEarnedReward(object? sender, AdReward args)
    {
        Log("HandleRewardedAdRewarded event received for " + args.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + args.Type);
        var cb = videoActionCallback;
        if (cb != null)
        {
            videoActionCallback = null;
            cb();
        }
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Log("HandleRewardedAdClosed event received");

    /// <summary>Going to the background shows the interstitial and asks for the next; coming back does nothing.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            return;
        }

        DisplayInterstitialAD(null);
        RequestInterstitial();
    }

    /// <summary>Every normal quit counts as a start.</summary>
    public void OnApplicationQuit()
    {
        var prefs = World.Preferences;
        prefs.SetInt(PreferenceKeys.CountStart, prefs.GetInt(PreferenceKeys.CountStart, 0) + 1);
    }

    /// <summary>
    /// Attaches (or detaches) every handler on the ads that exist now: each kind's four common notifications, then
    /// the ones only that kind has. Attaching removes a handler first, so the handler that a request already
    /// attached is never attached twice.
    /// </summary>
    private void AttachHandlers(bool attach)
    {
        if (bannerAD is { } b)
        {
            Wire(b, attach, HandleOnAdLoaded, HandleOnAdFailedToLoad, HandleOnAdOpened, HandleOnAdClosed);
            Wire<EventHandler>(h => b.LeavingApplication += h, h => b.LeavingApplication -= h, HandleOnAdLeavingApplication, attach);
        }

        if (interstitialAd is { } i)
        {
            Wire(i, attach, HandleOnInterstitialAdLoaded, HandleOnInterstitialAdFailedToLoad, HandleOnInterstitialAdOpened, HandleOnInterstitialAdClosed);
            Wire<EventHandler>(h => i.LeavingApplication += h, h => i.LeavingApplication -= h, HandleOnInterstitialAdLeavingApplication, attach);
        }

        if (rewardVideoAd is { } r)
        {
            Wire(r, attach, HandleRewardedAdLoaded, HandleRewardedAdFailedToLoad, HandleRewardedAdOpening, HandleRewardedAdClosed);
            Wire<EventHandler<AdErrorEventArgs>>(h => r.FailedToShow += h, h => r.FailedToShow -= h, HandleRewardedAdFailedToShow, attach);
            Wire<EventHandler<AdReward>>(h => r.EarnedReward += h, h => r.EarnedReward -= h, HandleUserEarnedReward, attach);
        }
    }

    /// <summary>The notifications every kind of ad has.</summary>
    private static void Wire(OfflineAd ad, bool attach, EventHandler loaded, EventHandler<AdErrorEventArgs> failedToLoad, EventHandler opening, EventHandler closed)
    {
        Wire<EventHandler>(h => ad.Loaded += h, h => ad.Loaded -= h, loaded, attach);
        Wire<EventHandler<AdErrorEventArgs>>(h => ad.FailedToLoad += h, h => ad.FailedToLoad -= h, failedToLoad, attach);
        Wire<EventHandler>(h => ad.Opening += h, h => ad.Opening -= h, opening, attach);
        Wire<EventHandler>(h => ad.Closed += h, h => ad.Closed -= h, closed, attach);
    }

    /// <summary>One notification: the handler comes off, and goes back on once when attaching.</summary>
    private static void Wire<T>(Action<T> add, Action<T> remove, T handler, bool attach)
        where T : Delegate
    {
        remove(handler);
        if (attach)
        {
            add(handler);
        }
    }

    private bool IsLive(World world) => !SceneObject.IsDestroyed && World.Current == world;

    private void Log(string line) => World.Log.Info(line);

    private static GameSettings CurrentSettings() => World.Current is { } w ? GameSettings.For(w) : new GameSettings();
}
