/*
 * Checks the asset folder from two sides: manifest entries against what the engine loads, and
 * fixed names and limits that the game relies on. The manifest is read once and shared; it also
 * feeds the theories, so each listed sprite and clip becomes a test case of its own. Assets are
 * loaded through the test's own headless host, and the level and loop tests play clips on that
 * host's mixer and measure the mixed samples. Another test compares the asset folders with the
 * manifest in both directions.
 */
using System.Text.Json;
using TugBeat.Engine;

namespace TugBeat.Tests.Assets;

/// <summary>
/// The generated art and sound, loaded the way the game loads them: every sprite at its native size,
/// every clip with its length, the animation controllers, the font, and the names the templates use.
/// The manifest comes from the asset generator; these tests hold the files to it and to the game's needs.
/// </summary>
public sealed class AssetFilesTests : IDisposable
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// Loading waits for first use, which matters here: static fields are initialised in the order
    /// they are written, so JsonOptions below is still null when this line runs. Reading the
    /// manifest at once would lose the case-insensitive matching.
    /// </summary>
    private static readonly Lazy<ManifestFile> Manifest = new(() =>
        JsonSerializer.Deserialize<ManifestFile>(File.ReadAllText(Path.Combine(Root, "manifest.json")), JsonOptions)!);

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    private readonly HeadlessHost host = new(Root);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Member data has to be static, hence the static manifest. A sprite missing from the manifest
    /// gets no case here and is caught by the folder check instead.
    /// </summary>
    public static TheoryData<string, int, int> Sprites()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var s in Manifest.Value.Sprites) data.Add(s.Path, s.Width, s.Height);
        return data;
    }

    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var c in Manifest.Value.Clips) data.Add(c.Path);
        return data;
    }

    public static TheoryData<string> Controllers() =>
        new(Enumerable.Range(0, 6).Select(k => $"Animations/Char{k}").Append("Animations/CharDefault"));

    [Theory]
    [MemberData(nameof(Sprites))]
    public void SpriteLoadsAtItsNativeSize(string path, int width, int height)
    {
        var sprite = host.World.Assets.LoadSprite(path);

        Assert.Equal((width, height), (sprite.Width, sprite.Height));
        var bytes = File.ReadAllBytes(sprite.FilePath);
        // A PNG keeps its pixels in IDAT chunks, so a header with the right size but no picture
        // could pass the size check and still fail here. IndexOf gives -1 when the marker is
        // absent.
        Assert.True(bytes.AsSpan().IndexOf("IDAT"u8) > 0, $"{path} has no image data");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipLoadsMonoAt22050WithItsLength(string path)
    {
        var entry = Manifest.Value.Clips.Single(c => c.Path == path);

        var clip = AudioClip.Load(host.World.Assets, path);

        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // The manifest counts samples and the clip counts frames; the two agree because the clip
        // is mono, as checked just above.
        Assert.Equal(entry.Samples, clip.Frames);
        Assert.True(clip.Frames > 0, $"{path} has no samples");
    }

    /// <summary>
    /// What the engine's decoder makes of a clip must be as loud as what the generator encoded: a decoder
    /// that swaps nibbles, loses the step index or drops blocks comes out several dB off. The mixer's own
    /// gain is measured on a 16-bit clip first.
    /// </summary>
    [Theory]
    [InlineData("Music/Intro")]
    [InlineData("Music/Track0")]
    [InlineData("Music/Voice0")]
    [InlineData("Music/Track3")]
    [InlineData("Music/Track7")]
    [InlineData("Sounds/GameOver")]
    public void DecodedLevelMatchesTheGenerator(string path)
    {
        var manifest = Manifest.Value;
        // The gain is what the mixer adds, in dB. If Down is listed at -12 and measures -15, the
        // gain is -3, and another clip measured at -21 counts as -18, which must lie within 0.5 dB
        // of its manifest value.
        double gain = MixedRmsDb("Sounds/Down") - manifest.Clips.Single(c => c.Path == "Sounds/Down").RmsDb;

        double heard = MixedRmsDb(path) - gain;

        Assert.InRange(heard, manifest.Clips.Single(c => c.Path == path).RmsDb - 0.5, manifest.Clips.Single(c => c.Path == path).RmsDb + 0.5);
    }

    [Theory]
    [InlineData("Sounds/GameOver")]
    [InlineData("Music/Intro")]
    public void LoopJoinsWithoutAClick(string path)
    {
        var clip = AudioClip.Load(host.World.Assets, path);
        long loopFrames = clip.Frames * 2; // 22050 Hz clip in a 44100 Hz mix
        var mixer = host.World.Audio;
        mixer.Play(clip, loop: true);
        // The mix is interleaved stereo, hence two floats per frame, and runs 4410 frames, a tenth
        // of a second, past the point where the loop restarts.
        var mix = new float[(int)(loopFrames + 4410) * 2];
        mixer.Mix(mix);
        mixer.StopAll();

        var steps = new List<float>();
        // Collects the steps between neighbouring samples of one channel. The value that 99.9
        // percent of them do not exceed serves as the clip's own normal jump, so a few extreme
        // steps, a bad seam included, do not raise the limit.
        for (int i = 1; i < mix.Length / 2; i++) steps.Add(MathF.Abs(mix[i * 2] - mix[(i - 1) * 2]));
        steps.Sort();
        float typical = steps[(int)(steps.Count * 0.999)];
        float worstAtSeam = 0;
        // Takes the largest of the seven steps around the restart. In a very quiet clip the
        // typical step is close to zero, so the assertion accepts anything up to 0.002.
        for (long f = loopFrames - 3; f <= loopFrames + 3; f++) worstAtSeam = Math.Max(worstAtSeam, MathF.Abs(mix[f * 2] - mix[(f - 1) * 2]));

        Assert.True(worstAtSeam <= Math.Max(typical, 0.002f), $"{path}: step {worstAtSeam:F4} at the seam, typical {typical:F4}");
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void CharacterControllerIdlesAndSingsOnFramesOfOneSize(string path)
    {
        using var doc = JsonDocument.Parse(host.World.Assets.LoadText(path));
        var root = doc.RootElement;
        var states = root.GetProperty("states").EnumerateArray().ToDictionary(s => s.GetProperty("name").GetString()!);

        Assert.Equal("Idle", root.GetProperty("defaultState").GetString());
        // One set gathers the sizes from both states, so Idle and Sing must agree with each other
        // as well as within themselves.
        var sizes = new HashSet<(int, int)>();
        foreach (var name in new[] { "Idle", "Sing" })
        {
            var frames = states[name].GetProperty("frames").EnumerateArray().Select(f => f.GetString()!).ToList();
            Assert.True(frames.Count >= 4, $"{path} {name}: {frames.Count} frames");
            Assert.True(states[name].GetProperty("fps").GetSingle() > 0);
            foreach (var f in frames)
            {
                var sprite = host.World.Assets.LoadSprite(f);
                sizes.Add((sprite.Width, sprite.Height));
            }
        }

        Assert.Single(sizes);
        var transitions = root.GetProperty("transitions").EnumerateArray()
            .Select(t => (t.GetProperty("to").GetString(), t.GetProperty("bool").GetString(), t.GetProperty("value").GetBoolean())).ToList();
        // Setting isSing to true must lead to Sing, and setting it to false back to Idle; further
        // transitions are allowed.
        Assert.Contains(("Sing", "isSing", true), transitions);
        Assert.Contains(("Idle", "isSing", false), transitions);
    }

    [Fact]
    public void PortraitsDifferInNativeSizeAndSkinZeroIsTheWidthBasis()
    {
        var sizes = Enumerable.Range(0, 6).Select(k => host.World.Assets.LoadSprite($"Sprites/Portraits/Skin{k}")).Select(s => (s.Width, s.Height)).ToList();

        // Width and height are compared as a pair, so two portraits may share one of them but not
        // both.
        Assert.Equal(sizes.Count, sizes.Distinct().Count());
        Assert.Equal(410, sizes[0].Width);
        Assert.All(sizes, s => Assert.InRange(s.Height, 430, 860));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(7, true)]
    public void TrackLastsOneToTwoMinutesAndItsVoiceLineLayersOnTop(int track, bool hasVoice)
    {
        var music = AudioClip.Load(host.World.Assets, $"Music/Track{track}");

        Assert.InRange(music.LengthSeconds, 60, 120);
        // The check works both ways: track 3, marked as having no voice, must not have the file.
        // Where there is one, equal frame counts make voice and music end together.
        Assert.Equal(hasVoice, host.World.Assets.Exists($"Music/Voice{track}", ".wav"));
        if (hasVoice) Assert.Equal(music.Frames, AudioClip.Load(host.World.Assets, $"Music/Voice{track}").Frames);
    }

    [Fact]
    public void FontCoversPrintableAsciiInsideItsAtlas()
    {
        var atlas = host.World.Assets.LoadSprite("Fonts/Neon");
        using var doc = JsonDocument.Parse(host.World.Assets.LoadText("Fonts/Neon"));
        var glyphs = doc.RootElement.GetProperty("glyphs").EnumerateArray().ToDictionary(g => g.GetProperty("c").GetString()!);

        // Codes 32 to 126 are the 95 printable ASCII characters, space included. The space must
        // have zero width and so is left out of the rectangle checks below, which need a positive
        // size.
        for (int code = 32; code <= 126; code++) Assert.True(glyphs.ContainsKey(((char)code).ToString()), $"no glyph for '{(char)code}'");
        Assert.Equal(0, glyphs[" "].GetProperty("w").GetInt32());
        foreach (var (c, g) in glyphs.Where(g => g.Key != " "))
        {
            int x = g.GetProperty("x").GetInt32(), y = g.GetProperty("y").GetInt32(), w = g.GetProperty("w").GetInt32(), h = g.GetProperty("h").GetInt32();
            Assert.True(w > 0 && h > 0 && x + w <= atlas.Width && y + h <= atlas.Height, $"glyph '{c}' lies outside the atlas");
            Assert.True(g.GetProperty("adv").GetInt32() > 0, $"glyph '{c}' has no advance");
        }
    }

    [Fact]
    public void EveryFileIsListedAndTheSetStaysWithinItsSizeBudget()
    {
        // Serves as a checklist: each file found is struck off, a file that cannot be struck off
        // is unlisted, and whatever remains at the end is missing.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in Manifest.Value.Sprites) listed.Add(s.Path + ".png");
        foreach (var c in Manifest.Value.Clips) listed.Add(c.Path + ".wav");
        foreach (var a in Manifest.Value.Animations) listed.Add(a.Path + ".json");
        listed.Add("Fonts/Neon.png");
        listed.Add("Fonts/Neon.json");
        long total = 0;
        var problems = new List<string>();
        foreach (var folder in new[] { "Sprites", "Sounds", "Music", "Animations", "Fonts" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, folder), "*", SearchOption.AllDirectories))
            {
                // Listed paths use forward slashes, so Windows separators are converted before the
                // lookup.
                string rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
                long bytes = new FileInfo(file).Length;
                total += bytes;
                if (!listed.Remove(rel)) problems.Add($"{rel} is not in the manifest");
                // The limits are binary: 3 MiB for a single file, 1.5 MiB for a background and 30
                // MiB for the whole set.
                if (bytes > 3L << 20) problems.Add($"{rel} is {bytes} bytes");
                if (rel.StartsWith("Sprites/Backgrounds/", StringComparison.Ordinal) && bytes > 1536L << 10) problems.Add($"{rel} is {bytes} bytes");
            }
        }

        problems.AddRange(listed.Select(l => $"{l} is listed but missing"));
        Assert.Empty(problems);
        Assert.InRange(total, 1, 30L << 20);
    }

    /// <summary>The names the templates and the stage refer to, grouped as the game uses them.</summary>
    [Theory]
    [InlineData("Sprites/Arrows/", "Down,Left,Right,Up")]
    [InlineData("Sprites/Buttons/", "Down,Left,Right,Up,DownHit,LeftHit,RightHit,UpHit")]
    [InlineData("Sprites/Countdown/", "Three,Two,One,Go")]
    [InlineData("Sprites/Backgrounds/", "BG0,BG1,BG2,BG3,BG4")]
    [InlineData("Sprites/Weeks/", "Badge1,Badge2,Badge3,Badge4,Badge5,Badge6,Week1,Week2,Week3,Week4,Week5,Week6")]
    [InlineData("Sprites/Difficulty/", "Easy,Normal,Hard")]
    [InlineData("Sprites/Combos/", "Combo0,Combo1,Combo2,Combo3")]
    [InlineData("Sprites/UI/", "Logo,HomeArt,Panel,Button,ButtonPressed,ButtonDisabled,Close,Prev,Next,Mute,Unmute,ProgressBack,ProgressFill,Victory,GameOver,White")]
    [InlineData("Sprites/Icons/", "Icon0,Icon1,Icon2,Icon3,Icon4,Icon5,Icon6")]
    [InlineData("Sprites/Chars/Default/", "Idle0,Idle1,Idle2,Idle3,Sing0,Sing1,Sing2,Sing3")]
    public void SpritesTheGameNamesExist(string folder, string names)
    {
        // Gathers the absent names before asserting, so one failure lists them together.
        var missing = names.Split(',').Where(n => !host.World.Assets.Exists(folder + n, ".png")).ToList();

        Assert.Empty(missing);
    }

    [Fact]
    public void SoundsExistInSoundIndexOrder()
    {
        // Enum member names double as file names, so renaming one without its sound fails, and the
        // count of 11 makes an added or removed member show up here.
        var missing = Enum.GetNames<SoundIndex>().Where(n => !host.World.Assets.Exists("Sounds/" + n, ".wav")).ToList();

        Assert.Equal(11, Enum.GetNames<SoundIndex>().Length);
        Assert.Empty(missing);
        Assert.True(host.World.Assets.Exists("Music/Intro", ".wav"));
    }

    /// <summary>
    /// Plays a clip once to its end and returns the RMS level of one channel in dB relative to an
    /// amplitude of 1. Mixing is what advances the voice, and the loop runs until it stops, so a
    /// second call in the same test does not overlap the first.
    /// </summary>
    private double MixedRmsDb(string path)
    {
        var clip = AudioClip.Load(host.World.Assets, path);
        var mixer = host.World.Audio;
        var voice = mixer.Play(clip);
        var chunk = new float[8192];
        double sum = 0;
        long frames = 0;
        while (voice.IsPlaying)
        {
            mixer.Mix(chunk);
            for (int i = 0; i < chunk.Length; i += 2) sum += (double)chunk[i] * chunk[i];
            frames += chunk.Length / 2;
        }

        // Count only the clip's own length: the tail of the last chunk is silence.
        long clipFrames = clip.Frames * 2;
        // A 5000-frame clip fills 10000 frames of the 44100 Hz mix but needs three chunks of 4096,
        // 12288 in all; dividing by 10000 keeps the extra 2288 from lowering the level.
        return 20 * Math.Log10(Math.Sqrt(sum / Math.Min(frames, clipFrames)));
    }

    /// <summary>
    /// JSON keys are matched to these constructor parameters by name, ignoring case, so renaming a
    /// parameter cuts it off from its manifest value.
    /// </summary>
    private sealed record ManifestFile(List<SpriteEntry> Sprites, List<ClipEntry> Clips, List<AnimationEntry> Animations);

    private sealed record SpriteEntry(string Path, int Width, int Height);

    private sealed record ClipEntry(string Path, string Format, int Samples, double RmsDb);

    private sealed record AnimationEntry(string Path);
}
