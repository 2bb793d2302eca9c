using TugBeat.Ads;
using TugBeat.Audio;
using TugBeat.Battle;
using TugBeat.Common;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// The mode menu: story, two players, challenge, and the rate and share links. A mode choice sets its flag, taps
/// and plays the click animation; the end of that animation calls <see cref="StartGame"/>, which starts what the
/// flags say and closes the menu. Only a new showing clears the flags, so several taps in one showing add up.
/// </summary>
public sealed class GameModeDialog : BaseDialog
{
    /// <summary>Trigger of the click animation, which ends by calling <see cref="StartGame"/>.</summary>
    public const string ClickTrigger = "isClicked";

    public Animator? animator;
    internal bool isSingleMode;
    internal bool isChallenge;

    /// <summary>The credits panel inside the menu; every showing starts with it hidden.</summary>
    public SceneObject? goCredit;

    public override void OnSetUp(DialogParam? param)
    {
        // A showing closed in the middle of the click animation would otherwise finish it, and start a battle,
        // the next time the menu opens; every showing starts from the animator's rest state.
        if (animator is { runtimeAnimatorController: { } controller })
        {
            animator.runtimeAnimatorController = controller;
        }

        isSingleMode = false;
        isChallenge = false;
        goCredit?.SetActive(false);

        // Every showing starts with the focus on the story control, where Enter has always gone.
        focus ??= new MenuFocus(SceneObject, FocusOrder);
        focus.Reset();
    }

    public override void OnHide()
    {
    }

    /// <summary>Story control.</summary>
    public void OnPlay()
    {
        isSingleMode = true;
        Tap();
        Click();
    }

    /// <summary>Two-player control: offers a loaded interstitial at the moment of the choice.</summary>
    public void OnClickedPVPMode()
    {
        AdManager.instance.DisplayInterstitialAD(null);
        AdManager.instance.RequestInterstitial();
        isSingleMode = false;
        Tap();
        Click();
    }

    /// <summary>Challenge control.</summary>
    public void OnClickedChallengeMode()
    {
        isChallenge = true;
        Tap();
        Click();
    }

    /// <summary>"YOUR MUSIC" control: the song picker over the music folder, in place of this menu.</summary>
    public void OnClickedYourMusic()
    {
        Tap();
        OnClose();
        SongMenu.For(World).OpenPicker();
    }

    /// <summary>PRACTICE control: the tracks and your music to practise, in place of this menu.</summary>
    public void OnClickedPractice()
    {
        Tap();
        OnClose();
        PracticePicker.For(World).Open();
    }

    /// <summary>Called by the end of the click animation, never by code: story first, then challenge, else two players.</summary>
    public void StartGame()
    {
        if (isSingleMode)
        {
            var story = new GameplayViewParam
            {
                isSingleMode = true,
                indexFirstSkin = 0,
                indexSecondSkin = 0,
                isChallengeMode = false,
                level = 0,
                stage = 0,
            };
            ViewManager.Instance.SwitchView(ViewIndex.GameplayView, story, null);
        }
        else if (isChallenge)
        {
            DialogManager.Instance.ShowDialog(DialogIndex.ChallengeDialog, null, null);
        }
        else
        {
            DialogManager.Instance.ShowDialog(DialogIndex.SelectCharacterDialog, null, null);
        }

        OnClose();
    }

    /// <summary>Close control, and the end of <see cref="StartGame"/>.</summary>
    public void OnClose() => DialogManager.Instance.HideDialog(this, null);

    /// <summary>Opens the game's store page in the browser.</summary>
    public void OnRate() => World.Links.Open(GameSettings.For(World).StoreLink);

    /// <summary>Opens the social network's share page for the store page.</summary>
    public void OnShare() => World.Links.Open(GameSettings.For(World).ShareLink);

    /// <summary>
    /// On the desktop the menu answers keys too: Enter or 1 for story, 2 for two players, 3 for challenge, 4 for your music, 5 for
    /// practice, Escape to close. Each presses its control, so a key does exactly what a click would.
    /// </summary>
    protected override void Tick()
    {
        if (!MenuKeys.OnTop(this))
        {
            return;
        }

        var input = World.Input;
        focus ??= new MenuFocus(SceneObject, FocusOrder);
        if (goCredit is { ActiveSelf: true })
        {
            // The credits cover the menu: their back control has the frame, and Escape goes back to the menu.
            focus.Hide();
            creditFocus ??= new MenuFocus(SceneObject, "Panel/Credit/Back");
            if (!creditFocus.Tick(input) && (input.IsKeyDown(Key.Escape) || input.IsAnyGamepadButtonDown(GamepadButton.FaceRight)))
            {
                PressControl("Credit/Back");
            }

            return;
        }

        if (input.IsKeyDown(Key.D1))
        {
            PressControl("Story");
        }
        else if (input.IsKeyDown(Key.D2))
        {
            PressControl("PvP");
        }
        else if (input.IsKeyDown(Key.D3))
        {
            PressControl("Challenge");
        }
        else if (input.IsKeyDown(Key.D4))
        {
            input.Consume(Key.D4);
            PressControl("YourMusic");
        }
        else if (input.IsKeyDown(Key.D5))
        {
            input.Consume(Key.D5);
            PressControl("Practice");
        }
        else if (input.IsKeyDown(Key.Escape))
        {
            PressControl("Close");
        }
        else
        {
            // The arrows move a visible focus over the controls, and Enter clicks the focused one (story when it opens).
            focus.Tick(input);
        }
    }

    // In the order the controls stand, story first; practice stands under the four modes, above the links.
    private static readonly string[] FocusOrder = ["Panel/Story", "Panel/PvP", "Panel/Challenge", "Panel/YourMusic", "Panel/Practice", "Panel/Rate", "Panel/Share", "Panel/Credits", "Panel/Close"];

    private MenuFocus? focus;
    private MenuFocus? creditFocus;

    private void PressControl(string name) => SceneObject.Find("Panel/" + name)?.GetComponent<Button>()?.Click();

    private static void Tap() => Services.FindCurrent<SoundManager>()?.PlaySound(SoundIndex.TapToBegin, false);

    private void Click() =>
        (animator ?? throw new InvalidOperationException($"the mode menu '{SceneObject.Path}' has no animator for its click animation")).SetTrigger(ClickTrigger);
}
