using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>
/// A line across the top of the window, over every screen and dialog (under the house ads), for something the player
/// should know that is no dialog's business: a hand-edited settings file that cannot be read, say. It stays for
/// <see cref="Seconds"/> of real time; a newer line takes its place. One per world, made on first use.
/// </summary>
public sealed class Notice : Component
{
    /// <summary>Canvas order: above the settings screen.</summary>
    public const int SortOrder = 900;

    public const double Seconds = 8;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Notice> Notices = [];

    private Text line = null!;
    private double until;

    /// <summary>The line on screen now, or null.</summary>
    public string? Showing => SceneObject.ActiveSelf ? line.text : null;

    public static Notice For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Notices.GetValue(world, Create);
    }

    /// <summary>Shows <paramref name="text"/> at the top of the window.</summary>
    public static void Show(World world, string text)
    {
        var n = For(world);
        n.line.text = text;
        n.until = world.Time.RealTime + Seconds;
        n.SceneObject.SetActive(true);
    }

    private static Notice Create(World world)
    {
        var root = new SceneObject("Notice");
        root.AddComponent(new Canvas { sortOrder = SortOrder });
        world.Scenes.Persistent.Add(root);
        var strip = MenuPanel.Rect("Strip", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -45), new Vector2(0, 90));
        strip.AddComponent(new Image { color = Color.Parse("#05020CE6") });
        var t = MenuPanel.Rect("Text", strip, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-80, 0));
        var text = new Text { fontSize = 34, color = MenuPanel.AccentColor };
        t.AddComponent(text);
        var notice = new Notice { line = text };
        root.AddComponent(notice);
        root.SetActive(false);
        return notice;
    }

    protected override void Tick()
    {
        if (World.Time.RealTime >= until)
        {
            SceneObject.SetActive(false);
        }
    }
}
