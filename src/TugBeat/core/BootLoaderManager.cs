using TugBeat.Ads;
using TugBeat.Battle;
using TugBeat.Common;
using TugBeat.Config;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Menus;
using TugBeat.UI;

namespace TugBeat.Core;

/// <summary>
/// The start-up object. It switches the log off when it is created, and when the start-up scene starts it keeps
/// itself (and the canvases of the screen and dialog managers) across scene loads, waits half a second and runs
/// the start-up chain once: tables, profile, screens, dialogs, the scene "Buffer" behind the loading screen, then
/// the home screen and the start counter. Each link starts from the previous link's callback. A link that fails,
/// or waits for something that cannot come, stops the chain there and ends the run with one line saying why; the
/// start is then never counted.
/// </summary>
public sealed class BootLoaderManager : Component, IStartUpChain
{
    /// <summary>The scene the game plays in once started.</summary>
    public const string BufferScene = "Buffer";

    private const double WaitBeforeChain = 0.5;

    private BootSplash? splash;

    /// <summary>The link the chain is at, for the start-up splash and for anyone diagnosing a stalled start.</summary>
    public string Step { get; private set; } = "waiting";

    /// <summary>The error that stopped the chain, if one did.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the home screen is up and the start has been counted.</summary>
    public bool IsReady { get; private set; }

    protected override void OnCreate()
    {
        World.Log.Enabled = false;
        Services.For(World).Register<IStartUpChain>(this);

        // The player's settings take effect from the first frame (the launcher may have put them in place already).
        SettingsKeeper.Ensure(World);
    }

    protected override void OnStart() => StartRoutine(StartUp());

    private IEnumerator<Wait> StartUp()
    {
        var scenes = World.Scenes;
        scenes.KeepAcrossLoads(SceneObject);

        // The managers' canvases are roots of their own (the renderer draws root canvases); they go with us, and so
        // does the splash, so that a scene that breaks halfway through its load still leaves a word on screen.
        splash = scenes.FindFirstActive<BootSplash>();
        foreach (var holder in new Component?[] { scenes.FindFirstActive<ViewManager>(), scenes.FindFirstActive<DialogManager>(), splash })
        {
            if (holder != null)
            {
                scenes.KeepAcrossLoads(holder.SceneObject);
            }
        }

        StartupMarks.Mark("the first wait (0.5 s)");
        yield return Wait.Seconds(WaitBeforeChain);
        Run("loading the tables", () => ConfigManager.Instance.InitConfig(OnConfigLoaded));
    }

    private void OnConfigLoaded() => Run("loading the profile", () => DataAPIManager.Instance.InitData(OnDataLoaded));

    private void OnDataLoaded() => Run("building the screens", () => ViewManager.Instance.InitView(OnViewsBuilt));

    private void OnViewsBuilt() => Run("building the dialogs", () =>
    {
        // The battle screen hands every finished battle to the menus, which open its closing dialog.
        if (ViewManager.Instance.dicView.GetValueOrDefault(ViewIndex.GameplayView) is GameplayView battle)
        {
            BattleEndDialogs.Attach(battle);
        }

        DialogManager.Instance.InitDialog(OnDialogsBuilt);
    });

    private void OnDialogsBuilt() => Run($"loading the scene \"{BufferScene}\"", () => LoadSceneManager.Instance.OnLoadScene(BufferScene, OnSceneLoaded));

    private void OnSceneLoaded(object result) => Run("showing the home screen", () =>
    {
        ViewManager.Instance.SwitchView(ViewIndex.HomeView, null, null);
        var prefs = World.Preferences;
        var n = prefs.GetInt(PreferenceKeys.CountStart, 0);
        if (n > 1)
        {
            AdManager.instance.DisplayInterstitialAD(null);
            AdManager.instance.RequestInterstitial();
        }

        prefs.SetInt(PreferenceKeys.CountStart, n + 1);
        IsReady = true;
        Step = "ready";
        StartupMarks.Mark("the first frame of the home screen");
        splash?.SceneObject.Destroy();
    });

    /// <summary>
    /// Runs one link. A link that throws, or reports a fault while it runs, has failed; links that go on in later
    /// frames (the tables, the scene) are watched by the frame tick.
    /// </summary>
    private void Run(string step, Action link)
    {
        StartupMarks.Mark(step);
        Step = step;
        StepStarted = World.Time.RealTime;
        var faults = World.Faults.Count;
        try
        {
            link();
        }
        catch (Exception ex)
        {
            World.ReportException(ex, this, "start-up, " + step);
        }

        if (World.Faults.Count > faults)
        {
            Fail(World.Describe(World.Faults[faults]));
        }
    }

    /// <summary>Real time at which the current link began.</summary>
    public double StepStarted { get; private set; }

    /// <summary>Seconds of real time a link may go without finishing or saying why before start-up gives up.</summary>
    internal float giveUpAfter = 10f;

    // A table or a scene that cannot come is known at once; a link that stays silent is given up on after a while.
    protected override void Tick()
    {
        if (IsReady || Failure != null || Step == "waiting")
        {
            return;
        }

        var scenes = World.Scenes;
        var problem = scenes.FindFirstActive<ConfigManager>()?.Problem ?? scenes.FindFirstActive<LoadSceneManager>()?.Problem;
        if (problem != null)
        {
            Fail(problem);
        }
        else if (World.Time.RealTime - StepStarted > giveUpAfter)
        {
            Fail($"gave up after {giveUpAfter:0.#} s without an answer");
        }
    }

    /// <summary>Stops the chain for good and ends the run with one line saying where and why.</summary>
    private void Fail(string reason)
    {
        if (IsReady || Failure != null)
        {
            return;
        }

        Failure = $"start-up stopped while {Step}: {reason}";
        World.Log.Error(Failure);
        World.QuitWithError(Failure);
    }
}
