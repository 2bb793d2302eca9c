namespace TugBeat.Library;

/// <summary>The orders the list can be sorted in; the command line's --sort names are the lower-case names.</summary>
public enum SongSort
{
    Title,
    Artist,
    Tempo,
    Length,
    Best,
    Played,
    Added,
}
