/*
 * Steps the loading screen frame by frame and records which sprite its probe image shows, until
 * the probe switches itself off or three seconds pass. The record is then compared with the sprite
 * list of the warm-up component.
 */
using TugBeat.Engine;
using TugBeat.Tests.UI;

namespace TugBeat.Tests.Core;

public sealed class TextureWarmupTests : IDisposable
{
    private readonly UiWorld ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void The_loading_screen_draws_each_home_picture_once_after_its_delay_then_stops()
    {
        ui.Views.InitView(null);
        ui.Views.SwitchView(ViewIndex.LoadingView);
        var warmup = ui.Host.Get<TextureWarmup>("ScreenCanvas/ViewManager/LoadingView");
        var probe = ui.Host.Get<Image>("ScreenCanvas/ViewManager/LoadingView/Warmup");
        Assert.Contains(warmup.sprites, s => s.Path == "Sprites/UI/HomeArt");

        var seen = new List<string?>();
        var start = ui.World.Time.RealTime;
        while (probe.Enabled && ui.World.Time.RealTime - start < 3)
        {
            ui.Host.Step();
            seen.Add(probe.Enabled ? probe.sprite?.Path : "done");
        }

        var firstAt = seen.FindIndex(p => p != null);
        // At 60 frames a second a delay of 0.5 s would allow index 29 at the earliest, one frame
        // being tolerated.
        Assert.True(firstAt >= (int)(warmup.delay * 60) - 1, $"first picture at frame {firstAt}");
        // The whole remainder must match, so a repeated, skipped or late picture fails.
        Assert.Equal(warmup.sprites.Select(s => s.Path).Append("done"), seen.Skip(firstAt));
        Assert.True(probe.color.A < 0.01f, "the probe is all but invisible");
    }
}
