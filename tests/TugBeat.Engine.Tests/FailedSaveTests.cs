/*
 * Checks how preference saving behaves while writes are refused, first through a whole
 * HeadlessHost stepped by frames, then on a PreferenceSaver alone. The saver is handed its time
 * with every call, so three minutes of back-off pass without waiting. In those direct tests a
 * folder in the temp file's place makes the saves fail, and deleting it heals them. A run of
 * failures gives one warning line, and the success that ends it gives one more and clears the
 * failure count.
 */
namespace TugBeat.Engine.Tests;

/// <summary>Saves on a disk that refuses them: a few warning lines, retries that back off, nothing lost once it heals.</summary>
public sealed class FailedSaveTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static int SaveWarnings(HeadlessHost host) =>
        host.World.Log.Warnings.Count(w => w.StartsWith("could not save preferences", StringComparison.Ordinal));

    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void A_change_every_frame_on_a_refusing_disk_warns_once_and_is_saved_when_the_disk_heals(string fault)
    {
        using var faulty = FaultyFolder.Under(folder);
        var file = Path.Combine(faulty.Path, "preferences.json");
        using var host = new HeadlessHost(preferencesPath: file);
        // Stores its own tick count each frame, so the number in the file tells which frame's save
        // last reached the disk.
        var writer = new LifeProbe { OnTick = p => p.World.Preferences.SetInt("Frame", p.Ticks) };
        host.Spawn("Writer", writer);
        host.Step();
        // This save succeeds before the fault is set; its 1 must still be in the file after two
        // minutes of failures.
        Assert.Equal(1, new PreferenceStore(file).GetInt("Frame"));

        if (fault == "read-only")
        {
            faulty.MakeReadOnly(file);
        }
        else
        {
            faulty.MakeFull(file);
        }

        // Two minutes of play at 60 frames a second, every frame a change.
        host.StepSeconds(120);

        Assert.True(SaveWarnings(host) == 1, $"{faulty.How}: {string.Join(" | ", host.World.Log.Warnings)}");
        Assert.True(host.World.Log.Warnings.Count <= 2, string.Join(" | ", host.World.Log.Warnings));
        Assert.Empty(host.World.Errors);
        Assert.True(host.World.PreferencesFailing);
        Assert.Equal(1, new PreferenceStore(file).GetInt("Frame"));
        Assert.False(File.Exists(file + ".tmp"), "a failed save leaves no half-written temp file");

        faulty.Heal();
        // The next retry may be a full MaxRetrySeconds away when the disk heals, so the half
        // second more makes sure it has run.
        host.StepSeconds(PreferenceSaver.MaxRetrySeconds + 0.5);

        Assert.False(host.World.PreferencesFailing);
        Assert.Single(host.World.Log.Warnings, w => w.Contains("saved to", StringComparison.Ordinal) && w.Contains("again", StringComparison.Ordinal));
        Assert.Equal(writer.Ticks, new PreferenceStore(file).GetInt("Frame"));
        Assert.Equal(1, SaveWarnings(host));
    }

    [Fact]
    public void Retries_back_off_from_one_second_doubling_to_thirty()
    {
        var file = folder.PathOf("prefs/preferences.json");
        var store = new PreferenceStore(file);
        var lines = new List<string>();
        var saver = new PreferenceSaver(store, lines.Add);
        Directory.CreateDirectory(file + ".tmp");
        var attempts = new List<double>();

        // A change every tenth of a second for three minutes; each failed attempt is noted at its time.
        for (var t = 0; t <= 1810; t++)
        {
            // Dividing a whole counter keeps rounding errors from adding up over the 1811 steps.
            var now = t / 10.0;
            store.SetInt("Tick", t);
            var before = saver.FailedAttempts;
            saver.Save(now);
            // A call inside the waiting time leaves the count alone, so only a change marks a real
            // attempt.
            if (saver.FailedAttempts != before)
            {
                attempts.Add(Math.Round(now, 1));
            }
        }

        // The gaps are 1, 2, 4, 8 and 16 seconds, then 30 where doubling would give 32. That makes
        // eleven attempts, the number the recovery line reports.
        Assert.Equal([0, 1, 3, 7, 15, 31, 61, 91, 121, 151, 181], attempts);
        Assert.Single(lines);

        Directory.Delete(file + ".tmp");
        // The last attempt was at 181, so the next is due at 211. At 181.5 the disk is already
        // healed, yet the save must wait.
        saver.Save(181.5);
        Assert.True(store.IsDirty, "no attempt before the back-off is over");
        saver.Save(211);
        Assert.False(store.IsDirty);
        Assert.Equal(0, saver.FailedAttempts);
        Assert.Equal(2, lines.Count);
        Assert.Contains("after 11 failed attempts", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_that_fails_at_quit_says_the_runs_changes_are_lost()
    {
        var file = folder.PathOf("prefs/preferences.json");
        var store = new PreferenceStore(file);
        var lines = new List<string>();
        var saver = new PreferenceSaver(store, lines.Add);
        Directory.CreateDirectory(file + ".tmp");
        store.SetInt("Tick", 1);
        // This failure starts a one-second wait, which puts the quit at 0.1 well inside it.
        saver.Save(0);

        // The quit ignores the back-off: one last try, and a line when it fails too.
        saver.SaveAtQuit(0.1);

        Assert.Equal(2, saver.FailedAttempts);
        Assert.Equal(2, lines.Count);
        Assert.Contains("changes of this run could not be saved", lines[1], StringComparison.Ordinal);
    }
}
