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

    /// <summary>OGG and MP3 through the backend's decoder, its failure told in the analysis's own terms.</summary>
    public static (short[] Interleaved, int Channels, int SampleRate) Decompress(string path)
    {
        try
        {
            return RaylibSongDecoder.Decode(path);
        }
        catch (InvalidDataException ex)
        {
            throw new AudioDecodeException(ex.Message, ex);
        }
    }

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
