/*
 * Checks the screen layout by comparing world rectangles and colours after stepping real scenes.
 * Two tests build a battle and measure the lane masks and the portraits against the score labels,
 * using Box and Overlap. The third launches the whole game with an offline ad network and follows
 * the opacity of the banner's shade as a dialog opens and closes.
 */
using System.Numerics;
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Battle;

/// <summary>
/// The battle's heads-up display stays readable: arrows show only above the score labels and the bar, the
/// portraits never slide over the score text, and the banner ad darkens with the rest under a dialog.
/// </summary>
public sealed class HudLayoutTests
{
    /// <summary>
    /// Returns corners in ascending order even when a size is negative: a minimum of 100 with a
    /// size of -40 gives 60 to 100.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) Box(SceneObject o)
    {
        var (min, size) = o.WorldRect;
        return (Math.Min(min.X, min.X + size.X), Math.Min(min.Y, min.Y + size.Y), Math.Max(min.X, min.X + size.X), Math.Max(min.Y, min.Y + size.Y));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;

    [Theory]
    [InlineData("NormalMode/Lanes")]
    [InlineData("PVPMode/Lanes")]
    public void Arrows_show_only_above_the_score_labels_and_the_bar(string lanes)
    {
        using var b = new BattleWorld();
        var mask = b.View.SceneObject.Find(lanes)!.GetComponent<RectMask>()!;
        var (min, size) = mask.Visible;

        // The progress rectangle's parent stands for the whole bar, whatever length the progress
        // has.
        var labels = new[] { b.View.txtMainScore.SceneObject, b.View.txtBossScore.SceneObject, b.View.rectProgress.Parent! };
        foreach (var label in labels)
        {
            // Y grows upward, so the mask's lower edge must lie at or above the label's upper
            // edge.
            Assert.True(min.Y >= Box(label).Y1, $"arrows of {lanes} show from {min.Y}, over '{label.Name}' up to {Box(label).Y1}");
        }

        // Still the whole height above them, up past the target zone.
        Assert.True(min.Y + size.Y >= b.View.lsTransPVPSpawns[0].Position.Y + 150);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_full_pull_the_portraits_stay_off_the_score_text(bool towardMain)
    {
        using var b = new BattleWorld();
        // Forty pulls go well beyond the limit of 15 on either side, so the score asserted below
        // also shows that it stops there.
        for (var i = 0; i < 40; i++)
        {
            if (towardMain)
            {
                b.View.UpScore();
            }
            else
            {
                b.View.DownScore();
            }

            b.Host.Step();
        }

        b.Host.StepSeconds(1);
        Assert.Equal(towardMain ? 15 : -15, b.View.Score);
        foreach (var icon in new[] { b.View.imgIconMain.SceneObject, b.View.imgIconBoss.SceneObject })
        {
            foreach (var label in new[] { b.View.txtMainScore.SceneObject, b.View.txtBossScore.SceneObject })
            {
                Assert.False(Overlap(Box(icon), Box(label)), $"'{icon.Name}' at {Box(icon)} covers '{label.Name}' at {Box(label)}");
            }
        }
    }

    [Fact]
    public void The_banner_darkens_while_a_dialog_shows()
    {
        using var game = new GameFromLaunch(ads: "instant");
        var network = OfflineAdNetwork.For(game.World);
        AdManager.instance!.DisplayBanner();
        game.Host.Step(2);
        var shade = network.Canvas.Find("Banner/Shade")!.GetComponent<Image>()!;
        Assert.Equal(0f, shade.color.A);

        DialogManager.Instance.ShowDialog(DialogIndex.ChallengeDialog);
        game.Host.Step();
        // One frame after the dialog opens the shade must already be at least half opaque; the
        // exact value is left free.
        Assert.InRange(shade.color.A, 0.5f, 1f);

        DialogManager.Instance.HideAllDialog();
        game.Host.Step();
        Assert.Equal(0f, shade.color.A);
    }
}
