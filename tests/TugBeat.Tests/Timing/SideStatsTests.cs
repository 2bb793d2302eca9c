/*
 * Pins down the arithmetic behind the result screens without running a game. Play turns a string
 * of judgements into a SideStats, whose counts, accuracy, longest run, mean, spread and early or
 * late hits are then checked. The last two tests feed a BattleTimeline one score a second from 1 s
 * and ask when the lead changed hands or was lost; a positive score means the main side leads.
 */
namespace TugBeat.Tests.Timing;

/// <summary>One side's figures over a run of judgements.</summary>
public class SideStatsTests
{
    /// <summary>
    /// Letters are case-sensitive: P is Perfect, G Great, g Good, and any other character a miss.
    /// Offsets are used up by hits only, so there must be at least as many as hits; spare ones are
    /// ignored.
    /// </summary>
    private static SideStats Play(string run, params float[] offsets)
    {
        var s = new SideStats();
        var next = 0;
        foreach (var c in run)
        {
            switch (c)
            {
                case 'P':
                    s.Hit(HitTier.Perfect, offsets[next++]);
                    break;
                case 'G':
                    s.Hit(HitTier.Great, offsets[next++]);
                    break;
                case 'g':
                    s.Hit(HitTier.Good, offsets[next++]);
                    break;
                default:
                    s.Miss();
                    break;
            }
        }

        return s;
    }

    [Theory]
    [InlineData("", 0, 0, 0.0)]
    [InlineData("x", 0, 1, 0.0)]
    [InlineData("PPxPPP", 3, 1, 5 / 6.0)]
    [InlineData("PPPxP", 3, 1, 0.8)]
    [InlineData("xPGgx", 3, 2, 0.6)]
    [InlineData("PPPP", 4, 0, 1.0)]
    public void Accuracy_and_the_longest_run(string run, int maxCombo, int misses, double accuracy)
    {
        // One zero per character is more than enough, as misses take none. Accuracy is hits over
        // arrows whatever the tier, so "xPGgx" gives 3 / 5, and an empty run gives 0 rather than a
        // division by zero.
        var s = Play(run, Enumerable.Repeat(0f, run.Length).ToArray());
        Assert.Equal(maxCombo, s.MaxCombo);
        Assert.Equal(misses, s.Misses);
        Assert.Equal(accuracy, s.Accuracy, 6);
        Assert.Equal(run.Length, s.Arrows);
    }

    [Fact]
    public void Tiers_mean_and_spread_of_the_offsets()
    {
        // The miss takes no offset, so -50 goes to the Good hit and 10 to the last Perfect; the
        // mean is -20 / 4 = -5.
        var s = Play("PGxgP", -10, 30, -50, 10);
        Assert.Equal((2, 1, 1), (s.Perfect, s.Great, s.Good));
        Assert.Equal(-5, s.MeanOffsetMs, 6);

        // Offsets -10, 30, -50, 10 about their mean -5: squares 25, 1225, 2025, 225.
        Assert.Equal(Math.Sqrt(3500 / 4.0), s.SdOffsetMs, 6);
    }

    [Fact]
    public void A_hit_without_a_time_counts_but_leaves_the_timing_alone_and_a_reset_starts_afresh()
    {
        var s = new SideStats();
        s.Hit(HitTier.Perfect, 20);
        // Were the missing time counted as 0, the mean would drop to 10.
        s.Hit(HitTier.Perfect, null);
        Assert.Equal(2, s.Hits);
        Assert.Equal(20, s.MeanOffsetMs, 6);
        Assert.Equal(0, s.SdOffsetMs, 6);

        s.Reset();
        Assert.Equal(new SideResult(0, 0, 0, 0, 0, 0, 0, 0, 0), s.Result());
    }

    /// <summary>Early and late count only the hits outside the Perfect third, by the sign of their offset.</summary>
    [Theory]
    [InlineData("PPP", 0, 0, -5f, 5f, 0f)]
    [InlineData("GgG", 2, 1, -40f, -90f, 35f)]
    [InlineData("PxG", 0, 1, -10f, 0f)]
    public void Early_and_late_leave_perfect_hits_out(string run, int early, int late, params float[] offsets)
    {
        // An offset of exactly 0 outside Perfect counts as late, as the last case shows; its -10
        // belongs to a Perfect hit and is left out.
        var r = Play(run, offsets).Result();
        Assert.Equal((early, late), (r.Early, r.Late));
    }

    [Fact]
    public void The_timeline_keeps_tug_changes_only_and_finds_each_change_of_lead()
    {
        var t = new BattleTimeline();
        int[] scores = [1, 1, 2, 0, -1, -1, 3, 0, 2];
        for (var i = 0; i < scores.Length; i++)
        {
            t.TugMoved(i + 1, scores[i]);
        }

        // The timeline opens with an entry at 0 s; the repeated scores at 2 s and 6 s add none.
        Assert.Equal([0, 1, 3, 4, 5, 7, 8, 9], t.Tug.Select(s => s.SongSeconds));
        // The lead passes at 5 s (to -1) and 7 s (to 3). Taking the first lead at 1 s is no
        // change, nor is 2 at 9 s, since the same side led before the tie.
        Assert.Equal([5.0, 7.0], t.LeadChanges());
    }

    /// <summary>Where a side last fell behind, one score a second from 1 s: practice after a battle starts there.</summary>
    [Theory]
    [InlineData("1,2,0,-1,-2,1,-1,0", true, 7.0)]
    [InlineData("-1,-2,-1,-3", true, 1.0)]
    [InlineData("1,2,0,3", true, null)]
    [InlineData("1,-1,2,-2", false, 3.0)]
    [InlineData("-1,-2", false, null)]
    [InlineData("", true, null)]
    public void The_timeline_finds_where_a_side_last_fell_behind(string scores, bool mainSide, double? lost)
    {
        var t = new BattleTimeline();
        // Splitting an empty string yields one empty piece, which int.Parse would reject, hence
        // the separate case.
        var moves = scores.Length == 0 ? [] : scores.Split(',').Select(int.Parse).ToArray();
        for (var i = 0; i < moves.Length; i++)
        {
            t.TugMoved(i + 1, moves[i]);
        }

        // A side that starts by falling behind from level lost the lead at that first move, 1 s;
        // later moves while still behind do not shift it. Null means it was never behind.
        Assert.Equal(lost, t.LeadLostAt(mainSide));
    }
}
