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

            List<Entry> entries;
            try
            {
                // Listed whole here, so a folder that turns unreadable half-way is one skipped folder, not a stopped scan.
                // The listing's own look at each entry gives its kind, size and time: no second look per file.
                entries = [.. new System.IO.Enumeration.FileSystemEnumerable<Entry>(shown, Read, Listing) { ShouldIncludePredicate = Wanted }];
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                skipped?.Invoke(shown, ex.Message);
                continue;
            }

            foreach (var entry in entries)
            {
                Take(entry, real, found, pending);
            }
        }

        return found;
    }

    /// <summary>What the listing tells of one entry.</summary>
    private readonly record struct Entry(string Path, string Name, bool Folder, bool Link, long Size, long ModifiedTicks);

    private static Entry Read(ref System.IO.Enumeration.FileSystemEntry e) =>
        new(e.ToFullPath(), e.FileName.ToString(), e.IsDirectory, (e.Attributes & FileAttributes.ReparsePoint) != 0, e.IsDirectory ? 0 : e.Length,
            e.IsDirectory ? 0 : e.LastWriteTimeUtc.UtcTicks);

    /// <summary>Folders and song files, hidden ones (a leading dot) left out.</summary>
    private static bool Wanted(ref System.IO.Enumeration.FileSystemEntry e) =>
        !e.FileName.StartsWith('.') && (e.IsDirectory || (e.Attributes & FileAttributes.ReparsePoint) != 0 || SongTags.IsSongName(e.FileName));

    private static void Take(Entry entry, string parentReal, List<FoundFile> found, Stack<(string, string)> pending)
    {
        try
        {
            if (entry.Link)
            {
                // A link: to a folder, walked as the folder it leads to; to a file, the size and time of that file.
                var target = entry.Folder ? new DirectoryInfo(entry.Path).ResolveLinkTarget(returnFinalTarget: true)
                    : new FileInfo(entry.Path).ResolveLinkTarget(returnFinalTarget: true);
                if (target is DirectoryInfo dir && RealPath(dir) is { } realDir)
                {
                    pending.Push((entry.Path, realDir));
                }
                else if (target is FileInfo { Exists: true } file && SongTags.IsSongName(entry.Name))
                {
                    found.Add(new FoundFile(entry.Path, file.Length, file.LastWriteTimeUtc.Ticks));
                }

                return;
            }

            if (entry.Folder)
            {
                pending.Push((entry.Path, Path.Combine(parentReal, entry.Name)));
                return;
            }

            if (entry.Name.Contains('\uFFFD', StringComparison.Ordinal) && !File.Exists(entry.Path))
            {
                // A name of bytes that are not UTF-8 comes with stand-ins that open nothing: listed, to be told as unplayable.
                found.Add(new FoundFile(entry.Path, 0, 0));
                return;
            }

            found.Add(new FoundFile(entry.Path, entry.Size, entry.ModifiedTicks));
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
