using System.Text.Json;

namespace TugBeat.Config;

/// <summary>
/// How many backgrounds, boss skins, music tracks and week pictures the game's templates hold: the lists the
/// challenge table's stage indexes and week numbers point into. A count is null when no template holds its list
/// (an asset folder without the game's templates), and then nothing is checked against it.
/// </summary>
public sealed record GameArt(int? Backgrounds, int? Bosses, int? Tracks, int? Weeks)
{
    public const string GAMEPLAY_VIEW = "Views/GameplayView";
    public const string STAGE_SCENE = "Scenes/Buffer";
    public const string CHALLENGE_DIALOG = "Dialogs/ChallengeDialog";

    public static GameArt Unknown { get; } = new(null, null, null, null);

    /// <summary>
    /// Counts the lists in the templates that <paramref name="readTemplate"/> returns by asset path (null for a
    /// missing template). Where two lists serve one index (the battle screen's and the stage's backgrounds), the
    /// shorter one bounds it.
    /// </summary>
    public static GameArt FromTemplates(Func<string, string?> readTemplate)
    {
        ArgumentNullException.ThrowIfNull(readTemplate);
        var view = Components(readTemplate, GAMEPLAY_VIEW, "GameplayView");
        var stage = Components(readTemplate, STAGE_SCENE, "GameManager");
        var picker = Components(readTemplate, CHALLENGE_DIALOG, "ChallengeDialog");

        return new GameArt(
            Shortest((view, "lsSpriteBGs"), (stage, "lsSpriteBGs")),
            Shortest((stage, "lsBossAnimator")),
            Shortest((stage, "lsBGM"), (stage, "lsVoices")),
            Shortest((view, "lsSpriteWeeks"), (picker, "lsImgWeeks")));
    }

    /// <summary>The counts of an asset folder on disk, such as src/TugBeat/assets.</summary>
    public static GameArt FromFolder(string assetRoot)
    {
        ArgumentNullException.ThrowIfNull(assetRoot);
        return FromTemplates(path =>
        {
            var file = Path.Combine(assetRoot, path + ".json");
            return File.Exists(file) ? File.ReadAllText(file) : null;
        });
    }

    /// <summary>Whether any list was found at all.</summary>
    public bool Known => Backgrounds != null || Bosses != null || Tracks != null || Weeks != null;

    // Every component of that type anywhere in the template, as its JSON object.
    private static List<JsonElement> Components(Func<string, string?> readTemplate, string path, string type)
    {
        var found = new List<JsonElement>();
        var text = readTemplate(path);
        if (text == null)
        {
            return found;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Collect(doc.RootElement, type, found);
        }
        catch (JsonException)
        {
            // A template that does not parse is reported by the template loader, which names it; here it holds no list.
        }

        return found;
    }

    private static void Collect(JsonElement e, string type, List<JsonElement> found)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                Collect(item, type, found);
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == type)
            {
                found.Add(e.Clone());
            }

            foreach (var p in e.EnumerateObject())
            {
                Collect(p.Value, type, found);
            }
        }
    }

    private static int? Shortest(params (List<JsonElement> Components, string Field)[] lists)
    {
        int? shortest = null;
        foreach (var (components, field) in lists)
        {
            foreach (var c in components)
            {
                if (c.TryGetProperty(field, out var list) && list.ValueKind == JsonValueKind.Array)
                {
                    var n = list.GetArrayLength();
                    shortest = shortest == null ? n : Math.Min(shortest.Value, n);
                }
            }
        }

        return shortest;
    }
}
