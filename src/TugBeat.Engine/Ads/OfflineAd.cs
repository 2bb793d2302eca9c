namespace TugBeat.Engine;

public enum AdState
{
    /// <summary>Created, nothing asked yet.</summary>
    Idle,
    Loading,
    Loaded,
    Failed,

    /// <summary>On screen (interstitial and rewarded formats).</summary>
    Showing,

    /// <summary>Shown and closed; a full-screen ad is used once.</summary>
    Closed,
}

/// <summary>
/// One ad of the offline network. Notifications are raised on the main thread: load results from the
/// network's frame update, opening inside <c>Show</c>, closing when the player dismisses the ad.
/// A handler that throws is reported and the other handlers still run.
/// </summary>
public abstract class OfflineAd
{
    private protected OfflineAd(OfflineAdNetwork network, AdFormat format, string adUnitId)
    {
        Network = network;
        Format = format;
        AdUnitId = adUnitId;
    }

    public OfflineAdNetwork Network { get; }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    public AdState State { get; private protected set; } = AdState.Idle;

    /// <summary>True once a load has succeeded and the ad has not been shown yet (a banner stays loaded).</summary>
    public virtual bool IsLoaded => State == AdState.Loaded;

    /// <summary>The request of the last load.</summary>
    public AdRequest? LastRequest { get; private set; }

    public event EventHandler? Loaded;

    public event EventHandler<AdErrorEventArgs>? FailedToLoad;

    public event EventHandler? Opening;

    public event EventHandler? Closed;

    internal double LoadRemaining { get; set; }

    /// <summary>Asks the network for an ad; the answer comes at a later frame, never inside this call.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LastRequest = request;
        Network.BeginLoad(this, request);
    }

    internal void BeginLoading(double delay)
    {
        State = AdState.Loading;
        LoadRemaining = delay;
    }

    internal void FinishLoad(string? error)
    {
        if (error == null)
        {
            State = AdState.Loaded;
            Raise(Loaded, EventArgs.Empty, "loaded");
            AfterLoaded();
        }
        else
        {
            State = AdState.Failed;
            Raise(FailedToLoad, new AdErrorEventArgs(error), "failed to load");
        }
    }

    private protected virtual void AfterLoaded()
    {
    }

    /// <summary>Closes the ad as its close control would, if it offers one now; true when it closed.</summary>
    internal virtual bool CloseByKey() => false;

    /// <summary>Called by the network each frame while the ad is on screen.</summary>
    internal virtual void Advance(double realSeconds)
    {
    }

    private protected void RaiseOpening() => Raise(Opening, EventArgs.Empty, "opening");

    private protected void RaiseClosed() => Raise(Closed, EventArgs.Empty, "closed");

    private protected void Raise(EventHandler? handlers, EventArgs args, string what)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            var h = (EventHandler)d;
            Network.RunHandler(() => h(this, args), what);
        }
    }

    private protected void Raise<T>(EventHandler<T>? handlers, T args, string what)
        where T : EventArgs
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            var h = (EventHandler<T>)d;
            Network.RunHandler(() => h(this, args), what);
        }
    }

    public override string ToString() => $"{Format} ad '{AdUnitId}' ({State})";
}
