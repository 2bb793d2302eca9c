using System.Buffers.Binary;
using TugBeat.Core;

namespace TugBeat.Tests.Core;

/// <summary>
/// TUGBEAT_FAULT makes the built game meet a fault nothing catches, at a game time of the developer's choosing: the last
/// resort then ends it as it would end a real bug, and a value it cannot read is refused before anything starts.
/// </summary>
public sealed class DeveloperFaultTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-developer-fault", Guid.NewGuid().ToString("N"));

    public DeveloperFaultTests() => Directory.CreateDirectory(dir);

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

    [Theory]
    [InlineData("3", 3.0)]
    [InlineData(" 0.25 ", 0.25)]
    [InlineData("0", 0.0)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_game_time_from_0_is_read_and_no_value_is_no_fault(string? text, double? expected)
    {
        Assert.Equal(expected, DeveloperFault.Parse(text, out var problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("soon")]
    [InlineData("-1")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("3s")]
    public void A_value_that_is_not_seconds_from_0_stops_the_start_with_one_line_and_exit_code_2(string text)
    {
        var error = new StringWriter();
        var ran = false;

        var code = Program.Launch(["--headless", "--data-dir", dir], TextWriter.Null, error, _ => { ran = true; return 0; }, text);

        Assert.Equal(2, code);
        Assert.False(ran);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"tugbeat: TUGBEAT_FAULT wants the game time in seconds at which the game faults, a number from 0 such as 3, not \"{text}\"", line.TrimEnd());
    }

    [Fact]
    public void The_built_game_faulting_mid_run_says_one_line_naming_the_crash_log_keeps_the_trace_and_closes_its_recording_whole()
    {
        var wav = Path.Combine(dir, "run.wav");
        var run = GameProcess.Run(new Dictionary<string, string> { [DeveloperFault.Variable] = "2.5" }, 60,
            "--headless", "--data-dir", dir, "--record-audio", wav, "--seconds", "10");

        Assert.Equal(70, run.ExitCode);
        var log = Path.Combine(dir, "crash.log");
        var line = Assert.Single(run.ErrorLines);
        Assert.Equal(
            $"tugbeat: an unexpected fault stopped the game (InvalidOperationException: the fault TUGBEAT_FAULT asked for at 2.5 s of game time); the preferences were saved; the details are in \"{log}\"",
            line);

        // The trace is the frame loop's, where the fault was thrown.
        var trace = File.ReadAllText(log);
        Assert.Contains("System.InvalidOperationException: the fault TUGBEAT_FAULT asked for at 2.5 s", trace, StringComparison.Ordinal);
        Assert.Contains("at TugBeat.Core.GameRunner.Run()", trace, StringComparison.Ordinal);

        // The recording is a whole WAV file of the 2.5 s played: its header gives the lengths it really has.
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        var data = DataChunk(bytes);
        Assert.Equal(bytes.Length - data.Offset, data.Size);
        var seconds = data.Size / (double)BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28));
        Assert.InRange(seconds, 2.4, 2.6);
    }

    /// <summary>Where the samples start and how many bytes the header says they are.</summary>
    private static (int Offset, int Size) DataChunk(byte[] wav)
    {
        for (var at = 12; at + 8 <= wav.Length; at += 8 + BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4)))
        {
            if (wav.AsSpan(at, 4).SequenceEqual("data"u8))
            {
                return (at + 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4)));
            }
        }

        throw new InvalidDataException("the recording has no data chunk");
    }
}
