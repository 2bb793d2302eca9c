using System.Diagnostics;
using System.Globalization;
using TugBeat.Analysis;
using TugBeat.StretchBench;

// Time-stretch benchmark: a minute of stereo 44.1 kHz music-like sound (kick, snare, hats, bass and a chord) through a
// practice section, read in blocks of 512 frames as the mixer asks for them, on one core (the process is pinned to one
// CPU). Prints, per rate and mode, the milliseconds of CPU each second of output audio costs, the median of the runs,
// and how many times faster than real time that is.
// Usage: dotnet run -c Release --project bench/TugBeat.StretchBench -- [--runs N] [--seconds S] [--cpu K]
var runs = 5;
var seconds = 60.0;
var cpu = 0;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--cpu": cpu = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
{
    Process.GetCurrentProcess().ProcessorAffinity = (nint)(1L << cpu);
}

const int SampleRate = 44100;
const int Block = 512;
var song = Music.Render(seconds, SampleRate);
var block = new float[Block * 2];
Console.WriteLine($"{seconds:0} s of stereo {SampleRate} Hz, blocks of {Block} frames, {runs} runs, pinned to CPU {cpu}");
Console.WriteLine("mode              rate   ms CPU per s of output   x real time   ms CPU per s of song");
foreach (var mode in Enum.GetValues<TimeStretchMode>())
{
    foreach (var rate in new[] { 0.5, 0.75, 1.0, 1.25, 1.5 })
    {
        var section = new TimeStretchSection(song, 2, SampleRate, 0, song.Length / 2, rate, mode);
        Drain(section, block);
        var times = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            section.Restart();
            var cpuBefore = Environment.CpuUsage.TotalTime;
            Drain(section, block);
            times.Add((Environment.CpuUsage.TotalTime - cpuBefore).TotalMilliseconds);
        }

        var median = times.Order().ElementAt(times.Count / 2);
        var outputSeconds = section.OutputFrames / (double)SampleRate;
        var perOutput = median / outputSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{mode,-16}  {rate,4:0.00}   {perOutput,22:0.00}   {1000 / perOutput,11:0}   {median / seconds,20:0.00}"));
    }
}

return 0;

static void Drain(TimeStretchSection section, float[] block)
{
    while (section.Read(block) > 0)
    {
    }
}
