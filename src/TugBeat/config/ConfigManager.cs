using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.Config;

/// <summary>Loads the boss and challenge tables once at start-up and keeps them for the whole run.</summary>
public class ConfigManager : SingletonMono<ConfigManager>
{
    public const string BOSS_PATH = "Configs/ConfigBoss";
    public const string CHALLENGE_PATH = "Configs/ConfigChallenge";

    /// <summary>The boss table of the world running now; null until loaded.</summary>
    public static ConfigBoss? configBoss
    {
        get => Services.FindCurrent<ConfigBoss>();
        set => Keep(value);
    }

    /// <summary>The challenge table of the world running now; null until loaded.</summary>
    public static ConfigChallenge? configChallenge
    {
        get => Services.FindCurrent<ConfigChallenge>();
        set => Keep(value);
    }

    /// <summary>Keeps <paramref name="table"/> as the running world's table of its kind; null forgets the one kept.</summary>
    private static void Keep<T>(T? table)
        where T : class
    {
        if (table == null)
        {
            // With no world running there is no table to forget.
            if (World.Current is { } world && Services.For(world).Find<T>() is { } kept)
            {
                Services.For(world).Unregister(kept);
            }

            return;
        }

        Services.For(World.Current ?? throw new InvalidOperationException($"no world is running to keep the {typeof(T).Name} table in")).Register(table);
    }

    /// <summary>Starts loading both tables and returns at once; <paramref name="callback"/> runs when both are in.</summary>
    public void InitConfig(Action? callback) => StartRoutine(LoopLoadConfig(callback));

    /// <summary>Why a table did not load ("the boss table ... is missing (file)"), or null; start-up gives up with it.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// Waits 0.1 s of game time, loads the boss table, then the challenge table, each asked for once. A table that
    /// is missing, broken, of the wrong kind or empty stays absent and the loader waits frame after
    /// frame, so start-up goes no further; the reason is written to the error log once and kept in <see cref="Problem"/>.
    /// </summary>
    private IEnumerator<Wait> LoopLoadConfig(Action? callback)
    {
        yield return Wait.Seconds(0.1);

        configBoss = LoadTable(BOSS_PATH, "boss") as ConfigBoss;

        while (configBoss == null)
        {
            yield return Wait.Frame;
        }

        configChallenge = LoadTable(CHALLENGE_PATH, "challenge") as ConfigChallenge;
        while (configChallenge == null)
        {
            yield return Wait.Frame;
        }

        callback?.Invoke();
    }

    private ConfigDatabase? LoadTable(string path, string kind)
    {
        var file = World.Assets.FileOf(path, ".json");
        ConfigDatabase? table;
        try
        {
            table = ConfigDatabase.Load(World.Assets, path);
        }
        catch (AssetException ex)
        {
            Report($"the {kind} table cannot be read: {ex.Message} ({file})");
            return null;
        }

        if (table == null)
        {
            Report($"the {kind} table \"{path}\" is missing ({file})");
        }
        else if (table.GetType().Name != System.IO.Path.GetFileName(path))
        {
            Report($"the {kind} table \"{path}\" is not a {System.IO.Path.GetFileName(path)} but a {table.GetType().Name} ({file})");
            return null;
        }

        return table;
    }

    private void Report(string problem)
    {
        Problem = problem;
        World.Log.Error(problem + "; start-up waits for it");
    }
}
