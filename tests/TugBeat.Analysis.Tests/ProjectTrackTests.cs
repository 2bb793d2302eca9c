using TugBeat.AssetForge.Audio;

namespace TugBeat.Analysis.Tests;

/// <summary>The game's own battle tracks: the generator's song plans give each tempo, and every note starts on the grid from 0 s.</summary>
public class ProjectTrackTests
{
    public static TheoryData<int> Tracks => new(Enumerable.Range(0, SongPlan.Tracks.Length));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_battle_track_gets_its_planned_tempo_and_grid(int index)
    {
        var plan = SongPlan.Tracks[index];
        var audio = AudioFile.Load(Repo.Music(plan.Name + ".wav"), compressed: null);

        var result = BeatAnalyzer.Analyze(audio.Mono, audio.SampleRate);

        Assert.True(result.Constant, $"{plan.Name}: found drifting at {result.Bpm:0.00} BPM");
        Assert.InRange(result.Bpm, plan.Bpm * 0.9995, plan.Bpm * 1.0005);
        var period = 60.0 / plan.Bpm;
        var phaseError = Circular.PhaseError(result.OffsetSeconds, 0, period);
        Assert.True(phaseError <= 0.020, $"{plan.Name}: offset {result.OffsetSeconds * 1000:0.0} ms off the grid that starts at 0");

        // The music stops with its last bar; the tail after it is a fading chord.
        var musicEnd = audio.Seconds - 1.2;
        var truth = BeatAnalysis.GridBeats(plan.Bpm, 0, 0, musicEnd);
        var f = BeatScore.FMeasure(result.Beats, truth);
        Assert.True(f >= 0.95, $"{plan.Name}: beat F {f:0.000}");
    }
}
