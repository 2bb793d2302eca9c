namespace TugBeat.Battle;

/// <summary>
/// The moments of the music an arrow may reach its target on, and the measure of how far any moment lies from them.
/// A track's steady beats and half-beats (<see cref="SteadyBeats"/>) and a song's beats as found and split per
/// difficulty (<see cref="BeatList"/>) are both; <see cref="BeatSnap"/> holds arrows to either, and a battle's beat
/// error is measured against either the same way.
/// </summary>
public interface IBeatTimes
{
    /// <summary>The first moment at or after <paramref name="seconds"/> (a hair before counts as on it); infinity when the music has none left.</summary>
    double NextAtOrAfter(double seconds);

    /// <summary>Seconds from <paramref name="seconds"/> to the nearest moment; infinity when there is none.</summary>
    double DistanceToNearest(double seconds);
}
