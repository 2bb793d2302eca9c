/*
 * Plays the tap test that measures a player's offset, from opening it in the settings menu to
 * saving or leaving. OpenTest walks the menu with keys and hands back the running test, whose
 * BeatTime gives the moment of each beat. The tests then step to the frame before the wanted time,
 * queue a press and step once more, so the lateness of each tap is known exactly. An offset counts
 * as set only after Enter, and is then looked for in the settings and the battle's options.
 */
using System.Text.Json;
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Settings;

/// <summary>The input offset's tap test, opened from the settings screen and tapped through on exact frames of game time.</summary>
public sealed class CalibrationPageTests : IDisposable
{
    /// <summary>5 ms frames, so every beat and every beat + 30 ms falls on a frame.</summary>
    private const double Frame = 0.005;

    private readonly GameFromLaunch game = new(frameStep: Frame);

    public void Dispose() => game.Dispose();

    private HeadlessHost Host => game.Host;

    private SettingsMenu Menu => SettingsMenu.For(game.World);

    private PlayerSettings Settings => PlayerSettings.For(game.World);

    /// <summary>
    /// Gives each key a frame of its own, so the menu has acted on one before the next arrives.
    /// </summary>
    private void Keys(params Key[] keys)
    {
        foreach (var k in keys)
        {
            Host.Press(k);
            Host.Step();
        }
    }

    private OffsetCalibration OpenTest()
    {
        Keys(Key.Tab);
        for (var i = 0; i < 7; i++)
        {
            Keys(Key.Down);
        }

        // Seven presses of Down depend on the order of the rows. This check fails here, by name,
        // when a row is added or moved above the wanted one.
        Assert.Equal("Calibrate offset", Menu.Panel.Rows[Menu.Panel.Focus].Label);
        Keys(Key.Enter);
        Assert.True(Menu.Calibration.IsOpen);
        Assert.False(Menu.Panel.IsOpen);
        // The panel gives way to the tap test, but the menu as a whole still counts as open.
        Assert.True(Menu.IsOpen);
        return Menu.Calibration.Test!;
    }

    /// <summary>Steps to the frame just before <paramref name="time"/>, so a press queued now lands on it.</summary>
    private void StepUntilJustBefore(double time)
    {
        // For a time of 1.030 the loop ends at 1.025, and the caller's next step lands on 1.030.
        // The 1e-6 absorbs floating-point error: a sum of 1.0299999 would otherwise pass as
        // smaller and cost one frame too many.
        while (game.World.Time.GameTime + Frame < time - 1e-6)
        {
            Host.Step();
        }
    }

    [Fact]
    public void Sixteen_taps_30_ms_late_on_any_lane_keys_set_and_save_an_offset_of_plus_30()
    {
        var test = OpenTest();
        // Keys from two of the default sets are mixed, S and W from the story keys and Left and Up
        // from the right-hand ones, since a tap may come on any lane key.
        Key[] lanes = [Key.S, Key.Left, Key.W, Key.Up];
        for (var i = 0; i < OffsetCalibration.TapCount; i++)
        {
            StepUntilJustBefore(test.BeatTime(i) + 0.030);
            Host.Press(lanes[i % lanes.Length]);
            Host.Step();
            // Confirms that the tap really landed 30 ms late, so a wrong offset below cannot be
            // blamed on the stepping.
            Assert.Equal(test.BeatTime(i) + 0.030, game.World.Time.GameTime, 6);
        }

        Assert.All(test.OffsetsMs, ms => Assert.Equal(30, ms, 3));
        Assert.Contains("+30 ms", Menu.Calibration.Footer, StringComparison.Ordinal);
        // The result is shown at this point but not applied; Enter does that.
        Assert.Equal(0, Settings.AudioOffsetMs);

        Keys(Key.Enter);
        Assert.False(Menu.Calibration.IsOpen);
        Assert.Equal("settings", Menu.Page);
        Assert.Equal(30, Settings.AudioOffsetMs);
        Assert.Equal(30, Services.For(game.World).Get<BattleOptions>().AudioOffsetMs);
        using var json = JsonDocument.Parse(File.ReadAllText(Settings.FilePath));
        Assert.Equal(30, json.RootElement.GetProperty("offsets").GetProperty("audioMs").GetInt32());
    }

    [Fact]
    public void Each_click_is_heard_on_its_beats_own_sample_and_a_tap_counts_at_its_own_stamp()
    {
        var test = OpenTest();
        var clicks = new List<Voice>();
        while (game.World.Time.RealTime < test.BeatTime(2) + 0.1)
        {
            Host.Step();
            foreach (var p in game.World.SoundEffects.Playbacks)
            {
                // A click can be listed in more than one frame, so each voice is kept once, in the
                // order first seen. That order is what lets clicks[i] stand for beat i.
                if (p.Clip.Path.EndsWith("TapToBegin", StringComparison.Ordinal) && !clicks.Contains(p.Voice))
                {
                    clicks.Add(p.Voice);
                }
            }
        }

        Assert.True(clicks.Count >= 3, $"{clicks.Count} clicks");
        for (var i = 0; i < 3; i++)
        {
            // Silent until its beat, then its clip plays from the beat's own sample.
            var beat = test.BeatTime(i);
            Assert.Equal(0, clicks[i].PositionAt(beat - 0.002), 6);
            Assert.Equal(0.004, clicks[i].PositionAt(beat + 0.004), 4);
        }

        // A tap between two frames counts where it was made, not where the frame that reads it stands.
        var at = test.BeatTime(3) + 0.0123;
        // With beats on frame edges this stops 15 ms after the beat, already past the tap's 12.3
        // ms. The next frame stands at 20 ms, so an offset of 12.3 can only come from the stamp
        // given to ReportKeyPressed.
        StepUntilJustBefore(at + Frame);
        Host.Platform.Enqueue(input => input.ReportKeyPressed(Key.S, at));
        Host.Step();
        Assert.Equal(12.3, Assert.Single(test.OffsetsMs), 3);
    }

    [Fact]
    public void By_eye_the_target_flashes_with_no_click_and_late_taps_draw_the_arrows_earlier()
    {
        Keys(Key.Tab);
        // Goes by the label rather than a count of rows, so the row's place in the menu does not
        // matter.
        while (Menu.Panel.Rows[Menu.Panel.Focus].Label != "Calibrate by eye")
        {
            Keys(Key.Down);
        }

        Keys(Key.Enter);
        var test = Menu.Calibration.Test!;
        Assert.True(Menu.Calibration.ByEye);
        Assert.Contains("flash", Menu.Calibration.Prompt, StringComparison.Ordinal);
        for (var i = 0; i < OffsetCalibration.TapCount; i++)
        {
            StepUntilJustBefore(test.BeatTime(i) + 0.025);
            Host.Press(Key.D);
            Host.Step();
        }

        Assert.DoesNotContain(game.World.SoundEffects.Playbacks, p => p.Clip.Path.EndsWith("TapToBegin", StringComparison.Ordinal));
        // The sign is the reverse of the audio test's: taps 25 ms late give -25, which draws the
        // arrows earlier, while late taps by ear give a positive offset.
        Assert.Contains("-25 ms", Menu.Calibration.Footer, StringComparison.Ordinal);
        Keys(Key.Enter);
        // Only the visual offset moves; the audio offset keeps its 0.
        Assert.Equal((-25, 0), (Settings.VisualOffsetMs, Settings.AudioOffsetMs));
        Assert.Equal(-25, Services.For(game.World).Get<BattleOptions>().VisualOffsetMs);
    }

    /// <summary>
    /// The first value only labels a failure; the second picks both the number of taps and the way
    /// out.
    /// </summary>
    [Theory]
    //          what,                  leave by
    [InlineData("Escape mid-test", "escape")]
    [InlineData("pad Select mid-test", "select")]
    [InlineData("pad B when done", "b")]
    [InlineData("Escape when done", "escape done")]
    public void Leaving_changes_nothing_and_pad_taps_count(string what, string how)
    {
        var test = OpenTest();
        // The two "done" rows and "b" finish the test, while the others leave after five taps,
        // with the test still running.
        var taps = how.Contains("done", StringComparison.Ordinal) || how == "b" ? OffsetCalibration.TapCount : 5;
        GamepadButton[] pad = [GamepadButton.FaceDown, GamepadButton.DPadLeft, GamepadButton.FaceUp, GamepadButton.DPadRight];
        for (var i = 0; i < taps; i++)
        {
            // Taps 20 ms early give a mean of -20, a value that would be easy to spot if leaving
            // saved it.
            StepUntilJustBefore(test.BeatTime(i) - 0.020);
            Host.PressGamepad(0, pad[i % pad.Length]);
            Host.Step();
        }

        Assert.True(taps == test.OffsetsMs.Count, what);
        Assert.Equal(-20, test.MeanMs!.Value, 3);
        switch (how)
        {
            case "select": Host.PressGamepad(0, GamepadButton.Select); break;
            case "b": Host.PressGamepad(0, GamepadButton.FaceRight); break;
            default: Host.Press(Key.Escape); break;
        }

        Host.Step();
        Assert.False(Menu.Calibration.IsOpen, what);
        Assert.Equal("settings", Menu.Page);
        Assert.Equal(0, Settings.AudioOffsetMs);
        // The file may not exist at all, since nothing need have been written; if it does, it must
        // not hold the -20.
        Assert.False(File.Exists(Settings.FilePath) && File.ReadAllText(Settings.FilePath).Contains("-20", StringComparison.Ordinal), what);
    }
}
