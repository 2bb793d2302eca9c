/*
 * Plays challenge battles in a game started from launch, with the opponent on lanes 0 to 3 and the
 * player on lanes 4 to 7. Some tests start a battle, let the host run or step it, and read the
 * view and the stage. The turn tests hold the battle instead and advance the arrow generator by
 * hand through DriveTurns, whose log can be folded into turns by Turns. xUnit creates the class
 * anew for each test case, so no case sees another's game.
 */
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Challenge;

public sealed class ChallengeBattleTests : IDisposable
{
    private readonly GameFromLaunch game = new();

    public void Dispose() => game.Dispose();

    private GameplayView View => game.View;

    /// <summary>
    /// Expected values come from the game's own challenge records, so the tests follow the data
    /// when it is tuned. The week asked for must have a record.
    /// </summary>
    private static ConfigChallengeData Week(int w) => GameFromLaunch.Challenges.GetConfigByID(w)!;

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    public void The_set_up_shows_the_week_and_plays_the_stage_of_its_record(int week, int stage)
    {
        // Switched on before the start, because the line looked for below is requested while the
        // battle is being set up.
        game.World.Log.Enabled = true;
        game.StartChallenge(week, level: 1, stage: stage);
        var record = Week(week);

        Assert.Contains($"week: {week} stage: {stage}", game.World.Log.Requested);
        Assert.True(View.goPVPMode.ActiveSelf);
        Assert.False(View.goNormalMode.ActiveSelf);
        Assert.False(View.goControlLeft.ActiveSelf);
        Assert.False(View.txtBossScore.SceneObject.ActiveSelf);
        Assert.True(View.txtMainScore.SceneObject.ActiveInHierarchy);
        Assert.True(View.goWeek.ActiveSelf);
        Assert.Equal($"Sprites/Weeks/Badge{week}", View.goWeek.GetComponent<Image>()!.sprite!.Path);
        Assert.Equal($"Sprites/Backgrounds/BG{record.IndexBGOf(stage)}", View.GetComponent<Image>()!.sprite!.Path);
        Assert.Same(game.Stage.lsBGM[record.IndexTrackOf(stage)], game.Stage.bgmSource.clip);
        Assert.True(game.Stage.bgmSource.isPlaying);
        var boss = record.IndexBossOf(stage);
        // Icon 1 belongs to the main character, so boss indexes above 0 skip over it: boss 0 shows
        // icon 0, boss 1 shows icon 2.
        Assert.Same(View.lsIconBosses[boss == 0 ? 0 : boss + 1], View.imgIconBoss.sprite);
        Assert.Same(View.lsIconBosses[1], View.imgIconMain.sprite);
        Assert.True(View.imgIconMain.SceneObject.LocalScale.X < 0);
    }

    [Theory]
    [InlineData(0, "easy")]
    [InlineData(1, "normal")]
    [InlineData(2, "hard")]
    [InlineData(5, "hard")]
    [InlineData(-1, "hard")]
    public void The_difficulty_sets_the_rise_time_and_any_other_value_is_hard(int level, string expected)
    {
        game.StartChallenge(3, level);
        var record = Week(3);
        var rise = expected switch { "easy" => record.easy, "normal" => record.normal, _ => record.hard };
        Assert.Equal(rise, View.timerRun);
    }

    /// <summary>
    /// Only week 1 with stage 0 gets the extra wait, 4 + 3 = 7 seconds. Stage 1 of week 1 and stage
    /// 0 of week 2 both start at 4, so neither the week nor the stage is enough alone.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 7.0)]
    [InlineData(1, 1, 4.0)]
    [InlineData(2, 0, 4.0)]
    public void Arrows_start_after_the_countdown_and_three_seconds_later_for_the_very_first_stage(int week, int stage, double start)
    {
        // Taken before the start, so that the countdown is part of the measured time.
        var t0 = game.World.Time.RealTime;
        game.StartChallenge(week, stage: stage);
        game.Host.RunUntil(() => View.ArrowsCreated > 0, 10, "the first arrow");
        Assert.InRange(game.World.Time.RealTime - t0, start - 0.01, start + 0.15);

        // The battle opens with the opponent's turn, the camera on the opponent and the opponent singing.
        Assert.Equal(1, GameFromLaunch.ArrowsIn(View.lsTransPVPSpawns.Take(4)));
        // The singing flag is only demanded of a boss that is shown; a hidden one passes.
        Assert.True(game.Stage.bossAniamtor.GetBool("isSing") || !game.Stage.bossAniamtor.SceneObject.ActiveSelf);
        Assert.False(game.Stage.transMain.Parent!.GetComponent<Animator>()!.GetBool("isSing"));
    }

    /// <summary>One generator step per group (no follow-ups): which side played it and the pause after it.</summary>
    private List<(bool Boss, double Pause)> DriveTurns(int groups, int week = 2)
    {
        game.StartChallenge(week);
        // The battle is held so that the arrows counted below come from this generator alone.
        game.HoldBattle();
        // A chance below 0 rules out follow-up arrows, which the check of one arrow per group
        // depends on.
        View.percentDouble = -1;
        var generator = View.RandomChallengeDirection();
        var log = new List<(bool, double)>();
        var left = 0;
        var right = 0;
        for (var i = 0; i < groups; i++)
        {
            Assert.True(generator.MoveNext());
            var nowLeft = GameFromLaunch.ArrowsIn(View.lsTransPVPSpawns.Take(4));
            var nowRight = GameFromLaunch.ArrowsIn(View.lsTransPVPSpawns.Skip(4));

            // Each group is one arrow, on the side whose turn it is.
            Assert.Equal(View.isBossTurn ? (left + 1, right) : (left, right + 1), (nowLeft, nowRight));
            (left, right) = (nowLeft, nowRight);
            // Read after MoveNext, isBossTurn names the side that has just played, and Current
            // holds the pause before the next group.
            log.Add((View.isBossTurn, generator.Current.Duration));
            if (i % 200 == 199)
            {
                // The arrows are not played out here, so they are cleared every 200 groups. The
                // step comes before the counts go back to 0, because the next comparison expects
                // empty lanes.
                View.OnClearAllArrow();
                game.Host.Step();
                (left, right) = (0, 0);
            }
        }

        return log;
    }

    /// <summary>
    /// Folds neighbouring groups of one side into a single entry: boss, boss, player becomes (true,
    /// 2), (false, 1).
    /// </summary>
    private static List<(bool Boss, int Length)> Turns(List<(bool Boss, double Pause)> log)
    {
        var turns = new List<(bool, int)>();
        foreach (var (boss, _) in log)
        {
            if (turns.Count > 0 && turns[^1].Item1 == boss)
            {
                // The list hands out a copy of the tuple, so the last entry is replaced rather
                // than changed in place.
                turns[^1] = (boss, turns[^1].Item2 + 1);
            }
            else
            {
                turns.Add((boss, 1));
            }
        }

        return turns;
    }

    [Fact]
    public void Turns_run_3_3_3_3_then_drawn_lengths_that_the_player_answers_in_kind()
    {
        // The last turn is dropped because the log may end in the middle of it, which would make
        // its length too short.
        var turns = Turns(DriveTurns(3000)).SkipLast(1).ToList();

        Assert.Equal([(true, 3), (false, 3), (true, 3), (false, 3)], turns.Take(4));
        for (var i = 0; i < turns.Count; i++)
        {
            Assert.Equal(i % 2 == 0, turns[i].Boss);
            if (i % 2 == 1)
            {
                Assert.Equal(turns[i - 1].Length, turns[i].Length);
            }
        }

        var drawn = turns.Skip(4).Where(t => t.Boss).Select(t => t.Length).ToHashSet();
        // The set must hold each length from 1 to 11 and no other. With equally likely lengths a
        // pair of turns averages 12 groups, so 3000 groups give about 249 draws, enough to meet
        // them all in practice.
        Assert.Equal(Enumerable.Range(1, 11).ToHashSet(), drawn);
    }

    [Fact]
    public void The_pause_is_lowered_only_at_a_change_of_turn_and_never_below_a_fifth_of_a_second()
    {
        var record = Week(2);
        var log = DriveTurns(400);
        var expected = record.timerSpawn;
        for (var i = 0; i < log.Count; i++)
        {
            // The first group opens a turn but has no turn before it, so it keeps the full
            // timerSpawn.
            if (i > 0 && log[i].Boss != log[i - 1].Boss)
            {
                expected = MathF.Max(expected - record.deltaTimerSpawn, GameplayView.MIN_TIMER_SPAWN);
            }

            Assert.Equal(expected, log[i].Pause, 4);
        }

        // Shows that 400 groups were enough to reach the floor; otherwise the limit would have
        // gone untested.
        Assert.Equal(GameplayView.MIN_TIMER_SPAWN, log[^1].Pause, 4);
    }

    [Fact]
    public void The_opponent_plays_its_own_arrows_without_moving_the_tug_of_war()
    {
        game.StartChallenge(2);
        var icons = View.transIcon.LocalPosition;
        var bar = View.rectProgress.SizeDelta;

        // The opponent's first turn: three groups, before any arrow of the player's is even made.
        game.Host.RunUntil(() => GameFromLaunch.ArrowsIn(View.lsTransPVPSpawns.Skip(4)) > 0, 30, "the player's first turn");
        // Waits for the opponent's lanes to empty, so that its hits are in before the counters are
        // read.
        game.Host.RunUntil(() => GameFromLaunch.ArrowsIn(View.lsTransPVPSpawns.Take(4)) == 0, 10, "the opponent's arrows to play out");

        // Three groups give at least three hits. The upper bound leaves room for follow-up arrows,
        // which are not switched off here.
        Assert.InRange(View.BossScore, 3, 20);
        Assert.Equal(0, View.Score);
        Assert.Equal(0, View.MainScore);
        Assert.Equal(icons, View.transIcon.LocalPosition);
        Assert.Equal(bar, View.rectProgress.SizeDelta);
        // A scale of exactly 1 means the opponent's hits popped no button.
        Assert.All(View.lsImgPVPDirections.Take(4), b => Assert.Equal(1f, b.SceneObject.LocalScale.X));

        // The player's turn: the camera and the singing have gone to the player.
        Assert.True(game.Stage.transMain.Parent!.GetComponent<Animator>()!.GetBool("isSing"));
    }

    [Theory]
    [InlineData("S", 4)]
    [InlineData("Down", 4)]
    [InlineData("A", 5)]
    [InlineData("Left", 5)]
    [InlineData("D", 6)]
    [InlineData("Right", 6)]
    [InlineData("W", 7)]
    [InlineData("Up", 7)]
    [InlineData("pad0:DPadUp", 7)]
    [InlineData("pad1:FaceLeft", 5)]
    [InlineData("S+Down", 4)]
    public void Keys_and_pads_press_the_players_lanes(string input, int lane)
    {
        game.StartChallenge(2);
        var arrow = game.ArrowAt(View.lsTransPVPSpawns[lane], 0, story: false);
        // The opponent's lane for the same direction lies four lower. An arrow placed there at the
        // same height shows that the press does not reach across.
        var opponent = game.ArrowAt(View.lsTransPVPSpawns[lane - 4], 0, story: false);

        // "S+Down" presses both keys of one lane before the single step below, and must still
        // count as one hit.
        foreach (var part in input.Split('+'))
        {
            if (part.StartsWith("pad", StringComparison.Ordinal))
            {
                // The text is read by position: in "pad1:FaceLeft" character 3 is the pad and the
                // button name starts at 5, so pad numbers must have one digit.
                var pad = part[3] - '0';
                game.Host.PressGamepad(pad, Enum.Parse<GamepadButton>(part[5..]));
            }
            else
            {
                game.Host.Press(Enum.Parse<Key>(part));
            }
        }

        game.Host.Step();

        Assert.True(arrow.isCorrect);
        Assert.False(opponent.isCorrect);
        Assert.Equal(1, View.MainScore);
        Assert.Equal(1, View.Score);
        Assert.Equal(0, View.BossScore);
    }
}
