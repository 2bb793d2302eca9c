using System.Diagnostics;
using TugBeat.Analysis;
using TugBeat.BeatBench;
using TugBeat.Engine.Raylib;

// Usage: TugBeat.BeatBench SONGS_DIR WORK_DIR. Each folder under SONGS_DIR with notes.mid and OGG stems is one song:
// the stems are mixed, we analyse the mix, aubiotrack tracks the same mix written as WAV, both are scored against the
// MIDI tempo map.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: TugBeat.BeatBench SONGS_DIR WORK_DIR");
    return 2;
}

Directory.CreateDirectory(args[1]);
var rows = new List<(string Name, double Minutes, double TrueBpm, double OurBpm, bool OurTempo, double OurF, double AubioBpm, bool AubioTempo, double AubioF, double OurCpu, double AubioCpu, double Decode)>();
foreach (var folder in Directory.EnumerateDirectories(args[0]).Order())
{
    var midi = Path.Combine(folder, "notes.mid");
    var stems = Directory.EnumerateFiles(folder, "*.ogg").Order().ToList();
    if (!File.Exists(midi) || stems.Count == 0)
    {
        continue;
    }

    var name = Path.GetFileName(folder);
    var map = MidiTempoMap.Read(File.ReadAllBytes(midi));
    var truth = map.Beats();

    var decodeWatch = Stopwatch.StartNew();
    float[]? mix = null;
    var rate = 0;
    foreach (var stem in stems)
    {
        var (samples, channels, sampleRate) = RaylibSongDecoder.Decode(stem);
        var mono = DecodedAudio.MixDown(samples, channels);
        rate = sampleRate;
        if (mix == null)
        {
            mix = mono;
        }
        else
        {
            for (var i = 0; i < Math.Min(mix.Length, mono.Length); i++)
            {
                mix[i] += mono[i];
            }
        }
    }

    var decodeSeconds = decodeWatch.Elapsed.TotalSeconds;
    var minutes = mix!.Length / (double)rate / 60;

    var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
    var ours = BeatAnalyzer.Analyze(mix, rate);
    var ourCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;

    var wav = Path.Combine(args[1], name.Replace(' ', '_') + ".wav");
    WriteWav(wav, mix, rate);
    var (aubioBeats, aubioCpu) = Aubio(wav);

    var trueBpm = map.MainBpm();
    var aubioBpm = Bpm(aubioBeats);
    rows.Add((name, minutes, trueBpm, ours.Bpm, TempoOk(ours.Bpm, trueBpm), BeatScore.AnyLevel(ours.Beats, truth), aubioBpm, TempoOk(aubioBpm, trueBpm), BeatScore.AnyLevel(aubioBeats, truth), ourCpu, aubioCpu, decodeSeconds));
}

Console.WriteLine($"{"song",-24} {"min",5} {"true",7} {"ours",7} {"ok",3} {"F-any",6} {"aubio",7} {"ok",3} {"F-any",6} {"cpu/min",8} {"aubio/min",9} {"decode/min",10}");
foreach (var r in rows)
{
    Console.WriteLine($"{r.Name,-24} {r.Minutes,5:0.00} {r.TrueBpm,7:0.0} {r.OurBpm,7:0.0} {(r.OurTempo ? "y" : "n"),3} {r.OurF,6:0.000} {r.AubioBpm,7:0.0} {(r.AubioTempo ? "y" : "n"),3} {r.AubioF,6:0.000} {r.OurCpu / r.Minutes,8:0.000} {r.AubioCpu / r.Minutes,9:0.000} {r.Decode / r.Minutes,10:0.000}");
}

if (rows.Count > 0)
{
    var ourCpuTotal = rows.Sum(r => r.OurCpu);
    var aubioCpuTotal = rows.Sum(r => r.AubioCpu);
    var totalMinutes = rows.Sum(r => r.Minutes);
    Console.WriteLine($"tempo within 4% (x2, /2 allowed): ours {rows.Count(r => r.OurTempo)}/{rows.Count}, aubiotrack {rows.Count(r => r.AubioTempo)}/{rows.Count}");
    Console.WriteLine($"mean any-level F: ours {rows.Average(r => r.OurF):0.000}, aubiotrack {rows.Average(r => r.AubioF):0.000}");
    Console.WriteLine($"analysis CPU per minute: ours {ourCpuTotal / totalMinutes:0.000} s, aubiotrack {aubioCpuTotal / totalMinutes:0.000} s (decoding included), ratio {ourCpuTotal / aubioCpuTotal:0.00}");
    Console.WriteLine($"decode per minute (raylib, OGG): {rows.Sum(r => r.Decode) / totalMinutes:0.000} s");
}

return 0;

static bool TempoOk(double found, double truth) =>
    Math.Abs((found / truth) - 1) <= 0.04 || Math.Abs((found / (truth * 2)) - 1) <= 0.04 || Math.Abs((found / (truth * 0.5)) - 1) <= 0.04;

static double Bpm(List<double> beats)
{
    var gaps = beats.Zip(beats.Skip(1), (a, b) => b - a).Order().ToList();
    return gaps.Count == 0 ? 0 : 60 / gaps[gaps.Count / 2];
}

static (List<double> Beats, double CpuSeconds) Aubio(string wav)
{
    var watch = Stopwatch.StartNew();
    var start = new ProcessStartInfo("aubiotrack", $"-i \"{wav}\"") { RedirectStandardOutput = true, RedirectStandardError = true };
    using var process = Process.Start(start) ?? throw new InvalidOperationException("aubiotrack did not start");
    var errors = process.StandardError.ReadToEndAsync();
    var beats = new List<double>();
    string? line;
    while ((line = process.StandardOutput.ReadLine()) != null)
    {
        if (double.TryParse(line.Trim(), System.Globalization.CultureInfo.InvariantCulture, out var t))
        {
            beats.Add(t);
        }
    }

    process.WaitForExit();
    _ = errors.GetAwaiter().GetResult();

    // The finished child's CPU time is gone with it; its wall time stands in, as it runs on one thread.
    return (beats, watch.Elapsed.TotalSeconds);
}

static void WriteWav(string path, float[] mono, int rate)
{
    using var file = new BinaryWriter(File.Create(path));
    file.Write("RIFF"u8);
    file.Write(36 + (mono.Length * 2));
    file.Write("WAVEfmt "u8);
    file.Write(16);
    file.Write((short)1);
    file.Write((short)1);
    file.Write(rate);
    file.Write(rate * 2);
    file.Write((short)2);
    file.Write((short)16);
    file.Write("data"u8);
    file.Write(mono.Length * 2);
    foreach (var v in mono)
    {
        file.Write((short)Math.Clamp(Math.Round(v * 0.5 * 32767), short.MinValue, short.MaxValue));
    }
}
