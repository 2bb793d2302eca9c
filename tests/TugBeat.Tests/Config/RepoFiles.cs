/*
 * Finds the checkout by climbing from the test binaries' folder to the nearest one that holds
 * TugBeat.slnx, and builds the paths of the CSV sources and JSON assets from it.
 */
namespace TugBeat.Tests.Config;

/// <summary>Paths of the checkout the tests were built from.</summary>
internal static class RepoFiles
{
    /// <summary>
    /// Found once, when the class is first used; a failed search therefore surfaces as a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string CsvOf(string table) => Path.Combine(Root, "src", "TugBeat", "configs-src", table + ".csv");

    public static string AssetsRoot => Path.Combine(Root, "src", "TugBeat", "assets");

    public static string AssetOf(string table) => Path.Combine(AssetsRoot, "Configs", table + ".json");

    private static string FindRoot()
    {
        // Parent is null at the top of the drive, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TugBeat.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the tests do not run inside the TugBeat checkout");
    }
}
