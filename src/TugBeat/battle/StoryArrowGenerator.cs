using TugBeat.Config;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Story arrows: groups of one arrow in a random lane, then follow-ups in the same lane 0.2 s apart while a draw
/// from 0 to 99 stays at or under a threshold that halves after each. After every one to three groups the pause
/// between groups shrinks by the level's step, down to 0.2 s; the rise time stays the level's for the whole battle.
/// </summary>
public sealed class StoryArrowGenerator(ConfigBossData level, float pause, int followUpChance, int directions, GameRandom random) : IArrowGenerator
{
    public float Pause { get; private set; } = pause;

    public IEnumerator<Wait> Run(IArrowLanes lanes)
    {
        var threshold = followUpChance;
        var groupsBeforeFaster = random.Range(1, 4);
        var rise = level.maxTimer;

        while (lanes.IsPlaying)
        {
            groupsBeforeFaster--;
            var lane = random.Range(0, directions) % HitJudge.LanesPerSide;
            lanes.Spawn(lane, ArrowLane.Story, rise);
            var draw = ArrowPace.FollowUpDraw(random);

            // A chain of follow-ups runs to its end even when the battle ends meanwhile.
            while (draw <= threshold)
            {
                draw = ArrowPace.FollowUpDraw(random);
                yield return Wait.RealSeconds(ArrowPace.MinPause);
                lanes.Spawn(lane, ArrowLane.Story, rise);
                threshold /= 2;
            }

            threshold = followUpChance;
            yield return Wait.RealSeconds(Pause);

            if (groupsBeforeFaster <= 0)
            {
                Pause -= level.deltaTimerSpawn;
                groupsBeforeFaster = random.Range(1, 4);
            }

            if (Pause <= ArrowPace.MinPause)
            {
                Pause = ArrowPace.MinPause;
            }
        }
    }
}
