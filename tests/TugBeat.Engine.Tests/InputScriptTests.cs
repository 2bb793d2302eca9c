/*
 * Checks text scripts of timed key presses, from reading them to playing them in a world.
 * InputScript.Parse turns lines of seconds and a key name into presses in time order, and Attach
 * feeds them to a world before it is stepped. InputRecorder writes a live run in the same format,
 * so a recording can be loaded and replayed. Bad lines and a missing file both surface as
 * FormatException.
 */
namespace TugBeat.Engine.Tests;

public sealed class InputScriptTests
{
    /// <summary>
    /// NaN has its own row because .NET parses it as a double, so a number check alone would let it
    /// through. In the last row the comment and the blank line count too, which makes the bad line
    /// number 3.
    /// </summary>
    [Theory]
    [InlineData("1.5", "line 1: wants SECONDS KEY")]
    [InlineData("1.5 Enter extra", "line 1: wants SECONDS KEY")]
    [InlineData("soon Enter", "line 1: \"soon\" is not a time")]
    [InlineData("-1 Enter", "line 1: \"-1\" is not a time")]
    [InlineData("NaN Enter", "line 1: \"NaN\" is not a time")]
    [InlineData("# fine\n\n2 Ctrl", "line 3: \"Ctrl\" names no key")]
    public void A_bad_line_is_refused_with_its_number(string text, string message)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Comments_blank_lines_and_spacing_are_allowed_and_presses_come_in_time_order()
    {
        // Mixes both line endings, a tab, a trailing comment, lower-case names and a digit, which
        // means Key.D7. The two presses at 2.5 keep the order they have in the text.
        var s = InputScript.Parse("# seed 4\r\n  2.5\tEnter  # start\n\n0.25 s\n2.5 escape\n1 7\n");

        Assert.Equal([(0.25, Key.S), (1.0, Key.D7), (2.5, Key.Enter), (2.5, Key.Escape)], s.Presses);
    }

    [Fact]
    public void Each_press_lands_in_the_first_frame_whose_clock_has_reached_it_down_and_up_within_it()
    {
        using var host = new HeadlessHost(frameStep: 0.1);
        InputScript.Parse("0.25 S\n0.3 A\n0.5 Enter\n").Attach(host.World);
        var seen = new List<(long Frame, Key Key, bool Held)>();

        for (var i = 0; i < 8; i++)
        {
            host.Step();
            foreach (var k in new[] { Key.S, Key.A, Key.Enter })
            {
                if (host.World.Input.IsKeyDown(k))
                {
                    seen.Add((host.World.Time.FrameCount, k, false));
                }

                // Logs a key that is still held without being newly pressed. The expected list has
                // no such entry, which proves that each key went up within its own frame.
                if (!host.World.Input.IsKeyDown(k) && host.World.Input.IsKeyHeld(k))
                {
                    seen.Add((host.World.Time.FrameCount, k, true));
                }
            }
        }

        // Frames end at 0.1 s steps: 0.25 and 0.3 fall in the frame at 0.3, 0.5 in the frame at 0.5; none stays held.
        Assert.Equal([(3, Key.S, false), (3, Key.A, false), (5, Key.Enter, false)], seen);
    }

    [Fact]
    public void A_recorded_run_replays_into_the_same_frames()
    {
        using var folder = new TempFolder();
        var file = folder.PathOf("run.txt");
        // Two keys share frame 3, so the recording must also cope with presses at the same moment.
        var pressedAt = new[] { (3, Key.Enter), (3, Key.D), (10, Key.Escape), (47, Key.Up) };

        // Plays 60 frames and lists each press with its frame. A scripted run skips the presses
        // made by hand, so whatever it lists came from the file.
        List<(long, Key)> Run(Action<HeadlessHost> attach, bool scripted)
        {
            using var host = new HeadlessHost();
            attach(host);
            var frames = new List<(long, Key)>();
            for (var f = 1; f <= 60; f++)
            {
                if (!scripted)
                {
                    foreach (var (at, key) in pressedAt)
                    {
                        if (at == f)
                        {
                            host.Press(key);
                        }
                    }
                }

                host.Step();
                foreach (var key in Enum.GetValues<Key>())
                {
                    if (key != Key.None && host.World.Input.IsKeyDown(key))
                    {
                        frames.Add((host.World.Time.FrameCount, key));
                    }
                }
            }

            // Shuts the world down before returning, because the caller reads the recorded file
            // straight afterwards.
            host.World.Shutdown();
            return frames;
        }

        var played = Run(h => InputRecorder.Start(h.World, file, 4), scripted: false);
        var text = File.ReadAllText(file);
        var replayed = Run(h => InputScript.Load(file).Attach(h.World), scripted: true);

        // The seed given to the recorder becomes a comment line, which Parse skips on replay.
        Assert.StartsWith("# seed 4\n", text, StringComparison.Ordinal);
        Assert.Equal(4, played.Count);
        // Sorting makes the order of keys within one frame irrelevant; only frame and key have to
        // match.
        Assert.Equal(played.Order(), replayed.Order());
    }

    [Fact]
    public void A_missing_file_says_which()
    {
        // The caller gets the same exception type as for a bad line, with the path in its message.
        var ex = Assert.Throws<FormatException>(() => InputScript.Load("/nonexistent/tugbeat/keys.txt"));
        Assert.Contains("/nonexistent/tugbeat/keys.txt", ex.Message, StringComparison.Ordinal);
    }
}
