/*
 * Steps a launched game frame by frame and compares the rectangle the main camera shows with the
 * rectangle of the stage's background sprite. Challenge, story and two-player battles are set up
 * on one shared game, and each is handed to WatchTheCamera, which swings the turn and measures the
 * margin on all four sides. A separate test drags the follow camera towards a far marker to prove
 * that it stops at the edge, not merely that ordinary targets lie well inside.
 */
using System.Numerics;
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Stage;

/// <summary>
/// Wherever the follow camera goes (either side's turn, and the pans between), what it shows stays on the
/// background: a camera that looks past the picture shows a strip of the void.
/// </summary>
public sealed class CameraBoundsTests : IDisposable
{
    private readonly GameFromLaunch game = new();

    public void Dispose() => game.Dispose();

    private GameManager Stage => game.Stage;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_stage_of_the_week_keeps_the_view_on_its_background(int week)
    {
        // The count comes from the challenge's own configuration, so a stage added to a week is
        // checked without touching this test.
        var stages = GameFromLaunch.Challenges.GetConfigByID(week)!.StageCount();
        for (var s = 0; s < stages; s++)
        {
            game.StartChallenge(week, level: 1, stage: s);
            game.HoldBattle();
            var where = $"week {week} stage {s}";
            WatchTheCamera(where, Stage.OnSetCameraTarget);
        }
    }

    [Fact]
    public void Story_and_two_player_battles_keep_the_view_on_their_background()
    {
        game.StartStory();
        WatchTheCamera("story", Stage.OnSetCameraTarget);

        // Indexes run over the stage's background list, so each picture is tried with the same two
        // skins.
        for (var bg = 0; bg < Stage.lsSpriteBGs.Count; bg++)
        {
            ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam { indexFirstSkin = 1, indexSecondSkin = 2 });
            Stage.OnSetupPVP(game.View, 1, 2, bg);
            WatchTheCamera($"two players on background {bg}", Stage.OnSetCameraTarget);
        }
    }

    [Fact]
    public void A_target_past_the_background_stops_the_camera_at_its_edge()
    {
        game.StartChallenge(1, level: 1, stage: 0);
        game.HoldBattle();
        var marker = new SceneObject("FarAway");
        // The marker hangs under a stage member, but the world position set next decides where it
        // is: far right of and below the middle, which is why the right and bottom edges are
        // asserted.
        marker.SetParent(Stage.SceneObject.GetChild(1));
        marker.Position = new Vector3(50, -30, 0);
        Camera.Main!.SceneObject.GetChild(0).GetComponent<FollowCamera>()!.Follow(marker);
        game.Host.Step(300);

        var (centre, half) = FollowCamera.Extent(Stage.spriteBG);
        var view = FollowCamera.ViewHalfSize(Camera.Main);
        var camera = Camera.Main.SceneObject.Position;
        // The camera stops where the view's edge meets the picture's edge. With a centre of 0, a
        // half width of 10 and a view half width of 6, it rests at x = 4.
        Assert.Equal(centre.X + half.X - view.X, camera.X, 3);
        Assert.Equal(centre.Y - half.Y + view.Y, camera.Y, 3);
    }

    /// <summary>Swings the turn to each side and back, frame by frame through the pans, checking the view each frame.</summary>
    private void WatchTheCamera(string where, Action<bool> turn)
    {
        Assert.True(Stage.spriteBG.IsActiveAndEnabled, $"{where}: no background shows");
        var (centre, half) = FollowCamera.Extent(Stage.spriteBG);
        var view = FollowCamera.ViewHalfSize(Camera.Main);
        // Starting and ending on the player's side makes the loop cover the pan in both
        // directions.
        foreach (var side in new[] { true, false, true })
        {
            turn(side);
            for (var f = 0; f < 120; f++)
            {
                game.Host.Step();
                var c = Camera.Main!.SceneObject.Position;
                // Each margin is positive while the view lies inside the picture and negative by
                // the amount it sticks out, so the message flips the sign.
                var left = (c.X - view.X) - (centre.X - half.X);
                var right = (centre.X + half.X) - (c.X + view.X);
                var bottom = (c.Y - view.Y) - (centre.Y - half.Y);
                var top = (centre.Y + half.Y) - (c.Y + view.Y);
                Assert.True(left >= -1e-3 && right >= -1e-3 && bottom >= -1e-3 && top >= -1e-3,
                    $"{where}, {(side ? "player" : "opponent")} turn, frame {f}: the view passes the background by left {-left:F3}, right {-right:F3}, bottom {-bottom:F3}, top {-top:F3} units");
            }
        }
    }
}
