using System.Globalization;
using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>
/// The settings screen, over whatever opened it (the home screen's gear, the pause menu): volumes, mute, the display,
/// the key bindings page and a reset. Every change goes to the player's settings at once, which apply it and keep it.
/// One per world, made on first use.
/// </summary>
public sealed class SettingsMenu
{
    /// <summary>Canvas order: above the screens, the dialogs and the pause menu, under the house ads.</summary>
    public const int SortOrder = 200;

    public const int VolumeStep = 5;

    /// <summary>Milliseconds per step of the audio offset (a press judged that much earlier, or later when negative).</summary>
    public const int OffsetStep = 5;

    /// <summary>Window sizes the player steps through (a hand-resized window keeps its own size until stepped).</summary>
    public static readonly (int W, int H)[] WindowSizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, SettingsMenu> Menus = [];

    private readonly World world;
    private Action? onClosed;

    private SettingsMenu(World world)
    {
        this.world = world;
        Panel = MenuPanel.Create(world, "SettingsMenu", SortOrder);
        Calibration = CalibrationPage.Create(world, SortOrder);
    }

    public MenuPanel Panel { get; }

    /// <summary>The input offset's tap test, shown in place of the rows.</summary>
    public CalibrationPage Calibration { get; }

    public bool IsOpen => Panel.IsOpen || Calibration.IsOpen;

    /// <summary>"settings", "keys" or "calibration" while open.</summary>
    public string Page { get; private set; } = "";

    private PlayerSettings Settings => PlayerSettings.For(world);

    public static SettingsMenu For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Menus.GetValue(world, w => new SettingsMenu(w));
    }

    /// <summary>Opens the first page; <paramref name="closed"/> runs when the player leaves it.</summary>
    public void Open(Action? closed = null)
    {
        onClosed = closed;
        ShowSettings(0);
    }

    public void Close()
    {
        Calibration.Dismiss();
        Panel.Close();
        Page = "";
        var done = onClosed;
        onClosed = null;
        done?.Invoke();
    }

    /// <summary>Where the key bindings page sits on the first page, for the focus to come back to it.</summary>
    private const int KeyBindingsRow = 13;

    private const int CalibrateRow = 12;

    private static string OnOff(bool on) => on ? "On" : "Off";

    private void ShowSettings(int focus)
    {
        Page = "settings";
        var s = Settings;
        Panel.OnBack = Close;
        Panel.Open("SETTINGS",
        [
            Volume("Master volume", () => s.MasterVolume, s.SetMasterVolume),
            Volume("Music volume", () => s.MusicVolume, v => s.SetVolume(AudioCategory.Music, v)),
            Volume("Effects volume", () => s.EffectsVolume, v => s.SetVolume(AudioCategory.Effects, v)),
            Toggle("Mute", () => s.MutedNow, s.SetMute),
            Toggle("Fullscreen (F11)", () => s.FullscreenNow, s.SetFullscreen),
            new MenuRow("Window size", () => StepWindow(1), () => FormattableString.Invariant($"{s.WindowNow.W}x{s.WindowNow.H}"), StepWindow),
            Toggle("Vsync", () => s.Vsync, s.SetVsync),
            new MenuRow("Frame cap", () => StepCap(1), () => s.FpsCap == 0 ? "Unlimited" : s.FpsCap.ToString(CultureInfo.InvariantCulture), StepCap),
            Toggle("Show frame rate", () => s.ShowFps, s.SetShowFps),
            new MenuRow("Audio offset (ms)", null, () => s.AudioOffsetMs.ToString(CultureInfo.InvariantCulture), step => s.SetAudioOffset(s.AudioOffsetMs + (step * OffsetStep))),
            new MenuRow("Visual offset (ms)", null, () => s.VisualOffsetMs.ToString(CultureInfo.InvariantCulture), step => s.SetVisualOffset(s.VisualOffsetMs + (step * OffsetStep))),
            Toggle("Arrows on the beat", () => s.ArrowsOnBeat, s.SetArrowsOnBeat),
            new MenuRow("Calibrate offset", Calibrate),
            new MenuRow("Key bindings", () => ShowKeys(0)),
            new MenuRow("Reset to defaults", () =>
            {
                s.ResetToDefaults();
                Panel.Message = "Every setting is back to its default";
            }),
            new MenuRow("Back", Close),
        ], focus, 52);
    }

    private void Calibrate()
    {
        Page = "calibration";
        Panel.Close();
        Calibration.Open(apply =>
        {
            ShowSettings(CalibrateRow);
            if (apply is { } ms)
            {
                Settings.SetAudioOffset(ms);
                Panel.Message = FormattableString.Invariant($"Audio offset set to {ms} ms");
            }
            else
            {
                Panel.Message = "Calibration left; the audio offset is unchanged";
            }
        });
    }

    private static MenuRow Volume(string label, Func<int> get, Action<int> set) =>
        new(label, () => set(get() >= 100 ? 0 : get() + VolumeStep), () => get().ToString(CultureInfo.InvariantCulture), step => set(Math.Clamp(get() + (step * VolumeStep), 0, 100)));

    private static MenuRow Toggle(string label, Func<bool> get, Action<bool> set) =>
        new(label, () => set(!get()), () => OnOff(get()), _ => set(!get()));

    private void StepWindow(int step)
    {
        var s = Settings;
        var now = s.WindowNow;
        var i = Array.IndexOf(WindowSizes, now);
        if (i < 0)
        {
            // A size of the player's own: step to the nearest listed size on that side.
            i = step > 0 ? Array.FindIndex(WindowSizes, w => w.W > now.W) : Array.FindLastIndex(WindowSizes, w => w.W < now.W);
            i = i < 0 ? (step > 0 ? 0 : WindowSizes.Length - 1) : i;
        }
        else
        {
            i = (i + step + WindowSizes.Length) % WindowSizes.Length;
        }

        s.SetWindowSize(WindowSizes[i].W, WindowSizes[i].H);
    }

    private void StepCap(int step)
    {
        var caps = PlayerSettings.FpsCaps;
        var i = Math.Max(0, Array.IndexOf(caps, Settings.FpsCap));
        Settings.SetFpsCap(caps[(i + step + caps.Length) % caps.Length]);
    }

    private void ShowKeys(int focus)
    {
        Page = "keys";
        var rows = new List<MenuRow>();
        foreach (var group in new[] { BindingGroup.Story, BindingGroup.Left, BindingGroup.Right })
        {
            for (var lane = 0; lane < KeyBindings.LaneCount; lane++)
            {
                var (g, l) = (group, lane);
                var name = $"{Capital(KeyBindings.Title(g))}: {KeyBindings.Lanes[l]}";
                rows.Add(new MenuRow(name, () => Rebind(g, l, name), () => KeyNames.Name(Settings.Keys.Of(g)[l])));
            }
        }

        rows.Add(new MenuRow("Back", () => ShowSettings(KeyBindingsRow)));
        Panel.OnBack = () => ShowSettings(KeyBindingsRow);
        Panel.Open("KEY BINDINGS", rows, focus, 52, "Enter, then the new key (Esc cancels). Pads: D-pad and face buttons, pad 1 left, 2 right");
    }

    private static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    private void Rebind(BindingGroup group, int lane, string name)
    {
        Panel.Message = $"Press the new key for {name}; Escape cancels";
        Panel.CaptureNextKey(key =>
        {
            if (key == Key.Escape)
            {
                Panel.Message = "Cancelled; the key is unchanged";
                return;
            }

            var next = Settings.Keys.Rebind(group, lane, key, out var refusal);
            if (next == null)
            {
                Panel.Message = refusal ?? "";
                return;
            }

            var swapped = Settings.Keys.Of(group)[lane];
            Settings.SetKeys(next);
            var other = Array.IndexOf([.. Settings.Keys.Of(group)], swapped);
            Panel.Message = other >= 0 && other != lane
                ? $"{KeyNames.Name(key)} set; {KeyNames.Name(swapped)} moved to {KeyBindings.Lanes[other]}"
                : $"{KeyNames.Name(key)} set";
        });
    }
}
