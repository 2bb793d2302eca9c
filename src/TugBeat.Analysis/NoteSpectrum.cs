namespace TugBeat.Analysis;

/// <summary>
/// The notes being played, frame by frame: the song at about 11 kHz in 93 ms windows every 11.6 ms, its spectrum
/// gathered into semitone bands from G2 to C7. A new note lifts its own semitones even when it comes in no louder than
/// the last (a legato line, a solo over a wall of guitars), which a broad-band envelope cannot see; the bands' levels
/// in a note's body tell what it is and where it lies (<see cref="NoteSound"/>).
/// </summary>
public sealed class NoteSpectrum
{
    private const int FrameSize = 1024;
    private const int Hop = 128;

    /// <summary>The lowest band's MIDI note (G2, 98 Hz) and the number of semitone bands above it, to C7.</summary>
    public const int LowestNote = 43;

    public const int Bands = 54;


    private readonly float[] levels;

    private NoteSpectrum(double[] flux, float[] levels, double frameRate, double lag)
    {
        this.levels = levels;
        Flux = flux;
        FrameRate = frameRate;
        Lag = lag;
    }

    /// <summary>The rises of the semitone bands' log energy, local mean removed, scaled to unit deviation.</summary>
    public double[] Flux { get; }

    /// <summary>Frames of the song, one every 11.6 ms.</summary>
    public int Frames => Flux.Length;

    public double FrameRate { get; }

    /// <summary>
    /// What sounds in the body of a note, past its attack, from <paramref name="from"/> to <paramref name="to"/>
    /// seconds: each semitone band's mean log energy less the mean of all bands, so the same chord struck harder reads
    /// the same (see <see cref="NoteSound"/>).
    /// </summary>
    public float[] Body(double from, double to)
    {
        var sound = new float[Bands];
        if (Frames == 0)
        {
            return sound;
        }

        var first = Math.Clamp((int)Math.Round(FrameOf(from)), 0, Frames - 1);
        var last = Math.Clamp((int)Math.Round(FrameOf(to)), first, Frames - 1);
        for (var f = first; f <= last; f++)
        {
            var frame = Levels(f);
            for (var b = 0; b < Bands; b++)
            {
                sound[b] += frame[b];
            }
        }

        var mean = sound.Average();
        for (var b = 0; b < Bands; b++)
        {
            sound[b] -= mean;
        }

        return sound;
    }

    /// <summary>The log energy of each semitone band at <paramref name="frame"/>.</summary>
    public ReadOnlySpan<float> Levels(int frame) => levels.AsSpan(Math.Clamp(frame, 0, Math.Max(0, Frames - 1)) * Bands, Frames == 0 ? 0 : Bands);

    private double Lag { get; }

    public double TimeOf(double frame) => (frame / FrameRate) + Lag;

    public double FrameOf(double seconds) => (seconds - Lag) * FrameRate;

    public static NoteSpectrum Compute(ReadOnlySpan<float> samples, int sampleRate, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var factor = Math.Max(1, (int)Math.Round(sampleRate / 11025.0));
        var rate = (double)sampleRate / factor;
        var reduced = OnsetEnvelope.Decimate(samples, factor);
        var frames = Math.Max(0, ((reduced.Length - FrameSize) / Hop) + 1);
        var flux = new double[frames];
        var levels = new float[frames * Bands];
        var band = BandOfBin(rate);
        FrameBatches.ForEach(frames, (from, to) =>
        {
            var spectrum = new PowerSpectrum(FrameSize);
            var previous = new double[Bands];
            var current = new double[Bands];
            var energy = new double[Bands];
            for (var f = Math.Max(0, from - 1); f < to; f++)
            {
                var power = spectrum.Of(reduced, f * Hop);
                Array.Clear(energy);
                for (var k = 1; k < band.Length; k++)
                {
                    if (band[k] >= 0)
                    {
                        energy[band[k]] += power[k];
                    }
                }

                var rise = 0.0;
                for (var b = 0; b < Bands; b++)
                {
                    current[b] = Math.Log(1 + (1000 * energy[b]));
                    if (f >= from)
                    {
                        levels[(f * Bands) + b] = (float)current[b];
                    }

                    if (f > 0)
                    {
                        rise += Math.Max(0, current[b] - previous[b]);
                    }
                }

                if (f >= from)
                {
                    flux[f] = rise;
                }

                (previous, current) = (current, previous);
            }
        }, null, cancel);

        var values = OnsetEnvelope.Normalise(flux, (int)Math.Round(rate / Hop * 0.4));

        // A note lifts the bands most once it fills the window's middle: about half a window in.
        return new NoteSpectrum(values, levels, rate / Hop, (FrameSize * 0.5 / rate) - (0.5 * Hop / rate));
    }

    /// <summary>The semitone band of each FFT bin, or -1 outside the bands.</summary>
    private static int[] BandOfBin(double rate)
    {
        var band = new int[(FrameSize / 2) + 1];
        for (var k = 0; k < band.Length; k++)
        {
            var hz = k * rate / FrameSize;
            var note = hz > 0 ? 69 + (12 * Math.Log2(hz / 440)) : -1;
            var b = (int)Math.Round(note) - LowestNote;
            band[k] = b is >= 0 and < Bands ? b : -1;
        }

        return band;
    }
}
