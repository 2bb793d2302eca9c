using System.Diagnostics;
using System.Globalization;
using TugBeat.Engine;
using TugBeat.Bench;

// Engine loop benchmark: a headless world with 500 ticking components (50 of them running a routine),
// measured in steady state, against the same per-component work in a plain loop over an array (called through
// the base type as a hook must be, and, for reference, inlined). Then the engine's other hot paths: a frame that
// spawns and destroys an object against a quiet one, the game's arrow and combo popup templates instantiated,
// and the world rectangle of a deeply nested canvas object.
// Usage: dotnet run -c Release --project bench/TugBeat.Bench -- [--runs N] [--frames N] [--check] [--only churn|pooled [--components N] [--raw]]
// (--only runs one churn measure, of a world of 500 ticking components or N, for a profiler to watch; --raw prints
// just its quiet and churning frame times in ns, as the whole bench reads them from each run it starts).
var runs = 7;
var frames = 10_000;
var check = false;
string? only = null;
var onlyComponents = 500;
var raw = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--check": check = true; break;
        case "--only": only = args[++i]; break;
        case "--components": onlyComponents = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--raw": raw = true; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

const int Components = 500;
const int Routines = 50;

if (only != null)
{
    var (q, c) = ChurnBench.Measure(onlyComponents, frames, pooled: only == "pooled");
    Console.WriteLine(raw
        ? FormattableString.Invariant($"{q:R} {c:R}")
        : FormattableString.Invariant($"{only}: {c / 1000:F3} us against a quiet frame's {q / 1000:F3} us: {c / q:F2}x"));
    return 0;
}

var loop = new List<Sample>();
var ticksOnly = new List<Sample>();
var empty = new List<Sample>();
var plainVirtual = new List<double>();
var plainDirect = new List<double>();
for (var r = 0; r < runs; r++)
{
    loop.Add(LoopBench.Measure(Components, Routines, frames));
    ticksOnly.Add(LoopBench.Measure(Components, 0, frames));
    empty.Add(LoopBench.Measure(0, 0, frames));
    plainVirtual.Add(LoopBench.PlainLoop(Components, frames, virtualCall: true));
    plainDirect.Add(LoopBench.PlainLoop(Components, frames, virtualCall: false));
}

var loopNs = Median(loop.Select(s => s.NsPerFrame));
var loopBytes = Median(loop.Select(s => s.BytesPerFrame));
var tickNs = Median(ticksOnly.Select(s => s.NsPerFrame));
var tickBytes = Median(ticksOnly.Select(s => s.BytesPerFrame));
var emptyNs = Median(empty.Select(s => s.NsPerFrame));
var plainNs = Median(plainVirtual);
var directNs = Median(plainDirect);
var perTick = tickNs / Components;
var perTickMarginal = (tickNs - emptyNs) / Components;

Console.WriteLine(FormattableString.Invariant($"runs {runs}, {frames} frames each after warm-up; medians"));
Console.WriteLine(FormattableString.Invariant($"engine loop, {Components} components + {Routines} routines: {loopNs / 1000:F1} us/frame, {loopBytes:F2} bytes/frame"));
Console.WriteLine(FormattableString.Invariant($"engine loop, {Components} components, no routines:   {tickNs / 1000:F1} us/frame, {tickBytes:F2} bytes/frame"));
Console.WriteLine(FormattableString.Invariant($"engine loop, empty world:                     {emptyNs:F0} ns/frame"));
Console.WriteLine(FormattableString.Invariant($"per component tick: {perTick:F2} ns (frame/{Components}), {perTickMarginal:F2} ns (above the empty frame)"));
Console.WriteLine(FormattableString.Invariant($"plain loop over an array, same method: {plainNs:F2} ns/call through the base type, {directNs:F2} ns/call inlined"));
// Paired within each run, as the spawn-and-destroy ratio below is: the engine loop and the plain loop of one run ran
// moments apart, while two runs' medians may come from a busy and an idle machine.
var ratio = Median(ticksOnly.Zip(plainVirtual, (t, p) => t.NsPerFrame / Components / p));
Console.WriteLine(FormattableString.Invariant($"ratio per tick / plain call: {ratio:F2}x (target 2x), {Median(ticksOnly.Zip(plainDirect, (t, p) => t.NsPerFrame / Components / p)):F2}x against the inlined body; allocation target 0 bytes/frame"));

// Each run times its quiet and churning frames side by side, in one world, at one time; the ratio is taken within
// each run and the median of those given. A median of the churning times over a median of the quiet ones could pair
// runs made while the shared machine was busy with runs made while it was idle. Each run is a process of its own:
// in this one the runtime has by now optimised the frame for the worlds above, which never spawn or destroy
// anything, and laid out the paths a spawn takes as code that never runs.
var (quiet, churn, churnRatio) = MeasureChurn(pooled: false);
Console.WriteLine(FormattableString.Invariant($"frame with one spawn and one destroy: {churn / 1000:F2} us against a quiet frame's {quiet / 1000:F2} us: {churnRatio:F2}x (target 1.2x)"));
var (pooledQuiet, pooledChurn, pooledRatio) = MeasureChurn(pooled: true);
Console.WriteLine(FormattableString.Invariant($"the same, the spawned object taken from its template's pool: {pooledChurn / 1000:F2} us against {pooledQuiet / 1000:F2} us: {pooledRatio:F2}x"));

var (arrowUs, arrowBytes) = TemplateBench.Measure("Templates/Direction", onCanvas: true, batches: runs * 3);
var (popupUs, popupBytes) = TemplateBench.Measure("Templates/Combo", onCanvas: false, batches: runs * 3);
Console.WriteLine(FormattableString.Invariant($"arrow from its template: {arrowUs:F2} us, {arrowBytes:F0} bytes; combo popup: {popupUs:F2} us, {popupBytes:F0} bytes"));
var (pooledArrowUs, pooledArrowBytes) = TemplateBench.Measure("Templates/Direction", onCanvas: true, batches: runs * 3, pooled: true);
var (pooledPopupUs, pooledPopupBytes) = TemplateBench.Measure("Templates/Combo", onCanvas: false, batches: runs * 3, pooled: true);
Console.WriteLine(FormattableString.Invariant($"from a warm pool: arrow {pooledArrowUs:F2} us, {pooledArrowBytes:F0} bytes; combo popup {pooledPopupUs:F2} us, {pooledPopupBytes:F0} bytes (target 1 us, 0 bytes)"));

// Once untimed, so the first depth measured does not pay for the runtime compiling the transform code.
_ = TransformBench.Measure(16, 200_000);
foreach (var depth in new[] { 1, 4, 8, 16 })
{
    var still = new List<double>();
    var moved = new List<double>();
    for (var r = 0; r < runs; r++)
    {
        var (s, m) = TransformBench.Measure(depth, 200_000);
        still.Add(s);
        moved.Add(m);
    }

    Console.WriteLine(FormattableString.Invariant($"WorldRect at depth {depth,2}: {Stats.Median(still):F1} ns unchanged, {Stats.Median(moved):F1} ns after the root moved{(depth == 16 ? " (target 40 ns unchanged)" : "")}"));
}

if (check && (loopBytes > 0 || ratio > 2 || churnRatio > 1.2))
{
    Console.Error.WriteLine("target missed");
    return 1;
}

return 0;

static double Median(IEnumerable<double> values) => Stats.Median(values);

(double Quiet, double Churn, double Ratio) MeasureChurn(bool pooled)
{
    var quiet = new List<double>();
    var churn = new List<double>();
    var ratios = new List<double>();
    for (var r = 0; r < runs; r++)
    {
        var (q, c) = MeasureChurnAlone(pooled);
        quiet.Add(q);
        churn.Add(c);
        ratios.Add(c / q);
    }

    return (Stats.Median(quiet), Stats.Median(churn), Stats.Median(ratios));
}

(double Quiet, double Churn) MeasureChurnAlone(bool pooled)
{
    // The same program, started again for one measure: through the dotnet host when that is what runs it.
    var host = Environment.ProcessPath ?? throw new InvalidOperationException("the bench cannot tell which program runs it");
    var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(host) == "dotnet")
    {
        psi.ArgumentList.Add(typeof(ChurnBench).Assembly.Location);
    }

    foreach (var a in new[] { "--only", pooled ? "pooled" : "churn", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--raw" })
    {
        psi.ArgumentList.Add(a);
    }

    using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {host}");
    var stderr = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var parts = output.Trim().Split(' ');
    if (p.ExitCode != 0 || parts.Length != 2)
    {
        throw new InvalidOperationException($"the churn measure failed (exit {p.ExitCode}): {output}{stderr.Result}");
    }

    return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
}
