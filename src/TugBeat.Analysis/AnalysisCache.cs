using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TugBeat.Analysis;

/// <summary>A tempo and offset the player set by hand; it wins over the analysis and survives a new analysis.</summary>
public sealed record ManualGrid(double Bpm, double OffsetSeconds);

/// <summary>One song's cached analysis, with the player's own grid if there is one.</summary>
public sealed record CachedSong(string File, BeatAnalysis Found, ManualGrid? Manual)
{
    /// <summary>What a battle should use: the manual grid when set, else what the analysis found.</summary>
    public BeatAnalysis Effective => Manual is null ? Found : Found.WithGrid(Manual.Bpm, Manual.OffsetSeconds);
}

/// <summary>
/// Analyses kept per song file, keyed by the SHA-256 of its bytes, so a renamed or moved song is still known and an
/// edited one is analysed afresh. One JSON file per song under the given folder, written atomically. A file that does
/// not read back is moved aside (".damaged") with a warning, and the song is simply analysed again.
/// </summary>
public sealed class AnalysisCache
{
    private const int Version = 1;
    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
    private readonly string folder;
    private readonly Action<string>? warn;

    public AnalysisCache(string folder, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        this.folder = folder;
        this.warn = warn;
    }

    /// <summary>The lower-case hex SHA-256 of the file's bytes.</summary>
    public static string HashFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    public string PathOf(string hash) => Path.Combine(folder, CheckHash(hash) + ".json");

    public CachedSong? Find(string hash)
    {
        var path = PathOf(hash);
        if (!System.IO.File.Exists(path))
        {
            return null;
        }

        Entry? entry;
        try
        {
            entry = JsonSerializer.Deserialize<Entry>(System.IO.File.ReadAllText(path), Json);
        }
        catch (JsonException)
        {
            entry = null;
        }

        if (entry == null || !entry.IsSound())
        {
            SetAside(path);
            return null;
        }

        var found = new BeatAnalysis(entry.Seconds, entry.Bpm, entry.OffsetMs / 1000, entry.Constant, entry.Beats!)
        {
            // Analyses kept before the tempo's stretches were told have none.
            Sections = entry.Sections?.Select(t => new TempoSection(t[0], t[1], t[2])).ToList() ?? [],
        };
        var manual = entry.ManualBpm is { } bpm ? new ManualGrid(bpm, (entry.ManualOffsetMs ?? 0) / 1000) : null;
        return new CachedSong(entry.File ?? "", found, manual);
    }

    /// <summary>Keeps a fresh analysis; a manual grid already set for the song stays.</summary>
    public void Store(string hash, string file, BeatAnalysis analysis)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        var manual = Find(hash)?.Manual;
        Write(hash, file, analysis, manual);
    }

    /// <summary>Sets the player's grid for an analysed song; false when the song has no analysis yet.</summary>
    public bool SetManual(string hash, ManualGrid? manual)
    {
        if (manual != null && (!(manual.Bpm > 0) || !double.IsFinite(manual.Bpm) || !double.IsFinite(manual.OffsetSeconds)))
        {
            throw new ArgumentOutOfRangeException(nameof(manual), "a manual grid needs a tempo above 0 and a finite offset");
        }

        var song = Find(hash);
        if (song == null)
        {
            return false;
        }

        Write(hash, song.File, song.Found, manual);
        return true;
    }

    private void Write(string hash, string file, BeatAnalysis analysis, ManualGrid? manual)
    {
        Directory.CreateDirectory(folder);
        var entry = new Entry
        {
            Version = Version,
            File = file,
            Seconds = analysis.Seconds,
            Bpm = analysis.Bpm,
            OffsetMs = analysis.OffsetSeconds * 1000,
            Constant = analysis.Constant,
            Beats = [.. analysis.Beats],
            Sections = analysis.Sections.Select(t => new[] { t.Start, t.End, t.Bpm }).ToList(),
            ManualBpm = manual?.Bpm,
            ManualOffsetMs = manual is null ? null : manual.OffsetSeconds * 1000,
        };
        var path = PathOf(hash);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, entry, Json);
            stream.Flush(flushToDisk: true);
        }

        System.IO.File.Move(temporary, path, overwrite: true);
    }

    private void SetAside(string path)
    {
        var aside = path + ".damaged";
        for (var n = 2; System.IO.File.Exists(aside); n++)
        {
            aside = $"{path}.damaged{n}";
        }

        System.IO.File.Move(path, aside);
        warn?.Invoke($"the saved beat analysis {Path.GetFileName(path)} was damaged; it is kept as {Path.GetFileName(aside)} and the song will be analysed again");
    }

    private static string CheckHash(string hash)
    {
        // The hash names a file: only hex digits may reach the path.
        if (hash is not { Length: 64 } || !hash.All(Uri.IsHexDigit))
        {
            throw new ArgumentException("a song hash is 64 hex digits", nameof(hash));
        }

        return hash.ToLowerInvariant();
    }

    private sealed class Entry
    {
        [JsonPropertyName("version")]
        public int Version { get; set; }

        [JsonPropertyName("file")]
        public string? File { get; set; }

        [JsonPropertyName("seconds")]
        public double Seconds { get; set; }

        [JsonPropertyName("bpm")]
        public double Bpm { get; set; }

        [JsonPropertyName("offsetMs")]
        public double OffsetMs { get; set; }

        [JsonPropertyName("constant")]
        public bool Constant { get; set; }

        [JsonPropertyName("beats")]
        public List<double>? Beats { get; set; }

        /// <summary>Start, end and tempo of each steady stretch.</summary>
        [JsonPropertyName("sections")]
        public List<double[]>? Sections { get; set; }

        [JsonPropertyName("manualBpm")]
        public double? ManualBpm { get; set; }

        [JsonPropertyName("manualOffsetMs")]
        public double? ManualOffsetMs { get; set; }

        public bool IsSound()
        {
            static bool Finite(double v) => double.IsFinite(v);
            if (Version != AnalysisCache.Version || Beats == null || !(Bpm > 0) || !Finite(Bpm) || !Finite(OffsetMs) || !(Seconds > 0) || !Finite(Seconds))
            {
                return false;
            }

            for (var i = 0; i < Beats.Count; i++)
            {
                if (!Finite(Beats[i]) || (i > 0 && Beats[i] < Beats[i - 1]))
                {
                    return false;
                }
            }

            if (Sections != null && Sections.Any(t => t is not { Length: 3 } || !t.All(Finite) || !(t[2] > 0)))
            {
                return false;
            }

            return ManualBpm is null || (ManualBpm > 0 && Finite(ManualBpm.Value) && ManualOffsetMs is { } m && Finite(m));
        }
    }
}
