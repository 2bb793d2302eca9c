namespace TugBeat.UI;

/// <summary>Base of the records a screen is set up with; a switch may also pass none.</summary>
public class ViewParam
{
}
