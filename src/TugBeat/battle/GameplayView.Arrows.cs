using System.Numerics;
using TugBeat.Analysis;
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
    /// <param name="notes">A song's chart from the music: its arrows take the lanes of its notes (<see cref="ChartedLanes"/>).</param>
    private void StartGenerator(IArrowGenerator next, double leadIn, IBeatTimes? chart = null, IReadOnlyList<ChartNote>? notes = null) =>
        StartGenerator(leadIn, [new ArrowStream(next, chart, notes)]);

    /// <summary>One run of arrows: its generator, the moments it is held to (a song's) and the chart whose lanes its arrows take.</summary>
    private readonly record struct ArrowStream(IArrowGenerator Generator, IBeatTimes? Chart, IReadOnlyList<ChartNote>? Notes);

    /// <summary>Starts the battle's arrows from <paramref name="streams"/>: one for the whole battle, or one per side (<see cref="SideBySide"/>).</summary>
    private void StartGenerator(double leadIn, IReadOnlyList<ArrowStream> streams)
    {
        generator = streams[^1].Generator;
        beats = Song is { } song ? SongChart.HalfBeats(song.Beats.Beats) : TrackBeats();
        var onto = streams.Select(s => s.Chart ?? (ArrowsOnBeatNow() && Song == null ? beats : null)).ToArray();
        var fraction = TargetFraction;
        StartGhost();
        var musicEnd = Stage.bgmSource.clip is { } clip ? clip.LengthSeconds : double.PositiveInfinity;
        IEnumerator<Wait> RunOf(int i, IArrowLanes lanes, Func<double> clock)
        {
            var s = streams[i];
            var into = s.Notes != null ? new ChartedLanes(lanes, clock, s.Notes, fraction) : lanes;
            return onto[i] is { } moments ? new BeatSnap(into, moments, clock, fraction, musicPaced: s.Chart != null).Run(s.Generator) : s.Generator.Run(into);
        }

        StartNotes(
            CountdownSeconds + leadIn,
            (lanes, clock) => streams.Count == 1 ? RunOf(0, lanes, clock) : SideBySide.Run(clock, [.. streams.Select((_, i) => RunOf(i, lanes, clock))]),
            musicEnd,
            beats);
    }

    /// <summary>Seconds from the set-up to the end of the countdown, where the generator starts: "One", then a second per picture.</summary>
    private double CountdownSeconds => 1 + (lsSpriteCountdown.Count * (double)timerCountdown);

    void IBattleSink.Spawned(Note note)
    {
        timerRun = note.Rise;
        if (fastForwarding)
        {
            // A watched battle played forward to a seek draws only the arrows still in their lanes at its end.
            return;
        }

        if (note.Kind == ArrowLane.Opponent && model.RacesGhost)
        {
            // Racing a ghost, the opponent's lanes are the ghost's: the computer opponent's arrows are not drawn.
            NoteSpawned?.Invoke(note);
            return;
        }

        const int side = HitJudge.LanesPerSide;
        var d = note.Direction;
        DirectionItem item;
        var adopted = adoptee;
        adoptee = null;
        switch (adopted != null ? (ArrowLane)(-1) : note.Kind)
        {
            case (ArrowLane)(-1):
                item = adopted!;
                break;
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

        item.OnSetupNote(adopted?.imgDirection?.sprite ?? lsSpriteDirections[d], this, note, (float)model.Rules.Speed(note.Rise));
        liveArrows.Add(item);
        NoteSpawned?.Invoke(note);
    }

    private DirectionItem? ArrowOf(Note note)
    {
        for (var i = liveArrows.Count - 1; i >= 0; i--)
        {
            if (liveArrows[i].note == note)
            {
                return liveArrows[i];
            }
        }

        return null;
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

                // One that ran its course is drawn at its end in its last frame, as its rise ends.
                if (note.LeaveTime <= songNow + 1e-9)
                {
                    var o = item.SceneObject;
                    o.LocalPosition = o.LocalPosition with { Y = ArrowY(note, Math.Min(VisualSongTime, note.LeaveTime)) };
                }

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
        // Played forward to a seek, the hits before it flash and sound nothing.
        if (fastForwarding)
        {
            return;
        }

        ArrowOf(note)?.SetCorrect();
        var lane = note.Lane;

        // A two-player hit sounds its lane; with the player's hit sounds on, every hit of a player's does, at their volume.
        var options = Options;
        var own = options?.HitSounds == true && note.Kind != ArrowLane.Opponent;
        if (effect.PlaysLaneSound || own)
        {
            // Heard a fixed time after the press itself, however the press fell between two mixes.
            var volume = own ? options!.HitSoundVolume / 100f : 1;
            SoundManager.instance.PlaySound((SoundIndex)note.Direction, false, volume, RealTimeOf(songTime));
        }

        if (!note.TwoSided)
        {
            StartRoutine(OnCorrect(lane));
            return;
        }

        StartRoutine(OnCorrectPVP(lane, effect));
    }

    void IBattleSink.Judged(Judgement judgement) => Judged?.Invoke(judgement);

    void IBattleSink.TurnChanged(bool playerTurn) => Stage.OnSetCameraTarget(playerTurn);

    /// <summary>Raised for each note as its arrow appears (the chart's writer reads it).</summary>
    public event Action<Note>? NoteSpawned;

    /// <summary>A note of <paramref name="kind"/> put into its lane, standing <paramref name="height"/> units from its target now (or at <paramref name="atSongTime"/>), rising over <paramref name="rise"/> s.</summary>
    internal DirectionItem PlaceNote(ArrowLane kind, int direction, float height, float rise, double? atSongTime = null)
    {
        var pulls = HitJudge.MissPulls(Mode);
        model.Place(kind, direction, rise, height, atSongTime ?? songNow, pulls, pulls && Mode == BattleMode.Story);
        return liveArrows[^1];
    }

    private DirectionItem? adoptee;

    /// <summary>The model judges by the battle set up now, even one whose parameter was changed under it.</summary>
    private void SyncRules()
    {
        if (model.Mode != Mode)
        {
            model.Rules = Rules(Mode);
        }
    }

    /// <summary>
    /// An arrow set up by hand in one of this screen's lanes becomes a note of the battle, from where it stands, living
    /// <paramref name="life"/> seconds to the top as its own rise would have; false for an arrow outside the lanes.
    /// </summary>
    internal bool Adopt(DirectionItem arrow, float life, bool isSingleMode, bool isChallenge, bool auto)
    {
        var lane = arrow.SceneObject.Parent;
        var story = lane == null ? -1 : lsTransSpawns.IndexOf(lane);
        var pvp = lane == null || story >= 0 ? -1 : lsTransPVPSpawns.IndexOf(lane);
        var y = arrow.SceneObject.LocalPosition.Y;
        if ((story < 0 && pvp < 0) || !(life > 0) || !(y < DirectionItem.TopY))
        {
            return false;
        }

        var kind = story >= 0 ? ArrowLane.Story : auto ? ArrowLane.Opponent : pvp >= HitJudge.LanesPerSide ? ArrowLane.Main : ArrowLane.Boss;
        var rise = (float)((DirectionItem.TopY - StartY) * life / (DirectionItem.TopY - y));
        adoptee = arrow;
        try
        {
            SyncRules();
            model.Place(kind, story >= 0 ? story : pvp % HitJudge.LanesPerSide, rise, y, songNow, isSingleMode || isChallenge, isSingleMode);
        }
        finally
        {
            adoptee = null;
        }

        return true;
    }

    /// <summary>A new arrow in lane <paramref name="transParent"/>, under its button at world X <paramref name="posX"/>.</summary>
    private DirectionItem CreateDirection(SceneObject transParent, float posX) => NewArrow(transParent, posX);

    /// <summary>A new arrow (from the template's pool) as the lane's last child, well below the screen: world (posX, -H), then anchored Y -H - 1000.</summary>
    private DirectionItem NewArrow(SceneObject transParent, float posX)
    {
        var arrow = World.Templates.Take(prefabDirections.Path, transParent);
        arrow.Position = new Vector3(posX, -H, 0);
        arrow.AnchoredPosition = new Vector2(arrow.AnchoredPosition.X, fall ? H + 1000 : -H - 1000);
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
