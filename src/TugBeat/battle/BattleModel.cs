using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// One battle's rules, in seconds of its music: the chart its generator writes (run on the song's own time, so a seed
/// gives the same arrows at any frame rate and however the battle is played), the presses matched to notes by time,
/// the tug-of-war, both hit counters, each side's figures and the end. No scene objects: the battle screen shows it
/// through <see cref="IBattleSink"/> and feeds it presses and the song's time.
/// </summary>
public sealed partial class BattleModel : IArrowLanes
{
    private readonly IBattleSink sink;
    private IEnumerator<Wait>? steps;
    private IBeatTimes? beats;
    private readonly List<Note> notes = new(256);
    private readonly List<Note> live = new(32);
    private readonly TugOfWar tug = new();
    /// <summary>A nanosecond: a moment that falls due at the song time reached, but for rounding, is taken then.</summary>
    private const double DueSlack = 1e-9;

    private double genTime;
    private double resumeAt;
    private bool genDone = true;
    private double end;
    private double beatError;
    private int beatArrows;

    public BattleModel(BattleRules rules, IBattleSink sink)
    {
        Rules = rules ?? throw new ArgumentNullException(nameof(rules));
        this.sink = sink ?? throw new ArgumentNullException(nameof(sink));
        end = double.PositiveInfinity;
        Now = double.NegativeInfinity;
    }

    /// <summary>
    /// Starts the battle's arrows: <paramref name="run"/> is the generator's run over the lanes this model gives it,
    /// with the clock it reads (the song seconds it stands at, from <paramref name="start"/>). The music ends at
    /// <paramref name="musicEnd"/> song seconds (infinity when unknown); <paramref name="musicBeats"/> are its beats and
    /// half-beats, for each arrow's distance to them.
    /// </summary>
    public void Start(double start, Func<IArrowLanes, Func<double>, IEnumerator<Wait>> run, double musicEnd, IBeatTimes? musicBeats = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (steps != null)
        {
            throw new InvalidOperationException("this battle's arrows have already started");
        }

        genTime = resumeAt = start;
        end = Math.Min(end, musicEnd);
        beats = musicBeats;
        steps = run(this, () => genTime);
        genDone = false;
    }

    /// <summary>Whether the battle's generator has been started.</summary>
    public bool Started => steps != null;

    /// <summary>The rules the battle is judged by; a screen whose battle changes mode under it hands over new ones.</summary>
    public BattleRules Rules { get; internal set; }

    public BattleMode Mode => Rules.Mode;

    /// <summary>
    /// Seconds ahead of the song the generator is run, so arrows drawn with a longer lead than their own rise are there
    /// in time; what the notes are and when they are judged stay the same.
    /// </summary>
    public double LookAhead { get; set; }

    /// <summary>The song seconds the battle has been advanced to.</summary>
    public double Now { get; private set; }

    /// <summary>The tug-of-war score.</summary>
    public int Score => tug.Score;

    public int MainHits { get; set; }

    public int BossHits { get; set; }

    public SideStats MainStats { get; } = new();

    public SideStats BossStats { get; } = new();

    public BattleTimeline Timeline { get; } = new();

    /// <summary>True once the battle has ended (its music stopped, or it was ended by hand).</summary>
    public bool Ended { get; private set; }

    /// <summary>Song seconds at which the battle ends (or ended).</summary>
    public double EndTime => end;

    /// <summary>Every note sent so far, in order.</summary>
    public IReadOnlyList<Note> Notes => notes;

    /// <summary>The notes whose arrows are in their lanes now, in the order they came.</summary>
    public IReadOnlyList<Note> Live => live;

    /// <summary>Notes sent before the battle's end: its arrows.</summary>
    public int Arrows
    {
        get
        {
            var n = 0;
            foreach (var note in notes)
            {
                if (note.SpawnTime < end)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Mean ms from each arrow's target-crossing to the nearest beat or half-beat; null with no known beats.</summary>
    public double? BeatErrorMs => beats != null && beatArrows > 0 ? beatError / beatArrows * 1000 : null;

    /// <summary>The generator plays while its clock is before the end: a chain of follow-ups already begun still finishes.</summary>
    bool IArrowLanes.IsPlaying => genTime < end;

    void IArrowLanes.Spawn(int direction, ArrowLane lane, float riseTime)
    {
        var pulls = HitJudge.MissPulls(Mode) && lane != ArrowLane.Opponent && !RacesGhost;
        Spawn(direction, lane, riseTime, pulls, pulls && Mode == BattleMode.Story);
    }

    private void Spawn(int direction, ArrowLane lane, float riseTime, bool missPulls, bool missCounts)
    {
        var target = genTime + (riseTime * Rules.TargetFraction);
        var speed = Rules.Speed(riseTime);
        // Racing a ghost, the ghost plays the other side: the computer opponent's arrows press nothing.
        var auto = lane == ArrowLane.Opponent && speed > 0 && !RacesGhost ? target + (BattleRules.AutoPressHeight / speed) : double.PositiveInfinity;
        var note = new Note(notes.Count, genTime, riseTime, target, direction, lane, Rules.WindowSeconds(riseTime), auto)
        {
            IsLive = true,
            MissPulls = missPulls,
            MissCounts = missCounts,
        };
        notes.Add(note);
        live.Add(note);
        liveChanged = true;
        if (beats != null && genTime < end)
        {
            beatError += beats.DistanceToNearest(target);
            beatArrows++;
        }

        sink.Spawned(note);
    }

    /// <summary>
    /// A note put straight into its lane at song time <paramref name="now"/>, <paramref name="height"/> units from its
    /// target and rising over <paramref name="rise"/> seconds, outside the generator (a set-up that places its own
    /// arrows, and tests).
    /// </summary>
    internal Note Place(ArrowLane kind, int direction, float rise, float height, double now, bool missPulls, bool missCounts)
    {
        var spawn = now - (((double)height - Rules.StartY) / Rules.Travel * rise);
        var saved = genTime;
        genTime = spawn;
        Spawn(direction, kind, rise, missPulls && kind != ArrowLane.Opponent, missCounts && kind != ArrowLane.Opponent);
        genTime = saved;
        return notes[^1];
    }

    /// <summary>
    /// A generator's run straight into this battle for driving by hand, one step per move: each step sends its arrows
    /// at the song time <paramref name="now"/> gives, whatever the waits said.
    /// </summary>
    internal IEnumerator<Wait> RunByHand(IArrowGenerator generator, Func<double> now)
    {
        using var run = generator.Run(this);
        while (true)
        {
            genTime = now();
            if (!run.MoveNext())
            {
                yield break;
            }

            yield return run.Current;
        }
    }

    void IArrowLanes.TurnChanged(bool playerTurn) => sink.TurnChanged(playerTurn);

    /// <summary>
    /// Moves the battle on to song time <paramref name="songTime"/>: the generator sends what falls due, the challenge
    /// opponent presses, and arrows leave past the top (a miss where the mode counts one), each at its own moment and
    /// in the order of those moments. Time never goes back.
    /// </summary>
    public void Advance(double songTime)
    {
        if (!(songTime > Now))
        {
            return;
        }

        var idle = 0;
        while (true)
        {
            var (at, note) = NextLiveEvent();
            var genDue = !genDone && resumeAt <= songTime + LookAhead + DueSlack;
            var liveDue = note != null && at <= songTime + DueSlack;
            var ghostAt = NextGhostHit;
            if (ghostAt <= songTime + DueSlack && (!genDue || ghostAt < resumeAt) && (!liveDue || ghostAt < at))
            {
                RunGhostHit();
            }
            else if (genDue && (!liveDue || resumeAt <= at))
            {
                // A step run ahead of the song sends notes early; the battle itself stands no further on for it.
                Now = Math.Max(Now, Math.Min(resumeAt, songTime));
                StepGenerator(ref idle);
            }
            else if (liveDue)
            {
                Now = Math.Max(Now, at);
                RunLiveEvent(note!);
            }
            else
            {
                break;
            }
        }

        Now = songTime;
    }

    private void StepGenerator(ref int idle)
    {
        genTime = resumeAt;
        var before = notes.Count;
        if (!steps!.MoveNext())
        {
            genDone = true;
            return;
        }

        var wait = steps.Current;
        var seconds = wait.Kind is WaitKind.RealSeconds or WaitKind.GameSeconds ? wait.Duration : 0;
        if (wait.Kind is WaitKind.Until or WaitKind.Operation)
        {
            throw new InvalidOperationException("an arrow generator waits only for time, on the song's clock");
        }

        // A step that neither sends nor waits must not spin for ever at one moment.
        idle = seconds > 0 || notes.Count > before ? 0 : idle + 1;
        if (idle > 10_000)
        {
            throw new InvalidOperationException("the arrow generator keeps stepping without sending or waiting");
        }

        resumeAt = genTime + Math.Max(0, seconds);
    }

    // The earliest moment a live note has something to do, kept until the live notes change: most frames have none due.
    private double nextLiveAt = double.PositiveInfinity;
    private Note? nextLiveNote;
    private bool liveChanged = true;

    private (double At, Note? Note) NextLiveEvent()
    {
        if (!liveChanged)
        {
            return (nextLiveAt, nextLiveNote);
        }

        liveChanged = false;
        var at = double.PositiveInfinity;
        Note? first = null;
        for (var i = 0; i < live.Count; i++)
        {
            var n = live[i];
            var t = n.Kind == ArrowLane.Opponent && !n.AutoPressed ? Math.Min(n.AutoPressTime, n.LeaveTime) : n.LeaveTime;
            if (t < at)
            {
                at = t;
                first = n;
            }
        }

        (nextLiveAt, nextLiveNote) = (at, first);
        return (at, first);
    }

    private void RunLiveEvent(Note n)
    {
        if (n.Kind == ArrowLane.Opponent && !n.AutoPressed && n.AutoPressTime <= n.LeaveTime)
        {
            // The opponent's arrow presses its own lane once it has risen past the target, then goes.
            n.AutoPressed = true;
            liveChanged = true;
            Press(true, n.Lane, n.AutoPressTime, 0);
            Remove(n);
            return;
        }

        Remove(n);
        if (n.IsHit || n.Kind == ArrowLane.Opponent)
        {
            return;
        }

        if (n.MissPulls)
        {
            sink.TugMoved(tug.PullTowardBoss(1));
        }

        // In a story battle the boss side's counter shows the arrows that got past.
        if (n.MissCounts)
        {
            BossHits++;
            sink.CountersChanged();
        }

        Timeline.TugMoved(n.LeaveTime, tug.Score);
        (n.MainSide ? MainStats : BossStats).Miss();
        Timeline.Judged(new TimedJudgement(n.LeaveTime, n.MainSide, null, null));
        sink.Judged(new Judgement(n.MainSide, null, null));
    }

    private void Remove(Note n)
    {
        n.IsLive = false;
        live.Remove(n);
        liveChanged = true;
        sink.Left(n);
    }
}
