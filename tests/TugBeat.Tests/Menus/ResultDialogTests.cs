/*
 * Checks the dialog that ends a two-player battle: the winner's portrait, name and colour, the
 * score, the timing pictures, the looping sound and the way back home. The battle screen's
 * template is replaced at boot by a BattleRequests panel, so no battle runs and the tests hand the
 * dialog made-up results. They switch to that view first and show the dialog over it. An ad comes
 * up with the result, so tests that go on to use the dialog's controls call CloseAd beforehand.
 */
using System.Numerics;
using TugBeat.Engine;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Menus;

public sealed class ResultDialogTests : IDisposable
{
    private const string Path = "DialogCanvas/DialogManager/ResultDialog";

    /// <summary>
    /// The replacement template has to be written before the game boots and loads it.
    /// BattleRequests insists on a GameplayViewParam, which is why the tests pass one even when it
    /// is empty.
    /// </summary>
    private readonly GameBoot game = new(assets =>
        assets.Write("Views/GameplayView", GameBoot.Panel("GameplayView", nameof(BattleRequests), "viewIndex", "GameplayView")));

    public void Dispose() => game.Dispose();

    private HeadlessHost Host => game.Host;

    private ResultDialog Dialog => Host.Get<ResultDialog>(Path);

    /// <summary>
    /// Evaluated afresh at each use, and a sound that has stopped drops out even if its playback is
    /// still listed.
    /// </summary>
    private IEnumerable<Playback> Playing(string clip) =>
        Host.World.SoundEffects.Playbacks.Where(p => p.Clip.Path == clip && p.IsPlaying);

    private void CloseAd()
    {
        if (game.InterstitialOnScreen)
        {
            Host.Click("AdNetwork/Interstitial/Panel/Close");
            Host.Step();
        }
    }

    /// <summary>As a finished two-player battle opens it: over the battle screen.</summary>
    private void Show(int skin, int score = 7)
    {
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam());
        DialogManager.Instance.ShowDialog(DialogIndex.ResultDialog, new ResultDialogParam { isFirstWin = true, indexChar = skin, score = score });
        Host.Step();
    }

    [Theory]
    [InlineData(0, 560, false)]
    [InlineData(1, 470, false)]
    [InlineData(2, 430, false)]
    [InlineData(3, 640, false)]
    [InlineData(4, 500, false)]
    [InlineData(5, 860, true)]
    public void The_winner_is_drawn_at_native_height_over_430_and_the_last_skin_mirrored(int skin, float height, bool mirrored)
    {
        Show(skin);

        var o = Dialog.imgChar.SceneObject;
        // For example, skin 0 is 560 high and gets 560 / 430, about 1.3, on all axes. Skin 5 is
        // 860 high and gets 2, with x negated to -2 to mirror it.
        var a = height / 430f;
        Assert.Equal("Sprites/Portraits/Skin" + skin, Dialog.imgChar.sprite!.Path);
        Assert.Equal(height, o.RectSize.Y);
        Assert.Equal(new Vector3(mirrored ? -a : a, a, a), o.LocalScale);
    }

    [Theory]
    [InlineData(1, 0, "PLAYER 1")]
    [InlineData(2, 5, "PLAYER 2")]
    [InlineData(2, 2, "PLAYER 2")]
    public void The_result_names_the_winning_player_and_fills_the_card_with_any_skin(int player, int skin, string named)
    {
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam());
        // isFirstWin stays true even in the rows where player 2 wins, so the name and the colour
        // must come from winningPlayer.
        DialogManager.Instance.ShowDialog(DialogIndex.ResultDialog, new ResultDialogParam { isFirstWin = true, indexChar = skin, score = 3, winningPlayer = player });
        Host.Step();

        Assert.Equal(named, Dialog.txtWinner!.text);
        // Without a difference between the two colours, the next check could not tell whose was
        // used.
        Assert.NotEqual(Dialog.colorFirst, Dialog.colorSecond);
        Assert.Equal(player == 1 ? Dialog.colorFirst : Dialog.colorSecond, Dialog.txtWinner.color);

        // Short or tall, the portrait stands the card's full height on screen.
        var (_, size) = Dialog.imgChar.SceneObject.WorldRect;
        // Dividing by the dialog's world scale turns the on-screen height back into the dialog's
        // own units, in which the card height is given. The size is made absolute because a
        // mirrored portrait may have a negative extent.
        var dialogScale = Dialog.SceneObject.WorldScale.Y;
        Assert.Equal(ResultDialog.WINNER_CARD_HEIGHT, MathF.Abs(size.Y) / dialogScale, 1);
    }

    [Fact]
    public void A_portrait_430_high_is_drawn_at_scale_1_and_one_860_high_at_scale_2_whatever_was_shown_before()
    {
        // The same image is reused between showings, so its scale must be set anew each time: the
        // doubled, mirrored skin 5 must leave nothing behind for skin 2, nor skin 2 for the next
        // skin 5.
        Show(5);
        Show(2);
        Assert.Equal(Vector3.One, Dialog.imgChar.SceneObject.LocalScale);

        Show(5);
        Assert.Equal(new Vector3(-2, 2, 2), Dialog.imgChar.SceneObject.LocalScale);
    }

    [Fact]
    public void The_result_shows_the_score_offers_an_ad_and_loops_the_game_over_sound_until_restart_goes_home()
    {
        // The request count and the saved profile are taken before the dialog opens: the first
        // must rise by exactly one, the second must be the same text after going home.
        var interstitials = game.Ads.Requests.Count(r => r.Format == AdFormat.Interstitial);
        var profile = Host.World.Preferences.GetString("Data");

        Show(3, score: 42);

        Assert.Equal("Score: 42", Dialog.txtScore.text);
        Assert.True(game.InterstitialOnScreen);
        Assert.Equal(interstitials + 1, game.Ads.Requests.Count(r => r.Format == AdFormat.Interstitial));
        var loop = Assert.Single(Playing("Sounds/GameOver"));
        Assert.True(loop.Loop);

        // Closing alone leaves the loop running; only the restart control stops it.
        Dialog.OnClose();
        Host.StepSeconds(3);
        Assert.Single(Playing("Sounds/GameOver"));

        CloseAd();
        Show(3, score: 42);
        // The loop from the first showing was still running, yet there is one and not two: showing
        // the dialog again must not stack a second loop.
        Assert.Single(Playing("Sounds/GameOver"));
        CloseAd();
        // Counted just before the click, so that tap sounds still playing from earlier do not
        // disturb the difference of one.
        var taps = Playing("Sounds/TapToBegin").Count();
        Host.Click(Path + "/Panel/Restart");
        Host.Step();

        Assert.Empty(Playing("Sounds/GameOver"));
        Assert.Equal(taps + 1, Playing("Sounds/TapToBegin").Count());
        Assert.Empty(DialogManager.Instance.lsShow);
        Assert.False(Dialog.SceneObject.ActiveSelf);
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
        Assert.Equal(profile, Host.World.Preferences.GetString("Data"));
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("keypad")]
    [InlineData("pad")]
    public void Enter_or_a_pads_start_restarts_once_no_ad_covers_the_result(string input)
    {
        Show(1);
        void Press()
        {
            switch (input)
            {
                case "enter": Host.Press(Key.Enter); break;
                case "keypad": Host.Press(Key.KeypadEnter); break;
                default: Host.PressGamepad(1, GamepadButton.Start); break;
            }

            Host.Step();
        }

        Assert.True(game.InterstitialOnScreen);
        // This press meets the ad, so the dialog must still be the one shown.
        Press();
        Assert.Same(Dialog, Assert.Single(DialogManager.Instance.lsShow));

        // Works whether or not the press above has already closed the ad.
        CloseAd();
        Press();
        Assert.Empty(DialogManager.Instance.lsShow);
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
        Assert.Empty(Playing("Sounds/GameOver"));

        // The same press does not also open the mode menu from the home screen it has just returned to.
        Host.Step(2);
        Assert.Empty(DialogManager.Instance.lsShow);
    }

    [Fact]
    public void Each_player_has_a_timing_picture_of_their_own_hits_against_their_own_window()
    {
        // The first player hits late on a wide window, the second early on a narrow one; misses draw nothing.
        var timeline = new BattleTimeline();
        timeline.Judged(new TimedJudgement(1, false, HitTier.Great, 100));
        timeline.Judged(new TimedJudgement(2, false, HitTier.Good, 180));
        timeline.Judged(new TimedJudgement(3, false, null, null));
        timeline.Judged(new TimedJudgement(1.5, true, HitTier.Good, -70));
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam());
        DialogManager.Instance.ShowDialog(DialogIndex.ResultDialog, new ResultDialogParam
        {
            indexChar = 1, score = 2, winningPlayer = 1, timeline = timeline, seconds = 4, firstWindowMs = 240, secondWindowMs = 100,
        });
        Host.Step();

        var first = Dialog.timingFirst!;
        var second = Dialog.timingSecond!;
        // The first player has three judgements but two dots, because the miss carries no offset
        // to place.
        Assert.Equal(2, first.Dots);
        Assert.Equal(1, second.Dots);

        // Twelve bins from the early edge: +100 of ±240 falls in bin 8, +180 in bin 10; -70 of ±100 in bin 1 (of ±240 it would be bin 4).
        static string Filled(IReadOnlyList<int> bins) => string.Join(",", bins.Select((n, i) => (n, i)).Where(b => b.n > 0).Select(b => b.i));
        // A bin is the full window over twelve. For ±240 that is 480 / 12 = 40 ms, so +100 gives
        // (100 + 240) / 40 = 8.5, bin 8, and +180 gives 10.5, bin 10. For ±100 a bin is about 16.7
        // ms, and -70 gives 30 / 16.7 = 1.8, bin 1.
        Assert.Equal("8,10", Filled(first.Bins));
        Assert.Equal("1", Filled(second.Bins));
    }

    [Theory]
    [InlineData(3, 3, 1)]
    [InlineData(3, 3, 2)]
    [InlineData(3, 4, 1)]
    public void Twins_portrait_wears_the_winners_colour_and_two_characters_wear_none(int firstSkin, int secondSkin, int winner)
    {
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam());
        DialogManager.Instance.ShowDialog(DialogIndex.ResultDialog, new ResultDialogParam
        {
            indexChar = winner == 1 ? firstSkin : secondSkin, score = 2, winningPlayer = winner, isTwins = firstSkin == secondSkin,
        });
        Host.Step();

        // Different skins already tell the players apart, so the portrait stays white. With equal
        // skins the tint shows who won: rows one and two differ only in the winner and so in the
        // tint.
        var expected = firstSkin != secondSkin ? Color.White : winner == 1 ? GameManager.FirstPlayerTint : GameManager.SecondPlayerTint;
        Assert.Equal(expected, Dialog.imgChar.color);
    }

    [Fact]
    public void A_skin_with_no_portrait_is_an_error_naming_the_skin()
    {
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam());
        // Index 6 is the first past the six portraits. The error must come out of ShowDialog
        // itself, before any frame is stepped.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() =>
            DialogManager.Instance.ShowDialog(DialogIndex.ResultDialog, new ResultDialogParam { indexChar = 6, score = 1 }));
        Assert.Contains("skin 6", ex.Message, StringComparison.Ordinal);
        Assert.Contains("0 to 5", ex.Message, StringComparison.Ordinal);
    }
}
