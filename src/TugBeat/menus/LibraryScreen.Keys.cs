/*
 * Turns keys, pad buttons, the wheel and row clicks into cursor moves, searches, sorting,
 * favourites and opening songs. Tick calls HandleInput once library.Update has run; keys go on to
 * Press and buttons to Pad, which share the same helpers, while the rows call Clicked. Cursor
 * changes go through MoveTo, which keeps cursor, top and litId in step and sets wishDirty for
 * Tick. Open must have set the library first.
 */
using TugBeat.Engine;
using TugBeat.Library;

namespace TugBeat.Menus;

/// <summary>What the keys, the pads, the wheel and clicks do on YOUR MUSIC.</summary>
public sealed partial class LibraryScreen
{
    private void HandleInput(InputState input)
    {
        ScrollPanel.TakeKeys(input, pressed, () => IsOpen, (key, shift) =>
        {
            Note = null;
            Press(key, shift);
        });

        // A key just handled may have closed the screen, so the pad and wheel must not act on it
        // as well.
        if (!IsOpen)
        {
            return;
        }

        Pad(input);
        if (input.WheelDelta != 0)
        {
            // A positive delta moves up the list, three entries per unit: from entry 10, a delta
            // of 1 goes to 7.
            MoveTo(cursor - (int)Math.Round(input.WheelDelta * 3));
        }
    }

    private void Press(Key key, bool shift)
    {
        if (ScrollPanel.Moved(key, cursor, VisibleRows, library.View.Count) is { } to)
        {
            MoveTo(to);
            return;
        }

        switch (key)
        {
            case Key.Left: Resort(-1); break;
            case Key.Right: Resort(1); break;
            case Key.Tab: library.FavouritesOnly = !library.FavouritesOnly; MoveTo(0); break;
            case Key.F2: if (Lit is { } song) { library.ToggleFavourite(song); } break;
            case Key.F3: OnChooseFolder?.Invoke(); break;
            case Key.F5: library.StartScan(library.MusicFolder); break;
            case Key.Enter or Key.KeypadEnter: Activate(); break;
            // Escape clears a search before it leaves, so this case must stay above the plain
            // Escape one.
            case Key.Escape when library.Search.Length > 0: Type(null); break;
            case Key.Escape: OnBack?.Invoke(); break;
            // Replaces the search, since appending would turn "abc" into "abcab"; the length guard
            // keeps the slice valid on an empty search.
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
        // Adding count keeps the remainder from going negative: with four orders, stepping back
        // from 0 gives (0 - 1 + 4) % 4 = 3.
        library.Sort = (SongSort)(((int)library.Sort + step + count) % count);
        // The cursor follows its song into the new order; a song not found gives -1, which becomes
        // the top entry.
        var at = litId == 0 ? 0 : IndexOf(litId);
        MoveTo(Math.Max(0, at));
    }

    private void Activate()
    {
        // An empty list has no lit song, so Enter leads to the folder chooser when the folder has
        // a problem. An unplayable song does nothing.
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
        // Rows are numbered by screen position: with top at 10, row 2 is entry 12. The first click
        // lights an entry, the next opens it.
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
        (cursor, top) = ScrollPanel.Scroll(index, top, VisibleRows, library.View.Count);
        var id = Lit?.Id ?? 0;
        if (id != litId)
        {
            // Set before StopPreview, which forgets the tried mark of litId, so the newly lit song
            // gets a fresh attempt at its preview.
            litId = id;
            rest = 0;
            StopPreview();
        }

        // Set even when the song is unchanged, because the rows in view may have shifted around
        // it.
        wishDirty = true;
    }
}
