using System.Diagnostics;

namespace TugBeat.Engine.Tests;

/// <summary>
/// A folder whose writes fail the way a player's disk can: read-only, or full. Run as root, it is a small tmpfs
/// mounted read-only or filled to the last byte; otherwise a read-only folder is a folder without write
/// permission, and a full disk is stood in for by pointing the temporary save file at /dev/full, whose writes
/// fail with "no space left on device" (root without a mount gets a folder in that file's place). <see cref="Heal"/> makes it writable again; disposing unmounts it.
/// </summary>
internal sealed class FaultyFolder : IDisposable
{
    private readonly bool mounted;
    private string? filler;
    private string? devFullLink;
    private bool readOnly;
    private string? blockingFolder;

    private FaultyFolder(string path, bool mounted)
    {
        Path = path;
        this.mounted = mounted;
    }

    public string Path { get; }

    /// <summary>How the fault is made here, for messages.</summary>
    public string How { get; private set; } = "";

    /// <summary>A folder under <paramref name="parent"/>, a small tmpfs of its own when this process may mount one.</summary>
    public static FaultyFolder Under(TempFolder parent)
    {
        var path = parent.PathOf("faulty");
        Directory.CreateDirectory(path);
        var mounted = Environment.IsPrivilegedProcess && Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", path);
        return new FaultyFolder(path, mounted);
    }

    /// <summary>Turns the folder read-only, keeping what is in it; <paramref name="saveFile"/> must be in it.</summary>
    public void MakeReadOnly(string saveFile)
    {
        if (mounted)
        {
            Require(Run("mount", "-o", "remount,ro", Path), "remount read-only");
            How = "read-only tmpfs";
            readOnly = true;
        }
        else if (!Environment.IsPrivilegedProcess)
        {
            SetMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            How = "folder without write permission";
            readOnly = true;
        }
        else
        {
            // Root writes through permissions; a folder where the temporary save file goes refuses the write instead.
            blockingFolder = saveFile + ".tmp";
            Directory.CreateDirectory(blockingFolder);
            How = "a folder in the temporary save file's place";
        }
    }

    /// <summary>Leaves no room for a save of <paramref name="saveFile"/>, which must stay in this folder.</summary>
    public void MakeFull(string saveFile)
    {
        if (mounted)
        {
            filler = System.IO.Path.Combine(Path, "filler");
            using (var fs = new FileStream(filler, FileMode.Create, FileAccess.Write))
            {
                var block = new byte[4096];
                try
                {
                    while (true)
                    {
                        fs.Write(block);
                        fs.Flush(flushToDisk: true);
                    }
                }
                catch (IOException)
                {
                    // The disk is full now.
                }
            }

            How = "full tmpfs";
        }
        else
        {
            devFullLink = saveFile + ".tmp";
            File.CreateSymbolicLink(devFullLink, "/dev/full");
            How = "temporary save file pointed at /dev/full";
        }
    }

    public void Heal()
    {
        if (readOnly)
        {
            if (mounted)
            {
                Require(Run("mount", "-o", "remount,rw", Path), "remount writable");
            }
            else
            {
                SetMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            readOnly = false;
        }

        if (filler != null)
        {
            File.Delete(filler);
            filler = null;
        }

        if (blockingFolder != null)
        {
            Directory.Delete(blockingFolder);
            blockingFolder = null;
        }

        if (devFullLink != null)
        {
            File.Delete(devFullLink);
            devFullLink = null;
        }
    }

    public void Dispose()
    {
        try
        {
            Heal();
        }
        finally
        {
            // A lazy unmount still detaches the tmpfs when something holds it busy for a moment.
            if (mounted && !Run("umount", Path))
            {
                Run("umount", "-l", Path);
            }
        }
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("these disk faults are made the Unix way");
        }

        File.SetUnixFileMode(path, mode);
    }

    private static void Require(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidOperationException($"could not {what} the test's tmpfs");
        }
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
