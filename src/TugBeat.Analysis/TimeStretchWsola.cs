using System.Numerics;
using System.Runtime.InteropServices;

namespace TugBeat.Analysis;

/// <summary>
/// Rate change at the recording's pitch (WSOLA): windowed pieces of the input, half-overlapped in the output, each
/// taken from near where the rate puts it, at the spot within the search reach whose start matches best what the previous
/// piece would have gone on with, so the splices keep the waveform's phase instead of cutting across it.
/// </summary>
internal sealed class TimeStretchWsola : TimeStretch
{
    /// <summary>A piece lasts about 46 ms: long enough for a bass note's period, short enough to keep a drum hit tight.</summary>
    private const double PieceSeconds = 0.046;

    /// <summary>How far from its nominal place a piece may be taken, about 12 ms either way.</summary>
    private const double ReachSeconds = 0.012;

    private readonly int size;
    private readonly int hop;
    private readonly int reach;
    private readonly float[] window;
    private readonly float[] sum;
    private readonly double align;
    private long step;
    private long previous;

    public TimeStretchWsola(int channels, int sampleRate, double rate)
        : base(channels, sampleRate, rate, SpanOf(sampleRate, rate), HopOf(sampleRate))
    {
        hop = HopOf(sampleRate);
        size = 2 * hop;
        reach = (int)Math.Round(ReachSeconds * sampleRate);

        // Measured on clicks: these points put a hit's first strong sound within about 6 ms of its time at every rate.
        align = (rate < 1 ? 1.75 : 1.25) * hop;

        // A periodic Hann window: two of them half a piece apart add up to exactly 1.
        window = new float[size];
        for (var i = 0; i < size; i++)
        {
            window[i] = (float)(0.5 - (0.5 * Math.Cos(2 * Math.PI * i / size)));
        }

        sum = new float[size * channels];
    }

    public override TimeStretchMode Mode => TimeStretchMode.KeepPitch;

    private static int HopOf(int sampleRate) => (int)Math.Round(PieceSeconds * sampleRate / 2);

    private static int SpanOf(int sampleRate, double rate)
    {
        var hop = HopOf(sampleRate);
        return (int)Math.Ceiling((hop * rate) + (2 * hop) + (4 * ReachSeconds * sampleRate)) + (2 * hop);
    }

    /// <summary>
    /// Where piece <paramref name="k"/> would start with no search: the point <see cref="align"/> into it lies on the input at
    /// rate times its output time. A hit repeats in each piece that holds it (slower) or in fewer (faster), and is heard
    /// where it first comes in at strength: a point late in the piece puts that on time, so a drum hit lands where the rate
    /// puts it, not up to 20 ms early at half speed as aligning the pieces' middles would.
    /// </summary>
    private long Nominal(long k) => k == 0 ? 0 : Math.Max(0, (long)Math.Round((((k * hop) + align) * Rate) - align));

    private protected override long NeededEnd() => step == 0 ? size : Nominal(step) + reach + size;

    private protected override int Step(float[] output)
    {
        var channels = Channels;
        var input = Input;
        long at;
        if (step == 0)
        {
            // The output starts on the input's first sample at full level: as if a piece before it had faded out across
            // the first half, the one that fades in over it.
            at = 0;
            var first = IndexOf(0);
            for (var i = 0; i < hop; i++)
            {
                for (var c = 0; c < channels; c++)
                {
                    sum[(i * channels) + c] = window[hop + i] * input[((first + i) * channels) + c];
                }
            }
        }
        else
        {
            at = Best(Nominal(step), previous + hop);
        }

        var from = IndexOf(at) * channels;
        for (var i = 0; i < size; i++)
        {
            var w = window[i];
            for (var c = 0; c < channels; c++)
            {
                sum[(i * channels) + c] += w * input[from + (i * channels) + c];
            }
        }

        Array.Copy(sum, output, hop * channels);
        Array.Copy(sum, hop * channels, sum, 0, hop * channels);
        Array.Clear(sum, hop * channels, hop * channels);
        previous = at;
        step++;
        Discard(Math.Min(Math.Max(0, Nominal(step) - reach), previous + hop));
        return hop;
    }

    private protected override void Restart()
    {
        Array.Clear(sum);
        step = 0;
        previous = 0;
    }

    /// <summary>
    /// The start within the reach of <paramref name="nominal"/> whose first half is most like the input at
    /// <paramref name="continuation"/> (what the previous piece goes on with), by correlation over the candidate's level.
    /// </summary>
    private long Best(long nominal, long continuation)
    {
        var mono = Mono;
        var length = hop;
        var template = mono.AsSpan(IndexOf(continuation), length);
        var lo = Math.Max(0, nominal - reach);
        var hi = nominal + reach;

        var energy = 0.0;
        var start = IndexOf(lo);
        for (var i = 0; i < length; i++)
        {
            energy += mono[start + i] * mono[start + i];
        }

        var best = nominal;
        var bestScore = double.NegativeInfinity;
        for (var p = lo; p <= hi; p++)
        {
            var index = IndexOf(p);
            if (p > lo)
            {
                var gone = mono[index - 1];
                var come = mono[index + length - 1];
                energy += (come * come) - (gone * gone);
            }

            var score = Dot(mono.AsSpan(index, length), template) / Math.Sqrt(Math.Max(energy, 0) + 1e-9);

            // On a tie (silence) the nominal place wins, so a quiet stretch keeps its timing exactly.
            if (score > bestScore || (score == bestScore && p == nominal))
            {
                best = p;
                bestScore = score;
            }
        }

        return best;
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var acc = Vector<float>.Zero;
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        for (var i = 0; i < va.Length; i++)
        {
            acc += va[i] * vb[i];
        }

        var total = (double)Vector.Sum(acc);
        for (var i = va.Length * Vector<float>.Count; i < a.Length; i++)
        {
            total += a[i] * b[i];
        }

        return total;
    }
}
