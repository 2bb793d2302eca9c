using TugBeat.Audio;
using TugBeat.Battle;
using TugBeat.Config;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// The challenge picker: a vertical list of weeks whose scroll position selects the week, the week's track names,
/// and a difficulty stepped with the previous and next controls. Play starts stage 0 of the chosen week.
/// </summary>
/// <remarks>
/// A week image keeps the last tint it was given: the selected week's image is lit and the one after it dimmed,
/// and the others stay as they were. On the desktop the arrow keys (or W and S, A and D) step the week and the
/// difficulty and Enter (or a pad's start) plays, as the controls do, while the picker is on top. Tab moves a lit frame
/// over play, race my best, the difficulty steps and close, and Enter clicks the framed one; Escape (or a pad's B) goes back to the mode menu.
/// </remarks>
public sealed class ChallengeDialog : BaseDialog
{
    /// <summary>The scrolled content of the week list; its anchored vertical position selects the week.</summary>
    public SceneObject rectLevel = null!;

    /// <summary>Scroll distance from one week to the next.</summary>
    public const float deltaScroll = 195;

    /// <summary>One picture per difficulty, in difficulty order; its count is the number of difficulties.</summary>
    public List<Sprite> lsSpriteLevel = [];

    public Image imgModeLevel = null!;

    /// <summary>The selected week's track names, one per line.</summary>
    public Text txtTracks = null!;

    public Button btnPrev = null!;

    public Button btnNext = null!;

    /// <summary>The selected week, counted from 0.</summary>
    private int indexWeek;

    private int indexLevel;

    /// <summary>The challenge table's records, in table order; read, never changed here.</summary>
    internal List<ConfigChallengeData> lsConfigDatas = [];

    /// <summary>One image per week, in week order.</summary>
    public List<Image> lsImgWeeks = [];

    /// <summary>Tint of the selected week's image.</summary>
    public Color enableColor = Color.White;

    /// <summary>Tint of the week image after the selected one.</summary>
    public Color disableColor = new(0.45f, 0.45f, 0.55f, 1f);

    /// <summary>The scroll view holding <see cref="rectLevel"/>, which the keys scroll; none leaves the keys to the difficulty.</summary>
    public ScrollView? scrollView;

    // Each week's track list, made once per showing: the picker rebuilds the text every frame.
    private string[] trackLines = [];

    /// <summary>The best kept for the selected week at the chosen difficulty.</summary>
    public Text? txtBest;

    private (int Week, int Level)? bestShown;

    /// <summary>The selected week, counted from 0 (the week number less one).</summary>
    public int IndexWeek => indexWeek;

    /// <summary>The chosen difficulty; setting it turns the controls on and off at the ends and shows its picture.</summary>
    public int IndexLevel
    {
        get => indexLevel;
        set
        {
            indexLevel = value;
            var last = lsSpriteLevel.Count - 1;
            if (value == 0)
            {
                btnPrev.interactable = false;
                btnNext.interactable = true;
            }
            else if (value == last)
            {
                btnNext.interactable = false;
                btnPrev.interactable = true;
            }
            else
            {
                btnPrev.interactable = true;
                btnNext.interactable = true;
            }

            imgModeLevel.sprite = lsSpriteLevel[value];
            imgModeLevel.SetNativeSize();
        }
    }

    public override void OnSetUp(DialogParam? param)
    {
        var table = ConfigManager.configChallenge ?? throw new InvalidOperationException("the challenge table is not loaded: the picker lists its weeks");
        lsConfigDatas = table.records;
        trackLines = new string[lsConfigDatas.Count];
        for (var i = 0; i < trackLines.Length; i++)
        {
            trackLines[i] = TrackList(lsConfigDatas[i].tracks);
        }

        IndexLevel = 0;
        bestShown = null;
        focus?.Reset();
    }

    /// <summary>The track names of a week's "-" separated list, each followed by a line break.</summary>
    public static string TrackList(string tracks)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        var text = new System.Text.StringBuilder();
        foreach (var name in tracks.Split('-'))
        {
            text.Append(name).Append('\n');
        }

        return text.ToString();
    }

    protected override void Tick()
    {
        KeysTick(World.Input);
        GetTracksByScrollView();
    }

    /// <summary>
    /// Selects the week under the scroll position (rounded to the nearest week, halfway to the even one) and shows
    /// its tracks and tints. A position past either end of the list selects the first or the last week.
    /// </summary>
    public void GetTracksByScrollView()
    {
        if (lsConfigDatas.Count == 0)
        {
            txtTracks.text = string.Empty;
            return;
        }

        var index = (int)Math.Round(rectLevel.AnchoredPosition.Y / (double)deltaScroll, MidpointRounding.ToEven);
        indexWeek = Math.Clamp(index, 0, lsConfigDatas.Count - 1);

        txtTracks.text = indexWeek < trackLines.Length ? trackLines[indexWeek] : TrackList(lsConfigDatas[indexWeek].tracks);

        ShowBest();

        if (indexWeek < lsImgWeeks.Count)
        {
            lsImgWeeks[indexWeek].color = enableColor;
        }

        if (indexWeek + 1 <= lsImgWeeks.Count - 1)
        {
            lsImgWeeks[indexWeek + 1].color = disableColor;
        }
    }

    /// <summary>The selected week and difficulty's best, written again only when the choice changes.</summary>
    private void ShowBest()
    {
        if (txtBest == null || bestShown == (indexWeek, indexLevel))
        {
            return;
        }

        bestShown = (indexWeek, indexLevel);
        txtBest.text = ResultLines.Kept(PersonalBests.For(World).Get(PersonalBests.ChallengeKey(indexWeek + 1, indexLevel)));
    }

    /// <summary>Previous control with -1, next control with +1.</summary>
    public void SetIndexLevel(int value) => IndexLevel += value;

    /// <summary>Starts stage 0 of the selected week at the chosen difficulty, and closes the picker.</summary>
    public void OnPlayClicked()
    {
        Services.FindCurrent<SoundManager>()?.PlaySound(SoundIndex.TapToBegin, false);
        var param = new GameplayViewParam
        {
            isSingleMode = false,
            indexFirstSkin = 0,
            indexSecondSkin = 0,
            isChallengeMode = true,
            level = IndexLevel,
            week = indexWeek + 1,
            stage = 0,
        };
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, param, null);
        OnClose();
    }

    /// <summary>What the line under the difficulty says when there is no kept run of the chosen week and difficulty to race.</summary>
    public const string NothingToRace = "NO KEPT RUN TO RACE YET";

    /// <summary>
    /// RACE MY BEST: stage 1 of the selected week at the chosen difficulty against the best kept run of it, the run
    /// playing the opponent's side, its hits pulling against the player's. With none kept, or one that cannot be raced,
    /// the line under the difficulty says so (until the choice changes) and nothing starts.
    /// </summary>
    public void OnRaceBest()
    {
        var data = ReplayScreen.DataFolderOf(World);
        Replay? best;
        string? refused;
        try
        {
            best = ReplayBattle.BestRun(data, ReplayBattle.ChallengeKey(indexWeek + 1, 0, IndexLevel));
            refused = best == null ? NothingToRace : ReplayBattle.GhostProblem(best, null, null, challenge: true);
        }
        catch (ReplayException ex)
        {
            (best, refused) = (null, ex.Message);
        }

        if (refused != null || best == null)
        {
            if (txtBest != null)
            {
                txtBest.text = refused ?? NothingToRace;
            }

            return;
        }

        Services.FindCurrent<SoundManager>()?.PlaySound(SoundIndex.TapToBegin, false);
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, ReplayBattle.Race(best, null), null);
        OnClose();
    }

    /// <summary>Close control, and the end of <see cref="OnPlayClicked"/>.</summary>
    public void OnClose() => DialogManager.Instance.HideDialog(this, null);

    // Bound by the dialog's template, and bindings call an operation of the component they name.
#pragma warning disable CA1822
    public void OnRestart()
#pragma warning restore CA1822
    {
    }

    /// <summary>Scrolls the list to week <paramref name="index"/> (counted from 0), as far as the list goes.</summary>
    public void ScrollToWeek(int index)
    {
        var target = new System.Numerics.Vector2(rectLevel.AnchoredPosition.X, Math.Clamp(index, 0, Math.Max(lsConfigDatas.Count - 1, 0)) * deltaScroll);
        if (scrollView != null)
        {
            scrollView.ContentPosition = target;
        }
        else
        {
            rectLevel.AnchoredPosition = target;
        }
    }

    private void KeysTick(InputState input)
    {
        if (!MenuKeys.OnTop(this))
        {
            return;
        }

        if (input.IsKeyDown(Key.Down) || input.IsKeyDown(Key.S))
        {
            ScrollToWeek(indexWeek + 1);
        }

        if (input.IsKeyDown(Key.Up) || input.IsKeyDown(Key.W))
        {
            ScrollToWeek(indexWeek - 1);
        }

        if ((input.IsKeyDown(Key.Left) || input.IsKeyDown(Key.A)) && btnPrev.interactable)
        {
            btnPrev.Click();
        }

        if ((input.IsKeyDown(Key.Right) || input.IsKeyDown(Key.D)) && btnNext.interactable)
        {
            btnNext.Click();
        }

        if (input.IsKeyDown(Key.Escape) || input.IsAnyGamepadButtonDown(GamepadButton.FaceRight))
        {
            OnBack();
            return;
        }

        // Every arrow already chooses a week or a difficulty, so Tab moves the lit frame; Enter clicks it (play first).
        focus ??= new MenuFocus(SceneObject, FocusMoves.TabOnly, "Panel/Play", "Panel/Race", "Panel/Prev", "Panel/Next", "Close");
        if (!focus.Tick(input) && MenuKeys.StartPressed(input))
        {
            OnPlayClicked();
        }
    }

    private MenuFocus? focus;

    /// <summary>
    /// Escape or a pad's B: back one step, to the mode menu the picker was opened from. The key is spent here so the
    /// menu, shown in this same frame, does not take it as its own Escape and close as well.
    /// </summary>
    public void OnBack()
    {
        World.Input.Consume(Key.Escape);
        for (var p = 0; p < InputState.MaxGamepads; p++)
        {
            World.Input.Consume(p, GamepadButton.FaceRight);
        }

        OnClose();
        DialogManager.Instance.ShowDialog(DialogIndex.GameModeDialog, null, null);
    }
}
