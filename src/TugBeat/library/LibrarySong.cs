namespace TugBeat.Library;

/// <summary>
/// One file of the music folder as the index knows it: where it is, what its tags say, what the analysis found once
/// it ran, and what the player did with it. Read by the list, the search and the command line; changed only through
/// <see cref="SongLibrary"/> (main thread) and the index (<see cref="LibraryDatabase"/>).
/// </summary>
public sealed class LibrarySong
{
    public long Id { get; init; }

    /// <summary>The full path the file was found at.</summary>
    public required string Path { get; set; }

    public long Size { get; set; }

    /// <summary>The file's last write time, in UTC ticks: with the size, what a rescan compares.</summary>
    public long ModifiedTicks { get; set; }

    /// <summary>The SHA-256 of the bytes once the song was analysed (bests and cached beats hang on it); null before.</summary>
    public string? Hash { get; set; }

    /// <summary>The tag's title, else the file name without its extension.</summary>
    public required string Title { get; set; }

    public string Artist { get; set; } = "";

    public string Album { get; set; } = "";

    /// <summary>Length from the tags or the file's header; 0 when neither told it.</summary>
    public double Seconds { get; set; }

    /// <summary>Tempo found by the analysis (or set by the player); null until then.</summary>
    public double? Bpm { get; set; }

    public double? OffsetMs { get; set; }

    /// <summary>How even the beats found are, 0 (all over the place) to 1 (a machine's); null until analysed.</summary>
    public double? Steadiness { get; set; }

    /// <summary>Where the preview starts, in seconds: a loud, busy stretch chosen once the beats are known; null before (the preview then plays from the start).</summary>
    public double? PreviewSeconds { get; set; }

    /// <summary>True once the background beats have been through the song (found, or found it unplayable).</summary>
    public bool Analysed => Problem != null || (Bpm != null && PreviewSeconds != null && Stars.Length >= SongFacts.StarsKept);

    /// <summary>
    /// Stars for easy, normal and hard from the density of the arrows their charts send, the beat grid's and then the
    /// music's (<see cref="SongFacts.StarsShown"/> picks the three a battle plays); empty until analysed.
    /// </summary>
    public int[] Stars { get; set; } = [];

    /// <summary>Why the file cannot be played, in one line; null for a playable song.</summary>
    public string? Problem { get; set; }

    public bool Favourite { get; set; }

    public int PlayCount { get; set; }

    /// <summary>UTC ticks of the last battle on the song; 0 for never.</summary>
    public long LastPlayedTicks { get; set; }

    /// <summary>UTC ticks of the scan that first found the file.</summary>
    public long AddedTicks { get; set; }

    /// <summary>The best accuracy (0 to 1) of any difficulty and mode, or null for a song never finished.</summary>
    public double? BestAccuracy { get; set; }

    /// <summary>Title, artist, album and file name folded for the search (<see cref="SongSearch.Fold"/>); set when any of them changes.</summary>
    internal string Folded { get; private set; } = "";

    /// <summary>The folded title and artist, the keys of the name orders.</summary>
    internal string FoldedTitle { get; private set; } = "";

    internal string FoldedArtist { get; private set; } = "";

    public string FileName => System.IO.Path.GetFileName(Path);

    public bool Playable => Problem == null;

    /// <summary>Refolds the search text after a change of the tags or the path.</summary>
    public void Refold()
    {
        FoldedTitle = SongSearch.Fold(Title);
        FoldedArtist = SongSearch.Fold(Artist);
        Folded = FoldedTitle + "\n" + FoldedArtist + "\n" + SongSearch.Fold(Album) + "\n" + SongSearch.Fold(FileName);
    }
}
