namespace TugBeat.Data;

/// <summary>The profile's paths in the local path database.</summary>
public static class PathData
{
    public const string root_db = "playerData";
    public const string playerInfo = "playerData/playerInfo";
    public const string name = "playerData/playerInfo/name";
    public const string level = "playerData/playerInfo/level";
    public const string levelChallenge = "playerData/playerInfo/levelChallenge";
}
