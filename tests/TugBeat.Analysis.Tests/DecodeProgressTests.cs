/*
 * Loads a 20 s signal as WAV or FLAC while a callback collects each reported share, then checks
 * the collected list. The FLAC is encoded from the same WAV, so both kinds must give the same
 * frame count.
 */
namespace TugBeat.Analysis.Tests;

/// <summary>A long song takes a while to decode; the decoders tell how far they are, so the bar can move meanwhile.</summary>
public class DecodeProgressTests
{
    [Theory]
    [InlineData("wav", 1)]
    [InlineData("wav", 2)]
    [InlineData("flac", 1)]
    [InlineData("flac", 2)]
    public void Decoding_tells_a_rising_share_that_ends_at_one(string kind, int channels)
    {
        using var folder = new TempFolder();
        const int rate = 44100;
        var source = folder.File("song.wav");
        File.WriteAllBytes(source, WavWriter.Write(WavWriter.Signal(rate * 20, channels, rate), channels, rate, 16, isFloat: false));
        var path = source;
        if (kind == "flac")
        {
            path = folder.File("song.flac");
            // Needs the flac command on the machine. Blocks of 1152 samples split the 882000
            // frames into 766 blocks.
            FlacDecoderTests.Tool("flac", $"-s -f -5 --blocksize=1152 -o \"{path}\" \"{source}\"");
        }

        var told = new List<double>();
        var audio = AudioFile.Load(path, compressed: null, progress: told.Add);

        Assert.Equal(rate * 20, audio.Mono.Length);
        Assert.True(told.Count(p => p > 0 && p < 1) >= 3, $"too few steps before the end: {string.Join(", ", told)}");
        Assert.All(told, p => Assert.InRange(p, 0, 1));
        // Sorting must change nothing, so shares may repeat but not fall back.
        Assert.Equal(told.Order(), told);
        Assert.Equal(1, told[^1]);
    }
}
