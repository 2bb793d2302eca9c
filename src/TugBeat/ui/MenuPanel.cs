using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>One line of a <see cref="MenuPanel"/>: a label, an optional value, and what Enter and Left/Right do on it.</summary>
public sealed class MenuRow
{
    public MenuRow(string label, Action? activate = null, Func<string>? value = null, Action<int>? adjust = null, Func<double>? progress = null)
    {
        Label = label;
        Activate = activate;
        Value = value;
        Adjust = adjust;
        Progress = progress;
    }

    public string Label { get; }

    /// <summary>Enter, a pad's A, or a click on the row.</summary>
    public Action? Activate { get; }

    /// <summary>The value shown on the right, read every frame.</summary>
    public Func<string>? Value { get; }

    /// <summary>Left (-1) or Right (+1), or a click on the row's minus and plus controls.</summary>
    public Action<int>? Adjust { get; }

    /// <summary>A share done, 0 to 1, read every frame and drawn as a bar that fills from the left before the value.</summary>
    public Func<double>? Progress { get; }

    internal SceneObject? Object { get; set; }

    internal Image? Back { get; set; }

    internal Text? ValueText { get; set; }

    internal SceneObject? Fill { get; set; }

    internal List<Image> Steps { get; } = [];
}

/// <summary>
/// A full-window panel of rows built in code, for the pause menu and the settings pages, that answers the mouse, the
/// keyboard and pads alike: Up and Down move the focus, drawn as a lit bar with a marker; Enter (or a pad's A) does the
/// focused row's action and Left/Right change its value; Escape (or a pad's B) goes back. The keys it uses are its
/// own: nothing under the panel sees them. While a row waits for a key (rebinding), the next key goes to it instead.
/// </summary>
public sealed class MenuPanel : Component
{
    public const float RowWidth = 1160;

    // The neon frame's lines sit inside the sprite's edges (its glow is outside them), so the rows, the title and the
    // keys line keep clear of them; the tallest page still fits between the top of the window and the banner.
    private const float TitleSpace = 165;
    private const float FooterSpace = 165;
    private const float SideSpace = 200;
    private const float BannerClearance = 40;

    /// <summary>The keys line of a page that names no keys of its own.</summary>
    public const string DefaultKeys = "Up/Down choose, Enter or A select, Left/Right change, Esc or B back";

    /// <summary>The neon frame every dialog of the game is drawn in.</summary>
    internal const string FrameSprite = "Sprites/UI/Panel";

    internal static readonly Color BackdropColor = Color.Parse("#05020CC8");
    private static readonly Color RowColor = Color.Parse("#2A1458");
    internal static readonly Color FocusColor = Color.Parse("#FF3F8E");
    internal static readonly Color AccentColor = Color.Parse("#FFD23F");
    private static readonly Color TrackColor = Color.Parse("#12082A");
    private static readonly Color StepColor = FocusColor.WithAlpha(0.8f);

    private readonly List<MenuRow> rows = [];
    private readonly List<Key> pressed = [];
    private SceneObject rowsRoot = null!;
    private SceneObject box = null!;
    private Text title = null!;
    private Text message = null!;
    private Text footer = null!;
    private Action<Key>? capture;
    private float rowHeight = 76;
    private bool neonRows;

    /// <summary>Escape, a pad's B, and the panel's own back control.</summary>
    public Action? OnBack { get; set; }

    /// <summary>The focused row, from 0.</summary>
    public int Focus { get; private set; }

    public IReadOnlyList<MenuRow> Rows => rows;

    public bool IsOpen => SceneObject.ActiveSelf;

    public string Title => title.text;

    /// <summary>The keys line under the rows.</summary>
    public string KeysLine => footer.text;

    /// <summary>A line under the rows (why a key was refused, what to press now).</summary>
    public string Message
    {
        get => message.text;
        set => message.text = value;
    }

    /// <summary>True while a row waits for the next key.</summary>
    public bool Capturing => capture != null;

    /// <summary>
    /// Builds a hidden panel on a canvas of its own, drawn at <paramref name="sortOrder"/>, kept across scene loads.
    /// With <paramref name="neon"/> its rows and lines are drawn in the game's neon font, as the screens around a short
    /// menu are; the settings pages keep the plain font, which stays legible in long rows of small figures.
    /// </summary>
    public static MenuPanel Create(World world, string name, int sortOrder, bool neon = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new SceneObject(name);
        root.AddComponent(new Canvas { sortOrder = sortOrder });
        world.Scenes.Persistent.Add(root);

        var backdrop = Rect("Backdrop", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.AddComponent(new Image { color = BackdropColor });
        backdrop.AddComponent(new Button { hoverColor = Color.White, pressedColor = Color.White });

        var panel = Rect("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RowWidth + SideSpace, 1040));
        panel.AddComponent(new Image { sprite = world.Assets.LoadSprite(FrameSprite) });

        var t = Rect("Title", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -110), new Vector2(0, 100));
        var titleText = new Text { fontSize = 84, color = AccentColor };
        t.AddComponent(titleText);

        var list = Rect("Rows", panel, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -TitleSpace), new Vector2(RowWidth, 0));
        list.Pivot = new Vector2(0.5f, 1);

        var m = Rect("Message", panel, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 137), new Vector2(-SideSpace, 44));
        var messageText = new Text { fontSize = 36, color = AccentColor, display = neon };
        m.AddComponent(messageText);

        // The longest keys line (the bindings page) must stay inside the frame's lines at this size.
        var f = Rect("Keys", panel, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 92), new Vector2(-SideSpace, 40));
        var footerText = new Text { fontSize = 28, display = neon, text = DefaultKeys };
        f.AddComponent(footerText);

        var menu = new MenuPanel { neonRows = neon };
        root.AddComponent(menu);
        menu.rowsRoot = list;
        menu.box = panel;
        menu.title = titleText;
        menu.message = messageText;
        menu.footer = footerText;
        root.SetActive(false);
        ScreenCovers.Add(world, menu);
        return menu;
    }

    /// <summary>Shows <paramref name="newRows"/> under <paramref name="heading"/>, the focus on row <paramref name="focus"/>.</summary>
    public void Open(string heading, IEnumerable<MenuRow> newRows, int focus = 0, float height = 76, string? keys = null)
    {
        ArgumentNullException.ThrowIfNull(newRows);
        foreach (var r in rows)
        {
            r.Object?.Destroy();
        }

        rows.Clear();
        rows.AddRange(newRows);
        rowHeight = height;
        title.text = heading;
        message.text = "";
        // Each page says its own keys: a page that names none shows the usual line, never the last page's.
        footer.text = keys ?? DefaultKeys;

        capture = null;
        for (var i = 0; i < rows.Count; i++)
        {
            Build(rows[i], i);
        }

        // The box fits its rows, and stands a little high so the banner strip at the bottom never covers its keys line.
        box.SizeDelta = new Vector2(RowWidth + SideSpace, TitleSpace + (rows.Count * rowHeight) + FooterSpace);
        box.AnchoredPosition = new Vector2(0, BannerClearance);

        Focus = Math.Clamp(focus, 0, Math.Max(0, rows.Count - 1));
        SceneObject.SetActive(true);
        SceneObject.SetAsLastSibling();
        Refresh();
    }

    public void Close()
    {
        capture = null;
        SceneObject.SetActive(false);
    }

    /// <summary>Gives the next key pressed to <paramref name="onKey"/> (Escape included, for it to cancel).</summary>
    public void CaptureNextKey(Action<Key> onKey) => capture = onKey ?? throw new ArgumentNullException(nameof(onKey));

    /// <summary>Moves the focus to the row labelled <paramref name="label"/>.</summary>
    public void FocusOn(string label)
    {
        var i = rows.FindIndex(r => r.Label == label);
        if (i >= 0)
        {
            Focus = i;
            Refresh();
        }
    }

    private void Build(MenuRow row, int index)
    {
        var o = Rect("Row" + index, rowsRoot, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, (-index * rowHeight) - (rowHeight / 2)), new Vector2(RowWidth, rowHeight - 8));
        var back = new Image { color = RowColor };
        o.AddComponent(back);
        var button = new Button();
        button.Clicked += () =>
        {
            Focus = index;
            row.Activate?.Invoke();
            Refresh();
        };
        o.AddComponent(button);

        var label = Rect("Label", o, Vector2.Zero, new Vector2(0.62f, 1), new Vector2(40, 0), new Vector2(-40, 0));
        label.AddComponent(new Text { text = row.Label, fontSize = rowHeight * 0.55f, alignment = TextAlign.Left, display = neonRows });

        if (row.Progress != null)
        {
            // The bar takes the value's place and leaves room on its right for the figure.
            var track = Rect("Bar", o, new Vector2(0.45f, 0.28f), new Vector2(1, 0.72f), new Vector2(-100, 0), new Vector2(-230, 0));
            track.AddComponent(new Image { color = TrackColor });
            var fill = Rect("Fill", track, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
            fill.Pivot = new Vector2(0, 0.5f);
            fill.AddComponent(new Image { color = AccentColor });
            row.Fill = fill;
        }

        if (row.Value != null)
        {
            var v = row.Progress != null
                ? Rect("Value", o, new Vector2(1, 0), Vector2.One, new Vector2(-105, 0), new Vector2(170, 0))
                : Rect("Value", o, new Vector2(0.62f, 0), Vector2.One, new Vector2(-90, 0), new Vector2(-190, 0));
            var value = new Text { fontSize = rowHeight * 0.55f, color = AccentColor, display = neonRows };
            v.AddComponent(value);
            row.ValueText = value;
        }

        if (row.Adjust != null)
        {
            StepControl(o, row, "Less", -1, new Vector2(-170, 0), "-");
            StepControl(o, row, "More", 1, new Vector2(-40, 0), "+");
        }

        row.Object = o;
        row.Back = back;
    }

    private void StepControl(SceneObject rowObject, MenuRow row, string name, int step, Vector2 position, string glyph)
    {
        var c = Rect(name, rowObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), position, new Vector2(rowHeight - 16, rowHeight - 16));
        c.Pivot = new Vector2(1, 0.5f);
        var image = new Image { color = StepColor };
        c.AddComponent(image);
        row.Steps.Add(image);
        var b = new Button();
        b.Clicked += () =>
        {
            Focus = rows.IndexOf(row);
            row.Adjust?.Invoke(step);
            Refresh();
        };
        c.AddComponent(b);
        var g = Rect("Glyph", c, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        g.AddComponent(new Text { text = glyph, fontSize = rowHeight * 0.6f, display = false });
    }

    protected override void Tick()
    {
        var input = World.Input;
        if (capture != null)
        {
            pressed.Clear();
            input.CopyKeysPressed(pressed);
            if (pressed.Count > 0)
            {
                var key = pressed.Contains(Key.Escape) ? Key.Escape : pressed[0];
                var take = capture;
                capture = null;
                foreach (var k in pressed)
                {
                    input.Consume(k);
                }

                take(key);
            }

            Refresh();
            return;
        }

        if (Pressed(input, Key.Up, GamepadButton.DPadUp))
        {
            Focus = rows.Count == 0 ? 0 : (Focus + rows.Count - 1) % rows.Count;
        }
        else if (Pressed(input, Key.Down, GamepadButton.DPadDown) || Pressed(input, Key.Tab, null))
        {
            Focus = rows.Count == 0 ? 0 : (Focus + 1) % rows.Count;
        }
        else if (Pressed(input, Key.Left, GamepadButton.DPadLeft))
        {
            Current?.Adjust?.Invoke(-1);
        }
        else if (Pressed(input, Key.Right, GamepadButton.DPadRight))
        {
            Current?.Adjust?.Invoke(1);
        }
        else if (!AltHeld(input) && (Pressed(input, Key.Enter, GamepadButton.FaceDown) || Pressed(input, Key.KeypadEnter, null) || Pressed(input, Key.Space, null)))
        {
            Current?.Activate?.Invoke();
        }
        else if (Pressed(input, Key.Escape, GamepadButton.FaceRight))
        {
            OnBack?.Invoke();
        }

        if (IsOpen)
        {
            Refresh();
        }
    }

    private MenuRow? Current => Focus >= 0 && Focus < rows.Count ? rows[Focus] : null;

    private static bool AltHeld(InputState input) => input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt);

    /// <summary>The key or any pad's button went down this frame; it is used up so nothing under the panel takes it too.</summary>
    private static bool Pressed(InputState input, Key key, GamepadButton? pad)
    {
        if (input.IsKeyDown(key))
        {
            input.Consume(key);
            return true;
        }

        if (pad is { } b)
        {
            for (var p = 0; p < InputState.MaxGamepads; p++)
            {
                if (input.IsGamepadButtonDown(p, b))
                {
                    input.Consume(p, b);
                    return true;
                }
            }
        }

        return false;
    }

    private void Refresh()
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (r.Back != null)
            {
                r.Back.color = i == Focus ? FocusColor : RowColor;
            }

            // On the lit row the minus and plus controls take the rows' dark colour, or they would vanish into it.
            foreach (var step in r.Steps)
            {
                step.color = i == Focus ? RowColor : StepColor;
            }

            if (r.Fill != null && r.Progress != null)
            {
                var done = r.Progress();
                r.Fill.AnchorMax = new Vector2(double.IsFinite(done) ? (float)Math.Clamp(done, 0, 1) : 0, 1);
            }

            if (r.ValueText != null && r.Value != null)
            {
                r.ValueText.text = capture != null && i == Focus ? "press a key" : r.Value();
            }
        }
    }

    internal static SceneObject Rect(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name) { IsRect = true, AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = new Vector2(0.5f, 0.5f) };
        o.AnchoredPosition = position;
        o.SizeDelta = size;
        o.SetParent(parent);
        return o;
    }
}
