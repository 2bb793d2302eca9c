namespace TugBeat.Analysis;

/// <summary>Audio in which no beat can be found (silence, too short); the message is one line a player can read.</summary>
public sealed class AnalysisException : Exception
{
    public AnalysisException(string message)
        : base(message)
    {
    }

    public AnalysisException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public AnalysisException()
    {
    }
}
