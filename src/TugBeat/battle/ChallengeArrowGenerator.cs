using TugBeat.Config;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Challenge arrows, turn by turn: the opponent plays 3 groups, the player answers 3, again 3 and 3, then each
/// opponent's turn has a drawn number of groups (<c>turnMin</c> included to <c>turnMax</c> excluded) and the
/// player answers with as many. A group is one arrow and its follow-ups, 0.2 s apart, in one direction on one side.
/// The pause after each group shrinks at every change of turn, down to 0.2 s; the rise time stays the difficulty's.
/// </summary>
public sealed class ChallengeArrowGenerator(
    ConfigChallengeData week, float riseTime, int followUpChance, int turnMin, int turnMax, int directions, GameRandom random) : IArrowGenerator
{
    /// <summary>Groups in each of the first two turns of each side.</summary>
    public const int OpeningTurn = 3;

    public float Pause { get; private set; } = week.timerSpawn;

    /// <summary>True while the opponent plays its turn; the battle opens with it.</summary>
    public bool IsBossTurn { get; private set; } = true;

    /// <summary>Groups left in the current turn.</summary>
    public int GroupsLeft { get; private set; }

    public IEnumerator<Wait> Run(IArrowLanes lanes)
    {
        var turnLength = OpeningTurn;
        GroupsLeft = OpeningTurn;
        Pause = week.timerSpawn;
        var threshold = followUpChance;
        var turns = 0;
        IsBossTurn = true;
        lanes.TurnChanged(false);

        while (lanes.IsPlaying)
        {
            if (GroupsLeft <= 0)
            {
                if (IsBossTurn)
                {
                    // The player answers with as many groups as the opponent just played.
                    IsBossTurn = false;
                    GroupsLeft = turnLength;
                }
                else
                {
                    IsBossTurn = true;
                    turns++;
                    turnLength = turns == 1 ? OpeningTurn : random.Range(turnMin, turnMax);
                    GroupsLeft = turnLength;
                }

                Pause = MathF.Max(Pause - week.deltaTimerSpawn, ArrowPace.MinPause);
                lanes.TurnChanged(!IsBossTurn);
            }

            var direction = random.Range(0, directions);
            var draw = ArrowPace.FollowUpDraw(random);
            var lane = IsBossTurn ? ArrowLane.Opponent : ArrowLane.Main;
            lanes.Spawn(direction, lane, riseTime);

            // A chain of follow-ups runs to its end even when the battle ends meanwhile.
            while (draw <= threshold)
            {
                draw = ArrowPace.FollowUpDraw(random);
                yield return Wait.RealSeconds(ArrowPace.MinPause);
                threshold /= 2;
                lanes.Spawn(direction, lane, riseTime);
            }

            GroupsLeft--;
            threshold = followUpChance;
            yield return Wait.RealSeconds(Pause);
        }
    }
}
