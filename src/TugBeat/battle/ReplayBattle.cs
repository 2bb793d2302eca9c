using System.Globalization;
using TugBeat.Data;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// The battle a kept replay rebuilds, to watch it or to race it, and why one cannot be: the checks the command line
/// and the menus make before a kept battle is played again.
/// </summary>
public static class ReplayBattle
{
    /// <summary>The battle parameter that rebuilds <paramref name="replay"/> on <paramref name="song"/> (a song's), watched (<paramref name="watching"/>) or raced.</summary>
    public static GameplayViewParam ParamOf(Replay replay, SongBattle? song, bool watching = true)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return new GameplayViewParam
        {
            isSingleMode = replay.Mode == "story" || (replay.Mode == "song" && replay.Players == 1),
            isChallengeMode = replay.Mode == "challenge",
            level = replay.Mode == "story" ? 0 : replay.Level,
            levelFirst = replay.Mode == "song" && replay.Players == 2 ? replay.LevelFirst : null,
            week = replay.Mode == "challenge" ? replay.Week : 1,
            stage = replay.Stage,
            indexFirstSkin = replay.FirstSkin,
            indexSecondSkin = replay.SecondSkin,
            song = replay.Mode == "song" ? song : null,
            replay = new ReplaySetup(new RandomMark(replay.Seed, replay.Draws), watching ? replay.AudioOffsetMs : null, replay.ArrowsOnBeat, replay.Level, watching)
            {
                // Watched, a race plays its ghost again; raced, the kept run is the ghost.
                Ghost = (watching ? replay.Ghost : replay.Hits).Select(ms => ms / 1000).ToArray(),
                GhostPresses = watching ? [] : replay.Presses,
                Presses = watching ? replay.Presses : [],
                Chart = replay.Chart,
                Seconds = replay.Seconds,
                PausedSeconds = PausedOf(replay.Report),
            },
        };
    }

    /// <summary>
    /// The race against <paramref name="ghost"/>, a kept solo song run (on <paramref name="song"/>) or challenge stage:
    /// the ghost's own battle (its draws, its difficulty, its stage), with its hits pulling for the other side. Check it
    /// first with <see cref="GhostProblem"/>.
    /// </summary>
    public static GameplayViewParam Race(Replay ghost, SongBattle? song) => ParamOf(ghost, song, watching: false);

    /// <summary>Why <paramref name="replay"/> cannot be rebuilt with <paramref name="song"/> (the song given, if any); null when it can.</summary>
    public static string? Problem(Replay replay, SongBattle? song)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Mode != "song")
        {
            return song != null ? $"the replay is of a {replay.Mode} battle, not of a song: drop --song" : null;
        }

        if (song == null)
        {
            return $"the replay is of the song \"{replay.Song}\"; add --song FILE with that song";
        }

        if (song.Hash != replay.SongHash)
        {
            return $"the replay is of another song: \"{replay.Song}\" (content {replay.SongHash}), not \"{song.FileName}\" (content {song.Hash})";
        }

        if (!Near(song.Beats.Bpm, replay.Bpm) || !Near(song.Beats.OffsetSeconds * 1000, replay.OffsetMs))
        {
            return string.Create(CultureInfo.InvariantCulture, $"the song's beats differ from the replay's: {song.Beats.Bpm:0.###} BPM at {song.Beats.OffsetSeconds * 1000:0.#} ms now, {replay.Bpm:0.###} BPM at {replay.OffsetMs:0.#} ms when played");
        }

        return null;
    }

    /// <summary>
    /// Why <paramref name="replay"/> cannot be raced: on <paramref name="song"/> at <paramref name="difficulty"/> (when one
    /// is asked) for a song, or as a challenge stage when <paramref name="challenge"/>; null when it can.
    /// </summary>
    public static string? GhostProblem(Replay replay, SongBattle? song, int? difficulty, bool challenge = false)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (challenge)
        {
            return replay.Mode == "challenge" ? null : $"a challenge ghost is a challenge stage's run, and this is of a {KindOf(replay)} battle";
        }

        if (replay.Mode != "song" || replay.Players != 1)
        {
            return $"a ghost is a solo song battle's run, and this is of a {KindOf(replay)} battle";
        }

        if (difficulty is { } d && d != replay.Level)
        {
            return $"it was played at difficulty {replay.Level}, not {d}: drop --difficulty to race it at its own";
        }

        return Problem(replay, song);
    }

    private static string KindOf(Replay replay) => replay.Mode == "song" ? replay.Players == 1 ? "solo song" : "two-player song" : replay.Mode;

    /// <summary>The player's best kept run of the battle <paramref name="battleKey"/> (<see cref="Replay.BattleKey"/>) in <paramref name="dataFolder"/>; null when there is none.</summary>
    public static Replay? BestRun(string dataFolder, string battleKey) => ReplayStore.InDataFolder(dataFolder).BestOf(battleKey)?.Replay;

    /// <summary>The battle key of a challenge stage at a difficulty, as its kept runs have it.</summary>
    public static string ChallengeKey(int week, int stage, int difficulty) =>
        new Replay { Mode = "challenge", Week = week, Stage = stage, Level = difficulty }.BattleKey;

    /// <summary>The battle key of a solo run of a song (by content <paramref name="songHash"/>) at a difficulty.</summary>
    public static string SoloSongKey(string? songHash, int difficulty) =>
        new Replay { Mode = "song", SongHash = songHash, Level = difficulty, Players = 1 }.BattleKey;

    /// <summary>The "paused" seconds of a kept battle's report line; 0 for a line without them.</summary>
    private static double PausedOf(string report)
    {
        try
        {
            using var line = System.Text.Json.JsonDocument.Parse(report);
            return line.RootElement.TryGetProperty("paused", out var paused) && paused.TryGetDouble(out var s) ? s : 0;
        }
        catch (System.Text.Json.JsonException)
        {
            return 0;
        }
    }

    private static bool Near(double a, double b) => Math.Abs(a - b) <= 1e-6 * Math.Max(1, Math.Abs(b));
}
