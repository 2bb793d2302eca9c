/*
 * Checks the time stamp that each key or pad press carries, from the report through the frame's
 * press lists to a recording and its replay. Presses come in through the headless platform's
 * queue, an input source added to the world, the host's own press calls or a parsed script, and a
 * Step then gathers them into one frame. Frame n falls at n times the frame step, and the tests
 * pick their stamps around those times.
 */
namespace TugBeat.Engine.Tests;

/// <summary>Every press keeps the moment it happened through its frame, whatever the frame rate.</summary>
public sealed class InputStampTests
{
    [Fact]
    public void Presses_reported_between_frames_keep_their_moments_in_time_order_repeats_and_pads_included()
    {
        using var host = new HeadlessHost(frameStep: 0.1);
        host.Step();

        // The backend reports first, a script after it with an earlier moment: the frame lists them as they happened.
        host.Platform.Enqueue(i =>
        {
            i.ReportKeyPressed(Key.A, 0.1375);
            i.ReportKeyPressed(Key.A, 0.1625);
            i.ReportGamepadPressed(1, GamepadButton.FaceDown, 0.15);
        });
        // The source runs on every frame, so the check keeps S to the second one. That frame falls
        // at 0.2, and all the stamps here lie between it and the first frame at 0.1.
        host.World.AddInputSource(w =>
        {
            if (w.Time.FrameCount == 2)
            {
                w.Input.ReportKeyPressed(Key.S, 0.125);
            }
        });
        host.Step();

        // S was reported last but has the earliest moment, so it comes first. The second press of
        // A stays as an entry of its own.
        Assert.Equal([new KeyPress(Key.S, 0.125), new KeyPress(Key.A, 0.1375), new KeyPress(Key.A, 0.1625)], host.World.Input.KeyPresses);
        Assert.Equal([new PadPress(1, GamepadButton.FaceDown, 0.15)], host.World.Input.PadPresses);
        Assert.True(host.World.Input.IsKeyDown(Key.A));

        // The next frame has presses of its own only.
        host.Step();
        Assert.Empty(host.World.Input.KeyPresses);
        Assert.Empty(host.World.Input.PadPresses);
    }

    [Fact]
    public void A_press_with_no_moment_of_its_own_takes_its_frames_real_time()
    {
        using var host = new HeadlessHost(frameStep: 0.25);
        host.Step(3);
        host.Press(Key.Enter);
        host.PressGamepad(0, GamepadButton.Start);
        host.Step();

        // Three steps and then a fourth of 0.25 make 1.0, which binary fractions hold exactly, so
        // the stamps can be compared for equality.
        Assert.Equal([new KeyPress(Key.Enter, 1.0)], host.World.Input.KeyPresses);
        Assert.Equal([new PadPress(0, GamepadButton.Start, 1.0)], host.World.Input.PadPresses);
    }

    [Fact]
    public void A_consumed_press_leaves_the_lists_with_every_repeat_and_others_stay()
    {
        using var host = new HeadlessHost();
        host.Platform.Enqueue(i =>
        {
            i.ReportKeyPressed(Key.Escape, 0.001);
            i.ReportKeyPressed(Key.D, 0.002);
            i.ReportKeyPressed(Key.Escape, 0.003);
            i.ReportGamepadPressed(0, GamepadButton.Start, 0.004);
            i.ReportGamepadPressed(1, GamepadButton.Start, 0.005);
        });
        host.Step();
        var input = host.World.Input;

        // Escape was reported twice, on either side of D, and one call removes both. The pad call
        // names pad 0, so Start on pad 1 stays.
        input.Consume(Key.Escape);
        input.Consume(0, GamepadButton.Start);

        Assert.False(input.IsKeyDown(Key.Escape));
        Assert.Equal([new KeyPress(Key.D, 0.002)], input.KeyPresses);
        Assert.Equal([new PadPress(1, GamepadButton.Start, 0.005)], input.PadPresses);
    }

    [Theory]
    [InlineData(1.0 / 8)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 1000)]
    public void Scripted_presses_carry_their_script_time_at_any_frame_rate(double step)
    {
        using var host = new HeadlessHost(frameStep: step);
        InputScript.Parse("0.2037 S\n0.2037 D\n0.51 A\n1.123456789 Up\n").Attach(host.World);
        var seen = new List<(KeyPress Press, double FrameTime)>();

        // Runs past the last scripted press at 1.123456789, so each one has been delivered by the
        // end.
        while (host.World.Time.RealTime < 1.5)
        {
            host.Step();
            // AddRange goes through the presses at once, before the next step replaces them, and
            // notes the time of the frame that brought them.
            seen.AddRange(host.World.Input.KeyPresses.Select(p => (p, host.World.Time.RealTime)));
        }

        Assert.Equal(
            [new KeyPress(Key.S, 0.2037), new KeyPress(Key.D, 0.2037), new KeyPress(Key.A, 0.51), new KeyPress(Key.Up, 1.123456789)],
            seen.Select(s => s.Press));

        // Each is delivered by the first frame that has reached it, never earlier, and no later than one frame on.
        Assert.All(seen, s => Assert.InRange(s.FrameTime - s.Press.Time, -1e-6, step + 1e-9));
    }

    [Fact]
    public void A_recording_writes_each_stamp_so_that_its_replay_has_the_same_moments()
    {
        using var folder = new TempFolder();
        var path = folder.PathOf("run.txt");
        // Values that a rounded text form would change, such as 0.7000000000000001, along with two
        // equal moments that must both be kept.
        var moments = new[] { 0.1 / 3, 0.25, 0.25, 0.7000000000000001, 1.9999999 };
        using (var host = new HeadlessHost(frameStep: 0.125))
        {
            // The recorder is disposed at the end of this block, before the host and before the
            // file is read back.
            using var recorder = InputRecorder.Start(host.World, path, seed: 4);
            host.Platform.Enqueue(i =>
            {
                foreach (var t in moments)
                {
                    i.ReportKeyPressed(Key.W, t);
                }
            });
            // Two steps only reach 0.25, so the last two stamps lie ahead of the clock and must
            // still be recorded as reported.
            host.Step(2);
        }

        var replay = InputScript.Load(path);

        Assert.StartsWith("# seed 4\n", File.ReadAllText(path), StringComparison.Ordinal);
        // Compares the doubles exactly, so a stamp that lost even its last digit on the way
        // through the text would fail.
        Assert.Equal(moments.Select(t => (t, Key.W)), replay.Presses);
    }
}
