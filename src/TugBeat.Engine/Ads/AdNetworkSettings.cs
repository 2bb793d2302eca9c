namespace TugBeat.Engine;

/// <summary>How the offline network behaves: how long loads take, whether they fail, and what its house ads say.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Seconds of real time between a load request and its result; 0 answers at the network's next frame.</summary>
    public double LoadDelaySeconds { get; set; } = 1.0;

    /// <summary>When set, every load ends in a failure notification (no fill), as on a machine with no network.</summary>
    public bool FailLoads { get; set; }

    /// <summary>
    /// Seconds of real time from launch before any interstitial is served: a player who has just started the game
    /// came to play. Loads asked before then are answered once it has passed.
    /// </summary>
    public double InterstitialQuietAtLaunchSeconds { get; set; } = 60;

    /// <summary>
    /// Seconds of real time from one interstitial's showing before the next is served (the player's
    /// "ads.minMinutesBetween"); 0 serves one at every show point.
    /// </summary>
    public double InterstitialSpacingSeconds { get; set; } = 300;

    /// <summary>Off, every show point finds an interstitial (the "instant" mode of tests and demos): no quiet start, no spacing.</summary>
    public bool SpaceInterstitials { get; set; } = true;

    /// <summary>How long a rewarded ad plays before it grants its reward.</summary>
    public double RewardedSeconds { get; set; } = 5.0;

    public string RewardType { get; set; } = "coins";

    public double RewardAmount { get; set; } = 10;

    /// <summary>Height of the smart banner strip in canvas units (its width is always the whole canvas).</summary>
    public float BannerHeight { get; set; } = 90;

    public string BannerText { get; set; } = "House ad";

    public string InterstitialTitle { get; set; } = "House ad";

    public string InterstitialBody { get; set; } = "";

    public string RewardedTitle { get; set; } = "Rewarded ad";

    /// <summary>Picture shown on the full-window ads, above their text; none when null.</summary>
    public Sprite? Art { get; set; }

    /// <summary>
    /// The three launch modes: "normal" (a second's delay, interstitials spaced out), "fail" (every load fails) and
    /// "instant" (every load answers at the next frame and every show point finds an interstitial, for tests and demos).
    /// </summary>
    public static AdNetworkSettings ForMode(string mode) => mode switch
    {
        "normal" => new AdNetworkSettings(),
        "fail" => new AdNetworkSettings { FailLoads = true },
        "instant" => new AdNetworkSettings { LoadDelaySeconds = 0, SpaceInterstitials = false },
        _ => throw new ArgumentException($"ads mode must be normal, fail or instant, not \"{mode}\"", nameof(mode)),
    };
}
