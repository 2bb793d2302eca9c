namespace TugBeat.Engine;

/// <summary>
/// The mixing side of the mixer: the sound device's thread in its pull, or the main thread with no device. It takes up
/// the voices handed over since the last block, mixes the buses through the widener and the limiter, and lets go of
/// what has ended; only one thread at a time holds it.
/// </summary>
public sealed partial class AudioMixer
{
    /// <summary>Fills <paramref name="stereoInterleaved"/> with the next frames of the mix and advances every voice by them.</summary>
    /// <exception cref="InvalidOperationException">Another thread is mixing at this moment.</exception>
    public void Mix(Span<float> stereoInterleaved)
    {
        if ((stereoInterleaved.Length & 1) != 0)
        {
            throw new ArgumentException("a stereo buffer holds an even number of samples", nameof(stereoInterleaved));
        }

        if (!TryMix(stereoInterleaved))
        {
            throw new InvalidOperationException("the mix is being made on another thread");
        }
    }

    /// <summary>
    /// The sound device's thread (or the main thread with no device): fills <paramref name="stereoInterleaved"/> with
    /// the next frames of the mix. False, with the buffer left as it was, when another thread is mixing at this moment:
    /// never waits.
    /// </summary>
    public bool TryMix(Span<float> stereoInterleaved)
    {
        if (Interlocked.CompareExchange(ref mixerBusy, 1, 0) != 0)
        {
            return false;
        }

        try
        {
            MixHeld(stereoInterleaved[..(stereoInterleaved.Length & ~1)]);
        }
        finally
        {
            Volatile.Write(ref mixerBusy, 0);
        }

        return true;
    }

    private void MixHeld(Span<float> stereoInterleaved)
    {
        TakeNew();
        stereoInterleaved.Clear();
        var frames = stereoInterleaved.Length / 2;
        var start = framesMixed;
        if (Muted)
        {
            // Nothing is heard: skip the arithmetic but keep every position exact.
            SkipAll(frames, start);
            limiter.Reset();
            widener.Reset();
        }
        else
        {
            // The music bus's mono tracks get their width on their own, before the voice and the effects join them; a
            // stereo recording (a song from the player's disk) already has its image and joins the mix as it is.
            if (musicBus.Length < stereoInterleaved.Length)
            {
                musicBus = new float[stereoInterleaved.Length];
            }

            var music = musicBus.AsSpan(0, stereoInterleaved.Length);
            music.Clear();
            var anyMusic = false;
            for (var i = 0; i < mixing.Count; i++)
            {
                var v = mixing[i];
                if (v.Category == AudioCategory.Music && v.Clip.Channels == 1)
                {
                    v.MixInto(music, BusGain(v.Category), start);
                    anyMusic = true;
                }
                else
                {
                    v.MixInto(stereoInterleaved, BusGain(v.Category), start);
                }
            }

            // A practice run is stretched stereo already (a mono song is spread to both sides by it): straight into the mix.
            for (var i = 0; i < mixingRuns.Count; i++)
            {
                mixingRuns[i].MixInto(stereoInterleaved, BusGain(mixingRuns[i].Category), start);
            }

            if (anyMusic || widenerRinging)
            {
                widener.Process(music);
                for (var i = 0; i < stereoInterleaved.Length; i++)
                {
                    stereoInterleaved[i] += music[i];
                }
            }

            // The delay line still sounds for a moment after the last track voice ends.
            widenerRinging = anyMusic;

            var master = MasterVolume;
            if (master != 1)
            {
                for (var i = 0; i < stereoInterleaved.Length; i++)
                {
                    stereoInterleaved[i] *= master;
                }
            }

            limiter.Process(stereoInterleaved);
        }

        ForgetOver();
        Volatile.Write(ref framesMixed, start + frames);
        recorder?.Write(stereoInterleaved);
    }

    /// <summary>Moves the mix on by <paramref name="seconds"/> with no device: into the recording when one runs, else discarded.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0))
        {
            return;
        }

        // Carry fractions of a frame over, so 60 steps of 1/60 s are exactly 44100 frames.
        pendingFrames += seconds * OutputRate;
        var frames = (long)Math.Floor(pendingFrames + 1e-6);
        pendingFrames = Math.Max(0, pendingFrames - frames);
        if (frames == 0)
        {
            return;
        }

        if (Interlocked.CompareExchange(ref mixerBusy, 1, 0) != 0)
        {
            // The device came back and is mixing this moment: it has the frames, they are not owed again.
            return;
        }

        try
        {
            if (recorder == null)
            {
                TakeNew();
                var start = framesMixed;
                SkipAll(frames, start);
                ForgetOver();
                Volatile.Write(ref framesMixed, start + frames);
                limiter.Reset();
                widener.Reset();
                return;
            }

            while (frames > 0)
            {
                var n = (int)Math.Min(frames, ChunkFrames);
                MixHeld(chunk.AsSpan(0, n * 2));
                frames -= n;
            }
        }
        finally
        {
            Volatile.Write(ref mixerBusy, 0);
        }
    }

    private void TakeNew()
    {
        while (newVoices.TryTake() is { } v)
        {
            mixing.Add(v);
        }

        while (newRuns.TryTake() is { } r)
        {
            mixingRuns.Add(r);
        }
    }

    private void SkipAll(long frames, long start)
    {
        for (var i = 0; i < mixing.Count; i++)
        {
            mixing[i].Skip(frames, start);
        }

        for (var i = 0; i < mixingRuns.Count; i++)
        {
            mixingRuns[i].Skip(frames, start);
        }
    }

    private void ForgetOver()
    {
        mixing.RemoveAll(static v => v.Over);
        mixingRuns.RemoveAll(static r => r.Over);
    }
}
