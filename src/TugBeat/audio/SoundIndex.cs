namespace TugBeat.Audio;

/// <summary>The game's sound effects, in the order of the sound manager's clip list. The first four follow the lanes' direction order.</summary>
public enum SoundIndex
{
    Down = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    TapToBegin = 4,
    One = 5,
    Two = 6,
    Three = 7,
    Go = 8,

    /// <summary>Never played by index: the intro music has a player of its own.</summary>
    Intro = 9,

    /// <summary>Loops while a battle's closing dialog is up.</summary>
    GameOver = 10,
}
