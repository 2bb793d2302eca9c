using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Song arrows: one at a time in a random direction, in a two-player battle a pair, one per side, all with the
/// difficulty's rise. Their pace is the song's alone: run through a music-paced <see cref="BeatSnap"/> over the song's
/// chart, each is held to the chart's next moment, so one arrow (or pair) crosses its target on every moment.
/// </summary>
public sealed class SongArrowGenerator(float riseTime, bool twoSided, int directions, GameRandom random) : IArrowGenerator
{
    public float Pause => 0;

    public IEnumerator<Wait> Run(IArrowLanes lanes)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        while (lanes.IsPlaying)
        {
            var direction = random.Range(0, directions) % HitJudge.LanesPerSide;
            if (twoSided)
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
