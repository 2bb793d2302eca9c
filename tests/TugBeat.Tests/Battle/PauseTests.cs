/*
 * Checks pausing by playing seeded battles and comparing them frame by frame, then by single
 * scenes around the menu and the resume countdown. Play runs a whole bot battle, optionally paused
 * once, and sorts a text Snapshot of each frame into played or paused depending on whether the
 * view is frozen. Two runs with the same seed must give equal lists of played frames, while the
 * paused list must hold one repeated snapshot. The other tests step a BattleWorld by hand, and
 * most run its opening countdown first so that the battle is in play before they press a key.
 */
using System.Globalization;
using System.Text;
using TugBeat.Engine;

namespace TugBeat.Tests.Battle;

/// <summary>
/// Pausing a battle freezes it whole and resumes it exactly: the same seed and the same presses at the same battle
/// moments end the same, paused or not, and nothing moves or is judged while paused.
/// </summary>
public sealed class PauseTests
{
    /// <summary>
    /// One bot-played two-player battle. With <paramref name="pauseAt"/>, the battle is paused at that battle frame
    /// (by <paramref name="how"/>), left paused for two seconds and resumed from the menu. Returns the battle's summary
    /// and, for every frame the battle played, the track's position and every arrow's height.
    /// </summary>
    private static (BattleSummary Summary, List<string> Frames, List<string> WhilePaused, BattleWorld World) Play(int? pauseAt, string how = "Escape")
    {
        // The battle and the bot are both seeded with 5, so two calls differ only in the pause.
        // The caller gets the world back still alive and has to dispose it.
        var b = new BattleWorld(firstSkin: 3, secondSkin: 1, seed: 5);
        var bot = b.Launcher.SceneObject.AddComponent<BattleBot>();
        bot.view = b.View;
        bot.skill = 0.7f;
        bot.Seed(5);
        BattleSummary? summary = null;
        b.Launcher.BattleFinished += s => summary = s;
        var frames = new List<string>();
        var whilePaused = new List<string>();
        var played = 0;

        // Every frame the battle plays is recorded, whether it comes before, around or after the pause.
        void Step()
        {
            b.Host.Step();
            // The frame that delivers the summary is not recorded, in a paused and an unpaused run
            // alike, so the two lists end at the same point.
            if (summary != null)
            {
                return;
            }

            // The freeze is read after the step, so the frame in which a pause takes hold counts
            // as paused and the one in which it lifts counts as played.
            if (b.View.IsFrozen)
            {
                whilePaused.Add(Snapshot(b));
            }
            else
            {
                played++;
                frames.Add(Snapshot(b));
            }
        }

        // The limit of 200 ends a battle that never finishes; the null check on the summary then
        // fails the test instead of the loop running on.
        while (summary == null && b.World.Time.GameTime < 200)
        {
            if (played == pauseAt)
            {
                // Clearing the value makes the pause happen once. A null never equals the frame
                // count, so an unpaused run does not enter this branch at all.
                pauseAt = null;
                Pause(b, how);
                var end = b.World.Time.RealTime + 2;
                // The small tolerance keeps a rounding error in the summed frame times from adding
                // one more frame to the two seconds. Real time is used because the wait has to
                // pass while the battle stands still.
                while (b.World.Time.RealTime < end - 1e-9)
                {
                    Step();
                }

                Assert.True(PauseMenu.For(b.World).IsOpen);
                // Enter works without choosing a row because the menu opens with Resume focused.
                // The loop below then steps through the countdown until the freeze lifts.
                b.Host.Press(Key.Enter);
                Step();
                while (b.View.IsFrozen)
                {
                    Step();
                }
            }

            Step();
        }

        Assert.NotNull(summary);
        return (summary.Value, frames, whilePaused, b);
    }

    private static void Pause(BattleWorld b, string how)
    {
        switch (how)
        {
            case "Escape": b.Host.Press(Key.Escape); break;
            case "P": b.Host.Press(Key.P); break;
            case "pad Start": b.Host.PressGamepad(1, GamepadButton.Start); break;
            // Any other name, such as "focus lost", raises the world's pause event directly, with
            // no key or pad involved.
            default: b.World.RaisePause(true); break;
        }
    }

    /// <summary>
    /// Writes the track position, the arrow heights of each lane in child order and the three
    /// scores as one line, so whole frames compare as strings. The fixed decimals and invariant
    /// culture make equal states give equal text, and a source without a voice leaves its position
    /// blank.
    /// </summary>
    private static string Snapshot(BattleWorld b)
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"{b.Stage.bgmSource.Voice?.PositionSeconds:0.000000}");
        foreach (var lane in b.View.lsTransPVPSpawns)
        {
            for (var i = 0; i < lane.ChildCount; i++)
            {
                s.Append(CultureInfo.InvariantCulture, $" {lane.GetChild(i).LocalPosition.Y:0.###}");
            }
        }

        s.Append(CultureInfo.InvariantCulture, $" | {b.View.Score} {b.View.MainScore} {b.View.BossScore}");
        return s.ToString();
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("P")]
    [InlineData("pad Start")]
    [InlineData("focus lost")]
    public void A_paused_and_resumed_battle_ends_as_the_same_battle_unpaused(string how)
    {
        var straight = Play(null);
        var paused = Play(900, how);
        using var a = straight.World;
        using var p = paused.World;

        // Frame by frame the track and every arrow stand where they stood unpaused: no drift after the resume.
        Assert.Equal(straight.Frames.Count, paused.Frames.Count);
        // Equal lists in order mean that frame 901 after the resume matches frame 901 of the
        // straight run, and so on to the end.
        Assert.Equal(straight.Frames, paused.Frames);

        // While paused, nothing moved.
        Assert.Single(paused.WhilePaused.Distinct());

        var (s, q) = (straight.Summary, paused.Summary);
        Assert.Equal((s.Score, s.MainHits, s.BossHits, s.Arrows), (q.Score, q.MainHits, q.BossHits, q.Arrows));
        Assert.Equal(s.Seconds, q.Seconds, 6);
        Assert.Equal(0, s.Paused);

        // Two seconds in the menu and the three-second countdown, counted in whole frames.
        Assert.InRange(q.Paused, 5 - 1e-3, 5 + (3.0 / 60));
        // This matches a prefix, so a pause of 5.05 seconds, the three spare frames of 1/60
        // allowed above, passes as well as 5.0.
        Assert.Contains("\"paused\":5.0", BattleReport.ToJson(q), StringComparison.Ordinal);
    }

    [Fact]
    public void No_press_is_judged_while_paused_and_the_countdown_plays_its_sounds()
    {
        using var b = new BattleWorld();
        b.RunCountdown();
        var arrow = b.PlaceArrow(4, 0);
        b.Host.Press(Key.Escape);
        b.Host.Step(2);
        Assert.True(b.View.IsFrozen);
        var menu = PauseMenu.For(b.World);
        Assert.Equal("Resume", menu.Panel.Rows[menu.Panel.Focus].Label);

        // Down is also a battle key for lane 4, where the arrow lies in the middle of the hit
        // window. While paused it may only move the menu's focus.
        b.Host.Press(Key.Down);
        b.Host.Step();
        Assert.Equal(0, b.View.MainScore);
        Assert.False(arrow.isCorrect);

        var sounds = b.Sounds.Count;
        // Up brings the focus back to Resume after the Down above, so that Enter starts the
        // countdown.
        b.Host.Press(Key.Up);
        b.Host.Step();
        b.Host.Press(Key.Enter);
        b.Host.Step();
        Assert.Equal("3", menu.Counting);
        // The same key is tried again during the countdown, which still counts as paused.
        b.Host.Press(Key.Down);
        b.Host.StepSeconds(1);
        Assert.Equal("2", menu.Counting);
        b.Host.RunUntil(() => !b.View.IsFrozen, 5, "the countdown");

        Assert.Equal(["Sounds/One", "Sounds/Two", "Sounds/Three"], b.Sounds.Skip(sounds).Select(x => x.Clip));
        Assert.False(arrow.isCorrect);
        Assert.Equal(0, b.View.MainScore);

        // The arrow has not moved, so the same press now hits it; this shows that the earlier ones
        // failed because of the pause and not because of the arrow's place.
        b.Host.Press(Key.Down);
        b.Host.Step();
        Assert.True(arrow.isCorrect);
    }

    [Fact]
    public void Escape_during_the_countdown_goes_back_to_the_menu_still_paused()
    {
        using var b = new BattleWorld();
        b.RunCountdown();
        b.Host.Press(Key.P);
        b.Host.Step(2);
        // From the open menu Escape acts like Resume and starts the countdown; a second Escape
        // cancels it.
        b.Host.Press(Key.Escape);
        b.Host.Step();
        var menu = PauseMenu.For(b.World);
        Assert.Equal("3", menu.Counting);

        b.Host.Press(Key.Escape);
        b.Host.Step();

        Assert.True(menu.IsOpen);
        Assert.Equal("", menu.Counting);
        // Four seconds is longer than the three-second countdown, so one still running unseen
        // would have lifted the freeze by now.
        b.Host.StepSeconds(4);
        Assert.True(b.View.IsFrozen);
    }

    [Fact]
    public void Restart_plays_the_same_battle_from_its_start()
    {
        using var b = new BattleWorld();
        b.RunCountdown();
        b.Host.StepSeconds(5);
        Assert.True(b.View.ArrowsCreated > 0);
        b.Host.Press(Key.Escape);
        b.Host.Step(2);

        var menu = PauseMenu.For(b.World);
        menu.Panel.FocusOn("Restart");
        b.Host.Press(Key.Enter);
        b.Host.Step(2);

        Assert.False(b.View.IsFrozen);
        // Restart skips the resume countdown, so the freeze is gone at once, but play waits for
        // the battle's opening countdown, which the last line runs to its end.
        Assert.False(b.View.isPlaying);
        Assert.Equal(0, b.View.ArrowsCreated);
        Assert.Equal(0, b.ArrowCount());
        Assert.True(b.Stage.bgmSource.isPlaying);
        // Two frames after Enter the track can only be a few hundredths of a second in, so 0.1
        // proves that it began again.
        Assert.InRange(b.Stage.bgmSource.Voice!.PositionSeconds, 0, 0.1);
        b.RunCountdown();
    }

    [Fact]
    public void Escape_does_not_pause_once_the_battle_is_over()
    {
        using var b = new BattleWorld();
        b.Restart(BattleWorld.Silence(6));
        b.Host.RunUntil(() => DialogManager.Instance.FindDialogVisible(DialogIndex.ResultDialog) != null, 15, "the result");

        b.Host.Press(Key.Escape);
        b.Host.Step(2);

        Assert.False(b.View.IsPaused);
        Assert.False(PauseMenu.For(b.World).IsOpen);
    }
}
