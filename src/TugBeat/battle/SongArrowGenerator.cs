using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Song arrows: one at a time in a random direction, in a two-player battle a pair, one per side, all with the
/// difficulty's rise. Their pace is the song's alone: run through a music-paced <see cref="BeatSnap"/> over the song's
/// chart, each is held to the chart's next moment, so one arrow (or pair) crosses its target on every moment.
/// </summary>
/// <param name="side">Two players at different difficulties: only this side's arrows, each side running its own generator.</param>
public sealed class SongArrowGenerator(float riseTime, bool twoSided, int directions, GameRandom random, ArrowLane? side = null) : IArrowGenerator
{
    public float Pause => 0;

    public IEnumerator<Wait> Run(IArrowLanes lanes)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        while (lanes.IsPlaying)
        {
            var direction = random.Range(0, directions) % HitJudge.LanesPerSide;
            if (side is { } only)
            {
                lanes.Spawn(direction, only, riseTime);
            }
            else if (twoSided)
            {
                lanes.Spawn(direction, ArrowLane.Boss, riseTime);
                lanes.Spawn(direction, ArrowLane.Main, riseTime);
            }
            else
            {
                lanes.Spawn(direction, ArrowLane.Story, riseTime);
            }

            yield return Wait.Frame;
        }
    }
}
