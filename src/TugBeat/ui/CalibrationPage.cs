using System.Globalization;
using System.Numerics;
using TugBeat.Audio;
using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>
/// The offsets' tap test, a page of the settings screen. By ear: a click heard exactly on every beat (each started at
/// the sample its beat gives) and no flash; by eye: a target that flashes on every beat with an arrow meeting it, and
/// no sound. The player taps any lane key (or a pad's face button or D-pad) on the beat until the test has its taps,
/// each measured at its own stamp, sees each tap's offset and their mean, and may set the audio offset (by ear) or the
/// visual offset (by eye) from their median. Enter (a pad's A, once the taps are in) applies and saves; Escape (a
/// pad's B once done, or Select at any time) leaves with nothing changed. The test runs on the world's real clock.
/// </summary>
public sealed class CalibrationPage : Component
{
    /// <summary>Units the arrow rises in one beat: it meets the target on each beat.</summary>
    public const float RisePerBeat = 420;

    private const float TargetY = 130;

    private static readonly Color EarlyColor = Color.Parse("#5EC8FF");
    private static readonly GamepadButton[] PadTaps =
    [
        GamepadButton.FaceDown, GamepadButton.FaceLeft, GamepadButton.FaceRight, GamepadButton.FaceUp,
        GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight, GamepadButton.DPadUp,
    ];

    private readonly List<Key> pressed = [];
    private readonly Text[] tapTexts = new Text[OffsetCalibration.TapCount];
    private SceneObject arrowNext = null!;
    private SceneObject arrowLast = null!;
    private Image target = null!;
    private Text prompt = null!;
    private Text mean = null!;
    private Text footer = null!;
    private int nextClick;
    private Action<int?>? done;

    /// <summary>Seconds before its beat a click is handed to the mixer, so it can start on the beat's own sample.</summary>
    private const double ClickLead = 0.25;

    /// <summary>True for the test by eye: flashes and no clicks, for the visual offset.</summary>
    public bool ByEye { get; private set; }

    /// <summary>The test under way; null while the page is closed.</summary>
    public OffsetCalibration? Test { get; private set; }

    public bool IsOpen => SceneObject.ActiveSelf;

    public string Prompt => prompt.text;

    public string Footer => footer.text;

    /// <summary>Builds the hidden page on a canvas of its own at <paramref name="sortOrder"/>, kept across scene loads.</summary>
    public static CalibrationPage Create(World world, int sortOrder)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new SceneObject("CalibrationPage");
        root.AddComponent(new Canvas { sortOrder = sortOrder });
        world.Scenes.Persistent.Add(root);
        var page = new CalibrationPage();
        root.AddComponent(page);
        page.Build(root, world);
        root.SetActive(false);
        ScreenCovers.Add(world, page);
        return page;
    }

    /// <summary>
    /// Starts a fresh test now, by ear or <paramref name="byEye"/>; <paramref name="closed"/> gets the offset to apply
    /// (the audio offset by ear, the visual offset by eye), or null when left without.
    /// </summary>
    public void Open(Action<int?> closed, bool byEye = false)
    {
        done = closed ?? throw new ArgumentNullException(nameof(closed));
        ByEye = byEye;
        Test = new OffsetCalibration(World.Time.RealTime);
        nextClick = 0;
        foreach (var t in tapTexts)
        {
            t.text = "";
        }

        SceneObject.SetActive(true);
        SceneObject.SetAsLastSibling();
        Refresh();
    }

    /// <summary>Hides the page with nothing applied and nobody told (the whole settings screen is closing).</summary>
    public void Dismiss()
    {
        done = null;
        Leave(null);
    }

    private void Leave(int? apply)
    {
        SceneObject.SetActive(false);
        Test = null;
        var then = done;
        done = null;
        then?.Invoke(apply);
    }

    protected override void Tick()
    {
        if (Test is not { } test)
        {
            return;
        }

        var input = World.Input;
        var now = World.Time.RealTime;
        if (Took(input, Key.Escape) || TookPad(input, GamepadButton.Select) || (test.IsComplete && TookPad(input, GamepadButton.FaceRight)))
        {
            Leave(null);
            return;
        }

        if (test.IsComplete)
        {
            if (Took(input, Key.Enter) || Took(input, Key.KeypadEnter) || TookPad(input, GamepadButton.FaceDown))
            {
                Leave(Offered(test));
                return;
            }
        }
        else
        {
            LaneTaps(input, test);
        }

        // By ear, each beat's click is handed over a moment early, to start on the beat's own sample.
        while (!ByEye && now + ClickLead >= test.BeatTime(nextClick))
        {
            Services.For(World).Find<SoundManager>()?.PlaySound(SoundIndex.TapToBegin, false, HeardOn(test.BeatTime(nextClick)));
            nextClick++;
        }

        Refresh();
    }

    /// <summary>The offset the finished test offers: the audio offset by ear, the visual offset (drawn that much earlier) by eye.</summary>
    private int? Offered(OffsetCalibration test) => ByEye ? -test.Suggested : test.Suggested;

    /// <summary>The moment to hand a click over so it is heard at <paramref name="beat"/>: the device's own start delay earlier.</summary>
    private double HeardOn(double beat) => beat - (World.Audio.OutputClock?.StartDelaySeconds ?? 0);

    /// <summary>Each bound lane key of any side, and each pad face button or D-pad, this frame, at its own stamp; all of them are used up.</summary>
    private void LaneTaps(InputState input, OffsetCalibration test)
    {
        var keys = PlayerSettings.For(World).Keys;
        taps.Clear();
        foreach (var (k, time) in input.KeyPresses)
        {
            if (keys.Story.Contains(k) || keys.Left.Contains(k) || keys.Right.Contains(k))
            {
                taps.Add(time);
                pressed.Add(k);
            }
        }

        foreach (var (_, button, time) in input.PadPresses)
        {
            if (Array.IndexOf(PadTaps, button) >= 0)
            {
                taps.Add(time);
            }
        }

        foreach (var k in pressed)
        {
            input.Consume(k);
        }

        pressed.Clear();
        foreach (var b in PadTaps)
        {
            TookPad(input, b);
        }

        taps.Sort();
        foreach (var time in taps)
        {
            var i = test.OffsetsMs.Count;
            if (test.Tap(time) is { } ms)
            {
                tapTexts[i].text = FormattableString.Invariant($"{i + 1}: {Signed(ms)} ms");
                tapTexts[i].color = ms < 0 ? EarlyColor : MenuPanel.AccentColor;
            }
        }
    }

    private readonly List<double> taps = [];

    private static bool Took(InputState input, Key key)
    {
        if (!input.IsKeyDown(key))
        {
            return false;
        }

        input.Consume(key);
        return true;
    }

    private static bool TookPad(InputState input, GamepadButton button)
    {
        var any = false;
        for (var p = 0; p < InputState.MaxGamepads; p++)
        {
            if (input.IsGamepadButtonDown(p, button))
            {
                input.Consume(p, button);
                any = true;
            }
        }

        return any;
    }

    private static string Signed(double ms) =>
        Math.Round(ms, MidpointRounding.AwayFromZero).ToString("+0;-0;0", CultureInfo.InvariantCulture);

    private void Refresh()
    {
        if (Test is not { } test)
        {
            return;
        }

        var now = World.Time.RealTime;

        // The arrow meets the target on each beat; the one just past rises on above it, so one is always in sight.
        var sinceBeat = (now - test.Start) / test.Period;
        var phase = (float)(sinceBeat - Math.Floor(sinceBeat));
        arrowLast.AnchoredPosition = new Vector2(0, TargetY + (phase * RisePerBeat));
        arrowNext.AnchoredPosition = new Vector2(0, TargetY + ((phase - 1) * RisePerBeat));
        // By ear there is nothing to watch: the arrows and the flash would tell the beat by eye.
        arrowLast.SetActive(ByEye && sinceBeat >= 1);
        arrowNext.SetActive(ByEye);
        target.color = ByEye && phase < 0.12f && sinceBeat >= 1 ? MenuPanel.FocusColor : Color.White.WithAlpha(0.35f);

        var tapped = test.OffsetsMs.Count;
        var settings = PlayerSettings.For(World);
        var current = ByEye ? settings.VisualOffsetMs : settings.AudioOffsetMs;
        var which = ByEye ? "visual" : "audio";
        mean.text = test.MeanMs is { } m ? $"Mean: {Signed(m)} ms" : "";
        if (Offered(test) is { } s)
        {
            prompt.text = "Done";
            footer.text = $"Enter or A sets the {which} offset to {Signed(s)} ms; Esc or B keeps {Signed(current)} ms";
        }
        else
        {
            prompt.text = $"Tap any lane key on the {(ByEye ? "flash" : "click")}: {tapped} of {test.Taps}";
            footer.text = $"{(ByEye ? "Visual" : "Audio")} offset now {Signed(current)} ms. Pads: face buttons or D-pad. Esc or Select cancels";
        }
    }

    private void Build(SceneObject root, World world)
    {
        var backdrop = MenuPanel.Rect("Backdrop", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.AddComponent(new Image { color = MenuPanel.BackdropColor });
        var panel = MenuPanel.Rect("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(MenuPanel.RowWidth + 200, 900));
        panel.AddComponent(new Image { sprite = world.Assets.LoadSprite(MenuPanel.FrameSprite) });

        Label(panel, "Title", new Vector2(0, 1), new Vector2(0, -105), 84, MenuPanel.AccentColor).text = "CALIBRATE OFFSET";
        prompt = Label(panel, "Prompt", new Vector2(0, 1), new Vector2(0, -185), 44, Color.White);

        // The lane: a target line with the arrow rising through it, on the left of the panel.
        var lane = MenuPanel.Rect("Lane", panel, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(230, -60), new Vector2(220, 600));
        lane.AddComponent(new Image { sprite = world.Assets.LoadSprite("Sprites/UI/LanePanel"), color = Color.White.WithAlpha(0.5f) });
        var line = MenuPanel.Rect("Target", lane, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, TargetY), new Vector2(200, 200));
        target = new Image { sprite = world.Assets.LoadSprite("Sprites/Arrows/Up"), color = Color.White, preserveAspect = true };
        line.AddComponent(target);
        var arrows = MenuPanel.Rect("Arrows", lane, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        arrows.AddComponent(new RectMask());
        arrowNext = Arrow(arrows, world, "Next");
        arrowLast = Arrow(arrows, world, "Last");

        // The taps, four columns of four, right of the lane.
        for (var i = 0; i < tapTexts.Length; i++)
        {
            var col = i / 4;
            var row = i % 4;
            var o = MenuPanel.Rect("Tap" + i, panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(520 + (col * 210), -290 - (row * 70)), new Vector2(200, 60));
            tapTexts[i] = new Text { fontSize = 36, color = MenuPanel.AccentColor, alignment = TextAlign.Left, display = false };
            o.AddComponent(tapTexts[i]);
        }

        var mo = MenuPanel.Rect("Mean", panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(830, -610), new Vector2(820, 70));
        mean = new Text { fontSize = 56, color = MenuPanel.AccentColor, display = false };
        mo.AddComponent(mean);

        var fo = MenuPanel.Rect("Keys", panel, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 85), new Vector2(-200, 44));
        footer = new Text { fontSize = 30, display = false };
        fo.AddComponent(footer);
    }

    private static SceneObject Arrow(SceneObject parent, World world, string name)
    {
        var o = MenuPanel.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180));
        o.AddComponent(new Image { sprite = world.Assets.LoadSprite("Sprites/Arrows/Up"), preserveAspect = true });
        return o;
    }

    private static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var o = MenuPanel.Rect(name, parent, anchor, anchor with { X = 1 }, position, new Vector2(-60, size * 1.3f));
        var t = new Text { fontSize = size, color = color, display = false };
        o.AddComponent(t);
        return t;
    }
}
