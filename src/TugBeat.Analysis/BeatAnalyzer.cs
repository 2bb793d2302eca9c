namespace TugBeat.Analysis;

/// <summary>
/// Finds a song's beats: onset envelope, tempo, dynamic-programming beats, then a constant grid when the tempo is
/// steady or the beats as found when it drifts. Runs on any thread; reports progress from 0 to 1 and stops with
/// <see cref="OperationCanceledException"/> when cancelled.
/// </summary>
public static class BeatAnalyzer
{
    /// <summary>
    /// Periods related to a found one by the ratios a groove most often misleads by: the double tempo first (a tracker
    /// at half speed slips between beat and off-beat through a busy song), then the dotted ones, nearest first.
    /// </summary>
    private static readonly double[] Relatives = [1.0 / 2, 4.0 / 3, 3.0 / 4, 3.0 / 2, 2.0 / 3];

    /// <summary>How much stronger a grid three beats to the found grid's two must be (or how much more closely the song must repeat at two to its three) to win.</summary>
    public const double DottedLead = 1.1;

    /// <summary>The shortest song that holds enough beats to find a tempo.</summary>
    public const double MinSeconds = 5;

    /// <summary>Below this peak level (about -80 dB) a song counts as silent.</summary>
    public const float SilenceLevel = 1e-4f;

    public static BeatAnalysis Analyze(ReadOnlySpan<float> samples, int sampleRate, Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var seconds = (double)samples.Length / sampleRate;
        if (seconds < MinSeconds)
        {
            throw new AnalysisException($"the song is too short to find its beat ({seconds:0.0} s; at least {MinSeconds:0} s)");
        }

        if (seconds > AudioFile.MaxSeconds + 1)
        {
            throw new AnalysisException($"the song lasts {AudioFile.Clock(seconds)}; songs up to {AudioFile.Clock(AudioFile.MaxSeconds)} can be played");
        }

        var peak = 0f;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        if (!(peak >= SilenceLevel))
        {
            throw new AnalysisException("the song is silent: there is no beat to find");
        }

        var envelope = OnsetEnvelope.Compute(samples, sampleRate, p => progress?.Invoke(0.7 * p), cancel);
        var onset = envelope.Values;
        if (onset.Max() <= 0)
        {
            throw new AnalysisException("the song holds no beat: its sound never changes");
        }

        cancel.ThrowIfCancellationRequested();
        var period = TempoEstimator.Period(envelope);
        progress?.Invoke(0.75);
        var tracked = BeatTracker.Track(onset, period, cancel);
        progress?.Invoke(0.9);
        if (tracked.Count < 4)
        {
            throw new AnalysisException("no steady beat could be found in the song");
        }

        var fit = BeatGrid.Find(onset, envelope.Low, tracked, period, envelope.FrameRate);
        if (!fit.Constant)
        {
            // A tempo off by 4:3 or 3:2 (a syncopated groove's dotted beat), or half the beat in a busy song, leaves the
            // tracker unable to keep any steady grid. If a related tempo tracks onto one steady grid, that was the beat;
            // a song that really drifts fits none.
            // Each related tempo is tried on a core of its own; the first in the list that keeps a steady grid wins.
            var tries = new (double Period, List<int> Beats, BeatGrid.Fit Fit)?[Relatives.Length];
            var (envelopeAt, periodAt) = (envelope, period);
            Parallel.For(0, Relatives.Length, new ParallelOptions { CancellationToken = cancel }, k =>
            {
                // The related tempo may itself be read at half or double speed: that decides as for the first guess.
                var other = TempoEstimator.Octave(envelopeAt, periodAt * Relatives[k]);
                var bpm = 60 * envelopeAt.FrameRate / other;
                if (bpm is < TempoEstimator.Slowest or > TempoEstimator.FastestDouble)
                {
                    return;
                }

                var again = BeatTracker.Track(onset, other, cancel);
                if (again.Count >= 4 && BeatGrid.Find(onset, envelopeAt.Low, again, other, envelopeAt.FrameRate) is { Constant: true } steady)
                {
                    tries[k] = (other, again, steady);
                }
            });

            if (tries.FirstOrDefault(t => t != null) is { } found)
            {
                (period, tracked, fit) = found;
            }
        }
        else if (Dotted(envelope, fit.Period) is { } dotted)
        {
            // A dotted beat can also keep a steady grid, its beats landing on the real beats and their off-beats in
            // turn; and in 6/8 or a 12/8 shuffle a grid of two of the three pulses of each beat keeps one as well. The
            // song repeats itself more closely at its real beat than at either: that was the beat.
            cancel.ThrowIfCancellationRequested();
            var again = BeatTracker.Track(onset, dotted, cancel);
            if (again.Count >= 4 && BeatGrid.Find(onset, envelope.Low, again, dotted, envelope.FrameRate) is { Constant: true } steady)
            {
                (period, tracked, fit) = (dotted, again, steady);
            }
        }

        cancel.ThrowIfCancellationRequested();
        BeatAnalysis result;
        if (fit.Constant)
        {
            var bpm = 60 * envelope.FrameRate / fit.Period;
            var periodSeconds = 60 / bpm;
            var phase = envelope.TimeOf(fit.Phase);
            phase -= Math.Floor(phase / periodSeconds) * periodSeconds;
            var from = envelope.TimeOf(tracked[0]) - (periodSeconds / 2);
            var to = envelope.TimeOf(tracked[^1]) + (periodSeconds / 2);
            var grid = BeatAnalysis.GridBeats(bpm, phase, Math.Max(0, from), Math.Min(seconds, to));
            result = new BeatAnalysis(seconds, bpm, phase, true, grid) { Sections = [new TempoSection(grid[0], grid[^1], bpm)] };
        }
        else
        {
            var (beats, sections) = ChangingTempo.Follow(envelope, period, cancel);
            if (beats.Count < 4)
            {
                throw new AnalysisException("no steady beat could be found in the song");
            }

            var gaps = beats.Zip(beats.Skip(1), (a, b) => b - a).Order().ToList();
            var bpm = 60 / gaps[gaps.Count / 2];
            result = new BeatAnalysis(seconds, bpm, beats[0], false, beats) { Sections = sections };
        }

        progress?.Invoke(1);
        return result;
    }

    /// <summary>
    /// The period of a grid three beats to <paramref name="period"/>'s two when its beats are the stronger (a dotted
    /// beat in a syncopated groove), or of one two beats to its three when the song repeats itself more closely there
    /// (two of the three pulses of a 6/8 or 12/8 beat); null when neither is, or the tempo would leave the range.
    /// </summary>
    private static double? Dotted(OnsetEnvelope envelope, double period)
    {
        const int bins = 48;
        var faster = period * 2 / 3;
        if (InRange(envelope, faster)
            && TempoEstimator.Fold(envelope.Values, faster, bins).Max() >= DottedLead * TempoEstimator.Fold(envelope.Values, period, bins).Max())
        {
            return faster;
        }

        var slower = period * 3 / 2;
        return InRange(envelope, slower) && TempoEstimator.Repetition(envelope.Values, slower) >= DottedLead * TempoEstimator.Repetition(envelope.Values, period)
            ? slower
            : null;
    }

    private static bool InRange(OnsetEnvelope envelope, double period) =>
        60 * envelope.FrameRate / period is >= TempoEstimator.Slowest and <= TempoEstimator.FastestDouble;
}
