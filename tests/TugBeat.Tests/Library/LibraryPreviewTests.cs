using System.Buffers.Binary;
using TugBeat.Tests.Audio;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Library;

/// <summary>The shipped game, headless, driven by scripted keys into YOUR MUSIC: what the mixer plays is the lit row's preview.</summary>
public sealed class LibraryPreviewTests : IDisposable
{
    private const int Rate = 22050;

    private readonly string root = Directory.CreateTempSubdirectory("tugbeat-library-preview-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>A 40 s song of one steady tone under a click on every beat, so each song is told apart by its pitch.</summary>
    private static byte[] ToneSong(double hz)
    {
        var pcm = new short[40 * Rate];
        for (var i = 0; i < pcm.Length; i++)
        {
            var t = (double)i / Rate;
            var sinceBeat = t % 0.5;
            var click = sinceBeat < 0.05 ? 0.5 * Math.Exp(-sinceBeat / 0.008) * Math.Sin(2 * Math.PI * 80 * sinceBeat) : 0;
            pcm[i] = (short)(32767 * (click + (0.3 * Math.Sin(2 * Math.PI * hz * t))));
        }

        return WavBytes.Pcm16(pcm, 1, Rate);
    }

    [Fact]
    public void A_search_typed_into_your_music_previews_the_song_it_finds_and_the_home_music_makes_way()
    {
        var music = Directory.CreateDirectory(Path.Combine(root, "music")).FullName;
        File.WriteAllBytes(Path.Combine(music, "one low.wav"), ToneSong(330));
        File.WriteAllBytes(Path.Combine(music, "two high.wav"), ToneSong(523));
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"musicFolder\":\"" + music + "\"}");
        var script = Path.Combine(root, "keys.txt");
        File.WriteAllText(script, "4.0 Enter\n4.5 4\n5.5 T\n5.6 W\n5.7 O\n");
        var recording = Path.Combine(root, "heard.wav");

        var run = GameProcess.Run(120, "--headless", "--data-dir", data, "--ads", "fail", "--seed", "3",
            "--input", script, "--seconds", "400", "--record-audio", recording);

        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Empty(run.ErrorLines);

        // Headless, game time races ahead of the threads that index and decode: the last four of 400 s are long after
        // them. There: the found song's tone, not the other's, and no home music over it.
        var heard = File.ReadAllBytes(recording).AsSpan(44);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(File.ReadAllBytes(recording).AsSpan(24));
        var tail = heard[^(4 * rate * 4)..];
        var high = Tone(tail, 523, rate);
        var low = Tone(tail, 330, rate);
        Assert.True(high > 0.02, $"the preview's 523 Hz is heard at {high}");
        Assert.True(low < high / 20, $"the other song's 330 Hz is heard at {low} against {high}");
    }

    [Fact]
    public void A_finished_song_battle_counts_in_the_library_as_its_best_for_that_difficulty_and_mode()
    {
        var song = Path.Combine(root, "battle song.wav");
        File.WriteAllBytes(song, WavBytes.Clicks(120, 0.3, 20));
        var data = Path.Combine(root, "data");

        var run = GameProcess.Run(120, "--headless", "--data-dir", data, "--seed", "2", "--song", song, "--battle", "solo", "--autoplay", "solo",
            "--difficulty", "1", "--battles", "1", "--skill", "0.7");

        Assert.True(run.ExitCode == 0, run.StdErr);
        var accuracy = System.Text.Json.JsonDocument.Parse(run.StdOut.Trim()).RootElement.GetProperty("accuracy").GetDouble();
        using var db = TugBeat.Library.LibraryDatabase.Open(data);
        var best = Assert.Single(db.Bests(TugBeat.Analysis.AnalysisCache.HashFile(song)));
        Assert.Equal((1, "solo"), (best.Difficulty, best.Mode));
        Assert.Equal(accuracy, best.Accuracy, 3);
    }

    /// <summary>The amplitude of a tone in the left channel of a 16-bit stereo recording.</summary>
    private static double Tone(ReadOnlySpan<byte> stereo16, double hz, int rate)
    {
        var frames = stereo16.Length / 4;
        double re = 0, im = 0;
        for (var i = 0; i < frames; i++)
        {
            var v = BinaryPrimitives.ReadInt16LittleEndian(stereo16[(4 * i)..]) / 32768.0;
            var phase = 2 * Math.PI * hz * i / rate;
            re += v * Math.Cos(phase);
            im += v * Math.Sin(phase);
        }

        return 2 * Math.Sqrt((re * re) + (im * im)) / frames;
    }
}
