namespace TugBeat.UI;

/// <summary>A screen with no behaviour of its own.</summary>
public class EmptyView : BaseView
{
}
