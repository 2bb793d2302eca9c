using System.Text.Json;

namespace TugBeat.Engine;

/// <summary>
/// The packaged resources under the assets folder, loaded by path without extension ("Views/HomeView",
/// "Sprites/Arrows/Down"). Loaded assets are cached for the run.
/// </summary>
public sealed class AssetStore
{
    private readonly World world;
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> custom = new(StringComparer.Ordinal);
    private readonly string rootPrefix;

    public AssetStore(string root, World world)
    {
        // Without its trailing separator ("assets/" and "assets" are one folder), so the containment check below holds.
        Root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(root));
        rootPrefix = Root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? Root : Root + System.IO.Path.DirectorySeparatorChar;
        this.world = world;
    }

    public string Root { get; }

    /// <summary>The full file path of an asset, refusing paths that would leave the assets folder.</summary>
    public string FileOf(string path, string extension)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, path + extension));
        if (!full.StartsWith(rootPrefix, StringComparison.Ordinal))
        {
            throw new AssetException($"asset path \"{path}\" leaves the assets folder");
        }

        return full;
    }

    public bool Exists(string path, string extension) => File.Exists(FileOf(path, extension));

    /// <summary>Reads a text asset ("Configs/ConfigBoss" reads Configs/ConfigBoss.json); null when missing.</summary>
    public string? TryLoadText(string path, string extension = ".json")
    {
        var file = FileOf(path, extension);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    public string LoadText(string path, string extension = ".json") =>
        TryLoadText(path, extension) ?? throw new AssetException($"asset not found: \"{path}\" ({FileOf(path, extension)})");

    /// <summary>Loads a sprite: its PNG is read whole and checked (see <see cref="PngCheck"/>), its native size kept; pixels are left to the backend.</summary>
    public Sprite LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var s))
        {
            return s;
        }

        var file = FileOf(path, ".png");
        if (!File.Exists(file))
        {
            throw new AssetException($"sprite not found: \"{path}\" ({file})");
        }

        var (w, h) = PngCheck.Read(file, path);
        s = new Sprite(path, file, w, h);
        sprites[path] = s;
        return s;
    }

    /// <summary>
    /// Starts reading every PNG under the assets folder on background threads, so the sprites the start-up builds
    /// are already checked when they load (a load of one still being read waits for it); a damaged one is left for
    /// its load to report.
    /// </summary>
    public Task PrecheckSprites() => Task.Run(() =>
        PngCheck.Precheck(Directory.EnumerateFiles(Root, "*.png", SearchOption.AllDirectories), file => System.IO.Path.GetRelativePath(Root, file)));

    /// <summary>Loads a JSON template by path ("Views/HomeView"); the error names the path when it is missing.</summary>
    public JsonElement LoadTemplateJson(string path)
    {
        if (templates.TryGetValue(path, out var t))
        {
            return t;
        }

        var text = TryLoadText(path) ?? throw new AssetException($"template not found: \"{path}\" ({FileOf(path, ".json")})");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            t = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new AssetException($"template \"{path}\" is not valid JSON: {ex.Message} ({FileOf(path, ".json")})", ex);
        }

        templates[path] = t;
        return t;
    }

    public Template LoadTemplate(string path)
    {
        LoadTemplateJson(path);
        return new Template(path);
    }

    /// <summary>Caches an asset made by a loader outside the engine core (clips, animation controllers, fonts).</summary>
    public T GetOrLoad<T>(string path, Func<string, T> load)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        var key = typeof(T).Name + ":" + path;
        if (custom.TryGetValue(key, out var o))
        {
            return (T)o;
        }

        var value = load(path);
        custom[key] = value;
        return value;
    }

    /// <summary>The root objects of a scene file ("Scenes/Buffer"): {"objects":[ ...template nodes... ]}.</summary>
    internal List<JsonElement> LoadSceneData(string name)
    {
        var json = LoadTemplateJson("Scenes/" + name);
        var list = new List<JsonElement>();
        if (json.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array)
        {
            foreach (var o in objs.EnumerateArray())
            {
                list.Add(o);
            }
        }
        else
        {
            throw new AssetException($"scene \"Scenes/{name}\" has no \"objects\" list");
        }

        return list;
    }

    /// <summary>Reads "Scenes/build" (a JSON list of scene names) when present; "null" is an empty list.</summary>
    internal void ReadBuildList(List<string> into)
    {
        var text = TryLoadText("Scenes/build");
        if (text == null)
        {
            return;
        }

        // Read as a document, not by the serialiser: a list of names needs no reflection, and the first use of the
        // serialiser (its converters and encoders) would otherwise be paid here, before the first frame.
        string? wrong;
        var names = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            wrong = SceneNames(doc.RootElement, names);
        }
        catch (JsonException ex)
        {
            wrong = ex.Message;
        }

        if (wrong != null)
        {
            throw new AssetException($"the build list \"Scenes/build\" is not a JSON list of scene names: {wrong} ({FileOf("Scenes/build", ".json")})");
        }

        into.AddRange(names);
        _ = world;
    }

    /// <summary>The names of a build list into <paramref name="names"/>; else what is wrong with it.</summary>
    private static string? SceneNames(JsonElement root, List<string> names)
    {
        if (root.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (root.ValueKind != JsonValueKind.Array)
        {
            return $"it holds {Describe(root.ValueKind)}, not a list";
        }

        var i = 0;
        foreach (var item in root.EnumerateArray())
        {
            // A null would only fail later, as a scene with no name.
            if (item.ValueKind != JsonValueKind.String)
            {
                return $"item {i} is {Describe(item.ValueKind)}, not a name in quotes";
            }

            names.Add(item.GetString()!);
            i++;
        }

        return null;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };
}
