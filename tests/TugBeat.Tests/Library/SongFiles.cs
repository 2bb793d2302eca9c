/*
 * Writes playable click tracks to disk with the tags a test asks for. Wav builds the sound in
 * memory and appends the tags as a RIFF chunk; Flac has Wav write an untagged source, hands it to
 * the flac command through Run, and deletes it. The flac command has to be installed where Flac is
 * used.
 */
using System.Diagnostics;
using System.Text;
using TugBeat.Tests.Audio;

namespace TugBeat.Tests.Library;

/// <summary>Song files for the library tests: click tracks with RIFF INFO or Vorbis tags, and files broken in known ways.</summary>
internal static class SongFiles
{
    /// <summary>A click-track WAV of <paramref name="seconds"/>, tagged with a RIFF INFO list where a tag is given.</summary>
    public static string Wav(string path, double seconds = 6, string? title = null, string? artist = null, string? album = null, double bpm = 120, int seed = 1)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var wav = WavBytes.Clicks(bpm, 0.2, seconds, seed: seed);
        var info = new MemoryStream();
        foreach (var (id, text) in new[] { ("INAM", title), ("IART", artist), ("IPRD", album) })
        {
            if (text == null)
            {
                continue;
            }

            // The size counts the closing zero but not the padding. "First" takes 6 bytes and
            // needs none; "Second" takes 7, so one more zero keeps the next entry on an even
            // offset.
            var bytes = Encoding.UTF8.GetBytes(text + "\0");
            info.Write(Encoding.ASCII.GetBytes(id));
            info.Write(BitConverter.GetBytes(bytes.Length));
            info.Write(bytes);
            if (bytes.Length % 2 == 1)
            {
                info.WriteByte(0);
            }
        }

        if (info.Length > 0)
        {
            var list = new MemoryStream();
            list.Write("LIST"u8);
            // The four extra bytes are the INFO mark, which lies inside the list.
            list.Write(BitConverter.GetBytes((int)info.Length + 4));
            list.Write("INFO"u8);
            list.Write(info.ToArray());
            var whole = wav.Concat(list.ToArray()).ToArray();
            // The size at offset 4 covers all but the first 8 bytes of the file, so it is
            // rewritten after the list is added; with the old size a reader could stop before the
            // tags.
            BitConverter.GetBytes(whole.Length - 8).CopyTo(whole, 4);
            wav = whole;
        }

        File.WriteAllBytes(path, wav);
        return path;
    }

    /// <summary>A FLAC file of a click track, by the reference encoder, with Vorbis comment tags.</summary>
    public static string Flac(string path, double seconds = 6, string? title = null, string? artist = null, string? album = null, double bpm = 120)
    {
        // The source carries no tags, so the ones in the FLAC can only come from the -T arguments.
        var wav = Wav(path + ".src.wav", seconds, bpm: bpm);
        var args = new List<string> { "-s", "-f", "-o", path };
        foreach (var (key, text) in new[] { ("TITLE", title), ("ARTIST", artist), ("ALBUM", album) })
        {
            if (text != null)
            {
                args.Add("-T");
                args.Add($"{key}={text}");
            }
        }

        args.Add(wav);
        Run("flac", args);
        File.Delete(wav);
        return path;
    }

    public static void Run(string tool, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The exit code can be read only after the process has ended; the tool's own error text
        // goes into the failure message.
        Assert.True(p.ExitCode == 0, $"{tool} failed: {error}");
    }
}
