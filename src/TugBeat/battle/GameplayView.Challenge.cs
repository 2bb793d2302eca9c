using TugBeat.Config;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Challenge battles: one stage of a week at one difficulty, played as call and answer on the two-sided layout
/// (<see cref="ChallengeArrowGenerator"/>). The computer opponent plays its turns in the left lanes with auto-correct
/// arrows, the player answers in the right lanes. The presses are those of the two-player part; on the desktop the
/// keys and a pad reach the player's lanes too.
/// </summary>
public sealed partial class GameplayView
{
    /// <summary>Extra wait before the first arrows of week 1, stage 0, the very first challenge.</summary>
    private const float FirstStageLeadIn = 3;

    /// <summary>The challenge-table row of the week being played, once its generator has started.</summary>
    internal ConfigChallengeData? configChallenge;

    /// <summary>True while the challenge opponent plays its turn.</summary>
    internal bool isBossTurn => generator is ChallengeArrowGenerator { IsBossTurn: true };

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

    /// <summary>Challenge arrows start with the countdown's end, or 3 s after it in week 1, stage 0.</summary>
    private void ChallengeGeneratorStart()
    {
        var p = gameplayViewParam!;
        StartGenerator(ChallengeGenerator(), p.week == 1 && p.stage == 0 ? FirstStageLeadIn : 0);
    }

    /// <summary>The challenge generator, set up from the week's row, the difficulty's rise time and the screen's turn bounds.</summary>
    private ChallengeArrowGenerator ChallengeGenerator()
    {
        var record = configChallenge = ChallengeRecord(gameplayViewParam!.week);
        timerRandom = record.timerSpawn;
        return new ChallengeArrowGenerator(record, timerRun, percentDouble, minRandom, maxRandom, lsSpriteDirections.Count, World.Random);
    }

    /// <summary>The challenge generator's run straight into this battle, one group a step, for driving it by hand.</summary>
    internal IEnumerator<Wait> RandomChallengeDirection() => model.RunByHand(generator = ChallengeGenerator(), () => songNow);
}
