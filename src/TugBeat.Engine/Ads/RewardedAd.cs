/*
 * Show turns a loaded ad into a showing one, builds its page and registers it with the network,
 * whose frame update then calls Advance with elapsed real seconds. Advance counts the remaining
 * time down and, at zero, grants the reward and reveals the close control. Close, reached from
 * that control or through CloseByKey, unregisters the ad and destroys the page. State and
 * RewardGranted gate these steps.
 */
namespace TugBeat.Engine;

/// <summary>
/// A full-window ad that plays for <see cref="AdNetworkSettings.RewardedSeconds"/> of real time, then grants
/// its reward and offers its close control. A show before it has loaded raises failed-to-show.
/// </summary>
public sealed class RewardedAd : OfflineAd
{
    private SceneObject? overlay;
    private Text? countdown;
    private SceneObject? closeControl;
    private double remaining;

    internal RewardedAd(OfflineAdNetwork network, string adUnitId)
        : base(network, AdFormat.Rewarded, adUnitId)
    {
    }

    public event EventHandler<AdErrorEventArgs>? FailedToShow;

    public event EventHandler<AdReward>? EarnedReward;

    public bool IsShowing => State == AdState.Showing;

    /// <summary>True once the reward of this showing has been granted.</summary>
    public bool RewardGranted { get; private set; }

    public SceneObject? Overlay => overlay;

    public void Show()
    {
        if (State != AdState.Loaded)
        {
            Raise(FailedToShow, new AdErrorEventArgs(State == AdState.Failed ? "the ad failed to load" : "the ad has not loaded yet"), "failed to show");
            return;
        }

        State = AdState.Showing;
        // Must be set before the page is built, because CountdownText reads it for the first
        // caption.
        remaining = Network.Settings.RewardedSeconds;
        overlay = AdOverlay.BuildPage(Network, "Rewarded", Network.Settings.RewardedTitle, CountdownText(), Close);
        countdown = overlay.Find("Panel/Body")?.GetComponent<Text>();
        closeControl = overlay.Find("Panel/Close");
        closeControl?.SetActive(false);
        Network.Track(this, onScreen: true);
        RaiseOpening();
    }

    /// <summary>What the close control does; it appears once the reward is granted.</summary>
    public void Close()
    {
        if (State != AdState.Showing || !RewardGranted)
        {
            return;
        }

        State = AdState.Closed;
        Network.Track(this, onScreen: false);
        overlay?.Destroy();
        overlay = null;
        RaiseClosed();
    }

    internal override bool CloseByKey()
    {
        // Read before Close, which changes State; the network consumes the key only when this
        // returns true.
        var can = IsShowing && RewardGranted;
        Close();
        return can;
    }

    internal override void Advance(double realSeconds)
    {
        if (State != AdState.Showing || RewardGranted)
        {
            return;
        }

        remaining -= realSeconds;
        if (remaining > 0)
        {
            if (countdown != null)
            {
                countdown.text = CountdownText();
            }

            return;
        }

        // Set before the event is raised, so a handler that calls Close passes its check.
        RewardGranted = true;
        if (countdown != null)
        {
            countdown.text = "Reward granted";
        }

        closeControl?.SetActive(true);
        var s = Network.Settings;
        Raise(EarnedReward, new AdReward(s.RewardType, s.RewardAmount), "earned reward");
    }

    /// <summary>
    /// Rounds up, so 4.2 seconds left reads 5 and 0.3 reads 1; the floor of 1 keeps a zero duration
    /// from showing 0.
    /// </summary>
    private string CountdownText() => $"Reward in {Math.Max(1, (int)Math.Ceiling(remaining))}";
}
