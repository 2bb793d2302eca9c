namespace TugBeat.Data;

/// <summary>The player's progress: name, story level to play next, and the latest challenge week reached.</summary>
public class PlayerInfo
{
    public string name = "Player";

    /// <summary>The story level to play next; the key into the boss table.</summary>
    public int level = 1;

    /// <summary>The latest challenge week reached, from 1 to at most 6.</summary>
    public int levelChallenge = 1;
}
