using System.Runtime.CompilerServices;

namespace TugBeat.Engine;

/// <summary>
/// The ad network of this build: banner, interstitial and rewarded formats, served as the game's own house
/// ads drawn above everything else. It sends nothing anywhere. Loads complete after
/// <see cref="AdNetworkSettings.LoadDelaySeconds"/> of real time (or fail, when set to), and every request
/// is kept in <see cref="Requests"/>. Interstitials are spaced out as a real network's fill is: none in the first
/// minute after launch, then at most one per <see cref="AdNetworkSettings.InterstitialSpacingSeconds"/>, counted from
/// the last one shown; until then a load is simply not answered and a show point finds nothing ready. One network per
/// world.
/// </summary>
public sealed class OfflineAdNetwork
{
    /// <summary>Draw order of the ads' canvas: above every canvas of the game.</summary>
    public const int CanvasSortOrder = 1_000_000;

    private static readonly ConditionalWeakTable<World, OfflineAdNetwork> Networks = [];
    private readonly List<OfflineAd> loading = [];
    private readonly List<OfflineAd> showing = [];
    private SceneObject? canvas;

    private OfflineAdNetwork(World world)
    {
        World = world;
    }

    public World World { get; }

    public AdNetworkSettings Settings { get; set; } = new();

    private readonly List<Image> bannerShades = [];
    private float bannerShade;

    /// <summary>
    /// How much the banner strips are darkened, 0 to 1: the game raises it while a dialog dims the screen, so the
    /// banner above everything does not stay the brightest thing on it.
    /// </summary>
    public float BannerShade
    {
        get => bannerShade;
        set
        {
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (v == bannerShade)
            {
                return;
            }

            bannerShade = v;
            bannerShades.RemoveAll(static i => i.SceneObjectOrNull is null or { IsDestroyed: true });
            foreach (var image in bannerShades)
            {
                image.color = image.color.WithAlpha(v);
            }
        }
    }

    internal void AddBannerShade(Image shade) => bannerShades.Add(shade);

    /// <summary>The application identifier given at initialisation; null before it.</summary>
    public string? AppId { get; private set; }

    public bool IsInitialized => AppId != null;

    /// <summary>Real time at which the last interstitial went on screen; null before the first.</summary>
    public double? LastInterstitialShownAt { get; private set; }

    /// <summary>Real time from which the network serves its next interstitial.</summary>
    public double NextInterstitialAt => !Settings.SpaceInterstitials ? 0 : Math.Max(Settings.InterstitialQuietAtLaunchSeconds,
        LastInterstitialShownAt is { } shown ? shown + Settings.InterstitialSpacingSeconds : 0);

    /// <summary>True when an interstitial may be served now.</summary>
    public bool InterstitialDue => World.Time.RealTime >= NextInterstitialAt - 1e-9;

    internal void InterstitialShown() => LastInterstitialShownAt = World.Time.RealTime;

    /// <summary>Every load asked of the network, oldest first.</summary>
    public List<AdRequestRecord> Requests { get; } = [];

    /// <summary>The network of a world, made on first use.</summary>
    public static OfflineAdNetwork For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Networks.GetValue(world, w => new OfflineAdNetwork(w));
    }

    /// <summary>Starts the network for an application. Loads asked before this fail.</summary>
    public void Initialize(string appId)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        AppId = appId;
        EnsureCanvas();
    }

    public BannerAd CreateBanner(string adUnitId, AdPosition position) => new(this, Checked(adUnitId), position);

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, Checked(adUnitId));

    public RewardedAd CreateRewarded(string adUnitId) => new(this, Checked(adUnitId));

    /// <summary>True while a full-window ad (an interstitial, a rewarded ad, a banner's page) covers the game.</summary>
    public bool CoversGame
    {
        get
        {
            if (canvas is not { IsDestroyed: false })
            {
                return false;
            }

            foreach (var child in canvas.Children)
            {
                if (child.Name != "Banner" && child.ActiveSelf && !child.IsDestroyed && !child.IsDestroyPending)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The canvas the ads draw on (kept across scene loads).</summary>
    public SceneObject Canvas => EnsureCanvas();

    internal void BeginLoad(OfflineAd ad, AdRequest request)
    {
        Requests.Add(new AdRequestRecord(ad.Format, ad.AdUnitId, request));
        EnsureCanvas();
        ad.BeginLoading(Settings.LoadDelaySeconds);
        if (!loading.Contains(ad))
        {
            loading.Add(ad);
        }
    }

    internal void Track(OfflineAd ad, bool onScreen)
    {
        if (onScreen && !showing.Contains(ad))
        {
            showing.Add(ad);
        }
        else if (!onScreen)
        {
            showing.Remove(ad);
        }
    }

    /// <summary>Runs once per frame (from the network's own component): answers loads, plays rewarded ads.</summary>
    internal void Advance(double realSeconds)
    {
        for (var i = 0; i < loading.Count; i++)
        {
            var ad = loading[i];
            if (ad.State != AdState.Loading)
            {
                loading.RemoveAt(i--);
                continue;
            }

            ad.LoadRemaining -= realSeconds;
            if (ad.LoadRemaining > 1e-9 || (ad.Format == AdFormat.Interstitial && !InterstitialDue && LoadError() == null))
            {
                continue;
            }

            loading.RemoveAt(i--);
            ad.FinishLoad(LoadError());
        }

        for (var i = 0; i < showing.Count; i++)
        {
            showing[i].Advance(realSeconds);
        }
    }

    /// <summary>Keys and pad buttons that close a full-window ad, as its close control does.</summary>
    private static readonly Key[] CloseKeys = [Key.Escape, Key.Enter, Key.KeypadEnter];

    private static readonly GamepadButton[] ClosePadButtons = [GamepadButton.FaceRight, GamepadButton.Start];

    /// <summary>
    /// Escape, Enter, or a pad's B or Start closes the newest full-window ad that offers its close control, so that
    /// nobody needs a mouse to get past an ad. The key is used up: nothing under the ad sees it.
    /// </summary>
    internal void CloseByKeys(InputState input)
    {
        if (showing.Count == 0)
        {
            return;
        }

        foreach (var key in CloseKeys)
        {
            if (input.IsKeyDown(key) && showing[^1].CloseByKey())
            {
                input.Consume(key);
                return;
            }
        }

        for (var pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            foreach (var b in ClosePadButtons)
            {
                if (input.IsGamepadButtonDown(pad, b) && showing[^1].CloseByKey())
                {
                    input.Consume(pad, b);
                    return;
                }
            }
        }
    }

    private string? LoadError()
    {
        if (!IsInitialized)
        {
            return "the ad network was not initialised";
        }

        return Settings.FailLoads ? "no fill: the offline ad network is set to fail every load" : null;
    }

    internal void RunHandler(Action handler, string what) => World.RunGuarded(handler, null, $"ad notification ({what})");

    private static string Checked(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        return adUnitId;
    }

    private SceneObject EnsureCanvas()
    {
        if (canvas is { IsDestroyed: false })
        {
            return canvas;
        }

        canvas = new SceneObject("AdNetwork");
        canvas.AddComponent(new Canvas { sortOrder = CanvasSortOrder });
        canvas.AddComponent(new OfflineAdNetworkDriver(this));
        World.Scenes.Persistent.Add(canvas);
        return canvas;
    }
}

/// <summary>Gives the network its frame update; lives on the ads' canvas.</summary>
internal sealed class OfflineAdNetworkDriver : Component
{
    private readonly OfflineAdNetwork network;

    public OfflineAdNetworkDriver(OfflineAdNetwork network)
    {
        this.network = network;
    }

    protected internal override void Tick()
    {
        network.Advance(World.Time.RealDeltaTime);
        network.CloseByKeys(World.Input);
    }
}
