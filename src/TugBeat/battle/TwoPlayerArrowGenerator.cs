using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Two-player arrows: pairs, one per side, in one direction at a time, with follow-up pairs 0.2 s apart; before
/// every second or third group the rise gets 0.2 s faster (down to 2 s) and the pause 0.05 s shorter (down to 0.2 s).
/// </summary>
public sealed class TwoPlayerArrowGenerator(float firstRiseTime, int followUpChance, int directions, GameRandom random) : IArrowGenerator
{
    public const float FirstPause = 1.5f;
    public const float FastestRise = 2;

    public float Pause { get; private set; } = FirstPause;

    /// <summary>The rise time of the arrows sent now, once the run has started.</summary>
    public float RiseTime { get; private set; }

    public IEnumerator<Wait> Run(IArrowLanes lanes)
    {
        RiseTime = firstRiseTime;
        var groupsBeforeFaster = random.Range(1, 3);
        Pause = FirstPause;
        var threshold = followUpChance;

        while (lanes.IsPlaying)
        {
            groupsBeforeFaster--;
            if (groupsBeforeFaster < 0)
            {
                var next = random.Range(1, 3);
                RiseTime -= 0.2f;
                Pause -= 0.05f;
                if (RiseTime <= FastestRise)
                {
                    RiseTime = FastestRise;
                }

                if (Pause <= ArrowPace.MinPause)
                {
                    Pause = ArrowPace.MinPause;
                }

                groupsBeforeFaster = next;
            }

            var direction = random.Range(0, directions);
            var draw = ArrowPace.FollowUpDraw(random);
            SpawnPair(lanes, direction);

            // A chain of follow-ups runs to its end even when the battle ends meanwhile.
            while (draw <= threshold)
            {
                draw = ArrowPace.FollowUpDraw(random);
                yield return Wait.RealSeconds(Seconds(ArrowPace.MinPause));
                threshold /= 2;
                SpawnPair(lanes, direction);
            }

            threshold = followUpChance;
            yield return Wait.RealSeconds(Seconds(Pause));
        }
    }

    private void SpawnPair(IArrowLanes lanes, int direction)
    {
        lanes.Spawn(direction, ArrowLane.Boss, RiseTime);
        lanes.Spawn(direction, ArrowLane.Main, RiseTime);
    }

    /// <summary>
    /// A pause as the designer meant it: 0.2f is a hair over 0.2 as a double, which would hold a 0.2 s wait one
    /// frame longer at 60 frames a second.
    /// </summary>
    private static double Seconds(float seconds) => Math.Round(seconds, 5);
}
