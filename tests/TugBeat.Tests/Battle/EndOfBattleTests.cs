namespace TugBeat.Tests.Battle;

/// <summary>The end of a battle: when the music stops, what the screen leaves behind, and who the result names.</summary>
public class EndOfBattleTests
{
    [Fact]
    public void The_battle_ends_at_the_first_frame_tick_after_the_music_has_stopped()
    {
        using var b = new BattleWorld();
        b.Restart(BattleWorld.Silence(5.5));
        BattleSummary? ended = null;
        b.Launcher.BattleFinished += s => ended = s;
        var music = b.Stage.bgmSource;

        long stoppedAt = -1;
        while (ended == null)
        {
            Assert.True(b.World.Time.GameTime - b.StartTime < 10, "the battle never ended");
            var playingBefore = music.isPlaying;
            b.Host.Step();
            if (playingBefore && !music.isPlaying && stoppedAt < 0)
            {
                // The mixer moved past the track's end while this frame fed the audio.
                stoppedAt = b.World.Time.FrameCount;
                Assert.Null(ended);
            }
        }

        Assert.Equal(stoppedAt + 1, b.World.Time.FrameCount);
        Assert.InRange(ended.Value.Seconds, 5.5, 5.6);
        Assert.False(b.View.isPlaying);
        Assert.False(b.Stage.isSetupDone);
        Assert.NotNull(DialogManager.Instance.FindDialogVisible(DialogIndex.ResultDialog));
    }

    [Fact]
    public void An_empty_track_ends_the_battle_at_the_first_tick()
    {
        using var b = new BattleWorld();
        var ends = 0;
        b.Launcher.BattleFinished += _ => ends++;
        b.Restart(emptyTrack: true);
        Assert.True(b.Stage.isSetupDone);
        b.Host.Step();
        Assert.Equal(1, ends);

        // Nothing more ends until another set-up.
        b.Host.Step(10);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_end_clears_every_arrow_and_the_stage_but_a_pending_follow_up_still_comes()
    {
        // A first run finds a pair that a follow-up pair joins 0.2 s later; the same seed replays the battle to it.
        long chainStart;
        using (var first = new BattleWorld(seed: 3))
        {
            chainStart = FirstFollowedPair(first);
        }

        using var b = new BattleWorld(seed: 3);
        while (b.World.Time.FrameCount < chainStart)
        {
            b.Host.Step();
        }

        var created = b.View.ArrowsCreated;
        Assert.True(b.ArrowCount() > 0);
        b.Stage.OnSetCombo();

        b.Stage.bgmSource.Stop();
        b.Host.Step();

        Assert.False(b.View.isPlaying);
        Assert.Equal(0, b.ArrowCount());
        Assert.All(b.Stage.SceneObject.Children, m => Assert.False(m.ActiveSelf));
        Assert.False(b.Stage.voiceSource.isPlaying);
        Assert.Equal(0, b.Stage.transCombo.Children.Count(c => !c.IsDestroyPending));

        // The generator finishes its chain of follow-ups, then stops: those arrows live out their rise.
        b.Host.StepSeconds(3);
        var after = b.View.ArrowsCreated - created;
        Assert.True(after >= 2 && after % 2 == 0, $"{after} arrows after the end");
        Assert.Equal(after, b.ArrowCount());
        b.Host.StepSeconds(3);
        Assert.Equal(after, b.View.ArrowsCreated - created);
        Assert.Equal(0, b.View.Score);
    }

    /// <summary>The frame in which a pair was spawned that a follow-up pair joined 12 frames (0.2 s) later.</summary>
    private static long FirstFollowedPair(BattleWorld b)
    {
        b.RunCountdown();
        var spawns = new List<long>();
        for (var i = 0; i < 60 * 60; i++)
        {
            var before = b.View.ArrowsCreated;
            b.Host.Step();
            if (b.View.ArrowsCreated > before)
            {
                spawns.Add(b.World.Time.FrameCount);
                if (spawns.Count >= 2 && spawns[^1] - spawns[^2] == 12)
                {
                    return spawns[^2];
                }
            }
        }

        throw new InvalidOperationException("no follow-up in a minute of play");
    }

    [Theory]
    [InlineData(-1, 1, 4)]
    [InlineData(-9, 1, 4)]
    [InlineData(0, 2, 9)]
    [InlineData(1, 2, 9)]
    public void The_result_names_the_side_ahead_and_a_draw_goes_to_the_second_player(int score, int winnerSkin, int winnerHits)
    {
        using var b = new BattleWorld(firstSkin: 1, secondSkin: 2);
        var v = b.View;
        while (v.Score != score)
        {
            if (v.Score < score)
            {
                v.UpScore();
            }
            else
            {
                v.DownScore();
            }
        }

        v.BossScore = 4;
        v.MainScore = 9;
        var dialog = (ResultDialog)DialogManager.Instance.FindDialog(DialogIndex.ResultDialog);
        v.OnEndGame();

        Assert.Same(dialog, DialogManager.Instance.FindDialogVisible(DialogIndex.ResultDialog));
        Assert.Equal("Score: " + winnerHits, dialog.txtScore.text);
        Assert.Equal("Sprites/Portraits/Skin" + winnerSkin, dialog.imgChar.sprite!.Path);
    }
}
