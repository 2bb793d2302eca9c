/*
 * Records the mixer's output to a WAV file, reads it back and checks the timing, sides and length
 * of what was written. The tests step a headless world, 735 frames to a step, or advance a bare
 * mixer. A recording has to be ended, by StopRecording or by disposing the host, before its file
 * is read. xUnit constructs the class anew for each test, so each has its own TempFolder.
 */
namespace TugBeat.Engine.Tests.Audio;

public sealed class RecordingTests : IDisposable
{
    private const int Rate = AudioMixer.OutputRate;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string TempWav() => folder.PathOf("heard.wav");

    /// <summary>
    /// Samples are interleaved, so frame i of a channel is at 2 * i + channel; -1 means none rose
    /// above 0.01.
    /// </summary>
    private static int FirstLoudFrame(float[] stereo, int channel)
    {
        for (var i = 0; i < stereo.Length / 2; i++)
        {
            if (Math.Abs(stereo[(2 * i) + channel]) > 0.01f)
            {
                return i;
            }
        }

        return -1;
    }

    [Fact]
    public void A_recording_holds_each_sound_at_the_time_it_was_played()
    {
        var path = TempWav();
        using (var host = new HeadlessHost())
        {
            var click = AudioClip.FromPcm("click", Enumerable.Repeat(0.5f, 441).ToArray(), Rate, 1);
            host.World.Audio.StartRecording(path);
            host.Step(30);
            host.World.SoundEffects.Play(click);
            host.Step(30);
            host.World.Audio.StopRecording();
        }

        var (samples, rate) = WavFiles.ReadRecording(path);

        Assert.Equal(Rate, rate);
        // The file is what a speaker would get: the whole mix a look-ahead late, the effects at their headroom.
        Assert.Equal(60 * 735, samples.Length / 2);
        var heard = Listening.Unbussed(samples);
        // Played after 30 steps, the click begins with the 31st block, at frame 22050.
        Assert.Equal(30 * 735, FirstLoudFrame(heard, 0));
        Assert.Equal(30 * 735, FirstLoudFrame(heard, 1));
        Assert.Equal(0.5f, heard[2 * ((30 * 735) + 200)], 3);
        // The click covers frames 0 to 440 from its start, so this is the first one after it.
        Assert.Equal(0f, heard[2 * ((30 * 735) + 441)]);
    }

    [Fact]
    public void A_stereo_clip_keeps_its_sides_in_the_recording()
    {
        var path = TempWav();
        var mixer = new AudioMixer();
        mixer.StartRecording(path);
        mixer.Play(AudioClip.FromPcm("pan", [0.25f, -0.5f, 0.25f, -0.5f], Rate, 2));
        // Without the look-ahead's worth added, the clip's two frames would still be held in the
        // master bus when recording stops.
        mixer.Advance((2.0 + AudioMixer.LatencyFrames) / Rate);
        mixer.StopRecording();

        var (samples, _) = WavFiles.ReadRecording(path);

        Assert.Equal([0.25f, -0.5f, 0.25f, -0.5f], Listening.Unbussed(samples).Select(s => MathF.Round(s, 3)));
    }

    [Fact]
    public void A_muted_mixer_records_silence_and_still_ends_the_track()
    {
        var path = TempWav();
        using (var host = new HeadlessHost())
        {
            host.World.Audio.Muted = true;
            host.World.Audio.StartRecording(path);
            // Half a second of track is 30 steps, so it ends with the last one below.
            var source = new AudioSource { clip = AudioClip.FromPcm("track", WavFiles.Sine(440, Rate, Rate / 2), Rate, 1) };
            host.Spawn("Music", source);
            source.Play();
            host.Step(30);
            Assert.False(source.isPlaying);
            host.World.Audio.StopRecording();
        }

        var (samples, _) = WavFiles.ReadRecording(path);
        Assert.Equal(30 * 735 * 2, samples.Length);
        Assert.All(samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_recording_left_open_is_finished_when_the_world_ends()
    {
        var path = TempWav();
        using (var host = new HeadlessHost())
        {
            host.World.Audio.StartRecording(path);
            // Nothing calls StopRecording here: disposing the host has to complete the file.
            host.Step(10);
        }

        var (samples, _) = WavFiles.ReadRecording(path);
        Assert.Equal(10 * 735 * 2, samples.Length);
    }
}
