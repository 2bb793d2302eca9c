using System.Runtime.InteropServices;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Sends the process's standard output and error to /dev/null, or to a file of ours, for the span of one native call.
/// Opening the sound device makes ALSA and raylib print a dozen lines of their own when there is no card; the player
/// gets our one warning line instead, and what raylib says of the device it opened can be read back from the file.
/// Linux only; elsewhere, or if any step fails, nothing is redirected.
/// </summary>
internal sealed partial class QuietNativeOutput : IDisposable
{
    private const int OpenWriteOnly = 1;
    private const int OpenTruncate = 0x200;
    private int savedOut = -1;
    private int savedErr = -1;

    /// <param name="capturePath">An existing file to receive both streams instead of /dev/null; null for /dev/null.</param>
    public QuietNativeOutput(string? capturePath = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            var sink = Open(capturePath ?? "/dev/null", capturePath == null ? OpenWriteOnly : OpenWriteOnly | OpenTruncate);
            if (sink < 0)
            {
                return;
            }

            savedOut = Dup(1);
            savedErr = Dup(2);
            if (savedOut < 0 || savedErr < 0)
            {
                Restore();
                _ = Close(sink);
                return;
            }

            if (Dup2(sink, 1) < 0 || Dup2(sink, 2) < 0)
            {
                // Half quiet is worse than not at all: put both streams back as they were.
                Restore();
            }

            // A failed close of our own copy leaks one descriptor and nothing else.
            _ = Close(sink);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            savedOut = savedErr = -1;
        }
    }

    public void Dispose() => Restore();

    private void Restore()
    {
        // What the native side wrote may still sit in the C library's buffers: out to where it was meant to go first.
        if (savedOut >= 0 || savedErr >= 0)
        {
            _ = Flush(IntPtr.Zero);
        }

        // Putting a stream back can only fail if the saved copy is gone; then there is nothing left to put back.
        if (savedOut >= 0)
        {
            _ = Dup2(savedOut, 1);
            _ = Close(savedOut);
            savedOut = -1;
        }

        if (savedErr >= 0)
        {
            _ = Dup2(savedErr, 2);
            _ = Close(savedErr);
            savedErr = -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Flush(IntPtr stream);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
