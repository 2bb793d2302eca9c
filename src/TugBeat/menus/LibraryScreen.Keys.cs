using TugBeat.Engine;
using TugBeat.Library;

namespace TugBeat.Menus;

/// <summary>What the keys, the pads, the wheel and clicks do on YOUR MUSIC.</summary>
public sealed partial class LibraryScreen
{
    private void HandleInput(InputState input)
    {
        pressed.Clear();
        input.CopyKeysPressed(pressed);
        var shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        var alt = input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt);
        foreach (var key in pressed)
        {
            // Full screen (F11, Alt+Enter) is the game's at any time: left to it.
            if (key == Key.F11 || (alt && key is Key.Enter or Key.KeypadEnter))
            {
                continue;
            }

            // Every key is the screen's while it shows: a letter typed into the search must not reach a menu under it.
            input.Consume(key);
            if (!IsOpen)
            {
                continue;
            }

            Note = null;
            Press(key, shift);
        }

        if (!IsOpen)
        {
            return;
        }

        Pad(input);
        if (input.WheelDelta != 0)
        {
            MoveTo(cursor - (int)Math.Round(input.WheelDelta * 3));
        }
    }

    private void Press(Key key, bool shift)
    {
        switch (key)
        {
            case Key.Up: MoveTo(cursor - 1); break;
            case Key.Down: MoveTo(cursor + 1); break;
            case Key.PageUp: MoveTo(cursor - VisibleRows); break;
            case Key.PageDown: MoveTo(cursor + VisibleRows); break;
            case Key.Home: MoveTo(0); break;
            case Key.End: MoveTo(library.View.Count - 1); break;
            case Key.Left: Resort(-1); break;
            case Key.Right: Resort(1); break;
            case Key.Tab: library.FavouritesOnly = !library.FavouritesOnly; MoveTo(0); break;
            case Key.F2: if (Lit is { } song) { library.ToggleFavourite(song); } break;
            case Key.F3: OnChooseFolder?.Invoke(); break;
            case Key.F5: library.StartScan(library.MusicFolder); break;
            case Key.Enter or Key.KeypadEnter: Activate(); break;
            case Key.Escape when library.Search.Length > 0: Type(null); break;
            case Key.Escape: OnBack?.Invoke(); break;
            case Key.Backspace when library.Search.Length > 0: Type(library.Search[..^1], replace: true); break;
            default:
                if (Typed(key, shift) is { } c)
                {
                    Type(c.ToString());
                }

                break;
        }
    }

    private void Pad(InputState input)
    {
        if (input.IsAnyGamepadButtonDown(GamepadButton.DPadUp)) { MoveTo(cursor - 1); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.DPadDown)) { MoveTo(cursor + 1); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.LeftShoulder)) { Resort(-1); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.RightShoulder)) { Resort(1); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.FaceUp) && Lit is { } song) { library.ToggleFavourite(song); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.FaceLeft)) { library.FavouritesOnly = !library.FavouritesOnly; MoveTo(0); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.FaceDown)) { Activate(); }
        if (input.IsAnyGamepadButtonDown(GamepadButton.FaceRight)) { OnBack?.Invoke(); }
    }

    /// <summary>The character a key types into the search, or null: letters, digits and a few marks found in titles.</summary>
    internal static char? Typed(Key key, bool shift) => key switch
    {
        >= Key.A and <= Key.Z => (char)((shift ? 'A' : 'a') + (key - Key.A)),
        >= Key.D0 and <= Key.D9 => (char)('0' + (key - Key.D0)),
        >= Key.Kp0 and <= Key.Kp9 => (char)('0' + (key - Key.Kp0)),
        Key.Space => ' ',
        Key.Minus => '-',
        Key.Apostrophe => '\'',
        Key.Period => '.',
        Key.Comma => ',',
        _ => null,
    };

    /// <summary>Adds to the search (or sets it with <paramref name="replace"/>; null clears it); the list refilters at once, the cursor back on top.</summary>
    private void Type(string? text, bool replace = false)
    {
        library.Search = text == null ? "" : replace ? text : library.Search + text;
        MoveTo(0);
    }

    private void Resort(int step)
    {
        var count = Enum.GetValues<SongSort>().Length;
        library.Sort = (SongSort)(((int)library.Sort + step + count) % count);
        var at = litId == 0 ? 0 : IndexOf(litId);
        MoveTo(Math.Max(0, at));
    }

    private void Activate()
    {
        if (library.Problem != null && library.View.Count == 0)
        {
            OnChooseFolder?.Invoke();
        }
        else if (Lit is { Playable: true } song)
        {
            StopPreview();
            OnOpen?.Invoke(song);
        }
    }

    private void Clicked(int row)
    {
        var index = top + row;
        if (index == cursor)
        {
            Activate();
        }
        else
        {
            MoveTo(index);
        }
    }

    /// <summary>Puts the cursor on list entry <paramref name="index"/> (clamped) and scrolls just enough to show it.</summary>
    public void MoveTo(int index)
    {
        var count = library.View.Count;
        cursor = count == 0 ? 0 : Math.Clamp(index, 0, count - 1);
        top = Math.Clamp(top, Math.Max(0, cursor - VisibleRows + 1), cursor);
        top = Math.Clamp(top, 0, Math.Max(0, count - VisibleRows));
        var id = Lit?.Id ?? 0;
        if (id != litId)
        {
            litId = id;
            rest = 0;
            StopPreview();
        }

        wishDirty = true;
    }
}
