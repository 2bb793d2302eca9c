using System.Buffers.Binary;
using System.Text.Json;
using TugBeat.Analysis;
using TugBeat.Engine.Raylib;

namespace TugBeat.Tests.Audio;

/// <summary>--analyze FILE as a player runs it, and the backend decoder it hands OGG and MP3 to.</summary>
public sealed class SongAnalysisCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-analyze-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Code, string Output, string Error) Analyze(string path)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Launch(["--analyze", path], output, error, _ => throw new InvalidOperationException("--analyze must not start the game"));
        return (code, output.ToString(), error.ToString());
    }

    private static string Track(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "TugBeat", "assets", "Music", name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException(name);
    }

    [Fact]
    public void A_track_prints_one_json_line_with_its_tempo_grid_and_beats()
    {
        var path = Track("Track3.wav");

        var (code, output, error) = Analyze(path);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var json = JsonDocument.Parse(lines[0]);
        var root = json.RootElement;
        Assert.Equal(["file", "seconds", "bpm", "offsetMs", "constant", "beats"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(path, root.GetProperty("file").GetString());
        Assert.InRange(root.GetProperty("seconds").GetDouble(), 60, 120);
        Assert.InRange(root.GetProperty("bpm").GetDouble(), 125.9, 126.1);
        Assert.True(root.GetProperty("constant").GetBoolean());
        var beats = root.GetProperty("beats").EnumerateArray().Select(b => b.GetDouble()).ToList();
        Assert.True(beats.Count > 100);
        Assert.All(beats.Zip(beats.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0.475, 0.478));
    }

    [Theory]
    [InlineData("missing.ogg", null, "no such file")]
    [InlineData("broken.ogg", "OggS", "cannot be decoded")]
    [InlineData("broken.mp3", "ID3", "cannot be decoded")]
    [InlineData("lyrics.flac", "la la la", "not a sound file")]
    public void A_file_that_cannot_be_read_is_one_line_and_exit_code_2(string name, string? start, string words)
    {
        var path = Path.Combine(folder, name);
        if (start != null)
        {
            var bytes = new byte[4096];
            new Random(3).NextBytes(bytes);
            System.Text.Encoding.ASCII.GetBytes(start).CopyTo(bytes, 0);
            File.WriteAllBytes(path, bytes);
        }

        var (code, output, error) = Analyze(path);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tugbeat: " + name, line, StringComparison.Ordinal);
        Assert.Contains(words, line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_backend_decodes_without_a_window_what_the_analysis_decodes_itself()
    {
        // A stereo 16-bit WAV: both decoders must give the same samples, so beats found match what plays.
        const int rate = 22050;
        var frames = rate / 2;
        var wav = new byte[44 + (frames * 4)];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 4);
        for (var i = 0; i < frames * 2; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], (short)(12000 * Math.Sin(i * (i % 2 == 0 ? 0.01 : 0.037))));
        }

        var path = Path.Combine(folder, "tone.wav");
        File.WriteAllBytes(path, wav);

        var (mixed, channels, sampleRate) = RaylibSongDecoder.DecodeMono(path);
        var ours = AudioFile.Load(path, compressed: null);

        Assert.Equal(2, channels);
        Assert.Equal(rate, sampleRate);
        Assert.Equal(ours.Mono.Length, mixed.Length);
        Assert.All(Enumerable.Range(0, mixed.Length), i => Assert.Equal(ours.Mono[i], mixed[i], 5));
    }
}
