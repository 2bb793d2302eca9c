using TugBeat.Ads;
using TugBeat.Audio;
using TugBeat.Battle;
using TugBeat.Common;
using TugBeat.Config;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// Closes every story and challenge battle: the victory or game-over panel, the score of a challenge battle, and
/// the game-over loop until the player chooses. Next saves the progress and starts the following battle on the same
/// battle screen; retry plays the same level, stage or song again and saves nothing; restart goes home and, after a
/// story battle, starts the story over from level 1 (asking first past level 1). None of them looks at whether the
/// battle was won; only the control focused first does.
/// </summary>
public sealed class GameOverDialog : BaseDialog
{
    public SceneObject goVictory = null!;

    public SceneObject goGameOver = null!;

    /// <summary>The score line, shown for challenge battles only.</summary>
    public Text txtScore = null!;

    /// <summary>The player's accuracy, longest run, tiers, misses and timing, three lines.</summary>
    public Text? txtStats;

    /// <summary>"NEW BEST", or the best kept for this level or this week and difficulty.</summary>
    public Text? txtBest;

    /// <summary>The letter grade of the player's accuracy.</summary>
    public Text? txtGrade;

    /// <summary>The accuracy beside the grade.</summary>
    public Text? txtAccuracy;

    /// <summary>Each hit's offset against song time, and their histogram.</summary>
    public TimingChart? timingChart;

    /// <summary>The tug-of-war over the battle.</summary>
    public TugChart? tugChart;

    /// <summary>What "use this battle's offset" did, or why it did nothing.</summary>
    public Text? txtOffset;

    public Button? btnUseOffset;

    /// <summary>The outcome of the battle this showing closes; <see cref="OnNext"/> advances its week and stage.</summary>
    internal GameOverDialogParam? gameOverDialogParam;

    public override void OnSetUp(DialogParam? param)
    {
        var over = param as GameOverDialogParam
            ?? throw new ArgumentException($"the battle-over dialog needs a {nameof(GameOverDialogParam)}, not {param?.GetType().Name ?? "none"}", nameof(param));

        if (Services.For(World).Find<AdManager>() is { } ads)
        {
            ads.DisplayInterstitialAD(null);
            ads.RequestInterstitial();
        }

        Services.FindCurrent<SoundManager>()?.PlaySound(SoundIndex.GameOver, true);
        gameOverDialogParam = over;

        focus?.Reset(DefaultFocus(over.isWin));
        goVictory.SetActive(over.isWin);
        goGameOver.SetActive(!over.isWin);

        txtScore.SceneObject.SetActive(over.isChallenge);
        if (over.isChallenge)
        {
            txtScore.text = "SCORE: " + over.score;
        }

        if (txtStats != null)
        {
            txtStats.text = string.Join('\n', ResultLines.Run(over.stats), ResultLines.Tiers(over.stats), ResultLines.EarlyLate(over.stats), ResultLines.Timing(over.stats));
        }

        if (txtGrade != null)
        {
            txtGrade.text = Grade.Of(over.stats.Accuracy);
        }

        if (txtAccuracy != null)
        {
            txtAccuracy.text = "ACCURACY " + ResultLines.Percent(over.stats.Accuracy);
        }

        timingChart?.Show(over.timeline.Judgements, mainSide: true, over.windowMs, over.seconds);
        tugChart?.Show(over.timeline, over.seconds);
        if (txtOffset != null)
        {
            txtOffset.text = "";
        }

        if (btnUseOffset != null)
        {
            btnUseOffset.interactable = true;
        }

        if (txtBest != null)
        {
            txtBest.SceneObject.SetActive(over.best != null);
            txtBest.text = over.best is { } best ? ResultLines.Best(best) : "";
        }
    }

    public override void OnHide()
    {
    }

    /// <summary>On the desktop, Enter or a pad's start presses the framed control, once the dialog is on top and nothing covers it.</summary>
    protected override void Tick()
    {
        if (gameOverDialogParam == null || !MenuKeys.OnTop(this))
        {
            return;
        }

        // After a win Next has the focus when the dialog opens, after a loss Retry; the arrows move it, Enter clicks it.
        if (focus == null)
        {
            focus = new MenuFocus(SceneObject, FocusOrder);
            focus.Reset(DefaultFocus(gameOverDialogParam.isWin));
        }

        focus.Tick(World.Input);
    }

    private MenuFocus? focus;

    // Left to right as they stand: restart, retry, next.
    private static readonly string[] FocusOrder = ["Panel/Restart", "Panel/Retry", "Panel/Next", "Panel/UseOffset", "Panel/Watch", "Panel/Practice"];

    /// <summary>Index in <see cref="FocusOrder"/> of the control Enter presses first: next after a win, retry after a loss.</summary>
    internal static int DefaultFocus(bool isWin) => isWin ? 2 : 1;

    /// <summary>What the restart control asks before it throws a story level above 1 away.</summary>
    public const string RestartQuestion = "Start the story over from Level 1?";

    /// <summary>Hides the dialog; the game-over loop goes on until <see cref="OnNext"/>, <see cref="OnRetry"/> or <see cref="OnRestart"/>.</summary>
    public void OnClose() => DialogManager.Instance.HideDialog(this, null);

    /// <summary>
    /// Back to the home screen; a story starts over from level 1. A story past level 1 asks first, so one key press
    /// after a loss cannot throw the level away; answering no leaves the dialog as it was.
    /// </summary>
    public void OnRestart()
    {
        var over = Kept;
        if (ResetsStory(over) && DataAPIManager.Instance.GetLevel() > 1)
        {
            ConfirmPrompt.Ask(World, RestartQuestion, "Start over", Restart, "Keep my level", "Enter starts over, Esc keeps your level");
            return;
        }

        Restart();
    }

    /// <summary>
    /// "Use this battle's offset": the settings' audio offset moves by the median of the player's hits, once per
    /// showing (a second press would move it again by the same battle); too few timed hits leave it and say so.
    /// </summary>
    public void OnUseOffset()
    {
        var line = BattleOffset.Apply(PlayerSettings.For(World), Kept.timeline.Judgements);
        if (txtOffset != null)
        {
            txtOffset.text = line;
        }

        if (btnUseOffset != null && BattleOffset.MedianMs(Kept.timeline.Judgements, mainSide: true) != null)
        {
            btnUseOffset.interactable = false;
        }
    }

    /// <summary>
    /// WATCH: the battle just played, again as it was played (its kept replay), on the battle screen; this result opens
    /// again at its end. Nothing happens when the battle could not be kept.
    /// </summary>
    public void OnWatch()
    {
        var over = Kept;
        if (ReplayWatch.Of(World, over.songReplay?.song, over) is not { } watch)
        {
            return;
        }

        StopLoopAndTap();
        StartInPlace(watch);
    }

    /// <summary>
    /// PRACTICE: the practice set-up over the battle just played, its tug-of-war drawn and the bars where the player last
    /// fell behind chosen; Back (before or after a run) opens this result again as it was. Nothing is saved.
    /// </summary>
    public void OnPractice()
    {
        var over = Kept;
        if (ViewManager.Instance.currentView is not GameplayView view)
        {
            return;
        }

        if (view.OpenPracticeAfter(over.timeline, mainSide: true, () => DialogManager.Instance.ShowDialog(DialogIndex.GameOverDialog, over, null)))
        {
            StopLoopAndTap();
            OnClose();
        }
    }

    /// <summary>The same level, stage or song again, with the progress left as it is.</summary>
    public void OnRetry()
    {
        var over = Kept;
        StopLoopAndTap();
        StartInPlace(over.songReplay is { } song ? song.Copy() : over.isChallenge ? ChallengeBattle(over) : new GameplayViewParam { isSingleMode = true });
    }

    /// <summary>The challenge battle at the kept week, stage and difficulty.</summary>
    private static GameplayViewParam ChallengeBattle(GameOverDialogParam over) => new()
    {
        isSingleMode = false,
        isChallengeMode = true,
        level = over.level,
        week = over.week,
        stage = over.stage,
    };

    /// <summary>Hands the battle to the current screen, the battle screen, which sets it up in place; then closes.</summary>
    private void StartInPlace(GameplayViewParam battle)
    {
        var screen = ViewManager.Instance.currentView ?? throw new InvalidOperationException("no current screen to start the next battle on");
        screen.OnSetUp(battle, null);
        OnClose();
    }

    private static bool ResetsStory(GameOverDialogParam over) => !over.isChallenge && over.songReplay == null;

    private void Restart()
    {
        var over = Kept;
        StopLoopAndTap();
        OnClose();
        if (ResetsStory(over))
        {
            DataAPIManager.Instance.ResetLevel();
        }

        ViewManager.Instance.SwitchView(ViewIndex.HomeView, null, null);
    }

    /// <summary>
    /// Saves the progress and starts the next battle in place: the next story level (level 1 again after the
    /// last), or the next stage of the week, or stage 0 of the next week (home after the last week).
    /// </summary>
    public void OnNext()
    {
        var over = Kept;
        StopLoopAndTap();

        GameplayViewParam next;
        if (over.songReplay is { } song)
        {
            next = song.Copy();
        }
        else if (over.isChallenge)
        {
            var challenges = ConfigManager.configChallenge ?? throw new InvalidOperationException("the challenge table is not loaded");
            var w = over.week;
            var s = over.stage;
            var week = challenges.GetConfigByID(w) ?? throw new InvalidOperationException($"the challenge table has no week {w}");
            if (s < week.StageCount() - 1)
            {
                over.stage = s + 1;
            }
            else
            {
                var data = DataAPIManager.Instance;
                if (data.GetLevelChallenge() == w)
                {
                    data.SetLevelChallenge(1);
                }

                over.week = w + 1;
                if (over.week > challenges.records.Count)
                {
                    ViewManager.Instance.SwitchView(ViewIndex.HomeView, null, null);
                    OnClose();
                    return;
                }

                over.stage = 0;
            }

            next = ChallengeBattle(over);
        }
        else
        {
            var data = DataAPIManager.Instance;
            data.SetLevel(1);
            var bosses = ConfigManager.configBoss ?? throw new InvalidOperationException("the boss table is not loaded");
            if (data.GetLevel() > bosses.records.Count)
            {
                data.ResetLevel();
            }

            next = new GameplayViewParam { isSingleMode = true };
        }

        StartInPlace(next);
    }

    private GameOverDialogParam Kept =>
        gameOverDialogParam ?? throw new InvalidOperationException("the battle-over dialog has not been set up with a battle's outcome");

    private static void StopLoopAndTap()
    {
        var sound = Services.FindCurrent<SoundManager>();
        if (sound == null)
        {
            return;
        }

        sound.PauseSound(SoundIndex.GameOver);
        sound.PlaySound(SoundIndex.TapToBegin, false);
    }
}
