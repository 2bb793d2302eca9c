using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.Tests.Battle;

/// <summary>
/// A headless world launched straight into a two-player battle: managers, screens, dialogs, sound manager and the
/// stage scene, as the game's own launcher builds them. Steps run on a 60 fps virtual clock; every sound effect
/// started is logged with the game time of its frame.
/// </summary>
public sealed class BattleWorld : IDisposable
{
    private readonly HashSet<Playback> seen = [];

    public BattleWorld(int firstSkin = 1, int secondSkin = 2, int seed = 1, double frameStep = 1.0 / 60)
    {
        Host = new HeadlessHost(seed: seed, frameStep: frameStep);
        Host.Platform.AfterFrame = LogSounds;
        Launcher = BattleLauncher.Launch(World, new GameplayViewParam { indexFirstSkin = firstSkin, indexSecondSkin = secondSkin });
        Host.RunUntil(() => Launcher.IsReady || World.Errors.Count > 0, 5, "the stage to load and the battle to start");
        Assert.True(Launcher.IsReady, string.Join("\n", World.Errors));
        StartTime = World.Time.GameTime;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public BattleLauncher Launcher { get; }

    public GameplayView View => Launcher.View!;

    public GameManager Stage => GameManager.instance!;

    /// <summary>Game time of the frame in which the current battle was set up.</summary>
    public double StartTime { get; private set; }

    /// <summary>Sound effects started so far: clip path and the game time of the frame that started them.</summary>
    public List<(string Clip, double Time)> Sounds { get; } = [];

    public int SoundCount(string clip) => Sounds.Count(s => s.Clip == clip);

    /// <summary>Starts a new battle at once, with tracks replaced as given (null keeps the stage's own).</summary>
    public void Restart(AudioClip? track = null, bool emptyTrack = false)
    {
        if (track != null || emptyTrack)
        {
            for (var i = 0; i < Stage.lsBGM.Count; i++)
            {
                Stage.lsBGM[i] = emptyTrack ? null : track;
            }
        }

        Launcher.Rematch();
        StartTime = World.Time.GameTime;
    }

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

    public int ArrowCount() => Enumerable.Range(0, 8).Sum(l => Arrows(l).Count);

    /// <summary>
    /// A note of the battle standing at local height <paramref name="y"/> in a lane now, rising at
    /// <paramref name="speed"/> units a second (slow enough that it does not leave while a test looks at it).
    /// </summary>
    public DirectionItem PlaceArrow(int lane, float y, bool pvpLayout = true, float speed = 100)
    {
        var kind = !pvpLayout ? ArrowLane.Story : lane >= 4 ? ArrowLane.Main : ArrowLane.Boss;
        return View.PlaceNote(kind, lane % 4, y, RiseAt(speed));
    }

    /// <summary>The rise time at which an arrow moves <paramref name="speed"/> units a second.</summary>
    public static float RiseAt(float speed) => (DirectionItem.TopY + GameplayView.H + 1000) / speed;

    /// <summary>Steps until play has begun (the countdown is over).</summary>
    public void RunCountdown() => Host.RunUntil(() => View.isPlaying, 10, "the countdown to end");

    /// <summary>A silent mono clip of <paramref name="seconds"/>, to make a battle as long as a test wants.</summary>
    public static AudioClip Silence(double seconds) => AudioClip.FromPcm("Test/Silence", new float[(int)(seconds * 22050)], 22050, 1);

    private void LogSounds(World world)
    {
        foreach (var p in world.SoundEffects.Playbacks)
        {
            if (seen.Add(p))
            {
                Sounds.Add((p.Clip.Path, world.Time.GameTime));
            }
        }
    }

    public void Dispose() => Host.Dispose();
}
