namespace TugBeat.Battle;

/// <summary>One arrow judged: its side, when (seconds of the song), its tier and offset, or a miss (no tier).</summary>
public readonly record struct TimedJudgement(double SongSeconds, bool MainSide, HitTier? Tier, double? OffsetMs)
{
    public bool IsMiss => Tier == null;
}

/// <summary>The tug-of-war's score from a moment of the song on.</summary>
public readonly record struct TugSample(double SongSeconds, int Score);

/// <summary>
/// How a battle went over time, for the result screens' timing picture and tug-of-war graph and for practice's
/// "where I lost": every arrow's judgement as it came, and every change of the tug-of-war.
/// </summary>
public sealed class BattleTimeline
{
    private readonly List<TimedJudgement> judgements = [];
    private readonly List<TugSample> tug = [new(0, 0)];

    public static BattleTimeline Empty { get; } = new();

    public IReadOnlyList<TimedJudgement> Judgements => judgements;

    /// <summary>The score from the start (0 at 0 s), one sample per change.</summary>
    public IReadOnlyList<TugSample> Tug => tug;

    public void Judged(TimedJudgement j) => judgements.Add(j);

    public void TugMoved(double songSeconds, int score)
    {
        if (tug[^1].Score != score)
        {
            tug.Add(new TugSample(songSeconds, score));
        }
    }

    /// <summary>The score standing at the end of each of <paramref name="columns"/> equal slices of <paramref name="seconds"/> of song.</summary>
    public int[] ScoresByColumn(double seconds, int columns)
    {
        var scores = new int[columns];
        var next = 0;
        var score = 0;
        for (var c = 0; c < columns; c++)
        {
            var end = seconds * (c + 1) / columns;
            while (next < tug.Count && tug[next].SongSeconds <= end)
            {
                score = tug[next++].Score;
            }

            scores[c] = score;
        }

        return scores;
    }

    /// <summary>The widest lead either side held, a few steps at least, so a close battle still shows its shape when scaled to it.</summary>
    public int WidestLead => Math.Clamp(tug.Max(t => Math.Abs(t.Score)), 3, TugOfWar.MaxScore);

    /// <summary>
    /// The last song moment at which a side fell behind: the player's side (<paramref name="mainSide"/>) when the score went
    /// from 0 or more to below 0, the other side when it went from 0 or less to above; null when that side never trailed.
    /// Practice after a battle starts there: "where I lost".
    /// </summary>
    public double? LeadLostAt(bool mainSide)
    {
        double? lost = null;
        var behind = false;
        foreach (var s in tug)
        {
            var now = mainSide ? s.Score < 0 : s.Score > 0;
            if (now && !behind)
            {
                lost = s.SongSeconds;
            }

            behind = now;
        }

        return lost;
    }

    /// <summary>Song seconds at which the lead changed hands (the score crossed from one side of 0 to the other).</summary>
    public List<double> LeadChanges()
    {
        var changes = new List<double>();
        var side = 0;
        foreach (var s in tug)
        {
            var now = Math.Sign(s.Score);
            if (now != 0 && side != 0 && now != side)
            {
                changes.Add(s.SongSeconds);
            }

            if (now != 0)
            {
                side = now;
            }
        }

        return changes;
    }
}
