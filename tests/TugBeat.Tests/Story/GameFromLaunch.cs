using TugBeat.Engine;

namespace TugBeat.Tests.Story;

/// <summary>
/// The whole game started headless as a player starts it (start-up scene, tables, profile, screens, dialogs, the
/// real stage), on a 60 fps virtual clock. Ads fail to load unless asked for, so no house ad covers the dialogs.
/// </summary>
public sealed class GameFromLaunch : IDisposable
{
    public const string Dialogs = "DialogCanvas/DialogManager/";

    public GameFromLaunch(int seed = 1, string ads = "fail", double frameStep = 1.0 / 60)
    {
        Host = new HeadlessHost(seed: seed, frameStep: frameStep);
        OfflineAdNetwork.For(World).Settings = AdNetworkSettings.ForMode(ads);
        World.Scenes.LoadAsync("Boot");
        Host.RunUntil(() => World.Scenes.FindFirstActive<BootLoaderManager>() is { IsReady: true } || World.Errors.Count > 0, 10, "the home screen");
        Assert.True(World.Errors.Count == 0, string.Join("\n", World.Errors));
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GameplayView View => (GameplayView)ViewManager.Instance.dicView[ViewIndex.GameplayView];

    public GameManager Stage => GameManager.instance!;

    public GameOverDialog Over => (GameOverDialog)DialogManager.Instance.FindDialog(DialogIndex.GameOverDialog);

    public ChallengeDialog Picker => (ChallengeDialog)DialogManager.Instance.FindDialog(DialogIndex.ChallengeDialog);

    public static ConfigChallenge Challenges => ConfigManager.configChallenge!;

    public static ConfigBoss Bosses => ConfigManager.configBoss!;

    /// <summary>Saves story level <paramref name="level"/> in the profile, through the profile's own operations.</summary>
    public static void SaveLevel(int level)
    {
        var data = DataAPIManager.Instance;
        data.ResetLevel();
        data.SetLevel(level - 1);
    }

    public static void SaveLevelChallenge(int level)
    {
        var data = DataAPIManager.Instance;
        data.ResetLevelChallenge();
        data.SetLevelChallenge(level - 1);
    }

    public void StartStory() => ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam { isSingleMode = true });

    public void StartChallenge(int week, int level = 0, int stage = 0) =>
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam { isChallengeMode = true, week = week, level = level, stage = stage });

    /// <summary>
    /// Stops the battle's own countdown and generator and makes it "playing", so a test drives a generator by hand,
    /// step by step, with no clock in between.
    /// </summary>
    public void HoldBattle()
    {
        View.StopAllRoutines();
        View.isPlaying = true;
    }

    /// <summary>A note of lane <paramref name="lane"/> standing at local Y <paramref name="y"/> now, rising over <paramref name="life"/> s (so slowly a test can look at it).</summary>
    public DirectionItem ArrowAt(SceneObject lane, float y, bool story = true, float life = 100, bool nextFrame = false)
    {
        // A key pressed now is read in the next frame: an arrow meant to stand at y then is placed for that moment.
        double? at = nextFrame ? View.SongTime + (1.0 / 60) : null;
        var storyLane = View.lsTransSpawns.IndexOf(lane);
        if (storyLane >= 0)
        {
            return View.PlaceNote(ArrowLane.Story, storyLane, y, life, at);
        }

        var pvp = View.lsTransPVPSpawns.IndexOf(lane);
        return View.PlaceNote(pvp >= 4 ? ArrowLane.Main : ArrowLane.Boss, pvp % 4, y, life, at);
    }

    /// <summary>Number of arrows now in the given lanes (those being removed not counted).</summary>
    public static int ArrowsIn(IEnumerable<SceneObject> lanes)
    {
        var n = 0;
        foreach (var lane in lanes)
        {
            for (var i = 0; i < lane.ChildCount; i++)
            {
                if (!lane.GetChild(i).IsDestroyPending)
                {
                    n++;
                }
            }
        }

        return n;
    }

    public int Playing(string clip) => World.SoundEffects.Playbacks.Count(p => p.Clip.Path == clip);

    public void Dispose() => Host.Dispose();
}
