using TugBeat.Engine;

namespace TugBeat;

/// <summary>
/// Closes a two-player battle: the winner's portrait and hit counter. A draw has already gone to the second player
/// when the battle screen fills the parameter. For now the portrait is fitted into its frame; the way home, the
/// game-over loop and the portrait's own scale come with the menus.
/// </summary>
public sealed class ResultDialog : BaseDialog
{
    /// <summary>One portrait per skin, in skin order.</summary>
    public List<Sprite> lsSpriteChars = [];

    public Image imgChar = null!;

    public Text txtScore = null!;

    public override void OnSetUp(DialogParam? param)
    {
        var result = param as ResultDialogParam
            ?? throw new ArgumentException($"the result dialog needs a {nameof(ResultDialogParam)}, not {param?.GetType().Name ?? "none"}", nameof(param));

        imgChar.sprite = lsSpriteChars[result.indexChar];
        txtScore.text = "Score: " + result.score;
    }
}
