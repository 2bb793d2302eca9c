using TugBeat.Audio;
using TugBeat.Battle;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>Watching the lit replay (a song's once its song is loaded, off the main thread) and removing one.</summary>
public sealed partial class ReplayScreen
{
    private BeatSearch? loading;
    private Replay? loadingReplay;

    /// <summary>
    /// Enter on the lit row: its battle rebuilt and watched on the battle screen, this list coming back at its end. A
    /// row that cannot be watched says why instead, and so does a file that went bad since it was listed.
    /// </summary>
    public void Watch()
    {
        if (Lit is not { } row)
        {
            return;
        }

        if (Refused(row) is { } refused)
        {
            Note = "Cannot be watched: " + refused;
            dirty = true;
            return;
        }

        Replay replay;
        try
        {
            replay = ReplayFile.Read(File.ReadAllText(row.Path));
        }
        catch (Exception ex) when (ex is ReplayException or IOException or UnauthorizedAccessException)
        {
            Note = "Cannot be watched: " + ex.Message;
            Reload();
            MoveTo(cursor);
            return;
        }

        if (replay.Mode != "song")
        {
            Launch(replay, null);
            return;
        }

        // A song battle needs its song: read again from YOUR MUSIC, its beats from their cache, while the list waits.
        var source = Services.For(World).Find<SongSource>() ?? throw new InvalidOperationException("songs cannot be opened: the game set no song source");
        loadingReplay = replay;
        loading = BeatSearch.Start(SongOf(replay)!, source);
        dirty = true;
    }

    private void LoadingTick(InputState input)
    {
        var search = loading!;
        while (search.Warnings.TryDequeue(out var warning))
        {
            World.Log.Warning(warning);
        }

        if (input.IsKeyDown(Key.Escape) || input.IsAnyGamepadButtonDown(GamepadButton.FaceRight))
        {
            input.Consume(Key.Escape);
            CancelLoading();
            dirty = true;
            return;
        }

        if (!search.Done)
        {
            return;
        }

        var replay = loadingReplay!;
        loading = null;
        loadingReplay = null;
        search.Dispose();
        dirty = true;
        if (search.Found is not { } song)
        {
            Note = "Cannot be watched: " + (search.Failure ?? "its song could not be loaded");
        }
        else if (ReplayBattle.Problem(replay, song) is { } differs)
        {
            Note = "Cannot be watched: " + differs;
        }
        else
        {
            Launch(replay, song);
        }
    }

    private void CancelLoading()
    {
        loading?.Cancel();
        loading = null;
        loadingReplay = null;
    }

    private void Launch(Replay replay, SongBattle? song)
    {
        var watched = ReplayBattle.ParamOf(replay, song);
        watched.replay = watched.replay! with { Then = new ReplayListReturn(tab, cursor) };
        Close();
        var dialogs = DialogManager.Instance;
        if (dialogs.FindDialogVisible(DialogIndex.GameModeDialog) != null)
        {
            dialogs.HideDialog(DialogIndex.GameModeDialog);
        }

        Services.FindCurrent<SoundManager>()?.PlaySound(SoundIndex.TapToBegin, false);

        // A battle whose arrows come out otherwise is refused at its set-up, inside the switch: the list takes the line
        // and comes back with it, where the battle screen alone would go home.
        var (at, which) = (cursor, tab);
        string? refused = null;
        void Refuse(string line) => refused = line;
        var battle = ViewManager.Instance.dicView.TryGetValue(ViewIndex.GameplayView, out var view) ? view as GameplayView : null;
        if (battle != null)
        {
            battle.ReplayRefused += Refuse;
        }

        try
        {
            ViewManager.Instance.SwitchView(ViewIndex.GameplayView, watched);
        }
        finally
        {
            if (battle != null)
            {
                battle.ReplayRefused -= Refuse;
            }
        }

        if (refused != null)
        {
            ViewManager.Instance.SwitchView(ViewIndex.HomeView, null, null);
            Open(which, at);
            Note = "Cannot be watched: " + refused;
            Redraw();
        }
    }

    /// <summary>Delete on the lit row: asks first; yes removes the file and the list closes up around the cursor.</summary>
    public void AskDelete()
    {
        if (Lit is not { } row)
        {
            return;
        }

        ConfirmPrompt.Ask(World, DeleteQuestion, "Delete", () => Delete(row), "Keep it", "Enter deletes, Esc keeps it");
    }

    private void Delete(ReplayRow row)
    {
        try
        {
            Store.Delete(row.Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Note = "The replay cannot be removed: " + ex.Message;
        }

        // The question's answer comes from its own panel, outside this list's frame: shown at once.
        Reload();
        MoveTo(cursor);
        Redraw();
    }
}
