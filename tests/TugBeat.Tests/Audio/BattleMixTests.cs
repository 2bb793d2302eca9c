/*
 * Runs a headless autoplayed two-player battle of 40 seconds, writes its mix to a WAV file in a
 * temporary folder and measures that file. The run must be closed before the samples are read
 * back. The score texts show that enough hits landed for the measurement to mean anything; after
 * that come checks on clipping, peak and average loudness. ReadPcm16 turns the file into samples,
 * and Dispose removes the folder.
 */
using System.Buffers.Binary;
using TugBeat.Engine;

namespace TugBeat.Tests.Audio;

/// <summary>
/// The loudest thing the game does: two players hitting on every beat over a track and its voice line, recorded
/// headless as a player's speakers would get it.
/// </summary>
public sealed class BattleMixTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-mix-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_two_player_battle_with_both_sides_hitting_never_reaches_full_scale()
    {
        var wav = Path.Combine(dir, "pvp.wav");
        var options = new LaunchOptions
        {
            Headless = true,
            DataDir = Path.Combine(dir, "data"),
            Seed = 1,
            Battle = "pvp",
            Autoplay = "pvp",
            Skill = 1,
            Seconds = 40,
            RecordAudio = wav,
        };
        int hits;
        using (var runner = new GameRunner(options, new HeadlessPlatform()))
        {
            // Audio options go in before Boot, and the drivers that play both sides are attached
            // after it.
            Assert.True(Program.ApplyAudioOptions(runner.World, options));
            runner.Boot();
            Program.AttachDrivers(runner, options);
            runner.Run();
            runner.World.Audio.StopRecording();
            Assert.Empty(runner.World.Errors);
            var view = Assert.IsType<GameplayView>(ViewManager.Instance.currentView);
            // Takes the last space-separated word of each score text, so a label in front of the
            // number does not matter.
            hits = int.Parse(view.txtMainScore.text.Split(' ')[^1]) + int.Parse(view.txtBossScore.text.Split(' ')[^1]);
        }

        var samples = ReadPcm16(wav);
        Assert.True(hits > 50, $"only {hits} hits: the battle was not the loud case");

        // Both ends count as full scale: 32767, and on the negative side -32767 as well as -32768.
        var fullScale = samples.Count(s => s is short.MaxValue or <= -short.MaxValue);
        Assert.Equal(0, fullScale);
        var ceiling = (int)MathF.Ceiling(AudioMixer.Ceiling * 32767);
        // Widening to int first matters because Math.Abs throws on the short -32768. The lower
        // bound of 3000 rejects a nearly silent recording.
        Assert.InRange(samples.Max(s => Math.Abs((int)s)), 3000, ceiling);
        var rms = Math.Sqrt(samples.Average(s => (double)s * s)) / 32768;
        Assert.True(20 * Math.Log10(rms) > -24, $"the battle plays at {20 * Math.Log10(rms):F1} dBFS RMS: the limiter holds it down too far");
    }

    private static short[] ReadPcm16(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)));
        // Samples are taken to start at byte 44, straight after a plain header, with two bytes
        // each.
        var s = new short[(b.Length - 44) / 2];
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + (2 * i)));
        }

        return s;
    }
}
