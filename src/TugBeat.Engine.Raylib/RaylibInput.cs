using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Reads raylib's input into the engine's <see cref="InputState"/>. The window's events are polled about every
/// millisecond while a frame waits, and after each poll <see cref="Collect"/> takes what it brought (each poll empties
/// raylib's key queue and its pressed flags) and stamps every press with the poll's moment; once a frame
/// <see cref="Settle"/> reports releases, the pointer and held pad buttons. A key that goes down and up within one
/// frame still counts as pressed in that frame.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Poll walks only these pairs, so a raylib button absent from the table never reaches the
    /// engine. The left side is fully qualified because both libraries call the enum GamepadButton.
    /// </summary>
    private static readonly (Raylib_cs.GamepadButton From, GamepadButton To)[] PadButtons =
    [
        (Raylib_cs.GamepadButton.LeftFaceUp, GamepadButton.DPadUp),
        (Raylib_cs.GamepadButton.LeftFaceRight, GamepadButton.DPadRight),
        (Raylib_cs.GamepadButton.LeftFaceDown, GamepadButton.DPadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, GamepadButton.DPadLeft),
        (Raylib_cs.GamepadButton.RightFaceUp, GamepadButton.FaceUp),
        (Raylib_cs.GamepadButton.RightFaceRight, GamepadButton.FaceRight),
        (Raylib_cs.GamepadButton.RightFaceDown, GamepadButton.FaceDown),
        (Raylib_cs.GamepadButton.RightFaceLeft, GamepadButton.FaceLeft),
        (Raylib_cs.GamepadButton.MiddleRight, GamepadButton.Start),
        (Raylib_cs.GamepadButton.MiddleLeft, GamepadButton.Select),
        (Raylib_cs.GamepadButton.LeftTrigger1, GamepadButton.LeftShoulder),
        (Raylib_cs.GamepadButton.RightTrigger1, GamepadButton.RightShoulder),
    ];

    private static readonly (Raylib_cs.MouseButton From, MouseButton To)[] MouseButtons =
    [
        (Raylib_cs.MouseButton.Left, MouseButton.Left),
        (Raylib_cs.MouseButton.Right, MouseButton.Right),
        (Raylib_cs.MouseButton.Middle, MouseButton.Middle),
    ];

    /// <summary>
    /// Indexed by key code; Key.None stays false.
    /// </summary>
    private readonly bool[] known;
    /// <summary>
    /// Codes reported as pressed and not yet as released, without duplicates.
    /// </summary>
    private readonly List<int> held = new(32);

    internal RaylibInput()
    {
        // Raylib's key codes are the engine's key values; only keys the engine names are passed on.
        var max = 0;
        foreach (var k in Enum.GetValues<Key>())
        {
            max = Math.Max(max, (int)k);
        }

        // One slot more than the highest value, so that the highest code is itself a valid index.
        known = new bool[max + 1];
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k != Key.None)
            {
                known[(int)k] = true;
            }
        }
    }

    /// <summary>Right after a poll of the window's events: what it brought, each press stamped <paramref name="stamp"/>.</summary>
    internal void Collect(InputState input, double stamp)
    {
        if (RL.IsFileDropped())
        {
            var files = RL.LoadDroppedFiles();
            try
            {
                foreach (var path in PathsOf(files))
                {
                    input.ReportFileDropped(path);
                }
            }
            finally
            {
                RL.UnloadDroppedFiles(files);
            }
        }

        int code;
        while ((code = RL.GetKeyPressed()) != 0)
        {
            if (code < 0 || code >= known.Length || !known[code])
            {
                continue;
            }

            input.ReportKeyPressed((Key)code, stamp);
            if (!held.Contains(code))
            {
                held.Add(code);
            }
        }

        foreach (var (from, to) in MouseButtons)
        {
            if (RL.IsMouseButtonPressed(from))
            {
                input.ReportMouse(to, true);
            }

            if (RL.IsMouseButtonReleased(from))
            {
                input.ReportMouse(to, false);
            }
        }

        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.ReportWheel(wheel);
        }

        for (var pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            if (!RL.IsGamepadAvailable(pad))
            {
                continue;
            }

            foreach (var (from, to) in PadButtons)
            {
                if (RL.IsGamepadButtonPressed(pad, from))
                {
                    input.ReportGamepadPressed(pad, to, stamp);
                }
            }
        }
    }

    /// <summary>Once a frame, after the last <see cref="Collect"/>: keys let go, the pointer, and which pad buttons are held.</summary>
    internal void Settle(InputState input, Letterbox view)
    {
        // A key no longer down was released, whether it went up this frame or was only tapped within it.
        for (var i = held.Count - 1; i >= 0; i--)
        {
            if (!RL.IsKeyDown((KeyboardKey)held[i]))
            {
                input.ReportKeyReleased((Key)held[i]);
                held.RemoveAt(i);
            }
        }

        input.PointerPosition = view.ToCanvas(RL.GetMousePosition());
        for (var pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            if (!RL.IsGamepadAvailable(pad))
            {
                continue;
            }

            foreach (var (from, to) in PadButtons)
            {
                input.ReportGamepadHeld(pad, to, RL.IsGamepadButtonDown(pad, from));
            }
        }
    }

    /// <summary>
    /// Turns raylib's native UTF-8 pointers into managed strings, which remain valid after the list
    /// is unloaded. Null and empty paths are dropped.
    /// </summary>
    private static unsafe List<string> PathsOf(Raylib_cs.FilePathList files)
    {
        var paths = new List<string>((int)files.Count);
        for (var i = 0; i < files.Count; i++)
        {
            if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)files.Paths[i]) is { Length: > 0 } path)
            {
                paths.Add(path);
            }
        }

        return paths;
    }
}
