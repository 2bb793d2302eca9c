using System.Diagnostics;

namespace TugBeat.Engine;

/// <summary>Starts the program that opens a URL; a seam so tests see what would have been opened.</summary>
public interface ILinkLauncher
{
    void Launch(string fileName, string argument);
}

/// <summary>
/// Opens links in the user's browser. Only absolute https links are opened, and the URL goes to the system
/// opener as one argument, never through a shell, so a link cannot smuggle in a command.
/// </summary>
public sealed class LinkOpener
{
    private readonly Logger log;
    private readonly ILinkLauncher launcher;

    public LinkOpener(Logger log, ILinkLauncher? launcher)
    {
        this.log = log;
        this.launcher = launcher ?? new SystemLinkLauncher();
    }

    /// <summary>Returns true when the link was handed to the opener.</summary>
    public bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            log.Warning($"link refused (only https links open): \"{url}\"");
            return false;
        }

        try
        {
            // The normalised form: spaces, quotes and control characters escaped, surrounding blanks gone.
            launcher.Launch(OpenerFor(), uri.AbsoluteUri);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"could not open link \"{url}\": {ex.Message}");
            return false;
        }
    }

    private static string OpenerFor() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Starts the opener directly (no shell), the URL as its only argument.</summary>
    internal sealed class SystemLinkLauncher : ILinkLauncher
    {
        public void Launch(string fileName, string argument)
        {
            var psi = new ProcessStartInfo(fileName) { UseShellExecute = false };
            psi.ArgumentList.Add(argument);
            using var p = Process.Start(psi);
        }
    }
}
