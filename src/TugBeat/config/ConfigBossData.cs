namespace TugBeat.Config;

/// <summary>One story level. Field order is the CSV column order.</summary>
public class ConfigBossData
{
    /// <summary>The story level this row configures; the table's key.</summary>
    public int id;

    /// <summary>Designer's note of the level; the game does not read it.</summary>
    public int level;

    /// <summary>Designer's note; the game does not read it.</summary>
    public float minTimer;

    /// <summary>Seconds an arrow takes to rise to its end height, which is also its life. Smaller is faster.</summary>
    public float maxTimer;

    /// <summary>Seconds of the pause after a group of arrows when the battle starts.</summary>
    public float timerSpawn;

    /// <summary>Seconds the pause shrinks by after every one to three groups; it never drops below 0.2 s.</summary>
    public float deltaTimerSpawn;
}
