namespace TugBeat.Battle;

/// <summary>Which way one hit pulls the tug-of-war.</summary>
public enum TugPull
{
    None,
    TowardMain,
    TowardBoss,
}

/// <summary>Whose hit counter one hit adds to.</summary>
public enum HitCounter
{
    None,
    Main,
    Boss,
}

/// <summary>What one hit in a lane does: the pull, the counter, the lane's sound, and the combo popup with the button's flash.</summary>
public readonly record struct HitEffect(TugPull Pull, HitCounter Counter, bool PlaysLaneSound, bool CombosAndFlashes);

/// <summary>
/// The rules of a press. The eight two-sided lanes are 0 to 3 on the boss side (left) and 4 to 7 on the main side
/// (right), each side in the order down, left, right, up; the four story lanes are the main side's too.
/// </summary>
public static class HitJudge
{
    public const int LanesPerSide = 4;

    /// <summary>An arrow is in the hit window while its height from the lane's origin is strictly less than <paramref name="halfHeight"/>.</summary>
    public static bool InWindow(float localY, float halfHeight) => MathF.Abs(localY) < halfHeight;

    /// <summary>
    /// A story lane's hit pulls toward the player and counts on the player's hit counter, so the two counters over the
    /// lanes show the hits and the arrows that got past; it flashes its button with no sound and no combo.
    /// </summary>
    public static HitEffect StoryHit { get; } = new(TugPull.TowardMain, HitCounter.Main, false, false);

    /// <summary>
    /// Whether a press of two-sided lane <paramref name="lane"/> pops its button: always, except the challenge
    /// opponent's lanes, which its own arrows press.
    /// </summary>
    public static bool PopsButton(BattleMode mode, int lane) => lane >= LanesPerSide || mode != BattleMode.Challenge;

    /// <summary>
    /// A hit in two-sided lane <paramref name="lane"/>. Each side's hit pulls toward that side and adds to its counter;
    /// in a challenge the opponent's hits count but never pull, and only the player's hits show a combo and a flash.
    /// A challenge plays no lane sounds; a two-player battle plays the lane's direction.
    /// </summary>
    public static HitEffect TwoSidedHit(BattleMode mode, int lane)
    {
        var challenge = mode == BattleMode.Challenge;
        if (lane < LanesPerSide)
        {
            return new HitEffect(challenge ? TugPull.None : TugPull.TowardBoss, HitCounter.Boss, !challenge, !challenge);
        }

        return new HitEffect(TugPull.TowardMain, HitCounter.Main, !challenge, true);
    }

    /// <summary>An arrow that leaves its lane unhit pulls toward the boss side in story and challenge battles; in two-player battles it counts for nobody.</summary>
    public static bool MissPulls(BattleMode mode) => mode != BattleMode.TwoPlayer;
}
