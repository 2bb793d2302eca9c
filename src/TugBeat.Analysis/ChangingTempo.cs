namespace TugBeat.Analysis;

/// <summary>
/// Beats for a song whose tempo changes: tracked against the tempo curve, then cut into steady stretches wherever the
/// beat gaps move away from the stretch's own tempo. A stretch that holds one tempo gets a grid of its own, fitted as a
/// steady song's is; a stretch of a ramp keeps its beats as found.
/// </summary>
public static class ChangingTempo
{
    /// <summary>How far the beat gaps may move from their stretch's tempo before a new stretch starts.</summary>
    public const double Steady = 0.025;

    /// <summary>A stretch needs this many beats to hold a tempo of its own; shorter ones join the one before.</summary>
    public const int MinBeats = 8;

    public static (List<double> Beats, List<TempoSection> Sections) Follow(OnsetEnvelope envelope, double period, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        var onset = envelope.Values;
        var curve = TempoCurve.Periods(onset, envelope.FrameRate, period, cancel);
        var tracked = BeatTracker.Track(onset, curve, cancel);
        var beats = new List<double>();
        var sections = new List<TempoSection>();
        if (tracked.Count < 2)
        {
            return (tracked.Select(b => envelope.TimeOf(b)).ToList(), sections);
        }

        foreach (var (from, to) in Stretches(tracked))
        {
            cancel.ThrowIfCancellationRequested();
            var part = tracked.GetRange(from, to - from + 1);
            var gap = Median(part.Zip(part.Skip(1), (a, b) => (double)(b - a)));
            var fit = part.Count >= MinBeats ? BeatGrid.Find(onset, envelope.Low, part, gap, envelope.FrameRate) : null;
            List<double> times;
            if (fit is { Constant: true } && Math.Abs((fit.Period / gap) - 1) <= Steady)
            {
                // The grid's beats from the stretch's first tracked beat to its last, each within half a beat of one.
                var n0 = Math.Round((part[0] - fit.Phase) / fit.Period);
                var n1 = Math.Round((part[^1] - fit.Phase) / fit.Period);
                times = [];
                for (var n = n0; n <= n1; n++)
                {
                    times.Add(envelope.TimeOf(fit.Phase + (n * fit.Period)));
                }

                gap = fit.Period;
            }
            else
            {
                // The tracker follows the strongest pulse, which in swing is the accented off-beat: move to the kick.
                var shift = BeatGrid.KickShift(onset, envelope.Low, s => Moved(part, s));
                var reach = Math.Max(1, (int)(gap / 10));
                times = Moved(part, shift).Select(b => envelope.TimeOf(PeakNear(onset, (int)Math.Round(b), reach))).ToList();
            }

            // A stretch begins where the one before ended: its first beat is that one's last.
            if (beats.Count > 0 && times.Count > 0 && times[0] - beats[^1] < 0.5 * gap / envelope.FrameRate)
            {
                times.RemoveAt(0);
            }

            beats.AddRange(times);
            var start = sections.Count > 0 ? sections[^1].End : beats.Count > times.Count ? beats[^(times.Count + 1)] : times.FirstOrDefault();
            sections.Add(new TempoSection(start, envelope.TimeOf(part[^1]), 60 * envelope.FrameRate / gap));
        }

        return (beats, sections);
    }

    /// <summary>Index ranges (first and last beat, shared between neighbours) of the steady stretches of <paramref name="beats"/>.</summary>
    public static List<(int From, int To)> Stretches(IReadOnlyList<int> beats)
    {
        ArgumentNullException.ThrowIfNull(beats);
        var gaps = beats.Zip(beats.Skip(1), (a, b) => (double)(b - a)).ToList();
        var cuts = new List<int> { 0 };
        var start = 0;
        for (var i = 0; i < gaps.Count; i++)
        {
            if (i - start < 4)
            {
                continue;
            }

            var tempo = Median(gaps.Skip(start).Take(i - start));
            var ahead = Median(gaps.Skip(i).Take(4));
            if (Math.Abs((ahead / tempo) - 1) > Steady && i + 4 <= gaps.Count)
            {
                // The new stretch starts at the first gap that keeps to the tempo ahead.
                var at = i;
                while (at < gaps.Count - 1 && Math.Abs((gaps[at] / ahead) - 1) > Steady)
                {
                    at++;
                }

                cuts.Add(at);
                start = at;
                i = at;
            }
        }

        cuts.Add(beats.Count - 1);
        var stretches = new List<(int, int)>();
        for (var k = 0; k + 1 < cuts.Count; k++)
        {
            var (from, to) = (cuts[k], cuts[k + 1]);
            if (stretches.Count > 0 && (to - from < MinBeats || stretches[^1].Item2 - stretches[^1].Item1 < MinBeats))
            {
                stretches[^1] = (stretches[^1].Item1, to);
            }
            else
            {
                stretches.Add((from, to));
            }
        }

        return stretches;
    }

    /// <summary>Each beat moved on by <paramref name="share"/> of its gap to the next (the last by the gap before it).</summary>
    private static IEnumerable<double> Moved(List<int> beats, double share)
    {
        for (var i = 0; i < beats.Count; i++)
        {
            var gap = i + 1 < beats.Count ? beats[i + 1] - beats[i] : beats[i] - beats[i - 1];
            yield return beats[i] + (share * gap);
        }
    }

    /// <summary>The sub-frame position of the onset peak within ±<paramref name="reach"/> frames of <paramref name="at"/>.</summary>
    private static double PeakNear(double[] onset, int at, int reach)
    {
        at = Math.Clamp(at, 0, onset.Length - 1);
        var top = at;
        for (var i = Math.Max(1, at - reach); i <= Math.Min(onset.Length - 2, at + reach); i++)
        {
            if (onset[i] > onset[top])
            {
                top = i;
            }
        }

        if (top < 1 || top > onset.Length - 2)
        {
            return top;
        }

        var l = onset[top - 1];
        var c = onset[top];
        var r = onset[top + 1];
        var d = l - (2 * c) + r;
        return top + (d < 0 ? 0.5 * (l - r) / d : 0);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }
}
