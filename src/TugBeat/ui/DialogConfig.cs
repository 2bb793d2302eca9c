namespace TugBeat.UI;

/// <summary>Which dialogs the dialog manager builds, in build order.</summary>
public static class DialogConfig
{
    public static readonly DialogIndex[] dialogIndices =
    [
        DialogIndex.GameModeDialog,
        DialogIndex.GameOverDialog,
        DialogIndex.SelectCharacterDialog,
        DialogIndex.ResultDialog,
        DialogIndex.ChallengeDialog,
    ];
}
