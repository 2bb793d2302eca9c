namespace TugBeat.Menus;

/// <summary>The two lists of REPLAYS: every kept battle, newest first, or each battle's best.</summary>
public enum ReplayTab
{
    Recent,
    Bests,
}
