/*
 * Plays battles from set-up to result and compares what the separate observers report: the bot's
 * own hit counts, the summary from BattleFinished, the line BattleWatch writes and the result
 * dialog. The bot, the watch and the event handlers must be attached before the clock runs on,
 * since they gather their figures during play. The rematch test needs no bot and swaps in a short
 * silent track to reach the end quickly.
 */
namespace TugBeat.Tests.Battle;

/// <summary>Whole two-player battles played by the bot, as `--battle pvp --autoplay pvp` plays them.</summary>
public class EndToEndTests
{
    /// <summary>
    /// The seed goes to both the world and the bot, so each row replays the same battle.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1)]
    [InlineData(0.7f, 5)]
    public void A_whole_battle_ends_with_the_result_the_hits_call_for(float skill, int seed)
    {
        using var b = new BattleWorld(firstSkin: 3, secondSkin: 1, seed: seed);
        var bot = b.Launcher.SceneObject.AddComponent<BattleBot>();
        bot.view = b.View;
        bot.skill = skill;
        bot.Seed(seed);
        var lines = new StringWriter();
        var watch = b.Launcher.SceneObject.AddComponent<BattleWatch>();
        watch.output = lines;
        watch.Watch(b.View);
        BattleSummary? summary = null;
        b.Launcher.BattleFinished += s => summary = s;
        var track = b.Stage.bgmSource.clip!;

        // The music's end finishes the battle, so the limit is the track's length with 5 s to
        // spare.
        b.Host.RunUntil(() => summary != null, track.LengthSeconds + 5, "the battle to end");
        var s = summary!.Value;

        Assert.Empty(b.World.Errors);
        Assert.InRange(s.Seconds, track.LengthSeconds, track.LengthSeconds + (2.0 / 60));
        // Left is the boss side and right the main side, here and in the result below.
        Assert.Equal(bot.LeftHits, s.BossHits);
        Assert.Equal(bot.RightHits, s.MainHits);
        Assert.True(bot.Presses > 20);
        Assert.Equal(0, s.Arrows % 2);
        Assert.True(s.MainHits + s.BossHits >= bot.Presses);
        if (skill >= 1)
        {
            // A perfect bot on both sides presses every pair at the same frame: the rope never moves.
            Assert.Equal(s.MainHits, s.BossHits);
            Assert.Equal(0, s.Score);
        }
        else
        {
            // Arrows is even, so Arrows / 2 is exactly one side's share: with 200 arrows the main
            // side must stay under 150 hits.
            Assert.True(s.MainHits < s.Arrows / 2 * 1.5);
        }

        // The result names the side the tug-of-war leans to (a draw goes to the second player) with its hits; the line
        // calls a draw a tie, with no winner.
        var dialog = (ResultDialog)DialogManager.Instance.FindDialogVisible(DialogIndex.ResultDialog)!;
        var winnerHits = s.Score < 0 ? bot.LeftHits : bot.RightHits;
        var winnerSkin = s.Score < 0 ? 3 : 1;
        Assert.Equal("Score: " + winnerHits, dialog.txtScore.text);
        Assert.Equal("Sprites/Portraits/Skin" + winnerSkin, dialog.imgChar.sprite!.Path);

        // The text stops at the accuracy key because its value is not compared. A score of 0 gives
        // "win":false followed by "tie":true; the tie key is absent for other scores.
        var expected = $"{{\"mode\":\"pvp\",\"level\":0,\"week\":0,\"stage\":0,\"win\":{(s.Score > 0 ? "true" : "false")}{(s.Score == 0 ? ",\"tie\":true" : "")},\"score\":{s.Score},\"mainHits\":{bot.RightHits},\"bossHits\":{bot.LeftHits},\"arrows\":{s.Arrows},\"seconds\":{s.Seconds:0.0},\"paused\":0.0,\"accuracy\":";
        Assert.StartsWith(expected, lines.ToString().Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_rematch_starts_a_fresh_battle_after_the_result()
    {
        using var b = new BattleWorld();
        b.Launcher.autoRematchSeconds = 1;
        var ends = 0;
        b.Launcher.BattleFinished += _ => ends++;
        // The silence replaces every track of the stage, so the rematch is as short as the first
        // battle and also ends within 10 s.
        b.Restart(BattleWorld.Silence(6));
        b.Host.RunUntil(() => ends == 1, 10);
        Assert.NotNull(DialogManager.Instance.FindDialogVisible(DialogIndex.ResultDialog));
        Assert.Contains(b.World.SoundEffects.Playbacks, p => p.Clip.Path == "Sounds/GameOver");

        // The rematch comes 1 s after the result, so at 1.1 s the new battle is still in its
        // countdown and no arrows have been made.
        b.Host.StepSeconds(1.1);
        Assert.Null(DialogManager.Instance.FindDialogVisible(DialogIndex.ResultDialog));
        Assert.DoesNotContain(b.World.SoundEffects.Playbacks, p => p.Clip.Path == "Sounds/GameOver");
        Assert.True(b.Stage.isSetupDone);
        Assert.Equal(0, b.View.Score);
        Assert.Equal(0, b.View.ArrowsCreated);
        b.Host.RunUntil(() => ends == 2, 10);
    }
}
