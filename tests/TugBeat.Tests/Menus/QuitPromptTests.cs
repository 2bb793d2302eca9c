/*
 * Drives the home screen with key presses and clicks, then reads whether a question is open and
 * whether the world was asked to quit. Both tests begin with CloseAd, since an ad on screen would
 * take the input meant for the home screen. Keys gives each press two frames before the next, so
 * that one press's effect is in place when another arrives.
 */
using TugBeat.Engine;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Menus;

/// <summary>The home screen's way out: the quit control and Escape both ask first; only a yes ends the run.</summary>
public sealed class QuitPromptTests : IDisposable
{
    private readonly GameBoot game = new();

    public void Dispose() => game.Dispose();

    private HeadlessHost Host => game.Host;

    private void Keys(params Key[] keys)
    {
        foreach (var k in keys)
        {
            Host.Press(k);
            Host.Step(2);
        }
    }

    /// <summary>
    /// Does nothing when no ad is up, so it can be called wherever one might have appeared.
    /// </summary>
    private void CloseAd()
    {
        if (game.InterstitialOnScreen)
        {
            Host.Click("AdNetwork/Interstitial/Panel/Close");
            Host.Step(2);
        }
    }

    [Theory]
    [InlineData("escape", Key.Enter, true)]
    [InlineData("escape", Key.Escape, false)]
    [InlineData("control", Key.Enter, true)]
    [InlineData("control", Key.Escape, false)]
    [InlineData("escape-down", Key.Enter, false)]
    public void The_question_comes_first_and_only_its_yes_quits(string how, Key answer, bool quits)
    {
        CloseAd();
        Host.Step(2);
        if (how == "control")
        {
            Host.Click(GameBoot.Home + "/Quit");
            Host.Step();
        }
        else
        {
            Keys(Key.Escape);
        }

        Assert.Equal(HomeView.QuitQuestion, ConfirmPrompt.Question(Host.World));
        Assert.False(Host.World.QuitRequested);
        // With the focus moved down, the same Enter that quits in the first row of data must now
        // decline.
        if (how == "escape-down")
        {
            // The second row is "Stay".
            Keys(Key.Down);
        }

        Keys(answer);
        Assert.Equal(quits, Host.World.QuitRequested);
        Assert.False(ConfirmPrompt.IsOpen(Host.World));
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
    }

    [Fact]
    public void Escape_that_closes_the_mode_menu_does_not_also_ask_to_quit_and_the_next_one_does()
    {
        CloseAd();
        Keys(Key.Enter);
        CloseAd();
        Host.StepSeconds(0.5);
        Assert.Single(DialogManager.Instance.lsShow);

        Keys(Key.Escape);
        Host.StepSeconds(0.5);
        Assert.Empty(DialogManager.Instance.lsShow);
        Assert.False(ConfirmPrompt.IsOpen(Host.World));

        Keys(Key.Escape);
        Assert.True(ConfirmPrompt.IsOpen(Host.World));

        // While the question is up, Enter answers it and never reaches the home screen's play control.
        Keys(Key.Escape, Key.Escape, Key.Enter);
        // Of those three keys, the first Escape declines the open question, the second asks again,
        // and Enter says yes.
        Assert.True(Host.World.QuitRequested);
        Assert.Empty(DialogManager.Instance.lsShow);
    }
}
