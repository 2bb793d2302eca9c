using System.Globalization;
using TugBeat.Analysis;
using TugBeat.Audio;
using TugBeat.Battle;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>The song's set-up page: its tempo and offset (found, halved, doubled, nudged or tapped), the difficulty, and the start.</summary>
public sealed partial class SongMenu
{
    private void ShowSetup(SongBattle battle)
    {
        song = battle;
        played = battle;
        bpm = battle.Beats.Bpm;
        offset = battle.Beats.OffsetSeconds;
        manual = false;
        taps.Clear();
        preview.clip = battle.Clip;
        preview.loop = true;
        preview.Play();

        panel.OnBack = () => Return("");
        panel.Open(battle.Title,
        [
            new MenuRow("Tempo", null, () => bpm.ToString("0.0", CultureInfo.InvariantCulture) + " BPM" + (manual ? " (yours)" : "")),
            new MenuRow("Tempo x2", () => SetGrid(bpm * 2, offset)),
            new MenuRow("Tempo /2", () => SetGrid(bpm / 2, offset)),
            new MenuRow("Offset", null, () => OffsetText(bpm, offset), step => SetGrid(bpm, offset + (step * NudgeSeconds))),
            new MenuRow("Tap the beat", Tap, () => taps.Count == 0 ? $"{TapsWanted} taps" : $"{taps.Count} of {TapsWanted}"),
            new MenuRow("Difficulty", null, () => DifficultyNames[difficulty], step =>
            {
                difficulty = Math.Clamp(difficulty + step, 0, DifficultyNames.Length - 1);
                panel.Message = SetupMessage(battle.Beats.Constant, battle.Beats.Seconds, bpm, difficulty, PlayedChart());
            }),
            new MenuRow("Solo", () => Start(solo: true)),
            new MenuRow(RaceLabel, RaceBest),
            new MenuRow("Two players", () => ShowTwoPlayers(played ?? battle)),
            new MenuRow("Practice", Practise),
            new MenuRow("Back", () => Return("")),
        ], focus: 6, height: 70, keys: "Up/Down choose, Enter or A select or tap, Left/Right change, Esc or B back");
        panel.Message = SetupMessage(battle.Beats.Constant, battle.Beats.Seconds, bpm, difficulty, PlayedChart());
    }

    /// <summary>
    /// The line under the set-up: the tempo's kind and the song's length, then what the difficulty's chart holds. The
    /// chart from the music (<paramref name="chart"/>) is told by its arrows and how many come a second; on the beat
    /// grid (null), where the difficulty asks for more arrows than the tempo leaves room for, it says that it is too fast
    /// for them (the harder level then only rises faster).
    /// </summary>
    internal static string SetupMessage(bool constant, double seconds, double bpm, int difficulty, IReadOnlyList<ChartNote>? chart)
    {
        if (chart != null)
        {
            var rate = SongChart.ArrowsPerSecond(chart.Select(n => n.Time).ToList());
            return (constant ? "Steady tempo" : "The tempo drifts") + " - " + AudioFile.Clock(seconds) + " - "
                + chart.Count.ToString(CultureInfo.InvariantCulture) + (chart.Count == 1 ? " arrow" : " arrows") + " from the music, "
                + rate.ToString("0.0", CultureInfo.InvariantCulture) + " a second";
        }

        var wanted = SongChart.Wanted(difficulty);
        var parts = SongChart.Split(60 / bpm, wanted);
        var note = parts == wanted ? "" : parts == 1 ? "too fast for half-beats" : "too fast for quarter-beats";
        var kind = constant ? "Steady tempo" : note.Length == 0 ? "The tempo drifts: arrows follow each beat as found" : "The tempo drifts";
        return kind + " - " + AudioFile.Clock(seconds) + (note.Length == 0 ? "" : " - " + note);
    }

    /// <summary>
    /// The song as its battles will play it: as loaded, or on the tempo and offset set by hand here, its charts from the
    /// music made again on that grid.
    /// </summary>
    private SongBattle? played;

    /// <summary>The chart from the music a battle plays at the difficulty chosen; null when its arrows cross on the beat grid.</summary>
    private IReadOnlyList<ChartNote>? PlayedChart() =>
        played?.PlayedChart(difficulty, Services.For(World).Find<BattleOptions>() is { SongArrowsOnBeat: true });

    /// <summary>A tempo and offset set by hand: shown at once, kept with the song's cached beats, and used by its battles.</summary>
    internal void SetGrid(double newBpm, double newOffset)
    {
        if (song == null || !(newBpm >= 20) || !(newBpm <= 400))
        {
            return;
        }

        var period = 60 / newBpm;
        bpm = newBpm;
        offset = newOffset - (Math.Floor(newOffset / period) * period);
        manual = true;
        played = song.WithGrid(bpm, offset);
        panel.Message = SetupMessage(song.Beats.Constant, song.Beats.Seconds, bpm, difficulty, PlayedChart());
        var source = Services.For(World).Find<SongSource>();
        try
        {
            source?.Cache.SetManual(song.Hash, new ManualGrid(bpm, offset));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"the tempo set for {song.FileName} cannot be kept for next time: {ex.Message}");
        }
    }

    /// <summary>
    /// The offset as the player reads it: the beat nearest the song's start, so a grid on the very start reads about 0
    /// rather than one period; a half period reads positive. The stored offset stays the first beat, and a nudge still
    /// moves the shown value by the step, as both move the same grid.
    /// </summary>
    internal static string OffsetText(double bpm, double offsetSeconds)
    {
        var period = 60 / bpm;
        var shown = offsetSeconds - (Math.Floor(offsetSeconds / period) * period);
        if (shown > period / 2)
        {
            shown -= period;
        }

        // Round first so a value just under zero does not read "-0".
        var ms = Math.Round(shown * 1000, MidpointRounding.AwayFromZero);
        return (ms == 0 ? 0 : ms).ToString("0", CultureInfo.InvariantCulture) + " ms";
    }

    /// <summary>One tap on the song's clock; the eighth sets the tempo and the offset by the line through all eight.</summary>
    private void Tap()
    {
        if (preview.Voice is not { } voice)
        {
            return;
        }

        taps.Add(voice.PositionSeconds);
        if (taps.Count < TapsWanted)
        {
            return;
        }

        var (period, first) = TapGrid(taps);
        taps.Clear();
        if (period > 0)
        {
            SetGrid(60 / period, first);
        }
    }

    /// <summary>The beat period and a beat time that best fit taps meant one beat apart (least squares); period 0 when they do not rise.</summary>
    internal static (double Period, double Beat) TapGrid(IReadOnlyList<double> times)
    {
        ArgumentNullException.ThrowIfNull(times);
        var n = times.Count;
        if (n < 2)
        {
            return (0, 0);
        }

        var meanI = (n - 1) / 2.0;
        var meanT = times.Average();
        double sxy = 0, sxx = 0;
        for (var i = 0; i < n; i++)
        {
            sxy += (i - meanI) * (times[i] - meanT);
            sxx += (i - meanI) * (i - meanI);
        }

        var period = sxy / sxx;
        return period > 0 ? (period, meanT - (period * meanI)) : (0, 0);
    }

    /// <summary>Starts the song alone at the set-up's difficulty, or for two players at <paramref name="first"/> and <paramref name="second"/>.</summary>
    private void Start(bool solo, int? first = null, int? second = null)
    {
        if (played == null)
        {
            return;
        }

        var level = second ?? difficulty;
        Launch(new GameplayViewParam
        {
            song = played,
            isSingleMode = solo,
            level = level,
            levelFirst = !solo && first is { } f && f != level ? f : null,
            indexFirstSkin = 1,
            indexSecondSkin = 2,
        });
    }

    /// <summary>The set-up's control that races the best kept solo run of the song at the difficulty chosen.</summary>
    public const string RaceLabel = "Race my best";

    /// <summary>
    /// "Race my best": a solo battle against the best kept solo run of this song (by its content) at the difficulty
    /// chosen, its hits pulling as a second player's would. With no such run kept, or one the song's beats no longer
    /// match, the line under the set-up says so and nothing starts.
    /// </summary>
    private void RaceBest()
    {
        // The song as its battles play it: as loaded, or on the grid set by hand here.
        if (played is not { } battle)
        {
            return;
        }

        Replay? best;
        try
        {
            best = ReplayBattle.BestRun(ReplayScreen.DataFolderOf(World), ReplayBattle.SoloSongKey(battle.Hash, difficulty));
        }
        catch (ReplayException ex)
        {
            panel.Message = "Your best cannot be raced: " + ex.Message;
            return;
        }

        if (best == null)
        {
            panel.Message = $"No solo run of this song at {DifficultyNames[difficulty]} is kept yet: play it Solo first";
            return;
        }

        if (ReplayBattle.GhostProblem(best, battle, difficulty) is { } differs)
        {
            panel.Message = "Your best cannot be raced: " + differs;
            return;
        }

        Launch(ReplayBattle.Race(best, battle));
    }

    /// <summary>
    /// The practice set-up over the song as the set-up has its beats now: Start practice plays it solo at the difficulty
    /// chosen, Back comes back to this page with the same grid.
    /// </summary>
    private void Practise()
    {
        if (played is not { } battle)
        {
            return;
        }

        var clip = battle.Clip;
        panel.Close();
        PracticeSetup.For(World).Open(clip, Bars.FromBeats(battle.Beats.Beats, PracticePlan.BeatsPerBar, clip.LengthSeconds), 0, null,
            plan => Launch(new GameplayViewParam
            {
                song = battle,
                isSingleMode = true,
                level = difficulty,
                indexFirstSkin = 1,
                indexSecondSkin = 2,
                practice = plan with { FromMenu = true },
            }),
            () => ShowSetup(battle));
    }

    private void Launch(GameplayViewParam param)
    {
        StopPreview();
        Close();
        var dialogs = DialogManager.Instance;
        if (dialogs.FindDialogVisible(DialogIndex.GameModeDialog) != null)
        {
            dialogs.HideDialog(DialogIndex.GameModeDialog);
        }

        Services.FindCurrent<SoundManager>()?.PlaySound(SoundIndex.TapToBegin, false);
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, param);
    }
}
