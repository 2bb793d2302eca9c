using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Autoplay;

/// <summary>
/// Counts finished battles, whichever way they were reached, and prints each one's JSON line when a bot plays.
/// It finds the battle screen once the screen manager has built it.
/// </summary>
public sealed class BattleWatch : Component
{
    /// <summary>Where the JSON lines go; null prints nothing.</summary>
    internal TextWriter? output;

    /// <summary>Where each arrow's line goes (--chart-out); null writes none.</summary>
    internal TextWriter? chartOutput;

    private GameplayView? view;

    public int Finished { get; private set; }

    public void Watch(GameplayView gameplayView)
    {
        if (view == gameplayView)
        {
            return;
        }

        if (view != null)
        {
            view.BattleEnded -= OnBattleEnded;
            view.NoteSpawned -= OnNoteSpawned;
        }

        view = gameplayView;
        view.BattleEnded += OnBattleEnded;
        view.NoteSpawned += OnNoteSpawned;
    }

    protected override void Tick()
    {
        if (view != null)
        {
            return;
        }

        // Looked up without creating: the screen manager arrives with the start-up chain.
        if (World.Scenes.FindFirstActive<ViewManager>() is { } views && views.dicView.TryGetValue(ViewIndex.GameplayView, out var v) && v is GameplayView g)
        {
            Watch(g);
        }
    }

    /// <summary>An arrow of the battle under way (one sent before its end) as its line of the chart.</summary>
    private void OnNoteSpawned(Note note)
    {
        if (chartOutput == null || view == null || note.SpawnTime >= view.Model.EndTime)
        {
            return;
        }

        var line = ChartLine(Finished + 1, view.RealTimeOf(note.Time), note, view.PracticePlace(note));
        chartOutput.WriteLine(line);
    }

    /// <summary>One arrow's line: its battle (from 1), the run-clock and song seconds it crosses its target, its direction and side.</summary>
    public static string ChartLine(int battle, double runSeconds, Note note, (int Loop, double SongSeconds)? practice = null)
    {
        ArgumentNullException.ThrowIfNull(note);
        var songT = practice?.SongSeconds ?? note.Time;
        var loop = practice is { Loop: var n } ? $",\"loop\":{n}" : "";
        return string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"{{\"battle\":{battle},\"t\":{runSeconds:0.######},\"songT\":{songT:0.######},\"lane\":{note.Direction},\"side\":\"{(note.MainSide ? "right" : "left")}\"{loop}}}");
    }

    private void OnBattleEnded(BattleSummary summary)
    {
        chartOutput?.Flush();
        Finished++;
        if (output != null)
        {
            output.WriteLine(BattleReport.ToJson(summary, view?.StoryLevel ?? 0));
            output.Flush();
        }
    }
}
