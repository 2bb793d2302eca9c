using System.Globalization;
using TugBeat.Battle;
using TugBeat.Config;
using TugBeat.Core;
using TugBeat.Data;
using TugBeat.Engine;

namespace TugBeat.Autoplay;

/// <summary>
/// --replay FILE: the kept battle rebuilt as it was (same draws, same settings, its song checked by content) and its
/// presses played back through the keys. Headless it prints the battle's report line; a rebuilt battle whose arrows
/// are not the kept ones is refused with one line instead, never reported as if it were the same.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Why <paramref name="replay"/> cannot be rebuilt with <paramref name="song"/> (the --song given, if any); null when it can.</summary>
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

    /// <summary>What --ghost takes for the player's own best kept run of the song at the difficulty asked.</summary>
    public const string Best = "best";

    /// <summary>The best kept solo run of <paramref name="song"/> at <paramref name="difficulty"/> in the data folder; a <see cref="ReplayException"/> when there is none.</summary>
    public static Replay BestRun(string dataFolder, SongBattle? song, int difficulty)
    {
        var key = new Replay { Mode = "song", SongHash = song?.Hash, Level = difficulty, Players = 1 }.BattleKey;
        return ReplayStore.InDataFolder(dataFolder).BestOf(key)?.Replay
            ?? throw new ReplayException($"there is no kept solo run of \"{song?.FileName}\" at difficulty {difficulty} to race yet");
    }

    /// <summary>Why <paramref name="replay"/> cannot be raced on <paramref name="song"/> at <paramref name="difficulty"/> (when one is asked); null when it can.</summary>
    public static string? GhostProblem(Replay replay, SongBattle? song, int? difficulty)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Mode != "song" || replay.Players != 1)
        {
            return $"a ghost is a solo song battle's run, and this is of a {(replay.Mode == "song" ? "two-player song" : replay.Mode)} battle";
        }

        if (difficulty is { } d && d != replay.Level)
        {
            return $"it was played at difficulty {replay.Level}, not {d}: drop --difficulty to race it at its own";
        }

        return Problem(replay, song);
    }

    private static bool Near(double a, double b) => Math.Abs(a - b) <= 1e-6 * Math.Max(1, Math.Abs(b));

    /// <summary>Starts the rebuilt battle in the runner's world (tables first for a story or challenge) and stops the run after it.</summary>
    public static void Attach(GameRunner runner, Replay replay, TextWriter? output = null)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(replay);
        var world = runner.World;
        output ??= Console.Out;
        var param = ReplayBattle.ParamOf(replay, runner.Song);
        var finished = 0;

        void Launch()
        {
            BattleLauncher launcher;
            try
            {
                launcher = BattleLauncher.Launch(world, param);
            }
            catch (Exception ex) when (ex is InvalidOperationException or AssetException)
            {
                world.QuitWithError(ex.Message);
                return;
            }

            launcher.View!.ReplayRefused += world.QuitWithError;
            launcher.View.BattleEnded += summary =>
            {
                finished++;
                if (summary.Chart != replay.Chart)
                {
                    world.QuitWithError($"the replay cannot be rebuilt the same way: its arrows differ (chart {replay.Chart} when played, {summary.Chart} now), so its presses would not judge the same");
                    return;
                }

                output.WriteLine(BattleReport.ToJson(summary, summary.StoryLevel));
                output.Flush();
            };
        }

        if (replay.Mode is "story" or "challenge")
        {
            // Their rules come from the boss and challenge tables, which the menus' start-up would have loaded.
            ConfigManager.Instance.InitConfig(Launch);
        }
        else
        {
            Launch();
        }

        // Headless the run ends with the battle; in a window it stays, and Enter plays it again.
        runner.StopWhen = () => (runner.Options.Headless || runner.Options.Battles != null) && finished >= (runner.Options.Battles ?? 1);
    }
}
