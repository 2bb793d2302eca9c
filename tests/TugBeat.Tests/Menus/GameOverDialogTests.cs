/*
 * Exercises the dialog that ends a battle, on a headless game taken through its launch. A test
 * saves the progress it needs, then EndBattle puts up the battle screen with the dialog over it.
 * Clicks or key presses follow, and the results are read back from the saved levels, the current
 * view, the battle's parameters and the playing sounds. Tests about replaying in place also call
 * SwitchCount before they act, because its first call installs the probe that does the counting.
 */
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Menus;

public sealed class GameOverDialogTests : IDisposable
{
    private const string Path = GameFromLaunch.Dialogs + "GameOverDialog";

    private static readonly string[] Controls = ["Restart", "Retry", "Next"];

    /// <summary>
    /// Not readonly, because the two tests about ads dispose this game and put one with an instant
    /// ad network in its place. Dispose then releases whichever game the field holds.
    /// </summary>
    private GameFromLaunch game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up through the field at each use, so it follows a replaced game.
    /// </summary>
    private GameOverDialog Over => game.Over;

    private static DataAPIManager Data => DataAPIManager.Instance;

    /// <summary>The battle screen up with a battle of that kind, and the dialog shown as the end of that battle shows it.</summary>
    private void EndBattle(GameOverDialogParam over)
    {
        // The parameter's week, level and stage choose the battle only for a challenge; a story
        // battle is started without them.
        if (over.isChallenge)
        {
            game.StartChallenge(over.week, over.level, over.stage);
        }
        else
        {
            game.StartStory();
        }

        DialogManager.Instance.ShowDialog(DialogIndex.GameOverDialog, over);
    }

    [Theory]
    [InlineData(true, false, 0, true, false)]
    [InlineData(false, false, 0, false, false)]
    [InlineData(true, true, 27, true, true)]
    [InlineData(false, true, 3, false, true)]
    public void It_shows_the_outcome_and_the_score_of_a_challenge(bool isWin, bool isChallenge, int score, bool victory, bool scoreShown)
    {
        EndBattle(new GameOverDialogParam { isWin = isWin, isChallenge = isChallenge, score = score, week = 2 });

        Assert.Equal(victory, Over.goVictory.ActiveSelf);
        Assert.Equal(!victory, Over.goGameOver.ActiveSelf);
        Assert.Equal(scoreShown, Over.txtScore.SceneObject.ActiveSelf);
        // The text is checked only where it is shown; the story rows pass score 0 and 3 and expect
        // the label hidden for both.
        if (scoreShown)
        {
            Assert.Equal("SCORE: " + score, Over.txtScore.text);
        }
    }

    /// <summary>
    /// A challenge is used for all three controls so that Restart acts on the first click. In a
    /// story past level 1 it would open a question first, and the sound would go on.
    /// </summary>
    [Theory]
    [InlineData("Next")]
    [InlineData("Retry")]
    [InlineData("Restart")]
    public void The_game_over_sound_loops_until_the_player_chooses_and_closing_alone_leaves_it(string control)
    {
        EndBattle(new GameOverDialogParam { isChallenge = true, week = 2 });
        var loop = Assert.Single(game.World.SoundEffects.Playbacks, p => p.Clip.Path == "Sounds/GameOver");
        Assert.True(loop.Loop);

        Over.OnClose();
        Assert.Equal(1, game.Playing("Sounds/GameOver"));

        // The loop left by the close is still playing, so this second showing brings the count to
        // two. The click then stops one, which is why one is expected below and not zero.
        DialogManager.Instance.ShowDialog(DialogIndex.GameOverDialog, new GameOverDialogParam { isChallenge = true, week = 2 });
        game.Host.Click($"{Path}/Panel/{control}");
        game.Host.Step();

        // One of the two loops is stopped per choice; the one the close left is the older.
        Assert.Equal(1, game.Playing("Sounds/GameOver"));
        Assert.Equal(1, game.Playing("Sounds/TapToBegin"));
    }

    [Fact]
    public void Opening_offers_a_loaded_interstitial_and_asks_for_the_next()
    {
        game.Dispose();
        game = new GameFromLaunch(ads: "instant");
        game.Host.Step(2);
        var ads = OfflineAdNetwork.For(game.World);
        // Counted after the launch and two frames, so requests made by then are not taken for the
        // dialog's own.
        var before = ads.Requests.Count(r => r.Format == AdFormat.Interstitial);

        EndBattle(new GameOverDialogParam { isWin = true });

        // A closed ad can stay among the children until its pending destruction happens, so such
        // an object must not count as an offered ad.
        Assert.Contains(ads.Canvas.Children, c => c.Name == "Interstitial" && !c.IsDestroyPending);
        Assert.Equal(before + 1, ads.Requests.Count(r => r.Format == AdFormat.Interstitial));
    }

    [Fact]
    public void Enter_presses_next_but_not_through_a_house_ad()
    {
        game.Dispose();
        game = new GameFromLaunch(ads: "instant");
        game.Host.Step(2);
        // With level 5 saved, a press that reached Next would show as 6. The level therefore tells
        // which Enter got through: still 5 after the first, 6 after the second.
        GameFromLaunch.SaveLevel(5);
        EndBattle(new GameOverDialogParam { isWin = true });

        game.Host.Press(Key.Enter);
        game.Host.Step();
        Assert.Equal(5, Data.GetLevel());

        // That Enter closed the ad and went no further; the next one reaches the dialog.
        Assert.DoesNotContain(OfflineAdNetwork.For(game.Host.World).Canvas.Children, c => c.Name == "Interstitial" && !c.IsDestroyed && !c.IsDestroyPending);
        game.Host.Press(Key.Enter);
        game.Host.Step();
        Assert.Equal(6, Data.GetLevel());
        Assert.False(Over.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "Next")]
    [InlineData(false, "Retry")]
    public void Next_has_the_focus_after_a_win_and_retry_after_a_loss(bool won, string focused)
    {
        GameFromLaunch.SaveLevel(2);
        EndBattle(new GameOverDialogParam { isWin = won });
        game.Host.Step();

        // Find may give null for a missing frame; the pattern rejects null and inactive objects
        // alike. Assert.Single then demands exactly one lit frame, so two focused controls fail as
        // surely as none.
        var frames = Controls.Where(c => game.Host.World.Scenes.Find(Path + "/Panel/" + c + "/Focus") is { ActiveInHierarchy: true });
        Assert.Equal(focused, Assert.Single(frames));
    }

    [Fact]
    public void The_arrows_move_the_focus_to_restart_which_asks_before_Enter_goes_home_past_level_1()
    {
        GameFromLaunch.SaveLevel(5);
        EndBattle(new GameOverDialogParam { isWin = true });
        game.Host.Step();
        Assert.True(game.Host.Find(Path + "/Panel/Next/Focus").ActiveInHierarchy);

        // From Next, the first Left reaches Retry and the second Restart. Each press gets its own
        // frame, so that they count as two moves.
        game.Host.Press(Key.Left);
        game.Host.Step();
        game.Host.Press(Key.Left);
        game.Host.Step();
        Assert.True(game.Host.Find(Path + "/Panel/Restart/Focus").ActiveInHierarchy);
        game.Host.Press(Key.Enter);
        game.Host.Step();
        Assert.Equal(GameOverDialog.RestartQuestion, ConfirmPrompt.Question(game.Host.World));
        // Still 5: opening the question must not touch the progress, which changes only with the
        // answer.
        Assert.Equal(5, Data.GetLevel());

        // The question takes the keys: the dialog's own focus stays where it was while it is up.
        game.Host.Press(Key.Left);
        game.Host.Step();
        Assert.True(game.Host.Find(Path + "/Panel/Restart/Focus").ActiveInHierarchy);

        // Down and then Up returns to the first row, the yes, so the Enter that follows confirms.
        // It also shows that the question's own rows react to the arrows.
        game.Host.Press(Key.Down);
        game.Host.Step();
        game.Host.Press(Key.Up);
        game.Host.Step();
        game.Host.Press(Key.Enter);
        game.Host.Step(2);

        Assert.False(ConfirmPrompt.IsOpen(game.Host.World));
        Assert.False(Over.SceneObject.ActiveSelf);
        Assert.True(ViewManager.Instance.dicView[ViewIndex.HomeView].SceneObject.ActiveSelf);
        Assert.Equal(1, Data.GetLevel());
    }

    // isChallenge, saved story level, the key that answers the question from its second row, "Keep my level" (None: no
    // question is asked) -> saved level, home shown. (Escape, the other way to say no, is the window test's: here the
    // dialog stands over a battle still running, whose pause would take it.)
    [Theory]
    [InlineData(false, 3, Key.Up, 1, true)]
    [InlineData(false, 3, Key.Enter, 3, false)]
    [InlineData(false, 1, Key.None, 1, true)]
    [InlineData(true, 3, Key.None, 3, true)]
    public void Restart_goes_home_and_starts_the_story_over_once_the_player_says_so(bool isChallenge, int level, Key answer, int saved, bool home)
    {
        GameFromLaunch.SaveLevel(level);
        // A challenge level other than 1, so that a restart which wrongly reset it too would be
        // noticed.
        GameFromLaunch.SaveLevelChallenge(2);
        EndBattle(new GameOverDialogParam { isChallenge = isChallenge, week = 1 });
        var loop = game.Playing("Sounds/GameOver");

        game.Host.Click(Path + "/Panel/Restart");
        // At story level 1 there is no level to lose and a challenge leaves the story level alone,
        // so neither asks and the click itself goes home.
        Assert.Equal(answer != Key.None, ConfirmPrompt.IsOpen(game.Host.World));
        if (answer != Key.None)
        {
            game.Host.Step();
            game.Host.Press(Key.Down);
            game.Host.Step();
            // Down has moved to the second row. The Key.Up row goes back and confirms with Enter,
            // giving level 1 and the home screen; the Key.Enter row confirms where it stands, so
            // level 3 and the dialog stay.
            if (answer == Key.Up)
            {
                game.Host.Press(Key.Up);
                game.Host.Step();
            }

            game.Host.Press(Key.Enter);
            game.Host.Step(2);
        }

        Assert.False(ConfirmPrompt.IsOpen(game.Host.World));
        Assert.Equal(saved, Data.GetLevel());
        Assert.Equal(2, Data.GetLevelChallenge());
        Assert.Equal(home, ViewManager.Instance.currentView is HomeView);
        Assert.Equal(!home, Over.SceneObject.ActiveSelf);

        // Keeping the level leaves the game-over loop playing under the dialog, as before the question.
        Assert.Equal(home ? 0 : loop, game.Playing("Sounds/GameOver"));
    }

    // challenge or story, week, stage, saved story level, saved challenge level
    [Theory]
    [InlineData(false, 1, 0, 4, 2)]
    [InlineData(false, 1, 0, 14, 1)]
    [InlineData(true, 2, 1, 3, 2)]
    [InlineData(true, 6, 3, 3, 6)]
    public void Retry_plays_the_same_level_or_stage_again_in_place_and_changes_no_progress(bool isChallenge, int week, int stage, int level, int levelChallenge)
    {
        GameFromLaunch.SaveLevel(level);
        GameFromLaunch.SaveLevelChallenge(levelChallenge);
        // The level of 2 matters only to the challenge rows. A story retry must ignore it and show
        // the saved level, 4 or 14.
        EndBattle(new GameOverDialogParam { isWin = false, isChallenge = isChallenge, week = week, stage = stage, level = 2 });
        // Has to come before the key press: the first call attaches the counter and gives 0, and
        // hides before that are not seen.
        var switches = SwitchCount();
        game.Host.Step();

        // A loss puts the focus on retry: Enter alone plays it.
        game.Host.Press(Key.Enter);
        game.Host.Step();

        Assert.Equal(level, Data.GetLevel());
        Assert.Equal(levelChallenge, Data.GetLevelChallenge());
        // The same view object and an unchanged hide count together show that the battle was set
        // up again in place, not reached through another screen and back.
        Assert.Same(game.View, ViewManager.Instance.currentView);
        Assert.Equal(switches, SwitchCount());
        Assert.False(Over.SceneObject.ActiveSelf);
        var battle = game.View.gameplayViewParam!;
        Assert.Equal(isChallenge, battle.isChallengeMode);
        if (isChallenge)
        {
            Assert.Equal((week, stage, 2), (battle.week, battle.stage, battle.level));
        }
        else
        {
            Assert.Equal("Level " + level, game.View.txtLevel.text);
        }
    }

    /// <summary>
    /// Next moves on after a loss as well as a win, so the won column changes nothing in the
    /// result. The top level is 14: 13 gives 14, and 14 gives 1 either way.
    /// </summary>
    [Theory]
    [InlineData(1, false, 2)]
    [InlineData(3, true, 4)]
    [InlineData(13, false, 14)]
    [InlineData(14, true, 1)]
    [InlineData(14, false, 1)]
    public void Story_next_raises_the_level_back_to_1_after_the_last_and_plays_it_in_place(int level, bool won, int next)
    {
        GameFromLaunch.SaveLevel(level);
        EndBattle(new GameOverDialogParam { isWin = won });
        var switches = SwitchCount();

        game.Host.Click(Path + "/Panel/Next");

        Assert.Equal(next, Data.GetLevel());
        Assert.Same(game.View, ViewManager.Instance.currentView);
        Assert.Equal(switches, SwitchCount());
        Assert.True(game.View.gameplayViewParam!.isSingleMode);
        Assert.Equal("Level " + next, game.View.txtLevel.text);
        Assert.False(Over.SceneObject.ActiveSelf);
    }

    // week, stage, saved challenge level -> next week, next stage (0, 0: home), saved level after
    [Theory]
    [InlineData(2, 0, 1, 2, 1, 1)]
    [InlineData(2, 1, 4, 2, 2, 4)]
    [InlineData(1, 1, 1, 2, 0, 2)]
    [InlineData(2, 2, 2, 3, 0, 3)]
    [InlineData(2, 2, 3, 3, 0, 3)]
    [InlineData(4, 3, 4, 5, 0, 5)]
    [InlineData(6, 3, 6, 0, 0, 6)]
    [InlineData(6, 3, 2, 0, 0, 2)]
    public void Challenge_next_moves_to_the_next_stage_or_week_and_home_after_the_last(int week, int stage, int saved, int nextWeek, int nextStage, int savedAfter)
    {
        // The saved challenge level rises only on entering a later week. Week 1 has two stages, so
        // after stage 1 comes week 2, stage 0, and a saved 1 becomes 2. Finishing week 2 with 3
        // already saved leaves 3. Week 6, stage 3 is the end, so the saved level stays as it was.
        GameFromLaunch.SaveLevelChallenge(saved);
        EndBattle(new GameOverDialogParam { isChallenge = true, week = week, stage = stage, level = 2, score = 9 });

        game.Host.Click(Path + "/Panel/Next");

        Assert.Equal(savedAfter, Data.GetLevelChallenge());
        Assert.False(Over.SceneObject.ActiveSelf);
        // Week 0 in a row stands for home, where there is no next battle whose parameters could be
        // checked.
        if (nextWeek == 0)
        {
            Assert.IsType<HomeView>(ViewManager.Instance.currentView);
            return;
        }

        Assert.Same(game.View, ViewManager.Instance.currentView);
        var p = game.View.gameplayViewParam!;
        // The level of 2 passed to EndBattle must be carried into the next battle, while week and
        // stage are the ones that move.
        Assert.Equal((false, true, 2, nextWeek, nextStage), (p.isSingleMode, p.isChallengeMode, p.level, p.week, p.stage));
        Assert.Equal($"Sprites/Weeks/Badge{nextWeek}", game.View.goWeek.GetComponent<Image>()!.sprite!.Path);
    }

    [Fact]
    public void The_table_bounds_are_those_the_progression_rows_rely_on()
    {
        // Guards the data behind the rows above: 14 story levels, and stage counts for weeks 1 to
        // 6. If the tables change, this fails and points to the rows that need new numbers.
        Assert.Equal(14, GameFromLaunch.Bosses.records.Count);
        Assert.Equal([2, 3, 3, 4, 3, 4], GameFromLaunch.Challenges.records.Select(r => r.StageCount()));
    }

    /// <summary>Times the battle screen has been hidden since the first call: a screen switch hides it, a set-up in place does not.</summary>
    private int SwitchCount()
    {
        if (hides == null)
        {
            // As a child of the battle screen, the probe leaves the active hierarchy whenever the
            // screen is hidden, which runs its OnDisable and adds one.
            var probe = new SceneObject("HideProbe");
            probe.SetParent(game.View.SceneObject);
            hides = probe.AddComponent<HideCounter>();
        }

        return hides.Count;
    }

    /// <summary>
    /// Null until the first SwitchCount call, then kept so that later calls read the same counter.
    /// xUnit builds a new instance for each test case, so no count carries over.
    /// </summary>
    private HideCounter? hides;
}

/// <summary>Counts how often its object leaves the hierarchy's active part.</summary>
public sealed class HideCounter : Component
{
    public int Count { get; private set; }

    protected override void OnDisable() => Count++;
}
