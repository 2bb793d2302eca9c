using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Song battles: a song from the player's disk instead of a track. Alone it plays by the story rules against an
/// opponent drawn at random, two players play it by the two-player rules; either way the arrows are held to the
/// song's chart by the same beat snap as a track's arrows on the beat, and the battle ends with the song. The chart is
/// the one made from the music (<see cref="SongBattle.Charts"/>) unless the player chose the beat grid
/// (<see cref="SongChart"/>, "On the beat").
/// </summary>
public sealed partial class GameplayView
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
            ShowPVPHints();
        }

        Stage.OnSetupSong(this, song.Clip, solo, p.indexFirstSkin, p.indexSecondSkin, indexBG);
    }

    private void SongGeneratorStart(SongBattle song)
    {
        var p = gameplayViewParam!;
        if (p.SidesApart)
        {
            SongSidesStart(song);
            return;
        }

        timerRun = SongChart.LeadSeconds(p.level) / TargetFraction;
        var notes = song.PlayedChart(p.level, Services.For(World).Find<BattleOptions>() is { SongArrowsOnBeat: true });
        var arrows = new SongArrowGenerator(timerRun, !p.isSingleMode, lsSpriteDirections.Count, World.Random);
        StartGenerator(arrows, 0, notes != null ? new BeatList(notes.Select(n => n.Time)) : SongChart.Moments(song.Beats.Beats, p.level), notes);
    }
}
