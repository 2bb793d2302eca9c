/*
 * Exercises the analysis cache against real files in temporary folders: storing and finding by
 * content hash, manual grids, unreadable entries and malformed hashes. An entry keeps the found
 * analysis apart from the player's manual grid, and the effective values come from the manual grid
 * while one is set. The first test is one sequence, each step relying on what the earlier ones
 * left on disk.
 */
namespace TugBeat.Analysis.Tests;

public class AnalysisCacheTests
{
    private static readonly BeatAnalysis Found = new(60, 120, 0.25, true, BeatAnalysis.GridBeats(120, 0.25, 0.25, 59)) { Sections = [new(0.25, 59, 120)] };

    [Fact]
    public void A_stored_analysis_comes_back_by_the_files_hash_and_a_manual_grid_wins_and_stays()
    {
        using var folder = new TempFolder();
        var song = folder.File("song.wav");
        File.WriteAllBytes(song, [1, 2, 3]);
        var hash = AnalysisCache.HashFile(song);
        var cache = new AnalysisCache(folder.File("cache"));

        Assert.Null(cache.Find(hash));
        Assert.False(cache.SetManual(hash, new ManualGrid(100, 0.1)), "no manual grid for a song never analysed");
        cache.Store(hash, "song.wav", Found);
        var back = cache.Find(hash)!;
        Assert.Equal(Found.Bpm, back.Effective.Bpm);
        Assert.Equal(Found.Beats, back.Effective.Beats);
        Assert.Equal(Found.Sections, back.Found.Sections);

        // At 60 BPM a beat lasts 1 s, so the 1.3 s offset folds back to 0.3 s, the phase every
        // effective beat must share.
        Assert.True(cache.SetManual(hash, new ManualGrid(60, 1.3)));
        cache.Store(hash, "song.wav", Found with { Bpm = 121 });
        // A second instance over the same folder shows that both the new analysis and the manual
        // grid were written to disk.
        var manual = new AnalysisCache(folder.File("cache")).Find(hash)!;
        Assert.Equal(121, manual.Found.Bpm);
        Assert.Equal(60, manual.Effective.Bpm);
        Assert.Equal(0.3, manual.Effective.OffsetSeconds, 9);
        Assert.All(manual.Effective.Beats, b => Assert.Equal(0.3, b % 1.0, 6));
        Assert.Equal(60, Assert.Single(manual.Effective.Sections).Bpm);

        Assert.True(cache.SetManual(hash, null));
        Assert.Equal(121, cache.Find(hash)!.Effective.Bpm);
    }

    /// <summary>
    /// In order: cut-off JSON, an array for the root, zero BPM, descending beats, a negative manual
    /// BPM, and a section of only two numbers.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"bpm\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"seconds\":60,\"bpm\":0,\"offsetMs\":0,\"constant\":true,\"beats\":[]}")]
    [InlineData("{\"version\":1,\"seconds\":60,\"bpm\":120,\"offsetMs\":0,\"constant\":true,\"beats\":[2,1]}")]
    [InlineData("{\"version\":1,\"seconds\":60,\"bpm\":120,\"offsetMs\":0,\"constant\":true,\"beats\":[1],\"manualBpm\":-5,\"manualOffsetMs\":0}")]
    [InlineData("{\"version\":1,\"seconds\":60,\"bpm\":120,\"offsetMs\":0,\"constant\":false,\"beats\":[1],\"sections\":[[0,30]]}")]
    public void A_damaged_cache_file_is_set_aside_with_a_warning(string text)
    {
        using var folder = new TempFolder();
        var hash = new string('a', 64);
        var warnings = new List<string>();
        var cache = new AnalysisCache(folder.Path, warnings.Add);
        File.WriteAllText(cache.PathOf(hash), text);

        Assert.Null(cache.Find(hash));

        Assert.Single(warnings);
        Assert.Contains("damaged", warnings[0], StringComparison.Ordinal);
        Assert.False(File.Exists(cache.PathOf(hash)));
        Assert.Equal(text, File.ReadAllText(cache.PathOf(hash) + ".damaged"));
        // Setting the bad file aside must leave the hash usable for a fresh analysis.
        cache.Store(hash, "song.ogg", Found);
        Assert.NotNull(cache.Find(hash));
    }

    [Fact]
    public void A_hash_that_is_not_hex_never_reaches_a_path()
    {
        var cache = new AnalysisCache(Path.GetTempPath());

        // The string is 64 characters long (6 + 58), like a valid hash, so a length check alone
        // would let it through.
        Assert.Throws<ArgumentException>(() => cache.Find("../../" + new string('a', 58)));
    }
}
