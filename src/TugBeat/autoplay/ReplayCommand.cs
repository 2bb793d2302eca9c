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
    /// <summary>What --ghost takes for the player's own best kept run of the song at the difficulty asked.</summary>
    public const string Best = "best";

    /// <summary>The best kept solo run of <paramref name="song"/> at <paramref name="difficulty"/> in the data folder; a <see cref="ReplayException"/> when there is none.</summary>
    public static Replay BestRun(string dataFolder, SongBattle? song, int difficulty) =>
        ReplayBattle.BestRun(dataFolder, ReplayBattle.SoloSongKey(song?.Hash, difficulty))
            ?? throw new ReplayException($"there is no kept solo run of \"{song?.FileName}\" at difficulty {difficulty} to race yet");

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
