namespace TugBeat.Data;

/// <summary>The saved profile document: the root of the local path database.</summary>
public class PlayerData : DataObject
{
    public PlayerInfo playerInfo = new();
}
