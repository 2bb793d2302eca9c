namespace TugBeat.UI;

/// <summary>A dialog with no behaviour of its own: a titled panel that shows and hides.</summary>
public class EmptyDialog : BaseDialog
{
}
