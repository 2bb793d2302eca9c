using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Battle;

/// <summary>
/// The battle screen's play-option widgets: each shows only with its option on (with every option off the battle looks
/// as before), and what it shows follows the battle's own judgements, figures and song clock.
/// </summary>
public sealed class PlayOptionWidgetTests : IDisposable
{
    private const string Widgets = "ScreenCanvas/ViewManager/GameplayView/PlayOptions/";

    private readonly GameFromLaunch game = new();

    public void Dispose() => game.Dispose();

    private BattleOptions Options
    {
        get
        {
            var services = Services.For(game.World);
            if (services.Find<BattleOptions>() is not { } options)
            {
                options = new BattleOptions();
                services.Register(options);
            }

            return options;
        }
    }

    private T Widget<T>(string path)
        where T : HudWidget => game.Host.Get<T>(Widgets + path);

    private HudWidget[] All() =>
    [
        Widget<HudComboCounter>("Main/Combo"), Widget<HudEarlyLateMarker>("Main/EarlyLate"), Widget<HudHitErrorMeter>("Main/HitError"),
        Widget<HudComboCounter>("Boss/Combo"), Widget<HudEarlyLateMarker>("Boss/EarlyLate"), Widget<HudHitErrorMeter>("Boss/HitError"),
        Widget<HudProgressBar>("Progress"),
    ];

    /// <summary>Hits lane <paramref name="lane"/> with an arrow standing <paramref name="y"/> from its target, rising at 500 a second.</summary>
    private void Hit(int lane, float y)
    {
        game.ArrowAt(game.View.lsTransSpawns[lane], y, life: BattleWorld.RiseAt(500));
        game.View.OnControlButtonClicked(lane);
        game.Host.Step();
    }

    private void On(bool on)
    {
        var o = Options;
        o.ComboCounter = o.EarlyLateMarker = o.HitErrorMeter = o.ProgressBar = on;
    }

    [Fact]
    public void With_every_option_off_no_widget_shows_and_each_shows_alone_with_its_own_option()
    {
        game.StartStory();
        game.Host.StepSeconds(5);
        On(false);
        game.Host.Step();
        Assert.All(All(), w => Assert.False(w.Showing, w.SceneObject.Path));

        Options.HitErrorMeter = true;
        game.Host.Step();
        Assert.Equal([Widgets + "Main/HitError"], All().Where(w => w.Showing).Select(w => w.SceneObject.Path));

        // Everything on: the boss side's widgets stay off in a story battle, where nobody plays that side.
        On(true);
        game.Host.Step();
        Assert.Equal(4, All().Count(w => w.Showing));
        Assert.All(All().Where(w => !w.mainSide), w => Assert.False(w.Showing, w.SceneObject.Path));
    }

    [Fact]
    public void The_combo_counter_the_marker_and_the_meter_follow_the_hits()
    {
        game.StartStory();
        game.Host.StepSeconds(5);
        game.HoldBattle();
        On(true);
        game.Host.Step();
        var combo = Widget<HudComboCounter>("Main/Combo");
        var marker = Widget<HudEarlyLateMarker>("Main/EarlyLate");
        var meter = Widget<HudHitErrorMeter>("Main/HitError");
        game.ArrowAt(game.View.lsTransSpawns[3], -2000, life: BattleWorld.RiseAt(500));
        var window = game.View.WindowMsNow;
        Assert.True(window > 0);

        // Late outside the perfect third, then early, then on the target.
        Hit(0, (float)(window * 0.5 * 0.5));
        Assert.Equal(HudEarlyLateMarker.LateText, marker.Shown);
        Assert.Equal(0, combo.Shown);
        Hit(1, (float)(-window * 0.8 * 0.5));
        Assert.Equal(HudEarlyLateMarker.EarlyText, marker.Shown);
        Assert.Equal(2, combo.Shown);
        Hit(2, 0);
        Assert.Equal("", marker.Shown);
        Assert.Equal(3, combo.Shown);
        Assert.Equal(game.View.MainStats.Combo, combo.Shown);

        // Ticks across the strip: the late one right of the middle, the early one left, the perfect one on it.
        Assert.Equal([0.75f, 0.1f, 0.5f], meter.Places.Select(p => MathF.Round(p, 2)));

        // Fading: past its hold and fade the marker says nothing, and the meter's ticks are gone after theirs.
        game.Host.StepSeconds(meter.fadeSeconds + 0.1);
        Assert.Empty(meter.Places);
    }

    [Fact]
    public void The_progress_bar_is_the_share_of_the_music_played()
    {
        game.StartStory();
        Options.ProgressBar = true;
        game.Host.StepSeconds(10);
        var bar = Widget<HudProgressBar>("Progress");
        var length = game.Stage.bgmSource.clip!.LengthSeconds;

        Assert.InRange(bar.Done, (game.Stage.MusicSeconds / length) - 0.01, (game.Stage.MusicSeconds / length) + 0.01);
        Assert.InRange(bar.Done, 0.01, 0.5);
        Assert.Equal((float)bar.Done, bar.goFill!.AnchorMax.X, 3);
    }
}
