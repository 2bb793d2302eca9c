using TugBeat.Config;
using TugBeat.Data;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Story battles: the player alone on the four story lanes, at the pace of the boss-table row of the profile's
/// level (<see cref="StoryArrowGenerator"/>). The press and its flash also serve the keyboard in every mode.
/// </summary>
public sealed partial class GameplayView
{
    /// <summary>Extra wait before the first arrows of story level 1, so a new player can find the keys.</summary>
    private const float FirstLevelLeadIn = 3;

    /// <summary>The story level the current story battle was set up with.</summary>
    public int StoryLevel { get; private set; }

    private void SetupNormalMode()
    {
        SetupUIByMode(true);

        var level = PlayableLevel(SavedStoryLevel);
        StoryLevel = level;
        txtLevel.text = "Level " + level;

        // Level 1 always plays on the first club; later levels draw any of them.
        var indexBG = level == 1 ? 0 : World.Random.Range(0, lsSpriteBGs.Count);
        if (imgBackground != null)
        {
            imgBackground.sprite = lsSpriteBGs[indexBG];
        }

        config = BossTable.GetConfigByID(level)
            ?? throw new InvalidOperationException($"story level {level} has no row in the boss table");
        timerRandom = config.timerSpawn;

        Stage.OnSetup(level, this, indexBG, gameplayViewParam?.track ?? -1);
        SetIconMain(1);
        transIcon.LocalPosition = System.Numerics.Vector3.Zero;
    }

    private static ConfigBoss BossTable =>
        ConfigManager.configBoss ?? throw new InvalidOperationException("the boss table is not loaded: story battles need it");

    /// <summary>
    /// The saved level, or, for a level the boss table has no row for (a profile edited by hand), the nearest level
    /// it has, with a warning: the player still gets a battle, and the next win brings the profile back in range.
    /// </summary>
    private int PlayableLevel(int saved)
    {
        var table = BossTable;
        if (table.GetConfigByID(saved) != null || table.records.Count == 0)
        {
            return saved;
        }

        var level = Math.Clamp(saved, 1, table.records.Count);
        World.Log.Warning($"story level {saved} has no row in the boss table; playing level {level}");
        return level;
    }

    /// <summary>Story arrows start with the countdown's end, or 3 s after it at level 1.</summary>
    private void StoryGeneratorStart() =>
        StartGenerator(StoryGenerator(), SavedStoryLevel == 1 ? FirstLevelLeadIn : 0);

    /// <summary>The story generator, set up from the level's row, the screen's pause and its follow-up chance.</summary>
    private StoryArrowGenerator StoryGenerator()
    {
        var level = config ?? throw new InvalidOperationException("the story generator started without its boss-table row");
        timerRun = level.maxTimer;
        return new StoryArrowGenerator(level, timerRandom, percentDouble, lsSpriteDirections.Count, World.Random);
    }

    /// <summary>The story generator's run straight into this battle, one group a step, for driving it by hand.</summary>
    internal IEnumerator<Wait> RandomDirection() => model.RunByHand(generator = StoryGenerator(), () => songNow);

    /// <summary>
    /// A press of story lane <paramref name="index"/>: the button pops, and every arrow of the lane inside the hit
    /// window is marked and has the effect of <see cref="HitJudge.StoryHit"/>.
    /// </summary>
    public void OnControlButtonClicked(int index) => PressStory(index, songNow);

    /// <summary>A press of story lane <paramref name="index"/> made at song time <paramref name="songTime"/>.</summary>
    private void PressStory(int index, double songTime)
    {
        Pop(lsImgDirections[index], resetStoryScale[index]);
        SyncRules();
        RecordPress(false, index, songTime, model.Press(false, index, songTime, AudioShift));
    }

    /// <summary>The story button's flash after a hit; overlapping flashes each restore the resting picture when they end.</summary>
    private IEnumerator<Wait> OnCorrect(int index)
    {
        lsImgDirections[index].sprite = lsSpriteCorrectDirections[index];
        yield return Wait.RealSeconds(0.5);
        lsImgDirections[index].sprite = lsSpriteDefaultDirections[index];
    }
}
