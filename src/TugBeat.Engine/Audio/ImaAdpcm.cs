using TugBeat.Analysis;

namespace TugBeat.Engine;

/// <summary>IMA ADPCM in Microsoft's block layout; the song analysis decodes the same blocks, so one decoder serves both.</summary>
internal static class ImaAdpcm
{
    /// <summary>Frames held by a full block of <paramref name="blockAlign"/> bytes.</summary>
    internal static int FramesPerBlock(int blockAlign, int channels) => ImaAdpcmBlock.FramesPerBlock(blockAlign, channels);

    /// <summary>Frames in a (possibly short, final) block of <paramref name="bytes"/> bytes; 0 when not even the header fits.</summary>
    internal static int FramesInBytes(int bytes, int channels) => ImaAdpcmBlock.FramesInBytes(bytes, channels);

    /// <summary>Decodes one block into interleaved floats; returns the frames written.</summary>
    internal static int DecodeBlock(ReadOnlySpan<byte> block, int channels, Span<float> dest) => ImaAdpcmBlock.Decode(block, channels, dest);
}
