using TugBeat.AssetForge;
using TugBeat.AssetForge.Art;
using TugBeat.AssetForge.Checks;

// Generates every sprite, sound, track, voice line, animation controller and the display font
// of the game, deterministically from a seed:
//   dotnet run --project tools/TugBeat.AssetForge -c Release -- --out src/TugBeat/assets [--seed N] [--sheet FILE.png]
//   --check-only   checks an existing asset folder without regenerating it
//   --sheet FILE   on its own draws only the contact sheet (nothing is written to --out)
//   --measure WAV...  prints each clip's loudness, true peak and its energy above 2 kHz and below 150 Hz
if (args.Length > 0 && args[0] == "--measure")
{
    foreach (var file in args.Skip(1))
    {
        var clip = TugBeat.AssetForge.Audio.Wav.Read(File.ReadAllBytes(file));
        var mono = new float[clip.Samples.Length / clip.Channels];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < clip.Channels; c++) sum += clip.Samples[i * clip.Channels + c] / 32768f;
            mono[i] = sum / clip.Channels;
        }
        var r = TugBeat.AssetForge.Audio.Loudness.Measure(mono, clip.Rate);
        Console.WriteLine(FormattableString.Invariant($"{file}: {r.Lufs:F1} LUFS, true peak {r.TruePeakDb:F1} dBTP, above 2 kHz {100 * r.ShareAbove2k:F1}%, below 150 Hz {100 * r.ShareBelow150:F1}%"));
    }
    return 0;
}
string? outDir = null, sheet = null;
int seed = 1;
bool checkOnly = false;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--out": outDir = Next(); break;
            case "--sheet": sheet = Next(); break;
            case "--check-only": checkOnly = true; break;
            case "--seed":
                string v = Next();
                if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out seed))
                    throw new ArgumentException($"--seed wants an integer, got '{v}'");
                break;
            case "-h":
            case "--help":
                Console.WriteLine("usage: TugBeat.AssetForge [--out DIR] [--seed N] [--sheet FILE.png] [--check-only]");
                return 0;
            default:
                throw new ArgumentException($"unknown option '{args[i]}'");
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}
if (outDir == null && sheet == null)
{
    Console.Error.WriteLine("nothing to do: give --out DIR and/or --sheet FILE.png (see --help)");
    return 2;
}

int rc = 0;
if (outDir != null)
{
    if (checkOnly)
    {
        var problems = AssetCheck.Run(outDir);
        foreach (var p in problems) Console.WriteLine("PROBLEM " + p);
        Console.WriteLine(problems.Count == 0 ? "check: all assets OK" : $"check: {problems.Count} problem(s)");
        rc = problems.Count == 0 ? 0 : 1;
    }
    else
    {
        rc = new Forge(outDir, seed, Console.Out).Run();
    }
}
if (sheet != null)
{
    var sprites = Forge.DrawSprites(seed);
    var (atlas, _) = FontAtlas.Build();
    sprites.Add(atlas);
    using var image = ContactSheet.Build(sprites);
    string? folder = Path.GetDirectoryName(Path.GetFullPath(sheet));
    if (folder != null) Directory.CreateDirectory(folder);
    File.WriteAllBytes(sheet, image.EncodePng());
    Console.WriteLine($"contact sheet: {sprites.Count} images -> {sheet}");
    foreach (var s in sprites) s.Dispose();
}
return rc;
