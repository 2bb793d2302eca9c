namespace TugBeat.Engine;

/// <summary>
/// A full-window ad with a close control, shown once. Showing it before it has loaded does nothing; the
/// game asks <see cref="OfflineAd.IsLoaded"/> first.
/// </summary>
public sealed class InterstitialAd : OfflineAd
{
    private SceneObject? overlay;

    internal InterstitialAd(OfflineAdNetwork network, string adUnitId)
        : base(network, AdFormat.Interstitial, adUnitId)
    {
    }

    /// <summary>Never raised offline: nothing here takes the player out of the game.</summary>
    public event EventHandler? LeavingApplication;

    public bool IsShowing => State == AdState.Showing;

    /// <summary>Loaded, and the network's spacing lets it be shown now (one loaded before another was shown waits too).</summary>
    public override bool IsLoaded => base.IsLoaded && Network.InterstitialDue;

    /// <summary>The full-window overlay while it is on screen.</summary>
    public SceneObject? Overlay => overlay;

    public void Show()
    {
        if (!IsLoaded)
        {
            return;
        }

        State = AdState.Showing;
        Network.InterstitialShown();
        var s = Network.Settings;
        overlay = AdOverlay.BuildPage(Network, "Interstitial", s.InterstitialTitle, s.InterstitialBody, Close);
        Network.Track(this, onScreen: true);
        RaiseOpening();
    }

    /// <summary>What the close control does.</summary>
    public void Close()
    {
        if (State != AdState.Showing)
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
        var was = IsShowing;
        Close();
        return was;
    }

    /// <summary>Takes the ad off the screen without a notification (the game threw it away).</summary>
    public void Destroy()
    {
        Network.Track(this, onScreen: false);
        overlay?.Destroy();
        overlay = null;
        State = AdState.Closed;
    }

    internal void RaiseLeavingApplication() => Raise(LeavingApplication, EventArgs.Empty, "leaving the application");
}
