/*
 * Checks how WAV files and raw samples become an AudioClip: the header is read at load, the
 * samples only when the clip is played, and a file that can't be used is refused by its asset
 * path. WavFiles builds the bytes, TempAssets stores them and its store loads them; most broken
 * files are good ones with a few header bytes changed or the end cut off. Where the sound itself
 * matters, an AudioMixer plays the clip and Listening collects the output.
 */
using System.Buffers.Binary;

namespace TugBeat.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// A stereo ADPCM block of 512 bytes has 8 header bytes and then one frame per byte, so it
    /// holds 505 frames. 505 * 3 fills its blocks exactly and needs no fact chunk, while 1000 and
    /// 4321 end partway through a block, where the block count alone can't give the length.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Formats => new()
    {
        // format, rate, channels, frames, extra
        { "pcm", 44100, 1, 44100, false },
        { "pcm", 22050, 2, 11025, true },
        { "adpcm", 44100, 1, 1000, true },
        { "adpcm", 32000, 2, 4321, true },
        { "adpcm", 44100, 2, 505 * 3, false },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Length_comes_from_the_header_and_no_samples_are_read_at_load(string format, int rate, int channels, int frames, bool extra)
    {
        using var assets = new TempAssets();
        var pcm = WavFiles.Sine(440, rate, frames, channels);
        assets.Write("Music/Track0", format == "pcm" ? WavFiles.Pcm16(pcm, rate, channels, extra) : WavFiles.ImaAdpcm(pcm, rate, channels, 512, withFact: extra));

        var clip = AudioClip.Load(assets.Store(), "Music/Track0");

        Assert.Equal("Music/Track0", clip.Path);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frames, clip.Frames);
        Assert.Equal((double)frames / rate, clip.LengthSeconds, 9);
        Assert.False(clip.IsLoaded);

        // Play alone brings the samples in; nothing has been mixed yet.
        new AudioMixer().Play(clip);
        Assert.True(clip.IsLoaded);
    }

    [Fact]
    public void Loading_the_same_path_twice_gives_the_same_clip()
    {
        using var assets = new TempAssets();
        assets.Write("Sounds/Down", WavFiles.Pcm16(new float[10], 44100, 1));
        var store = assets.Store();

        // Both loads go through one store, which is what makes them share the clip.
        Assert.Same(AudioClip.Load(store, "Sounds/Down"), AudioClip.Load(store, "Sounds/Down"));
    }

    [Theory]
    [InlineData("missing", "sound not found")]
    [InlineData("text", "is not a WAV file")]
    [InlineData("float", "format tag 0x3")]
    [InlineData("nodata", "has no data chunk")]
    [InlineData("surround", "6 channels")]
    [InlineData("cut", "is cut short: it says")]
    [InlineData("data-cut", "is cut short: its sound data says 2000 bytes, the file holds 600")]
    [InlineData("half-sample", "ends inside a sample")]
    public void A_missing_or_unusable_file_is_an_asset_error_naming_the_path(string kind, string expected)
    {
        using var assets = new TempAssets();
        // The header takes 44 bytes. Counted from zero, the outer size is at 4, the format tag at
        // 20, the channel count at 22 and the size of the sound data at 40. The "missing" kind has
        // no case below, so no file is written for it.
        var good = WavFiles.Pcm16(new float[8], 44100, 1);
        switch (kind)
        {
            case "text":
                assets.Write("Sounds/Go", "hello, this is not audio"u8.ToArray());
                break;
            case "float":
                // Format tag 3 is floating-point PCM; the samples themselves stay as they were.
                good[20] = 3;
                assets.Write("Sounds/Go", good);
                break;
            case "nodata":
                // The file says how long it is, but ends after its format chunk.
                BinaryPrimitives.WriteUInt32LittleEndian(good.AsSpan(4), 28);
                // The 36 bytes kept are the 12-byte RIFF header and the 24-byte format chunk. The
                // outer size is 28 because it doesn't count its own first 8 bytes.
                assets.Write("Sounds/Go", good[..36]);
                break;
            case "cut" or "data-cut" or "half-sample":
                var full = WavFiles.Pcm16(new float[1000], 44100, 1);
                // The full file has 2000 bytes of sound, of which 600 or 601 are kept. "cut"
                // leaves both sizes too large, so the outer one is what gets reported.
                var length = kind == "half-sample" ? 44 + 601 : 44 + 600;
                if (kind != "cut")
                {
                    // The outer size agrees with the bytes there; only the sound data chunk is wrong.
                    BinaryPrimitives.WriteUInt32LittleEndian(full.AsSpan(4), (uint)(length - 8));
                }

                // With the data size set to 601 both sizes match the file, and the only fault left
                // is the odd byte: a 16-bit mono sample takes two.
                if (kind == "half-sample")
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(full.AsSpan(40), 601);
                }

                assets.Write("Sounds/Go", full[..length]);
                break;
            case "surround":
                good[22] = 6;
                assets.Write("Sounds/Go", good);
                break;
        }

        var ex = Assert.Throws<AssetException>(() => AudioClip.Load(assets.Store(), "Sounds/Go"));
        Assert.Contains("\"Sounds/Go\"", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_path_leaving_the_assets_folder_is_refused()
    {
        using var assets = new TempAssets();
        Assert.Throws<AssetException>(() => AudioClip.Load(assets.Store(), "../../etc/passwd"));
    }

    /// <summary>
    /// One row for each rule: at most two channels, a rate above zero, and a sample count that
    /// divides evenly among the channels.
    /// </summary>
    [Theory]
    [InlineData(3, 44100, 6)]
    [InlineData(1, 0, 6)]
    [InlineData(2, 44100, 5)]
    public void FromPcm_refuses_shapes_it_cannot_play(int channels, int rate, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromPcm("x", new float[samples], rate, channels));
    }

    [Fact]
    public void FromPcm_copies_the_samples()
    {
        var samples = new float[] { 0.5f, 0.5f };
        var clip = AudioClip.FromPcm("tone", samples, 44100, 1);
        // The caller may reuse its array after making a clip; the clip must still play 0.5.
        samples[0] = 0;

        var mixer = new AudioMixer();
        mixer.Play(clip);
        var output = Listening.Heard(mixer, 2);
        Assert.Equal(0.5f, output[0], 5);
    }

    [Theory]
    [InlineData(1, 10_000)]
    [InlineData(2, 9_001)]
    public void A_16_bit_clip_plays_what_its_samples_hold_across_its_blocks(int channels, int frames)
    {
        // A slow ramp that is different in every frame and channel, so a block read out of place shows.
        var pcm = new short[frames * channels];
        for (var i = 0; i < pcm.Length; i++)
        {
            // The values run from -3960 to 3958 and repeat only after 7919 samples.
            pcm[i] = (short)((i % 7919) - 3960);
        }

        // Dividing by 32768 puts 16-bit samples on the float scale, so the float clip serves as
        // the reference for the 16-bit one.
        var floats = pcm.Select(v => v / 32768f).ToArray();
        var wide = new AudioMixer();
        wide.Play(AudioClip.FromPcm("floats", floats, 44100, channels));
        var narrow = new AudioMixer();
        var clip = AudioClip.FromPcm16("shorts", pcm, 44100, channels);
        narrow.Play(clip);

        Assert.Equal(frames, clip.Frames);
        // The samples were handed over in memory, so there is nothing left to load, unlike a clip
        // from a file.
        Assert.True(clip.IsLoaded);
        var expected = Listening.Heard(wide, frames);
        var heard = Listening.Heard(narrow, frames);
        Assert.Equal(expected.Length, heard.Length);
        for (var i = 0; i < heard.Length; i++)
        {
            // The tolerance is far below one 16-bit step, which is about 0.00003, so a sample that
            // is off by even one step fails.
            Assert.True(Math.Abs(expected[i] - heard[i]) < 1e-6, $"sample {i}: {heard[i]}, not {expected[i]}");
        }
    }

    /// <summary>
    /// The 16-bit entry point has to keep the same rules as FromPcm.
    /// </summary>
    [Theory]
    [InlineData(3, 44100, 6)]
    [InlineData(1, 0, 6)]
    [InlineData(2, 44100, 5)]
    public void FromPcm16_refuses_shapes_it_cannot_play(int channels, int rate, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromPcm16("x", new short[samples], rate, channels));
    }
}
