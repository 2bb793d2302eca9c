namespace TugBeat.Engine;

public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>
/// A smart banner: a strip the whole width of the canvas, its height chosen by the network. A show asked
/// before the banner has loaded takes effect when it loads; hiding keeps it loaded. Clicking the strip
/// opens the house ad's page over the game (opening), and closing that page raises closed.
/// </summary>
public sealed class BannerAd : OfflineAd
{
    private SceneObject? strip;
    private SceneObject? page;

    internal BannerAd(OfflineAdNetwork network, string adUnitId, AdPosition position)
        : base(network, AdFormat.Banner, adUnitId)
    {
        Position = position;
    }

    public AdPosition Position { get; }

    /// <summary>Whether the game wants the banner on screen.</summary>
    public bool ShowRequested { get; private set; }

    /// <summary>True while the strip is drawn.</summary>
    public bool IsVisible => strip is { ActiveSelf: true, IsDestroyed: false };

    public bool IsPageOpen => page is { IsDestroyed: false };

    public override bool IsLoaded => State is AdState.Loaded or AdState.Showing;

    /// <summary>Never raised offline: nothing here takes the player out of the game.</summary>
    public event EventHandler? LeavingApplication;

    public void Show()
    {
        ShowRequested = true;
        Refresh();
    }

    public void Hide()
    {
        ShowRequested = false;
        Refresh();
    }

    /// <summary>Removes the banner from the screen for good.</summary>
    public void Destroy()
    {
        ShowRequested = false;
        strip?.Destroy();
        strip = null;
        ClosePage(raise: false);
    }

    /// <summary>What a click on the strip does: opens the house ad's page.</summary>
    public void ClickStrip()
    {
        if (!IsVisible || IsPageOpen)
        {
            return;
        }

        page = AdOverlay.BuildPage(Network, "BannerPage", Network.Settings.BannerText, Network.Settings.InterstitialBody, () => ClosePage(raise: true));
        RaiseOpening();
    }

    /// <summary>Closes the page the strip opened, as its close control does.</summary>
    public void ClosePage() => ClosePage(raise: true);

    private void ClosePage(bool raise)
    {
        if (page == null)
        {
            return;
        }

        page.Destroy();
        page = null;
        if (raise)
        {
            RaiseClosed();
        }
    }

    private protected override void AfterLoaded() => Refresh();

    private void Refresh()
    {
        var visible = ShowRequested && IsLoaded;
        if (visible && strip is null or { IsDestroyed: true })
        {
            strip = AdOverlay.BuildBanner(Network, this);
        }

        strip?.SetActive(visible);
    }

    internal void RaiseLeavingApplication() => Raise(LeavingApplication, EventArgs.Empty, "leaving the application");
}
