using System.Numerics;
using TugBeat.Audio;
using TugBeat.Engine;
using TugBeat.Stage;

namespace TugBeat.Battle;

/// <summary>
/// The arrows of every mode: the battle model (<see cref="BattleModel"/>) runs the mode's generator on the song's
/// time and says when each note appears and leaves; each note's arrow is a copy of the arrow template under its lane's
/// button, drawn where the song stands now. At the end of a battle every lane is cleared.
/// </summary>
public sealed partial class GameplayView : IBattleSink
{
    /// <summary>Where an arrow starts, well below its target (the lane's origin): H + 1000 under it.</summary>
    private static float StartY => -H - 1000;

    /// <summary>
    /// The part of its rise an arrow takes to reach its target: it starts H + 1000 below it and ends past the top.
    /// Worked out when asked, not kept in a static field: this file's statics are set before H is.
    /// </summary>
    private static float TargetFraction => (H + 1000) / (DirectionItem.TopY + H + 1000);

    /// <summary>The beats and half-beats of the music the battle plays, its track's or its song's; null for a track the manifest does not list.</summary>
    private IBeatTimes? beats;
    private Dictionary<string, SteadyBeats>? trackBeats;
    private readonly List<DirectionItem> liveArrows = new(32);

    /// <summary>The beats of the track the stage plays, from the assets' manifest; null for a track it does not list.</summary>
    private SteadyBeats? TrackBeats()
    {
        trackBeats ??= World.Assets.TryLoadText("manifest") is { } text ? SteadyBeats.ReadManifest(text) : [];
        return Stage.bgmSource.clip is { } clip && trackBeats.TryGetValue(clip.Path, out var g) ? g : null;
    }

    /// <summary>
    /// Starts the battle's arrows: <paramref name="next"/> runs on the song's time from <paramref name="leadIn"/> seconds
    /// after the countdown, held to <paramref name="chart"/> when given (a song's) or to the track's beats when the
    /// player wants arrows on the beat.
    /// </summary>
    private void StartGenerator(IArrowGenerator next, double leadIn, IBeatTimes? chart = null)
    {
        generator = next;
        beats = Song is { } song ? SongChart.HalfBeats(song.Beats.Beats) : TrackBeats();
        var onto = chart ?? (Song == null && Services.For(World).Find<BattleOptions>() is { ArrowsOnBeat: true } ? beats : null);
        var fraction = TargetFraction;
        var musicEnd = Stage.bgmSource.clip is { } clip ? clip.LengthSeconds : double.PositiveInfinity;
        model.Start(
            CountdownSeconds + leadIn,
            (lanes, clock) => onto != null ? new BeatSnap(lanes, onto, clock, fraction, musicPaced: chart != null).Run(next) : next.Run(lanes),
            musicEnd,
            beats);
    }

    /// <summary>Seconds from the set-up to the end of the countdown, where the generator starts: "One", then a second per picture.</summary>
    private double CountdownSeconds => 1 + (lsSpriteCountdown.Count * (double)timerCountdown);

    void IBattleSink.Spawned(Note note)
    {
        timerRun = note.Rise;
        const int side = HitJudge.LanesPerSide;
        var d = note.Direction;
        DirectionItem item;
        switch (note.Kind)
        {
            case ArrowLane.Story:
                item = CreateDirection(lsTransSpawns[d], lsImgDirections[d].SceneObject.Position.X);
                break;
            case ArrowLane.Opponent:
                item = CreateDirection(lsTransPVPSpawns[d], lsImgPVPDirections[d].SceneObject.Position.X);
                break;
            default:
                var index = note.Kind == ArrowLane.Boss ? d : d + side;
                item = CreateDirection(lsTransPVPSpawns[index], lsImgPVPDirections[index].SceneObject.Position.X);
                break;
        }

        var mode = Mode;
        item.OnSetupNote(lsSpriteDirections[d], this, note, mode == BattleMode.Story, mode == BattleMode.Challenge, (float)model.Rules.Speed(note.Rise));
        liveArrows.Add(item);
        NoteSpawned?.Invoke(note);
    }

    void IBattleSink.Left(Note note)
    {
        for (var i = liveArrows.Count - 1; i >= 0; i--)
        {
            var item = liveArrows[i];
            if (item.note == note)
            {
                liveArrows.RemoveAt(i);
                item.isCorrect = note.IsHit;
                item.SceneObject.Destroy();
                return;
            }
        }
    }

    void IBattleSink.TugMoved(float steps) => MoveTug(steps * deltaMove);

    void IBattleSink.CountersChanged()
    {
        txtMainScore.text = "Score: " + model.MainHits;
        txtBossScore.text = "Score: " + model.BossHits;
    }

    void IBattleSink.Scored(Note note, HitEffect effect, double songTime)
    {
        var lane = note.Lane;
        if (!note.TwoSided)
        {
            StartRoutine(OnCorrect(lane));
            return;
        }

        if (effect.PlaysLaneSound)
        {
            PlaySound((SoundIndex)(lane % HitJudge.LanesPerSide));
        }

        StartRoutine(OnCorrectPVP(lane, effect));
    }

    void IBattleSink.Judged(Judgement judgement) => Judged?.Invoke(judgement);

    void IBattleSink.TurnChanged(bool playerTurn) => Stage.OnSetCameraTarget(playerTurn);

    /// <summary>Raised for each note as its arrow appears (the chart's writer reads it).</summary>
    public event Action<Note>? NoteSpawned;

    /// <summary>The height a note's arrow stands at when the song is at <paramref name="songTime"/>: a steady rise from below to past the top.</summary>
    internal static float ArrowY(Note note, double songTime) =>
        (float)(StartY + ((songTime - note.SpawnTime) / note.Rise * (DirectionItem.TopY - StartY)));

    /// <summary>A new arrow in lane <paramref name="transParent"/>, under its button at world X <paramref name="posX"/>.</summary>
    private DirectionItem CreateDirection(SceneObject transParent, float posX) => NewArrow(transParent, posX);

    /// <summary>A new arrow (from the template's pool) as the lane's last child, well below the screen: world (posX, -H), then anchored Y -H - 1000.</summary>
    private DirectionItem NewArrow(SceneObject transParent, float posX)
    {
        var arrow = World.Templates.Take(prefabDirections.Path, transParent);
        arrow.Position = new Vector3(posX, -H, 0);
        arrow.AnchoredPosition = new Vector2(arrow.AnchoredPosition.X, -H - 1000);
        arrowsCreated++;
        return arrow.GetComponent<DirectionItem>()
            ?? throw new InvalidOperationException($"the arrow template \"{prefabDirections.Path}\" has no {nameof(DirectionItem)}");
    }

    IReadOnlyList<SceneObject> IBattleScreen.lsTransPVPSpawns => lsTransPVPSpawns;

    /// <summary>Destroys every arrow of every lane, the story lanes first.</summary>
    public void OnClearAllArrow()
    {
        model.Clear();
        liveArrows.Clear();
        ClearLanes(lsTransSpawns);
        ClearLanes(lsTransPVPSpawns);
    }

    private static void ClearLanes(List<SceneObject> lanes)
    {
        foreach (var lane in lanes)
        {
            for (var i = lane.ChildCount - 1; i >= 0; i--)
            {
                lane.GetChild(i).Destroy();
            }
        }
    }
}
