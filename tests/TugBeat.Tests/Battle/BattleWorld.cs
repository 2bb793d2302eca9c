using TugBeat.Engine;

namespace TugBeat.Tests.Battle;

/// <summary>
/// A headless world launched straight into a two-player battle: managers, screens, dialogs, sound manager and the
/// stage scene, as the game's own launcher builds them. Steps run on a 60 fps virtual clock.
/// </summary>
public sealed class BattleWorld : IDisposable
{
    public BattleWorld(int firstSkin = 1, int secondSkin = 2, int seed = 1, string? assetRoot = null)
    {
        Host = new HeadlessHost(assetRoot, seed: seed);
        Launcher = BattleLauncher.Launch(World, new GameplayViewParam { indexFirstSkin = firstSkin, indexSecondSkin = secondSkin });
        Host.RunUntil(() => Launcher.IsReady || World.Errors.Count > 0, 5, "the stage to load and the battle to start");
        Assert.True(Launcher.IsReady, string.Join("\n", World.Errors));
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public BattleLauncher Launcher { get; }

    public GameplayView View => Launcher.View!;

    public GameManager Stage => GameManager.instance!;

    /// <summary>Arrows now in lane <paramref name="lane"/> of the two-sided layout, first child first.</summary>
    public List<DirectionItem> Arrows(int lane)
    {
        var list = new List<DirectionItem>();
        var parent = View.lsTransPVPSpawns[lane];
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GetComponent<DirectionItem>() is { } d && !d.SceneObject.IsDestroyPending)
            {
                list.Add(d);
            }
        }

        return list;
    }

    /// <summary>Steps until play has begun (the countdown is over).</summary>
    public void RunCountdown() => Host.RunUntil(() => View.isPlaying, 10, "the countdown to end");

    public void Dispose() => Host.Dispose();
}
