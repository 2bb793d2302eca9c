/*
 * Runs Program.Launch inside LastResort.Run with a delegate that throws, once with a usable data
 * folder and once with a path that cannot become a folder. Launch and LastResort.Run share one
 * error writer, so the single-line checks cover what either prints.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Core;

/// <summary>A fault nothing else caught: one line naming the crash log, the trace in it, exit code 70, the preferences saved.</summary>
public sealed class LastResortTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so each test gets its own folder name; nothing is
    /// created on disk here.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-last-resort", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Attach is static, so the world is detached here rather than left for a later test.
        LastResort.Attach(null);
        try
        {
            // A folder that was never created throws DirectoryNotFoundException, an IOException,
            // so it passes quietly too.
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_fault_out_of_the_run_is_one_line_naming_the_crash_log_and_exit_code_70_with_the_preferences_saved()
    {
        var host = new HeadlessHost(preferencesPath: Path.Combine(dir, "preferences.json"));
        try
        {
            host.World.Preferences.SetInt("CountStart", 41);
            LastResort.Attach(host.World);
            var error = new StringWriter();

            var code = LastResort.Run(() => Program.Launch(["--headless", "--data-dir", dir], TextWriter.Null, error, _ => Explode()), error);

            Assert.Equal(70, code);
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            var log = Path.Combine(dir, "crash.log");
            Assert.StartsWith("tugbeat: an unexpected fault stopped the game (InvalidOperationException: the lanes are gone)", line, StringComparison.Ordinal);
            Assert.Contains($"\"{log}\"", line, StringComparison.Ordinal);
            Assert.Contains("the preferences were saved", line, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", line, StringComparison.Ordinal);

            // The trace is in the log, down to the method that threw.
            var text = File.ReadAllText(log);
            Assert.Contains("fatal: an unexpected fault", text, StringComparison.Ordinal);
            Assert.Contains(nameof(Explode), text, StringComparison.Ordinal);
            // Read through a new store while the host is still undisposed, so the 41 must already
            // be in the file and cannot come from the host's disposal.
            Assert.Equal(41, new PreferenceStore(Path.Combine(dir, "preferences.json")).GetInt("CountStart"));
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void A_crash_log_that_cannot_be_written_is_said_too()
    {
        var file = Path.Combine(dir, "in-the-way");
        Directory.CreateDirectory(dir);
        // A plain file now sits where the data path needs a folder, so "in-the-way/data" cannot be
        // created.
        File.WriteAllText(file, "");
        var error = new StringWriter();

        var code = LastResort.Run(() => Program.Launch(["--headless", "--data-dir", Path.Combine(file, "data")], TextWriter.Null, error, _ => Explode()), error);

        Assert.Equal(70, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("could not be written either", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first test asserts this message and finds this method's name in the logged trace.
    /// </summary>
    private static int Explode() => throw new InvalidOperationException("the lanes are gone");
}
