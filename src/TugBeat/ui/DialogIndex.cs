namespace TugBeat.UI;

/// <summary>The dialogs. Each name is also its template's name under "Dialogs/".</summary>
public enum DialogIndex
{
    GameModeDialog = 0,
    GameOverDialog = 1,
    SelectCharacterDialog = 2,
    ResultDialog = 3,
    ChallengeDialog = 4,
}
