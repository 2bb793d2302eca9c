using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>Which lanes an arrow goes to and how it behaves there.</summary>
public enum ArrowLane
{
    /// <summary>A story lane, a plain arrow.</summary>
    Story,

    /// <summary>A boss-side (left) lane, a plain arrow: the first player's in a two-player battle.</summary>
    Boss,

    /// <summary>A main-side (right) lane, a plain arrow: the player's in a challenge, the second player's in a two-player battle.</summary>
    Main,

    /// <summary>A boss-side lane, an auto-correct arrow that presses its lane by itself: the challenge opponent's.</summary>
    Opponent,
}

/// <summary>What a generator sends its arrows to: the battle screen in a battle, a recorder in a test.</summary>
public interface IArrowLanes
{
    /// <summary>True while the battle runs; a generator stops at its next look once it is false.</summary>
    bool IsPlaying { get; }

    /// <summary>One arrow in <paramref name="direction"/> (0 down, 1 left, 2 right, 3 up), rising over <paramref name="riseTime"/> seconds.</summary>
    void Spawn(int direction, ArrowLane lane, float riseTime);

    /// <summary>The turn changed hands in a call-and-answer battle: the player's turn when <paramref name="playerTurn"/>.</summary>
    void TurnChanged(bool playerTurn);
}

/// <summary>
/// One mode's arrow generator. Its run sends arrows and yields the real-time waits between them until the lanes
/// stop playing; it draws from the random source it was given, in a fixed order, so a seed replays a battle.
/// </summary>
public interface IArrowGenerator
{
    /// <summary>The pause after each group of arrows, as it stands now.</summary>
    float Pause { get; }

    IEnumerator<Wait> Run(IArrowLanes lanes);
}

/// <summary>What the generators share: the shortest pause and the follow-up draw.</summary>
public static class ArrowPace
{
    /// <summary>The shortest pause between groups, and the gap between an arrow and its follow-ups.</summary>
    public const float MinPause = 0.2f;

    /// <summary>A draw from 0 to 99: a follow-up comes while a draw is at most the threshold, which halves after each.</summary>
    public static int FollowUpDraw(GameRandom random) => random.Range(0, 100);
}
