using TugBeat.Engine;

namespace TugBeat;

/// <summary>
/// Challenge battles: one stage of a week at one difficulty, played as call and answer on the two-sided layout. The
/// computer opponent plays a turn of groups in the left lanes with auto-correct arrows, then the player answers
/// with as many groups in the right lanes. Only the player moves the tug-of-war. The presses are those of the
/// two-player part; on the desktop the keys and a pad reach the player's lanes too.
/// </summary>
public sealed partial class GameplayView
{
    /// <summary>Extra wait before the first arrows of week 1, stage 0, the very first challenge.</summary>
    private const float FirstStageLeadIn = 3;

    /// <summary>Groups in each of the first two turns of each side.</summary>
    private const int OpeningTurn = 3;

    // The player's lanes by direction: W A S D, the arrow keys, and a pad's d-pad or face buttons.
    private static readonly Key[] ChallengeLetterKeys = [Key.S, Key.A, Key.D, Key.W];
    private static readonly Key[] ChallengeArrowKeys = [Key.Down, Key.Left, Key.Right, Key.Up];

    // The challenge generator's own state while it runs (count, percentValue, randIndex and ranPercentDouble it
    // shares with the two-player generator).
    internal ConfigChallengeData? configChallenge;
    internal int randMove;
    internal int countTurn;
    internal bool isBossTurn;

    /// <summary>Groups left in the current turn.</summary>
    internal int TurnGroupsLeft => count;

    private void SetupChallengeMode(int indexWeek, int indexLevel, int indexStage)
    {
        World.Log.Info("week: " + indexWeek + " stage: " + indexStage);

        SetupUIByMode(false);
        goControlLeft.SetActive(false);
        txtBossScore.SceneObject.SetActive(false);

        var record = ChallengeRecord(indexWeek);
        if (record.StageCount() <= indexStage || indexStage < 0)
        {
            throw new InvalidOperationException($"week {indexWeek} has stages 0 to {record.StageCount() - 1}, not {indexStage}");
        }

        goWeek.SetActive(true);
        if (goWeek.GetComponent<Image>() is { } badge)
        {
            badge.sprite = lsSpriteWeeks[indexWeek - 1];
        }

        var indexBG = record.IndexBGOf(indexStage);
        if (imgBackground != null)
        {
            imgBackground.sprite = lsSpriteBGs[indexBG];
        }

        var indexBoss = record.IndexBossOf(indexStage);
        var indexSound = record.IndexTrackOf(indexStage);
        Stage.OnSetupChallenge(this, indexBoss, indexSound, indexStage, indexBG);

        timerRun = indexLevel switch
        {
            0 => record.easy,
            1 => record.normal,
            _ => record.hard,
        };

        SetIconMain(1);
    }

    private static ConfigChallengeData ChallengeRecord(int week)
    {
        var table = ConfigManager.configChallenge ?? throw new InvalidOperationException("the challenge table is not loaded: challenge battles need it");
        return table.GetConfigByID(week)
            ?? throw new InvalidOperationException($"the challenge table has no week {week} (weeks 1 to {table.records.Count})");
    }

    private IEnumerator<Wait> ChallengeGeneratorStart()
    {
        var p = gameplayViewParam!;
        if (p.week == 1 && p.stage == 0)
        {
            yield return Wait.RealSeconds(FirstStageLeadIn);
        }

        StartRoutine(RandomChallengeDirection());
    }

    /// <summary>
    /// Turn by turn: the opponent plays 3 groups, the player answers 3, again 3 and 3, then each opponent's turn
    /// has a drawn number of groups and the player answers with as many. A group is one arrow and its follow-ups,
    /// 0.2 s apart, in one direction on one side. The pause after each group shrinks at every change of turn,
    /// down to 0.2 s; the rise time stays the difficulty's for the whole battle.
    /// </summary>
    internal IEnumerator<Wait> RandomChallengeDirection()
    {
        var record = configChallenge = ChallengeRecord(gameplayViewParam!.week);
        randMove = OpeningTurn;
        count = OpeningTurn;
        timerRandom = record.timerSpawn;
        percentValue = percentDouble;
        countTurn = 0;
        isBossTurn = true;
        Stage.OnSetCameraTarget(false);

        while (isPlaying)
        {
            if (count <= 0)
            {
                if (isBossTurn)
                {
                    // The player answers with as many groups as the opponent just played.
                    isBossTurn = false;
                    count = randMove;
                }
                else
                {
                    isBossTurn = true;
                    countTurn++;
                    randMove = countTurn == 1 ? OpeningTurn : World.Random.Range(minRandom, maxRandom);
                    count = randMove;
                }

                timerRandom = MathF.Max(timerRandom - record.deltaTimerSpawn, MIN_TIMER_SPAWN);
                Stage.OnSetCameraTarget(!isBossTurn);
            }

            randIndex = World.Random.Range(0, lsSpriteDirections.Count);
            ranPercentDouble = World.Random.Range(0, 100);
            SpawnChallengeArrow(randIndex, isBossTurn);

            // A chain of follow-ups runs to its end even when the battle ends meanwhile.
            while (ranPercentDouble <= percentValue)
            {
                ranPercentDouble = World.Random.Range(0, 100);
                yield return Wait.RealSeconds(MIN_TIMER_SPAWN);
                percentValue /= 2;
                SpawnChallengeArrow(randIndex, isBossTurn);
            }

            count--;
            percentValue = percentDouble;
            yield return Wait.RealSeconds(timerRandom);
        }
    }

    /// <summary>The opponent's arrows are auto-correct arrows in the left lanes; the player's are plain arrows in the right.</summary>
    private void SpawnChallengeArrow(int direction, bool opponent)
    {
        var sprite = lsSpriteDirections[direction];
        if (opponent)
        {
            CreateDirection(lsTransPVPSpawns[direction], sprite, lsImgPVPDirections[direction].SceneObject.Position.X, timerRun, direction);
        }
        else
        {
            CreateDirection(lsTransPVPSpawns[direction + 4], sprite, lsImgPVPDirections[direction + 4].SceneObject.Position.X, timerRun);
        }
    }

    /// <summary>
    /// The desktop controls of a challenge battle, on top of the story keys every mode reads: W A S D, the arrow keys
    /// and any pad's d-pad or face buttons press the player's lanes. Both keys of a pair in one frame are one press.
    /// </summary>
    private void ChallengeControlsTick(InputState input)
    {
        for (var d = 0; d < 4; d++)
        {
            if (input.IsKeyDown(ChallengeLetterKeys[d]) || input.IsKeyDown(ChallengeArrowKeys[d]) || AnyPadDown(input, d))
            {
                OnControlPVPButtonClicked(d + 4);
            }
        }
    }

    private static bool AnyPadDown(InputState input, int direction)
    {
        for (var pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            if (input.IsGamepadButtonDown(pad, PadDPad[direction]) || input.IsGamepadButtonDown(pad, PadFace[direction]))
            {
                return true;
            }
        }

        return false;
    }
}
