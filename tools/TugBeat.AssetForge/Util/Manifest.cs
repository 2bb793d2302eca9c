using System.Text.Json.Serialization;

namespace TugBeat.AssetForge.Util;

/// <summary>The list of everything generated, for the loaders and the tests.</summary>
public sealed class Manifest
{
    public int Seed { get; set; }
    public long TotalBytes { get; set; }
    public List<SpriteEntry> Sprites { get; set; } = [];
    public List<ClipEntry> Clips { get; set; } = [];
    public List<AnimationEntry> Animations { get; set; } = [];
    public List<FontEntry> Fonts { get; set; } = [];
    public List<TrackEntry> Tracks { get; set; } = [];
}

public sealed record SpriteEntry(string Path, int Width, int Height, long Bytes);

/// <summary>
/// A clip: "pcm16" or "ima-adpcm", its sample count and length, and the RMS level of its decoded
/// samples (dBFS) so a loader's decoder can be checked against ours.
/// </summary>
public sealed record ClipEntry(string Path, string Format, int Samples, double Seconds, bool Loop, double RmsDb, long Bytes);

public sealed record AnimationEntry(string Path, int FrameWidth, int FrameHeight, int Frames, long Bytes);

public sealed record FontEntry(string Path, string Atlas, int Width, int Height, int Glyphs, long Bytes);

/// <summary>
/// A battle track with its voice line (null when the track has none), its tempo and the time of its first beat, from
/// which the game puts arrows on the beat.
/// </summary>
public sealed record TrackEntry(string Track, string? Voice, float Bpm, double FirstBeatSeconds, string Key, int Bars, double Seconds);

/// <summary>Animation controller file, in the layout the engine reads.</summary>
public sealed record AnimationController(string DefaultState, List<AnimationState> States, List<AnimationTransition> Transitions);

public sealed record AnimationState(string Name, List<string> Frames, float Fps, bool Loop);

public sealed record AnimationTransition(
    [property: JsonPropertyName("to")] string To,
    [property: JsonPropertyName("bool")] string Bool,
    [property: JsonPropertyName("value")] bool Value);

public sealed record FontFile(int Size, int LineHeight, int Base, List<FontGlyph> Glyphs);

public sealed record FontGlyph(string C, int X, int Y, int W, int H, int Xoff, int Yoff, int Adv);
