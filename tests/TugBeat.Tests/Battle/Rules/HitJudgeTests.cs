/*
 * Asks HitJudge for its answers directly, with no scene or battle running, and checks the mode
 * that GameplayViewParam derives from its flags. TwoSidedHit and PopsButton are asked about the
 * same mode and lane, so one row fixes both the effect and the button pop. Lanes 0 to 3 are the
 * boss side and 4 to 7 the main side; the rows take the outer lanes of each half.
 */
namespace TugBeat.Tests.Battle.Rules;

/// <summary>The press rules on their own: the window, and what a hit does by battle and lane.</summary>
public class HitJudgeTests
{
    /// <summary>
    /// The sign of y does not matter, only its distance from 0: with a half height of 120, 119.9 is
    /// a hit on either side and exactly 120 is not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(119.9f, true)]
    [InlineData(-119.9f, true)]
    [InlineData(120f, false)]
    [InlineData(-120f, false)]
    [InlineData(-1500f, false)]
    public void The_window_is_open_strictly_inside_its_half_height(float y, bool inside) => Assert.Equal(inside, HitJudge.InWindow(y, 120));

    [Theory]
    // Two players: each side pulls toward itself, counts, sounds, combos.
    [InlineData(BattleMode.TwoPlayer, 0, TugPull.TowardBoss, HitCounter.Boss, true, true, true)]
    [InlineData(BattleMode.TwoPlayer, 3, TugPull.TowardBoss, HitCounter.Boss, true, true, true)]
    [InlineData(BattleMode.TwoPlayer, 4, TugPull.TowardMain, HitCounter.Main, true, true, true)]
    [InlineData(BattleMode.TwoPlayer, 7, TugPull.TowardMain, HitCounter.Main, true, true, true)]
    // A challenge: the opponent counts but never pulls, pops no button and shows nothing; nothing sounds.
    [InlineData(BattleMode.Challenge, 0, TugPull.None, HitCounter.Boss, false, false, false)]
    [InlineData(BattleMode.Challenge, 3, TugPull.None, HitCounter.Boss, false, false, false)]
    [InlineData(BattleMode.Challenge, 4, TugPull.TowardMain, HitCounter.Main, false, true, true)]
    [InlineData(BattleMode.Challenge, 7, TugPull.TowardMain, HitCounter.Main, false, true, true)]
    public void A_two_sided_hit_depends_on_the_battle_and_the_side(
        BattleMode mode, int lane, TugPull pull, HitCounter counter, bool sound, bool combo, bool pops)
    {
        // The expected effect is a new instance, so this passes only while HitEffect compares by
        // value.
        Assert.Equal(new HitEffect(pull, counter, sound, combo), HitJudge.TwoSidedHit(mode, lane));
        Assert.Equal(pops, HitJudge.PopsButton(mode, lane));
    }

    [Fact]
    public void A_story_hit_pulls_toward_the_player_and_counts_on_the_players_counter() =>
        Assert.Equal(new HitEffect(TugPull.TowardMain, HitCounter.Main, false, false), HitJudge.StoryHit);

    [Theory]
    [InlineData(BattleMode.Story, true)]
    [InlineData(BattleMode.Challenge, true)]
    [InlineData(BattleMode.TwoPlayer, false)]
    public void An_unhit_arrow_pulls_toward_the_boss_except_between_two_players(BattleMode mode, bool pulls) =>
        Assert.Equal(pulls, HitJudge.MissPulls(mode));

    /// <summary>
    /// isSingleMode takes precedence: with both flags set the mode is still Story. TwoPlayer is
    /// what remains when neither is set.
    /// </summary>
    [Theory]
    [InlineData(true, false, BattleMode.Story)]
    [InlineData(true, true, BattleMode.Story)]
    [InlineData(false, true, BattleMode.Challenge)]
    [InlineData(false, false, BattleMode.TwoPlayer)]
    public void The_parameter_flags_name_one_mode(bool story, bool challenge, BattleMode mode) =>
        Assert.Equal(mode, new GameplayViewParam { isSingleMode = story, isChallengeMode = challenge }.Mode);
}
