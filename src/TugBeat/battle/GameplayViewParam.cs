using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>
/// What a battle is: story (<see cref="isSingleMode"/>), else challenge (<see cref="isChallengeMode"/>), else two
/// players. Each builder sets only its own mode's fields and leaves the rest at these defaults.
/// </summary>
public class GameplayViewParam : ViewParam
{
    public bool isSingleMode;

    /// <summary>Two-player battles: the first player's skin, on the boss side (left lanes).</summary>
    public int indexFirstSkin;

    /// <summary>Two-player battles: the second player's skin, on the main side (right lanes).</summary>
    public int indexSecondSkin;

    /// <summary>Read only when <see cref="isSingleMode"/> is false.</summary>
    public bool isChallengeMode;

    /// <summary>Challenge and song difficulty: 0 easy, 1 normal, anything else hard; two players on a song: the second player's.</summary>
    public int level;

    /// <summary>Two players on a song: the first player's difficulty, when it is not <see cref="level"/>; null plays both at <see cref="level"/>.</summary>
    public int? levelFirst;

    /// <summary>The first player's difficulty on a song: <see cref="levelFirst"/>, else <see cref="level"/>.</summary>
    public int FirstLevel => levelFirst ?? level;

    /// <summary>Two players on a song at two difficulties: each side's arrows come from its own chart.</summary>
    public bool SidesApart => song != null && Mode == BattleMode.TwoPlayer && FirstLevel != level;

    /// <summary>Challenge week, counted from 1: the id of its challenge-table row.</summary>
    public int week = 1;

    /// <summary>Challenge stage within the week, counted from 0.</summary>
    public int stage;

    /// <summary>A song battle's song: alone (<see cref="isSingleMode"/>) by the story rules, else by the two-player rules.</summary>
    public SongBattle? song;

    /// <summary>The music track (from 0) a story battle plays instead of the one its level draws: a track picked to practise; -1 for the level's own.</summary>
    public int track = -1;

    /// <summary>A practice run of this battle's music (a section looped at a rate); null for a plain battle.</summary>
    public PracticePlan? practice;

    /// <summary>A battle rebuilt from a kept one: its draws and settings; null for a battle of its own.</summary>
    public ReplaySetup? replay;

    /// <summary>The battle these flags describe: the one place the two flags are read.</summary>
    public BattleMode Mode => isSingleMode ? BattleMode.Story : isChallengeMode ? BattleMode.Challenge : BattleMode.TwoPlayer;

    /// <summary>A parameter for the same battle, so a rematch cannot change the one it was made from.</summary>
    public GameplayViewParam Copy() => (GameplayViewParam)MemberwiseClone();
}
