using TugBeat.Engine;

namespace TugBeat.Common;

/// <summary>The player's side of the keyboard a binding belongs to.</summary>
public enum BindingGroup
{
    /// <summary>The four story lanes (the right player's keys press them too).</summary>
    Story,

    /// <summary>The left player of a two-sided battle.</summary>
    Left,

    /// <summary>The right player of a two-sided battle (the player in a challenge battle).</summary>
    Right,
}

/// <summary>
/// Which key presses which lane, one key per lane in the order down, left, right, up, for the story lanes and the
/// two players. Groups that play at the same time never share a key: the story lanes with the right player's keys
/// (both drive a story battle), the left player with the right player.
/// </summary>
public sealed record KeyBindings
{
    public const int LaneCount = 4;

    public static readonly KeyBindings Defaults = new()
    {
        Story = [Key.S, Key.A, Key.D, Key.W],
        Left = [Key.S, Key.A, Key.D, Key.W],
        Right = [Key.Down, Key.Left, Key.Right, Key.Up],
    };

    public IReadOnlyList<Key> Story { get; init; } = [];

    public IReadOnlyList<Key> Left { get; init; } = [];

    public IReadOnlyList<Key> Right { get; init; } = [];

    /// <summary>Keys the game keeps for itself: Escape (back), P (pause), F11 (full screen), Enter (menus' main control).</summary>
    public static bool IsReserved(Key key) => key is Key.Escape or Key.P or Key.F11 or Key.Enter or Key.KeypadEnter or Key.None;

    public IReadOnlyList<Key> Of(BindingGroup group) => group switch
    {
        BindingGroup.Story => Story,
        BindingGroup.Left => Left,
        _ => Right,
    };

    /// <summary>The groups whose keys must differ from <paramref name="group"/>'s, its own first.</summary>
    public static BindingGroup[] PlaysWith(BindingGroup group) => group switch
    {
        BindingGroup.Story => [BindingGroup.Story, BindingGroup.Right],
        BindingGroup.Left => [BindingGroup.Left, BindingGroup.Right],
        _ => [BindingGroup.Right, BindingGroup.Left, BindingGroup.Story],
    };

    private KeyBindings With(BindingGroup group, IReadOnlyList<Key> keys) => group switch
    {
        BindingGroup.Story => this with { Story = keys },
        BindingGroup.Left => this with { Left = keys },
        _ => this with { Right = keys },
    };

    /// <summary>
    /// Binds <paramref name="key"/> to a lane. A key bound elsewhere in the same group is swapped with the lane's old
    /// key; a key of another group that plays at the same time is refused (null, with why), as is a key the game keeps.
    /// </summary>
    public KeyBindings? Rebind(BindingGroup group, int lane, Key key, out string? refusal)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lane);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(lane, LaneCount);
        refusal = null;
        if (IsReserved(key))
        {
            refusal = $"{KeyNames.Name(key)} belongs to the game and cannot press a lane";
            return null;
        }

        var own = Of(group).ToArray();
        foreach (var other in PlaysWith(group)[1..])
        {
            var at = IndexOf(Of(other), key);
            if (at >= 0)
            {
                refusal = $"{KeyNames.Name(key)} already presses the {Lanes[at]} lane of the {Title(other)}";
                return null;
            }
        }

        var same = Array.IndexOf(own, key);
        if (same >= 0)
        {
            own[same] = own[lane];
        }

        own[lane] = key;
        return With(group, own);
    }

    /// <summary>Keeps the bindings read from the file unless two groups that play together share a key; the later group then takes its defaults.</summary>
    internal static KeyBindings Resolve(Key[] story, Key[] left, Key[] right, Action<string> warn)
    {
        var b = new KeyBindings { Story = story, Left = left, Right = right };
        foreach (var (group, key) in new[] { (BindingGroup.Left, "keys.left"), (BindingGroup.Story, "keys.story") })
        {
            if (Shares(b.Of(group), b.Right))
            {
                warn($"setting \"{key}\" shares a key with \"keys.right\"; using its defaults");
                b = b.With(group, Defaults.Of(group));
            }
        }

        if (Shares(b.Left, b.Right) || Shares(b.Story, b.Right))
        {
            warn("setting \"keys.right\" shares a key with the defaults of the other players; using its defaults");
            b = b with { Right = Defaults.Right };
        }

        return b;
    }

    private static bool Shares(IReadOnlyList<Key> a, IReadOnlyList<Key> b)
    {
        foreach (var k in a)
        {
            if (IndexOf(b, k) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    private static int IndexOf(IReadOnlyList<Key> keys, Key key)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] == key)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Lane names in lane order.</summary>
    public static readonly string[] Lanes = ["down", "left", "right", "up"];

    /// <summary>
    /// A side's keys as a player reads them on the battle screen: the arrow keys by that name, other keys up, left,
    /// down, right as W A S D is read, so a player who moved their keys sees the keys they play with.
    /// </summary>
    public static string Hint(IReadOnlyList<Key> lanes)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        if (lanes.SequenceEqual(Defaults.Right))
        {
            return "ARROW KEYS";
        }

        return lanes.Count == LaneCount
            ? string.Join(' ', new[] { lanes[3], lanes[1], lanes[0], lanes[2] }.Select(k => KeyNames.Name(k).ToUpperInvariant()))
            : string.Join(' ', lanes.Select(k => KeyNames.Name(k).ToUpperInvariant()));
    }

    public static string Title(BindingGroup group) => group switch
    {
        BindingGroup.Story => "story lanes",
        BindingGroup.Left => "left player",
        _ => "right player",
    };

    public bool Equals(KeyBindings? other) =>
        other != null && Story.SequenceEqual(other.Story) && Left.SequenceEqual(other.Left) && Right.SequenceEqual(other.Right);

    public override int GetHashCode() => HashCode.Combine(Story.Count, Left.Count, Right.Count);
}
