namespace TugBeat.Engine;

/// <summary>A missing or broken asset; the message names the asset path (and the file).</summary>
public sealed class AssetException : Exception
{
    public AssetException(string message)
        : base(message)
    {
    }

    public AssetException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public AssetException()
    {
    }
}
