using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.Menus;

/// <summary>
/// Keyboard and pad focus over a dialog's controls: the arrow keys (or a pad's D-pad) move it through the controls
/// in their order, skipping those hidden or not clickable; Enter (or a pad's Start or A) clicks the focused one. A lit
/// frame around the focused control shows where it is, so nothing needs the mouse. Tab (Shift+Tab back) and a pad's
/// shoulders move it too, so a dialog whose arrows already choose something can keep them (see <see cref="FocusMoves"/>).
/// </summary>
internal sealed class MenuFocus
{
    private static readonly Color RingColor = Color.Parse("#FFD23F");
    private const float RingWidth = 8;

    private readonly SceneObject root;
    private readonly string[] paths;
    private readonly FocusMoves moves;
    private SceneObject? ring;

    public MenuFocus(SceneObject root, params string[] paths)
        : this(root, FocusMoves.Arrows, paths)
    {
    }

    public MenuFocus(SceneObject root, FocusMoves moves, params string[] paths)
    {
        this.root = root;
        this.moves = moves;
        this.paths = paths;
    }

    /// <summary>Index of the focused control in the order given.</summary>
    public int Index { get; private set; }

    public string Focused => paths[Index];

    /// <summary>Puts the focus on the first control that can take it, from <paramref name="index"/> on.</summary>
    public void Reset(int index = 0)
    {
        Index = index;
        if (Control(Index) == null)
        {
            Move(1);
        }

        Show();
    }

    /// <summary>Takes the frame away while something covers the controls; the next <see cref="Tick"/> brings it back.</summary>
    public void Hide() => ring?.SetActive(false);

    /// <summary>
    /// Reads this frame's keys; true when one of them was the focus's (a move or a click). Enter with no control
    /// able to take it is left to the dialog (false).
    /// </summary>
    public bool Tick(InputState input)
    {
        // A control switched off under the focus (a step at its end) hands the focus on rather than hiding it.
        if (Control(Index) == null)
        {
            Move(1);
        }

        var shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        var tab = input.IsKeyDown(Key.Tab);
        var vertical = moves != FocusMoves.TabOnly;
        var sides = moves == FocusMoves.Arrows;
        if ((tab && shift) || input.IsAnyGamepadButtonDown(GamepadButton.LeftShoulder)
            || (vertical && Pressed(input, Key.Up, GamepadButton.DPadUp)) || (sides && Pressed(input, Key.Left, GamepadButton.DPadLeft)))
        {
            Move(-1);
            return true;
        }

        if ((tab && !shift) || input.IsAnyGamepadButtonDown(GamepadButton.RightShoulder)
            || (vertical && Pressed(input, Key.Down, GamepadButton.DPadDown)) || (sides && Pressed(input, Key.Right, GamepadButton.DPadRight)))
        {
            Move(1);
            return true;
        }

        Show();
        if (MenuKeys.StartPressed(input) || input.IsAnyGamepadButtonDown(GamepadButton.FaceDown))
        {
            if (Control(Index) is not { } control)
            {
                return false;
            }

            control.Click();
            return true;
        }

        return false;
    }

    private static bool Pressed(InputState input, Key key, GamepadButton pad) => input.IsKeyDown(key) || input.IsAnyGamepadButtonDown(pad);

    private Button? Control(int i)
    {
        var b = root.Find(paths[i])?.GetComponent<Button>();
        return b is { interactable: true, IsActiveAndEnabled: true } ? b : null;
    }

    private void Move(int step)
    {
        for (var n = 0; n < paths.Length; n++)
        {
            Index = (Index + step + paths.Length) % paths.Length;
            if (Control(Index) != null)
            {
                break;
            }
        }

        Show();
    }

    /// <summary>Puts the frame around the focused control (a frame of four bars, drawn over the control's edges).</summary>
    private void Show()
    {
        var target = Control(Index)?.SceneObject;
        if (target == null)
        {
            ring?.SetActive(false);
            return;
        }

        ring ??= BuildRing();
        if (ring.Parent != target)
        {
            ring.SetParent(target);
        }

        ring.SetAsLastSibling();
        ring.SetActive(true);
    }

    private static SceneObject BuildRing()
    {
        var ring = new SceneObject("Focus") { IsRect = true, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 0.5f) };
        ring.SizeDelta = new Vector2(2 * RingWidth, 2 * RingWidth);
        Bar(ring, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, RingWidth));
        Bar(ring, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, RingWidth));
        Bar(ring, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(RingWidth, 0));
        Bar(ring, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(RingWidth, 0));
        return ring;
    }

    private static void Bar(SceneObject ring, string name, Vector2 min, Vector2 max, Vector2 size)
    {
        var bar = new SceneObject(name) { IsRect = true, AnchorMin = min, AnchorMax = max, Pivot = (min + max) / 2 };
        bar.SizeDelta = size;
        bar.AddComponent(new Image { color = RingColor, raycastTarget = false });
        bar.SetParent(ring);
    }
}

/// <summary>Which keys move a <see cref="MenuFocus"/> besides Tab and a pad's shoulders.</summary>
internal enum FocusMoves
{
    /// <summary>All four arrows (and the D-pad): the dialog uses them for nothing else.</summary>
    Arrows,

    /// <summary>Up and Down only: Left and Right already choose something on the dialog.</summary>
    UpDown,

    /// <summary>Tab and the shoulders only: every arrow already chooses something on the dialog.</summary>
    TabOnly,
}
