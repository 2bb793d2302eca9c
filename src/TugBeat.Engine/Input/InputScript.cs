using System.Globalization;

namespace TugBeat.Engine;

/// <summary>
/// Key presses at given times, one "SECONDS KEY" per line ("#" starts a comment), read from an input file. The
/// times are seconds of the run's own clock since launch: the world's real time, which headless is the virtual
/// clock, and which keeps running while a battle is paused, so that a script can pause and resume.
/// </summary>
public sealed class InputScript
{
    private readonly List<(double At, Key Key)> presses;
    private int next;

    private InputScript(List<(double At, Key Key)> presses)
    {
        this.presses = presses;
    }

    public IReadOnlyList<(double At, Key Key)> Presses => presses;

    /// <summary>True once every press has been delivered.</summary>
    public bool Done => next >= presses.Count;

    /// <summary>Parses a script; a bad line is a <see cref="FormatException"/> naming its line number and what is wrong.</summary>
    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<(double, Key)>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var parts = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            if (parts.Length != 2)
            {
                throw new FormatException($"line {i + 1}: wants SECONDS KEY, for example \"1.5 Enter\", not \"{line.Trim()}\"");
            }

            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || !double.IsFinite(at) || at < 0)
            {
                throw new FormatException($"line {i + 1}: \"{parts[0]}\" is not a time in seconds from 0");
            }

            if (!KeyNames.TryParse(parts[1], out var key))
            {
                throw new FormatException($"line {i + 1}: \"{parts[1]}\" names no key (letters, digits, Up, Down, Left, Right, Space, Enter, Escape, Tab, F1...F12, ...)");
            }

            list.Add((at, key));
        }

        // Presses at the same moment keep their order in the file.
        var ordered = list.Select((p, i) => (p, i)).OrderBy(x => x.p.Item1).ThenBy(x => x.i).Select(x => x.p).ToList();
        return new InputScript(ordered);
    }

    /// <summary>Reads and parses a script file; a missing or bad file is an exception whose message says which and why.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"cannot read the input file \"{path}\": {ex.Message}", ex);
        }

        try
        {
            return Parse(text);
        }
        catch (FormatException ex)
        {
            throw new FormatException($"input file \"{path}\", {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Makes the script press its keys in the world, each in the first frame whose clock has reached its time and
    /// stamped with that time itself, so that what a press is judged by does not depend on the frame rate.
    /// </summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.AddInputSource(Deliver);
    }

    private void Deliver(World world)
    {
        var now = world.Time.RealTime + 1e-6;
        while (next < presses.Count && presses[next].At <= now)
        {
            var (at, key) = presses[next++];
            world.Input.ReportKeyPressed(key, at);
            world.Input.ReportKeyReleased(key);
        }
    }
}
