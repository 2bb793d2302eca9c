namespace TugBeat.Engine;

/// <summary>Something a routine can wait for between two of its steps. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds, Func<bool>? until, IAsyncOperation? operation)
    {
        Kind = kind;
        Duration = seconds;
        Predicate = until;
        Operation = operation;
    }

    public WaitKind Kind { get; }

    public double Duration { get; }

    public Func<bool>? Predicate { get; }

    public IAsyncOperation? Operation { get; }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.GameSeconds, seconds, null, null);

    /// <summary>Resume once this many seconds of real time have passed, whatever game time does.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Resume at the first frame at which the predicate holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> predicate) => new(WaitKind.Until, 0, predicate ?? throw new ArgumentNullException(nameof(predicate)), null);

    /// <summary>Resume once the operation (a scene load, another routine) is done.</summary>
    public static Wait For(IAsyncOperation operation) => new(WaitKind.Operation, 0, null, operation ?? throw new ArgumentNullException(nameof(operation)));
}

public enum WaitKind
{
    Frame,
    GameSeconds,
    RealSeconds,
    Until,
    Operation,
}

/// <summary>Work that finishes in a later frame: scene loads, ad loads, routines.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
