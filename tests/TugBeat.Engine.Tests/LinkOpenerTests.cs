/*
 * Pins which links LinkOpener hands to the system and in what form. Most tests replace the
 * launcher with a Recorder, which keeps the program and argument of each call, so no browser is
 * started. Open answers true when the link was launched and false when it was refused or the
 * launcher threw. The last test uses the real SystemLinkLauncher with a small script as the
 * program, to see what arguments a started process receives.
 */
namespace TugBeat.Engine.Tests;

public sealed class LinkOpenerTests
{
    private sealed class Recorder : ILinkLauncher
    {
        public List<(string File, string Argument)> Calls { get; } = [];

        public void Launch(string fileName, string argument) => Calls.Add((fileName, argument));
    }

    private static (LinkOpener Opener, Recorder Launcher) Make()
    {
        var launcher = new Recorder();
        var log = new Logger(null) { Output = TextWriter.Null };
        return (new LinkOpener(log, launcher), launcher);
    }

    /// <summary>
    /// The scheme and host come out in lower case while the path keeps its case, and outer spaces
    /// are trimmed. Inside the link a space becomes %20 and a line break %0A; the bar, backtick and
    /// quote are escaped too, while the semicolon, dollar sign and brackets stay as they are.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store?id=tugbeat&ref=menu", "https://example.com/store?id=tugbeat&ref=menu")]
    [InlineData("HTTPS://Example.COM/Share", "https://example.com/Share")]
    [InlineData("  https://example.com/x  ", "https://example.com/x")]
    [InlineData("https://example.com/a b\nrm -rf ~", "https://example.com/a%20b%0Arm%20-rf%20~")]
    [InlineData("https://example.com/a;rm -rf ~|$(reboot)`id`\"", "https://example.com/a;rm%20-rf%20~%7C$(reboot)%60id%60%22")]
    public void An_https_link_goes_to_the_system_opener_as_one_normalised_argument(string url, string expected)
    {
        var (opener, launcher) = Make();

        Assert.True(opener.Open(url));

        var call = Assert.Single(launcher.Calls);
        Assert.Equal(expected, call.Argument);
        Assert.DoesNotContain(call.Argument, ch => char.IsWhiteSpace(ch) || char.IsControl(ch));
        Assert.DoesNotContain(call.File, (string[])["sh", "bash", "/bin/sh", "cmd.exe"]);
    }

    /// <summary>
    /// "https:example.com" has the right scheme but no slashes before the host, so checking the
    /// scheme alone would not be enough. Empty and null are refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/store")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("example.com/store")]
    [InlineData("/etc/passwd")]
    [InlineData("--help")]
    [InlineData("https:example.com")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_absolute_https_link_is_refused(string? url)
    {
        var (opener, launcher) = Make();

        Assert.False(opener.Open(url));
        Assert.Empty(launcher.Calls);
    }

    [Fact]
    public void An_opener_that_fails_to_start_is_a_refusal_not_a_crash()
    {
        var log = new Logger(null) { Output = TextWriter.Null };
        var opener = new LinkOpener(log, new Failing());

        Assert.False(opener.Open("https://example.com"));
    }

    private sealed class Failing : ILinkLauncher
    {
        /// <summary>
        /// Process.Start throws this type when a program cannot be started, so the test stands for
        /// a system that lacks the opener.
        /// </summary>
        public void Launch(string fileName, string argument) => throw new System.ComponentModel.Win32Exception(2, "no such program");
    }

    [Fact]
    public void The_system_launcher_passes_the_url_as_one_argument_without_a_shell()
    {
        // The script and its file mode exist only on Unix-like systems, so on Windows the test
        // returns without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        var output = folder.PathOf("argv.txt");
        var pwned = folder.PathOf("pwned");
        // The script writes the argument count and then each argument in brackets. It writes to a
        // .part file and renames it, so once the awaited file exists its content is complete.
        var script = folder.Write("opener.sh", $"#!/bin/sh\n{{ echo \"$#\"; for a in \"$@\"; do echo \"[$a]\"; done; }} > '{output}.part'\nmv '{output}.part' '{output}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // If a shell read this text, one of the touch commands would create the marker file; if it
        // were split at spaces, the count would be more than 1.
        var nasty = $"https://example.com/a;touch {pwned}|$(touch {pwned}) `touch {pwned}`";

        new LinkOpener.SystemLinkLauncher().Launch(script, nasty);

        // The script runs as a separate process, so the test polls for its result. If nothing
        // appears within ten seconds, the read below throws and the test fails.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(output) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        Assert.Equal(["1", $"[{nasty}]"], File.ReadAllLines(output));
        Assert.False(File.Exists(pwned));
    }
}
