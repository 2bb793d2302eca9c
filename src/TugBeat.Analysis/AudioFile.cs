using System.Buffers.Binary;

namespace TugBeat.Analysis;

/// <summary>What a song file holds, judged by its first bytes rather than its name, so a mislabelled file still opens.</summary>
public enum AudioKind
{
    Unknown,
    Wav,
    Flac,
    Ogg,
    Mp3,
}

/// <summary>
/// Opens a song file of any kind the game plays. WAV and FLAC decode here; OGG and MP3 go to the decoder the caller
/// hands in (the backend's, the same one that plays the file). Songs longer than <see cref="MaxSeconds"/> are refused
/// before they are decoded, so a three-hour recording costs neither the memory nor the wait.
/// </summary>
public static class AudioFile
{
    /// <summary>The longest song the game takes: 20 minutes.</summary>
    public const double MaxSeconds = 20 * 60;

    /// <summary>
    /// Decodes a compressed file to 16-bit samples, every channel of the file interleaved, with the channel count and the
    /// sample rate; throws <see cref="AudioDecodeException"/> when it cannot.
    /// </summary>
    public delegate (short[] Interleaved, int Channels, int SampleRate) CompressedDecoder(string path);

    public static AudioKind Sniff(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8))
        {
            return AudioKind.Wav;
        }

        if (head.Length >= 4 && head[..4].SequenceEqual("fLaC"u8))
        {
            return AudioKind.Flac;
        }

        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8))
        {
            return AudioKind.Ogg;
        }

        if (head.Length >= 3 && head[..3].SequenceEqual("ID3"u8))
        {
            return AudioKind.Mp3;
        }

        // A bare MPEG audio frame: 11 sync bits, a layer that is not reserved, a bitrate that is not "bad".
        if (head.Length >= 4 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x06) != 0 && (head[2] & 0xF0) != 0xF0)
        {
            return AudioKind.Mp3;
        }

        return AudioKind.Unknown;
    }

    /// <summary>
    /// Decodes <paramref name="path"/> to the <paramref name="parts"/> asked for, or throws <see cref="AudioDecodeException"/>
    /// with one clear line. <paramref name="progress"/> hears the share decoded, 0 to 1; the backend's decoder tells
    /// nothing until it ends.
    /// </summary>
    public static DecodedAudio Load(string path, CompressedDecoder? compressed, AudioParts parts = AudioParts.Both, Action<double>? progress = null,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileName(path);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            if (stream.Length == 0)
            {
                throw new AudioDecodeException($"{name}: the file is empty");
            }

            var head = new byte[64];
            var got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            var kind = Sniff(head.AsSpan(0, got));
            stream.Position = 0;
            switch (kind)
            {
                case AudioKind.Wav:
                    RefuseLong(name, WavDecoder.ReadLayout(stream, name).Seconds);
                    stream.Position = 0;
                    return WavDecoder.Decode(stream, name, parts, progress, cancel);
                case AudioKind.Flac:
                    return LoadFlac(stream, name, parts, progress, cancel);
                case AudioKind.Ogg or AudioKind.Mp3:
                    if (compressed == null)
                    {
                        throw new AudioDecodeException($"{name}: {kind.ToString().ToUpperInvariant()} files need the game's decoder");
                    }

                    if (EstimateSeconds(stream, kind) is { } estimate)
                    {
                        RefuseLong(name, estimate);
                    }

                    stream.Dispose();
                    var (samples, channels, rate) = compressed(path);
                    if (samples.Length == 0 || channels < 1 || rate < 1)
                    {
                        throw new AudioDecodeException($"{name}: the {kind.ToString().ToUpperInvariant()} file holds no audio");
                    }

                    var audio = DecodedAudio.FromInterleaved(samples, channels, rate, parts);
                    RefuseLong(name, audio.Seconds);
                    progress?.Invoke(1);
                    return audio;
                default:
                    throw new AudioDecodeException($"{name}: not a sound file the game can read (WAV, FLAC, OGG or MP3)");
            }
        }
        catch (FileNotFoundException)
        {
            throw new AudioDecodeException($"{name}: no such file ({path})");
        }
        catch (DirectoryNotFoundException)
        {
            throw new AudioDecodeException($"{name}: no such file ({path})");
        }
        catch (UnauthorizedAccessException)
        {
            throw new AudioDecodeException($"{name}: the file cannot be opened (no permission, or it is a folder)");
        }
        catch (IOException ex)
        {
            throw new AudioDecodeException($"{name}: the file cannot be read ({ex.Message})");
        }
        catch (OutOfMemoryException)
        {
            throw new AudioDecodeException($"{name}: the song is too large to hold in memory");
        }
    }

    private static DecodedAudio LoadFlac(FileStream stream, string name, AudioParts parts, Action<double>? progress, CancellationToken cancel)
    {
        Span<byte> head = stackalloc byte[42];
        if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length)
        {
            var info = FlacDecoder.ReadInfo(head, name);
            if (info.TotalFrames > 0)
            {
                RefuseLong(name, (double)info.TotalFrames / info.SampleRate);
            }
        }

        if (stream.Length > int.MaxValue - 64)
        {
            throw new AudioDecodeException($"{name}: the FLAC file is too large");
        }

        stream.Position = 0;
        var length = (int)stream.Length;
        var bytes = new byte[length + FlacDecoder.Padding];
        stream.ReadExactly(bytes, 0, length);
        var decoded = FlacDecoder.DecodeAudio(bytes, length, name, parts, MaxSeconds, progress, cancel);
        RefuseLong(name, decoded.Seconds);
        return decoded;
    }

    private static void RefuseLong(string name, double seconds)
    {
        if (seconds > MaxSeconds)
        {
            throw new AudioDecodeException($"{name}: the song lasts {Clock(seconds)}; songs up to {Clock(MaxSeconds)} can be played");
        }
    }

    public static string Clock(double seconds)
    {
        var whole = (long)Math.Round(seconds);
        return whole >= 3600 ? $"{whole / 3600}:{whole / 60 % 60:00}:{whole % 60:00}" : $"{whole / 60}:{whole % 60:00}";
    }

    /// <summary>
    /// A compressed file's length from its headers, before decoding: OGG from the last page's sample position and the
    /// first page's rate, MP3 from the file size and the first frame's bit rate. Null when the headers do not tell.
    /// </summary>
    public static double? EstimateSeconds(Stream stream, AudioKind kind)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var length = stream.Length;
        var head = new byte[Math.Min(length, 1 << 16)];
        stream.Position = 0;
        stream.ReadExactly(head);
        stream.Position = 0;
        if (kind == AudioKind.Ogg)
        {
            // The Vorbis identification header sits in the first page: "\x01vorbis", version, channels, rate.
            var at = head.AsSpan().IndexOf("\u0001vorbis"u8);
            if (at < 0 || at + 16 > head.Length)
            {
                return null;
            }

            var rate = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(at + 12));
            var tail = new byte[Math.Min(length, 1 << 16)];
            stream.Position = length - tail.Length;
            stream.ReadExactly(tail);
            stream.Position = 0;
            var last = tail.AsSpan().LastIndexOf("OggS"u8);
            if (rate <= 0 || last < 0 || last + 14 > tail.Length)
            {
                return null;
            }

            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(last + 6));
            return granule > 0 ? (double)granule / rate : null;
        }

        // MP3: skip an ID3v2 tag (its size is four 7-bit bytes), then read the first frame header.
        var start = 0;
        if (head.Length >= 10 && head.AsSpan(0, 3).SequenceEqual("ID3"u8))
        {
            start = 10 + ((head[6] & 0x7f) << 21) + ((head[7] & 0x7f) << 14) + ((head[8] & 0x7f) << 7) + (head[9] & 0x7f);
        }

        for (var i = start; i + 4 <= head.Length; i++)
        {
            if (head[i] != 0xFF || (head[i + 1] & 0xE0) != 0xE0)
            {
                continue;
            }

            var mpeg1 = (head[i + 1] & 0x18) == 0x18;
            var layer = (head[i + 1] >> 1) & 3;
            var index = head[i + 2] >> 4;
            if (layer != 1 || index is 0 or 15)
            {
                // Only layer III carries songs in practice; anything else: no estimate.
                return null;
            }

            int[] v1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
            int[] v2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
            var kbps = mpeg1 ? v1[index] : v2[index];
            return (length - i) * 8.0 / (kbps * 1000.0);
        }

        return null;
    }
}
