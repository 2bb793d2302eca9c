using TugBeat.Analysis;

namespace TugBeat.Library;

/// <summary>What a file's tags and header say: title, artist, album and length; or why the file cannot be played.</summary>
public sealed record SongTags(string Title, string Artist, string Album, double Seconds, string? Problem)
{
    /// <summary>The extensions the scan looks at; a file's kind is then judged by its first bytes.</summary>
    public static readonly string[] Extensions = [".wav", ".flac", ".ogg", ".mp3"];

    public static bool IsSongName(ReadOnlySpan<char> path)
    {
        var extension = Path.GetExtension(path);
        foreach (var known in Extensions)
        {
            if (extension.Equals(known, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Reads the tags of <paramref name="path"/> (ID3, Vorbis comments, FLAC, RIFF INFO), the file name standing in for
    /// a missing title. Never throws for a bad file: one that cannot be read, is not a song, or whose tags or header
    /// are broken comes back with its <see cref="Problem"/> and the file name as its title.
    /// </summary>
    public static SongTags Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileNameWithoutExtension(path);
        AudioKind kind;
        try
        {
            var head = new byte[16];
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1))
            {
                kind = AudioFile.Sniff(head.AsSpan(0, stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false)));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A name of bytes that are not UTF-8 is listed with stand-ins for them, and the stand-in name opens nothing.
            return Broken(name, Path.GetFileName(path).Contains('\uFFFD', StringComparison.Ordinal)
                ? "its name is not UTF-8 text, so it cannot be opened; renaming it fixes that"
                : "cannot be read: " + ex.Message);
        }

        if (kind == AudioKind.Unknown)
        {
            return Broken(name, "is not a WAV, FLAC, OGG or MP3 song");
        }

        try
        {
            using var file = TagLib.File.Create(new TagLib.File.LocalFileAbstraction(path), MimeOf(kind), TagLib.ReadStyle.Average);
            var tag = file.Tag;
            var seconds = file.Properties?.Duration.TotalSeconds ?? 0;
            var title = Clean(tag.Title);
            var artist = Clean(tag.JoinedPerformers);
            if (artist.Length == 0)
            {
                artist = Clean(tag.JoinedAlbumArtists);
            }

            var problem = seconds > AudioFile.MaxSeconds ? $"lasts {AudioFile.Clock(seconds)}; songs up to {AudioFile.Clock(AudioFile.MaxSeconds)} can be played"
                : seconds > 0 && seconds < BeatAnalyzer.MinSeconds ? $"lasts {seconds:0.0} s; a song needs at least {BeatAnalyzer.MinSeconds:0} s" : null;
            var album = Clean(tag.Album);
            if (album.Length == 0 && file.GetTag(TagLib.TagTypes.RiffInfo) is TagLib.Riff.InfoTag info)
            {
                // WAV editors write the album as the RIFF "product".
                album = Clean(info.GetValuesAsStrings(TagLib.ByteVector.FromString("IPRD", TagLib.StringType.Latin1)).FirstOrDefault());
            }

            return new SongTags(title.Length > 0 ? title : name, artist, album, double.IsFinite(seconds) ? Math.Max(0, seconds) : 0, problem);
        }
        catch (Exception ex) when (ex is TagLib.CorruptFileException or TagLib.UnsupportedFormatException or IOException or UnauthorizedAccessException
            or ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException or NullReferenceException)
        {
            // The tag reader is a library of its own reading the player's files: whatever it trips on, the file is told
            // as unplayable and the scan goes on.
            return Broken(name, "its tags or header are damaged: " + ex.Message);
        }
    }

    private static SongTags Broken(string name, string why) => new(name, "", "", 0, why);

    private static string MimeOf(AudioKind kind) => kind switch
    {
        AudioKind.Wav => "taglib/wav",
        AudioKind.Flac => "taglib/flac",
        AudioKind.Ogg => "taglib/ogg",
        _ => "taglib/mp3",
    };

    /// <summary>A tag's text in one line, trimmed; nothing for a missing tag.</summary>
    private static string Clean(string? text) =>
        string.IsNullOrWhiteSpace(text) ? "" : string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).Replace("\0", "", StringComparison.Ordinal);
}
