/*
 * Checks a generated asset folder against its manifest and fixed limits, collecting messages so
 * that one run can show many faults. Run reads the manifest, then sprites, animations, fonts and
 * clips, and finally compares tracks, totals and stray files. The order matters: the sprite pass
 * fills the sizes that CheckController looks up, and the clip pass fills the decoded samples that
 * the track and loudness checks use. An empty list means that no check found a problem.
 */
using System.Text.Json;
using SkiaSharp;
using TugBeat.AssetForge.Audio;
using TugBeat.AssetForge.Util;

namespace TugBeat.AssetForge.Checks;

/// <summary>
/// Reads a generated asset folder back and reports everything that breaks the contract with the
/// game: missing names, wrong sizes, bad clips, clipping, loops that click, oversized files.
/// </summary>
public static class AssetCheck
{
    public const double MinAdpcmSnrDb = 18;
    /// <summary>
    /// Size limits are compared with a strict greater-than, so a file of exactly 3,145,728 bytes
    /// still passes. The message texts spell the limits out and must be changed along with these
    /// values.
    /// </summary>
    public const long MaxFileBytes = 3L * 1024 * 1024;
    public const long MaxBackgroundBytes = 1536L * 1024;
    public const long MaxTotalBytes = 30L * 1024 * 1024;

    /// <summary>
    /// Yields asset paths without extension, in the form the manifest lists them. The set is a
    /// minimum: an extra manifest entry is no problem, but a name missing from the manifest is
    /// reported by Run.
    /// </summary>
    public static IEnumerable<string> RequiredPaths()
    {
        string[] dirs = ["Down", "Left", "Right", "Up"];
        foreach (var d in dirs)
        {
            yield return $"Sprites/Arrows/{d}";
            yield return $"Sprites/Buttons/{d}";
            yield return $"Sprites/Buttons/{d}Hit";
        }
        foreach (var n in new[] { "Three", "Two", "One", "Go" }) yield return $"Sprites/Countdown/{n}";
        for (int i = 0; i < 5; i++) yield return $"Sprites/Backgrounds/BG{i}";
        for (int w = 1; w <= 6; w++)
        {
            yield return $"Sprites/Weeks/Badge{w}";
            yield return $"Sprites/Weeks/Week{w}";
        }
        foreach (var n in new[] { "Easy", "Normal", "Hard" }) yield return $"Sprites/Difficulty/{n}";
        for (int i = 0; i < 4; i++) yield return $"Sprites/Combos/Combo{i}";
        foreach (var n in new[] { "Logo", "HomeArt", "Panel", "Button", "ButtonPressed", "ButtonDisabled", "Close", "Prev", "Next", "Mute", "Unmute", "Settings", "ProgressBack", "ProgressFill", "Victory", "GameOver", "White" })
            yield return $"Sprites/UI/{n}";
        // Seven skins with four idle and four singing frames give 56 paths; four is also the least
        // CheckController accepts per state.
        foreach (var skin in Enumerable.Range(0, 6).Select(k => $"Skin{k}").Append("Default"))
            for (int i = 0; i < 4; i++)
            {
                yield return $"Sprites/Chars/{skin}/Idle{i}";
                yield return $"Sprites/Chars/{skin}/Sing{i}";
            }
        for (int i = 0; i <= 6; i++) yield return $"Sprites/Icons/Icon{i}";
        for (int k = 0; k < 6; k++) yield return $"Sprites/Portraits/Skin{k}";
        // Sizes and paths come from IconArt itself, so a change there carries over to this check.
        foreach (var size in Art.IconArt.Sizes) yield return Art.IconArt.PathFor(size);
        foreach (var n in new[] { "Down", "Left", "Right", "Up", "TapToBegin", "One", "Two", "Three", "Go", "Intro", "GameOver" })
            yield return $"Sounds/{n}";
        yield return "Music/Intro";
        for (int t = 0; t < 8; t++) yield return $"Music/Track{t}";
        for (int k = 0; k < 6; k++) yield return $"Animations/Char{k}";
        yield return "Animations/CharDefault";
        yield return "Fonts/Neon";
    }

    public static List<string> Run(string dir)
    {
        var problems = new List<string>();
        string manifestPath = Path.Combine(dir, "manifest.json");
        // Without a manifest there is nothing to compare with, so this is the one problem
        // returned.
        if (!File.Exists(manifestPath)) return [$"no manifest.json in {dir}"];
        var m = JsonSerializer.Deserialize<Manifest>(File.ReadAllText(manifestPath), Json.Options)!;
        // One set serves the four asset kinds, so a required path counts as present whichever list
        // names it.
        var listed = new HashSet<string>(m.Sprites.Select(s => s.Path).Concat(m.Clips.Select(c => c.Path))
            .Concat(m.Animations.Select(a => a.Path)).Concat(m.Fonts.Select(f => f.Path)));
        foreach (var p in RequiredPaths())
            if (!listed.Contains(p)) problems.Add($"{p}: required asset missing from the manifest");

        // Adds up files as they are found and is compared with the manifest's total at the end.
        // The manifest's own size is not included, and a missing file adds nothing.
        long total = 0;
        // Holds measured sizes of sprites that decoded. One that is missing or unreadable is
        // absent here, so an animation using it is reported as well.
        var sizes = new Dictionary<string, (int W, int H)>();
        foreach (var s in m.Sprites)
        {
            string file = Path.Combine(dir, s.Path + ".png");
            if (!File.Exists(file)) { problems.Add($"{s.Path}: file missing"); continue; }
            long bytes = new FileInfo(file).Length;
            total += bytes;
            if (bytes > MaxFileBytes) problems.Add($"{s.Path}: {bytes} bytes, over 3 MB");
            // Backgrounds have this tighter limit on top of the general one; a 4 MB background
            // gives both messages.
            if (s.Path.StartsWith("Sprites/Backgrounds/", StringComparison.Ordinal) && bytes > MaxBackgroundBytes) problems.Add($"{s.Path}: {bytes} bytes, over 1.5 MB");
            using var bmp = SKBitmap.Decode(file);
            if (bmp == null) { problems.Add($"{s.Path}: not a readable PNG"); continue; }
            if (bmp.Width != s.Width || bmp.Height != s.Height) problems.Add($"{s.Path}: {bmp.Width}x{bmp.Height}, manifest says {s.Width}x{s.Height}");
            if (!HasInk(bmp)) problems.Add($"{s.Path}: fully transparent");
            sizes[s.Path] = (bmp.Width, bmp.Height);
        }

        // Portraits: native sizes differ between skins; skin 0 is the 410-wide basis.
        var portraits = Enumerable.Range(0, 6).Select(k => $"Sprites/Portraits/Skin{k}").Where(sizes.ContainsKey).Select(p => sizes[p]).ToList();
        // Fewer distinct sizes than portraits means that at least two are equal. Portraits that
        // failed to load are left out, as they have been reported already.
        if (portraits.Distinct().Count() != portraits.Count) problems.Add("portraits: two skins share a native size");
        if (sizes.TryGetValue("Sprites/Portraits/Skin0", out var p0) && p0.W != 410) problems.Add($"portrait of skin 0 is {p0.W} wide, not 410");

        foreach (var a in m.Animations)
        {
            string file = Path.Combine(dir, a.Path + ".json");
            if (!File.Exists(file)) { problems.Add($"{a.Path}: file missing"); continue; }
            total += new FileInfo(file).Length;
            problems.AddRange(CheckController(a.Path, File.ReadAllText(file), sizes));
        }

        foreach (var f in m.Fonts)
        {
            // A font is two files, the JSON description and the atlas image, and both count
            // towards the total.
            string json = Path.Combine(dir, f.Path + ".json"), png = Path.Combine(dir, f.Atlas + ".png");
            if (!File.Exists(json) || !File.Exists(png)) { problems.Add($"{f.Path}: atlas or description missing"); continue; }
            total += new FileInfo(json).Length + new FileInfo(png).Length;
            using var atlas = SKBitmap.Decode(png);
            problems.AddRange(CheckFont(f.Path, File.ReadAllText(json), atlas.Width, atlas.Height));
        }

        var clipSamples = new Dictionary<string, short[]>();
        foreach (var c in m.Clips)
        {
            string file = Path.Combine(dir, c.Path + ".wav");
            if (!File.Exists(file)) { problems.Add($"{c.Path}: file missing"); continue; }
            var bytes = File.ReadAllBytes(file);
            total += bytes.Length;
            if (bytes.Length > MaxFileBytes) problems.Add($"{c.Path}: {bytes.Length} bytes, over 3 MB");
            Wav.Clip clip;
            try { clip = Wav.Read(bytes); }
            catch (InvalidDataException e) { problems.Add($"{c.Path}: {e.Message}"); continue; }
            bool adpcm = clip.Format == Wav.FormatImaAdpcm;
            // A manifest format other than "ima-adpcm" is taken to mean PCM, so a mismatch in
            // either direction is reported.
            if ((c.Format == "ima-adpcm") != adpcm) problems.Add($"{c.Path}: format differs from the manifest");
            if (c.Path.StartsWith("Music/", StringComparison.Ordinal) && !adpcm) problems.Add($"{c.Path}: music should be IMA ADPCM");
            // Whole blocks: a player that ignores the fact chunk then hears no padding either.
            if (adpcm && clip.Samples.Length % ImaAdpcm.SamplesPerBlock != 0) problems.Add($"{c.Path}: {clip.Samples.Length} samples do not fill whole ADPCM blocks");
            if (clip.Samples.Length != c.Samples) problems.Add($"{c.Path}: {clip.Samples.Length} samples, manifest says {c.Samples}");
            if (clip.Samples.Length == 0 || clip.Samples.All(v => v == 0)) problems.Add($"{c.Path}: silent");
            // The manifest must hold the level of the decoded samples. ADPCM is lossy, so a level
            // measured before encoding could miss the 0.01 dB tolerance.
            if (Math.Abs(RmsDb(clip.Samples) - c.RmsDb) > 0.01) problems.Add($"{c.Path}: decodes to {RmsDb(clip.Samples):F2} dBFS, manifest says {c.RmsDb:F2}");
            // Samples exactly at either end of the 16-bit range count as clipped, even a single
            // one. Wav.ToPcm16 turns 1.0 into 32767, so a full-scale peak is reported.
            int clipped = clip.Samples.Count(v => v is short.MaxValue or short.MinValue);
            if (clipped > 0) problems.Add($"{c.Path}: {clipped} clipped samples");
            if (c.Loop && !SeamIsSmooth(clip.Samples, out double jump, out double typical))
                problems.Add($"{c.Path}: loop seam jumps {jump:F0}, typical step {typical:F0}");
            // Clips with other problems are still kept, so the track checks below can go on. Those
            // that could not be read are absent.
            clipSamples[c.Path] = clip.Samples;
        }

        foreach (var t in m.Tracks)
        {
            if (!clipSamples.TryGetValue(t.Track, out var track)) { problems.Add($"{t.Track}: listed track has no clip"); continue; }
            // At 22050 Hz the accepted range is 1,323,000 to 2,646,000 samples, both ends
            // included.
            double sec = track.Length / (double)Wav.SampleRate;
            if (sec is < 60 or > 120) problems.Add($"{t.Track}: {sec:F1} s, outside 60..120 s");
            // A track may have no voice line; the counts further down decide how many may do
            // without.
            if (t.Voice == null) continue;
            if (!clipSamples.TryGetValue(t.Voice, out var voice)) { problems.Add($"{t.Voice}: voice line missing"); continue; }
            // Voice and track are compared sample by sample from the start, so they must have
            // equal length. If they differ, the sum below covers the shorter one.
            if (voice.Length != track.Length) problems.Add($"{t.Voice}: {voice.Length} samples, its track has {track.Length}");
            int over = 0;
            // The addition is done in int and cannot wrap: 20000 + 20000 gives 40000, which counts
            // as one clipped sample.
            for (int i = 0; i < Math.Min(voice.Length, track.Length); i++) if (Math.Abs(voice[i] + track[i]) > short.MaxValue) over++;
            if (over > 0) problems.Add($"{t.Voice}: with its track the sum clips on {over} samples");
            // The voice must sit at least 2 LU below its track: against a track at -14 LUFS, a
            // voice at -16 passes and one at -15 is reported.
            if (Lufs(voice) > Lufs(track) - 2) problems.Add($"{t.Voice}: {Lufs(voice):F1} LUFS, not under its track's {Lufs(track):F1}");
        }

        // Every track and the home loop play equally loud and peak under -1 dBTP as decoded; the game-over loop stays under them.
        foreach (var path in m.Tracks.Select(t => t.Track).Append("Music/Intro"))
        {
            // A clip that is absent here was reported earlier, so it is skipped without a second
            // message.
            if (!clipSamples.TryGetValue(path, out var music)) continue;
            double lufs = Lufs(music), peak = Dsp.Db(Loudness.TruePeak(Floats(music)));
            if (Math.Abs(lufs - Mastering.TrackLufs) > 1) problems.Add($"{path}: {lufs:F1} LUFS, the tracks play at {Mastering.TrackLufs} (+-1)");
            if (peak > -1) problems.Add($"{path}: true peak {peak:F1} dBTP, over -1");
        }
        // The game-over sound has to stay at least 2 LU below the target level of the tracks.
        if (clipSamples.TryGetValue("Sounds/GameOver", out var over2) && Lufs(over2) > Mastering.TrackLufs - 2)
            problems.Add($"Sounds/GameOver: {Lufs(over2):F1} LUFS, louder than the tracks allow");
        if (m.Tracks.Count < 8) problems.Add($"only {m.Tracks.Count} tracks, need 8");
        if (m.Tracks.All(t => t.Voice != null)) problems.Add("every track has a voice line; at least one must have none");
        // Needs a strict majority: of 8 tracks, 4 with a voice give 8 <= 8 and are reported, while
        // 5 pass. Together with the check above, 5 to 7 voiced tracks are accepted.
        if (m.Tracks.Count(t => t.Voice != null) * 2 <= m.Tracks.Count) problems.Add("fewer than most tracks have a voice line");
        // Tempos must differ between tracks, so adding a track means choosing an unused one.
        if (m.Tracks.Select(t => t.Bpm).Distinct().Count() != m.Tracks.Count) problems.Add("two tracks share a tempo");

        if (total > MaxTotalBytes) problems.Add($"assets total {total} bytes, over 30 MB");
        // The match must be exact, so changing a file's length without updating the manifest is
        // noticed.
        if (total != m.TotalBytes) problems.Add($"files add up to {total} bytes, manifest says {m.TotalBytes}");

        // Nothing stray in our folders that the manifest does not know about.
        var known = new HashSet<string>(StringComparer.Ordinal);
        // Manifest paths carry no extension; the ones added here must match those used when the
        // files were read above, or valid files would look stray.
        foreach (var s in m.Sprites) known.Add(s.Path + ".png");
        foreach (var c in m.Clips) known.Add(c.Path + ".wav");
        foreach (var a in m.Animations) known.Add(a.Path + ".json");
        foreach (var f in m.Fonts) { known.Add(f.Path + ".json"); known.Add(f.Atlas + ".png"); }
        foreach (var folder in Forge.OwnedFolders)
        {
            string d = Path.Combine(dir, folder);
            if (!Directory.Exists(d)) continue;
            foreach (var file in Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            {
                // Manifest paths use forward slashes, so Windows separators are replaced before
                // the case-sensitive comparison.
                string rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
                if (!known.Contains(rel)) problems.Add($"{rel}: not in the manifest");
            }
        }
        return problems;
    }

    /// <summary>
    /// Dividing by 32768 maps -32768 to exactly -1 and keeps the largest positive sample just below
    /// 1.
    /// </summary>
    private static float[] Floats(short[] s) => s.Select(v => v / 32768f).ToArray();

    private static double Lufs(short[] s) => Loudness.Integrated(Floats(s), Wav.SampleRate);

    /// <summary>
    /// Takes the root of the mean square and passes it to Dsp.Db as a ratio to 32768. The Math.Max
    /// avoids dividing zero by zero for an empty clip.
    /// </summary>
    public static double RmsDb(short[] s)
    {
        double sum = 0;
        foreach (short v in s) sum += (double)v * v;
        return Audio.Dsp.Db(Math.Sqrt(sum / Math.Max(1, s.Length)) / 32768.0);
    }

    private static bool HasInk(SKBitmap bmp)
    {
        // Looks at spaced rows to save time, but at full width: a 640-pixel-high image is read at
        // each tenth row, and one under 128 pixels at each row. The first pixel with some alpha
        // ends the search.
        for (int y = 0; y < bmp.Height; y += Math.Max(1, bmp.Height / 64))
            for (int x = 0; x < bmp.Width; x++)
                if (bmp.GetPixel(x, y).Alpha > 0) return true;
        return false;
    }

    /// <summary>The jump from the last sample to the first must look like any other step in the clip.</summary>
    public static bool SeamIsSmooth(short[] s, out double jump, out double typical)
    {
        // Needs at least two samples, since there must be one step between neighbours to compare
        // with.
        var diffs = new double[s.Length - 1];
        for (int i = 1; i < s.Length; i++) diffs[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(diffs);
        // Takes the step at the 99.9 percent position instead of the largest, so a few sharp hits
        // do not excuse a click. With 10,000 steps it is index 9990 of the sorted list.
        typical = diffs[(int)(diffs.Length * 0.999)];
        jump = Math.Abs(s[0] - s[^1]);
        // The floor of 64 spares quiet clips: a jump of 50 passes even where the typical step is
        // 5.
        return jump <= Math.Max(typical, 64);
    }

    /// <summary>
    /// Checks one animation file on its own and against the sprite sizes measured by Run. Broken
    /// JSON or an empty state list ends the check at once, because the later steps need states to
    /// look at.
    /// </summary>
    private static List<string> CheckController(string path, string json, Dictionary<string, (int W, int H)> sizes)
    {
        AnimationController? c;
        try { c = JsonSerializer.Deserialize<AnimationController>(json, Json.Options); }
        catch (JsonException e) { return [$"{path}: bad JSON ({e.Message})"]; }
        var problems = new List<string>();
        if (c == null || c.States.Count == 0) return [$"{path}: no states"];
        // Default state and transition targets are matched by exact name, so renaming a state
        // means updating both.
        var names = c.States.Select(s => s.Name).ToHashSet();
        if (!names.Contains(c.DefaultState)) problems.Add($"{path}: default state {c.DefaultState} does not exist");
        foreach (var t in c.Transitions)
            if (!names.Contains(t.To)) problems.Add($"{path}: transition to unknown state {t.To}");
        if (!c.Transitions.Any(t => t.Bool == "isSing")) problems.Add($"{path}: no isSing transition");
        // Collects sizes across the states of this controller, so idle and singing frames must
        // share one size, not just the frames within a state.
        var frameSizes = new HashSet<(int, int)>();
        foreach (var s in c.States)
        {
            if (s.Frames.Count < 4) problems.Add($"{path}: state {s.Name} has {s.Frames.Count} frames, want at least 4");
            if (s.Fps <= 0) problems.Add($"{path}: state {s.Name} has no frame rate");
            foreach (var f in s.Frames)
            {
                if (sizes.TryGetValue(f, out var wh)) frameSizes.Add(wh);
                else problems.Add($"{path}: frame {f} is not a sprite");
            }
        }
        if (frameSizes.Count > 1) problems.Add($"{path}: frames differ in size");
        return problems;
    }

    /// <summary>
    /// Checks the description against the real atlas dimensions, which Run takes from the decoded
    /// image.
    /// </summary>
    private static List<string> CheckFont(string path, string json, int atlasW, int atlasH)
    {
        var f = JsonSerializer.Deserialize<FontFile>(json, Json.Options);
        if (f == null) return [$"{path}: unreadable"];
        var problems = new List<string>();
        var chars = f.Glyphs.Select(g => g.C).ToHashSet();
        // Requires the 95 printable ASCII characters, space to tilde. Further glyphs may be
        // present and go through the same box checks.
        for (int code = 32; code <= 126; code++)
            if (!chars.Contains(((char)code).ToString())) problems.Add($"{path}: no glyph for '{(char)code}'");
        foreach (var g in f.Glyphs)
        {
            // A space draws nothing, so it must have an empty box and is kept from the box checks
            // below, which would reject it; its advance still has to move the pen.
            if (g.C == " ")
            {
                if (g.W != 0 || g.H != 0 || g.Adv <= 0) problems.Add($"{path}: space must have no box and a positive advance");
                continue;
            }
            // A box may touch the right or bottom edge: X + W equal to the atlas width passes.
            if (g.W <= 0 || g.H <= 0 || g.X < 0 || g.Y < 0 || g.X + g.W > atlasW || g.Y + g.H > atlasH) problems.Add($"{path}: glyph '{g.C}' box outside the atlas");
            if (g.Adv <= 0) problems.Add($"{path}: glyph '{g.C}' has no advance");
            // Offsets above the baseline are negative, so 0 is reported too.
            if (g.Yoff >= 0) problems.Add($"{path}: glyph '{g.C}' box does not start above the baseline");
        }
        return problems;
    }
}
