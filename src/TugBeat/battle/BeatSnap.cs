using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Runs a generator with its arrows on the beat: each step's arrows are held back to the nearest later moment at which
/// they reach their targets on a beat or half-beat of the track, then sent. The generator itself is untouched, so its
/// groups, follow-ups, turns and pauses keep their rules; each of its waits only starts from the snapped moment.
/// </summary>
public sealed class BeatSnap : IArrowLanes
{
    private readonly IArrowLanes lanes;
    private readonly BeatGrid grid;
    private readonly Func<double> musicSeconds;
    private readonly float targetFraction;
    private readonly List<(int Direction, ArrowLane Lane, float Rise)> held = new(8);

    /// <param name="targetFraction">The part of its rise an arrow takes to reach its target (the target lies part-way up).</param>
    public BeatSnap(IArrowLanes lanes, BeatGrid grid, Func<double> musicSeconds, float targetFraction)
    {
        this.lanes = lanes ?? throw new ArgumentNullException(nameof(lanes));
        this.grid = grid ?? throw new ArgumentNullException(nameof(grid));
        this.musicSeconds = musicSeconds ?? throw new ArgumentNullException(nameof(musicSeconds));
        this.targetFraction = targetFraction;
    }

    /// <summary>Seconds to hold an arrow of <paramref name="riseTime"/> sent at track time <paramref name="now"/> so it reaches its target on the grid.</summary>
    public static double Delay(BeatGrid grid, double now, double secondsToTarget)
    {
        var crossing = now + secondsToTarget;
        return grid.NextAtOrAfter(crossing) - crossing;
    }

    public bool IsPlaying => lanes.IsPlaying;

    public void Spawn(int direction, ArrowLane lane, float riseTime) => held.Add((direction, lane, riseTime));

    public void TurnChanged(bool playerTurn) => lanes.TurnChanged(playerTurn);

    public IEnumerator<Wait> Run(IArrowGenerator generator)
    {
        using var steps = generator.Run(this);
        while (steps.MoveNext())
        {
            if (held.Count > 0)
            {
                var delay = Delay(grid, musicSeconds(), held[0].Rise * targetFraction);
                if (delay > 0)
                {
                    yield return Wait.RealSeconds(delay);
                }

                foreach (var (direction, lane, rise) in held)
                {
                    lanes.Spawn(direction, lane, rise);
                }

                held.Clear();
            }

            yield return steps.Current;
        }
    }
}
