using System.Text;
using TugBeat.Engine;

namespace TugBeat.Config;

/// <summary>
/// The table build step behind <c>build-config --table ConfigBoss --csv FILE --out FILE</c>: CSV text to a
/// table's data asset. The asset is written atomically (temporary file beside it, flushed, renamed over it) only
/// when the whole table built, so a bad row never costs the table that was there before. Indexes into the game's
/// art are checked against the templates of the asset folder the table is written into (a data asset lives at
/// Configs/NAME of its folder), or of <c>--assets DIR</c>.
/// </summary>
public static class ConfigBuildCommand
{
    public const int EXIT_OK = 0;
    public const int EXIT_BUILD_FAILED = 1;
    public const int EXIT_USAGE = 2;

    public const string USAGE = "usage: build-config --table <" + "ConfigBoss|ConfigChallenge> --csv FILE --out FILE [--assets DIR] [--verbose]";

    /// <summary>Builds the named table from a CSV file; the build step's errors are <see cref="ConfigBuildException"/>.</summary>
    public static ConfigDatabase Build(string tableName, string csvPath, Action<string>? buildLog = null, GameArt? art = null)
    {
        var table = ConfigDatabase.Create(tableName);
        table.BuildLog = buildLog ?? (_ => { });
        table.Art = art ?? GameArt.Unknown;

        table.CreateBinaryFile(TextAsset.FromFile(csvPath));
        return table;
    }

    /// <summary>Builds the table and replaces <paramref name="outPath"/> with its asset, atomically.</summary>
    public static ConfigDatabase BuildFile(string tableName, string csvPath, string outPath, Action<string>? buildLog = null, GameArt? art = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(outPath);
        var full = Path.GetFullPath(outPath);
        var table = Build(tableName, csvPath, buildLog, art ?? GameArt.FromFolder(AssetRootOf(full)));
        AtomicFile.Write(full, Encoding.UTF8.GetBytes(table.ToAssetJson()), backupOld: false);

        return table;
    }

    /// <summary>The asset folder a data asset file belongs to: the folder above its Configs folder.</summary>
    public static string AssetRootOf(string outPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(outPath))!;
        return Path.GetDirectoryName(folder) ?? folder;
    }

    /// <summary>Runs the command line; returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        if (args.Count == 0 || args[0] != "build-config")
        {
            error.WriteLine(args.Count == 0 ? USAGE : $"unknown command \"{args[0]}\"\n{USAGE}");
            return EXIT_USAGE;
        }

        string? table = null, csv = null, outPath = null, assets = null;
        var verbose = false;
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--table" when i + 1 < args.Count:
                    table = args[++i];
                    break;
                case "--csv" when i + 1 < args.Count:
                    csv = args[++i];
                    break;
                case "--out" when i + 1 < args.Count:
                    outPath = args[++i];
                    break;
                case "--assets" when i + 1 < args.Count:
                    assets = args[++i];
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                default:
                    error.WriteLine($"unexpected argument \"{args[i]}\"\n{USAGE}");
                    return EXIT_USAGE;
            }
        }

        if (table == null || csv == null || outPath == null)
        {
            error.WriteLine($"--table, --csv and --out are all needed\n{USAGE}");
            return EXIT_USAGE;
        }

        try
        {
            var artFolder = assets ?? AssetRootOf(outPath);
            var art = GameArt.FromFolder(artFolder);
            if (assets != null && !art.Known)
            {
                error.WriteLine($"build-config: --assets {assets} holds none of the game's templates\n{USAGE}");
                return EXIT_USAGE;
            }

            var built = BuildFile(table, csv, outPath, verbose ? error.WriteLine : null, art);
            var note = art.Known || !built.IndexesArt ? string.Empty : $" (no game templates under {artFolder}, so indexes into the art were not checked; see --assets)";
            output.WriteLine($"built {table} from {csv}: {built.RecordCount} records -> {outPath}{note}");
            return EXIT_OK;
        }
        catch (ConfigBuildException ex)
        {
            error.WriteLine($"build-config: {ex.Message}; {outPath} was left as it was");
            return EXIT_BUILD_FAILED;
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"build-config: {ex.Message}");
            return EXIT_USAGE;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"build-config: {ex.Message}; {outPath} was left as it was");
            return EXIT_BUILD_FAILED;
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong is still one line for the person at the terminal, never a stack trace.
            error.WriteLine($"build-config: {ex.Message.ReplaceLineEndings(" ")}; {outPath} was left as it was");
            return EXIT_BUILD_FAILED;
        }
    }
}
