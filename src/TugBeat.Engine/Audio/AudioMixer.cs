namespace TugBeat.Engine;

/// <summary>
/// The one software mixer every sound plays through: music, voice lines, the intro and the sound effects. The sound
/// device's thread mixes each block the moment the device asks for it (<see cref="TryMix"/>), so nothing waits in a
/// queue between the mix and the device; with no device (headless, or none found), <see cref="Advance"/> moves it on
/// by real time on the main thread so tracks still end when they should. Everything else is the main thread's: new
/// voices and every ask of a playing one reach the mixing side without a lock (<see cref="Handover{T}"/>,
/// <see cref="VoiceCore"/>), and whoever mixes holds a flag that no second mixer can take.
/// <para>Its frames are numbered from the start (<see cref="FramesMixed"/>); <see cref="FrameHeardAt"/> says which one
/// the listener hears at a moment of the world's real time, so a voice knows what of its clip is heard when.</para>
/// </summary>
public sealed partial class AudioMixer : IDisposable
{
    /// <summary>Output rate of the mix, stereo float.</summary>
    public const int OutputRate = 44100;

    private const int ChunkFrames = 1024;

    // The most voices and runs started between two blocks: far more than a battle's hits in a device's period.
    private const int HandoverCapacity = 1024;

    // The main thread's voices and runs, for Voices and StopAll.
    private readonly List<Voice> voices = [];
    private readonly List<StretchedVoice> stretched = [];

    // On their way to the mixing side, and there.
    private readonly Handover<Voice> newVoices = new(HandoverCapacity);
    private readonly Handover<StretchedVoice> newRuns = new(HandoverCapacity);
    private readonly List<Voice> mixing = [];
    private readonly List<StretchedVoice> mixingRuns = [];
    private int mixerBusy;
    private long framesMixed;
    private readonly float[] chunk = new float[ChunkFrames * 2];
    private readonly float[] volumes = [1, 1, 1];
    private readonly Limiter limiter = new(Ceiling, OutputRate);
    private readonly StereoWidener widener = new(OutputRate);
    private float[] musicBus = new float[ChunkFrames * 2];
    private bool widenerRinging;
    private WavRecorder? recorder;
    private double pendingFrames;

    /// <summary>Currently sounding voices (fading ones included), in start order.</summary>
    public IReadOnlyList<Voice> Voices
    {
        get
        {
            voices.RemoveAll(static old => !old.IsPlaying);
            return voices;
        }
    }

    /// <summary>The loudest sample the mix ever sends out: 1 dB below full scale, so nothing clips on the way to the speaker.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>Frames by which the master bus's look-ahead delays everything mixed.</summary>
    public const int LatencyFrames = Limiter.LookaheadFrames;

    /// <summary>
    /// Fixed gain of each bus before the player's volume: the tracks are mastered close to full scale, so they come
    /// down most; the voice sits under them, and the effects leave room for both players' hits landing together.
    /// </summary>
    public static float Headroom(AudioCategory category) => category switch
    {
        AudioCategory.Music => 0.63f,
        AudioCategory.Voice => 0.5f,
        AudioCategory.Effects => 0.45f,
        _ => throw new ArgumentOutOfRangeException(nameof(category), category, "no such bus"),
    };

    /// <summary>The player's volume of a bus, 0 to 1 (1 at start).</summary>
    public float Volume(AudioCategory category) => volumes[Index(category)];

    /// <summary>Sets the player's volume of a bus, clamped to 0 to 1; voices already playing follow at once.</summary>
    public void SetVolume(AudioCategory category, float volume) =>
        volumes[Index(category)] = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0, 1);

    /// <summary>What a voice of this bus is multiplied by before the master bus.</summary>
    public float BusGain(AudioCategory category) => Headroom(category) * Volume(category);

    /// <summary>
    /// How much stereo width the music bus's mono clips get, 0 (mono as recorded) to 1; the two sides always sum to the
    /// original. A stereo clip on the music bus keeps its own image.
    /// </summary>
    public float MusicWidth
    {
        get => widener.Width;
        set => widener.Width = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>Gain the limiter applies right now, 1 while the mix stays under the ceiling.</summary>
    public float LimiterGain => limiter.Gain;

    private static int Index(AudioCategory category) =>
        (uint)category <= (uint)AudioCategory.Effects ? (int)category : throw new ArgumentOutOfRangeException(nameof(category), category, "no such bus");

    /// <summary>Gain applied to the whole mix.</summary>
    public float MasterVolume { get; set; } = 1;

    /// <summary>Silences the output; voices still advance, so a muted battle still ends with its track.</summary>
    public bool Muted
    {
        get => Volatile.Read(ref muted);
        set => Volatile.Write(ref muted, value);
    }

    private bool muted;

    public bool IsRecording => recorder != null;

    /// <summary>Output frames produced so far (mixed or advanced).</summary>
    public long FramesMixed => Volatile.Read(ref framesMixed);

    /// <summary>The sound device's clock while one plays the mix; null while the mixer runs on real time.</summary>
    public IOutputClock? OutputClock { get; set; }

    /// <summary>
    /// The output frame (fractional) heard at <paramref name="realTime"/>. With no device the mixer is moved on by the
    /// world's real time from its start (<see cref="Advance"/>), so frame f sounds at f / <see cref="OutputRate"/> s.
    /// </summary>
    public double FrameHeardAt(double realTime) => OutputClock?.FrameHeardAt(realTime) ?? realTime * OutputRate;

    /// <summary>Seconds from mixing a frame to hearing it (queued stream frames, the device's period, the limiter); 0 with no device.</summary>
    public double OutputLatencySeconds => OutputClock?.LatencySeconds ?? 0;

    /// <summary>Starts a voice on a bus. A clip with no frames gives a voice that is already over.</summary>
    /// <param name="at">
    /// When set, the world's real time of what the sound answers (a key press): it starts at the output frame that moment
    /// gives, plus the device's fixed <see cref="IOutputClock.StartDelaySeconds"/>, instead of the next frame mixed, so it
    /// is heard the same time after every press. A moment already mixed past starts it at once.
    /// </param>
    public Voice Play(AudioClip clip, float volume = 1, bool loop = false, float fadeIn = 0, AudioCategory category = AudioCategory.Effects, double? at = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Index(category);
        clip.EnsureLoaded();
        var start = FramesMixed;
        if (at is { } moment && double.IsFinite(moment))
        {
            var frame = Math.Round(FrameHeardAt(moment) + ((OutputClock?.StartDelaySeconds ?? 0) * OutputRate));
            start = frame > start ? (long)Math.Min(frame, long.MaxValue / 2) : start;
        }

        var v = new Voice(this, clip, volume, loop, fadeIn, category, start);
        if (v.IsPlaying)
        {
            voices.RemoveAll(static old => !old.IsPlaying);
            voices.Add(v);
            HandOver(newVoices, v);
        }

        return v;
    }

    /// <summary>Starts a practice run built on this mixer; it sounds from the next frame mixed, on its own bus.</summary>
    public StretchedVoice Play(StretchedVoice run)
    {
        ArgumentNullException.ThrowIfNull(run);
        Index(run.Category);
        stretched.RemoveAll(static r => !r.IsPlaying);
        if (run.IsPlaying && !stretched.Contains(run))
        {
            stretched.Add(run);
            HandOver(newRuns, run);
        }

        return run;
    }

    /// <summary>Stops a voice at once (fade-out 0) or after a linear fade from its current gain to silence.</summary>
    public void Stop(Voice voice, float fadeOut = 0)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!voice.IsPlaying)
        {
            return;
        }

        voice.BeginStop(fadeOut);
        if (!voice.IsPlaying)
        {
            voices.Remove(voice);
        }
    }

    /// <summary>Stops every voice at once.</summary>
    public void StopAll()
    {
        foreach (var v in voices)
        {
            v.StopNow();
        }

        voices.Clear();
        foreach (var run in stretched)
        {
            run.Stop();
        }

        stretched.Clear();
    }

    /// <summary>Main thread: gives a new voice or run to the mixing side, taking it over there itself when the way is full.</summary>
    private void HandOver<T>(Handover<T> way, T item)
        where T : class
    {
        var spin = new SpinWait();
        while (!way.TryAdd(item))
        {
            // Full: nobody has mixed for a long time (no device, or one that stalled). Take them in now, unless the
            // device is mixing this moment, in which case it is taking them.
            if (Interlocked.CompareExchange(ref mixerBusy, 1, 0) == 0)
            {
                TakeNew();
                Volatile.Write(ref mixerBusy, 0);
            }
            else
            {
                spin.SpinOnce();
            }
        }
    }

    /// <summary>Writes everything mixed from now on to a 16-bit stereo WAV file (replacing a recording in progress).</summary>
    public void StartRecording(string wavPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(wavPath);
        StopRecording();
        recorder = new WavRecorder(wavPath, OutputRate);
    }

    /// <summary>Finishes the recording's header and closes the file; nothing happens when none runs.</summary>
    public void StopRecording()
    {
        var r = recorder;
        recorder = null;
        r?.Dispose();
    }

    public void Dispose() => StopRecording();
}
