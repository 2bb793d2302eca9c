using System.Globalization;

namespace TugBeat.Engine;

/// <summary>
/// Writes every key pressed in a run, in the input file format, each with the moment it was pressed (its stamp, in full
/// precision): a played session that replays exactly with the same seed. The first line names the seed. Each line reaches the file as it happens, so a
/// crash still leaves the presses up to it.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly StreamWriter writer;

    private InputRecorder(StreamWriter writer)
    {
        this.writer = writer;
    }

    /// <summary>Starts recording <paramref name="world"/>'s presses to <paramref name="path"/>; <paramref name="seed"/> is written first.</summary>
    public static InputRecorder Start(World world, string path, int seed)
    {
        ArgumentNullException.ThrowIfNull(world);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var recorder = new InputRecorder(new StreamWriter(path, append: false) { AutoFlush = true, NewLine = "\n" });
        recorder.writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# seed {seed}"));
        world.AddInputObserver(recorder.Record);
        world.OnQuit(recorder.Dispose);
        return recorder;
    }

    private bool closed;

    private void Record(World world)
    {
        if (closed)
        {
            return;
        }

        var presses = world.Input.KeyPresses;
        for (var i = 0; i < presses.Count; i++)
        {
            // The shortest text that reads back as the same double: a replay's stamps are the recorded ones, bit for bit.
            var (key, time) = presses[i];
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{time:R} {KeyNames.Name(key)}"));
        }
    }

    public void Dispose()
    {
        if (!closed)
        {
            closed = true;
            writer.Dispose();
        }
    }
}
