using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>What a battle watched from REPLAYS opens at its end: the home screen with the list as it was left.</summary>
public sealed class ReplayListReturn(ReplayTab tab, int cursor) : DialogParam
{
    public ReplayTab Tab { get; } = tab;

    public int Cursor { get; } = cursor;
}
