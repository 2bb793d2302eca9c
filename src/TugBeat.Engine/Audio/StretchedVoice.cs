using TugBeat.Analysis;

namespace TugBeat.Engine;

/// <summary>
/// A practice run of a song: a section played at a practice rate through the time-stretch, a bar of lead-in first, then
/// the section again and again, each loop the same sound, with no gap between loops. It is stretched as it plays, a block
/// ahead of the mix, so it starts at once and allocates nothing while it sounds; a song at another sample rate than the
/// mix is read across at the mix's rate as a clip's voice is. The mixer adds it into a bus like a <see cref="Voice"/>, and
/// the practice's song clock reads <see cref="SongSecondsAt"/>: the song time the listener hears at a moment.
/// </summary>
public sealed class StretchedVoice
{
    /// <summary>A loop count that plays on until stopped.</summary>
    public const int Endless = 0;

    private const int BlockFrames = 512;

    private readonly AudioMixer mixer;
    private readonly TimeStretchSection loop;
    private readonly TimeStretchSection? leadIn;
    private readonly long silentFrames;
    private readonly long leadInFrame;
    private readonly int loops;
    private readonly int songChannels;
    private readonly float[] block;
    private int blockCount;
    private int blockIndex;

    // Stretched frames of the first pass (the lead-in and the section) and of each later one: the clock's map.
    private readonly long firstPassFrames;
    private readonly long loopFrames;

    // Position in the stretched frames, kept exactly as (frames × OutputRate): each mixed frame adds the song's rate; the
    // output frame it stands at, the asks and the fade, shared with the mix's thread.
    private readonly VoiceCore core;

    // The two stretched frames around the position, a then b (frame `loaded`), for linear interpolation.
    private long loaded = -1;
    private float aL, aR, bL, bR;

    // The first stretched frame that does not exist, once the last loop has ended.
    private long endFrame = long.MaxValue;

    // Where the next stretched frame comes from.
    private int pass = 1;
    private long passFrame;

    /// <param name="mixer">The mixer that will play it, whose output frames the clock is read against.</param>
    /// <param name="song">The whole song, <paramref name="channels"/> (1 or 2) 16-bit samples to a frame.</param>
    /// <param name="fromFrame">The section's first frame.</param>
    /// <param name="toFrame">One past the section's last frame.</param>
    /// <param name="leadInFrame">Where the lead-in starts, before <paramref name="fromFrame"/>; before 0 it starts with silence.</param>
    /// <param name="loops">How many times the section plays, <see cref="Endless"/> for until stopped.</param>
    public StretchedVoice(AudioMixer mixer, ReadOnlyMemory<short> song, int channels, int sampleRate, long fromFrame, long toFrame, long leadInFrame,
        double rate, TimeStretchMode mode, int loops, float volume = 1, AudioCategory category = AudioCategory.Music)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a song plays in mono or stereo");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(loops);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(leadInFrame, fromFrame);
        loop = new TimeStretchSection(song, channels, sampleRate, fromFrame, toFrame, rate, mode);
        loopFrames = loop.OutputFrames;
        firstPassFrames = loopFrames;
        if (leadInFrame < fromFrame)
        {
            // A lead-in before the song's start is the silence the missing part would have lasted, then the song from 0.
            silentFrames = TimeStretch.OutputFrames(-Math.Min(0, leadInFrame), rate);
            leadIn = new TimeStretchSection(song, channels, sampleRate, Math.Max(0, leadInFrame), toFrame, rate, mode);
            firstPassFrames = silentFrames + leadIn.OutputFrames;
        }

        this.mixer = mixer;
        this.leadInFrame = leadInFrame;
        this.loops = loops;
        songChannels = channels;
        SampleRate = sampleRate;
        Rate = rate;
        Category = category;
        block = new float[BlockFrames * channels];
        core = new VoiceCore(volume, mixer.FramesMixed, 0);
    }

    /// <summary>A run of <paramref name="section"/>'s bars, its lead-in first, from a song of <paramref name="sampleRate"/>.</summary>
    public static StretchedVoice ForSection(AudioMixer mixer, ReadOnlyMemory<short> song, int channels, int sampleRate, BarsSection section, double rate,
        TimeStretchMode mode, int loops, float volume = 1)
    {
        ArgumentNullException.ThrowIfNull(section);
        var frames = song.Length / channels;
        var to = Math.Min(frames, (long)Math.Round(section.End * sampleRate));
        var from = Math.Min(to - 1, (long)Math.Round(section.Start * sampleRate));
        var lead = Math.Min(from, (long)Math.Round(section.LeadIn * sampleRate));
        return new StretchedVoice(mixer, song, channels, sampleRate, from, to, lead, rate, mode, loops, volume);
    }

    public AudioCategory Category { get; }

    public int SampleRate { get; }

    public double Rate { get; }

    /// <summary>Gain of this voice, 1 = as recorded; may change while it plays (from the mix's next block).</summary>
    public float Volume
    {
        get => core.Volume;
        set => core.Volume = value;
    }

    /// <summary>
    /// Held where it is: it neither sounds nor moves on until unpaused. What was mixed before the pause is heard, the
    /// pause is not; play goes on from the next frame mixed.
    /// </summary>
    public bool Paused
    {
        get => core.Paused;
        set => core.Paused = value;
    }

    /// <summary>Still sounding: loops left, or a fade-out under way.</summary>
    public bool IsPlaying => core.IsPlaying;

    /// <summary>The loop the mix stands in, from 1; the lead-in belongs to the first.</summary>
    public int Loop => Place(core.ShownAcc / (double)AudioMixer.OutputRate).Loop;

    /// <summary>The song time, in seconds, of where the mix stands (before the section during the lead-in).</summary>
    public double SongSeconds => Place(core.ShownAcc / (double)AudioMixer.OutputRate).Seconds;

    /// <summary>
    /// The song time heard at <paramref name="realTime"/> on the world's real clock, and the loop it is heard in: where the
    /// mix stands, less what is still on its way to the speaker. It holds still while paused, is the lead-in's start before
    /// the run starts and the section's end after the last loop.
    /// </summary>
    public (double Seconds, int Loop) SongSecondsAt(double realTime)
    {
        var ahead = core.FramesAhead(mixer.FrameHeardAt(realTime), out var acc, out _);
        return Place((acc + (ahead * SampleRate)) / AudioMixer.OutputRate);
    }

    /// <summary>Stops at once (no fade) or after a linear fade from the current gain to silence.</summary>
    public void Stop(float fadeOut = 0) => core.AskStop((long)Math.Round(fadeOut * AudioMixer.OutputRate));

    /// <summary>
    /// Mix side: adds this voice into <paramref name="output"/> (stereo interleaved, beginning at the mixer's output
    /// frame <paramref name="chunkStart"/>) at its bus's gain and moves it on.
    /// </summary>
    internal void MixInto(Span<float> output, float busGain, long chunkStart)
    {
        var frames = output.Length / 2;
        if (core.Begin())
        {
            Run(output, busGain, frames, chunkStart);
        }

        core.Publish(chunkStart + frames);
    }

    /// <summary>Mix side: moves on by <paramref name="frames"/> of the mix without sound (nothing is listening), loops and fades kept exact.</summary>
    internal void Skip(long frames, long chunkStart)
    {
        if (core.Begin())
        {
            for (var done = 0L; done < frames && core.Alive;)
            {
                var n = (int)Math.Min(frames - done, int.MaxValue);
                Run([], 0, n, chunkStart + done);
                done += n;
            }
        }

        core.Publish(chunkStart + frames);
    }

    /// <summary>Mix side: whether the mixer may forget this run.</summary>
    internal bool Over => !core.Alive;

    /// <summary>The loop and the song time of stretched frame <paramref name="frame"/> (fractional) of the whole run.</summary>
    private (double Seconds, int Loop) Place(double frame)
    {
        var last = loops == Endless ? double.MaxValue : firstPassFrames + ((loops - 1) * (double)loopFrames);
        frame = Math.Clamp(frame, 0, last);
        if (frame < firstPassFrames || loopFrames == 0)
        {
            return ((leadInFrame + (frame * Rate)) / SampleRate, 1);
        }

        var later = frame - firstPassFrames;
        var index = Math.Min(Math.Floor(later / loopFrames), loops == Endless ? double.MaxValue : loops - 2);
        var into = later - (index * loopFrames);
        return ((loop.FromFrame + (into * Rate)) / SampleRate, (int)Math.Min(int.MaxValue, index + 2));
    }

    private void Run(Span<float> output, float busGain, int frames, long chunkStart)
    {
        core.AtFrame = chunkStart + frames;
        var sound = !output.IsEmpty;
        var step = SampleRate;
        var acc = core.Acc;
        for (var i = 0; i < frames; i++)
        {
            var f = acc / AudioMixer.OutputRate;
            while (loaded <= f && loaded < endFrame)
            {
                (aL, aR) = (bL, bR);
                loaded++;
                if (!Next(out bL, out bR))
                {
                    endFrame = loaded;
                    bL = bR = 0;
                }
            }

            if (f >= endFrame)
            {
                core.Alive = false;
                break;
            }

            if (sound)
            {
                var frac = (float)(acc % AudioMixer.OutputRate) / AudioMixer.OutputRate;
                VoiceCore.AddFrame(output, i, aL, aR, bL, bR, frac, core.Gain(busGain));
            }

            acc += step;
            if (!core.StepEnvelope())
            {
                break;
            }
        }

        core.Acc = acc;
    }

    /// <summary>The next stretched frame, across the lead-in's silence and from one loop into the next; false past the last.</summary>
    private bool Next(out float left, out float right)
    {
        left = right = 0;
        if (!(pass == 1 && leadIn != null && passFrame < silentFrames))
        {
            if (blockIndex == blockCount && !Refill())
            {
                return false;
            }

            var at = blockIndex * songChannels;
            left = block[at];
            right = songChannels == 2 ? block[at + 1] : left;
            blockIndex++;
        }

        passFrame++;
        return true;
    }

    private bool Refill()
    {
        var source = pass == 1 && leadIn != null ? leadIn : loop;
        blockCount = source.Read(block);
        blockIndex = 0;
        if (blockCount > 0)
        {
            return true;
        }

        if (loops != Endless && pass >= loops)
        {
            return false;
        }

        pass++;
        passFrame = 0;
        loop.Restart();
        blockCount = loop.Read(block);
        return blockCount > 0;
    }
}
