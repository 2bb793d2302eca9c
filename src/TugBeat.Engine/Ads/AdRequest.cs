namespace TugBeat.Engine;

public enum AdGender
{
    Unknown,
    Male,
    Female,
}

/// <summary>
/// The targeting a game attaches to an ad load. The offline network sends it nowhere; it keeps it in
/// <see cref="OfflineAdNetwork.Requests"/> so that tests and curious players can see what would have gone out.
/// </summary>
public sealed record AdRequest
{
    /// <summary>A request with no targeting at all.</summary>
    public static AdRequest Empty { get; } = new();

    /// <summary>Device identifiers that the network should serve test ads to.</summary>
    public IReadOnlyList<string> TestDevices { get; init; } = [];

    public IReadOnlyList<string> Keywords { get; init; } = [];

    public AdGender Gender { get; init; } = AdGender.Unknown;

    public DateOnly? Birthday { get; init; }

    /// <summary>Child-directed treatment tag; null when the request leaves it unset.</summary>
    public bool? TagForChildDirectedTreatment { get; init; }

    /// <summary>Free-form key and value pairs for the network.</summary>
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();

    /// <summary>True when the request carries no targeting.</summary>
    public bool IsEmpty =>
        TestDevices.Count == 0 && Keywords.Count == 0 && Gender == AdGender.Unknown && Birthday == null
        && TagForChildDirectedTreatment == null && Extras.Count == 0;
}

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>One load that an ad asked of the network: which format, which ad unit, with what targeting.</summary>
public sealed record AdRequestRecord(AdFormat Format, string AdUnitId, AdRequest Request);

/// <summary>Why a load or a show failed.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message)
    {
        Message = message;
    }

    public string Message { get; }
}

/// <summary>What a rewarded ad grants once it has been watched.</summary>
// The ad network's own name for what a rewarded ad pays out; handlers and the design name it so.
#pragma warning disable CA1710
public sealed class AdReward : EventArgs
#pragma warning restore CA1710
{
    public AdReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}
