using TugBeat.Common;

namespace TugBeat.Data;

/// <summary>
/// What the rest of the game calls to read and change the player profile. Level setters add. The profile has three
/// layers, all named Data-something: this front, the <see cref="DataController"/> behind it (one operation per path
/// of <see cref="PathData"/>), and the <see cref="DatabaseLocal"/> that stores the <see cref="PlayerData"/>
/// document (a <see cref="DataObject"/>). Only this front is for the screens.
/// </summary>
public class DataAPIManager : SingletonMono<DataAPIManager>
{
    /// <summary>The highest challenge level a profile can hold.</summary>
    public const int MAX_LEVEL_CHALLENGE = 6;

    /// <summary>The scene's controller; set in the scene.</summary>
    public DataController dataController = null!;

    /// <summary>Loads or creates the profile, then calls <paramref name="callback"/> within the same call.</summary>
    public void InitData(Action? callback)
    {
        Controller.InitData();
        callback?.Invoke();
    }

    public int GetLevel() => Controller.GetLevel();

    /// <summary>Adds <paramref name="valueCoin"/> to the story level, unbounded.</summary>
    public void SetLevel(int valueCoin) => Controller.SetLevel(Controller.GetLevel() + valueCoin);

    public void ResetLevel() => Controller.ResetLevel();

    public int GetLevelChallenge() => Controller.GetLevelChallenge();

    /// <summary>Adds <paramref name="valueAdd"/> to the challenge level, capped at 6.</summary>
    public void SetLevelChallenge(int valueAdd) =>
        Controller.SetLevelChallenge(Math.Min(Controller.GetLevelChallenge() + valueAdd, MAX_LEVEL_CHALLENGE));

    public void ResetLevelChallenge() => Controller.ResetLevelChallenge();

    public string GetName() => Controller.GetName();

    public void SetName(string newName) => Controller.SetName(newName);

    private DataController Controller =>
        dataController ?? throw new InvalidOperationException($"{SceneObject.Name}: the DataAPIManager has no dataController; set it in the scene");
}
