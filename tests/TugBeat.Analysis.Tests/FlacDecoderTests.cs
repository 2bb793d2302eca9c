using System.Diagnostics;

namespace TugBeat.Analysis.Tests;

/// <summary>Files made by the reference encoder, decoded by ours and by the reference decoder, compared sample for sample.</summary>
public class FlacDecoderTests
{
    public static TheoryData<int, int, string> Encodings => new()
    {
        // channels, bits, encoder options: fixed-only, LPC orders, stereo modes, odd block sizes, Rice partitions
        { 1, 16, "-0" },
        { 2, 16, "-5" },
        { 2, 16, "-8 --exhaustive-model-search" },
        { 2, 24, "-6 --blocksize=1152" },
        { 1, 24, "-8 -l 32 --lax" },
        { 2, 16, "-3 --no-mid-side" },
        { 2, 8, "-4 --blocksize=333" },
        { 2, 16, "-1 --blocksize=4608 -r 8" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Our_decoder_matches_the_reference_tool(int channels, int bits, string options)
    {
        using var folder = new TempFolder();
        const int rate = 44100;
        var signal = WavWriter.Signal(rate * 3 / 2, channels, rate);
        // Quiet passages, a constant stretch and pure silence exercise the constant and verbatim subframes.
        for (var i = 2000 * channels; i < 6000 * channels; i++)
        {
            signal[i] = 0;
        }

        var source = folder.File("source.wav");
        File.WriteAllBytes(source, WavWriter.Write(signal, channels, rate, bits, isFloat: false));
        var flac = folder.File("song.flac");
        Tool("flac", $"-s -f {options} -o \"{flac}\" \"{source}\"");
        var reference = folder.File("reference.wav");
        Tool("flac", $"-s -f -d -o \"{reference}\" \"{flac}\"");

        var ours = FlacDecoder.Decode(File.ReadAllBytes(flac), "song.flac");
        var theirs = ReadPcm(File.ReadAllBytes(reference), channels, bits);

        Assert.Equal(rate, ours.Info.SampleRate);
        Assert.Equal(channels, ours.Info.Channels);
        Assert.Equal(bits, ours.Info.BitsPerSample);
        Assert.Equal(theirs[0].Length, ours.Samples[0].Length);
        for (var c = 0; c < channels; c++)
        {
            var first = Enumerable.Range(0, theirs[c].Length).FirstOrDefault(i => theirs[c][i] != ours.Samples[c][i], -1);
            Assert.True(first < 0, $"channel {c} differs first at sample {first}");
        }

        // What plays: the same channels in 16 bits, interleaved when stereo (8 bits shifted up, 24 bits rounded).
        var played = AudioFile.Load(flac, compressed: null, AudioParts.Playback);
        Assert.Equal(channels, played.PlaybackChannels);
        Assert.Equal(theirs[0].Length * channels, played.Samples.Length);
        for (var i = 0; i < played.Samples.Length; i++)
        {
            var v = theirs[i % channels][i / channels];
            var expected = bits switch
            {
                8 => v * 256,
                16 => v,
                _ => (int)Math.Clamp(Math.Round(v / 256.0), short.MinValue, short.MaxValue),
            };
            Assert.True(expected == played.Samples[i], $"channel {i % channels} plays {played.Samples[i]} for {expected} at frame {i / channels}");
        }
    }

    /// <summary>Runs a tool and fails the test with its error output when it fails.</summary>
    internal static void Tool(string tool, string arguments)
    {
        var start = new ProcessStartInfo(tool, arguments) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} {arguments} failed: {stderr.GetAwaiter().GetResult()}");
    }

    private static int[][] ReadPcm(byte[] wav, int channels, int bits)
    {
        // The samples follow the "data" chunk header (the reference decoder writes the extensible layout past 16 bits).
        var at = wav.AsSpan().IndexOf("data"u8);
        var data = wav.AsSpan(at + 8);
        var size = bits / 8;
        var frames = data.Length / size / channels;
        var result = new int[channels][];
        for (var c = 0; c < channels; c++)
        {
            result[c] = new int[frames];
        }

        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                var s = data.Slice(((i * channels) + c) * size, size);
                result[c][i] = bits switch
                {
                    8 => s[0] - 128,
                    16 => (short)(s[0] | (s[1] << 8)),
                    _ => (s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8,
                };
            }
        }

        return result;
    }
}
