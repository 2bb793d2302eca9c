using TugBeat.Engine;
using TugBeat.Stage;
using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>
/// Pausing a battle: Escape, P or a pad's Start (or the window losing the focus) freezes the battle screen and the
/// stage together, so game time, arrows, spawns, the stage and the music all stop where they are and no press is
/// judged, and opens the pause menu over the frozen battle (<see cref="PauseMenu"/>).
/// </summary>
public sealed partial class GameplayView
{
    private bool ended;

    /// <summary>Seconds of game time the current battle has spent paused, resume countdowns included.</summary>
    public double PausedSeconds { get; private set; }

    /// <summary>A battle is set up and not over: there is something to pause.</summary>
    public bool IsBattleRunning => gameplayViewParam != null && !ended && IsActiveAndEnabled;

    /// <summary>The battle screen and the stage stand frozen (paused, or counting down to resume).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised when the pause menu asks for the settings screen; the settings close back into the menu.</summary>
    public event Action<Action>? SettingsRequested;

    /// <summary>Freezes the battle and opens the pause menu; nothing while no battle runs or one is already paused.</summary>
    public void Pause()
    {
        if (IsPaused || !IsBattleRunning)
        {
            return;
        }

        IsPaused = true;
        Freeze(true);
        PauseMenu.For(World).Open(this);
    }

    /// <summary>Thaws the battle: everything goes on from exactly where it stopped. The pause menu calls it after its countdown.</summary>
    internal void Unfreeze()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Freeze(false);
    }

    internal void AddPausedTime(double seconds) => PausedSeconds += seconds;

    /// <summary>The same battle again from its start, as its set-up made it.</summary>
    internal void RestartBattle()
    {
        var param = gameplayViewParam;
        if (practice is { } run)
        {
            // A practice again from its start draws its track and arrows as it first did.
            StartPractice(run.Plan);
            return;
        }

        Unfreeze();
        OnClearAllArrow();
        Services.FindCurrent<GameManager>()?.Abandon();
        if (param != null)
        {
            OnSetUp(param, null);
        }
    }

    /// <summary>Leaves the battle for the home screen, with no result.</summary>
    internal void QuitToHome()
    {
        Unfreeze();
        isPlaying = false;
        ended = true;
        StopAllRoutines();
        OnClearAllArrow();
        Services.FindCurrent<GameManager>()?.Abandon();
        ViewManager.Instance.SwitchView(ViewIndex.HomeView, null, null);
    }

    internal void RequestSettings(Action closed)
    {
        if (SettingsRequested is { } open)
        {
            open(closed);
        }
        else
        {
            SettingsMenu.For(World).Open(closed);
        }
    }

    private void Freeze(bool frozen)
    {
        // The song stands still while the battle is frozen: its clock leaves that time out.
        var now = World.Time.RealTime;
        if (frozen && double.IsNaN(frozenSince))
        {
            frozenSince = now;
        }
        else if (!frozen && !double.IsNaN(frozenSince))
        {
            songOrigin += now - frozenSince;
            frozenSince = double.NaN;
        }

        SceneObject.SetFrozen(frozen);
        Services.FindCurrent<GameManager>()?.SetFrozen(frozen);
    }

    /// <summary>Escape, P or any pad's Start, this frame.</summary>
    internal static bool PausePressed(InputState input) =>
        input.IsKeyDown(Key.Escape) || input.IsKeyDown(Key.P) || input.IsAnyGamepadButtonDown(GamepadButton.Start);

    /// <summary>Uses up this frame's pause keys, so the menu that opens on them does not also take them.</summary>
    private static void ConsumePause(InputState input)
    {
        input.Consume(Key.Escape);
        input.Consume(Key.P);
        for (var pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            input.Consume(pad, GamepadButton.Start);
        }
    }

    /// <summary>Losing the window's focus (or being minimised) pauses a running battle.</summary>
    private void OnApplicationPause(bool paused)
    {
        if (paused && IsBattleRunning)
        {
            Pause();
        }
    }
}
