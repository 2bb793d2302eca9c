namespace TugBeat.Analysis;

/// <summary>
/// One arrow of a song's chart: the moment it reaches its target, in seconds of the song, and its lane, 0 to 3 in
/// pitch order (0 the lowest), with a second lane when it is a jump (two arrows at once), otherwise -1.
/// </summary>
public readonly record struct ChartNote(double Time, int Lane, int JumpLane = -1)
{
    public bool IsJump => JumpLane >= 0;
}
