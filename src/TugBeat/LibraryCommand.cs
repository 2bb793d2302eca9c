/*
 * Answers the two --library commands from the data folder's index without building a world or
 * opening a window. Scan and List each check their writers, then hand their work to Guard, which
 * turns a known storage failure into one line and an exit code. Inside it the database is opened,
 * read or updated, and closed again before the code is returned. JSON goes to the output writer
 * and warnings to the error writer, so a program reading the output sees nothing but JSON lines.
 * Line builds each JSON object, and small helpers decide how missing values look.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TugBeat.Library;

namespace TugBeat;

/// <summary>
/// --library scan: indexes the music folder and prints one JSON line of what it did; --library list: one JSON line
/// per song of the index, searched and sorted as on the screen. Both work on the data folder's library.db and exit 2
/// with one line when the folder or the index cannot be used.
/// </summary>
public static class LibraryCommand
{
    /// <summary>
    /// Skipped folders are reported as warnings and do not change the exit code: a scan that could
    /// not read one folder still prints its line and returns 0. The counts are written after
    /// LibraryScanner.Scan returns, so a scan that throws prints no JSON line.
    /// </summary>
    public static int Scan(string dataFolder, string musicFolder, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        return Guard(error, () =>
        {
            using var db = LibraryDatabase.Open(dataFolder, m => error.WriteLine("warning: " + m));
            var report = LibraryScanner.Scan(db, musicFolder, LibraryPaths.CacheFolder(dataFolder), warn: m => error.WriteLine("warning: " + m));
            foreach (var folder in report.Skipped)
            {
                error.WriteLine("warning: a folder could not be read and was left as it was: " + folder);
            }

            output.WriteLine(Line(json =>
            {
                json.WriteNumber("files", report.Files);
                json.WriteNumber("songs", report.Songs);
                json.WriteNumber("unplayable", report.Unplayable);
                json.WriteNumber("added", report.Added);
                json.WriteNumber("changed", report.Changed);
                json.WriteNumber("removed", report.Removed);
                json.WriteNumber("seconds", report.Seconds);
            }));
        });
    }

    public static int List(string dataFolder, string? search, SongSort sort, int? limit, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        return Guard(error, () =>
        {
            using var db = LibraryDatabase.Open(dataFolder, m => error.WriteLine("warning: " + m));
            var songs = SongSearch.Find(db.Songs(), search ?? "", sort);
            // No limit becomes int.MaxValue, which takes the whole list. The limit applies after
            // searching and sorting, so --limit 5 gives the first five of the chosen order.
            foreach (var song in songs.Take(limit ?? int.MaxValue))
            {
                output.WriteLine(Json(song));
            }
        });
    }

    private static void Stars(Utf8JsonWriter json, string name, int[] stars)
    {
        json.WriteStartArray(name);
        foreach (var s in stars)
        {
            json.WriteNumberValue(s);
        }

        json.WriteEndArray();
    }

    /// <summary>One song as the list prints it: every field the index keeps of it.</summary>
    public static string Json(LibrarySong song)
    {
        ArgumentNullException.ThrowIfNull(song);
        return Line(json =>
        {
            json.WriteString("path", song.Path);
            json.WriteString("title", song.Title);
            json.WriteString("artist", song.Artist);
            json.WriteString("album", song.Album);
            // Written directly, not through Number, because a song's length is not nullable;
            // 201.23456 comes out as 201.235.
            json.WriteNumber("seconds", Math.Round(song.Seconds, 3));
            Number(json, "bpm", song.Bpm, 2);
            Number(json, "offsetMs", song.OffsetMs, 1);
            Number(json, "steadiness", song.Steadiness, 3);
            Stars(json, "stars", SongFacts.StarsShown(song.Stars, onBeat: false));
            Stars(json, "beatStars", SongFacts.StarsShown(song.Stars, onBeat: true));
            json.WriteString("best", LetterGrade.Of(song.BestAccuracy));
            Number(json, "bestAccuracy", song.BestAccuracy, 4);
            json.WriteBoolean("favourite", song.Favourite);
            json.WriteNumber("playCount", song.PlayCount);
            Time(json, "lastPlayed", song.LastPlayedTicks);
            Time(json, "added", song.AddedTicks);
            json.WriteNumber("size", song.Size);
            if (song.Hash != null)
            {
                json.WriteString("hash", song.Hash);
            }
            else
            {
                json.WriteNull("hash");
            }

            json.WriteBoolean("playable", song.Playable);
            // Unlike the hash, which is written as null when missing, this key is left out
            // altogether for a song without a problem.
            if (song.Problem != null)
            {
                json.WriteString("problem", song.Problem);
            }
        });
    }

    /// <summary>
    /// Missing, NaN and infinite values become null, since Utf8JsonWriter throws on a number JSON
    /// cannot express. The name is still written, so readers find the key in each line.
    /// </summary>
    private static void Number(Utf8JsonWriter json, string name, double? value, int digits)
    {
        if (value is { } v && double.IsFinite(v))
        {
            json.WriteNumber(name, Math.Round(v, digits));
        }
        else
        {
            json.WriteNull(name);
        }
    }

    /// <summary>
    /// Zero or negative ticks mean no time and give null. The ticks are taken as UTC and no zone
    /// conversion is done, which is what makes the literal Z correct; fractions of a second are
    /// dropped.
    /// </summary>
    private static void Time(Utf8JsonWriter json, string name, long ticks)
    {
        if (ticks > 0)
        {
            json.WriteString(name, new DateTime(ticks, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        }
        else
        {
            json.WriteNull(name);
        }
    }

    private static string Line(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because disposing the writer flushes its
        // last bytes. The relaxed encoder leaves accented letters readable, and without
        // indentation the object stays on one line.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            body(json);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Runs a command; a folder or index that cannot be used is one line and exit 2, never a stack trace.</summary>
    private static int Guard(TextWriter error, Action body)
    {
        try
        {
            body();
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SqliteException)
        {
            error.WriteLine("tugbeat: " + ex.Message);
            return Program.UsageOrStartupFailure;
        }
    }
}
