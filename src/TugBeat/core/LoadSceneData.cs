namespace TugBeat.Core;

/// <summary>One request to the scene loader: which scene, and what to call once it has loaded.</summary>
public sealed class LoadSceneData
{
    public string sceneName = "";

    /// <summary>Called with "Finish load" a second after the scene is in; may be absent.</summary>
    public Action<object>? callback;
}
