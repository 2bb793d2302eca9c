using System.Text.Json;
using TugBeat.Engine;

namespace TugBeat.Data;

/// <summary>
/// The profile's operations, each one read or write at a fixed path of the local database: the middle of the
/// profile's three layers, between <see cref="DataAPIManager"/> (what the screens call) and <see cref="DatabaseLocal"/>.
/// </summary>
public class DataController : Component
{
    /// <summary>The scene's database; set in the scene.</summary>
    public DatabaseLocal databaseLocal = null!;

    /// <summary>
    /// Creates the default profile when none is stored, and keeps a stored one. A stored text that does not parse,
    /// or parses but lacks what the game reads (no profile record, a level that is not a number), is kept aside
    /// (under "Data.corrupt" and as a file beside the preferences) and replaced by a fresh profile that takes over
    /// whatever fields were readable, so the game starts rather than failing on every profile read. When the
    /// folder refuses the copy, the game still goes on with the fresh profile.
    /// </summary>
    public void InitData()
    {
        var text = World.Preferences.GetString(DatabaseLocal.DATA_KEY);
        var check = text.Length == 0 ? null : ProfileCheck.Of(text);
        if (check?.Problem is { } problem)
        {
            RepairStored(problem, check);
            return;
        }

        object? doc;
        try
        {
            doc = Database.ReadData(PathData.root_db);
        }
        catch (JsonException ex)
        {
            RepairStored($"does not parse as a profile ({ex.Message})", check!);
            return;
        }

        if (doc == null)
        {
            Database.InsertData<PlayerData>(PathData.root_db, new PlayerData(), null);
        }
    }

    private void RepairStored(string problem, ProfileCheck check)
    {
        string kept;
        try
        {
            kept = $"kept as \"{DatabaseLocal.CORRUPT_KEY}\" and in {Database.SetAsideStoredData()}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            kept = $"kept as \"{DatabaseLocal.CORRUPT_KEY}\", but it could not be written to a file ({ex.Message})";
        }

        var carried = check.Carried.Count == 0 ? "" : $" keeping its {string.Join(" and ", check.Carried)}";
        World.Log.Warning($"the saved profile {problem}; it was {kept}, and a new profile was started{carried}");
        Database.InsertData<PlayerData>(PathData.root_db, new PlayerData { playerInfo = check.Salvage }, null);
    }

    /// <summary>The profile record inside the freshly read document.</summary>
    public PlayerInfo GetPlayerInfo() => (PlayerInfo)Database.ReadData(PathData.playerInfo)!;

    public string GetName() => (string)Database.ReadData(PathData.name)!;

    public void SetName(string newName) => Database.UpdateData<string>(PathData.name, newName, null, false);

    public int GetLevel() => (int)Database.ReadData(PathData.level)!;

    /// <summary>Sets the story level (not adds).</summary>
    public void SetLevel(int level) => Database.UpdateData<int>(PathData.level, level, null, false);

    public void ResetLevel() => SetLevel(1);

    public int GetLevelChallenge() => (int)Database.ReadData(PathData.levelChallenge)!;

    /// <summary>Sets the challenge level (not adds).</summary>
    public void SetLevelChallenge(int level) => Database.UpdateData<int>(PathData.levelChallenge, level, null, false);

    public void ResetLevelChallenge() => SetLevelChallenge(1);

    private DatabaseLocal Database =>
        databaseLocal ?? throw new InvalidOperationException($"{SceneObject.Name}: the DataController has no databaseLocal; set it in the scene");
}
