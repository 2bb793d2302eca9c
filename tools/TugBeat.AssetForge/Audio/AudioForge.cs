namespace TugBeat.AssetForge.Audio;

/// <summary>One generated clip before it is written.</summary>
public sealed record ClipOut(string Path, short[] Pcm, bool Adpcm, bool Loop, string Note);

/// <summary>Facts about a rendered track, for the report.</summary>
public sealed record TrackInfo(string Track, string? Voice, float Bpm, string Key, int Bars, double Seconds,
    double PeakTrack, double PeakWithVoice, IReadOnlyList<(string Section, double RmsDb)> Sections)
{
    /// <summary>Tracks are rendered from their first step at sample 0 (no offset into the mix), so bar 1 beat 1 is at 0 s.</summary>
    public double FirstBeatSeconds { get; init; }
}

public static class AudioForge
{
    public const int SoundCount = 11;

    /// <summary>Sound effects in sound-index order, then the home loop.</summary>
    public static List<ClipOut> Effects(int seed)
    {
        var list = new List<ClipOut>();
        string[] dirs = ["Down", "Left", "Right", "Up"];
        for (int d = 0; d < 4; d++) list.Add(Pcm($"Sounds/{dirs[d]}", Audio.Effects.Arrow(d)));
        list.Add(Pcm("Sounds/TapToBegin", Audio.Effects.Tap(seed)));
        // The sung count sits at the music's loudness: it plays over the start of every track.
        list.Add(Pcm("Sounds/One", Leveled(Audio.Effects.Count(0, seed), Mastering.TrackLufs)));
        list.Add(Pcm("Sounds/Two", Leveled(Audio.Effects.Count(1, seed), Mastering.TrackLufs)));
        list.Add(Pcm("Sounds/Three", Leveled(Audio.Effects.Count(2, seed), Mastering.TrackLufs)));
        list.Add(Pcm("Sounds/Go", Leveled(Audio.Effects.Count(3, seed), Mastering.TrackLufs)));
        list.Add(Pcm("Sounds/Intro", Audio.Effects.Sting(seed)));
        list.Add(Pcm("Sounds/GameOver", Leveled(Audio.Effects.GameOverLoop(seed), Mastering.GameOverLufs), loop: true));
        return list;
    }

    public static ClipOut IntroLoop(int seed)
    {
        var plan = SongPlan.Intro;
        var song = Composer.ComposeLoop(plan, seed);
        int loop = song.BarSamples * 8;
        var x = Renderer.SeamlessLoop(loop, (total, every) =>
        {
            var mix = Renderer.Mix(song, total, seed, 0, 3, every);
            Dsp.DcBlock(mix);
            Mastering.Equalise(mix);
            Mastering.ToLoudnessForAdpcm(mix, Mastering.TrackLufs);
            return mix;
        });
        return new ClipOut("Music/Intro", Wav.Quantize(x), Adpcm: true, Loop: true, $"{plan.Bpm:F1} BPM {plan.KeyName}, 8 bars");
    }

    /// <summary>One battle track and, when it has one, its voice line (same length, to layer on top).</summary>
    public static (ClipOut Track, ClipOut? Voice, TrackInfo Info) Track(int index, int seed)
    {
        var plan = SongPlan.Tracks[index];
        var song = Composer.Compose(plan, seed);
        // Whole ADPCM blocks: the tail rounds up to the next block of silence.
        int samples = song.BarSamples * song.Bars + (int)(1.2f * Dsp.Sr);
        samples = (samples + ImaAdpcm.SamplesPerBlock - 1) / ImaAdpcm.SamplesPerBlock * ImaAdpcm.SamplesPerBlock;
        var mix = Renderer.Mix(song, samples, seed);
        Dsp.DcBlock(mix);
        Mastering.Equalise(mix);
        var heardTrack = Mastering.ToLoudnessForAdpcm(mix, Mastering.TrackLufs);
        Dsp.FadeEdges(mix, 0.002f, 0.6f);
        float[]? voice = null;
        if (plan.HasVoice)
        {
            voice = Renderer.Voice(song, samples, seed);
            Dsp.DcBlock(voice);
            Mastering.ToLoudness(voice, Mastering.VoiceLufs, 0.6f);
            Dsp.FadeEdges(voice, 0.002f, 0.6f);
            // Track and voice are summed by the mixer: the voice gives way wherever the pair would pass full scale.
            // The room is read off the track as the decoder will play it, with a margin for the voice's own coding.
            Mastering.Limit(voice, i => Math.Max(0.02f, 0.9f - MathF.Abs(heardTrack[i])));
        }
        var sections = new List<(string, double)>();
        foreach (var s in song.Sections)
        {
            int a = s.StartBar * song.BarSamples, b = Math.Min(samples, (s.StartBar + s.Bars) * song.BarSamples);
            sections.Add(($"{s.Kind}@{s.StartBar}", Dsp.Db(Dsp.Rms(mix.AsSpan(a, b - a)))));
        }
        float peakWith = 0;
        for (int i = 0; i < samples; i++) peakWith = Math.Max(peakWith, MathF.Abs(mix[i] + (voice?[i] ?? 0)));
        string note = $"{plan.Bpm} BPM {plan.KeyName}, {song.Bars} bars";
        var info = new TrackInfo($"Music/{plan.Name}", voice != null ? $"Music/Voice{index}" : null, plan.Bpm, plan.KeyName, song.Bars,
            samples / (double)Dsp.Sr, Dsp.Peak(mix), peakWith, sections);
        var track = new ClipOut($"Music/{plan.Name}", Wav.Quantize(mix), true, false, note);
        var v = voice != null ? new ClipOut($"Music/Voice{index}", Wav.Quantize(voice), true, false, "voice line of " + plan.Name) : null;
        return (track, v, info);
    }

    private static float[] Leveled(float[] x, double lufs)
    {
        Mastering.ToLoudness(x, lufs);
        return x;
    }

    private static ClipOut Pcm(string path, float[] x, bool loop = false) => new(path, Wav.Quantize(x), false, loop, "");
}
