/*
 * Checks the charts that MusicChart builds from audio, using synthetic songs whose note times are
 * known exactly. Each test lays tones and drums over the shared beat grid, runs the audio through
 * Charts to get one note list per difficulty, and compares arrow times and lanes with what was
 * played. Most of the musical checks ask for a share of matches instead of an exact chart, while
 * spacing, lane range and the nesting of difficulties must hold for every note.
 */
namespace TugBeat.Analysis.Tests;

public class MusicChartTests
{
    private const double Seconds = 40;
    private const double Bpm = 120;
    /// <summary>
    /// At 120 BPM this gives 79 beats, from 0.5 s to 39.5 s, exactly half a second apart. The tests
    /// only read the list, so they can share it.
    /// </summary>
    private static readonly List<double> Beats = Synth.Beats(Bpm, Bpm, 0.5, Seconds);

    /// <summary>A plucked melody on some of the sixteenths (the same two-bar riff over and over) and the song's silence elsewhere.</summary>
    private static (float[] Audio, List<double> Played) Riff()
    {
        // Sixteenth slots of a two-bar riff that carry a note, with the note's pitch.
        (int Slot, int Midi)[] riff = [(0, 52), (2, 52), (3, 55), (6, 57), (8, 52), (10, 59), (12, 57), (14, 55), (16, 52), (19, 52), (20, 55), (22, 57), (24, 60), (28, 59), (30, 57)];
        var audio = new float[(int)(Seconds * Synth.Rate)];
        var played = new List<double>();
        // The strict bound leaves one beat after the riff, because a slot in its eighth beat reads
        // the beat that follows. With 79 beats the riff plays nine times, 135 notes in all, and
        // the end of the song stays silent.
        for (var bar = 0; (bar + 2) * 4 < Beats.Count; bar += 2)
        {
            foreach (var (slot, midi) in riff)
            {
                var beat = (bar * 4) + (slot / 4);
                // The slot's whole quarters pick the beat and the remainder counts sixteenths
                // after it: slot 6 in the first bar is beat 1 plus two sixteenths, 1.0 + 0.25 =
                // 1.25 s.
                var time = Beats[beat] + ((slot % 4) * (Beats[beat + 1] - Beats[beat]) / 4);
                Synth.AddTone(audio, time, midi, 0.5);
                played.Add(time);
            }
        }

        return (audio, played);
    }

    /// <summary>
    /// Returns the charts indexed by difficulty, the easiest at 0 and ChartDifficulty.Hardest last,
    /// all from one onset envelope and one note spectrum.
    /// </summary>
    private static List<ChartNote>[] Charts(float[] audio, int seed = 3) =>
        MusicChart.Build(OnsetEnvelope.Compute(audio, Synth.Rate, null, default), NoteSpectrum.Compute(audio, Synth.Rate), Beats, seed);

    [Fact]
    public void The_chart_depends_only_on_the_song_and_each_difficulty_is_a_thinning_of_the_one_above()
    {
        var (audio, _) = Riff();

        var charts = Charts(audio);

        // The overload that takes raw audio must agree note for note with the shared analysis; the
        // 1 is the difficulty and the 3 repeats the default seed of Charts.
        Assert.Equal(charts[1], MusicChart.Build(audio, Synth.Rate, Beats, 1, 3));
        for (var d = 0; d <= ChartDifficulty.Hardest; d++)
        {
            Assert.NotEmpty(charts[d]);
            Assert.All(charts[d], n => Assert.InRange(n.Lane, 0, ChartLanes.Lanes - 1));
            // Gaps are taken in list order, so a chart that is not sorted by time gives a negative
            // gap and fails the spacing check too.
            var gaps = charts[d].Zip(charts[d].Skip(1), (a, b) => b.Time - a.Time).ToList();
            Assert.True(gaps.Min() >= ChartDifficulty.MinGap(d) - 1e-6, $"difficulty {d}: two arrows {gaps.Min():0.000} s apart");
            if (d < ChartDifficulty.Hardest)
            {
                // The set matches doubles exactly, so an easier chart has to carry over the very
                // times of the harder one. With the lower count required below, it must really
                // drop notes.
                var above = charts[d + 1].Select(n => n.Time).ToHashSet();
                Assert.All(charts[d], n => Assert.Contains(n.Time, above));
                Assert.True(charts[d].Count < charts[d + 1].Count, $"difficulty {d} has {charts[d].Count} notes, the one above {charts[d + 1].Count}");
            }
        }
    }

    [Fact]
    public void Arrows_land_on_the_notes_played_and_not_where_the_song_is_silent()
    {
        var (audio, played) = Riff();

        var expert = Charts(audio)[ChartDifficulty.Hardest];

        // Sixteenths are 125 ms apart, so a 20 ms window cannot credit an arrow to the
        // neighbouring slot.
        var hits = expert.Count(n => played.Any(p => Math.Abs(p - n.Time) <= 0.02));
        Assert.True(hits >= 0.95 * expert.Count, $"{expert.Count - hits} of {expert.Count} arrows where nothing is played");
        // The share of hits alone would pass a chart with hardly any arrows; this asks for at
        // least 75 arrows for the 135 notes.
        Assert.True(expert.Count >= 0.55 * played.Count, $"{expert.Count} arrows for {played.Count} notes played");
    }

    [Fact]
    public void A_held_note_gets_one_arrow_where_it_starts()
    {
        // Organ chords two beats long, one after another: the music starts something new only every two beats.
        var audio = new float[(int)(Seconds * Synth.Rate)];
        var starts = new List<double>();
        for (var k = 0; k + 2 < Beats.Count; k += 2)
        {
            // The root steps through 48, 51, 54 and 57 and starts over, so neighbouring chords
            // always differ in pitch.
            var midi = 48 + (k / 2 % 4 * 3);
            // With a decay of 30 s the level falls only about 3% over the chord's one second, so
            // nothing inside it sounds like a new attack.
            Synth.AddTone(audio, Beats[k], midi, 0.4, length: Beats[k + 2] - Beats[k], decay: 30);
            Synth.AddTone(audio, Beats[k], midi + 7, 0.3, length: Beats[k + 2] - Beats[k], decay: 30);
            starts.Add(Beats[k]);
        }

        var expert = Charts(audio)[ChartDifficulty.Hardest];

        // An arrow on the beat in the middle of a chord is half a second from any start and fails
        // here.
        Assert.All(expert, n => Assert.Contains(starts, s => Math.Abs(s - n.Time) <= 0.02));
        Assert.True(expert.Count >= 0.5 * starts.Count, $"{expert.Count} arrows for {starts.Count} chords");
    }

    [Fact]
    public void The_density_follows_the_music_a_quiet_verse_gets_fewer_arrows_than_a_busy_chorus()
    {
        // A verse of a note on every other beat, then a chorus of eighths and sixteenths with kicks under them.
        var audio = new float[(int)(Seconds * Synth.Rate)];
        // A fixed seed keeps the chorus melody the same on every run.
        var random = new Random(5);
        for (var k = 0; k + 1 < Beats.Count; k++)
        {
            // Beat 39 falls exactly on 20 s and opens the chorus, leaving 20 verse notes against
            // 117 melody notes in the chorus.
            var chorus = Beats[k] >= Seconds / 2;
            if (!chorus && k % 2 == 0)
            {
                Synth.AddTone(audio, Beats[k], 55 + (k % 5), 0.3);
            }

            if (chorus)
            {
                Synth.Add(audio, Beats[k], Hit.Kick, 0.6);
                // Slots count sixteenths within the beat: on the beat at 20 s they give 20.0,
                // 20.25 and 20.375 s.
                foreach (var slot in (int[])[0, 2, 3])
                {
                    Synth.AddTone(audio, Beats[k] + (slot * (Beats[k + 1] - Beats[k]) / 4), 52 + random.Next(12), 0.5, length: 0.12);
                }
            }
        }

        var charts = Charts(audio);

        for (var d = 0; d <= ChartDifficulty.Hardest; d++)
        {
            var verse = charts[d].Count(n => n.Time < Seconds / 2);
            var chorus = charts[d].Count(n => n.Time >= Seconds / 2);
            // The verse must keep some arrows, since a verse count of zero would satisfy the ratio
            // by itself.
            Assert.True(chorus >= 2 * verse && verse > 0, $"difficulty {d}: {verse} arrows in the verse, {chorus} in the chorus");
        }
    }

    [Fact]
    public void A_loud_chorus_gets_more_arrows_than_a_quiet_verse_that_plays_as_many_notes()
    {
        // The same riff on every eighth all through, played softly in the first half and hard in the second.
        int[] riff = [52, 55, 57, 59, 57, 55, 52, 50];
        var audio = new float[(int)(Seconds * Synth.Rate)];
        for (var k = 0; k + 1 < Beats.Count; k++)
        {
            // Each half covers 39 beats and so 78 notes; only the level differs, so the extra
            // arrows must come from loudness.
            var level = Beats[k] >= Seconds / 2 ? 0.6 : 0.08;
            for (var half = 0; half < 2; half++)
            {
                Synth.AddTone(audio, Beats[k] + (half * (Beats[k + 1] - Beats[k]) / 2), riff[((2 * k) + half) % riff.Length], level, length: 0.2);
            }
        }

        var charts = Charts(audio);

        for (var d = 0; d <= ChartDifficulty.Hardest; d++)
        {
            var verse = charts[d].Count(n => n.Time < Seconds / 2);
            var chorus = charts[d].Count(n => n.Time >= Seconds / 2);
            Assert.True(chorus >= 1.5 * verse && verse > 0, $"difficulty {d}: {verse} arrows in the quiet verse, {chorus} in the loud chorus");
        }
    }

    [Fact]
    public void A_rising_line_rises_across_the_lanes_and_a_repeated_phrase_comes_back_as_the_same_pattern()
    {
        // A scale up an octave in eighths, two bars a phrase, over and over.
        int[] scale = [48, 50, 52, 53, 55, 57, 59, 60];
        var audio = new float[(int)(Seconds * Synth.Rate)];
        var phrases = new List<List<double>>();
        for (var k = 0; k + 4 < Beats.Count; k += 4)
        {
            var phrase = new List<double>();
            for (var n = 0; n < scale.Length; n++)
            {
                // Two notes share a beat and the odd one falls halfway: n = 5 lands on the
                // phrase's third beat plus 0.25 s.
                var time = Beats[k + (n / 2)] + (n % 2 * (Beats[k + 1] - Beats[k]) / 2);
                Synth.AddTone(audio, time, scale[n], 0.5, length: 0.2);
                phrase.Add(time);
            }

            phrases.Add(phrase);
        }

        var hard = Charts(audio)[1];

        // Of the 19 phrases the first and last are left out, and a phrase with fewer than four
        // arrows is too thin to show a direction.
        var patterns = phrases.Skip(1).SkipLast(1)
            .Select(p => hard.Where(n => n.Time >= p[0] - 0.01 && n.Time <= p[^1] + 0.01).ToList())
            .Where(p => p.Count >= 4).ToList();
        Assert.True(patterns.Count >= phrases.Count / 2, $"only {patterns.Count} of {phrases.Count} phrases were charted");
        Assert.All(patterns, p =>
        {
            var lanes = p.Select(n => n.Lane).ToList();
            // Equal neighbours pass this order check, as several notes may share a lane; the next
            // check demands at least one real rise.
            Assert.Equal(lanes.Order(), lanes);
            Assert.True(lanes[^1] > lanes[0], $"a rising phrase stays in lane {lanes[0]}");
        });

        // Each note of the scale, wherever it is charted, keeps the lane it has in the other phrases.
        var byNote = patterns.SelectMany(p => p.Select(n => (Note: phrases.SelectMany(q => q.Select((t, i) => (t, i))).First(x => Math.Abs(x.t - n.Time) <= 0.01).i, n.Lane)))
            .GroupBy(x => x.Note).ToList();
        // For each scale step, counts the arrows in its most common lane: a step charted in lanes
        // 0, 0 and 1 adds 2 of its 3.
        var same = byNote.Sum(g => g.GroupBy(x => x.Lane).Max(l => l.Count()));
        Assert.True(same >= 0.8 * byNote.Sum(g => g.Count()), "a repeated phrase keeps its pattern: " + string.Join(" / ", patterns.Select(p => string.Join(",", p.Select(n => n.Lane)))));
    }

    [Fact]
    public void A_chord_struck_again_keeps_its_lane_and_a_new_chord_moves()
    {
        // A riff of power chords in eighths, each struck four times over drums, the chord rising and falling bar by bar.
        int[] roots = [40, 45, 47, 43, 50, 45];
        var audio = new float[(int)(Seconds * Synth.Rate)];
        var runs = new List<List<double>>();
        for (var k = 0; k + 2 < Beats.Count; k += 2)
        {
            // Neighbouring roots differ, also where the list wraps from 45 to 40, so every new run
            // is a change of chord.
            var root = roots[k / 2 % roots.Length];
            var run = new List<double>();
            for (var n = 0; n < 4; n++)
            {
                var time = Beats[k + (n / 2)] + (n % 2 * (Beats[k + 1] - Beats[k]) / 2);
                Synth.AddTone(audio, time, root, 0.4, length: 0.22);
                Synth.AddTone(audio, time, root + 7, 0.3, length: 0.22);
                Synth.AddTone(audio, time, root + 12, 0.2, length: 0.22);
                run.Add(time);
            }

            Synth.Add(audio, Beats[k], Hit.Kick, 0.5);
            runs.Add(run);
        }

        var hard = Charts(audio)[1];

        // A run with a single arrow cannot show whether the lane is kept, so it is dropped.
        var lanes = runs.Select(r => hard.Where(n => r.Any(t => Math.Abs(t - n.Time) <= 0.01)).Select(n => n.Lane).ToList()).Where(l => l.Count >= 2).ToList();
        Assert.True(lanes.Count >= runs.Count / 2, $"only {lanes.Count} of {runs.Count} runs were charted");
        var steady = lanes.Count(l => l.Distinct().Count() == 1);
        Assert.True(steady >= 0.8 * lanes.Count, "a repeated chord keeps its lane: " + string.Join(" / ", lanes.Select(l => string.Join(",", l))));
        // Compares the last lane of one run with the first lane of the next charted run, which may
        // lie further on in the song where runs were dropped.
        var changes = lanes.Zip(lanes.Skip(1)).Count(p => p.First[^1] != p.Second[0]);
        Assert.True(changes >= 0.6 * (lanes.Count - 1), "a new chord moves: " + string.Join(" / ", lanes.Select(l => string.Join(",", l))));
    }

    [Fact]
    public void Only_the_hardest_difficulty_asks_for_jumps_and_a_jump_takes_a_neighbouring_lane()
    {
        var (audio, _) = Riff();
        for (var k = 0; k < Beats.Count; k += 4)
        {
            // The riff has notes in slots 0 and 16, the first beats of its two bars, so these
            // kicks coincide with a note for as long as the riff plays.
            Synth.Add(audio, Beats[k], Hit.Kick, 0.9);
        }

        var charts = Charts(audio);

        Assert.All(charts.Take(ChartDifficulty.Hardest).SelectMany(c => c), n => Assert.False(n.IsJump));
        var jumps = charts[ChartDifficulty.Hardest].Where(n => n.IsJump).ToList();
        // Without this check, the lane check below would pass on an empty list.
        Assert.NotEmpty(jumps);
        Assert.All(jumps, n => Assert.Equal(1, Math.Abs(n.JumpLane - n.Lane)));
    }
}
