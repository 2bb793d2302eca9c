namespace TugBeat.Analysis;

/// <summary>A song file that cannot be read; the message is one line a player can act on, naming the file.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string message)
        : base(message)
    {
    }

    public AudioDecodeException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public AudioDecodeException()
    {
    }
}
