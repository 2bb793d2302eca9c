using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TugBeat.Data;

/// <summary>
/// The replays folder's index (replays/index): each file's size and time as last read, with what a list row shows of
/// it (its head, or why it cannot be played). Listing a hundred replays then reads this one file and only the sizes
/// and times of the others; a file added or changed since is read again, one removed is dropped. An index of another
/// format or rules, or one that cannot be read, is built anew; one that cannot be written costs only speed.
/// </summary>
internal static class ReplayIndex
{
    public const string FileName = "index";

    private const string Magic = "TUGBEAT-REPLAY-INDEX";

    private readonly record struct Entry(long Size, long Ticks, string? Head, string? Problem);

    /// <summary>A row for every replay file of <paramref name="folder"/>, in no order; the index brought up to date.</summary>
    public static List<ReplayRow> Rows(string folder)
    {
        var known = Read(folder);
        var kept = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var rows = new List<ReplayRow>();
        var changed = false;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*" + ReplayStore.Extension))
        {
            var written = file.LastWriteTimeUtc;
            if (known.TryGetValue(file.Name, out var entry) && entry.Size == file.Length && entry.Ticks == written.Ticks && RowOf(file.FullName, written, entry) is { } row)
            {
                kept[file.Name] = entry;
                rows.Add(row);
                continue;
            }

            changed = true;
            var (fresh, keep) = ReadFile(file);
            rows.Add(RowOf(file.FullName, written, fresh) ?? new ReplayRow(file.FullName, written, null, fresh.Problem));
            if (keep)
            {
                kept[file.Name] = fresh;
            }
        }

        if (changed || kept.Count != known.Count)
        {
            Write(folder, kept);
        }

        return rows;
    }

    private static ReplayRow? RowOf(string path, DateTime written, Entry entry)
    {
        if (entry.Head == null)
        {
            return new ReplayRow(path, written, null, entry.Problem ?? "it cannot be read");
        }

        try
        {
            return new ReplayRow(path, written, ReplayFile.ReadBody(entry.Head), null);
        }
        catch (ReplayException)
        {
            // An index line spoilt on disk: the file itself is read again.
            return null;
        }
    }

    /// <summary>The entry of one file read whole; a file that cannot be opened now is not kept, to be tried again next time.</summary>
    private static (Entry Entry, bool Keep) ReadFile(FileInfo file)
    {
        var size = file.Length;
        var ticks = file.LastWriteTimeUtc.Ticks;
        try
        {
            var replay = ReplayFile.Read(File.ReadAllText(file.FullName));
            return (new Entry(size, ticks, ReplayFile.Head(replay), null), true);
        }
        catch (ReplayException ex)
        {
            return (new Entry(size, ticks, null, ex.Message), true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (new Entry(size, ticks, null, "it cannot be read: " + ex.Message), false);
        }
    }

    private static string Header => string.Create(CultureInfo.InvariantCulture, $"{Magic} 1 {ReplayFile.Format} {ReplayFile.RulesVersion}");

    private static Dictionary<string, Entry> Read(string folder)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(Path.Combine(folder, FileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return entries;
        }

        // An index another game version wrote may judge a file otherwise (a newer format it could read): all read again.
        if (lines.Length == 0 || lines[0] != Header)
        {
            return entries;
        }

        foreach (var line in lines.Skip(1))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var o = doc.RootElement;
                var head = o.TryGetProperty("head", out var h) ? h.GetRawText() : null;
                var problem = o.TryGetProperty("problem", out var p) ? p.GetString() : null;
                entries[o.GetProperty("file").GetString() ?? ""] = new Entry(o.GetProperty("size").GetInt64(), o.GetProperty("written").GetInt64(), head, problem);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException)
            {
                // A spoilt line only means that file is read again.
            }
        }

        return entries;
    }

    private static void Write(string folder, Dictionary<string, Entry> entries)
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var (name, e) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteString("file", name);
                w.WriteNumber("size", e.Size);
                w.WriteNumber("written", e.Ticks);
                if (e.Head != null)
                {
                    w.WritePropertyName("head");
                    w.WriteRawValue(e.Head);
                }
                else
                {
                    w.WriteString("problem", e.Problem);
                }

                w.WriteEndObject();
            }

            text.Append(Encoding.UTF8.GetString(stream.ToArray())).Append('\n');
        }

        var path = Path.Combine(folder, FileName);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, text.ToString());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without an index the list reads every file: slower, never wrong.
            try
            {
                File.Delete(temp);
            }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the next listing tries again.
            }
        }
    }
}
