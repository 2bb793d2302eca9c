namespace TugBeat.Analysis;

/// <summary>The power spectrum of one Hann-windowed frame at a time, its buffers reused from frame to frame.</summary>
internal sealed class PowerSpectrum
{
    private readonly int size;
    private readonly double[] window;
    private readonly Fft fft;
    private readonly double[] re;
    private readonly double[] im;
    private readonly double[] power;

    public PowerSpectrum(int size)
    {
        this.size = size;
        window = new double[size];
        for (var i = 0; i < size; i++)
        {
            window[i] = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / size));
        }

        fft = new Fft(size);
        re = new double[size];
        im = new double[size];
        power = new double[(size / 2) + 1];
    }

    /// <summary>Bins 0 to size / 2 of the frame starting at <paramref name="start"/>; valid until the next call.</summary>
    public double[] Of(float[] samples, int start)
    {
        for (var i = 0; i < size; i++)
        {
            re[i] = samples[start + i] * window[i];
            im[i] = 0;
        }

        fft.Transform(re, im);
        for (var k = 0; k < power.Length; k++)
        {
            power[k] = (re[k] * re[k]) + (im[k] * im[k]);
        }

        return power;
    }
}
