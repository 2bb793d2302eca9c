namespace TugBeat.Core;

/// <summary>What the command line asked for; one record so the runner and tests share it.</summary>
public sealed record LaunchOptions
{
    /// <summary>Playable skins of the shipped stage, numbered from 0; the stage checks a battle's skins again when it starts.</summary>
    public const int SkinCount = 6;

    public bool Headless { get; init; }

    /// <summary>The headless virtual clock's frames per second (--fps): each frame advances both clocks by its inverse.</summary>
    public int Fps { get; init; } = DefaultFps;

    /// <summary>The frame rate a headless run steps at unless told otherwise.</summary>
    public const int DefaultFps = 60;

    public bool Fullscreen { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>True when --window set the size for this run (else the remembered size opens).</summary>
    public bool WindowGiven { get; init; }

    public bool Mute { get; init; }

    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    public bool Verbose { get; init; }

    /// <summary>Stop after this many frames (a normal quit).</summary>
    public long? Frames { get; init; }

    /// <summary>Stop after this many seconds of game time (a normal quit).</summary>
    public double? Seconds { get; init; }

    public string? AssetRoot { get; init; }

    /// <summary>Headless only: the WAV file that receives everything the mixer plays.</summary>
    public string? RecordAudio { get; init; }

    /// <summary>Window only: the PNG saved at <see cref="ScreenshotAt"/> seconds of game time, after which the game quits.</summary>
    public string? Screenshot { get; init; }

    public double ScreenshotAt { get; init; }

    /// <summary>Print frame-time figures at exit (window runs).</summary>
    public bool Stats { get; init; }

    /// <summary>No vsync and no frame cap.</summary>
    public bool Uncapped { get; init; }

    /// <summary>The scene to start in instead of the first of the build list.</summary>
    public string? Scene { get; init; }

    /// <summary>How the offline ad network behaves: "normal", "fail" or "instant".</summary>
    public string Ads { get; init; } = "normal";

    /// <summary>The mode a bot drives the menus into from launch (story, challenge, pvp); null for a player.</summary>
    public string? Autoplay { get; init; }

    /// <summary>Print the time to the home screen's first frame.</summary>
    public bool StartupReport { get; init; }

    /// <summary>Go straight into a battle of this mode (pvp; solo or pvp with <see cref="Song"/>) instead of the start-up scene.</summary>
    public string? Battle { get; init; }

    /// <summary>With <see cref="Battle"/> pvp: the first player's skin (left lanes).</summary>
    public int FirstSkin { get; init; } = 1;

    /// <summary>With <see cref="Battle"/> pvp: the second player's skin (right lanes).</summary>
    public int SecondSkin { get; init; } = 2;

    /// <summary>The battle bot's chance of pressing for an arrow, 0 to 1.</summary>
    public double Skill { get; init; } = 1;

    /// <summary>Quit after this many finished battles (a normal quit).</summary>
    public int? Battles { get; init; }

    /// <summary>With --autoplay challenge: the week the bot picks, counted from 1.</summary>
    public int Week { get; init; } = 1;

    /// <summary>With --autoplay challenge: the difficulty the bot picks, 0 easy, 1 normal, 2 hard.</summary>
    public int Difficulty { get; init; }

    /// <summary>Keys to press from a script (--input), absolute path.</summary>
    public string? InputFile { get; init; }

    /// <summary>Where this run's key presses are written (--record-input), absolute path.</summary>
    public string? RecordInput { get; init; }

    /// <summary>Print the JSON line of every finished battle, with or without a bot.</summary>
    public bool Report { get; init; }

    /// <summary>Where every arrow of the run is written, one JSON line each (--chart-out), absolute path.</summary>
    public string? ChartOut { get; init; }

    /// <summary>A song file from the player's disk to battle on (--song), absolute path.</summary>
    public string? Song { get; init; }

    /// <summary>A kept song battle to race as the opponent (--ghost), absolute path.</summary>
    public string? Ghost { get; init; }

    /// <summary>With --song and --battle pvp: the first player's (left lanes') difficulty, in place of <see cref="Difficulty"/>.</summary>
    public int? DifficultyLeft { get; init; }

    /// <summary>The second player's (right lanes'), in place of <see cref="Difficulty"/>.</summary>
    public int? DifficultyRight { get; init; }

    /// <summary>
    /// A two-player song battle's difficulties as the battle takes them: the second player's, and the first player's
    /// when it differs (null when both play the same).
    /// </summary>
    public (int Level, int? LevelFirst) SongLevels
    {
        get
        {
            var second = DifficultyRight ?? Difficulty;
            var first = DifficultyLeft ?? Difficulty;
            return (second, first != second ? first : null);
        }
    }

    /// <summary>True when --difficulty was given (a race is at its ghost's difficulty unless it says another).</summary>
    public bool DifficultyGiven { get; init; }

    /// <summary>A kept battle to play again (--replay), absolute path.</summary>
    public string? Replay { get; init; }

    /// <summary>The backend's decoder for OGG and MP3 songs, the one that plays them; null where there is none.</summary>
    public TugBeat.Analysis.AudioFile.CompressedDecoder? SongDecoder { get; init; }

    /// <summary>--rate and --practice: the battle is a practice run of this plan; null for a plain battle.</summary>
    public TugBeat.Battle.PracticePlan? Practice { get; init; }

    /// <summary>The game time at which the frame loop faults on purpose (<see cref="DeveloperFault"/>); null for every real run.</summary>
    public double? FaultAt { get; init; }
}
