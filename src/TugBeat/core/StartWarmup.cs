using System.Text.Json;

namespace TugBeat.Core;

/// <summary>
/// Library code whose first use costs the start milliseconds (the console's writers, the JSON reader's tables, file
/// reading) is used once on a worker thread as the process starts, while the main thread reads the command line, so
/// the main thread finds it ready. Only library state is touched, never the game's: a warm-up that fails or comes
/// late changes nothing but the time.
/// </summary>
internal static class StartWarmup
{
    public static void Begin()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "start warm-up" };
        thread.Start();
    }

    private static void Run()
    {
        try
        {
            // In the order the main thread needs them.
            _ = Console.Out;
            _ = Console.Error;
            // A real file read as the assets are, and JSON of every kind of value the templates hold.
            var config = Path.Combine(AppContext.BaseDirectory, "tugbeat.runtimeconfig.json");
            if (File.Exists(config))
            {
                using var file = JsonDocument.Parse(File.ReadAllText(config));
            }

            using var doc = JsonDocument.Parse("""{"name": "Warm", "list": [1, -2.5e3, true, false, null], "text": "caf\u00e9 \"x\""}""");
            _ = doc.RootElement.Clone().GetProperty("text").GetString();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // Only time is lost: the main thread does the same work when it gets there.
        }
    }
}
