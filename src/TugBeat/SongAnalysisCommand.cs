using System.Text;
using System.Text.Json;
using TugBeat.Analysis;
using TugBeat.Battle;
using TugBeat.Engine.Raylib;

namespace TugBeat;

/// <summary>--analyze FILE: decodes a song as the game plays it, finds its beats and prints them as one JSON line.</summary>
public static class SongAnalysisCommand
{
    /// <summary>Exit code 0 with the JSON line on <paramref name="output"/>, or 2 with one line on <paramref name="error"/>.</summary>
    public static int Run(string path, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            var audio = AudioFile.Load(path, Decompress, AudioParts.Mono);
            var result = BeatAnalyzer.Analyze(audio.Mono, audio.SampleRate);
            output.WriteLine(Json(path, result));
            return 0;
        }
        catch (Exception ex) when (ex is AudioDecodeException or AnalysisException)
        {
            error.WriteLine("tugbeat: " + SongLoader.Describe(path, ex));
            return Program.UsageOrStartupFailure;
        }
    }

    /// <summary>
    /// OGG and MP3 through the backend's decoder, its failure told in the analysis's own terms. An OGG file is cut into
    /// pieces decoded on every core and joined to the very samples one decode gives; one that will not join exactly is
    /// decoded whole.
    /// </summary>
    public static (short[] Interleaved, int Channels, int SampleRate) Decompress(string path)
    {
        try
        {
            if (DecompressInPieces(path) is { } joined)
            {
                return joined;
            }

            return RaylibSongDecoder.Decode(path);
        }
        catch (InvalidDataException ex)
        {
            throw new AudioDecodeException(ex.Message, ex);
        }
    }

    /// <summary>The OGG file at <paramref name="path"/> decoded in pieces, or null when it is not one or the pieces do not join.</summary>
    public static (short[] Interleaved, int Channels, int SampleRate)? DecompressInPieces(string path)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }

        if (AudioFile.Sniff(file.AsSpan(0, Math.Min(64, file.Length))) != AudioKind.Ogg
            || OggPieces.Cut(file, Math.Clamp(Environment.ProcessorCount, 2, MaxPieces)) is not { } pieces
            || RaylibSongDecoder.DecodeOggPieces([.. pieces.Pieces.Select(p => (p.Bytes, p.Keep))]) is not { } decoded
            || pieces.Join(decoded.Pieces, decoded.Channels, again => Decode(again, decoded.Channels, decoded.SampleRate)) is not { } song)
        {
            return null;
        }

        return (song, decoded.Channels, decoded.SampleRate);
    }

    /// <summary>Pieces cut again, decoded side by side; null unless each has the song's layout.</summary>
    private static short[][]? Decode(IReadOnlyList<OggPieces.Piece> pieces, int channels, int sampleRate) =>
        RaylibSongDecoder.DecodeOggPieces([.. pieces.Select(p => (p.Bytes, p.Keep))]) is { } decoded
            && decoded.Channels == channels && decoded.SampleRate == sampleRate
            ? decoded.Pieces
            : null;

    /// <summary>More pieces than this gain little: each decodes a few pages twice and is matched against the one before.</summary>
    private const int MaxPieces = 8;

    public static string Json(string path, BeatAnalysis result)
    {
        ArgumentNullException.ThrowIfNull(result);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("file", path);
            json.WriteNumber("seconds", Math.Round(result.Seconds, 3));
            json.WriteNumber("bpm", Math.Round(result.Bpm, 3));
            json.WriteNumber("offsetMs", Math.Round(result.OffsetSeconds * 1000, 1));
            json.WriteBoolean("constant", result.Constant);
            json.WriteStartArray("sections");
            foreach (var section in result.Sections)
            {
                json.WriteStartObject();
                json.WriteNumber("start", Math.Round(section.Start, 3));
                json.WriteNumber("end", Math.Round(section.End, 3));
                json.WriteNumber("bpm", Math.Round(section.Bpm, 3));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("beats");
            foreach (var beat in result.Beats)
            {
                json.WriteNumberValue(Math.Round(beat, 3));
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
