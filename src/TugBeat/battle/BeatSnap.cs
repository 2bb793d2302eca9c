using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Runs a generator with its arrows on the beat: each step's arrows are held back to the nearest later moment at which
/// they reach their targets on a moment of the music (a track's beat or half-beat, a song's chart), then sent. The
/// generator itself is untouched, so its groups, follow-ups, turns and pauses keep their rules; each of its waits only
/// starts from the snapped moment. A hold ends on a frame, up to a frame after its moment, so each arrow's rise is
/// shortened by that much to reach its target on the moment itself.
/// </summary>
public sealed class BeatSnap : IArrowLanes
{
    /// <summary>The shortest part of its rise an arrow is still sent with; one held past that (by a hitch) waits for the next moment.</summary>
    public const double ShortestRiseShare = 0.75;

    private readonly IArrowLanes lanes;
    private readonly IBeatTimes moments;
    private readonly Func<double> musicSeconds;
    private readonly float targetFraction;
    private readonly bool musicPaced;
    private readonly List<(int Direction, ArrowLane Lane, float Rise)> held = new(8);

    /// <param name="targetFraction">The part of its rise an arrow takes to reach its target (the target lies part-way up).</param>
    /// <param name="musicPaced">
    /// For a generator with no pace of its own (a song's), whose every step is one moment: each hold takes the moment
    /// after the last one taken, and an arrow held past the battle's end is not sent. Either way the arrows stop with
    /// the music's last moment.
    /// </param>
    public BeatSnap(IArrowLanes lanes, IBeatTimes moments, Func<double> musicSeconds, float targetFraction, bool musicPaced = false)
    {
        this.lanes = lanes ?? throw new ArgumentNullException(nameof(lanes));
        this.moments = moments ?? throw new ArgumentNullException(nameof(moments));
        this.musicSeconds = musicSeconds ?? throw new ArgumentNullException(nameof(musicSeconds));
        this.targetFraction = targetFraction;
        this.musicPaced = musicPaced;
    }

    /// <summary>Seconds to hold an arrow sent at track time <paramref name="now"/> so it reaches its target on a moment; infinity past the last.</summary>
    public static double Delay(IBeatTimes moments, double now, double secondsToTarget)
    {
        ArgumentNullException.ThrowIfNull(moments);
        var crossing = now + secondsToTarget;
        return moments.NextAtOrAfter(crossing) - crossing;
    }

    public bool IsPlaying => lanes.IsPlaying;

    public void Spawn(int direction, ArrowLane lane, float riseTime) => held.Add((direction, lane, riseTime));

    public void TurnChanged(bool playerTurn) => lanes.TurnChanged(playerTurn);

    public IEnumerator<Wait> Run(IArrowGenerator generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        var last = double.NegativeInfinity;
        using var steps = generator.Run(this);
        while (steps.MoveNext())
        {
            if (held.Count > 0)
            {
                var toTarget = held[0].Rise * targetFraction;
                double left;
                do
                {
                    // A song's arrows take the moment after the last one taken, however its clock stepped meanwhile.
                    var crossing = musicSeconds() + toTarget;
                    var moment = moments.NextAtOrAfter(musicPaced ? Math.Max(crossing, NextUp(last)) : crossing);
                    if (double.IsPositiveInfinity(moment))
                    {
                        held.Clear();
                        yield break;
                    }

                    if (moment > crossing)
                    {
                        yield return Wait.RealSeconds(moment - crossing);
                    }

                    last = moment;
                    left = moment - musicSeconds();
                }
                while (left < toTarget * ShortestRiseShare);

                if (musicPaced && !lanes.IsPlaying)
                {
                    held.Clear();
                    yield break;
                }

                SendHeld(left / toTarget);
            }

            yield return steps.Current;
        }
    }

    /// <summary>Sends the held arrows, their rises scaled by <paramref name="fit"/>.</summary>
    private void SendHeld(double fit)
    {
        foreach (var (direction, lane, rise) in held)
        {
            lanes.Spawn(direction, lane, (float)(rise * fit));
        }

        held.Clear();
    }

    /// <summary>A hair after <paramref name="seconds"/>, so a moment once taken is not taken again.</summary>
    private static double NextUp(double seconds) => double.IsNegativeInfinity(seconds) ? seconds : seconds + 1e-6;
}
