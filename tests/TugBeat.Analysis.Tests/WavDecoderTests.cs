/*
 * Writes WAV files to a temporary folder, loads them through AudioFile and compares the result
 * with what went in. The mono mix is checked as floats in -1..1, the playback samples as 16-bit
 * values. Besides the sample layouts, the tests cover loading for playback alone, a file that ends
 * too early, and IMA ADPCM, where the generator's own codec gives the expected samples.
 */
using TugBeat.AssetForge.Audio;

namespace TugBeat.Analysis.Tests;

public class WavDecoderTests
{
    /// <summary>
    /// The tolerances follow the sample size: 1/64 is two 8-bit steps of 1/128, and 1/16384 is two
    /// 16-bit steps of 1/32768. That leaves room for rounding and for the writer scaling by 127 or
    /// 32767.
    /// </summary>
    [Theory]
    [InlineData(8, false, 1, false, 1.0 / 64)]
    [InlineData(16, false, 2, false, 1.0 / 16384)]
    [InlineData(24, false, 1, true, 1e-6)]
    [InlineData(32, false, 2, false, 1e-6)]
    [InlineData(32, true, 2, false, 1e-7)]
    [InlineData(64, true, 1, true, 1e-7)]
    [InlineData(16, false, 6, true, 1.0 / 16384)]
    public void Pcm_and_float_layouts_decode_to_the_mixed_down_signal_and_play_as_recorded(int bits, bool isFloat, int channels, bool extensible, double tolerance)
    {
        using var folder = new TempFolder();
        const int rate = 32000;
        var signal = WavWriter.Signal(rate / 2, channels, rate);
        var path = folder.File("song.wav");
        File.WriteAllBytes(path, WavWriter.Write(signal, channels, rate, bits, isFloat, extensible));

        var audio = AudioFile.Load(path, compressed: null);

        Assert.Equal(rate, audio.SampleRate);
        Assert.Equal(channels, audio.Channels);
        var expected = WavWriter.Mono(signal, channels);
        Assert.Equal(expected.Length, audio.Mono.Length);
        var worst = expected.Zip(audio.Mono, (a, b) => Math.Abs(a - b)).Max();
        Assert.True(worst <= tolerance, $"largest error {worst}");

        // Stereo plays left and right as they are (the two channels differ, so a swap is far off); any other count plays the mix.
        var heard = channels == 2 ? signal : expected;
        Assert.Equal(channels == 2 ? 2 : 1, audio.PlaybackChannels);
        Assert.Equal(heard.Length, audio.Samples.Length);
        var worstPlayed = heard.Zip(audio.Samples, (a, b) => Math.Abs(a - (b / 32768.0))).Max();
        // Playback is 16-bit whatever the source, so one step of 1/32768 is allowed on top; 1e-7
        // alone would be finer than a short can hold.
        Assert.True(worstPlayed <= tolerance + (1.0 / 32768), $"largest error of the samples that play {worstPlayed}");
    }

    [Fact]
    public void A_stereo_wav_plays_its_own_16_bit_samples_with_a_click_on_the_left_only()
    {
        using var folder = new TempFolder();
        const int rate = 22050;
        var pcm = new short[rate * 2];
        // Starts a click at frames 0, 5512, 11024 and 16536; the bound keeps all 200 frames of
        // each inside the array.
        for (var i = 0; i < rate - 200; i += rate / 4)
        {
            for (var k = 0; k < 200; k++)
            {
                pcm[2 * (i + k)] = (short)(30000 * Math.Exp(-k / 40.0) * Math.Sin(k * 0.3));
            }
        }

        // Odd indices are the right channel, silent but for these two. The extremes of a short
        // would show any rescaling or clipping on the way to playback.
        pcm[1] = short.MinValue;
        pcm[3] = short.MaxValue;
        var path = folder.File("left.wav");
        File.WriteAllBytes(path, WavWriter.Pcm16(pcm, 2, rate));

        var audio = AudioFile.Load(path, compressed: null, AudioParts.Playback);

        Assert.False(audio.HasMono);
        Assert.Equal(2, audio.PlaybackChannels);
        Assert.Equal(pcm, audio.Samples);
        Assert.Throws<InvalidOperationException>(() => audio.Mono);
    }

    [Fact]
    public void A_wav_cut_short_keeps_the_whole_frames_it_still_holds()
    {
        using var folder = new TempFolder();
        var signal = WavWriter.Signal(8000, 2, 8000);
        var bytes = WavWriter.Write(signal, 2, 8000, 24, isFloat: false);
        var path = folder.File("cut.wav");
        // The header still announces 48000 data bytes, but 46999 are left: 7833 whole frames of 6
        // bytes and one stray byte.
        File.WriteAllBytes(path, bytes[..^1001]);

        var audio = AudioFile.Load(path, compressed: null);

        // 6 bytes a frame: 1001 bytes cut take 166 whole frames and part of one more.
        Assert.Equal(8000 - 167, audio.Mono.Length);
        var expected = WavWriter.Mono(signal, 2);
        Assert.True(Enumerable.Range(0, audio.Mono.Length).All(i => Math.Abs(expected[i] - audio.Mono[i]) < 1e-5));
    }

    [Fact]
    public void Ima_adpcm_decodes_sample_for_sample_like_the_generator_that_wrote_it()
    {
        using var folder = new TempFolder();
        var pcm = Wav.Quantize(WavWriter.Signal(12345, 1, Wav.SampleRate));
        var path = folder.File("adpcm.wav");
        File.WriteAllBytes(path, Wav.WriteImaAdpcm(pcm));

        var audio = AudioFile.Load(path, compressed: null);

        // ADPCM is lossy, so the input itself cannot be the yardstick; the generator's encode and
        // decode round trip is.
        var expected = ImaAdpcm.Decode(ImaAdpcm.Encode(pcm), pcm.Length);
        Assert.Equal(expected.Length, audio.Mono.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // Exact comparison works because dividing a 16-bit value by 32768, a power of two,
            // loses nothing in a float.
            Assert.True(expected[i] / 32768f == audio.Mono[i], $"sample {i}: {expected[i]} against {audio.Mono[i] * 32768}");
        }
    }
}
