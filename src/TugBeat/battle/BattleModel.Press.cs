using System.Globalization;

namespace TugBeat.Battle;

public sealed partial class BattleModel
{
    /// <summary>A nanosecond: how far inside its window a press must land, so the window's own edge stays outside.</summary>
    private const double EdgeSeconds = 1e-9;

    /// <summary>
    /// A press of a lane at song time <paramref name="songTime"/>, judged <paramref name="shiftSeconds"/> earlier (the
    /// player's audio offset; the opponent's own presses take none). Every arrow of the lane whose target lies strictly
    /// within its window of that moment is hit and scored, hit before or not; an arrow's first hit alone goes into its
    /// side's figures. Returns the arrows hit.
    /// </summary>
    public int Press(bool twoSided, int lane, double songTime, double shiftSeconds)
    {
        Advance(songTime);
        var judged = songTime - shiftSeconds;
        var effect = twoSided ? HitJudge.TwoSidedHit(Mode, lane) : HitJudge.StoryHit;
        var hits = 0;
        for (var i = 0; i < live.Count; i++)
        {
            var n = live[i];
            if (n.TwoSided != twoSided || n.Lane != lane)
            {
                continue;
            }

            // Strictly inside: a press a hair short of the window's edge (by rounding) is still outside it.
            var dt = judged - n.Time;
            if (!(Math.Abs(dt) < n.Window - EdgeSeconds))
            {
                continue;
            }

            hits++;
            if (!n.IsHit)
            {
                var tier = BattleRules.TierOf(dt, n.Window);
                var ms = (float)(dt * 1000);
                (n.MainSide ? MainStats : BossStats).Hit(tier, ms);
                Timeline.Judged(new TimedJudgement(songTime, n.MainSide, tier, ms));
                sink.Judged(new Judgement(n.MainSide, tier, ms));
            }

            n.IsHit = true;
            Apply(effect, songTime);
            sink.Scored(n, effect, songTime);
        }

        return hits;
    }

    /// <summary>Arrows of a lane a press at <paramref name="songTime"/> (judged <paramref name="shiftSeconds"/> earlier) would hit.</summary>
    public int CountInWindow(bool twoSided, int lane, double songTime, double shiftSeconds)
    {
        var n = 0;
        foreach (var note in live)
        {
            if (note.TwoSided == twoSided && note.Lane == lane && Math.Abs(songTime - shiftSeconds - note.Time) < note.Window - EdgeSeconds)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>A hit's pull and count.</summary>
    private void Apply(HitEffect effect, double songTime)
    {
        switch (effect.Pull)
        {
            case TugPull.TowardMain:
                for (var k = PullSteps(mainSide: true); k > 0; k--)
                {
                    PullTowardMain(songTime);
                }

                break;
            case TugPull.TowardBoss:
                for (var k = PullSteps(mainSide: false); k > 0; k--)
                {
                    PullTowardBoss(songTime);
                }

                break;
        }

        switch (effect.Counter)
        {
            case HitCounter.Main:
                MainHits++;
                sink.CountersChanged();
                break;
            case HitCounter.Boss:
                BossHits++;
                sink.CountersChanged();
                break;
        }
    }

    /// <summary>One step of the tug-of-war toward the main side, at song time <paramref name="songTime"/>.</summary>
    public void PullTowardMain(double songTime)
    {
        sink.TugMoved(tug.PullTowardMain(1));
        Timeline.TugMoved(songTime, tug.Score);
    }

    public void PullTowardBoss(double songTime)
    {
        sink.TugMoved(tug.PullTowardBoss(1));
        Timeline.TugMoved(songTime, tug.Score);
    }

    /// <summary>
    /// Ends the battle at song time <paramref name="songTime"/> (its music stopped) and clears every arrow without a
    /// miss. A chain of follow-ups the generator had begun still comes afterwards, as it always has.
    /// </summary>
    public void End(double songTime)
    {
        if (Ended)
        {
            return;
        }

        Advance(songTime);
        Ended = true;
        end = Math.Min(end, songTime);

        // Every arrow sent before the end belongs to the battle, however late in its last frame the end was seen.
        var idle = 0;
        while (!genDone && resumeAt < end)
        {
            Now = Math.Max(Now, resumeAt);
            StepGenerator(ref idle);
        }

        Clear();
    }

    /// <summary>Takes every arrow out of its lane, with no miss.</summary>
    public void Clear()
    {
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var n = live[i];
            n.IsLive = false;
            live.RemoveAt(i);
            liveChanged = true;
            sink.Left(n);
        }
    }

    /// <summary>
    /// A hash of the battle's arrows (those sent before its end): each one's target time to the millisecond, its
    /// direction and its side. Two runs of one seed give the same hash however they were played.
    /// </summary>
    public string ChartHash()
    {
        var h = 14695981039346656037UL;
        foreach (var n in notes)
        {
            if (n.SpawnTime >= end)
            {
                continue;
            }

            Mix(ref h, (long)Math.Round(n.Time * 1000, MidpointRounding.AwayFromZero));
            Mix(ref h, n.Direction);
            Mix(ref h, n.MainSide ? 1 : 0);
        }

        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static void Mix(ref ulong h, long value)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= (byte)(value >> (i * 8));
            h *= 1099511628211UL;
        }
    }
}
