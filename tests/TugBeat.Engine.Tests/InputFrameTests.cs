namespace TugBeat.Engine.Tests;

/// <summary>A key or pad press belongs to the one frame it is read in, and the frame says whether it had any.</summary>
public sealed class InputFrameTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private InputState Input => host.World.Input;

    [Fact]
    public void A_frame_says_it_had_a_press_only_in_the_frame_of_a_key_or_a_pad_button()
    {
        host.Step();
        Assert.False(Input.AnyPressed);

        host.PressGamepad(1, GamepadButton.DPadUp);
        host.Step();
        Assert.True(Input.AnyPressed);
        Assert.True(Input.IsGamepadButtonDown(1, GamepadButton.DPadUp));

        // The frame after, with nothing new from any pad, the press is over.
        host.Step();
        Assert.False(Input.AnyPressed);
        Assert.False(Input.IsGamepadButtonDown(1, GamepadButton.DPadUp));

        host.PressGamepad(0, GamepadButton.Start);
        host.Step();
        host.PressGamepad(2, GamepadButton.FaceDown);
        host.Step();
        Assert.False(Input.IsAnyGamepadButtonDown(GamepadButton.Start));
        Assert.True(Input.IsGamepadButtonDown(2, GamepadButton.FaceDown));

        host.Press(Key.A);
        host.Step();
        Assert.True(Input.AnyPressed);
        Assert.False(Input.IsGamepadButtonDown(2, GamepadButton.FaceDown));
        host.Step();
        Assert.False(Input.AnyPressed);
    }
}
