using System.Numerics;
using TugBeat.Audio;
using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.Menus;
using TugBeat.Stage;
using TugBeat.UI;

namespace TugBeat.Core;

/// <summary>
/// Goes straight into battles without the menus: builds the screen and dialog managers with their screens and
/// dialogs, the sound manager, loads the stage scene "Buffer" and starts a battle. After a battle a rematch starts
/// with Enter, Space or a pad's Start, or by itself after <see cref="autoRematchSeconds"/> when a bot plays.
/// </summary>
public sealed class BattleLauncher : Component
{
    public const string StageScene = "Buffer";

    /// <summary>The battle each start and rematch plays.</summary>
    internal GameplayViewParam param = new();

    /// <summary>Seconds of real time after a battle's end before the next one starts by itself; negative waits for a key.</summary>
    internal float autoRematchSeconds = -1;

    private GameplayView? view;
    private bool rematchPending;

    /// <summary>Battles finished since the launch.</summary>
    public int BattlesFinished { get; private set; }

    /// <summary>Raised once per finished battle, after its closing dialog has opened.</summary>
    public event Action<BattleSummary>? BattleFinished;

    /// <summary>The battle screen, once the managers are built.</summary>
    public GameplayView? View => view;

    /// <summary>True once the stage is loaded and the first battle has been set up.</summary>
    public bool IsReady { get; private set; }

    /// <summary>True when the battle could not start (no stage, or a skin the stage does not have); the run then ends with that error.</summary>
    public bool Failed { get; private set; }

    /// <summary>
    /// Builds everything a battle needs in <paramref name="world"/>, kept across scene loads as the start-up chain
    /// keeps its managers, and starts loading the stage; the battle starts in the frame the stage arrives.
    /// </summary>
    public static BattleLauncher Launch(World world, GameplayViewParam param)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(param);
        var scene = world.Scenes.Active ?? world.Scenes.CreateEmpty("Launch");

        // As the start-up chain does: the game's log is off unless --verbose forced it on, so a battle's keys stay quiet.
        world.Log.Enabled = false;

        var screens = ManagerCanvas<ViewManager>(scene, "ScreenCanvas", 0);
        var dialogs = ManagerCanvas<DialogManager>(scene, "DialogCanvas", 10);
        var sound = world.Templates.Instantiate("Templates/SoundManager");
        var holder = scene.Add(new SceneObject(nameof(BattleLauncher)));
        var launcher = holder.AddComponent<BattleLauncher>();
        launcher.param = param;
        foreach (var root in new[] { screens.Root, dialogs.Root, sound, holder })
        {
            world.Scenes.KeepAcrossLoads(root);
        }

        var views = screens.GetComponent<ViewManager>()!;
        var built = false;
        views.InitView(() => dialogs.GetComponent<DialogManager>()!.InitDialog(() => built = true));
        if (!built)
        {
            throw new InvalidOperationException("the battle cannot start: the screens or dialogs could not be built (see the error above)");
        }

        launcher.view = views.dicView[ViewIndex.GameplayView] as GameplayView
            ?? throw new InvalidOperationException("the battle screen template \"Views/GameplayView\" has no GameplayView");
        BattleEndDialogs.Attach(launcher.view);
        launcher.view.BattleEnded += launcher.OnBattleEnded;
        launcher.StartRoutine(launcher.LoadStageAndPlay());
        return launcher;
    }

    /// <summary>A canvas of its own in <paramref name="scene"/> holding a full-window object named after <typeparamref name="T"/>, with a <typeparamref name="T"/> on it.</summary>
    internal static SceneObject ManagerCanvas<T>(Scene scene, string canvasName, int sortOrder)
        where T : Component, new()
    {
        var canvas = scene.Add(new SceneObject(canvasName));
        canvas.AddComponent<Canvas>().sortOrder = sortOrder;
        var holder = new SceneObject(typeof(T).Name)
        {
            IsRect = true,
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.One,
            SizeDelta = Vector2.Zero,
        };
        holder.SetParent(canvas);
        holder.AddComponent<T>();
        return holder;
    }

    private IEnumerator<Wait> LoadStageAndPlay()
    {
        var load = World.Scenes.LoadAsync(StageScene);
        yield return Wait.For(load);
        if (load.Error != null)
        {
            // There is no stage to play on.
            Failed = true;
            World.QuitWithError($"the battle cannot start: the stage scene \"{StageScene}\" did not load: {World.Describe(load.Error)}");
            yield break;
        }

        var skins = Services.FindCurrent<GameManager>()?.lsBossAnimator.Count ?? 0;
        if (param.Mode == BattleMode.TwoPlayer && (param.indexFirstSkin >= skins || param.indexSecondSkin >= skins))
        {
            Failed = true;
            World.QuitWithError($"the battle cannot start: skins {param.indexFirstSkin},{param.indexSecondSkin} asked for, but the stage has skins 0 to {skins - 1}");
            yield break;
        }

        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, NewParam());
        IsReady = true;
    }

    /// <summary>Closes the result dialog and plays the same battle again (a new track and background are drawn).</summary>
    public void Rematch()
    {
        rematchPending = false;

        // The result's game-over loop ends with it, as its own restart control ends it.
        Services.FindCurrent<SoundManager>()?.PauseSound(SoundIndex.GameOver);
        var dialogs = DialogManager.Instance;
        foreach (var closing in new[] { DialogIndex.ResultDialog, DialogIndex.GameOverDialog })
        {
            if (dialogs.FindDialogVisible(closing) != null)
            {
                dialogs.HideDialog(closing);
            }
        }

        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, NewParam());
    }

    private GameplayViewParam NewParam() => param.Copy();

    private void OnBattleEnded(BattleSummary summary)
    {
        BattlesFinished++;
        rematchPending = true;
        BattleFinished?.Invoke(summary);
        if (autoRematchSeconds >= 0 && rematchPending)
        {
            StartRoutine(RematchLater());
        }
    }

    private IEnumerator<Wait> RematchLater()
    {
        yield return Wait.RealSeconds(autoRematchSeconds);
        if (rematchPending)
        {
            Rematch();
        }
    }

    protected override void Tick()
    {
        if (!rematchPending)
        {
            return;
        }

        var input = World.Input;
        if (input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.KeypadEnter) || input.IsKeyDown(Key.Space)
            || input.IsGamepadButtonDown(0, GamepadButton.Start) || input.IsGamepadButtonDown(1, GamepadButton.Start))
        {
            Rematch();
        }
    }
}
