using System.Diagnostics;

namespace TugBeat.TimingBench;

/// <summary>
/// Records a PulseAudio monitor source with parec and stamps what arrives: each sample's time is its index at the
/// sink's rate, shifted so that no chunk arrives before its last sample was played (the earliest arrival is the one
/// with the least delay on the way). The earliest is looked for within the fifth of a second after each sample only: a record
/// stream that overflowed while this process was busy drops samples, after which every index is short of the time.
/// </summary>
internal sealed class MonitorCapture : IDisposable
{
    private const int Rate = 44100;
    private readonly Process parec;
    private readonly Thread reader;
    private readonly List<float> samples = [];
    private readonly List<(long Count, double Offset)> arrivals = [];

    public MonitorCapture(string monitor)
    {
        var info = new ProcessStartInfo("parec") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-d", monitor, "--format=float32le", "--channels=1", "--rate=44100", "--latency-msec=5", "--raw" })
        {
            info.ArgumentList.Add(a);
        }

        parec = Process.Start(info) ?? throw new InvalidOperationException("cannot start parec");
        reader = new Thread(Read) { IsBackground = true };
        reader.Start();
    }

    private void Read()
    {
        var stream = parec.StandardOutput.BaseStream;
        var buffer = new byte[256];
        var carry = 0;
        while (true)
        {
            int n;
            try
            {
                n = stream.Read(buffer, carry, buffer.Length - carry);
            }
            catch (IOException)
            {
                return;
            }

            if (n <= 0)
            {
                return;
            }

            var now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            var total = carry + n;
            var whole = total / 4 * 4;
            lock (samples)
            {
                for (var i = 0; i < whole; i += 4)
                {
                    samples.Add(BitConverter.ToSingle(buffer, i));
                }

                arrivals.Add((samples.Count, now - (samples.Count / (double)Rate)));
            }

            carry = total - whole;
            Array.Copy(buffer, whole, buffer, 0, carry);
        }
    }

    /// <summary>Stops recording; the moments (Stopwatch seconds) at which a click began after 50 ms of quiet.</summary>
    public List<double> Stop()
    {
        Dispose();
        var onsets = new List<double>();
        lock (samples)
        {
            var quiet = 0;
            var first = 0;
            for (var i = 0; i < samples.Count; i++)
            {
                if (Math.Abs(samples[i]) > 0.05f)
                {
                    if (quiet >= Rate / 20)
                    {
                        while (first < arrivals.Count && arrivals[first].Count < i)
                        {
                            first++;
                        }

                        var offset = double.MaxValue;
                        for (var k = first; k < arrivals.Count && arrivals[k].Count <= i + (Rate / 5); k++)
                        {
                            offset = Math.Min(offset, arrivals[k].Offset);
                        }

                        onsets.Add(offset + (i / (double)Rate));
                    }

                    quiet = 0;
                }
                else
                {
                    quiet++;
                }
            }
        }

        return onsets;
    }

    public void Dispose()
    {
        if (!parec.HasExited)
        {
            parec.Kill();
            parec.WaitForExit();
        }

        reader.Join(2000);
    }
}
