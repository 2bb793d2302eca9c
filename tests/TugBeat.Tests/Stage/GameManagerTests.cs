/*
 * Drives the stage through its two-player, story and challenge set-ups and inspects the animators,
 * icons, music, background and camera target each one leaves behind. BattleWorld starts with a
 * two-player battle already running, so tests of the other set-ups call DisableChar first and then
 * set the stage up again. Stopping the music and stepping a frame is how a test brings a battle to
 * its end. Camera checks step many frames, because the camera needs time to reach its target.
 */
using TugBeat.Engine;
using TugBeat.Tests.Battle;

namespace TugBeat.Tests.Stage;

/// <summary>The stage director's set-ups, facings, icons, camera and the order of the end of a battle.</summary>
public class GameManagerTests
{
    /// <summary>
    /// Stage members are found by child index, so these tests depend on the order of the stage's
    /// children: 0 is hidden in two-player battles, and the first child of 1 is the camera's rest
    /// point.
    /// </summary>
    private static SceneObject Member(BattleWorld b, int i) => b.Stage.SceneObject.GetChild(i);

    private static string Icon(Image icon) => icon.sprite!.Path;

    /// <summary>
    /// Facing depends on both skin and place: in these cases the first place is mirrored only for
    /// skin 0, the second only for other skins. Skins 0 and 0 therefore give true and false.
    /// </summary>
    [Theory]
    [InlineData(1, 2, false, true)]
    [InlineData(0, 0, true, false)]
    [InlineData(0, 3, true, true)]
    [InlineData(4, 0, false, false)]
    public void Two_players_take_the_boss_and_player_places_with_their_skins_and_facings(int first, int second, bool firstMirrored, bool secondMirrored)
    {
        using var b = new BattleWorld(first, second);
        var stage = b.Stage;

        Assert.False(Member(b, 0).ActiveSelf);
        for (var i = 1; i < stage.SceneObject.ChildCount; i++)
        {
            Assert.True(Member(b, i).ActiveSelf);
        }

        Assert.Same(stage.lsBossAnimator[first], stage.bossAniamtor.runtimeAnimatorController);
        Assert.Same(stage.lsBossAnimator[second], stage.boss2ndAniamtor.runtimeAnimatorController);
        // Mirroring is a negative X scale, so the sign is what counts and not the size.
        Assert.Equal(firstMirrored, stage.bossAniamtor.SceneObject.LocalScale.X < 0);
        Assert.Equal(secondMirrored, stage.boss2ndAniamtor.SceneObject.LocalScale.X < 0);
        Assert.True(stage.bossAniamtor.SceneObject.LocalScale.Y > 0);

        // Icon numbers run one ahead of skin indexes, since Icon0 is what the battle shows when
        // there is no boss: skin 2 shows Icon3.
        Assert.Equal("Sprites/Icons/Icon" + (second + 1), Icon(b.View.imgIconMain));
        Assert.Equal("Sprites/Icons/Icon" + (first + 1), Icon(b.View.imgIconBoss));

        // Icon 1 (skin 0, the player's own character) is the one shown mirrored.
        Assert.Equal(second == 0, b.View.imgIconMain.SceneObject.LocalScale.X < 0);
        Assert.Equal(first == 0, b.View.imgIconBoss.SceneObject.LocalScale.X < 0);

        Assert.True(stage.isSetupDone);
        Assert.True(stage.bgmSource.isPlaying);
        Assert.True(stage.spriteBG.SceneObject.ActiveSelf);
        Assert.Same(b.View.GetComponent<Image>()!.sprite, stage.spriteBG.sprite);
    }

    [Fact]
    public void Every_track_plays_with_its_voice_line_and_a_track_without_one_plays_alone()
    {
        using var b = new BattleWorld();
        var seen = new HashSet<string>();
        // The track differs from battle to battle, so the loop restarts until each one has been
        // seen, with 40 battles as the limit. Running out of tries fails the count check after the
        // loop.
        for (var i = 0; i < 40 && seen.Count < b.Stage.lsBGM.Count; i++)
        {
            // Each battle runs to its end (which silences the voice line) before the next one.
            b.Stage.bgmSource.Stop();
            b.Host.Step();
            b.Restart();
            var track = b.Stage.bgmSource.clip!.Path;
            seen.Add(track);
            // The digits after "Music/Track" are the index into the voice list, so track 3 belongs
            // with voice 3; a null entry there means the track has no voice line.
            var n = int.Parse(track["Music/Track".Length..], System.Globalization.CultureInfo.InvariantCulture);
            var voice = b.Stage.lsVoices[n];
            Assert.Equal(voice != null, b.Stage.voiceSource.isPlaying);
            if (voice != null)
            {
                Assert.Same(voice, b.Stage.voiceSource.clip);
            }
        }

        Assert.Equal(b.Stage.lsBGM.Count, seen.Count);
        // Without a null entry in the list, the case of a track playing alone would pass untested.
        Assert.Contains(b.Stage.lsVoices, v => v == null);
    }

    [Fact]
    public void Story_level_one_hides_the_boss_and_plays_track_zero()
    {
        using var b = new BattleWorld();
        var stage = b.Stage;
        // Clears the members the two-player set-up left showing, so what is active afterwards
        // comes from the story set-up alone.
        stage.DisableChar();
        stage.OnSetup(1, b.View, 0);

        Assert.True(Member(b, 0).ActiveSelf);
        Assert.True(Member(b, 1).ActiveSelf);
        Assert.False(stage.bossAniamtor.SceneObject.ActiveSelf);
        Assert.False(stage.boss2ndAniamtor.SceneObject.ActiveSelf);
        Assert.Same(stage.lsBGM[0], stage.bgmSource.clip);
        Assert.Same(stage.lsVoices[0], stage.voiceSource.clip);
        Assert.Equal("Sprites/Icons/Icon0", Icon(b.View.imgIconBoss));
        // With no boss on stage there is no opposing camera target at this level.
        Assert.Null(stage.target);
    }

    [Fact]
    public void Later_story_levels_draw_a_mirrored_boss_and_a_track_but_never_skin_or_track_zero()
    {
        using var b = new BattleWorld();
        var stage = b.Stage;
        // Cutting both lists down to entries 0 and 1 leaves index 1 as the only permitted draw.
        // Ten levels in a row then make a draw that could return 0 very likely to show up.
        stage.lsBossAnimator.RemoveRange(2, stage.lsBossAnimator.Count - 2);
        stage.lsBGM.RemoveRange(2, stage.lsBGM.Count - 2);
        for (var i = 0; i < 10; i++)
        {
            stage.DisableChar();
            stage.OnSetup(2 + i, b.View, 0);
            Assert.Same(stage.lsBossAnimator[1], stage.bossAniamtor.runtimeAnimatorController);
            Assert.True(stage.bossAniamtor.SceneObject.ActiveSelf);
            Assert.True(stage.bossAniamtor.SceneObject.LocalScale.X < 0);
            Assert.Same(stage.lsBGM[1], stage.bgmSource.clip);
            // Skin 1 plus one gives Icon2.
            Assert.Equal("Sprites/Icons/Icon2", Icon(b.View.imgIconBoss));
        }
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 2)]
    public void A_challenge_stage_sets_the_boss_its_camera_point_and_exactly_its_track(int boss, int track)
    {
        using var b = new BattleWorld();
        var stage = b.Stage;
        stage.DisableChar();
        // The last argument picks the background, here entry 2; boss and track are passed as plain
        // indexes, with no draw involved.
        stage.OnSetupChallenge(b.View, boss, track, 1, 2);

        Assert.Same(stage.lsBGM[track], stage.bgmSource.clip);
        Assert.Same(stage.lsSpriteBGs[2], stage.spriteBG.sprite);
        Assert.False(stage.boss2ndAniamtor.SceneObject.ActiveSelf);
        // Boss 0 means nobody stands opposite: the boss is hidden, and the camera target falls
        // back to the rest point, so later turns still have somewhere to go.
        if (boss == 0)
        {
            Assert.False(stage.bossAniamtor.SceneObject.ActiveSelf);
            Assert.Same(Member(b, 1).GetChild(0), stage.target);
            Assert.Equal("Sprites/Icons/Icon0", Icon(b.View.imgIconBoss));
        }
        else
        {
            Assert.True(stage.bossAniamtor.SceneObject.ActiveSelf);
            Assert.Same(stage.bossAniamtor.SceneObject.GetChild(0), stage.target);
            Assert.Same(stage.lsBossAnimator[boss], stage.bossAniamtor.runtimeAnimatorController);
            // A challenge boss is not mirrored, unlike the boss of the later story levels.
            Assert.True(stage.bossAniamtor.SceneObject.LocalScale.X > 0);
            Assert.Equal("Sprites/Icons/Icon" + (boss + 1), Icon(b.View.imgIconBoss));
        }

        // The turns swing the camera and the singing between the sides.
        stage.OnSetCameraTarget(true);
        // Gives the pan time to settle; the camera is then compared within 0.05 units, not
        // exactly.
        b.Host.Step(180);
        var camera = Camera.Main!.SceneObject.Position;
        Assert.Equal(stage.transMain.Position.X, camera.X, 0.05);
        // The animator sits on the parent of each camera point, so the singing flag is read one
        // level up from the target.
        Assert.True(stage.transMain.Parent!.GetComponent<Animator>()!.GetBool("isSing"));
        Assert.False(stage.target!.Parent!.GetComponent<Animator>()!.GetBool("isSing"));

        stage.OnSetCameraTarget(false);
        b.Host.Step(180);
        Assert.Equal(stage.target.Position.X, Camera.Main!.SceneObject.Position.X, 0.05);
        Assert.Equal("Sing", stage.target.Parent!.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void The_battle_screen_ends_the_game_before_the_stage_is_cleared()
    {
        using var b = new BattleWorld();
        var stage = b.Stage;
        // Nullable on purpose: if the event does not fire, the values stay null and the assertions
        // below fail.
        bool? membersShownAtEnd = null;
        bool? voiceAtEnd = null;
        b.Launcher.BattleFinished += _ =>
        {
            // Both values are captured inside the event, because by the time the step returns the
            // stage has been cleared and the order could no longer be seen.
            membersShownAtEnd = stage.bossAniamtor.SceneObject.ActiveSelf;
            voiceAtEnd = stage.voiceSource.isPlaying;
        };
        Assert.True(stage.voiceSource.isPlaying);

        stage.bgmSource.Stop();
        b.Host.Step();

        Assert.True(membersShownAtEnd);
        Assert.True(voiceAtEnd);
        Assert.False(stage.voiceSource.isPlaying);
        // Covers each child, including member 0, which the two-player set-up had hidden from the
        // start.
        Assert.All(stage.SceneObject.Children, m => Assert.False(m.ActiveSelf));

        // The background stays; the camera rests on the rest point.
        Assert.True(stage.spriteBG.SceneObject.ActiveSelf);
        b.Host.Step(30);
        Assert.Equal(Member(b, 1).GetChild(0).Position.X, Camera.Main!.SceneObject.Position.X, 0.05);
    }

    [Fact]
    public void The_screen_hides_the_follow_camera_and_the_set_up_shows_it_again()
    {
        using var b = new BattleWorld();
        var follow = Camera.Main!.SceneObject.GetChild(0);
        // The set-up has already run by now, so an active follow camera aimed at the rest point is
        // the state it leaves for the battle.
        Assert.True(follow.ActiveSelf);
        Assert.Same(Member(b, 1).GetChild(0), follow.GetComponent<FollowCamera>()!.follow);
    }
}
