namespace TugBeat.Battle;

/// <summary>
/// The music's beats seen from a practice run's clock: each moment of practice time is taken back to the song time it
/// stands for in its loop, so a practice measures its arrows against the beats (its report's beat error) as the battle does.
/// </summary>
public sealed class PracticeBeats : IBeatTimes
{
    private readonly IBeatTimes song;
    private readonly PracticeRun run;

    public PracticeBeats(IBeatTimes song, PracticeRun run)
    {
        this.song = song ?? throw new ArgumentNullException(nameof(song));
        this.run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public double NextAtOrAfter(double seconds)
    {
        var (_, at) = run.Place(seconds);
        return seconds + (song.NextAtOrAfter(at) - at);
    }

    public double DistanceToNearest(double seconds) => song.DistanceToNearest(run.Place(seconds).SongSeconds);
}
