using System.Text.Json;

namespace TugBeat.E2E;

/// <summary>A song dropped onto the shipped game's window from a file manager, the way a player would bring their own music.</summary>
public sealed class DropSongTests
{
    [WindowFact]
    public void A_song_dropped_on_the_home_screen_is_searched_for_its_beat_and_its_setup_takes_the_players_tempo()
    {
        WindowEnvironment.Require();

        // A file manager sends the path as a URI: a space and a non-ASCII letter must come through it intact.
        var folder = Path.Combine(Path.GetTempPath(), $"tugbeat-e2e-drop-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var song = Path.Combine(folder, "my sóng.wav");
            File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Music", "Track3.wav"), song);
            Play(song);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Play(string song)
    {
        using var game = GameWindow.OpenGame("--mute");
        var prefs = Path.Combine(game.DataDir, "preferences.json");
        Until(() => File.Exists(prefs) && File.ReadAllText(prefs).Contains("CountStart", StringComparison.Ordinal), "the home screen");
        Thread.Sleep(500);

        var outcome = XDnd.Drop(ulong.Parse(game.WindowId, System.Globalization.CultureInfo.InvariantCulture), 300, 300, [song], TimeSpan.FromSeconds(10));
        Assert.True(outcome.ListAsked, "the window never asked for the dropped file list");
        Assert.True(outcome.Accepted && outcome.Finished, $"the window did not take the drop: {outcome}");

        // The beat search keeps what it found for the song; the track's tempo is known to the generator that made it.
        var songs = Path.Combine(game.DataDir, "songs");
        Until(() => Directory.Exists(songs) && Directory.GetFiles(songs, "*.json").Length == 1, "the song's beats in the cache");
        var cached = Directory.GetFiles(songs, "*.json")[0];
        var found = JsonDocument.Parse(File.ReadAllText(cached)).RootElement;
        Assert.Equal("my sóng.wav", found.GetProperty("file").GetString());
        Assert.InRange(found.GetProperty("bpm").GetDouble(), 126 * 0.9995, 126 * 1.0005);

        // The setup opens on Solo; up to "Tempo x2" and Enter: the player's tempo wins and is kept with the song.
        Thread.Sleep(700);
        foreach (var key in new[] { "Up", "Up", "Up", "Up", "Up", "Return" })
        {
            game.Key(key);
            Thread.Sleep(300);
        }

        Until(() => File.ReadAllText(cached).Contains("manualBpm", StringComparison.Ordinal), "the player's tempo in the cache");
        var manual = JsonDocument.Parse(File.ReadAllText(cached)).RootElement.GetProperty("manualBpm").GetDouble();
        Assert.InRange(manual, 252 * 0.999, 252 * 1.001);

        game.RequestClose();
        Assert.Equal(0, game.WaitForExit(30));
        Assert.DoesNotContain("error", game.StdErr, StringComparison.OrdinalIgnoreCase);
    }

    private static void Until(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"waited 60 s for {what}");
            }

            Thread.Sleep(100);
        }
    }
}
