/*
 * Tests the written names of keys and the rules for rebinding them. Names are parsed and written
 * back, a rebind either yields a new set of bindings or a reason for refusal, and a settings file
 * with clashing keys is repaired on load. Lanes run down, left, right, up within each group.
 */
using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.Tests.Settings;

public sealed class KeyBindingTests
{
    [Theory]
    [InlineData("A", Key.A)]
    [InlineData("a", Key.A)]
    [InlineData("7", Key.D7)]
    [InlineData("Up", Key.Up)]
    [InlineData("Space", Key.Space)]
    [InlineData("Enter", Key.Enter)]
    [InlineData("Escape", Key.Escape)]
    [InlineData("Tab", Key.Tab)]
    [InlineData("F12", Key.F12)]
    [InlineData("KpEnter", Key.KeypadEnter)]
    [InlineData("LeftShift", Key.LeftShift)]
    [InlineData("PageDown", Key.PageDown)]
    public void Key_names_read_and_write_back_the_same(string name, Key key)
    {
        Assert.True(KeyNames.TryParse(name, out var k));
        Assert.Equal(key, k);
        // Case is ignored because parsing accepts "a" while the name written back is "A".
        Assert.Equal(name, KeyNames.Name(key), ignoreCase: true);
    }

    /// <summary>
    /// "D7" is the enum member's name, not the key's written name, which is "7".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("D7")]
    [InlineData("None")]
    [InlineData("Ctrl")]
    [InlineData(null)]
    public void Names_no_key_has_are_refused(string? name) => Assert.False(KeyNames.TryParse(name, out _));

    /// <summary>
    /// Story and Left start with the same keys but change separately. Giving story lane 0 the key
    /// W, already on lane 3, swaps the two: S,A,D,W becomes W,A,D,S. A key held by the other player
    /// is refused, and so are Escape and P.
    /// </summary>
    [Theory]
    //         group                lane  key        story          left           right          refusal part
    [InlineData(BindingGroup.Story, 0, Key.J, "J,A,D,W", "S,A,D,W", "Down,Left,Right,Up", null)]
    [InlineData(BindingGroup.Story, 0, Key.W, "W,A,D,S", "S,A,D,W", "Down,Left,Right,Up", null)]
    [InlineData(BindingGroup.Story, 2, Key.Up, null, null, null, "up lane of the right player")]
    [InlineData(BindingGroup.Left, 3, Key.Left, null, null, null, "left lane of the right player")]
    [InlineData(BindingGroup.Right, 1, Key.A, null, null, null, "left lane of the left player")]
    [InlineData(BindingGroup.Right, 0, Key.Up, "S,A,D,W", "S,A,D,W", "Up,Left,Right,Down", null)]
    [InlineData(BindingGroup.Left, 0, Key.Escape, null, null, null, "belongs to the game")]
    [InlineData(BindingGroup.Left, 0, Key.P, null, null, null, "belongs to the game")]
    public void A_new_key_is_bound_swapped_within_its_side_or_refused(BindingGroup group, int lane, Key key, string? story, string? left, string? right, string? refusal)
    {
        // Each row starts from the same shared defaults, so Rebind must not alter them: the first
        // row puts J on lane 0, yet the second still expects S there before its swap.
        var b = KeyBindings.Defaults.Rebind(group, lane, key, out var why);
        if (refusal != null)
        {
            // Exactly one of the two results is set: bindings without a reason, or a reason
            // without bindings.
            Assert.Null(b);
            Assert.Contains(refusal, why, StringComparison.Ordinal);
            return;
        }

        Assert.NotNull(b);
        Assert.Null(why);
        Assert.Equal(story, string.Join(",", b.Story.Select(KeyNames.Name)));
        Assert.Equal(left, string.Join(",", b.Left.Select(KeyNames.Name)));
        Assert.Equal(right, string.Join(",", b.Right.Select(KeyNames.Name)));
    }

    [Fact]
    public void A_file_whose_players_share_a_key_is_mended_with_a_warning()
    {
        using var folder = new SettingsFolder();
        // Down belongs to the right player by default, and the file does not move it. The clash
        // resets the whole left group, including Q, E and R, which clash with nothing, and leaves
        // the right group as it was.
        folder.Write("""{"keys":{"left":["Down","Q","E","R"]}}""");
        var s = folder.Load();

        var warning = Assert.Single(folder.Warnings);
        Assert.Contains("\"keys.left\"", warning, StringComparison.Ordinal);
        Assert.Equal(KeyBindings.Defaults.Left, s.Keys.Left);
        Assert.Equal(KeyBindings.Defaults.Right, s.Keys.Right);
    }
}
