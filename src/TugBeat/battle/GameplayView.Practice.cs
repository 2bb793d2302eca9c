using TugBeat.Analysis;
using TugBeat.Engine;
using TugBeat.Stage;

namespace TugBeat.Battle;

/// <summary>
/// Practice on the battle screen: the battle's music is played by a stretched voice, its section looped after a bar's
/// lead-in at the plan's rate, and the battle's clock is the practice time that voice gives. The arrows are the
/// battle's own: the mode's generator is run silently over the song up to the section's end and the section's notes are
/// sent again each loop (<see cref="PracticeReplay"/>).
/// </summary>
public sealed partial class GameplayView
{
    private PracticeRun? practice;
    private PracticeReplay? replay;
    private PracticeBanner? banner;

    /// <summary>The practice line over the lanes; null before the first set-up.</summary>
    public PracticeBanner? Banner => banner;

    /// <summary>The practice run of the battle set up now; null in a plain battle.</summary>
    public PracticeRun? Practice => practice;

    /// <summary>How fast the battle's clock runs against real time: the practice rate, or 1.</summary>
    private double ClockRate => practice?.Plan.Rate ?? WatchRate;

    /// <summary>The loop and the song seconds of a note of this practice run; null in a plain battle.</summary>
    public (int Loop, double SongSeconds)? PracticePlace(Note note) => replay?.PlaceOf(note);

    /// <summary>
    /// At the set-up of a battle with a practice plan: the stage has started the music; a stretched voice of the
    /// section takes its place, held at its lead-in until the countdown ends. A section the music cannot give ends the
    /// run with its one line.
    /// </summary>
    private void SetUpPractice()
    {
        practice = null;
        replay = null;
        banner ??= PracticeBanner.Create(SceneObject);
        banner.Show(null);
        if (gameplayViewParam?.practice is not { } plan)
        {
            return;
        }

        var source = Stage.bgmSource;
        if (source.clip is not { } clip)
        {
            World.QuitWithError("this battle has no music to practise");
            return;
        }

        var choice = plan.Resolve(BarsOf(clip), clip.LengthSeconds);
        if (choice.Section is not { } section)
        {
            source.Stop();
            World.QuitWithError(choice.Refusal!);
            return;
        }

        var voice = StretchedVoice.ForSection(World.Audio, clip.Pcm16(), clip.Channels, clip.SampleRate, section, plan.Rate, plan.Mode, plan.Loops, source.volume);
        source.PlayStretched(voice, held: true);
        practice = new PracticeRun(plan, section, voice);
        banner.Show(practice);
    }

    /// <summary>The whole bars of the battle's music: a song's found beats, or a track's beats from the manifest.</summary>
    private Bars? BarsOf(AudioClip clip)
    {
        if (Song is { } song)
        {
            return Bars.FromBeats(song.Beats.Beats, PracticePlan.BeatsPerBar, clip.LengthSeconds);
        }

        return TrackBeats() is { } steady ? PracticePlan.SteadyBars(steady.Bpm, steady.FirstBeatSeconds, clip.LengthSeconds) : null;
    }

    /// <summary>
    /// Starts the battle's notes at the countdown's end: a plain battle's generator as it is; a practice run's after
    /// it has written the chart silently up to the section's end, then the section's notes loop by loop, and the music.
    /// </summary>
    private void StartNotes(double start, Func<IArrowLanes, Func<double>, IEnumerator<Wait>> run, double musicEnd, IBeatTimes? musicBeats)
    {
        if (practice is not { } p)
        {
            model.Start(start, run, musicEnd, musicBeats);
            return;
        }

        var silent = new PracticeChart();
        var chart = new BattleModel(model.Rules, silent);
        silent.Model = chart;
        chart.Start(start, run, musicEnd, musicBeats);
        chart.Advance(Math.Min(p.Section.End, musicEnd));
        var notes = new List<Note>(chart.Notes.Count);
        foreach (var note in chart.Notes)
        {
            if (note.SpawnTime < chart.EndTime)
            {
                notes.Add(note);
            }
        }

        var loops = new PracticeReplay(notes, p.Section, p.Plan.Loops, p.Plan.NoFail, silent.Turns);
        replay = loops;

        // A fresh battle on the practice line, which starts at the lead-in: the countdown's frames left it nothing.
        model = new BattleModel(Rules(Mode), this);
        var fresh = model;
        fresh.Start(loops.FirstSpawn(songNow), (_, clock) => loops.Run(fresh, clock), p.EndTime, musicBeats is { } b ? new PracticeBeats(b, p) : null);
        Stage.bgmSource.ReleaseStretched();
    }

    /// <summary>
    /// Opens the practice set-up over this battle's music (the pause menu's Practice), its section on the bars from
    /// where the song stands now and the battle's tug-of-war so far drawn on the strip; Back calls <paramref name="back"/>.
    /// </summary>
    internal void OpenPractice(Action back)
    {
        if (Stage.bgmSource.clip is not { } clip)
        {
            back();
            return;
        }

        var at = practice?.Place(songNow).SongSeconds ?? songNow;
        PracticeSetup.For(World).Open(clip, BarsOf(clip), at, practice == null ? model.Timeline : null, FromSetup, back);
    }

    /// <summary>
    /// Leaves the battle for a practice run of <paramref name="plan"/> on the same music: the battle is set up again
    /// from the world's draws at its own set-up, so the track and the arrows are the battle's own.
    /// </summary>
    internal void StartPractice(PracticePlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var param = (gameplayViewParam ?? new GameplayViewParam()).Copy();
        param.practice = plan;

        // A watched replay's presses are its own battle's: the practice is the player's.
        param.replay = null;
        Unfreeze();
        isPlaying = false;
        StopAllRoutines();
        OnClearAllArrow();
        Services.FindCurrent<GameManager>()?.Abandon();
        // From the draws as the battle's set-up found them: the same track, the same arrows.
        World.Random.Restore(setupMark);

        OnSetUp(param, null);
    }

    private void FromSetup(PracticePlan plan) => StartPractice(plan with { FromMenu = true, Back = null });

    /// <summary>
    /// Opens the practice set-up once the battle is over (a result's Practice): its tug-of-war <paramref name="played"/>
    /// on the strip and its section from the bar before the one where <paramref name="mainSide"/>'s side last fell
    /// behind (the song's start when it never did). Start practice plays it with the battle's own arrows; Back, here
    /// or after the run, calls <paramref name="back"/>. False when the battle left no music to practise.
    /// </summary>
    public bool OpenPracticeAfter(BattleTimeline played, bool mainSide, Action back)
    {
        ArgumentNullException.ThrowIfNull(played);
        ArgumentNullException.ThrowIfNull(back);
        if (gameplayViewParam == null || Stage.bgmSource.clip is not { } clip)
        {
            return false;
        }

        var bars = BarsOf(clip);
        var at = 0.0;
        if (played.LeadLostAt(mainSide) is { } lost && bars is { Count: > 0 })
        {
            var bar = 0;
            while (bar + 1 < bars.Count && bars.Starts[bar + 1] <= lost + Bars.Tolerance)
            {
                bar++;
            }

            // The bar before the fall too: the misses that lost the lead came before the moment it changed hands.
            at = bars.Starts[Math.Max(0, bar - 1)];
        }

        PracticeSetup.For(World).Open(clip, bars, at, played, plan => StartPractice(plan with { FromMenu = true, Back = back }), back);
        return true;
    }

    /// <summary>
    /// The end of a practice opened from the menus: back to its set-up, with the run's tug-of-war on the strip, instead
    /// of the closing dialog (a practice counts as no result); false for any other battle.
    /// </summary>
    private bool EndPractice()
    {
        if (practice is not { Plan.FromMenu: true } p || Stage.bgmSource.clip is not { } clip)
        {
            return false;
        }

        // The strip shows the last loop's tug-of-war, each moment at its place in the song.
        var played = new BattleTimeline();
        var tug = model.Timeline.Tug;
        var last = tug.Count > 0 ? p.Place(tug[^1].SongSeconds).Loop : 1;
        foreach (var t in tug)
        {
            if (p.Place(t.SongSeconds) is { Loop: var loop, SongSeconds: var at } && loop == last)
            {
                played.TugMoved(at, t.Score);
            }
        }

        var back = p.Plan.Back;
        PracticeSetup.For(World).Open(clip, BarsOf(clip), p.Section.Start, played, plan => StartPractice(plan with { FromMenu = true, Back = back }), back ?? QuitToHome);
        return true;
    }

    /// <summary>
    /// Ends a practice run where it stands (the pause menu's End practice, the only end of an endless one): its music
    /// stops, and the stage ends the battle at the next frame as at the end of its last loop.
    /// </summary>
    internal void EndPracticeNow()
    {
        if (practice == null)
        {
            return;
        }

        Unfreeze();
        Stage.bgmSource.Stop();
    }

    /// <summary>The practice time at <paramref name="realTime"/>, or null in a plain battle.</summary>
    private double? PracticeTimeAt(double realTime) => practice?.TimeAt(realTime);
}
