using TugBeat.Engine;

namespace TugBeat.Tests.Timing;

/// <summary>Personal bests in the preference store: kept, beaten, not beaten, and a stored text that does not read.</summary>
public sealed class PersonalBestsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-bests", Guid.NewGuid().ToString("N"));
    private static readonly string[] GoodEntries = ["story.2", "challenge.1.0"];
    private readonly List<string> warnings = [];

    public PersonalBestsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private PreferenceStore Store() => new(Path.Combine(dir, "preferences.json"));

    /// <summary>
    /// Set against a recorded best of 0.9 and 30. Either figure alone makes a new best, and the two
    /// are merged: 0.95 with a run of 20 leaves 0.95 and 30. Equalling both is not new.
    /// </summary>
    [Theory]
    [InlineData(0.95, 20, 0.95, 30, true)]
    [InlineData(0.80, 31, 0.90, 31, true)]
    [InlineData(0.90, 30, 0.90, 30, false)]
    [InlineData(0.50, 10, 0.90, 30, false)]
    public void A_battle_beats_a_best_by_accuracy_or_by_longest_run_and_each_is_kept_at_its_best(double accuracy, int run, double bestAccuracy, int bestRun, bool isNew)
    {
        var store = Store();
        var bests = new PersonalBests(store, warnings.Add);
        Assert.True(bests.Record("story.4", 0.9, 30).IsNew);

        var outcome = bests.Record("story.4", accuracy, run);
        Assert.Equal(isNew, outcome.IsNew);
        Assert.Equal(new PersonalBest(bestAccuracy, bestRun), outcome.Best);
        Assert.Equal(new PersonalBest(0.9, 30), outcome.Previous);

        // Written through the store, read back by a later start; other entries and the profile are apart from it.
        store.Flush();
        var later = new PersonalBests(Store(), warnings.Add);
        Assert.Equal(new PersonalBest(bestAccuracy, bestRun), later.Get("story.4"));
        Assert.Null(later.Get(PersonalBests.ChallengeKey(1, 0)));
        Assert.Empty(warnings);
    }

    /// <summary>"NEW BEST" on the result screens: a first result counts only above 0 %, a later one only when it beats the kept one.</summary>
    [Theory]
    [InlineData(null, 0.0, 0, false)]
    [InlineData(null, 0.004, 1, true)]
    [InlineData(null, 0.62, 14, true)]
    [InlineData(0.0, 0.0, 0, false)]
    [InlineData(0.0, 0.25, 3, true)]
    [InlineData(0.62, 0.62, 14, false)]
    [InlineData(0.62, 0.61, 14, false)]
    [InlineData(0.62, 0.63, 2, true)]
    [InlineData(0.62, 0.10, 15, true)]
    public void New_best_is_a_real_best_never_a_first_empty_battle(double? earlier, double accuracy, int run, bool isNew)
    {
        var bests = new PersonalBests(Store(), warnings.Add);
        if (earlier is { } e)
        {
            bests.Record("story.2", e, 14 * (e > 0 ? 1 : 0));
        }

        var outcome = bests.Record("story.2", accuracy, run);
        Assert.Equal(isNew, outcome.IsNew);
        Assert.Equal(isNew, ResultLines.Best(outcome) == ResultLines.NewBest);
    }

    /// <summary>
    /// An accuracy that is text or 1.5, or a run of -1, makes its entry unreadable. The number is
    /// how many of GoodEntries are still found beside it.
    /// </summary>
    [Theory]
    [InlineData("not json at all", 0)]
    [InlineData("[1,2,3]", 0)]
    [InlineData("""{"story.1":{"accuracy":"high","maxCombo":3},"story.2":{"accuracy":0.5,"maxCombo":4}}""", 1)]
    [InlineData("""{"story.1":{"accuracy":1.5,"maxCombo":3},"challenge.1.0":{"accuracy":0.25,"maxCombo":2}}""", 1)]
    [InlineData("""{"story.1":{"accuracy":0.5,"maxCombo":-1}}""", 0)]
    public void A_stored_text_that_does_not_read_is_kept_aside_with_a_warning_and_what_reads_stays(string stored, int readable)
    {
        var store = Store();
        store.SetString(PersonalBests.Key, stored);

        var bests = new PersonalBests(store, warnings.Add);

        // The whole text is set aside, readable entries included.
        Assert.Equal(stored, store.GetString(PersonalBests.CorruptKey));
        var warning = Assert.Single(warnings);
        Assert.Contains(PersonalBests.CorruptKey, warning, StringComparison.Ordinal);
        Assert.Equal(readable, GoodEntries.Count(k => bests.Get(k) != null));

        // The game goes on: a new best is kept, and the text now stored reads cleanly.
        bests.Record("story.1", 0.75, 9);
        // Drops the warning from the first load, so the empty list below speaks for the second
        // load alone.
        warnings.Clear();
        Assert.Equal(new PersonalBest(0.75, 9), new PersonalBests(store, warnings.Add).Get("story.1"));
        Assert.Empty(warnings);
    }
}
