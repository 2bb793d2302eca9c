using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>What a song battle's arrows need of their lanes beyond the other modes': the song's clock and an arrow timed to its target.</summary>
public interface ISongLanes : IArrowLanes
{
    /// <summary>Where the song stands now, in seconds of the song, by the mixer's own position.</summary>
    double SongSeconds { get; }

    /// <summary>One arrow that reaches its lane's target <paramref name="secondsToTarget"/> seconds from now.</summary>
    void SpawnToTarget(int direction, ArrowLane lane, double secondsToTarget);
}

/// <summary>
/// Song arrows: one per arrival of the song's chart, sent <paramref name="lead"/> seconds before it so it crosses its
/// target on the beat, in a random direction; in a two-player battle a pair, one per side. An arrival the song has
/// already come too close to for a readable rise (the countdown's beats) is left out.
/// </summary>
public sealed class SongArrowGenerator(IReadOnlyList<double> arrivals, float lead, bool twoSided, int directions, GameRandom random) : IArrowGenerator
{
    /// <summary>The shortest rise, as a share of the lead, an arrow is still sent with.</summary>
    public const double ShortestLeadShare = 0.75;

    public float Pause => 0;

    public IEnumerator<Wait> Run(IArrowLanes lanes)
    {
        var song = lanes as ISongLanes ?? throw new ArgumentException("song arrows need lanes that know the song's clock", nameof(lanes));
        var next = 0;
        while (lanes.IsPlaying && next < arrivals.Count)
        {
            var toTarget = arrivals[next] - song.SongSeconds;
            if (toTarget < lead * ShortestLeadShare)
            {
                next++;
                continue;
            }

            if (toTarget > lead)
            {
                yield return Wait.RealSeconds(toTarget - lead);
                continue;
            }

            var direction = random.Range(0, directions) % HitJudge.LanesPerSide;
            if (twoSided)
            {
                song.SpawnToTarget(direction, ArrowLane.Boss, toTarget);
                song.SpawnToTarget(direction, ArrowLane.Main, toTarget);
            }
            else
            {
                song.SpawnToTarget(direction, ArrowLane.Story, toTarget);
            }

            next++;
        }
    }
}
