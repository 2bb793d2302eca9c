using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Song battles: a song from the player's disk instead of a track. Alone it plays by the story rules against an
/// opponent drawn at random, two players play it by the two-player rules; either way the arrows come from the
/// song's beats (<see cref="SongArrowGenerator"/>) and the battle ends with the song.
/// </summary>
public sealed partial class GameplayView : ISongLanes
{
    /// <summary>The song of the battle set up now; null in every other battle.</summary>
    private SongBattle? Song => gameplayViewParam?.song;

    private void SetupSongMode(SongBattle song)
    {
        var p = gameplayViewParam!;
        var solo = p.isSingleMode;
        var indexBG = World.Random.Range(0, lsSpriteBGs.Count);
        if (imgBackground != null)
        {
            imgBackground.sprite = lsSpriteBGs[indexBG];
        }

        SetupUIByMode(solo);
        if (solo)
        {
            txtLevel.text = song.Title;
            SetIconMain(1);
        }
        else
        {
            txtBossScore.SceneObject.SetActive(true);
            goPVPHints?.SetActive(true);
        }

        Stage.OnSetupSong(this, song.Clip, solo, p.indexFirstSkin, p.indexSecondSkin, indexBG);
    }

    private IEnumerator<Wait> SongGeneratorStart(SongBattle song)
    {
        var p = gameplayViewParam!;
        var arrivals = SongChart.Arrivals(song.Beats.Beats, p.level);

        // A song battle's beat error is measured as a track's is, from its own beats and half-beats (drifting ones as found).
        songHalfBeats = SongChart.Arrivals(song.Beats.Beats, 1, minGap: 0);
        beatError = 0;
        beatArrows = 0;
        var lead = SongChart.LeadSeconds(p.level);
        timerRun = lead;
        StartRoutine(Run(new SongArrowGenerator(arrivals, lead, !p.isSingleMode, lsSpriteDirections.Count, World.Random)));
        yield break;
    }

    /// <summary>The song's beats and half-beats, for the beat error of a song battle; null in other battles.</summary>
    private List<double>? songHalfBeats;

    double ISongLanes.SongSeconds => Stage.MusicSeconds;

    void ISongLanes.SpawnToTarget(int direction, ArrowLane lane, double secondsToTarget)
    {
        var index = lane == ArrowLane.Boss ? direction : direction + HitJudge.LanesPerSide;
        var (parent, button) = lane == ArrowLane.Story
            ? (lsTransSpawns[direction], lsImgDirections[direction])
            : (lsTransPVPSpawns[index], lsImgPVPDirections[index]);
        var arrow = NewArrow(parent, button.SceneObject.Position.X);
        if (songHalfBeats != null)
        {
            beatError += SongChart.DistanceToNearest(songHalfBeats, Stage.MusicSeconds + secondsToTarget);
            beatArrows++;
        }

        // An arrow rises evenly from where it appears to past the top; the target (the lane's origin) lies part-way.
        var start = arrow.SceneObject.LocalPosition.Y;
        var rise = start < 0 ? secondsToTarget * (DirectionItem.TopY - start) / -start : secondsToTarget;
        timerRun = (float)rise;
        arrow.OnSetup(lsSpriteDirections[direction], this, timerRun, lane == ArrowLane.Story, isChallenge: false);
    }
}
