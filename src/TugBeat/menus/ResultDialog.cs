using System.Globalization;
using System.Numerics;
using TugBeat.Ads;
using TugBeat.Audio;
using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.Stage;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// Closes a two-player battle: the winner's portrait and hit counter, an interstitial if one has loaded, and the
/// game-over sound looping until the restart control leads home. A draw has already gone to the second player when
/// the battle screen fills the parameter; the dialog shows that player's portrait under "DRAW" instead of a winner. Nothing is saved. On the desktop a lit frame marks the restart control, and
/// Enter, Escape or a pad's start button restarts.
/// </summary>
public sealed class ResultDialog : BaseDialog
{
    /// <summary>One portrait per skin, in skin order.</summary>
    public List<Sprite> lsSpriteChars = [];

    public Image imgChar = null!;

    public Text txtScore = null!;

    /// <summary>Names the winning player beside "THE WINNER", in that player's colour; empty when the result names nobody.</summary>
    public Text? txtWinner;

    /// <summary>The first player's colour and the second's, as their lanes' hints show them.</summary>
    internal Color colorFirst = Color.Parse("#ff5fa2ff");

    internal Color colorSecond = Color.Parse("#4df2ffff");

    /// <summary>Height basis of the portrait: a picture this high is drawn at scale 1, a taller one larger.</summary>
    public const float DEFAULT_HEIGHT_MAIN = 430;

    /// <summary>Canvas height the winner's portrait fills on its card, whatever the skin's picture size.</summary>
    public const float WINNER_CARD_HEIGHT = 500;

    /// <summary>The first player's grade, accuracy, run, early and late counts, tiers and timing.</summary>
    public Text? txtStats;

    /// <summary>The same for the second player.</summary>
    public Text? txtStatsSecond;

    /// <summary>"THE WINNER" beside the winner's name, or "DRAW" alone when the players ended level.</summary>
    public Text? txtWinnerLabel;

    /// <summary>The tug-of-war over the battle: the second player (the main side) above, the first below.</summary>
    public TugChart? tugChart;

    /// <summary>Each player's hits, their offsets against song time and their histogram, under that player's figures.</summary>
    public TimingChart? timingFirst;

    public TimingChart? timingSecond;

    public const string WinnerLabel = "THE WINNER";

    public const string DrawLabel = "DRAW";

    /// <summary>The restart control, which Enter and a pad's start button press.</summary>
    public Button? btnRestart;

    /// <summary>Shows the winner named by <paramref name="param"/> (a <see cref="ResultDialogParam"/>), offers an ad and loops the game-over sound.</summary>
    public override void OnSetUp(DialogParam? param)
    {
        var result = param as ResultDialogParam
            ?? throw new ArgumentException($"the result dialog needs a {nameof(ResultDialogParam)}, not {param?.GetType().Name ?? "none"}", nameof(param));
        shown = result;

        // Every showing starts with the frame on the way home, as a result first opened has it.
        focus?.Reset();
        if (result.indexChar < 0 || result.indexChar >= lsSpriteChars.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(param), result.indexChar, $"the result names skin {result.indexChar}; '{SceneObject.Path}' has portraits for skins 0 to {lsSpriteChars.Count - 1}");
        }

        imgChar.sprite = lsSpriteChars[result.indexChar];
        imgChar.SetNativeSize();

        // The native height over the basis, so a taller picture is drawn larger; the last skin faces the other way.
        var a = imgChar.SceneObject.RectSize.Y / DEFAULT_HEIGHT_MAIN;
        imgChar.SceneObject.LocalScale = result.indexChar == lsSpriteChars.Count - 1 ? new Vector3(-a, a, a) : new Vector3(a, a, a);

        // The stand under the portrait brings every winner to the card's height: without it the squared scale above
        // draws a short skin at a quarter of the tallest one's size.
        if (imgChar.SceneObject.Parent is { } stand && a > 0)
        {
            var fit = WINNER_CARD_HEIGHT / (imgChar.SceneObject.RectSize.Y * a);
            stand.LocalScale = new Vector3(fit, fit, 1);
        }

        // Twins are told apart by the colour each wears on the stage.
        imgChar.color = !result.isTwins ? Color.White : result.winningPlayer == 1 ? GameManager.FirstPlayerTint : GameManager.SecondPlayerTint;
        txtScore.text = "Score: " + result.score.ToString(CultureInfo.InvariantCulture);
        // A draw still shows the second player's portrait and score, as the battle screen names that player, but
        // calls it a draw instead of naming a winner.
        if (txtWinner != null)
        {
            txtWinner.text = !result.isDraw && result.winningPlayer is 1 or 2 ? "PLAYER " + result.winningPlayer.ToString(CultureInfo.InvariantCulture) : "";
            txtWinner.color = result.winningPlayer == 1 ? colorFirst : colorSecond;
        }

        if (txtWinnerLabel != null)
        {
            txtWinnerLabel.text = result.isDraw ? DrawLabel : WinnerLabel;
            var place = txtWinnerLabel.SceneObject;
            winnerLabelAt ??= place.AnchoredPosition;
            place.AnchoredPosition = result.isDraw && txtWinner != null ? new Vector2((winnerLabelAt.Value.X + txtWinner.SceneObject.AnchoredPosition.X) / 2, winnerLabelAt.Value.Y) : winnerLabelAt.Value;
        }

        SceneObject.Find("Panel/Banner")?.SetActive(!result.isDraw);
        if (txtStats != null)
        {
            txtStats.text = PlayerLines(1, result.firstStats);
        }

        if (txtStatsSecond != null)
        {
            txtStatsSecond.text = PlayerLines(2, result.secondStats);
        }

        tugChart?.Show(result.timeline, result.seconds);
        timingFirst?.Show(result.timeline.Judgements, mainSide: false, result.firstWindowMs, result.seconds);
        timingSecond?.Show(result.timeline.Judgements, mainSide: true, result.secondWindowMs, result.seconds);

        if (Ads is { } ads)
        {
            ads.DisplayInterstitialAD(null);
            ads.RequestInterstitial();
        }

        if (Services.FindCurrent<SoundManager>() is { } sound)
        {
            // One loop at a time: a result left without the restart control must not stack a second loop on it.
            sound.PauseSound(SoundIndex.GameOver);
            sound.PlaySound(SoundIndex.GameOver, true);
        }
    }

    /// <summary>Hides this dialog. The game-over loop goes on; only <see cref="OnRestart"/> stops it.</summary>
    public void OnClose() => DialogManager.Instance.HideDialog(this, null);

    /// <summary>
    /// WATCH: the battle just played, again from its kept replay, on the battle screen; this result opens again at its
    /// end. Nothing happens when the battle could not be kept.
    /// </summary>
    public void OnWatch()
    {
        if (shown == null || ReplayWatch.Of(World, null, shown) is not { } watch)
        {
            return;
        }

        if (Services.FindCurrent<SoundManager>() is { } sound)
        {
            sound.PauseSound(SoundIndex.GameOver);
            sound.PlaySound(SoundIndex.TapToBegin, false);
        }

        OnClose();
        ViewManager.Instance.currentView?.OnSetUp(watch, null);
    }

    /// <summary>Restart control: stops the game-over loop, taps, closes and goes back to the home screen.</summary>
    public void OnRestart()
    {
        if (Services.FindCurrent<SoundManager>() is { } sound)
        {
            sound.PauseSound(SoundIndex.GameOver);
            sound.PlaySound(SoundIndex.TapToBegin, false);
        }

        OnClose();
        ViewManager.Instance.SwitchView(ViewIndex.HomeView, null, null);
    }

    /// <summary>
    /// PRACTICE: the practice set-up over the battle just played, its tug-of-war drawn and the bars where the losing
    /// player last fell behind chosen; Back (before or after a run) opens this result again as it was.
    /// </summary>
    public void OnPractice()
    {
        if (shown is not { } result || ViewManager.Instance.currentView is not GameplayView view)
        {
            return;
        }

        // The second player is the main side: the first player's win is the second's loss, and a draw asks about the second.
        if (view.OpenPracticeAfter(result.timeline, mainSide: result.winningPlayer != 2 || result.isDraw, () => DialogManager.Instance.ShowDialog(DialogIndex.ResultDialog, result, null)))
        {
            if (Services.FindCurrent<SoundManager>() is { } sound)
            {
                sound.PauseSound(SoundIndex.GameOver);
                sound.PlaySound(SoundIndex.TapToBegin, false);
            }

            OnClose();
        }
    }

    private ResultDialogParam? shown;

    protected override void Tick()
    {
        // Without the start-up chain (a battle launched straight from the command line) the launcher's own rematch
        // key answers Enter, and there is no home screen set up to go back to.
        var input = World.Input;
        if (!MenuKeys.OnTop(this) || Services.For(World).Find<IStartUpChain>() is not { IsReady: true })
        {
            return;
        }

        // The restart control, the way home, has the frame when the result opens; Up/Down take it to PRACTICE and WATCH
        // and back, Enter clicks the framed control, and Escape (or a pad's start) goes home.
        focus ??= new MenuFocus(SceneObject, FocusMoves.UpDown, "Panel/Restart", "Panel/Practice", "Panel/Watch");
        if (focus.Tick(input))
        {
            return;
        }

        if (MenuKeys.StartPressed(input) || input.IsKeyDown(Key.Escape) || input.IsAnyGamepadButtonDown(GamepadButton.FaceRight))
        {
            if (btnRestart != null)
            {
                btnRestart.Click();
            }
            else
            {
                OnRestart();
            }
        }
    }

    private MenuFocus? focus;

    /// <summary>The outcome this showing was set up with; null before the first.</summary>
    internal ResultDialogParam? Shown => shown;

    private Vector2? winnerLabelAt;

    /// <summary>One player's figures, a line each: grade and accuracy, run, early and late, tiers, timing.</summary>
    internal static string PlayerLines(int player, SideResult r) => string.Join(
        '\n',
        string.Create(CultureInfo.InvariantCulture, $"PLAYER {player}   {ResultLines.GradeLine(r)}"),
        ResultLines.Run(r),
        ResultLines.EarlyLate(r),
        string.Create(CultureInfo.InvariantCulture, $"PERFECT {r.Perfect}   GREAT {r.Great}"),
        string.Create(CultureInfo.InvariantCulture, $"GOOD {r.Good}   MISS {r.Misses}"),
        ResultLines.Timing(r));

    /// <summary>This world's ad service; none when the battle was launched without the start-up chain.</summary>
    private AdManager? Ads => Services.For(World).Find<AdManager>();
}
