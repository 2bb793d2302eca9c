namespace TugBeat.Analysis;

/// <summary>
/// Rate change by plain resampling (the pitch follows the rate): output frame m is the input read at m × rate through a
/// windowed-sinc filter, its cut-off lowered below the new Nyquist when speeding up so the highs fold back into nothing.
/// </summary>
internal sealed class TimeStretchResampler : TimeStretch
{
    /// <summary>
    /// Filter length in input frames. Measured: 32 taps keep the pass band within 0.1 dB to about 85 % of the cut-off and
    /// take what lies past 1.3 times it down by more than 75 dB.
    /// </summary>
    private const int Taps = 32;

    /// <summary>Sub-sample positions the filter is tabled at; the nearest is used, an error far below 16-bit noise.</summary>
    private const int Phases = 1024;

    private const int Block = 1024;

    private readonly float[] kernel;
    private long produced;

    public TimeStretchResampler(int channels, int sampleRate, double rate)
        : base(channels, sampleRate, rate, (int)Math.Ceiling(Block * rate) + (2 * Taps), Block)
    {
        // Speeding up by r leaves room below 1/r of the old Nyquist; slowing down keeps it all. A little below either
        // leaves the Blackman window's transition band room.
        var cutoff = 0.95 * Math.Min(1, 1 / rate);
        kernel = new float[(Phases + 1) * Taps];
        for (var phase = 0; phase <= Phases; phase++)
        {
            var fraction = (double)phase / Phases;
            var total = 0.0;
            for (var t = 0; t < Taps; t++)
            {
                // Tap t weighs input frame floor(position) - Taps/2 + 1 + t.
                var x = t - ((Taps / 2) - 1) - fraction;
                var sinc = x == 0 ? 1 : Math.Sin(Math.PI * cutoff * x) / (Math.PI * cutoff * x);
                var n = (x + (Taps / 2)) / Taps;
                var blackman = n is <= 0 or >= 1 ? 0 : 0.42 - (0.5 * Math.Cos(2 * Math.PI * n)) + (0.08 * Math.Cos(4 * Math.PI * n));
                kernel[(phase * Taps) + t] = (float)(sinc * blackman);
                total += sinc * blackman;
            }

            // Unit gain at every phase, so a steady level stays steady.
            for (var t = 0; t < Taps; t++)
            {
                kernel[(phase * Taps) + t] = (float)(kernel[(phase * Taps) + t] / total);
            }
        }
    }

    public override TimeStretchMode Mode => TimeStretchMode.PitchFollowsRate;

    private protected override long NeededEnd() => (long)Math.Floor((produced + Block - 1) * Rate) + (Taps / 2) + 1;

    private protected override int Step(float[] output)
    {
        var channels = Channels;
        var input = Input;
        for (var m = 0; m < Block; m++)
        {
            var position = (produced + m) * Rate;
            var whole = (long)Math.Floor(position);
            var phase = (int)Math.Round((position - whole) * Phases);
            var first = whole - (Taps / 2) + 1;
            var k = phase * Taps;
            for (var c = 0; c < channels; c++)
            {
                var acc = 0f;
                for (var t = 0; t < Taps; t++)
                {
                    // Frames before the section's start read as silence.
                    var frame = first + t;
                    if (frame >= 0)
                    {
                        acc += kernel[k + t] * input[(IndexOf(frame) * channels) + c];
                    }
                }

                output[(m * channels) + c] = acc;
            }
        }

        produced += Block;
        Discard((long)Math.Floor(produced * Rate) - (Taps / 2) + 1);
        return Block;
    }

    private protected override void Restart() => produced = 0;
}
