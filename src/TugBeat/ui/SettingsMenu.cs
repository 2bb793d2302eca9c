using System.Globalization;
using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>
/// The settings screen, over whatever opened it (the home screen's gear, the pause menu): a row for each declared
/// setting of the first page (volumes, mute, the display, offsets), the calibration, the key bindings and play options
/// pages, and a reset. Every change goes to the player's settings at once, which apply it and keep it.
/// One per world, made on first use.
/// </summary>
public sealed class SettingsMenu
{
    /// <summary>Canvas order: above the screens, the dialogs and the pause menu, under the house ads.</summary>
    public const int SortOrder = 200;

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

    /// <summary>"settings", "display", "keys", "play" or "calibration" while open.</summary>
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

    private void ShowSettings(int focus)
    {
        Page = "settings";
        var s = Settings;
        Panel.OnBack = Close;
        var rows = Rows(SettingsPage.Main);
        rows.Add(new MenuRow(CalibrateLabel, () => Calibrate(byEye: false)));
        rows.Add(new MenuRow(CalibrateByEyeLabel, () => Calibrate(byEye: true)));
        rows.Add(new MenuRow(DisplayLabel, () => ShowPage("display", "DISPLAY", SettingsPage.Display, DisplayLabel)));
        rows.Add(new MenuRow(KeyBindingsLabel, () => ShowKeys(0)));
        rows.Add(new MenuRow(PlayOptionsLabel, () => ShowPage("play", "PLAY OPTIONS", SettingsPage.Play, PlayOptionsLabel)));
        rows.Add(new MenuRow("Reset to defaults", () =>
        {
            s.ResetToDefaults();
            Panel.Message = "Every setting is back to its default";
        }));
        rows.Add(new MenuRow("Back", Close));
        Panel.Open("SETTINGS", rows, focus, 50);
    }

    private const string CalibrateLabel = "Calibrate offset";
    private const string CalibrateByEyeLabel = "Calibrate by eye";
    private const string KeyBindingsLabel = "Key bindings";
    private const string PlayOptionsLabel = "Play options";
    private const string DisplayLabel = "Display";

    /// <summary>
    /// A page of its own for a group of settings (the display; the play options, which change how a battle is drawn
    /// and sounds and whose defaults keep the game's own look), reached from the first page's row <paramref name="from"/>.
    /// </summary>
    private void ShowPage(string name, string heading, SettingsPage page, string from)
    {
        Page = name;
        var rows = Rows(page);
        rows.Add(new MenuRow("Back", BackToSettings(from)));
        Panel.OnBack = BackToSettings(from);
        Panel.Open(heading, rows, 0, 60);
    }

    /// <summary>Back to the first page, its focus on the row that led away from it.</summary>
    private Action BackToSettings(string label) => () =>
    {
        ShowSettings(0);
        Panel.FocusOn(label);
    };

    /// <summary>A row for each declared setting of <paramref name="page"/>: its label, its value now, Enter and Left/Right as it declares.</summary>
    private List<MenuRow> Rows(SettingsPage page)
    {
        var rows = new List<MenuRow>();
        foreach (var setting in Declared.On(page))
        {
            var d = setting;
            var enter = d.HasEnter ? () => Settings.SetValue(d, d.Activate(Settings.NowValue(d))) : (Action?)null;
            var steps = d.HasSteps ? step => Settings.SetValue(d, d.Stepped(Settings.NowValue(d), step)) : (Action<int>?)null;
            rows.Add(new MenuRow(d.Label!, enter, () => d.Show(Settings.NowValue(d)), steps));
        }

        return rows;
    }

    /// <summary>The tap test by ear (clicks, for the audio offset) or by eye (flashes, for the visual offset).</summary>
    private void Calibrate(bool byEye)
    {
        Page = "calibration";
        Panel.Close();
        Calibration.Open(
            apply =>
            {
                ShowSettings(0);
                Panel.FocusOn(byEye ? CalibrateByEyeLabel : CalibrateLabel);
                var which = byEye ? "visual" : "audio";
                if (apply is { } ms)
                {
                    if (byEye)
                    {
                        Settings.SetVisualOffset(ms);
                    }
                    else
                    {
                        Settings.SetAudioOffset(ms);
                    }

                    Panel.Message = FormattableString.Invariant($"{(byEye ? "Visual" : "Audio")} offset set to {ms} ms");
                }
                else
                {
                    Panel.Message = $"Calibration left; the {which} offset is unchanged";
                }
            },
            byEye);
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

        rows.Add(new MenuRow("Back", BackToSettings(KeyBindingsLabel)));
        Panel.OnBack = BackToSettings(KeyBindingsLabel);
        Panel.Open("KEY BINDINGS", rows, focus, 52, "Enter, then the new key; Esc cancels. Pad 1 plays left, pad 2 right");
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
