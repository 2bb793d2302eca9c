using TugBeat.Audio;
using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Two-player battles on the eight-lane layout: the first player plays the left lanes (the boss side), the second
/// the right lanes (the main side), with arrows in pairs (<see cref="TwoPlayerArrowGenerator"/>). The press and hit
/// handling here also serves challenge battles; <see cref="HitJudge"/> says how they differ.
/// </summary>
public sealed partial class GameplayView
{
    private void SetupPVPMode()
    {
        var indexBG = World.Random.Range(0, lsSpriteBGs.Count);
        if (imgBackground != null)
        {
            imgBackground.sprite = lsSpriteBGs[indexBG];
        }

        SetupUIByMode(false);
        txtBossScore.SceneObject.SetActive(true);
        ShowPVPHints();

        var p = gameplayViewParam!;
        Stage.OnSetupPVP(this, p.indexFirstSkin, p.indexSecondSkin, indexBG);
    }

    /// <summary>Each player's keys over their lanes, as bound now, for the countdown; <see cref="FadePVPHints"/> takes them away.</summary>
    private void ShowPVPHints()
    {
        if (goPVPHints == null)
        {
            return;
        }

        goPVPHints.SetActive(true);
        var keys = Keys;
        foreach (var text in goPVPHints.GetComponentsInChildren<Text>())
        {
            text.color = text.color.WithAlpha(1);
            var side = text.SceneObject.Name == "Left" ? ("PLAYER 1", keys.Left) : ("PLAYER 2", keys.Right);
            text.text = side.Item1 + "   " + KeyBindings.Hint(side.Item2);
        }
    }

    /// <summary>Seconds after "GO!" the key hints stay, then the seconds they take to fade: gone before the first arrows rise to them.</summary>
    internal const double HintStay = 2.0;

    internal const double HintFade = 0.6;

    /// <summary>The key hints fade once the battle is under way, so the arrows rising past the targets never cross them.</summary>
    private IEnumerator<Wait> FadePVPHints()
    {
        if (goPVPHints is not { ActiveSelf: true })
        {
            yield break;
        }

        yield return Wait.RealSeconds(HintStay);
        var texts = goPVPHints.GetComponentsInChildren<Text>();
        const int steps = 12;
        for (var i = 1; i <= steps; i++)
        {
            foreach (var text in texts)
            {
                text.color = text.color.WithAlpha(1 - ((float)i / steps));
            }

            yield return Wait.RealSeconds(HintFade / steps);
        }

        goPVPHints.SetActive(false);
    }

    private void PVPGeneratorStart() => StartGenerator(PVPGenerator(), 0);

    /// <summary>The two-player generator, starting from the screen's first rise time.</summary>
    private TwoPlayerArrowGenerator PVPGenerator()
    {
        timerRun = timerRunDefault;
        return new TwoPlayerArrowGenerator(timerRunDefault, percentDouble, lsSpriteDirections.Count, World.Random);
    }

    /// <summary>The two-player generator's run straight into this battle, one group a step, for driving it by hand.</summary>
    internal IEnumerator<Wait> RandomPVPDirection() => model.RunByHand(generator = PVPGenerator(), () => songNow);

    /// <summary>
    /// A press of lane <paramref name="index"/> (0 to 3 the boss side, 4 to 7 the main side): the button pops unless it
    /// is the challenge opponent's, and every arrow of the lane inside the hit window is marked and scored, hit
    /// before or not, as <see cref="HitJudge.TwoSidedHit"/> says.
    /// </summary>
    public void OnControlPVPButtonClicked(int index) => PressTwoSided(index, songNow);

    /// <summary>A press of two-sided lane <paramref name="index"/> made at song time <paramref name="songTime"/>.</summary>
    private void PressTwoSided(int index, double songTime)
    {
        SyncRules();
        if (HitJudge.PopsButton(Mode, index))
        {
            Pop(lsImgPVPDirections[index], resetPVPScale[index]);
        }

        RecordPress(true, index, songTime, model.Press(true, index, songTime, AudioShift));
    }

    /// <summary>One hit's show: a combo pops and the button flashes for 0.5 s (the model has already moved the scores).</summary>
    private IEnumerator<Wait> OnCorrectPVP(int index, HitEffect hit)
    {
        var button = lsImgPVPDirections[index];
        var direction = index % HitJudge.LanesPerSide;
        if (hit.CombosAndFlashes)
        {
            Stage.OnSetCombo(isMain: index >= HitJudge.LanesPerSide);
            button.sprite = lsSpriteCorrectDirections[direction];
        }

        yield return Wait.RealSeconds(0.5);
        button.sprite = lsSpriteDefaultDirections[direction];
    }

}
