using System.Runtime.InteropServices;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Sends the process's standard output and error to /dev/null for the span of one native call. Opening the sound
/// device makes ALSA and raylib print a dozen lines of their own when there is no card; the player gets our one
/// warning line instead. Linux only; elsewhere, or if any step fails, nothing is redirected.
/// </summary>
internal sealed partial class QuietNativeOutput : IDisposable
{
    private const int OpenWriteOnly = 1;
    private int savedOut = -1;
    private int savedErr = -1;

    public QuietNativeOutput()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            var sink = Open("/dev/null", OpenWriteOnly);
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

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
