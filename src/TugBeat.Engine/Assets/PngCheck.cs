using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;

namespace TugBeat.Engine;

/// <summary>
/// Reads a whole PNG file the way a decoder would, without keeping its pixels: every chunk whole with a matching
/// checksum, the header first and the end chunk last, and the image data inflating to exactly the rows the header
/// promises. A file cut short, padded, resized in its header or full of garbage is refused with what is wrong, so
/// a damaged sprite is found when it loads and not as a hole on screen. The backend still decodes the pixels itself.
/// </summary>
internal static class PngCheck
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // A file already read whole in this process, unchanged since, is not read again (tests build many worlds).
    private static readonly ConcurrentDictionary<(string File, long Length, DateTime Written), (int W, int H)> Checked = new();

    // Files a precheck has queued and not finished. A load of one whose check is running waits for that check instead
    // of doing it twice; a load of one still queued takes it over, so a load never waits for a worker to be free.
    private static readonly ConcurrentDictionary<string, QueuedCheck> InFlight = new(StringComparer.Ordinal);

    /// <summary>The pixel size of an undamaged PNG file; <paramref name="path"/> is the asset path errors name.</summary>
    public static (int W, int H) Read(string file, string path)
    {
        if (InFlight.TryGetValue(file, out var queued) && !queued.TryClaim())
        {
            // A precheck never fails (it keeps no error); a damaged file is then read again below for its own message.
            queued.Done.Task.Wait();
        }
        else if (queued != null)
        {
            try
            {
                return ReadOnce(file, path);
            }
            finally
            {
                queued.Finish(file);
            }
        }

        return ReadOnce(file, path);
    }

    /// <summary>
    /// Checks <paramref name="files"/> (full paths) on worker threads, biggest first so that no single large picture is
    /// left to the end; damage is left for the file's own load to report.
    /// </summary>
    public static Task Precheck(IEnumerable<string> files, Func<string, string> pathOf)
    {
        // The whole list and the sizes first: a file counts as queued only once nothing can stop its check from running.
        var sized = new List<(string File, long Length)>();
        foreach (var file in files)
        {
            var info = new FileInfo(file);
            sized.Add((file, info.Exists ? info.Length : 0));
        }

        var work = new List<(string File, long Length, QueuedCheck Check)>();
        foreach (var (file, length) in sized)
        {
            var check = new QueuedCheck();
            if (InFlight.TryAdd(file, check))
            {
                work.Add((file, length, check));
            }
        }

        work.Sort((a, b) => b.Length.CompareTo(a.Length));
        return Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(Partitioner.Create(work, EnumerablePartitionerOptions.NoBuffering), item =>
                {
                    if (!item.Check.TryClaim())
                    {
                        return;
                    }

                    try
                    {
                        ReadOnce(item.File, pathOf(item.File));
                    }
                    catch (Exception ex) when (ex is AssetException or IOException or UnauthorizedAccessException)
                    {
                        // Reported with its asset path when something loads it.
                    }
                    finally
                    {
                        item.Check.Finish(item.File);
                    }
                });
            }
            finally
            {
                // Whatever stopped the loop, nothing may be left for a load to wait on.
                foreach (var item in work)
                {
                    if (item.Check.TryClaim())
                    {
                        item.Check.Finish(item.File);
                    }
                }
            }
        });
    }

    /// <summary>A file's place in the precheck queue: claimed once, by the worker or by a load that got there first.</summary>
    private sealed class QueuedCheck
    {
        private int claimed;

        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool TryClaim() => Interlocked.Exchange(ref claimed, 1) == 0;

        public void Finish(string file)
        {
            InFlight.TryRemove(new KeyValuePair<string, QueuedCheck>(file, this));
            Done.TrySetResult();
        }
    }

    private static (int W, int H) ReadOnce(string file, string path)
    {
        var info = new FileInfo(file);
        var key = (info.FullName, info.Length, info.LastWriteTimeUtc);
        if (Checked.TryGetValue(key, out var size))
        {
            return size;
        }

        // Read into a pooled buffer: the pictures are large, and fresh arrays for each would keep the collector busy at start.
        byte[]? rented = null;
        try
        {
            int length;
            try
            {
                using var handle = File.OpenHandle(file);
                var total = RandomAccess.GetLength(handle);
                if (total > Array.MaxLength)
                {
                    throw new IOException($"the file is {total} bytes long, too long for a picture");
                }

                rented = ArrayPool<byte>.Shared.Rent((int)total);
                length = 0;
                int n;
                while (length < total && (n = RandomAccess.Read(handle, rented.AsSpan(length, (int)total - length), length)) > 0)
                {
                    length += n;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new AssetException($"sprite \"{path}\" cannot be read: {ex.Message} ({file})", ex);
            }

            size = Check(rented, length, what => new AssetException($"sprite \"{path}\" {what} ({file})"));
        }
        finally
        {
            if (rented != null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }

        Checked[key] = size;
        return size;
    }

    /// <summary>Checks a PNG file's bytes; <paramref name="bad"/> makes the error for what is wrong.</summary>
    internal static (int W, int H) Check(byte[] bytes, Func<string, Exception> bad) => Check(bytes, bytes.Length, bad);

    /// <summary>Checks the first <paramref name="count"/> bytes of <paramref name="buffer"/> as a whole PNG file.</summary>
    private static (int W, int H) Check(byte[] buffer, int count, Func<string, Exception> bad)
    {
        var bytes = buffer.AsSpan(0, count);
        if (bytes.Length < Signature.Length || !bytes[..Signature.Length].SequenceEqual(Signature))
        {
            throw bad("is not a PNG file");
        }

        int width = 0, height = 0, depth = 0, colour = 0, interlace = 0;
        var sawHeader = false;
        var sawPalette = false;
        var sawEnd = false;
        var dataDone = false;
        var data = new ImageData(buffer);
        var at = Signature.Length;
        while (at < bytes.Length)
        {
            if (bytes.Length - at < 12)
            {
                throw bad("is cut short inside a chunk header");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            var type = ChunkType(bytes.Slice(at + 4, 4));
            if (length > int.MaxValue || bytes.Length - at - 12 < length)
            {
                throw bad($"is cut short: its {type} chunk runs past the end of the file");
            }

            var body = bytes.Slice(at + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8 + (int)length)..]);
            if (Crc32.Of(bytes.Slice(at + 4, (int)length + 4)) != stored)
            {
                throw bad($"is damaged: its {type} chunk fails its checksum");
            }

            if (!sawHeader && type != "IHDR")
            {
                throw bad("does not start with its header chunk");
            }

            switch (type)
            {
                case "IHDR" when !sawHeader && length == 13:
                    sawHeader = true;
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colour = body[9];
                    interlace = body[12];
                    if (width <= 0 || height <= 0 || !ValidDepth(colour, depth) || body[10] != 0 || body[11] != 0 || interlace > 1)
                    {
                        throw bad($"has a header no decoder accepts ({width}x{height}, colour type {colour}, depth {depth})");
                    }

                    break;
                case "IHDR":
                    throw bad("has a broken or second header chunk");
                case "PLTE":
                    sawPalette = true;
                    break;
                case "IDAT":
                    if (dataDone)
                    {
                        throw bad("has its image data split by another chunk");
                    }

                    data.Add(at + 8, (int)length);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }

            if (data.Length > 0 && type != "IDAT")
            {
                dataDone = true;
            }

            at += 12 + (int)length;
            if (sawEnd)
            {
                break;
            }
        }

        if (!sawEnd)
        {
            throw bad("is cut short: it has no end chunk");
        }

        if (at != bytes.Length)
        {
            throw bad($"has {bytes.Length - at} stray bytes after its end chunk");
        }

        if (colour == 3 && !sawPalette)
        {
            throw bad("is a palette image without a palette");
        }

        var expected = RawSize(width, height, Channels(colour) * depth, interlace == 1);
        var got = Inflated(data, bad);
        if (got != expected)
        {
            throw bad(got < expected
                ? $"is cut short: its image data holds {got} of the {expected} bytes its {width}x{height} header needs"
                : $"holds {got} bytes of image data where its {width}x{height} header needs {expected}");
        }

        return (width, height);
    }

    private static long Inflated(ImageData data, Func<string, Exception> bad)
    {
        if (data.Length == 0)
        {
            throw bad("has no image data");
        }

        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        long total = 0;
        try
        {
            using var z = new ZLibStream(data, CompressionMode.Decompress);
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                total += n;
            }
        }
        catch (InvalidDataException)
        {
            throw bad("is damaged: its image data does not inflate");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return total;
    }

    /// <summary>The chunk's four-letter type; the common ones without a new string.</summary>
    private static string ChunkType(ReadOnlySpan<byte> type) =>
        type.SequenceEqual("IDAT"u8) ? "IDAT"
        : type.SequenceEqual("IHDR"u8) ? "IHDR"
        : type.SequenceEqual("IEND"u8) ? "IEND"
        : type.SequenceEqual("PLTE"u8) ? "PLTE"
        : System.Text.Encoding.ASCII.GetString(type);

    /// <summary>The image data chunks' bodies read one after another in place, as the one zlib stream they make together.</summary>
    private sealed class ImageData(byte[] file) : Stream
    {
        private readonly List<(int Start, int Count)> parts = [];
        private int part;
        private int offset;

        public long Total { get; private set; }

        public void Add(int start, int count)
        {
            parts.Add((start, count));
            Total += count;
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => Total;

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (part < parts.Count && offset == parts[part].Count)
            {
                part++;
                offset = 0;
            }

            if (part == parts.Count || buffer.IsEmpty)
            {
                return 0;
            }

            var (start, count) = parts[part];
            var n = Math.Min(buffer.Length, count - offset);
            file.AsSpan(start + offset, n).CopyTo(buffer);
            offset += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static bool ValidDepth(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    private static int Channels(int colour) => colour switch
    {
        2 => 3,
        4 => 2,
        6 => 4,
        _ => 1,
    };

    /// <summary>Filtered bytes of the image: each row is a filter byte and its pixels; interlaced images hold seven smaller passes.</summary>
    private static long RawSize(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Pass(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (((w * bits) + 7) / 8));
        if (!interlaced)
        {
            return Pass(width, height, bitsPerPixel);
        }

        // Adam7: the starting column and row of each pass and the steps between them.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0];
        ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var p = 0; p < 7; p++)
        {
            var w = (width - x0[p] + dx[p] - 1) / dx[p];
            var h = (height - y0[p] + dy[p] - 1) / dy[p];
            total += Pass(Math.Max(0, w), Math.Max(0, h), bitsPerPixel);
        }

        return total;
    }
}
