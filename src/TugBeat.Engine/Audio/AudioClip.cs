namespace TugBeat.Engine;

/// <summary>
/// A sound: interface effect, voice line or music track. Loading a WAV clip reads only its header, so the length is
/// known at once; the sample data is read at the first play and decoded block by block while it is mixed, so a
/// list of long tracks costs neither load time nor memory until one plays.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? pcm;
    private readonly short[]? pcm16;
    private readonly WavFormat? wav;
    private readonly string? file;
    private byte[]? data;

    private AudioClip(string path, int sampleRate, int channels, long frames, float[]? pcm, WavFormat? wav, string? file)
    {
        Path = path;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
        this.pcm = pcm;
        this.wav = wav;
        this.file = file;
    }

    /// <summary>The asset path ("Sounds/Down"), or the name a clip made in code was given.</summary>
    public string Path { get; }

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }

    public long Frames { get; }

    public double LengthSeconds => (double)Frames / SampleRate;

    /// <summary>True once the sample data is in memory (a played WAV clip, or any clip made in code).</summary>
    public bool IsLoaded => pcm != null || pcm16 != null || data != null;

    /// <summary>Frames a 16-bit clip hands the mixer at a time.</summary>
    private const int Pcm16BlockFrames = 4096;

    private AudioClip(string name, short[] samples, int sampleRate, int channels)
        : this(name, sampleRate, channels, samples.Length / channels, null, null, null) => pcm16 = samples;

    /// <summary>
    /// A clip over 16-bit samples in memory, interleaved when stereo, kept as they are (not copied, not widened to
    /// floats): a long song costs two bytes per sample, decoded a block at a time as it is mixed.
    /// </summary>
    public static AudioClip FromPcm16(string name, short[] interleaved, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        CheckShape(name, interleaved.Length, sampleRate, channels);
        return new AudioClip(name, interleaved, sampleRate, channels);
    }

    /// <summary>A clip from samples in memory, interleaved when stereo, nominally in [-1, 1]. The samples are copied.</summary>
    public static AudioClip FromPcm(string name, float[] interleaved, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        CheckShape(name, interleaved.Length, sampleRate, channels);
        return new AudioClip(name, sampleRate, channels, interleaved.Length / channels, (float[])interleaved.Clone(), null, null);
    }

    private static void CheckShape(string name, int samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (samples % channels != 0)
        {
            throw new ArgumentException($"{samples} samples do not split into {channels} channels", nameof(samples));
        }
    }

    /// <summary>
    /// Loads a clip by asset path ("Sounds/Down" is assets/Sounds/Down.wav), cached for the run. A missing or
    /// unreadable file is an <see cref="AssetException"/> naming the path.
    /// </summary>
    public static AudioClip Load(AssetStore assets, string path)
    {
        ArgumentNullException.ThrowIfNull(assets);
        return assets.GetOrLoad(path, p =>
        {
            var file = assets.FileOf(p, ".wav");
            if (!File.Exists(file))
            {
                throw new AssetException($"sound not found: \"{p}\" ({file})");
            }

            WavFormat wav;
            try
            {
                wav = WavFormat.Read(file, p);
            }
            catch (IOException ex)
            {
                throw new AssetException($"sound \"{p}\" cannot be read: {ex.Message} ({file})", ex);
            }

            return new AudioClip(p, wav.SampleRate, wav.Channels, wav.Frames, null, wav, file);
        });
    }

    /// <summary>Reads a WAV clip's sample data into memory; called when a voice starts, not at load.</summary>
    internal void EnsureLoaded()
    {
        if (pcm != null || data != null || wav == null)
        {
            return;
        }

        try
        {
            using var fs = new FileStream(file!, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            fs.Position = wav.DataOffset;
            var bytes = new byte[wav.DataLength];
            fs.ReadExactly(bytes);
            data = bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"sound \"{Path}\" cannot be read: {ex.Message} ({file})", ex);
        }
    }

    /// <summary>Frames per decoded block; a voice keeps one block at a time.</summary>
    internal int BlockFrames => pcm != null ? (int)Math.Max(1, Frames) : pcm16 != null ? Pcm16BlockFrames : wav!.FramesPerBlock;

    /// <summary>
    /// The decoded block holding <paramref name="frame"/>: in-memory clips hand out their own samples, WAV clips decode
    /// into <paramref name="scratch"/> (made on first use, one block long).
    /// </summary>
    internal float[] Block(long frame, ref float[]? scratch, out long start, out int count)
    {
        if (pcm != null)
        {
            start = 0;
            count = (int)Frames;
            return pcm;
        }

        if (pcm16 != null)
        {
            start = frame / Pcm16BlockFrames * Pcm16BlockFrames;
            count = (int)Math.Min(Pcm16BlockFrames, Frames - start);
            scratch ??= new float[Pcm16BlockFrames * Channels];
            var from = pcm16.AsSpan((int)(start * Channels), count * Channels);
            for (var i = 0; i < from.Length; i++)
            {
                scratch[i] = from[i] / 32768f;
            }

            return scratch;
        }

        EnsureLoaded();
        var w = wav!;
        var perBlock = w.FramesPerBlock;
        var block = frame / perBlock;
        start = block * perBlock;
        scratch ??= new float[perBlock * Channels];
        var wanted = (int)Math.Min(perBlock, Frames - start);
        if (w.Tag == WavFormat.TagPcm)
        {
            var bytes = data.AsSpan((int)(start * 2 * Channels), wanted * 2 * Channels);
            for (var i = 0; i < wanted * Channels; i++)
            {
                scratch[i] = (short)(bytes[2 * i] | (bytes[(2 * i) + 1] << 8)) / 32768f;
            }

            count = wanted;
        }
        else
        {
            var offset = block * w.BlockAlign;
            var length = (int)Math.Min(w.BlockAlign, data!.LongLength - offset);
            count = Math.Min(wanted, ImaAdpcm.DecodeBlock(data.AsSpan((int)offset, length), Channels, scratch));
        }

        return scratch;
    }

    /// <summary>
    /// The whole clip as 16-bit samples (interleaved when stereo), for what reads it at will rather than in play order: a
    /// practice run's time-stretch. A 16-bit clip hands out its own samples; any other is decoded once into a new array.
    /// </summary>
    public short[] Pcm16()
    {
        if (pcm16 != null)
        {
            return pcm16;
        }

        var samples = new short[checked((int)(Frames * Channels))];
        float[]? scratch = null;
        for (var frame = 0L; frame < Frames;)
        {
            var block = Block(frame, ref scratch, out var start, out var count);
            var skip = (int)(frame - start);
            if (count <= skip)
            {
                break;
            }

            for (var i = skip * Channels; i < count * Channels; i++)
            {
                samples[((start * Channels) + i)] = (short)Math.Clamp(MathF.Round(block[i] * 32768f), short.MinValue, short.MaxValue);
            }

            frame = start + count;
        }

        return samples;
    }

    public override string ToString() => Path;
}
