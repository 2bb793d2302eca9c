/*
 * Runs the game three times over one folder of four songs, with no search, with one that matches
 * two songs and with one that matches none, and judges each run by the colours in its screenshot.
 * Shot does a whole run: it writes settings and a key script, starts the game, waits for it to
 * exit and loads the picture. The test then measures the share of lit and unlit row colour in
 * fixed rectangles, which hold only for a 1280x720 window.
 */
namespace TugBeat.E2E;

/// <summary>YOUR MUSIC in the shipped game's window: a search typed by keys narrows the list to what it finds.</summary>
public sealed class LibraryWindowTests
{
    private static readonly (byte, byte, byte) Lit = (0xFF, 0x3F, 0x8E);
    private static readonly (byte, byte, byte) Unlit = (0x2A, 0x14, 0x58);

    [WindowFact]
    public void A_search_typed_in_the_window_leaves_the_songs_it_finds_with_the_first_lit_and_hides_the_rest()
    {
        WindowEnvironment.Require();
        var root = Path.Combine(Path.GetTempPath(), $"tugbeat-e2e-library-{Guid.NewGuid():N}");
        var music = Directory.CreateDirectory(Path.Combine(root, "music")).FullName;
        try
        {
            // Two names share the start "bet", so the search must keep more than one row and still
            // drop alpha and gamma.
            foreach (var (name, track) in new[] { ("alpha", 0), ("beta", 1), ("gamma", 2), ("betamax", 3) })
            {
                File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Music", $"Track{track}.wav"), Path.Combine(music, name + ".wav"));
            }

            var all = Shot(root, music, "");
            var found = Shot(root, music, "BET");
            var none = Shot(root, music, "ZZZ");

            // Unsearched, four rows: the first lit, the next ones not. "bet": beta and betamax, the rest hidden. "zzz": none.
            Assert.True(all.Share(140, 190, 600, 226, Lit) > 0.5, "the first row is not lit");
            // Rows are 56 pixels apart: tops at 190, 246, 302 and 358 are rows one to four.
            Assert.True(all.Share(140, 246, 600, 282, Unlit) > 0.5 && all.Share(140, 358, 600, 394, Unlit) > 0.5, "the other rows are not shown");
            Assert.True(found.Share(140, 190, 600, 226, Lit) > 0.5, "the first song found is not lit");
            Assert.True(found.Share(140, 246, 600, 282, Unlit) > 0.5, "the second song found is not shown");
            // Both colours must be absent, since a leftover third row could be drawn lit or unlit.
            Assert.True(found.Share(140, 302, 600, 338, Unlit) < 0.05 && found.Share(140, 302, 600, 338, Lit) < 0.05, "a song not found still shows");
            Assert.True(none.Share(140, 190, 600, 226, Lit) < 0.05 && none.Share(140, 190, 600, 226, Unlit) < 0.05, "a row shows for a search that finds nothing");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The window at 10 s, YOUR MUSIC opened from the mode menu by keys and <paramref name="search"/> typed.</summary>
    private static PngImage Shot(string root, string music, string search)
    {
        // Each run gets its own data folder, so settings and saved state from one search cannot
        // reach the next.
        var data = Directory.CreateDirectory(Path.Combine(root, "data-" + search + Guid.NewGuid().ToString("N")[..6])).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"musicFolder\":\"" + music + "\"}");
        var keys = Path.Combine(data, "keys.txt");
        // Letters go in 0.2 s apart from 7 s: "BET" gives 7.0 B, 7.2 E and 7.4 T, well before the
        // picture at 10. An empty search adds no lines.
        File.WriteAllLines(keys, ["4.0 Enter", "4.6 4", .. search.Select((c, i) => $"{7 + (i * 0.2):0.0} {c}")]);
        var shot = Path.Combine(data, "shot.png");
        using var game = GameWindow.Start(data, null, ["--window", "1280x720", "--data-dir", data, "--ads", "fail", "--mute", "--input", keys, "--screenshot", shot, "--at", "10"]);
        Assert.Equal(0, game.WaitForExit(60));
        return PngImage.Load(shot);
    }
}
