/*
 * Runs our beat analysis and aubiotrack over the same mixes, one song at a time, and compares
 * their accuracy and CPU cost. Each song is loaded, analysed in this process, written as WAV and
 * only then given to aubiotrack, so the two CPU readings never overlap. A row per song collects
 * the figures, and nothing is printed until the last song is done. With --charts the whole run
 * passes to ChartBench instead.
 */
using System.Diagnostics;
using TugBeat.Analysis;
using TugBeat.BeatBench;
using TugBeat.Engine.Raylib;

// Usage: TugBeat.BeatBench SONGS_DIR... WORK_DIR, or TugBeat.BeatBench --charts SONGS_DIR... (charts from the music
// against the songs' own charts, see ChartBench). Each folder under a SONGS_DIR with notes.mid and OGG stems is one song:
// the stems are mixed, we analyse the mix, aubiotrack tracks the same mix written as WAV, both are scored against the
// MIDI tempo map.
if (args.Length >= 2 && args[0] == "--charts")
{
    return ChartBench.Run(args[1..]);
}

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: TugBeat.BeatBench SONGS_DIR... WORK_DIR");
    return 2;
}

var work = args[^1];
Directory.CreateDirectory(work);
var ourWall = 0.0;
var rows = new List<(string Name, double Minutes, double TrueBpm, double OurBpm, bool OurConstant, bool OurTempo, double OurF, double OurPlain, double AubioBpm, bool AubioTempo, double AubioF, double AubioPlain, double OurCpu, double AubioCpu, double Decode)>();
foreach (var (name, map, stems) in SongMix.Songs(args[..^1]))
{
    var truth = map.Beats();

    var (mix, rate, decodeSeconds) = SongMix.Load(stems);
    var minutes = mix.Length / (double)rate / 60;

    // The analysis runs on every core: its CPU time is the whole process's while it runs, and its wall time is kept too.
    var cpuBefore = Usage.ProcessSeconds();
    var wallWatch = System.Diagnostics.Stopwatch.StartNew();
    var ours = BeatAnalyzer.Analyze(mix, rate);
    var ourCpu = Usage.ProcessSeconds() - cpuBefore;
    ourWall += wallWatch.Elapsed.TotalSeconds;

    // The WAV stays in WORK_DIR after the run; a later song that yields the same file name
    // overwrites it, by which time the earlier one has been scored.
    var wav = Path.Combine(work, name.Replace(' ', '_') + ".wav");
    WriteWav(wav, mix, rate);
    var (aubioBeats, aubioCpu) = Aubio(wav);

    var trueBpm = map.MainBpm();
    var aubioBpm = Bpm(aubioBeats);
    // The tuple is filled by position: OurF and AubioF take the any-level score, shown under
    // F-any, while OurPlain and AubioPlain take the plain one, shown under F.
    rows.Add((name, minutes, trueBpm, ours.Bpm, ours.Constant, TempoOk(ours.Bpm, trueBpm), BeatScore.AnyLevel(ours.Beats, truth), BeatScore.FMeasure(ours.Beats, truth),
        aubioBpm, TempoOk(aubioBpm, trueBpm), BeatScore.AnyLevel(aubioBeats, truth), BeatScore.FMeasure(aubioBeats, truth), ourCpu, aubioCpu, decodeSeconds));
}

Console.WriteLine($"{"song",-24} {"min",5} {"true",6} {"ours",6} {"grid",4} {"ok",2} {"F",6} {"F-any",6} {"aubio",6} {"ok",2} {"F",6} {"F-any",6} {"cpu/min",8} {"aubio/min",9} {"decode/min",10}");
foreach (var r in rows)
{
    Console.WriteLine($"{r.Name,-24} {r.Minutes,5:0.00} {r.TrueBpm,6:0.0} {r.OurBpm,6:0.0} {(r.OurConstant ? "y" : "n"),4} {(r.OurTempo ? "y" : "n"),2} {r.OurPlain,6:0.000} {r.OurF,6:0.000} {r.AubioBpm,6:0.0} {(r.AubioTempo ? "y" : "n"),2} {r.AubioPlain,6:0.000} {r.AubioF,6:0.000} {r.OurCpu / r.Minutes,8:0.000} {r.AubioCpu / r.Minutes,9:0.000} {r.Decode / r.Minutes,10:0.000}");
}

// Average throws on an empty list, so a run that found no songs ends after the table heading.
if (rows.Count > 0)
{
    // Totals are divided by total minutes, so a long song weighs more than a short one.
    var ourCpuTotal = rows.Sum(r => r.OurCpu);
    var aubioCpuTotal = rows.Sum(r => r.AubioCpu);
    var totalMinutes = rows.Sum(r => r.Minutes);
    Console.WriteLine($"one steady grid (every song here keeps one tempo): ours {rows.Count(r => r.OurConstant)}/{rows.Count}");
    Console.WriteLine($"tempo within 4% (x2, /2 allowed): ours {rows.Count(r => r.OurTempo)}/{rows.Count}, aubiotrack {rows.Count(r => r.AubioTempo)}/{rows.Count}");
    Console.WriteLine($"mean any-level F: ours {rows.Average(r => r.OurF):0.000}, aubiotrack {rows.Average(r => r.AubioF):0.000}; plain F: ours {rows.Average(r => r.OurPlain):0.000}, aubiotrack {rows.Average(r => r.AubioPlain):0.000}");
    Console.WriteLine($"analysis wall per minute: ours {ourWall / totalMinutes:0.000} s");
    Console.WriteLine($"analysis CPU per minute: ours {ourCpuTotal / totalMinutes:0.000} s (all its threads), aubiotrack {aubioCpuTotal / totalMinutes:0.000} s (its own WAV reading included), ratio {ourCpuTotal / aubioCpuTotal:0.00}");
    // Load already divides by the number of stems, so this is the cost of one stream, not of a
    // whole song.
    Console.WriteLine($"decode per minute of one OGG stream (raylib): {rows.Sum(r => r.Decode) / totalMinutes:0.000} s wall");
    Console.WriteLine($"a 10-minute 44.1 kHz stereo song held as 16-bit: {10 * 60 * 44100 * 2 * 2 / 1e6:0.0} MB; decoding it for the analysis peaks at that plus its mono floats ({10 * 60 * 44100 * 4 / 1e6:0.0} MB), then the 11 kHz copy ({10 * 60 * 44100 / 4 * 4 / 1e6:0.0} MB)");
}

return 0;

// For a truth of 120 BPM this accepts 115.2 to 124.8, 230.4 to 249.6 and 57.6 to 62.4. A found
// tempo of 0 fails all three.
static bool TempoOk(double found, double truth) =>
    Math.Abs((found / truth) - 1) <= 0.04 || Math.Abs((found / (truth * 2)) - 1) <= 0.04 || Math.Abs((found / (truth * 0.5)) - 1) <= 0.04;

static double Bpm(List<double> beats)
{
    var gaps = beats.Zip(beats.Skip(1), (a, b) => b - a).Order().ToList();
    return gaps.Count == 0 ? 0 : 60 / gaps[gaps.Count / 2];
}

static (List<double> Beats, double CpuSeconds) Aubio(string wav)
{
    var before = Usage.ChildrenSeconds();
    var start = new ProcessStartInfo("aubiotrack", $"-i \"{wav}\"") { RedirectStandardOutput = true, RedirectStandardError = true };
    using var process = Process.Start(start) ?? throw new InvalidOperationException("aubiotrack did not start");
    // Drained alongside stdout: a child blocked on a full stderr pipe would never finish the
    // output read below.
    var errors = process.StandardError.ReadToEndAsync();
    var beats = new List<double>();
    string? line;
    while ((line = process.StandardOutput.ReadLine()) != null)
    {
        // Lines that are not a number are skipped; the invariant culture keeps the decimal point
        // readable under any locale.
        if (double.TryParse(line.Trim(), System.Globalization.CultureInfo.InvariantCulture, out var t))
        {
            beats.Add(t);
        }
    }

    // Must precede the second reading, since the kernel adds a child's time only once it has been
    // waited for.
    process.WaitForExit();
    _ = errors.GetAwaiter().GetResult();

    // Reaped children's user and system time, as the kernel counts it.
    return (beats, Usage.ChildrenSeconds() - before);
}

static void WriteWav(string path, float[] mono, int rate)
{
    using var file = new BinaryWriter(File.Create(path));
    file.Write("RIFF"u8);
    // Bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the data header, then two
    // per sample.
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
        // Halved because summed stems can exceed 1: a mix value of 2.0 just reaches 32767, and
        // anything beyond is clamped instead of wrapping round.
        file.Write((short)Math.Clamp(Math.Round(v * 0.5 * 32767), short.MinValue, short.MaxValue));
    }
}
