using System.Globalization;
using System.Numerics;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>
/// The line over a watched battle, so a player always knows it is a replay and how to work it: the speed, paused or
/// not, where the song stands of how long, and the keys ("REPLAY  x1  0:12 / 1:15  ...").
/// </summary>
public sealed class ReplayWatchBanner : Component
{
    /// <summary>The keys of the watching, as the line names them.</summary>
    public const string KeysLine = "Left/Right seek   Up/Down speed   Space pause   R restart";

    private Text line = null!;
    private GameplayView? view;
    private (int Second, double Speed, bool Paused) shown = (-1, 0, false);

    /// <summary>What the banner says now; "" while hidden.</summary>
    public string Line => SceneObject.ActiveSelf ? line.text : "";

    /// <summary>A hidden banner across the top middle of <paramref name="screen"/>.</summary>
    public static ReplayWatchBanner Create(SceneObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var o = MenuPanel.Rect("ReplayBanner", screen, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(1100, 90));
        var text = new Text { fontSize = 30, color = ReplayGhostStrip.GhostColor };
        o.AddComponent(text);
        var banner = new ReplayWatchBanner { line = text };
        o.AddComponent(banner);
        o.SetActive(false);
        return banner;
    }

    /// <summary>Shows the line of <paramref name="watched"/>'s watching, or hides the banner for a battle that is not watched.</summary>
    public void Show(GameplayView? watched)
    {
        view = watched;
        shown = (-1, 0, false);
        SceneObject.SetActive(watched != null);
        Refresh();
    }

    protected override void Tick() => Refresh();

    private void Refresh()
    {
        if (view is not { } v)
        {
            return;
        }

        // Written again only when the whole second, the speed or the pause changes: a frame of watching makes no new text.
        var now = (Math.Max(0, (int)v.SongTime), v.WatchSpeed, v.WatchPaused);
        if (now == shown)
        {
            return;
        }

        shown = now;
        var length = v.MusicSeconds;
        var speed = v.WatchSpeed >= 2 ? "x2 (no music)" : v.WatchSpeed < 1 ? "x0.5" : "x1";
        line.text = string.Create(CultureInfo.InvariantCulture,
            $"REPLAY  {speed}{(v.WatchPaused ? "  PAUSED" : "")}  {Clock(now.Item1)} / {Clock((int)Math.Round(length))}\n{KeysLine}");
    }

    private static string Clock(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
}
