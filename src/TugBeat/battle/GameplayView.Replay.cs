using System.Reflection;
using TugBeat.Data;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Every battle is kept: the random stream as its set-up found it and each press it judged, at its song time, are
/// written at its end into the data folder's replays/ with its report line. A battle rebuilt from a replay
/// (<see cref="ReplaySetup"/>) starts from the same draws and judges by the settings it was played with.
/// </summary>
public sealed partial class GameplayView
{
    private readonly List<ReplayPress> pressesKept = new(512);
    private readonly List<double> hitsKept = new(512);
    private RandomMark setupMark;
    private bool arrowsOnBeatPlayed;
    private bool keepsReplays;
    private bool replayWarned;
    private readonly ReplayFeed feed = new();
    private Action<ReplayPress>? judgeKept;

    /// <summary>Raised for each press a battle judges: two-sided or story lane, the lane, and the song time it was made at.</summary>
    public event Action<bool, int, double>? Pressed;

    /// <summary>Raised with the path of each battle's replay once it is written.</summary>
    public event Action<string>? ReplayKept;

    /// <summary>The replay of the last battle kept; null before any, or when it could not be written.</summary>
    public string? LastReplayPath { get; private set; }

    /// <summary>The set-up's first step: the random stream put back for a rebuilt battle, and noted for this one's replay.</summary>
    private void BeginReplay()
    {
        if (!keepsReplays)
        {
            keepsReplays = true;
            BattleEnded += KeepReplay;
        }

        pressesKept.Clear();
        hitsKept.Clear();
        arrowsOnBeatPlayed = false;
        if (gameplayViewParam?.replay is { } replay)
        {
            World.Random.Restore(replay.Mark);
        }

        setupMark = World.Random.Mark;
        ResetWatch();
    }

    private ReplayGhostStrip? ghostStrip;

    /// <summary>The ghost's lanes of a race; null before the first set-up.</summary>
    public ReplayGhostStrip? GhostStrip => ghostStrip;

    /// <summary>
    /// The set-up's last step: a kept battle whose arrows come out otherwise is refused before it plays, and a race shows
    /// its ghost's lanes.
    /// </summary>
    private void FinishReplaySetUp()
    {
        ghostStrip ??= ReplayGhostStrip.Create(SceneObject);
        ghostStrip.Hide();

        // A battle set up again for a seek was checked when it first was.
        if (!seeking)
        {
            CheckKeptChart();
        }

        if (Refusal == null && gameplayViewParam?.replay is { GhostPresses.Count: > 0 } race)
        {
            ghostStrip.Show(this, race.GhostPresses, race.Ghost);
        }
    }

    /// <summary>A kept battle is being watched: its presses alone are judged, and the keys work the watching.</summary>
    internal bool Watching => gameplayViewParam?.replay is { Watching: true };

    /// <summary>Each frame, before the battle moves on: a watched battle's kept presses made by now, and its silent end at x2.</summary>
    private void StepReplay()
    {
        FeedReplay();
        EndSilentWatch();
    }

    /// <summary>A watched battle's kept presses made by now, each at its own song time.</summary>
    private void FeedReplay()
    {
        if (gameplayViewParam?.replay is { Watching: true } watched)
        {
            feed.Feed(model, watched.Presses, songNow, judgeKept ??= JudgeKept);
        }
    }

    private void JudgeKept(ReplayPress p)
    {
        if (p.TwoSided)
        {
            PressTwoSided(p.Lane, p.Ms / 1000);
        }
        else
        {
            PressStory(p.Lane, p.Ms / 1000);
        }
    }

    /// <summary>
    /// The paused seconds a battle's line reports: a watched one's are the kept battle's (its own pauses, like its seeks,
    /// are the watching's, not the battle's), any other's its own.
    /// </summary>
    private double ReportedPausedSeconds => gameplayViewParam?.replay is { Watching: true } watched ? watched.PausedSeconds : PausedSeconds;

    /// <summary>The level a story battle plays: the replay's, else the profile's.</summary>
    private int SavedStoryLevel => gameplayViewParam?.replay is { } r ? r.StoryLevel : DataAPIManager.Instance.GetLevel();

    /// <summary>The audio offset presses are judged by: the replay's, else the player's.</summary>
    private int AudioOffsetMs => gameplayViewParam?.replay?.AudioOffsetMs ?? Options?.AudioOffsetMs ?? 0;

    /// <summary>Whether the arrows go onto the track's beats: as the replay had it, else as the player chose; noted for the replay.</summary>
    private bool ArrowsOnBeatNow() =>
        arrowsOnBeatPlayed = gameplayViewParam?.replay is { } r ? r.ArrowsOnBeat : Options is { ArrowsOnBeat: true };

    /// <summary>A press judged, with the arrows it hit: the player's side's hits are what a ghost of this battle plays.</summary>
    private void RecordPress(bool twoSided, int lane, double songTime, int hits)
    {
        pressesKept.Add(new ReplayPress(songTime * 1000, lane, twoSided));
        if (!twoSided || lane >= HitJudge.LanesPerSide)
        {
            for (var i = 0; i < hits; i++)
            {
                hitsKept.Add(songTime * 1000);
            }
        }

        Pressed?.Invoke(twoSided, lane, songTime);
    }

    /// <summary>At the arrows' start: a race sets the ghost's hits going in the battle.</summary>
    private void StartGhost()
    {
        if (gameplayViewParam?.replay is { Ghost.Count: > 0 } race)
        {
            model.RaceGhost(race.Ghost);
        }
    }

    /// <summary>The ghost's hits played so far in a race; 0 without one.</summary>
    public int GhostHits => model.GhostHits;

    /// <summary>The replay of the battle that ended with <paramref name="summary"/>, as this screen played it.</summary>
    public Replay ReplayOf(BattleSummary summary)
    {
        var p = summary.Param;
        var song = p.song;
        return new Replay
        {
            Mode = summary.Mode,
            Game = typeof(GameplayView).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "",
            Level = p.isSingleMode && song == null ? summary.StoryLevel : p.level,
            LevelFirst = p.SidesApart ? p.FirstLevel : null,
            Week = p.Mode == BattleMode.Challenge ? p.week : 0,
            Stage = p.Mode == BattleMode.Challenge ? p.stage : 0,
            Players = p.Mode == BattleMode.TwoPlayer ? 2 : 1,
            FirstSkin = p.indexFirstSkin,
            SecondSkin = p.indexSecondSkin,
            Song = song?.FileName,
            SongHash = song?.Hash,
            Bpm = song?.Beats.Bpm ?? 0,
            OffsetMs = (song?.Beats.OffsetSeconds ?? 0) * 1000,
            Seed = setupMark.Seed,
            Draws = setupMark.Draws,
            AudioOffsetMs = AudioOffsetMs,
            ArrowsOnBeat = arrowsOnBeatPlayed,
            Presses = pressesKept.ToArray(),
            Hits = hitsKept.ToArray(),
            Ghost = p.replay is { Ghost: { Count: > 0 } ghost } ? ghost.Select(s => s * 1000).ToArray() : [],
            Report = BattleReport.ToJson(summary, summary.StoryLevel),
            Chart = summary.Chart ?? "",
            Accuracy = summary.Main.Accuracy,
            Score = summary.Score,
            Seconds = summary.Seconds,
            Played = DateTime.UtcNow,
        };
    }

    /// <summary>Writes the battle's replay; a watched one and a practice keep none. A folder that refuses it is said once and play goes on.</summary>
    private void KeepReplay(BattleSummary summary)
    {
        if (summary.Param.replay is { Watching: true } || summary.Param.practice != null)
        {
            return;
        }

        var data = Path.GetDirectoryName(World.Options.PreferencesPath);
        if (string.IsNullOrEmpty(data))
        {
            return;
        }

        try
        {
            LastReplayPath = ReplayStore.InDataFolder(data).Save(ReplayOf(summary));
            ReplayKept?.Invoke(LastReplayPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastReplayPath = null;
            if (!replayWarned)
            {
                replayWarned = true;
                World.Log.Warning($"the battle's replay cannot be kept in \"{data}\": {ex.Message}");
            }
        }
    }
}
