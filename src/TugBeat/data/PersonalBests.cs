using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TugBeat.Engine;

namespace TugBeat.Data;

/// <summary>A player's best at one story level or one challenge week and difficulty.</summary>
public readonly record struct PersonalBest(double Accuracy, int MaxCombo);

/// <summary>What a finished battle did to its best: the best before it (none the first time) and after it.</summary>
public readonly record struct BestOutcome(PersonalBest? Previous, PersonalBest Best)
{
    /// <summary>
    /// The battle beat the accuracy or the longest run kept before it, or set a first best above 0 %: a first battle
    /// that hit nothing is recorded (the next one has something to beat) but is no best to announce.
    /// </summary>
    public bool IsNew => Previous is { } p ? Best.Accuracy > p.Accuracy || Best.MaxCombo > p.MaxCombo : Best.Accuracy > 0;
}

/// <summary>
/// Personal bests, kept in the preference store under their own key beside the profile (never inside the profile's
/// text, whose format other readers rely on), as a JSON object of entries such as
/// <c>{"story.3":{"accuracy":0.94,"maxCombo":41}}</c>. Accuracy and the longest run are each kept at their best. A
/// stored text that does not parse, or an entry that does not, is kept aside whole under <see cref="CorruptKey"/>
/// with a warning, and the entries that do read stay; the game goes on.
/// </summary>
public sealed class PersonalBests
{
    public const string Key = "Bests";
    public const string CorruptKey = "Bests.corrupt";

    private readonly PreferenceStore prefs;
    private readonly Action<string> warn;
    private readonly Dictionary<string, PersonalBest> bests = new(StringComparer.Ordinal);

    public PersonalBests(PreferenceStore prefs, Action<string> warn)
    {
        this.prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        this.warn = warn ?? throw new ArgumentNullException(nameof(warn));
        Load();
    }

    /// <summary>The bests of <paramref name="world"/>'s preference store, read once and kept in its services.</summary>
    public static PersonalBests For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var services = Services.For(world);
        if (services.Find<PersonalBests>() is { } found && ReferenceEquals(found.prefs, world.Preferences))
        {
            return found;
        }

        var made = new PersonalBests(world.Preferences, world.Log.Warning);
        services.Register(made);
        return made;
    }

    public static string StoryKey(int level) => "story." + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>A song of the player's own, by the hash of its file (so a renamed song keeps its best) and the difficulty.</summary>
    public static string SongKey(string hash, int difficulty) => "song." + hash + "." + difficulty.ToString(CultureInfo.InvariantCulture);

    /// <summary>A challenge week's entry at one difficulty (0 easy, 1 normal, 2 hard).</summary>
    public static string ChallengeKey(int week, int difficulty) =>
        string.Create(CultureInfo.InvariantCulture, $"challenge.{week}.{difficulty}");

    public PersonalBest? Get(string key) => bests.TryGetValue(key, out var b) ? b : null;

    /// <summary>Every best kept, by key: what the song library takes over for its own list.</summary>
    public IReadOnlyDictionary<string, PersonalBest> All => bests;

    /// <summary>Keeps a battle's accuracy (0 to 1) and longest run where they beat the entry's, and writes the store.</summary>
    public BestOutcome Record(string key, double accuracy, int maxCombo)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var previous = Get(key);
        var best = previous is { } p
            ? new PersonalBest(Math.Max(p.Accuracy, accuracy), Math.Max(p.MaxCombo, maxCombo))
            : new PersonalBest(accuracy, maxCombo);
        bests[key] = best;
        Save();
        return new BestOutcome(previous, best);
    }

    private void Load()
    {
        var text = prefs.GetString(Key, "");
        if (text.Length == 0)
        {
            return;
        }

        string? problem = null;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root)
            {
                problem = "it is not a JSON object";
            }
            else
            {
                foreach (var (key, node) in root)
                {
                    if (Read(node) is { } b)
                    {
                        bests[key] = b;
                    }
                    else
                    {
                        problem ??= $"entry \"{key}\" is not an accuracy from 0 to 1 with a longest run of 0 or more";
                    }
                }
            }
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
        }

        if (problem != null)
        {
            prefs.SetString(CorruptKey, text);
            warn($"personal bests could not all be read ({problem}); the stored text is kept as \"{CorruptKey}\"");
            Save();
        }
    }

    private static PersonalBest? Read(JsonNode? node)
    {
        if (node is not JsonObject o
            || o["accuracy"] is not JsonValue a || !a.TryGetValue<double>(out var accuracy)
            || o["maxCombo"] is not JsonValue c || !c.TryGetValue<int>(out var combo)
            || !(accuracy is >= 0 and <= 1) || combo < 0)
        {
            return null;
        }

        return new PersonalBest(accuracy, combo);
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach (var (key, b) in bests.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            root[key] = new JsonObject { ["accuracy"] = Math.Round(b.Accuracy, 4), ["maxCombo"] = b.MaxCombo };
        }

        prefs.SetString(Key, root.ToJsonString());
    }
}
