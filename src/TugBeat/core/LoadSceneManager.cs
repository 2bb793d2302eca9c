using TugBeat.Common;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Core;

/// <summary>
/// Replaces the loaded scene with another behind the loading screen. One loading routine at a time: a new
/// request stops the one still running (a scene load it already started still completes). Its object must
/// survive the load it starts, or the routine would end with the old scene.
/// </summary>
public sealed class LoadSceneManager : SingletonMono<LoadSceneManager>
{
    /// <summary>The text the callback receives.</summary>
    public const string FinishLoad = "Finish load";

    private const double WaitBeforeLoad = 0.5;
    private const double WaitAfterLoad = 1.0;

    /// <summary>Why the last scene asked for did not load, or null; start-up gives up with it.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// Shows the loading screen, waits 0.5 s, loads <paramref name="sceneName"/>, waits 1 s more, then calls back
    /// with "Finish load". The first step (the switch to the loading screen) runs before this returns. A scene
    /// that fails to load ends the routine there with its error; the callback never runs.
    /// </summary>
    public void OnLoadScene(string sceneName, Action<object>? callback)
    {
        StopAllRoutines();
        var data = new LoadSceneData { sceneName = sceneName, callback = callback };
        StartRoutine(LoadByName(data));
    }

    /// <summary>Waits 0.5 s, then loads the scene at a build index; no loading screen, no callback.</summary>
    public void OnLoadScene(int index)
    {
        StopAllRoutines();
        StartRoutine(LoadByIndex(index));
    }

    private IEnumerator<Wait> LoadByName(LoadSceneData data)
    {
        ViewManager.Instance.SwitchView(ViewIndex.LoadingView, null, static () => { });
        yield return Wait.Seconds(WaitBeforeLoad);

        var load = World.Scenes.LoadAsync(data.sceneName);
        while (!load.IsDone)
        {
            yield return Wait.Frame;
        }

        if (load.Error != null)
        {
            // The engine has already reported why; say what it stopped.
            Problem = World.Describe(load.Error);
            World.Log.Error($"the scene \"{data.sceneName}\" did not load, so the game cannot go on from the loading screen");
            yield break;
        }

        yield return Wait.Seconds(WaitAfterLoad);
        data.callback?.Invoke(FinishLoad);
    }

    private IEnumerator<Wait> LoadByIndex(int index)
    {
        yield return Wait.Seconds(WaitBeforeLoad);
        var load = World.Scenes.LoadAsync(index);
        while (!load.IsDone)
        {
            yield return Wait.Frame;
        }
    }
}
