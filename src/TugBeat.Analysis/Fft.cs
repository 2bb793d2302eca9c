/*
 * Computes the discrete Fourier transform of complex samples in place, without scaling the result.
 * The constructor prepares the bit-reversed order and the cosine and sine factors for one size;
 * Transform reorders the input with the first, then merges ever longer runs with the second. The
 * tables don't change after construction, so one instance serves any number of calls.
 */
namespace TugBeat.Analysis;

/// <summary>An in-place radix-2 complex FFT of one fixed size, tables built once.</summary>
internal sealed class Fft
{
    private readonly int size;
    private readonly int[] reversed;
    private readonly double[] cos;
    private readonly double[] sin;

    public Fft(int size)
    {
        if (size < 2 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "the size must be a power of two");
        }

        this.size = size;
        reversed = new int[size];
        var bits = System.Numerics.BitOperations.Log2((uint)size);
        for (var i = 0; i < size; i++)
        {
            var r = 0;
            for (var b = 0; b < bits; b++)
            {
                // Mirrors the low bits of i: with size 8, i = 3 (011) gives 6 (110).
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }

            reversed[i] = r;
        }

        cos = new double[size / 2];
        sin = new double[size / 2];
        for (var i = 0; i < size / 2; i++)
        {
            cos[i] = Math.Cos(-2 * Math.PI * i / size);
            sin[i] = Math.Sin(-2 * Math.PI * i / size);
        }
    }

    public void Transform(Span<double> re, Span<double> im)
    {
        for (var i = 0; i < size; i++)
        {
            var j = reversed[i];
            // Swaps each pair from its lower index only; a second swap would undo the first.
            if (j > i)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (var half = 1; half < size; half <<= 1)
        {
            // Shorter passes step through the full-size tables: with size 8 and half 2, entries 0
            // and 2.
            var stride = size / (half * 2);
            for (var start = 0; start < size; start += half * 2)
            {
                for (var k = 0; k < half; k++)
                {
                    var wr = cos[k * stride];
                    var wi = sin[k * stride];
                    var a = start + k;
                    var b = a + half;
                    var tr = (re[b] * wr) - (im[b] * wi);
                    var ti = (re[b] * wi) + (im[b] * wr);
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }
}
