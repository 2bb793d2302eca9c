namespace TugBeat.Analysis.Tests;

public static class Repo
{
    /// <summary>The checkout's root: the first folder above the test binaries that holds the solution file.</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "TugBeat.slnx")))
                {
                    return dir.FullName;
                }
            }

            throw new DirectoryNotFoundException("no TugBeat.slnx above " + AppContext.BaseDirectory);
        }
    }

    public static string Music(string name) => Path.Combine(Root, "src", "TugBeat", "assets", "Music", name);
}
