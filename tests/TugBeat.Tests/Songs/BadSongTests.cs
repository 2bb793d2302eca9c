/*
 * Runs the game as a separate process on song files it must refuse, and checks the exit code, the
 * single error line and the data folder. Each case names a file, a kind of content that is turned
 * into bytes, and words the error must contain. The data folder is filled with a profile and a
 * cache entry before the run, and its snapshots from before and after must be equal.
 */
using System.Text;
using TugBeat.Tests.Audio;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Songs;

/// <summary>Song files a battle cannot be played on: one clear line and exit 2, and the cache and the profile as they were.</summary>
public sealed class BadSongTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-badsongs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static byte[] Silence(double seconds) => WavBytes.Pcm16(new short[(int)(seconds * 8000)], 1, 8000);

    /// <summary>An 8-bit mono WAV of 8 kHz lasting <paramref name="seconds"/>: a long song in few bytes.</summary>
    private static byte[] LongWav(double seconds)
    {
        // The header of an empty 16-bit file supplies the fixed parts; the fields that depend on
        // length and sample size are overwritten below.
        var header = WavBytes.Pcm16([], 1, 8000);
        var frames = (int)(seconds * 8000);
        var wav = new byte[44 + frames];
        header.CopyTo(wav, 0);
        // The RIFF size leaves out the first 8 bytes of the file.
        BitConverter.GetBytes(wav.Length - 8).CopyTo(wav, 4);
        // With one byte per mono sample, the byte rate equals the sample rate of 8000 and a frame
        // is 1 byte of 8 bits.
        BitConverter.GetBytes(8000).CopyTo(wav, 28);
        BitConverter.GetBytes((short)1).CopyTo(wav, 32);
        BitConverter.GetBytes((short)8).CopyTo(wav, 34);
        BitConverter.GetBytes(frames).CopyTo(wav, 40);
        for (var i = 0; i < frames; i++)
        {
            // Unsigned 8-bit sound rests at 128. The first 200 samples of each second are raised
            // to 228, so the file is not silent and its length is what gets it refused.
            wav[44 + i] = (byte)(128 + (i % 8000 < 200 ? 100 : 0));
        }

        return wav;
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        // file name, what it holds, words the line must say
        { "gone.wav", "missing", "no such file" },
        { "empty.wav", "empty", "the file is empty" },
        { "cut.wav", "header cut short", "the WAV format chunk is too short" },
        { "half.wav", "data cut short", "too short to find its beat (0.2 s" },
        { "notes.mp3", "text", "not a sound file the game can read" },
        { "broken.ogg", "ogg garbage", "cannot be decoded" },
        { "quiet.wav", "silence", "silent" },
        { "short.wav", "two seconds", "too short" },
        { "long.wav", "past the limit", "songs up to 20:00 can be played" },
    };

    /// <summary>
    /// Null means that no file is written, which differs from the empty array of an empty file. The
    /// cut data keeps 3200 bytes after the 44-byte header, which is 1600 samples of 16 bits or 0.2
    /// s at 8 kHz, though the header was made for 8 s. The long song lasts 1205 s, just over the
    /// limit of 1200.
    /// </summary>
    private static byte[]? Contents(string kind) => kind switch
    {
        "missing" => null,
        "empty" => [],
        "header cut short" => WavBytes.Clicks(120, 0.2, 8)[..30],
        "data cut short" => WavBytes.Clicks(120, 0.2, 8, rate: 8000)[..(44 + 3200)],
        "text" => Encoding.UTF8.GetBytes("these are the notes of a song, not the song\n"),
        "ogg garbage" => [.. "OggS"u8.ToArray(), .. Enumerable.Range(0, 4000).Select(i => (byte)(i * 37))],
        "silence" => Silence(12),
        "two seconds" => WavBytes.Clicks(120, 0.2, 2),
        "past the limit" => LongWav((20 * 60) + 5),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_song_that_cannot_be_played_is_one_line_and_exit_2_and_nothing_is_written(string name, string kind, string words)
    {
        var path = Path.Combine(folder, name);
        // The pattern fails only on null, so the empty array still creates a file of zero bytes.
        if (Contents(kind) is { } bytes)
        {
            File.WriteAllBytes(path, bytes);
        }

        // A profile and a cached song from earlier plays, which must come through untouched.
        var data = Path.Combine(folder, "data");
        var cache = Path.Combine(data, "songs");
        Directory.CreateDirectory(cache);
        var profile = Path.Combine(data, "preferences.json");
        File.WriteAllText(profile, """{"ints":{"Level":4},"strings":{}}""");
        // Cache entries are named by a song's hash with .json after it; this name has that form.
        var earlier = Path.Combine(cache, new string('a', 64) + ".json");
        File.WriteAllText(earlier, "{}");
        // Taken once both files exist. The song itself lies outside the data folder and so is not
        // part of the comparison.
        var before = Snapshot(data);

        var run = GameProcess.Run(120, "--headless", "--data-dir", data, "--song", path, "--battle", "solo", "--autoplay", "solo", "--battles", "1");

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.StdOut);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("tugbeat: " + name + ": ", line, StringComparison.Ordinal);
        Assert.Contains(words, line, StringComparison.Ordinal);
        // Equal dictionaries mean that no file was added, removed or changed, so a refused song
        // leaves no cache entry.
        Assert.Equal(before, Snapshot(data));
    }

    /// <summary>
    /// Maps each file's path relative to the folder to its whole text, subfolders included.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllText);
}
