namespace TugBeat.Library;

/// <summary>One song file as a walk of the music folder found it: its path, size and last write time (UTC ticks).</summary>
public readonly record struct FoundFile(string Path, long Size, long ModifiedTicks);

/// <summary>
/// Lists the song files under a folder, every level down. A link to a folder is followed, but each real folder is
/// walked once, so a link back up the tree (a loop) or two links to one folder cost nothing and list nothing twice.
/// Hidden entries (a leading dot) are left out, as the file browsers leave them out. A folder that cannot be read is
/// noted and skipped; a file gone between the listing and its look is simply not there.
/// </summary>
public static class FolderWalk
{
    private static readonly EnumerationOptions Listing = new()
    {
        IgnoreInaccessible = false,
        RecurseSubdirectories = false,
        AttributesToSkip = 0,
        ReturnSpecialDirectories = false,
    };

    /// <summary>Every song file under <paramref name="root"/>; <paramref name="skipped"/> hears each folder that could not be read.</summary>
    public static List<FoundFile> Songs(string root, Action<string, string>? skipped = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new List<FoundFile>();
        var walked = new HashSet<string>(OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);
        var rootPath = Path.GetFullPath(root);
        var pending = new Stack<(string Shown, string Real)>();
        pending.Push((rootPath, RealPath(new DirectoryInfo(rootPath)) ?? rootPath));
        while (pending.Count > 0)
        {
            cancel.ThrowIfCancellationRequested();
            var (shown, real) = pending.Pop();
            if (!walked.Add(real))
            {
                continue;
            }

            IEnumerable<FileSystemInfo> entries;
            try
            {
                // Listed whole here, so a folder that turns unreadable half-way is one skipped folder, not a stopped scan.
                entries = new DirectoryInfo(shown).EnumerateFileSystemInfos("*", Listing).ToList();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                skipped?.Invoke(shown, ex.Message);
                continue;
            }

            foreach (var entry in entries)
            {
                if (entry.Name.StartsWith('.'))
                {
                    continue;
                }

                Take(entry, real, found, pending);
            }
        }

        return found;
    }

    private static void Take(FileSystemInfo entry, string parentReal, List<FoundFile> found, Stack<(string, string)> pending)
    {
        try
        {
            var link = entry.LinkTarget != null;
            if (entry is DirectoryInfo dir)
            {
                var real = link ? RealPath(dir) : Path.Combine(parentReal, entry.Name);
                if (real != null)
                {
                    pending.Push((entry.FullName, real));
                }

                return;
            }

            if (!SongTags.IsSongName(entry.Name))
            {
                return;
            }

            // A link's own size and time say nothing of the song: those of the file it points to do.
            var file = link ? entry.ResolveLinkTarget(returnFinalTarget: true) as FileInfo : (FileInfo)entry;
            if (file is { Exists: true })
            {
                found.Add(new FoundFile(entry.FullName, file.Length, file.LastWriteTimeUtc.Ticks));
            }
            else if (entry.Name.Contains('\uFFFD', StringComparison.Ordinal))
            {
                // A name of bytes that are not UTF-8 comes with stand-ins that open nothing: listed, to be told as unplayable.
                found.Add(new FoundFile(entry.FullName, 0, 0));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Gone or turned unreadable since the listing: the next scan sees what is there then.
        }
    }

    /// <summary>The folder a path stands for once every link on the way is followed; null for a dangling link.</summary>
    private static string? RealPath(DirectoryInfo dir)
    {
        try
        {
            var target = dir.LinkTarget != null ? dir.ResolveLinkTarget(returnFinalTarget: true) : dir;
            if (target is not DirectoryInfo { Exists: true } real)
            {
                return null;
            }

            // The target may sit below another link: resolve its parent the same way.
            var parent = real.Parent;
            var realParent = parent == null ? null : RealPath(parent);
            return realParent == null ? Path.TrimEndingDirectorySeparator(real.FullName) : Path.Combine(realParent, real.Name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
