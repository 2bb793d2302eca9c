/*
 * Converts interleaved stereo floats to 16-bit PCM and appends them to a file behind a 44-byte
 * header. The constructor writes a header for zero bytes first, which reserves its space; Write
 * then appends samples and counts them in dataBytes. WriteHeader goes back to the start to store
 * the current lengths and returns to the end, and Dispose does so a last time before closing.
 */
using System.Buffers.Binary;

namespace TugBeat.Engine;

/// <summary>Writes the mix as a 16-bit stereo WAV. The header is brought up to date every second, so a run that dies still leaves a playable file.</summary>
internal sealed class WavRecorder : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream stream;
    private readonly int rate;
    private readonly byte[] bytes = new byte[8192];
    private long dataBytes;
    private long sinceHeader;

    public WavRecorder(string path, int rate)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        this.rate = rate;
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        while (stereo.Length > 0)
        {
            var n = Math.Min(stereo.Length, bytes.Length / 2);
            for (var i = 0; i < n; i++)
            {
                // Clamping comes before the cast to short, which would wrap: 2.0 gives 65534 and
                // is held at 32767 instead of turning into -2.
                var s = (short)Math.Clamp((int)MathF.Round(stereo[i] * 32767f), short.MinValue, short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), s);
            }

            stream.Write(bytes, 0, 2 * n);
            dataBytes += 2 * n;
            sinceHeader += 2 * n;
            stereo = stereo[n..];
        }

        // One second is rate * 4 bytes, 192000 at 48 kHz. The test follows the loop, so a long
        // span causes one header update at most.
        if (sinceHeader >= rate * 4)
        {
            sinceHeader = 0;
            WriteHeader();
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        // The cap keeps the RIFF size, data + 36, within 32 bits; past it the file grows but the
        // stated lengths stay put.
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(rate * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        var end = stream.Position;
        stream.Position = 0;
        stream.Write(h);
        // On the first call end is 0, and Max puts the samples after the header rather than over
        // it.
        stream.Position = Math.Max(end, HeaderBytes);
        stream.Flush();
    }

    public void Dispose()
    {
        WriteHeader();
        stream.Dispose();
    }
}
