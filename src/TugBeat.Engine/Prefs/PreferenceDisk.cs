namespace TugBeat.Engine;

/// <summary>Setting a damaged file aside under a name no later step reuses, every byte kept.</summary>
internal static class PreferenceDisk
{
    /// <summary>Renames <paramref name="path"/> to a free ".corrupt-&lt;UTC time&gt;" name; the rename keeps every byte.</summary>
    public static bool SetAside(string path, out string whereOrWhy)
    {
        try
        {
            var target = FreeCorruptName(path);
            File.Move(path, target);
            whereOrWhy = target;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            whereOrWhy = ex.Message;
            return false;
        }
    }

    public static string FreeCorruptName(string path)
    {
        var stem = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        var name = stem;
        for (var n = 2; File.Exists(name) || Directory.Exists(name); n++)
        {
            name = $"{stem}-{n}";
        }

        return name;
    }
}
