using TugBeat.Battle;
using TugBeat.Config;
using TugBeat.Core;
using TugBeat.Engine;

namespace TugBeat.Autoplay;

/// <summary>
/// The command line's battle options: --battle pvp goes straight into a two-player battle, --autoplay pvp lets the
/// bot play both sides (with --skill) and prints one JSON line per finished battle, --battles K quits after K
/// (headless and without a bot, each rematch then starts by itself).
/// </summary>
public static class BattleCommand
{
    /// <summary>Seconds between a battle's end and the next one when the bot plays: long enough to see the result.</summary>
    public const float BotRematchSeconds = 1.5f;

    public static void Attach(GameRunner runner, TextWriter? output = null)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var options = runner.Options;
        var world = runner.World;
        output ??= Console.Out;

        var holder = new SceneObject(nameof(BattleWatch));
        (world.Scenes.Active ?? world.Scenes.CreateEmpty("Launch")).Add(holder);
        world.Scenes.KeepAcrossLoads(holder);
        var watch = holder.AddComponent<BattleWatch>();
        watch.output = options.Autoplay != null || options.Report ? output : null;
        if (options.ChartOut != null)
        {
            try
            {
                watch.chartOutput = new StreamWriter(options.ChartOut, append: false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Fail(runner, $"cannot write the chart to \"{options.ChartOut}\": {ex.Message}");
                return;
            }

            world.OnQuit(watch.chartOutput.Dispose);
        }

        if (options.Battle == "challenge" && runner.Ghost is { } stage)
        {
            // A race of a kept challenge run is its own stage, whose rules come from the challenge table.
            ConfigManager.Instance.InitConfig(() => Start(runner, watch, holder, ReplayBattle.Race(stage, null)));
        }
        else if (options.Battle != null)
        {
            var param = new GameplayViewParam
            {
                indexFirstSkin = options.FirstSkin,
                indexSecondSkin = options.SecondSkin,
                song = runner.Song,
                isSingleMode = runner.Song != null && options.Battle == "solo",
                level = runner.Song != null ? options.SongLevels.Level : 0,
                levelFirst = runner.Song != null ? options.SongLevels.LevelFirst : null,
                practice = options.Practice,
            };
            if (runner.Ghost is { } ghost)
            {
                // The race is the ghost's own battle: its arrows, at its difficulty.
                param.level = ghost.Level;
                param.replay = ReplayBattle.Race(ghost, runner.Song).replay;
            }

            Start(runner, watch, holder, param);
        }

        runner.StopWhen = () => options.Battles is { } k && watch.Finished >= k;
    }

    /// <summary>Starts the battle of <paramref name="param"/>, with the bot when one plays it, and reports it through <paramref name="watch"/>.</summary>
    private static void Start(GameRunner runner, BattleWatch watch, SceneObject holder, GameplayViewParam param)
    {
        var options = runner.Options;
        var world = runner.World;
        BattleLauncher launcher;
        try
        {
            launcher = BattleLauncher.Launch(world, param);
        }
        catch (Exception ex) when (ex is InvalidOperationException or AssetException)
        {
            Fail(runner, ex.Message);
            return;
        }

        watch.Watch(launcher.View!);

        // A ghost whose battle comes out otherwise ends the run with its reason.
        launcher.View!.ReplayRefused += world.QuitWithError;
        if (options.Autoplay != null)
        {
            launcher.autoRematchSeconds = BotRematchSeconds;
            LaneBot bot = param.Mode != BattleMode.TwoPlayer ? holder.AddComponent<PlayerBot>() : holder.AddComponent<BattleBot>();
            bot.view = launcher.View;
            bot.skill = (float)options.Skill;

            // The bot draws from its own seed, so a skill below 1 leaves the battle's own draws as they were.
            bot.Seed((options.Seed ?? 1) ^ 0x5EED);
        }
        else if (options.Headless && options.Battles is > 1)
        {
            // Nobody is there to press rematch, so the next battle starts by itself and the run can end.
            launcher.autoRematchSeconds = BotRematchSeconds;
        }
    }

    private static void Fail(GameRunner runner, string message) => runner.World.QuitWithError(message);
}
