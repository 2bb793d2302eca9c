/*
 * Turns each frame's input into moves, tab switches, watching, deleting and closing on the replay
 * list. Tick picks one path per frame: nothing while the delete question is up, LoadingTick while
 * a song loads, otherwise HandleInput. Handlers change the cursor, scroll or tab and set dirty,
 * and Tick then redraws once. Clicks arrive through Clicked, outside that path, so it checks for a
 * load itself.
 */
using TugBeat.Engine;

namespace TugBeat.Menus;

/// <summary>What the keys, the pads, the wheel and clicks do on REPLAYS.</summary>
public sealed partial class ReplayScreen
{
    private bool dirty = true;

    protected override void Tick()
    {
        // The question over the list (Delete) takes the keys while it shows.
        if (ConfirmPrompt.IsOpen(World))
        {
            return;
        }

        if (loading != null)
        {
            LoadingTick(World.Input);
        }
        else
        {
            HandleInput(World.Input);
        }

        // Tested after the input, which may just have closed the list. A load redraws on every
        // frame because the status line shows its progress.
        if (IsOpen && (dirty || loading != null))
        {
            dirty = false;
            Redraw();
        }
    }

    private void HandleInput(InputState input)
    {
        ScrollPanel.TakeKeys(input, pressed, () => IsOpen && loading == null && !ConfirmPrompt.IsOpen(World), (key, shift) =>
        {
            // Cleared before the key acts, so that a reason Watch sets for this same key stays on
            // screen.
            Note = null;
            dirty = true;
            Press(key, shift);
        });

        // Asked again because a key just handled may have closed the list, begun a load or raised
        // the delete question; the pad and wheel must not act then.
        if (!IsOpen || loading != null || ConfirmPrompt.IsOpen(World))
        {
            return;
        }

        Pad(input);
        if (input.WheelDelta != 0)
        {
            // Three rows a notch, moving the cursor and not just the view: a delta of 1 at row 10
            // goes to row 7.
            MoveTo(cursor - (int)Math.Round(input.WheelDelta * 3));
        }
    }

    private void Press(Key key, bool shift)
    {
        if (ScrollPanel.Moved(key, cursor, VisibleRows, Shown.Count) is { } to)
        {
            MoveTo(to);
            return;
        }

        switch (key)
        {
            case Key.Left: Switch(ReplayTab.Recent); break;
            case Key.Right: Switch(ReplayTab.Bests); break;
            case Key.Tab: Switch(tab == ReplayTab.Recent ^ shift ? ReplayTab.Bests : ReplayTab.Recent); break;
            case Key.Enter or Key.KeypadEnter or Key.Space: Watch(); break;
            case Key.Delete or Key.Backspace: AskDelete(); break;
            case Key.Escape: Close(); break;
            default: break;
        }
    }

    private void Pad(InputState input)
    {
        if (input.IsAnyGamepadButtonDown(GamepadButton.DPadUp)) { MoveTo(cursor - 1); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.DPadDown)) { MoveTo(cursor + 1); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.LeftShoulder) || input.IsAnyGamepadButtonDown(GamepadButton.DPadLeft)) { Switch(ReplayTab.Recent); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.RightShoulder) || input.IsAnyGamepadButtonDown(GamepadButton.DPadRight)) { Switch(ReplayTab.Bests); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.FaceDown)) { Watch(); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.FaceLeft)) { AskDelete(); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.FaceRight)) { Close(); }
    }

    /// <summary>Shows the other list, the cursor back on its first row.</summary>
    public void Switch(ReplayTab which)
    {
        if (which == tab)
        {
            return;
        }

        // Set before MoveTo, which clamps against the rows of the current tab.
        tab = which;
        Note = null;
        top = 0;
        MoveTo(0);
    }

    private void Clicked(int row)
    {
        if (loading != null)
        {
            return;
        }

        var index = top + row;
        if (index == cursor)
        {
            Watch();
        }
        else
        {
            MoveTo(index);
        }
    }

    /// <summary>Puts the cursor on row <paramref name="index"/> of the list shown (clamped) and scrolls just enough to show it.</summary>
    public void MoveTo(int index)
    {
        (cursor, top) = ScrollPanel.Scroll(index, top, VisibleRows, Shown.Count);
        dirty = true;
    }
}
