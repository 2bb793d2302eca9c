using System.Buffers.Binary;

namespace TugBeat.Analysis;

/// <summary>
/// Cuts an Ogg Vorbis file into pieces that decode on cores of their own and joins what they give back into exactly
/// what one decode of the whole file gives. Each piece is the file's three header packets followed by a run of its
/// audio pages, starting a few pages before its share so that its first packets (which a fresh decoder cannot give in
/// full) fall where the piece before already gave them. Vorbis packets decode alone but for the overlap with their
/// neighbours, so past those first packets a piece's samples equal the whole decode's bit for bit: each piece is placed
/// where a stretch of its samples matches the samples already joined. A piece that does not follow the one before is
/// decoded again from earlier pages; one that still matches nowhere, or in more than one place, leaves the join to a
/// decode of the whole file.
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

    /// <summary>
    /// How many earlier starts a piece that does not follow the one before is decoded from again: raylib's decoder
    /// gives nothing for a stream whose first packet is a long block followed by short ones, and a page further back
    /// starts with another packet.
    /// </summary>
    private const int Retries = 2;

    private readonly byte[] file;
    private readonly List<Page> pages;
    private readonly int audio;
    private readonly Share[] shares;

    private OggPieces(byte[] file, List<Page> pages, int audio, Share[] shares)
    {
        this.file = file;
        this.pages = pages;
        this.audio = audio;
        this.shares = shares;
        Pieces = [.. shares.Select(PieceOf)];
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

        var cuts = new List<int> { audio };
        for (var k = 1; k < parts; k++)
        {
            var at = audio + ((pages.Count - audio) * k / parts);
            while (at < pages.Count && pages[at].Continued)
            {
                at++;
            }

            if (at > cuts[^1] + (4 * OverlapPages) && at < pages.Count - (4 * OverlapPages))
            {
                cuts.Add(at);
            }
        }

        if (cuts.Count < 2)
        {
            return null;
        }

        var shares = new Share[cuts.Count];
        for (var k = 0; k < cuts.Count; k++)
        {
            var from = k == 0 ? audio : Back(pages, audio, cuts[k] - OverlapPages);
            var last = k + 1 < cuts.Count ? Math.Min(pages.Count, cuts[k + 1] + OverlapPages) - 1 : pages.Count - 1;

            // A piece's last frames may be short of what its pages promise: keep only what the next piece overlaps.
            var end = k + 1 < cuts.Count ? pages[Math.Min(pages.Count - 1, cuts[k + 1] + 1)].Granule : long.MaxValue;
            shares[k] = new Share(from, last, end);
        }

        return new OggPieces(file, pages, audio, shares);
    }

    /// <summary>
    /// The whole song from its pieces' samples (interleaved, <paramref name="channels"/> each, at most each piece's
    /// <see cref="Piece.Keep"/> frames), or null when a piece cannot be placed exactly. A piece whose samples do not
    /// follow the piece before is cut again from earlier pages and handed to <paramref name="decode"/> (all such at
    /// once, so they decode side by side), and the first of its starts that places is kept: a piece that misses costs
    /// a decode of itself, not of the song.
    /// </summary>
    public short[]? Join(IReadOnlyList<short[]> decoded, int channels, Func<IReadOnlyList<Piece>, IReadOnlyList<short[]>?> decode)
    {
        ArgumentNullException.ThrowIfNull(decoded);
        ArgumentNullException.ThrowIfNull(decode);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        var total = pages[^1].Granule;
        if (decoded.Count != Pieces.Count || total * channels > Array.MaxLength)
        {
            return null;
        }

        var starts = new List<(short[] Samples, int From)>[shares.Length];
        var again = new List<(int Index, Share Share)>();
        for (var k = 0; k < shares.Length; k++)
        {
            starts[k] = [(decoded[k], shares[k].From)];
            var before = k > 0 ? decoded[k - 1] : null;
            if (before != null && Place(before, before.Length / channels, decoded[k], channels, Start(shares[k].From) - Start(shares[k - 1].From)) == null)
            {
                var from = shares[k].From;
                for (var r = 0; r < Retries && from > audio; r++)
                {
                    from = Back(pages, audio, from - OverlapPages);
                    again.Add((k, shares[k] with { From = from }));
                }
            }
        }

        if (again.Count > 0)
        {
            if (decode([.. again.Select(a => PieceOf(a.Share))]) is not { } redone || redone.Count != again.Count)
            {
                return null;
            }

            for (var i = 0; i < again.Count; i++)
            {
                starts[again[i].Index].Add((redone[i], again[i].Share.From));
            }
        }

        var song = new short[total * channels];
        long filled = 0;
        for (var k = 0; k < shares.Length; k++)
        {
            var placed = false;
            foreach (var (piece, from) in starts[k])
            {
                // A piece that starts with the song's audio is the start of one whole decode: it goes at frame 0.
                if ((from == audio ? 0 : Place(song, filled, piece, channels, Start(from))) is not { } at || at > filled)
                {
                    continue;
                }

                var skip = filled - at;
                var count = Math.Min((piece.Length / channels) - skip, total - filled);
                if (count > 0)
                {
                    piece.AsSpan((int)(skip * channels), (int)(count * channels)).CopyTo(song.AsSpan((int)(filled * channels)));
                    filled += count;
                    placed = true;
                    break;
                }
            }

            if (!placed)
            {
                return null;
            }
        }

        return filled == total ? song : null;
    }

    /// <summary>The pages <paramref name="share"/> names behind the file's header pages, and the frames of it to keep.</summary>
    private Piece PieceOf(Share share)
    {
        var head = pages[audio].Offset;
        var body = pages[share.Last].Offset + pages[share.Last].Length - pages[share.From].Offset;
        var bytes = new byte[head + body];
        file.AsSpan(0, head).CopyTo(bytes);
        file.AsSpan(pages[share.From].Offset, body).CopyTo(bytes.AsSpan(head));
        return new Piece(bytes, share.End == long.MaxValue ? long.MaxValue : share.End - Start(share.From));
    }

    /// <summary>The song frame a piece starting at page <paramref name="from"/> begins near.</summary>
    private long Start(int from) => from == audio ? 0 : pages[from - 1].Granule;

    /// <summary>The nearest page at or before <paramref name="page"/> that starts a packet, and no earlier than the audio.</summary>
    private static int Back(List<Page> pages, int audio, int page)
    {
        page = Math.Max(page, audio);
        while (page > audio && pages[page].Continued)
        {
            page--;
        }

        return page;
    }

    /// <summary>A piece's pages, first to last, and the song frame up to which its samples are kept (none past the song's end).</summary>
    private readonly record struct Share(int From, int Last, long End);

    /// <summary>
    /// The one frame of the song where the piece's probe stretch matches the samples joined so far, and all it overlaps
    /// of them from there; null for none or several.
    /// </summary>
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

        // The probe found the place; the rest of the overlap holds it there, so a piece of nothing cannot slip into a
        // silence that happens to be one probe long.
        if (found is not { } place)
        {
            return null;
        }

        var overlap = Math.Min(filled - place, piece.Length / channels) - ProbeAt;
        return song.AsSpan((int)((place + ProbeAt) * channels), (int)(overlap * channels))
            .SequenceEqual(piece.AsSpan(ProbeAt * channels, (int)(overlap * channels))) ? place : null;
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
