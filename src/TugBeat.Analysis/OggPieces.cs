using System.Buffers.Binary;

namespace TugBeat.Analysis;

/// <summary>
/// Cuts an Ogg Vorbis file into pieces that decode on cores of their own and joins what they give back into exactly
/// what one decode of the whole file gives. Each piece is the file's three header packets followed by a run of its
/// audio pages, starting a few pages before its share so that its first packets (which a fresh decoder cannot give in
/// full) fall where the piece before already gave them. Vorbis packets decode alone but for the overlap with their
/// neighbours, so past those first packets a piece's samples equal the whole decode's bit for bit: each piece is placed
/// where a stretch of its samples matches the samples already joined, and a piece that matches nowhere, or in more
/// than one place, leaves the join to a decode of the whole file.
/// </summary>
public sealed class OggPieces
{
    /// <summary>Pages a piece starts before its share, and runs on past it, so its neighbours overlap it.</summary>
    private const int OverlapPages = 3;

    /// <summary>Frames into a piece where the stretch compared with the joined samples starts, and how long it is.</summary>
    private const int ProbeAt = 8192;

    private const int ProbeLength = 4096;

    /// <summary>How far from the frame its pages give a piece may be found.</summary>
    private const int Reach = 16384;

    private readonly long[] starts;
    private readonly long totalFrames;

    private OggPieces(List<Piece> pieces, long[] starts, long totalFrames)
    {
        Pieces = pieces;
        this.starts = starts;
        this.totalFrames = totalFrames;
    }

    /// <summary>One piece to decode: a whole Ogg stream in memory, and how many of its frames are worth keeping.</summary>
    public sealed record Piece(byte[] Bytes, long Keep);

    public IReadOnlyList<Piece> Pieces { get; }

    /// <summary>The pieces of <paramref name="file"/>, up to <paramref name="parts"/> of them; null when it is not an Ogg stream this can cut.</summary>
    public static OggPieces? Cut(byte[] file, int parts)
    {
        ArgumentNullException.ThrowIfNull(file);
        var pages = Pages(file);
        if (pages == null || parts < 2)
        {
            return null;
        }

        // The three header packets end on the page before the first audio page, which starts a packet of its own.
        var packets = 0;
        var audio = -1;
        for (var p = 0; p < pages.Count && audio < 0; p++)
        {
            var at = pages[p].Offset;
            for (var s = 0; s < file[at + 26]; s++)
            {
                packets += file[at + 27 + s] < 255 ? 1 : 0;
            }

            audio = packets >= 3 ? p + 1 : -1;
        }

        if (audio < 0 || audio >= pages.Count || pages[^1].Granule <= 0)
        {
            return null;
        }

        var shares = new List<int> { audio };
        for (var k = 1; k < parts; k++)
        {
            var at = audio + ((pages.Count - audio) * k / parts);
            while (at < pages.Count && pages[at].Continued)
            {
                at++;
            }

            if (at > shares[^1] + (4 * OverlapPages) && at < pages.Count - (4 * OverlapPages))
            {
                shares.Add(at);
            }
        }

        if (shares.Count < 2)
        {
            return null;
        }

        var head = file.AsSpan(0, pages[audio].Offset);
        var pieces = new List<Piece>();
        var starts = new long[shares.Count];
        for (var k = 0; k < shares.Count; k++)
        {
            var from = k == 0 ? audio : shares[k] - OverlapPages;
            while (from > audio && pages[from].Continued)
            {
                from--;
            }

            var last = k + 1 < shares.Count ? Math.Min(pages.Count, shares[k + 1] + OverlapPages) - 1 : pages.Count - 1;
            var body = pages[last].Offset + pages[last].Length - pages[from].Offset;
            var bytes = new byte[head.Length + body];
            head.CopyTo(bytes);
            file.AsSpan(pages[from].Offset, body).CopyTo(bytes.AsSpan(head.Length));
            starts[k] = from == audio ? 0 : pages[from - 1].Granule;

            // A piece's last frames may be short of what its pages promise: keep only what the next piece overlaps.
            var keep = k + 1 < shares.Count ? pages[Math.Min(pages.Count - 1, shares[k + 1] + 1)].Granule - starts[k] : long.MaxValue;
            pieces.Add(new Piece(bytes, keep));
        }

        return new OggPieces(pieces, starts, pages[^1].Granule);
    }

    /// <summary>
    /// The whole song from its pieces' samples (interleaved, <paramref name="channels"/> each, at most each piece's
    /// <see cref="Piece.Keep"/> frames), or null when a piece cannot be placed exactly.
    /// </summary>
    public short[]? Join(IReadOnlyList<short[]> decoded, int channels)
    {
        ArgumentNullException.ThrowIfNull(decoded);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (decoded.Count != Pieces.Count || totalFrames * channels > Array.MaxLength)
        {
            return null;
        }

        var song = new short[totalFrames * channels];
        var filled = Math.Min(decoded[0].Length / channels, totalFrames);
        decoded[0].AsSpan(0, (int)(filled * channels)).CopyTo(song);
        for (var k = 1; k < decoded.Count; k++)
        {
            var piece = decoded[k];
            if (Place(song, filled, piece, channels, starts[k]) is not { } at)
            {
                return null;
            }

            var skip = filled - at;
            var count = Math.Min((piece.Length / channels) - skip, totalFrames - filled);
            if (count <= 0)
            {
                return null;
            }

            piece.AsSpan((int)(skip * channels), (int)(count * channels)).CopyTo(song.AsSpan((int)(filled * channels)));
            filled += count;
        }

        return filled == totalFrames ? song : null;
    }

    /// <summary>The one frame of the song where the piece's probe stretch matches the samples joined so far; null for none or several.</summary>
    private static long? Place(short[] song, long filled, short[] piece, int channels, long estimate)
    {
        if (piece.Length < (ProbeAt + ProbeLength) * channels)
        {
            return null;
        }

        var probe = piece.AsSpan(ProbeAt * channels, ProbeLength * channels);
        long? found = null;
        for (var at = Math.Max(0, estimate - Reach); at <= estimate + Reach && at + ProbeAt + ProbeLength <= filled; at++)
        {
            if (song.AsSpan((int)((at + ProbeAt) * channels), probe.Length).SequenceEqual(probe))
            {
                if (found != null)
                {
                    // Silence, or a loop repeated to the sample: the place is not told apart.
                    return null;
                }

                found = at;
            }
        }

        return found;
    }

    private readonly record struct Page(int Offset, int Length, long Granule, bool Continued);

    /// <summary>The file's pages in order, or null when it is not a run of whole Ogg pages of one stream.</summary>
    private static List<Page>? Pages(byte[] file)
    {
        var pages = new List<Page>();
        int? serial = null;
        for (var at = 0; at < file.Length;)
        {
            if (at + 27 > file.Length || !file.AsSpan(at, 4).SequenceEqual("OggS"u8))
            {
                return null;
            }

            var segments = file[at + 26];
            if (at + 27 + segments > file.Length)
            {
                return null;
            }

            var body = 0;
            for (var s = 0; s < segments; s++)
            {
                body += file[at + 27 + s];
            }

            var length = 27 + segments + body;
            var stream = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 14));
            if (at + length > file.Length || (serial != null && stream != serial))
            {
                return null;
            }

            serial = stream;
            pages.Add(new Page(at, length, BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(at + 6)), (file[at + 5] & 1) != 0));
            at += length;
        }

        return pages.Count > 0 ? pages : null;
    }
}
