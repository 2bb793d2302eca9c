using System.Numerics;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// What the full-window lists (YOUR MUSIC, REPLAYS) share: the dimmed backdrop and neon frame on a canvas of their own,
/// centred lines, the rows' box and scroll thumb, how the arrows, pages and ends move the cursor, and the keys the list
/// takes for itself while it shows.
/// </summary>
internal static class ScrollPanel
{
    public const float Width = 1560;

    private static readonly Color TrackColor = Color.Parse("#12082A");

    /// <summary>A hidden root on a canvas drawn at <paramref name="sortOrder"/>, kept across scene loads, with its backdrop and its framed box.</summary>
    public static (SceneObject Root, SceneObject Box) Frame(World world, string name, int sortOrder)
    {
        var root = new SceneObject(name);
        root.AddComponent(new Canvas { sortOrder = sortOrder });
        world.Scenes.Persistent.Add(root);
        var backdrop = MenuPanel.Rect("Backdrop", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.AddComponent(new Image { color = MenuPanel.BackdropColor });
        backdrop.AddComponent(new Button { hoverColor = Color.White, pressedColor = Color.White });
        var box = MenuPanel.Rect("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(Width + 260, 1040));
        box.AddComponent(new Image { sprite = world.Assets.LoadSprite(MenuPanel.FrameSprite) });
        return (root, box);
    }

    /// <summary>A line across the box, <paramref name="y"/> from its top, showing <paramref name="text"/>.</summary>
    public static Text Line(SceneObject box, string name, float y, float height, Text text)
    {
        var o = MenuPanel.Rect(name, box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(Width, height));
        o.AddComponent(text);
        return text;
    }

    /// <summary>The box of <paramref name="count"/> rows of <paramref name="rowHeight"/>, <paramref name="y"/> from the top, and the scroll thumb on its right.</summary>
    public static (SceneObject Rows, SceneObject Thumb) List(SceneObject box, float y, int count, float rowHeight)
    {
        var rows = MenuPanel.Rect("Rows", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-20, y), new Vector2(Width - 40, count * rowHeight));
        rows.Pivot = new Vector2(0.5f, 1);
        var track = MenuPanel.Rect("Scroll", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2((Width / 2) - 8, y), new Vector2(14, count * rowHeight));
        track.Pivot = new Vector2(0.5f, 1);
        track.AddComponent(new Image { color = TrackColor });
        var thumb = MenuPanel.Rect("Thumb", track, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        thumb.AddComponent(new Image { color = MenuPanel.AccentColor });
        return (rows, thumb);
    }

    /// <summary>The dark back of a list's row, the colour of every row not under the cursor.</summary>
    public static readonly Color RowColor = Color.Parse("#2A1458");

    /// <summary>
    /// Row <paramref name="index"/> of <paramref name="height"/> under <paramref name="rows"/>, with its back (returned)
    /// and a click on it calling <paramref name="clicked"/> with the index.
    /// </summary>
    public static (SceneObject Row, Image Back) Row(SceneObject rows, int index, float width, float height, Action<int> clicked)
    {
        var o = MenuPanel.Rect("Row" + index, rows, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, (-index * height) - (height / 2)), new Vector2(width, height - 8));
        var back = new Image { color = RowColor };
        o.AddComponent(back);
        var button = new Button();
        button.Clicked += () => clicked(index);
        o.AddComponent(button);
        return (o, back);
    }

    /// <summary>A text of a row in the plain font, between the anchors <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static Text Label(SceneObject row, string name, Vector2 min, Vector2 max, Vector2 position, Vector2 size, float fontSize, Color color, TextAlign align)
    {
        var o = MenuPanel.Rect(name, row, min, max, position, size);
        var text = new Text { fontSize = fontSize, color = color, alignment = align, display = false };
        o.AddComponent(text);
        return text;
    }

    /// <summary>The thumb's length is the share of the list on screen, its place the share above it.</summary>
    public static void PlaceThumb(SceneObject thumb, int top, int visible, int count)
    {
        var all = Math.Max(1, count);
        var shown = Math.Min(1f, (float)visible / all);
        var from = (float)top / all;
        thumb.AnchorMin = new Vector2(0, 1 - from - shown);
        thumb.AnchorMax = new Vector2(1, 1 - from);
    }

    /// <summary>Where a cursor at <paramref name="cursor"/> goes for <paramref name="key"/> (a row, a page, an end); null for any other key.</summary>
    public static int? Moved(Key key, int cursor, int visible, int count) => key switch
    {
        Key.Up => cursor - 1,
        Key.Down => cursor + 1,
        Key.PageUp => cursor - visible,
        Key.PageDown => cursor + visible,
        Key.Home => 0,
        Key.End => count - 1,
        _ => null,
    };

    /// <summary>The cursor put on <paramref name="index"/> (clamped), and the first row on screen moved just enough to show it.</summary>
    public static (int Cursor, int Top) Scroll(int index, int top, int visible, int count)
    {
        var cursor = count == 0 ? 0 : Math.Clamp(index, 0, count - 1);
        top = Math.Clamp(top, Math.Max(0, cursor - visible + 1), cursor);
        return (cursor, Math.Clamp(top, 0, Math.Max(0, count - visible)));
    }

    /// <summary>
    /// Every key pressed this frame, into <paramref name="press"/> (with Shift held or not) while <paramref name="taking"/>
    /// holds: each is used up, so nothing under the list takes it too. Full screen (F11, Alt+Enter) stays the game's.
    /// </summary>
    public static void TakeKeys(InputState input, List<Key> pressed, Func<bool> taking, Action<Key, bool> press)
    {
        pressed.Clear();
        input.CopyKeysPressed(pressed);
        var alt = input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt);
        var shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        foreach (var key in pressed)
        {
            if (key == Key.F11 || (alt && key is Key.Enter or Key.KeypadEnter))
            {
                continue;
            }

            input.Consume(key);
            if (taking())
            {
                press(key, shift);
            }
        }
    }
}
