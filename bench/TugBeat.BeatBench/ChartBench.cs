using TugBeat.Analysis;

namespace TugBeat.BeatBench;

/// <summary>
/// Charts from the music against charts people made: each song folder's notes.mid holds a guitar chart per difficulty
/// (pitches 72-76 Medium, 84-88 Hard, 96-100 Expert, one pitch per fret). Our difficulty 0, 1 and 2 are set against
/// Medium, Hard and Expert; the beat-grid chart ("on the beat": beats, beats and halves) against Hard for scale, and the
/// person's own Expert chart against their Hard for how far one charter's two difficulties agree.
/// </summary>
public static class ChartBench
{
    private static readonly string[] Names = ["Medium", "Hard", "Expert"];

    public static int Run(string[] folders)
    {
        var rows = new List<(string Set, string Song, string Chart, ChartScore Score)>();
        var chartSeconds = 0.0;
        var songMinutes = 0.0;
        foreach (var (name, map, stems) in SongMix.Songs(folders))
        {
            // The song set: the folder above the song's own.
            var set = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(stems[0]))) ?? "";
            var (mix, rate, _) = SongMix.Load(stems);
            var analysis = BeatAnalyzer.Analyze(mix, rate);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var charts = MusicChart.Build(OnsetEnvelope.Compute(mix, rate, null, default), NoteSpectrum.Compute(mix, rate), analysis.Beats, seed: 1);
            chartSeconds += watch.Elapsed.TotalSeconds;
            songMinutes += mix.Length / (double)rate / 60;
            for (var d = 0; d < Names.Length; d++)
            {
                var human = Human(map, 72 + (12 * d));
                if (human.Count < 2)
                {
                    continue;
                }

                rows.Add((set, name, $"ours {d}", ChartScore.Of(charts[d].Select(n => (n.Time, n.IsJump ? (n.Lane + n.JumpLane) / 2.0 : n.Lane)).ToList(), human)));
                if (d == 1)
                {
                    rows.Add((set, name, "beats", ChartScore.Of(Grid(analysis.Beats, 1), human)));
                    rows.Add((set, name, "beats+halves", ChartScore.Of(Grid(analysis.Beats, 2), human)));
                    var expert = Human(map, 96);
                    if (expert.Count > 1)
                    {
                        rows.Add((set, name, "their Expert", ChartScore.Of(expert, human)));
                    }
                }
            }
        }

        Console.WriteLine($"{"song",-24} {"chart",-13} {"vs",-7} {"notes",6} {"theirs",6} {"F",6} {"P",6} {"R",6} {"ratio",6} {"corr",6} {"lanes",6} {"ms",6}");
        foreach (var (_, song, chart, s) in rows)
        {
            Console.WriteLine($"{song,-24} {chart,-13} {Against(chart),-7} {s.Ours,6} {s.Theirs,6} {s.F,6:0.000} {s.Precision,6:0.000} {s.Recall,6:0.000} {s.DensityRatio,6:0.00} {s.Correlation,6:0.00} {s.LaneAgreement,6:0.00} {1000 * s.MeanOffset,6:0}");
        }

        foreach (var group in rows.GroupBy(r => (r.Set, r.Chart)))
        {
            var s = group.Select(r => r.Score).ToList();
            Console.WriteLine($"{group.Key.Set,-10} {group.Key.Chart,-13} vs {Against(group.Key.Chart),-7} ({s.Count} songs): F {s.Average(x => x.F):0.000} P {s.Average(x => x.Precision):0.000} R {s.Average(x => x.Recall):0.000} density ratio {s.Average(x => x.DensityRatio):0.00} correlation {s.Average(x => x.Correlation):0.00} lane agreement {s.Average(x => x.LaneAgreement):0.00}");
        }

        Console.WriteLine($"making the three charts (both envelopes included): {chartSeconds / Math.Max(1e-9, songMinutes):0.000} s per minute of song, one thread");
        return 0;
    }

    private static string Against(string chart) => chart.StartsWith("ours ", StringComparison.Ordinal) ? Names[chart[^1] - '0'] : "Hard";

    /// <summary>A person's chart at one difficulty: each distinct start once (a chord is one note), with its mean fret.</summary>
    private static List<(double Time, double Lane)> Human(MidiTempoMap map, int lowest) =>
        map.Notes(lowest, lowest + 4).GroupBy(n => Math.Round(n.Seconds, 3)).OrderBy(g => g.Key).Select(g => (g.Key, g.Average(n => n.Pitch - (double)lowest))).ToList();

    /// <summary>The beat-grid chart: every beat split in <paramref name="parts"/>, no two arrows closer than 0.2 s, all in one lane.</summary>
    private static List<(double Time, double Lane)> Grid(IReadOnlyList<double> beats, int parts)
    {
        var notes = new List<(double, double)>();
        for (var i = 0; i < beats.Count; i++)
        {
            notes.Add((beats[i], 0));
            if (i + 1 < beats.Count && (beats[i + 1] - beats[i]) / parts >= 0.2 - 0.001)
            {
                for (var k = 1; k < parts; k++)
                {
                    notes.Add((beats[i] + ((beats[i + 1] - beats[i]) * k / parts), 0));
                }
            }
        }

        return notes;
    }
}
