using TugBeat.Ads;
using TugBeat.Audio;
using TugBeat.Battle;
using TugBeat.Config;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// Closes every story and challenge battle: the victory or game-over panel, the score of a challenge battle, and
/// the game-over loop until the player chooses. Next saves the progress and starts the following battle on the same
/// battle screen; restart goes home and, after a story battle, starts the story over from level 1. Neither looks
/// at whether the battle was won.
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

    /// <summary>The outcome of the battle this showing closes; <see cref="OnNext"/> advances its week and stage.</summary>
    internal GameOverDialogParam? gameOverDialogParam;

    public override void OnSetUp(DialogParam? param)
    {
        focus?.Reset();
        var over = param as GameOverDialogParam
            ?? throw new ArgumentException($"the battle-over dialog needs a {nameof(GameOverDialogParam)}, not {param?.GetType().Name ?? "none"}", nameof(param));

        if (Services.For(World).Find<AdManager>() is { } ads)
        {
            ads.DisplayInterstitialAD(null);
            ads.RequestInterstitial();
        }

        Services.FindCurrent<SoundManager>()?.PlaySound(SoundIndex.GameOver, true);
        gameOverDialogParam = over;

        goVictory.SetActive(over.isWin);
        goGameOver.SetActive(!over.isWin);

        txtScore.SceneObject.SetActive(over.isChallenge);
        if (over.isChallenge)
        {
            txtScore.text = "SCORE: " + over.score;
        }

        if (txtStats != null)
        {
            txtStats.text = ResultLines.AccuracyAndRun(over.stats) + "\n" + ResultLines.Tiers(over.stats) + "\n" + ResultLines.Timing(over.stats);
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

    /// <summary>On the desktop, Enter or a pad's start presses next, once the dialog is on top and no house ad covers it.</summary>
    protected override void Tick()
    {
        if (gameOverDialogParam == null || !MenuKeys.OnTop(this))
        {
            return;
        }

        // Next has the focus when the dialog opens; the arrows move it to restart and back, Enter clicks it.
        if (focus == null)
        {
            focus = new MenuFocus(SceneObject, "Panel/Next", "Panel/Restart");
            focus.Reset();
        }

        focus.Tick(World.Input);
    }

    private MenuFocus? focus;

    /// <summary>Hides the dialog; the game-over loop goes on until <see cref="OnNext"/> or <see cref="OnRestart"/>.</summary>
    public void OnClose() => DialogManager.Instance.HideDialog(this, null);

    /// <summary>Back to the home screen; a story starts over from level 1.</summary>
    public void OnRestart()
    {
        var over = Kept;
        StopLoopAndTap();
        OnClose();
        if (!over.isChallenge && over.songReplay == null)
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

            next = new GameplayViewParam
            {
                isSingleMode = false,
                isChallengeMode = true,
                level = over.level,
                week = over.week,
                stage = over.stage,
            };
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

        var screen = ViewManager.Instance.currentView ?? throw new InvalidOperationException("no current screen to start the next battle on");
        screen.OnSetUp(next, null);
        OnClose();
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
