namespace TugBeat.Analysis;

/// <summary>
/// A practice section of whole bars: bars <see cref="FirstBar"/> to <see cref="LastBar"/> as a player counts them (from 1,
/// both included), from <see cref="Start"/> to <see cref="End"/> seconds of the song, with the one-bar lead-in before it
/// starting at <see cref="LeadIn"/> (before 0 when the section starts on the first bar: the lead-in is then silence first).
/// </summary>
public sealed record BarsSection(int FirstBar, int LastBar, double Start, double End, double LeadIn)
{
    public int Count => LastBar - FirstBar + 1;

    public double Seconds => End - Start;
}
