using TugBeat.Data;
using TugBeat.Menus;
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Practice;

/// <summary>
/// Practice from the battle-over result, by keys: the set-up over the battle just played, its tug-of-war drawn and the
/// bars where the player fell behind chosen; Back, before or after a run, is that result again, with nothing saved.
/// </summary>
public sealed class PracticeFromResultTests : IDisposable
{
    private readonly GameFromLaunch game = new(seed: 5);

    public void Dispose() => game.Dispose();

    private HeadlessHost Host => game.Host;

    private void Key(Key key, int times = 1) => Host.Tap(key, times);

    [Fact]
    public void Practice_on_a_lost_battles_result_starts_where_the_lead_went_and_goes_back_to_that_result()
    {
        var level = DataAPIManager.Instance.GetLevel();

        // Nobody presses: the battle is lost from its first missed arrow on.
        game.StartStory();
        Host.RunUntil(() => game.Over.SceneObject.ActiveSelf, 120, "the battle's end");
        var over = game.Over.gameOverDialogParam!;
        Assert.False(over.isWin);
        var lost = over.timeline.LeadLostAt(mainSide: true)!.Value;

        // Retry has the focus after a loss; Left twice goes round past Restart to Practice.
        Key(TugBeat.Engine.Key.Left, 2);
        Key(TugBeat.Engine.Key.Enter);
        var setup = PracticeSetup.For(game.World);
        Assert.True(setup.IsOpen);
        Assert.False(game.Over.SceneObject.ActiveSelf);
        var (from, to) = setup.Strip.Lit;
        var bar = (to - from) / PracticeSetup.DefaultBars;
        Assert.InRange(lost, from + bar - 0.001, from + (2 * bar) + 0.001);
        Assert.True(setup.Strip.TugColumns > 0, "the battle's tug-of-war is drawn on the strip");

        // Back is the result again, its focus where it opens after a loss.
        Key(TugBeat.Engine.Key.Escape);
        Assert.False(setup.IsOpen);
        Assert.True(game.Over.SceneObject.ActiveSelf);
        Assert.Same(over, game.Over.gameOverDialogParam);

        // A run of one loop, then its set-up again, and Back is still that result.
        Key(TugBeat.Engine.Key.Left, 2);
        Key(TugBeat.Engine.Key.Enter);
        setup.Panel.FocusOn("Loops");
        Key(TugBeat.Engine.Key.Left, 3);
        setup.Panel.FocusOn("Start practice");
        var ended = 0;
        game.View.BattleEnded += _ => ended++;
        Key(TugBeat.Engine.Key.Enter);
        Assert.Equal((from, to), (game.View.Practice!.Section.Start, game.View.Practice.Section.End));
        Host.RunUntil(() => ended > 0, 120, "the practice's end");
        Host.Step(2);
        Assert.True(setup.IsOpen);
        Assert.False(game.Over.SceneObject.ActiveSelf);
        Key(TugBeat.Engine.Key.Escape);
        Assert.True(game.Over.SceneObject.ActiveSelf);
        Assert.Same(over, game.Over.gameOverDialogParam);

        Assert.Equal(level, DataAPIManager.Instance.GetLevel());
        Assert.Empty(game.World.Errors);
    }

    [Fact]
    public void Practice_on_the_two_player_result_opens_the_set_up_and_back_is_that_result_with_the_frame_on_the_way_home()
    {
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam());
        var result = (ResultDialog)DialogManager.Instance.FindDialog(DialogIndex.ResultDialog);
        Host.RunUntil(() => result.SceneObject.ActiveSelf, 150, "the two-player battle's end");
        Host.Step(2);

        // The way home has the frame; Down takes it to PRACTICE.
        Key(TugBeat.Engine.Key.Down);
        Key(TugBeat.Engine.Key.Enter);
        var setup = PracticeSetup.For(game.World);
        Assert.True(setup.IsOpen);
        Assert.False(result.SceneObject.ActiveSelf);

        // Nobody led: the section starts at the song's first bar.
        Assert.Equal(1, setup.FirstBar);
        Key(TugBeat.Engine.Key.Escape);
        Assert.True(result.SceneObject.ActiveSelf);
        Assert.True(Host.Find(GameFromLaunch.Dialogs + "ResultDialog/Panel/Restart/Focus").ActiveInHierarchy, "the frame is on the way home again");
        Key(TugBeat.Engine.Key.Enter);
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
        Assert.Empty(game.World.Errors);
    }
}
