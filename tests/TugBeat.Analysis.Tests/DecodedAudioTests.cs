namespace TugBeat.Analysis.Tests;

/// <summary>A backend decoder's 16-bit output, kept as the game plays it and mixed for the analysis.</summary>
public class DecodedAudioTests
{
    [Theory]
    [InlineData(1, AudioParts.Both)]
    [InlineData(2, AudioParts.Both)]
    [InlineData(2, AudioParts.Playback)]
    [InlineData(2, AudioParts.Mono)]
    [InlineData(6, AudioParts.Both)]
    public void Interleaved_samples_play_as_they_are_when_mono_or_stereo_and_as_their_mix_past_two_channels(int channels, AudioParts parts)
    {
        const int frames = 1000;
        var pcm = new short[frames * channels];
        for (var i = 0; i < pcm.Length; i++)
        {
            // Every channel its own ramp, so a swap, a drop or a wrong average shows.
            pcm[i] = (short)(((i % channels) + 1) * 3000 * Math.Sin(i * 0.01 * ((i % channels) + 1)));
        }

        var audio = DecodedAudio.FromInterleaved(pcm, channels, 48000, parts);

        Assert.Equal((frames, channels, 48000), (audio.Frames, audio.Channels, audio.SampleRate));
        Assert.Equal((parts & AudioParts.Mono) != 0, audio.HasMono);
        Assert.Equal((parts & AudioParts.Playback) != 0, audio.HasSamples);
        var mix = Enumerable.Range(0, frames).Select(f => Enumerable.Range(0, channels).Sum(c => (double)pcm[(f * channels) + c]) / channels).ToArray();
        if (audio.HasMono)
        {
            Assert.All(Enumerable.Range(0, frames), f => Assert.InRange(audio.Mono[f] - (mix[f] / 32768), -1e-6, 1e-6));
        }

        if (audio.HasSamples && channels <= 2)
        {
            // The backend's buffer itself: a long song is not held twice.
            Assert.Equal(channels, audio.PlaybackChannels);
            Assert.Same(pcm, audio.Samples);
            Assert.Equal(audio.HasMono ? audio.Mono : audio.MixSamples(), audio.MixSamples());
        }
        else if (audio.HasSamples)
        {
            Assert.Equal(1, audio.PlaybackChannels);
            Assert.All(Enumerable.Range(0, frames), f => Assert.InRange(audio.Samples[f] - mix[f], -0.5001, 0.5001));
        }
    }
}
