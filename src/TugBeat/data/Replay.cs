namespace TugBeat.Data;

/// <summary>One press a battle judged: its song time in ms, the lane, and whether it was a two-sided lane (0 to 3 left, 4 to 7 right).</summary>
public readonly record struct ReplayPress(double Ms, int Lane, bool TwoSided);

/// <summary>
/// A kept battle: everything that rebuilds it the same way (its mode and place, the random stream where its set-up
/// found it, the settings that change its arrows or judging, a song's content hash and beats as played) and every
/// press it judged, with the line it reported. It names no folder of the player's computer: a song goes by its file
/// name and its hash.
/// </summary>
public sealed record Replay
{
    /// <summary>"story", "challenge", "pvp" or "song".</summary>
    public required string Mode { get; init; }

    /// <summary>The version of the game that played it, for the list; the rules are compared by <see cref="Rules"/>.</summary>
    public string Game { get; init; } = "";

    /// <summary>The judging rules it was played by; a battle of other rules is refused, never judged by these.</summary>
    public int Rules { get; init; } = ReplayFile.RulesVersion;

    /// <summary>The story level; a challenge's or song's difficulty (0 easy, 1 normal, 2 hard).</summary>
    public int Level { get; init; }

    /// <summary>Two players on a song at two difficulties: the first player's (<see cref="Level"/> is the second's); null when both played one.</summary>
    public int? LevelFirst { get; init; }

    public int Week { get; init; }

    public int Stage { get; init; }

    /// <summary>Two-player and song battles: the two skins; a song: 1 alone, 2 for two players.</summary>
    public int FirstSkin { get; init; }

    public int SecondSkin { get; init; }

    public int Players { get; init; } = 1;

    /// <summary>A song battle's file name (no folder), content hash, and the tempo and offset its arrows were held to.</summary>
    public string? Song { get; init; }

    public string? SongHash { get; init; }

    public double Bpm { get; init; }

    public double OffsetMs { get; init; }

    public double Rate { get; init; } = 1;

    /// <summary>The world's random stream as the battle's set-up found it.</summary>
    public int Seed { get; init; }

    public long Draws { get; init; }

    /// <summary>The settings that change the arrows or their judging: the audio offset, and arrows held to the beat.</summary>
    public int AudioOffsetMs { get; init; }

    public bool ArrowsOnBeat { get; init; }

    public IReadOnlyList<ReplayPress> Presses { get; init; } = [];

    /// <summary>Song ms of each of the player's hits (a press hitting two arrows twice): what a ghost of it plays.</summary>
    public IReadOnlyList<double> Hits { get; init; } = [];

    /// <summary>The hits of the ghost this battle raced, in song ms; empty for a battle with none.</summary>
    public IReadOnlyList<double> Ghost { get; init; } = [];

    /// <summary>The battle's report line, and the hash of its arrows: a rebuilt battle with other arrows is refused.</summary>
    public string Report { get; init; } = "";

    public string Chart { get; init; } = "";

    /// <summary>The player's accuracy (0 to 1) and the tug-of-war at the end, for the list and for keeping bests.</summary>
    public double Accuracy { get; init; }

    public int Score { get; init; }

    /// <summary>Song seconds the battle lasted.</summary>
    public double Seconds { get; init; }

    /// <summary>When it was played, UTC.</summary>
    public DateTime Played { get; init; }

    /// <summary>The battle it is of, whatever the run: a best is kept per battle.</summary>
    public string BattleKey => Mode switch
    {
        "story" => $"story/{Level}",
        "challenge" => $"challenge/{Week}/{Stage}/{Level}",
        "song" => LevelFirst is { } first ? $"song/{SongHash}/{Level}/{Players}/{first}" : $"song/{SongHash}/{Level}/{Players}",
        _ => "pvp",
    };
}
