namespace TugBeat.UI;

/// <summary>Base of the records a dialog is shown with; a dialog may also be shown with none.</summary>
public class DialogParam
{
}
