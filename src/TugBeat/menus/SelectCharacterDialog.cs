using System.Numerics;
using TugBeat.Audio;
using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.Stage;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// The character selection before a two-player battle. Each player steps through the skins with a previous and a
/// next control under a portrait; the start control plays the click animation, whose end calls <see cref="OnStart"/>.
/// On the desktop, A and D step the first player, the left and right arrow keys the second, Enter starts; pad 0's
/// D-pad steps the first player, pad 1's the second, and either pad's start button starts. Up, Down or Tab move a lit
/// frame over the controls for Enter to click; Escape (or a pad's B) closes.
/// </summary>
public sealed class SelectCharacterDialog : BaseDialog
{
    /// <summary>Trigger of the click animation, which ends by calling <see cref="OnStart"/>.</summary>
    public const string ClickTrigger = "isClicked";

    private int indexFirstSkin;
    private int indexSecondSkin;

    public Image imgFirstChar = null!;
    public Image imgSecondChar = null!;

    /// <summary>One portrait per skin, in skin order; its count is the number of skins.</summary>
    public List<Sprite> lsSpriteChars = [];

    /// <summary>Which player the next step acts on; kept between showings until a control sets it.</summary>
    internal bool isFirst;

    /// <summary>Width basis of the portraits: each is drawn 1.5 times this wide, whatever its native width.</summary>
    public const float DEFAULT_WIDTH = 410;

    public Animator animator = null!;

    /// <summary>0 first player's previous, 1 first player's next, 2 second player's previous, 3 second player's next.</summary>
    public List<Button> lsButtonSelectChars = [];

    /// <summary>The start control, which Enter and a pad's start button press.</summary>
    public Button? btnStart;

    // Desktop steps, in the order of lsButtonSelectChars.
    private static readonly Key[] StepKeys = [Key.A, Key.D, Key.Left, Key.Right];

    public int IndexFirstSkin
    {
        get => indexFirstSkin;
        set
        {
            indexFirstSkin = value;
            SetControls(value, 0);
        }
    }

    public int IndexSecondSkin
    {
        get => indexSecondSkin;
        set
        {
            indexSecondSkin = value;
            SetControls(value, 2);
        }
    }

    /// <summary>Both players start at skin 0; the portraits stay as they were, and the parameter is not read.</summary>
    public override void OnSetUp(DialogParam? param)
    {
        // A showing closed in the middle of the click animation would otherwise finish it, and start a battle,
        // the next time the dialog opens; every showing starts from the animator's rest state.
        if (animator is { runtimeAnimatorController: { } controller })
        {
            animator.runtimeAnimatorController = controller;
        }

        IndexFirstSkin = 0;
        IndexSecondSkin = 0;
        MarkTwins();
        focus?.Reset();
    }

    public override void OnHide()
    {
    }

    /// <summary>Bound to the step controls: true for the first player's, false for the second's.</summary>
    public void OnSelectChar(bool isFirst) => this.isFirst = isFirst;

    /// <summary>Bound to the step controls, −1 for previous and +1 for next: steps the chosen player's skin, clamped.</summary>
    public void OnSetValueIndexSkin(int value)
    {
        if (isFirst)
        {
            IndexFirstSkin = CheckInRange(IndexFirstSkin + value);
        }
        else
        {
            IndexSecondSkin = CheckInRange(IndexSecondSkin + value);
        }

        SetChar();
    }

    /// <summary>Start control: the tap, then the click animation.</summary>
    public void OnClickedStart()
    {
        Services.FindCurrent<SoundManager>()?.PlaySound(SoundIndex.TapToBegin, false);
        (animator ?? throw new InvalidOperationException($"the character selection '{SceneObject.Path}' has no animator for its click animation")).SetTrigger(ClickTrigger);
    }

    /// <summary>
    /// Called by the end of the click animation, never by code: the two-player battle with the chosen skins. It
    /// shares its name with the engine's start hook but is a separate, public operation; the engine still calls
    /// its own (empty) hook before the first tick.
    /// </summary>
    public new void OnStart()
    {
        var param = new GameplayViewParam
        {
            isSingleMode = false,
            indexFirstSkin = IndexFirstSkin,
            indexSecondSkin = IndexSecondSkin,
            isChallengeMode = false,
            level = 0,
            stage = 0,
        };
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, param, null);
        OnClose();
    }

    /// <summary>Close control, and the end of <see cref="OnStart"/>.</summary>
    public void OnClose() => DialogManager.Instance.HideDialog(this, null);

    protected override void Tick()
    {
        if (!MenuKeys.OnTop(this))
        {
            return;
        }

        var input = World.Input;
        for (var i = 0; i < StepKeys.Length && i < lsButtonSelectChars.Count; i++)
        {
            var pad = i < 2 ? 0 : 1;
            var dpad = i % 2 == 0 ? GamepadButton.DPadLeft : GamepadButton.DPadRight;
            if (input.IsKeyDown(StepKeys[i]) || input.IsGamepadButtonDown(pad, dpad))
            {
                // Through the control itself, so a key does exactly what a click would, and nothing when it is off.
                lsButtonSelectChars[i].Click();
            }
        }

        if (input.IsKeyDown(Key.Escape) || input.IsAnyGamepadButtonDown(GamepadButton.FaceRight))
        {
            OnClose();
            return;
        }

        // Left and Right (A and D) stay the players' steps; Up, Down or Tab move the lit frame, Enter clicks it.
        focus ??= new MenuFocus(SceneObject, FocusMoves.UpDown, FocusOrder);
        if (!focus.Tick(input) && MenuKeys.StartPressed(input))
        {
            if (btnStart != null)
            {
                btnStart.Click();
            }
            else
            {
                OnClickedStart();
            }
        }
    }

    // Start first, where Enter has always gone.
    private static readonly string[] FocusOrder = ["Panel/Start", "Panel/First/Steps/Prev", "Panel/First/Steps/Next", "Panel/Second/Steps/Prev", "Panel/Second/Steps/Next", "Panel/Close"];

    private MenuFocus? focus;

    /// <summary>0 for anything at or below 0, else at most the last skin: the index never wraps around.</summary>
    private int CheckInRange(int value) => value <= 0 ? 0 : Math.Min(value, lsSpriteChars.Count - 1);

    /// <summary>Shows the chosen player's portrait at its native size, scaled to be drawn 1.5 × 410 wide.</summary>
    private void SetChar()
    {
        var image = isFirst ? imgFirstChar : imgSecondChar;
        var index = isFirst ? IndexFirstSkin : IndexSecondSkin;
        image.sprite = lsSpriteChars[index];
        image.SetNativeSize();
        var w = image.SceneObject.RectSize.X;
        var s = DEFAULT_WIDTH / w * 1.5f;
        image.SceneObject.LocalScale = new Vector3(s, s, 1);
        MarkTwins();
    }

    /// <summary>
    /// The same character shown for both players is washed in each player's colour, as the battle's stage will show
    /// them, so two players can tell themselves apart before and during the battle.
    /// </summary>
    private void MarkTwins()
    {
        var twins = imgFirstChar.sprite != null && ReferenceEquals(imgFirstChar.sprite, imgSecondChar.sprite);
        imgFirstChar.color = twins ? GameManager.FirstPlayerTint : Color.White;
        imgSecondChar.color = twins ? GameManager.SecondPlayerTint : Color.White;
    }

    /// <summary>The previous control is off at skin 0, the next one at the last skin, both on in between.</summary>
    private void SetControls(int value, int first)
    {
        if (lsButtonSelectChars.Count < 4)
        {
            throw new InvalidOperationException($"the character selection '{SceneObject.Path}' has {lsButtonSelectChars.Count} step controls; it needs 4 (previous and next for each player)");
        }

        var previous = lsButtonSelectChars[first];
        var next = lsButtonSelectChars[first + 1];
        if (value == 0)
        {
            previous.interactable = false;
            next.interactable = true;
        }
        else if (value == lsSpriteChars.Count - 1)
        {
            next.interactable = false;
            previous.interactable = true;
        }
        else
        {
            previous.interactable = true;
            next.interactable = true;
        }
    }
}
