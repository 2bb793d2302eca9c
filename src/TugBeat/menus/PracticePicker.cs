using System.Globalization;
using TugBeat.Analysis;
using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.Stage;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// The mode menu's PRACTICE: the game's tracks, each with its tempo and length, and the player's own music. A track
/// opens the practice set-up over it, whose run is a story battle at the player's level on that track (its arrows the
/// same on every loop); Your music opens the song library, where a song's set-up has its own Practice. Back is the
/// mode menu again.
/// </summary>
public sealed class PracticePicker : Component
{
    /// <summary>Canvas order: over the home screen and its dialogs, under the practice set-up it opens.</summary>
    public const int SortOrder = PracticeSetup.SortOrder - 1;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, PracticePicker> Pickers = [];

    private MenuPanel panel = null!;
    private Dictionary<string, SteadyBeats>? beats;

    public MenuPanel Panel => panel;

    public bool IsOpen => panel.IsOpen;

    public static PracticePicker For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Pickers.GetValue(world, static w =>
        {
            var root = new SceneObject("PracticePicker");
            w.Scenes.Persistent.Add(root);
            var picker = new PracticePicker { panel = MenuPanel.Create(w, "PracticePickerPanel", SortOrder, neon: true) };
            root.AddComponent(picker);
            return picker;
        });
    }

    /// <summary>The row label of track <paramref name="index"/> (from 0) as the picker shows it.</summary>
    public static string TrackLabel(int index) => "Track " + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the tracks and Your music, the focus on <paramref name="focus"/> (a row label) or the first track.</summary>
    public void Open(string? focus = null)
    {
        beats ??= World.Assets.TryLoadText("manifest") is { } text ? SteadyBeats.ReadManifest(text) : [];
        var rows = new List<MenuRow>();
        var tracks = GameManager.instance?.lsBGM ?? [];
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i] is not { } clip)
            {
                continue;
            }

            var index = i;
            rows.Add(new MenuRow(TrackLabel(i), () => Choose(index, clip), () => Facts(clip)));
        }

        rows.Add(new MenuRow("Your music", OpenSongs));
        rows.Add(new MenuRow("Back", Back));
        panel.OnBack = Back;
        panel.Open("PRACTICE", rows, height: 64, keys: "Up/Down choose, Enter opens its practice, Esc back");
        if (focus != null)
        {
            panel.FocusOn(focus);
        }
    }

    public void Close() => panel.Close();

    /// <summary>A track's tempo and length, as its row shows them.</summary>
    private string Facts(AudioClip clip)
    {
        var length = TimeSpan.FromSeconds(Math.Round(clip.LengthSeconds));
        var tempo = beats != null && beats.TryGetValue(clip.Path, out var grid) ? grid.Bpm.ToString("0", CultureInfo.InvariantCulture) + " bpm   " : "";
        return tempo + length.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The practice set-up over a track; its run is a story battle on that track at the player's level.</summary>
    private void Choose(int index, AudioClip clip)
    {
        Bars? bars = beats != null && beats.TryGetValue(clip.Path, out var grid) ? PracticePlan.SteadyBars(grid.Bpm, grid.FirstBeatSeconds, clip.LengthSeconds) : null;
        panel.Close();
        var label = TrackLabel(index);

        // After a run its set-up's Back leaves the battle screen for this list again, on the track practised.
        void AfterRun()
        {
            ViewManager.Instance.SwitchView(ViewIndex.HomeView, null, null);
            Open(label);
        }

        PracticeSetup.For(World).Open(clip, bars, 0, null,
            plan => ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam { isSingleMode = true, track = index, practice = plan with { FromMenu = true, Back = AfterRun } }, null),
            () => Open(label));
    }

    private void OpenSongs()
    {
        panel.Close();
        SongMenu.For(World).OpenPicker();
    }

    private void Back()
    {
        panel.Close();
        DialogManager.Instance.ShowDialog(DialogIndex.GameModeDialog, null, null);
    }
}
