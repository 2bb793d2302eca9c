using System.Numerics;
using TugBeat.Engine;
using TugBeat.Stage;

namespace TugBeat.Battle;

/// <summary>
/// The arrows of every mode: the battle's generator runs against this screen's lanes, and each arrow it sends is a
/// copy of the arrow template under its lane's button; at the end of a battle every lane is cleared.
/// </summary>
public sealed partial class GameplayView
{
    /// <summary>
    /// Runs <paramref name="next"/> as the battle's generator, held to <paramref name="chart"/> when given (a song's) or
    /// to the track's beats when the player wants arrows on the beat; the screen's pause field follows it in story and
    /// challenge battles.
    /// </summary>
    private IEnumerator<Wait> Run(IArrowGenerator next, IBeatTimes? chart = null)
    {
        generator = next;
        var keepsPause = Mode != BattleMode.TwoPlayer;
        beatError = 0;
        beatArrows = 0;
        beats = Song is { } song ? SongChart.HalfBeats(song.Beats.Beats) : TrackBeats();
        var onto = chart ?? (Song == null && Services.For(World).Find<BattleOptions>() is { ArrowsOnBeat: true } ? beats : null);
        using var steps = onto != null ? new BeatSnap(this, onto, () => Stage.MusicSeconds, TargetFraction, musicPaced: chart != null).Run(next) : next.Run(this);
        while (steps.MoveNext())
        {
            if (keepsPause)
            {
                timerRandom = next.Pause;
            }

            yield return steps.Current;
        }
    }

    bool IArrowLanes.IsPlaying => isPlaying;

    /// <summary>
    /// The part of its rise an arrow takes to reach its target: it starts H + 1000 below it and ends past the top.
    /// Worked out when asked, not kept in a static field: this file's statics are set before H is.
    /// </summary>
    private static float TargetFraction => (H + 1000) / (DirectionItem.TopY + H + 1000);

    /// <summary>The beats and half-beats of the music the battle plays, its track's or its song's; null for a track the manifest does not list.</summary>
    private IBeatTimes? beats;
    private Dictionary<string, SteadyBeats>? trackBeats;
    private double beatError;
    private int beatArrows;

    /// <summary>Mean ms from each arrow's target-crossing to the nearest beat or half-beat of the music; null with no known beats.</summary>
    private double? BeatErrorMs => beats != null && beatArrows > 0 ? beatError / beatArrows * 1000 : null;

    /// <summary>The beats of the track the stage plays, from the assets' manifest; null for a track it does not list.</summary>
    private SteadyBeats? TrackBeats()
    {
        trackBeats ??= World.Assets.TryLoadText("manifest") is { } text ? SteadyBeats.ReadManifest(text) : [];
        return Stage.bgmSource.clip is { } clip && trackBeats.TryGetValue(clip.Path, out var g) ? g : null;
    }

    void IArrowLanes.Spawn(int direction, ArrowLane lane, float riseTime)
    {
        timerRun = riseTime;
        if (beats != null)
        {
            beatError += beats.DistanceToNearest(Stage.MusicSeconds + (riseTime * TargetFraction));
            beatArrows++;
        }

        const int side = HitJudge.LanesPerSide;
        switch (lane)
        {
            case ArrowLane.Story:
                CreateDirection(lsTransSpawns[direction], lsSpriteDirections[direction], lsImgDirections[direction].SceneObject.Position.X, riseTime);
                break;
            case ArrowLane.Opponent:
                CreateDirection(lsTransPVPSpawns[direction], lsSpriteDirections[direction], lsImgPVPDirections[direction].SceneObject.Position.X, riseTime, direction);
                break;
            default:
                var index = lane == ArrowLane.Boss ? direction : direction + side;
                CreateDirection(lsTransPVPSpawns[index], lsSpriteDirections[direction], lsImgPVPDirections[index].SceneObject.Position.X, riseTime);
                break;
        }
    }

    void IArrowLanes.TurnChanged(bool playerTurn) => Stage.OnSetCameraTarget(playerTurn);

    /// <summary>A plain arrow in lane <paramref name="transParent"/>, under its button at world X <paramref name="posX"/>, rising over <paramref name="timerRun"/> s.</summary>
    private void CreateDirection(SceneObject transParent, Sprite spriteDirection, float posX, float timerRun)
    {
        var mode = Mode;
        NewArrow(transParent, posX).OnSetup(spriteDirection, this, timerRun, mode == BattleMode.Story, mode == BattleMode.Challenge);
    }

    /// <summary>An auto-correct arrow that presses lane <paramref name="index"/> by itself once past the target.</summary>
    private void CreateDirection(SceneObject transParent, Sprite spriteDirection, float posX, float timerRun, int index) =>
        NewArrow(transParent, posX).OnSetupAutoCorrect(spriteDirection, this, timerRun, index);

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
