using System.Numerics;

namespace TugBeat.Engine;

/// <summary>
/// This frame's input. The backend (or a test) reports what happened since the last frame before the ticks
/// run; a key pressed and released within one frame still counts as pressed in that frame. Each press also keeps the
/// moment it happened (<see cref="KeyPresses"/>, <see cref="PadPresses"/>), so a judgement need not take the frame's
/// start for it.
/// </summary>
public sealed class InputState
{
    public const int MaxGamepads = 4;

    // Where a press reported without a moment of its own takes one: the frame's real time (a test or a bot pressing now).
    private readonly FrameTime? time;
    private readonly List<KeyPress> pendingKeyPresses = [];
    private readonly List<KeyPress> keyPresses = [];
    private readonly List<PadPress> pendingPadPresses = [];
    private readonly List<PadPress> padPresses = [];

    /// <summary>An input state on its own, whose unstamped presses are stamped 0 (tests of the state alone).</summary>
    public InputState()
    {
    }

    /// <summary>The world's input, whose unstamped presses take the real time of the frame they are reported in.</summary>
    internal InputState(FrameTime time)
    {
        this.time = time;
    }

    /// <summary>This frame's key presses in the order they happened, a key pressed twice listed twice; consumed ones are gone.</summary>
    public IReadOnlyList<KeyPress> KeyPresses => keyPresses;

    /// <summary>This frame's pad button presses in the order they happened; consumed ones are gone.</summary>
    public IReadOnlyList<PadPress> PadPresses => padPresses;

    private double Now => time?.RealTime ?? 0;

    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressedThisFrame = [];
    private readonly HashSet<Key> pendingPresses = [];
    private readonly HashSet<Key> pendingReleases = [];
    private readonly bool[,] padHeld = new bool[MaxGamepads, 16];
    private readonly bool[,] padPressed = new bool[MaxGamepads, 16];
    private readonly bool[,] padPending = new bool[MaxGamepads, 16];
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mousePressed = new bool[3];
    private readonly bool[] mouseReleased = new bool[3];
    private readonly bool[] mousePendingDown = new bool[3];
    private readonly bool[] mousePendingUp = new bool[3];

    /// <summary>Pointer position in canvas units (origin at the canvas centre, Y up).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement this frame, positive away from the player.</summary>
    public float WheelDelta { get; private set; }

    private float pendingWheel;

    /// <summary>True in the frame in which the key went down (the game's "key-down test").</summary>
    public bool IsKeyDown(Key key) => pressedThisFrame.Contains(key);

    /// <summary>Adds this frame's key presses to <paramref name="into"/> (for recorders), without allocating.</summary>
    public void CopyKeysPressed(List<Key> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var k in pressedThisFrame)
        {
            into.Add(k);
        }
    }

    /// <summary>True while the key is held.</summary>
    public bool IsKeyHeld(Key key) => held.Contains(key) || pressedThisFrame.Contains(key);

    public bool IsMouseDown(MouseButton b) => mousePressed[(int)b];

    public bool IsMouseUp(MouseButton b) => mouseReleased[(int)b];

    public bool IsMouseHeld(MouseButton b) => mouseHeld[(int)b];

    /// <summary>
    /// Whether any key or pad button went down this frame (it may since have been consumed): false lets a screen that
    /// only answers presses skip its key checks, as a battle does in most frames.
    /// </summary>
    public bool AnyPressed => pressedThisFrame.Count > 0 || padPressedAny;

    // Whether a pad press is waiting for the next frame, and whether this frame has one: frames without pads skip the copy.
    private bool padPendingAny;
    private bool padPressedAny;

    public bool IsGamepadButtonDown(int pad, GamepadButton b) => pad is >= 0 and < MaxGamepads && padPressed[pad, (int)b];

    /// <summary>True when the button went down this frame on any pad.</summary>
    public bool IsAnyGamepadButtonDown(GamepadButton b)
    {
        for (var pad = 0; pad < MaxGamepads; pad++)
        {
            if (padPressed[pad, (int)b])
            {
                return true;
            }
        }

        return false;
    }

    public bool IsGamepadButtonHeld(int pad, GamepadButton b) => pad is >= 0 and < MaxGamepads && padHeld[pad, (int)b];

    /// <summary>
    /// Takes a key press out of this frame, for whoever reads it after: a control on top (an ad, a pause dialog) that
    /// acted on the key keeps it from reaching what it covers.
    /// </summary>
    public void Consume(Key key)
    {
        if (pressedThisFrame.Remove(key))
        {
            keyPresses.RemoveAll(p => p.Key == key);
        }
    }

    /// <summary>Takes a pad button press out of this frame.</summary>
    public void Consume(int pad, GamepadButton b)
    {
        if (pad is >= 0 and < MaxGamepads)
        {
            padPressed[pad, (int)b] = false;
            padPresses.RemoveAll(p => p.Pad == pad && p.Button == b);
        }
    }

    /// <summary>Reports a key that went down now, in this frame (a test or a bot): it is stamped with the frame's real time.</summary>
    public void ReportKeyPressed(Key key) => ReportKeyPressed(key, Now);

    /// <summary>Reports a key that went down at <paramref name="time"/> on the world's real clock (the backend's queue, a script).</summary>
    public void ReportKeyPressed(Key key, double time)
    {
        pendingPresses.Add(key);
        pendingKeyPresses.Add(new KeyPress(key, time));
    }

    public void ReportKeyReleased(Key key) => pendingReleases.Add(key);

    public void ReportMouse(MouseButton b, bool down)
    {
        if (down)
        {
            mousePendingDown[(int)b] = true;
        }
        else
        {
            mousePendingUp[(int)b] = true;
        }
    }

    public void ReportWheel(float delta) => pendingWheel += delta;

    private readonly List<string> pendingDrops = [];
    private readonly List<string> dropped = [];

    /// <summary>A file the player dropped onto the window, by its full path.</summary>
    public void ReportFileDropped(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        pendingDrops.Add(path);
    }

    /// <summary>Files dropped onto the window since the last frame, in the order the system gave them.</summary>
    public IReadOnlyList<string> DroppedFiles => dropped;

    /// <summary>Reports a pad button that went down now, stamped with the frame's real time.</summary>
    public void ReportGamepadPressed(int pad, GamepadButton b) => ReportGamepadPressed(pad, b, Now);

    /// <summary>Reports a pad button that went down at <paramref name="time"/> on the world's real clock.</summary>
    public void ReportGamepadPressed(int pad, GamepadButton b, double time)
    {
        if (pad is >= 0 and < MaxGamepads)
        {
            padPending[pad, (int)b] = true;
            padPendingAny = true;
            pendingPadPresses.Add(new PadPress(pad, b, time));
        }
    }

    public void ReportGamepadHeld(int pad, GamepadButton b, bool isHeld)
    {
        if (pad is >= 0 and < MaxGamepads)
        {
            padHeld[pad, (int)b] = isHeld;
        }
    }

    /// <summary>Turns what was reported since the last frame into this frame's state.</summary>
    internal void BeginFrame()
    {
        pressedThisFrame.Clear();
        foreach (var k in pendingPresses)
        {
            pressedThisFrame.Add(k);
            held.Add(k);
        }

        foreach (var k in pendingReleases)
        {
            held.Remove(k);
        }

        pendingPresses.Clear();
        pendingReleases.Clear();
        TakeInTimeOrder(pendingKeyPresses, keyPresses, static p => p.Time);
        TakeInTimeOrder(pendingPadPresses, padPresses, static p => p.Time);

        // One block copy instead of a 2-D index per button, and none at all while no pad presses come or stay.
        if (padPendingAny || padPressedAny)
        {
            Array.Copy(padPending, padPressed, padPending.Length);
            Array.Clear(padPending);
        }

        padPressedAny = padPendingAny;
        padPendingAny = false;

        for (var i = 0; i < 3; i++)
        {
            mousePressed[i] = mousePendingDown[i];
            mouseReleased[i] = mousePendingUp[i];
            if (mousePendingDown[i])
            {
                mouseHeld[i] = true;
            }

            if (mousePendingUp[i])
            {
                mouseHeld[i] = false;
            }

            mousePendingDown[i] = false;
            mousePendingUp[i] = false;
        }

        WheelDelta = pendingWheel;
        pendingWheel = 0;
        dropped.Clear();
        dropped.AddRange(pendingDrops);
        pendingDrops.Clear();
    }

    /// <summary>
    /// Moves the presses reported since the last frame into this frame's list in time order. Sources report one after
    /// the other (the backend, then scripts and bots), so their presses may interleave; equal times keep report order.
    /// </summary>
    private static void TakeInTimeOrder<T>(List<T> pending, List<T> into, Func<T, double> timeOf)
    {
        into.Clear();
        if (pending.Count == 0)
        {
            return;
        }

        into.AddRange(pending);
        pending.Clear();
        for (var i = 1; i < into.Count; i++)
        {
            // Insertion sort: a frame holds a handful of presses, nearly always in order already, and it is stable.
            var item = into[i];
            var j = i - 1;
            while (j >= 0 && timeOf(into[j]) > timeOf(item))
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = item;
        }
    }
}
