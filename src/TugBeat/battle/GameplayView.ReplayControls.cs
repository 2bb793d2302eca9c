using TugBeat.Analysis;
using TugBeat.Engine;
using TugBeat.Stage;

namespace TugBeat.Battle;

/// <summary>
/// The keys while a kept battle is watched: none of them presses a lane (the kept presses alone are judged); they work
/// the watching instead. Up and Down choose the speed (x0.5, x1, x2), Space pauses and goes on, Left and Right seek by
/// whole seconds and R plays it again from its start. At x0.5 and x1 the music follows through the practice's
/// time-stretch (the pitch kept); at x2, beyond its range, it is silent. A seek sets the battle up again and plays it
/// forward to that moment at once, every kept press judged at its own time, so the tug-of-war, the counters and the
/// result are those of the battle as it was played.
/// </summary>
public sealed partial class GameplayView
{
    /// <summary>The speeds a watched battle plays at.</summary>
    public static readonly double[] WatchSpeeds = [0.5, 1, 2];

    /// <summary>Speeds from this one up play without music: the time-stretch plays up to 1.5.</summary>
    private const double SilentFrom = 2;

    private int speedIndex = 1;
    private bool watchPaused;
    private bool seeking;
    private bool fastForwarding;
    private WatchClock? watchClock;
    private ReplayWatchBanner? watchBanner;
    private (AudioClip Clip, short[] Pcm)? watchedPcm;

    /// <summary>The speed the battle is watched at now.</summary>
    public double WatchSpeed => WatchSpeeds[speedIndex];

    /// <summary>True while a watched battle stands paused by Space.</summary>
    public bool WatchPaused => watchPaused;

    /// <summary>Seconds of the battle's music; 0 with none.</summary>
    public double MusicSeconds => watchClock?.End ?? Stage.bgmSource.clip?.LengthSeconds ?? 0;

    /// <summary>The line over a watched battle; null before the first set-up.</summary>
    public ReplayWatchBanner? WatchBanner => watchBanner;

    /// <summary>Where the music stood when the watching last changed it, and how it plays from there.</summary>
    private sealed record WatchClock(StretchedVoice Voice, double From, double FromUnfrozen, double End);

    /// <summary>This frame's keys of a watched battle.</summary>
    private void ReadWatchKeys(InputState input)
    {
        if (input.IsKeyDown(Key.R))
        {
            RestartBattle();
            return;
        }

        // The countdown plays as it did; the watching starts with the arrows.
        if (!isPlaying || ended)
        {
            return;
        }

        if (input.IsKeyDown(Key.Space))
        {
            ChangeWatch(speedIndex, !watchPaused);
        }

        if (input.IsKeyDown(Key.Up) && speedIndex < WatchSpeeds.Length - 1)
        {
            ChangeWatch(speedIndex + 1, watchPaused);
        }

        if (input.IsKeyDown(Key.Down) && speedIndex > 0)
        {
            ChangeWatch(speedIndex - 1, watchPaused);
        }

        if (input.IsKeyDown(Key.Right))
        {
            SeekTo(Math.Floor(songNow + 1e-6) + 1);
        }
        else if (input.IsKeyDown(Key.Left))
        {
            SeekTo(Math.Ceiling(songNow - 1e-6) - 1);
        }
    }

    /// <summary>A new speed or pause from where the song stands now: the battle goes on as it is, the music from here.</summary>
    private void ChangeWatch(int speed, bool paused)
    {
        speedIndex = speed;
        watchPaused = paused;
        PlayWatchedMusic(songNow);
    }

    /// <summary>
    /// The watched battle at song time <paramref name="target"/> (kept between the arrows' start and the music's end): set
    /// up again from its kept draws, then played forward at once, with its kept presses, to that moment.
    /// </summary>
    private void SeekTo(double target)
    {
        if (gameplayViewParam is not { replay.Watching: true } param || Stage.bgmSource.clip is not { } clip)
        {
            return;
        }

        target = Math.Clamp(target, CountdownSeconds, clip.LengthSeconds);
        Unfreeze();
        OnClearAllArrow();
        Services.FindCurrent<GameManager>()?.Abandon();
        seeking = true;
        try
        {
            OnSetUp(param, null);
        }
        finally
        {
            seeking = false;
        }

        // The countdown is over: the arrows start as at its end, and everything due by the target happens now, in order.
        StopAllRoutines();
        imgCountdown.SceneObject.SetActive(false);
        goPVPHints?.SetActive(false);
        isPlaying = true;
        fastForwarding = true;
        try
        {
            GeneratorStart();
            songNow = target;
            FeedReplay();
            model.LookAhead = ExtraLead;
            model.Advance(target);
        }
        finally
        {
            fastForwarding = false;
        }

        // The arrows in their lanes at that moment are drawn; those that came and went meanwhile never were.
        IBattleSink sink = this;
        foreach (var note in model.Live)
        {
            sink.Spawned(note);
            if (note.IsHit)
            {
                ArrowOf(note)?.SetCorrect();
            }
        }

        PlayWatchedMusic(target);
    }

    /// <summary>
    /// The music from song time <paramref name="from"/> at the watching's speed: stretched at x0.5 and x1, held silent
    /// while paused and at x2 (the battle's clock then runs by itself). The voice line, which cannot follow, stops.
    /// </summary>
    private void PlayWatchedMusic(double from)
    {
        var source = Stage.bgmSource;
        if (source.clip is not { } clip)
        {
            return;
        }

        var to = clip.Frames;
        var first = Math.Clamp((long)Math.Round(from * clip.SampleRate), 0, Math.Max(0, to - 1));
        var silent = WatchSpeed >= SilentFrom;
        // The track's samples are read out once for all the watching's changes, not at every seek.
        if (watchedPcm?.Clip != clip)
        {
            watchedPcm = (clip, clip.Pcm16());
        }

        var voice = new StretchedVoice(World.Audio, watchedPcm.Value.Pcm, clip.Channels, clip.SampleRate, first, to, first,
            silent ? 1 : WatchSpeed, TimeStretchMode.KeepPitch, 1, source.volume);
        source.PlayStretched(voice, held: silent || watchPaused);
        Stage.voiceSource.Stop();
        watchClock = new WatchClock(voice, from, Unfrozen(World.Time.RealTime), clip.LengthSeconds);
        watchBanner?.Show(this);
    }

    /// <summary>Real time with the battle's frozen spells left out, on the song clock's own line.</summary>
    private double Unfrozen(double realTime) => (double.IsNaN(frozenSince) ? realTime : frozenSince) - songOrigin;

    /// <summary>The song time of a watched battle at <paramref name="realTime"/> once the watching has changed its music; null before.</summary>
    private double? WatchTimeAt(double realTime)
    {
        if (watchClock is not { } c)
        {
            return null;
        }

        if (watchPaused)
        {
            return c.From;
        }

        return WatchSpeed >= SilentFrom
            ? Math.Min(c.End, c.From + (WatchSpeed * (Unfrozen(realTime) - c.FromUnfrozen)))
            : Math.Max(c.From, c.Voice.SongSecondsAt(realTime).Seconds);
    }

    /// <summary>How fast the song runs against real time while watched: the speed, or 1 before the watching changed it.</summary>
    private double WatchRate => watchClock != null && !watchPaused ? WatchSpeed : 1;

    /// <summary>Each frame of a watched battle at x2: the music's end, which no voice plays, ends the battle.</summary>
    private void EndSilentWatch()
    {
        if (watchClock is { } c && WatchSpeed >= SilentFrom && !watchPaused && songNow >= c.End)
        {
            c.Voice.Stop();
        }
    }

    /// <summary>At each set-up: a new battle is watched at x1 from its start; one set up for a seek keeps the speed.</summary>
    private void ResetWatch()
    {
        watchClock = null;
        if (!Watching)
        {
            watchedPcm = null;
        }

        if (!seeking)
        {
            speedIndex = 1;
            watchPaused = false;
        }

        watchBanner ??= ReplayWatchBanner.Create(SceneObject);
        watchBanner.Show(Watching ? this : null);
    }
}
