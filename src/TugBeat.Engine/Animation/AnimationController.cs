using System.Text.Json;

namespace TugBeat.Engine;

/// <summary>
/// An animation controller asset ("Animations/Char0"): named states that show sprite frames and/or move the
/// object's scale and height over time, and the transitions between them driven by booleans and triggers.
/// <code>
/// {"defaultState":"Idle",
///  "states":[{"name":"Idle","frames":["Sprites/Chars/Skin0/Idle0"],"fps":8,"loop":true},
///            {"name":"Clicked","scale":[[0,1],[0.1,0.9],[0.25,1]],"y":[[0,0],[0.1,-8]],"loop":false,"endEvent":"StartGame","next":"Idle"}],
///  "transitions":[{"from":"Idle","to":"Sing","bool":"isSing","value":true},{"to":"Clicked","trigger":"isClicked"}]}
/// </code>
/// </summary>
public sealed class AnimationController
{
    private readonly Dictionary<string, AnimationState> byName;

    private AnimationController(string path, string defaultState, List<AnimationState> states, List<AnimationTransition> transitions)
    {
        Path = path;
        States = states;
        Transitions = transitions;
        byName = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
        foreach (var s in states)
        {
            byName[s.Name] = s;
        }

        DefaultState = byName[defaultState];
        fromState = new Dictionary<AnimationState, StateExits>(ReferenceEqualityComparer.Instance);
        foreach (var st in states)
        {
            fromState[st] = From(st);
        }
    }

    // Per state, the transitions that can leave it, in order: the animator reads these every frame.
    private readonly Dictionary<AnimationState, StateExits> fromState;

    private StateExits From(AnimationState state) =>
        new([.. Transitions.Where(t => t.From == null || t.From == state.Name)]);

    /// <summary>The transitions that apply while <paramref name="state"/> plays (those from it and those from any state), in order.</summary>
    internal StateExits TransitionsFrom(AnimationState state) =>
        fromState.TryGetValue(state, out var exits) ? exits : From(state);

    /// <summary>The transitions out of one state, part of the controller and shared by every animator playing it.</summary>
    internal sealed class StateExits(AnimationTransition[] transitions)
    {
        public static readonly StateExits None = new([]);

        public AnimationTransition[] Transitions { get; } = transitions;
    }

    public string Path { get; }

    public AnimationState DefaultState { get; }

    public IReadOnlyList<AnimationState> States { get; }

    /// <summary>Checked in order; the first that applies fires.</summary>
    public IReadOnlyList<AnimationTransition> Transitions { get; }

    public AnimationState? FindState(string name) => byName.GetValueOrDefault(name);

    /// <summary>Loads and checks a controller; a missing file, state or sprite is an error naming the path.</summary>
    public static AnimationController Load(AssetStore assets, string path)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var text = assets.TryLoadText(path) ?? throw new AssetException($"animation controller not found: \"{path}\" ({assets.FileOf(path, ".json")})");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Parse(doc.RootElement, path, assets.LoadSprite);
        }
        catch (JsonException ex)
        {
            throw new AssetException($"animation controller \"{path}\" is not valid JSON: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new AssetException($"animation controller \"{path}\": {ex.Message}", ex);
        }
    }

    /// <summary>Builds a controller from its JSON; <paramref name="loadSprite"/> resolves frame paths.</summary>
    public static AnimationController Parse(JsonElement root, string path, Func<string, Sprite> loadSprite)
    {
        ArgumentNullException.ThrowIfNull(loadSprite);
        AssetException Fail(string what) => new($"animation controller \"{path}\": {what}");

        if (!root.TryGetProperty("states", out var statesJson) || statesJson.ValueKind != JsonValueKind.Array || statesJson.GetArrayLength() == 0)
        {
            throw Fail("has no \"states\" list");
        }

        var states = new List<AnimationState>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in statesJson.EnumerateArray())
        {
            var name = s.TryGetProperty("name", out var n) ? n.GetString() : null;
            if (string.IsNullOrEmpty(name))
            {
                throw Fail($"state {states.Count} has no name");
            }

            if (!names.Add(name))
            {
                throw Fail($"state \"{name}\" is defined twice");
            }

            var frames = new List<Sprite>();
            if (s.TryGetProperty("frames", out var fj))
            {
                foreach (var f in fj.EnumerateArray())
                {
                    var sprite = f.GetString() ?? throw Fail($"state \"{name}\" has a frame that is not a sprite path");
                    try
                    {
                        frames.Add(loadSprite(sprite));
                    }
                    catch (AssetException ex)
                    {
                        throw new AssetException($"animation controller \"{path}\", state \"{name}\": {ex.Message}", ex);
                    }
                }
            }

            var fps = s.TryGetProperty("fps", out var fpsJson) ? fpsJson.GetSingle() : 12;
            if (frames.Count > 0 && !(fps > 0))
            {
                throw Fail($"state \"{name}\" has frames but fps {fps}");
            }

            states.Add(new AnimationState(
                name,
                frames,
                fps,
                s.TryGetProperty("loop", out var loop) && loop.GetBoolean(),
                ReadCurve(s, "scale", name, Fail),
                ReadCurve(s, "y", name, Fail),
                s.TryGetProperty("endEvent", out var ev) ? ev.GetString() : null,
                s.TryGetProperty("next", out var next) ? next.GetString() : null));
        }

        var defaultState = root.TryGetProperty("defaultState", out var d) ? d.GetString() : states[0].Name;
        if (defaultState == null || !names.Contains(defaultState))
        {
            throw Fail($"default state \"{defaultState}\" is not one of its states");
        }

        foreach (var s in states)
        {
            if (s.Next != null && !names.Contains(s.Next))
            {
                throw Fail($"state \"{s.Name}\" goes next to \"{s.Next}\", which is not one of its states");
            }
        }

        var transitions = new List<AnimationTransition>();
        if (root.TryGetProperty("transitions", out var tj))
        {
            foreach (var t in tj.EnumerateArray())
            {
                var index = transitions.Count;
                var to = t.TryGetProperty("to", out var toJson) ? toJson.GetString() : null;
                var from = t.TryGetProperty("from", out var fromJson) ? fromJson.GetString() : null;
                var trigger = t.TryGetProperty("trigger", out var trig) ? trig.GetString() : null;
                var boolean = t.TryGetProperty("bool", out var b) ? b.GetString() : null;
                if (to == null || !names.Contains(to))
                {
                    throw Fail($"transition {index} goes to \"{to}\", which is not one of its states");
                }

                if (from != null && !names.Contains(from))
                {
                    throw Fail($"transition {index} comes from \"{from}\", which is not one of its states");
                }

                if ((trigger == null) == (boolean == null))
                {
                    throw Fail($"transition {index} needs either a \"trigger\" or a \"bool\"");
                }

                var value = !t.TryGetProperty("value", out var v) || v.GetBoolean();
                transitions.Add(new AnimationTransition(from, to, trigger, boolean, value));
            }
        }

        return new AnimationController(path, defaultState, states, transitions);
    }

    private static Keyframe[] ReadCurve(JsonElement state, string property, string name, Func<string, AssetException> fail)
    {
        if (!state.TryGetProperty(property, out var curve))
        {
            return [];
        }

        var keys = new List<Keyframe>();
        foreach (var k in curve.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2)
            {
                throw fail($"state \"{name}\" has a \"{property}\" key that is not [time, value]");
            }

            var time = k[0].GetSingle();
            if (keys.Count > 0 && time < keys[^1].Time)
            {
                throw fail($"state \"{name}\" has \"{property}\" keys out of time order");
            }

            keys.Add(new Keyframe(time, k[1].GetSingle()));
        }

        return [.. keys];
    }
}

/// <summary>One key of a transform curve: at <see cref="Time"/> seconds into the state, the value.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A state of a controller. Frames play at <see cref="Fps"/>; <see cref="Scale"/> multiplies the object's rest
/// scale and <see cref="Y"/> offsets its rest height, both interpolated linearly between keys.
/// </summary>
public sealed record AnimationState(string Name, IReadOnlyList<Sprite> Frames, float Fps, bool Loop, Keyframe[] Scale, Keyframe[] Y, string? EndEvent, string? Next)
{
    /// <summary>Seconds from the start to the last frame's end or the last key, whichever is later.</summary>
    public float Duration
    {
        get
        {
            var d = Frames.Count > 0 ? Frames.Count / Fps : 0;
            if (Scale.Length > 0)
            {
                d = Math.Max(d, Scale[^1].Time);
            }

            if (Y.Length > 0)
            {
                d = Math.Max(d, Y[^1].Time);
            }

            return d;
        }
    }

    /// <summary>The value of a curve at a time; the ends hold outside the keys.</summary>
    public static float Sample(Keyframe[] keys, float time)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                return span <= 0 ? b.Value : a.Value + ((b.Value - a.Value) * ((time - a.Time) / span));
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>
/// Moves to <see cref="To"/> when its trigger is set (consuming it) or its boolean has <see cref="Value"/>.
/// Without <see cref="From"/> it applies from any state.
/// </summary>
public sealed record AnimationTransition(string? From, string To, string? Trigger, string? Bool, bool Value);
