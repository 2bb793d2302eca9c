/*
 * Run drives a single pass over one output folder and one seed. It clears earlier output, starts
 * RenderAudio in the background, draws and writes the images, font and animations meanwhile, then
 * joins the audio and encodes it. Files go out through Write, whose byte count lands in a manifest
 * entry, so the manifest is written after the assets it lists. AssetCheck comes last because it is
 * given only the folder and so needs the finished files. DrawSprites is static and writes nothing,
 * which lets the contact sheet use it without an output folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using TugBeat.AssetForge.Art;
using TugBeat.AssetForge.Audio;
using TugBeat.AssetForge.Checks;
using TugBeat.AssetForge.Util;

namespace TugBeat.AssetForge;

/// <summary>Generates every asset into the output folder, writes the manifest, then checks the result.</summary>
public sealed class Forge(string outDir, int seed, TextWriter log)
{
    /// <summary>The folders this tool owns under assets/; nothing else there is touched.</summary>
    public static readonly string[] OwnedFolders = ["Sprites", "Sounds", "Music", "Animations", "Fonts"];

    /// <summary>
    /// Run appends to this list and to Tracks without clearing them, so use a new Forge for each
    /// run.
    /// </summary>
    public List<Sprite> Sprites { get; } = [];
    public List<TrackInfo> Tracks { get; } = [];

    public static List<Sprite> DrawSprites(int seed)
    {
        var groups = new Func<IEnumerable<Sprite>>[]
        {
            DirectionArt.All,
            TextArt.All,
            UiArt.All,
            GearArt.All,
            () => [CharacterArt.HomeArt("Sprites/UI/HomeArt")],
            () => BackgroundArt.All(seed),
            () => Characters(),
            () => Portraits(),
            IconArt.All,
        };
        var results = new List<Sprite>[groups.Length];
        // ToList forces the lazy iterators to draw inside the parallel loop; without it the work
        // would wait for SelectMany on one thread. Each worker fills only its own slot, so no lock
        // is needed, and joining the slots by index keeps the sprite order independent of
        // scheduling. The groups run at the same time, so they must not change shared state.
        Parallel.For(0, groups.Length, i => results[i] = groups[i]().ToList());
        return results.SelectMany(r => r).ToList();
    }

    private static IEnumerable<Sprite> Characters()
    {
        foreach (var s in CharacterStyle.Skins)
            foreach (var f in CharacterArt.Frames(s)) yield return f;
        foreach (var f in CharacterArt.Frames(CharacterStyle.Default)) yield return f;
    }

    private static IEnumerable<Sprite> Portraits()
    {
        // Icon 0 is the default opponent; icon k + 1 is skin k.
        yield return CharacterArt.Icon("Sprites/Icons/Icon0", CharacterStyle.Default);
        for (int k = 0; k < CharacterStyle.Skins.Length; k++)
            yield return CharacterArt.Icon($"Sprites/Icons/Icon{k + 1}", CharacterStyle.Skins[k]);
        for (int k = 0; k < CharacterStyle.Skins.Length; k++)
        {
            // PortraitSizes is read with the index of Skins, so a new skin needs a size at the
            // same position. With three skins this method yields Icon0 to Icon3, then Skin0 to
            // Skin2.
            var (w, h) = CharacterStyle.PortraitSizes[k];
            yield return CharacterArt.Portrait($"Sprites/Portraits/Skin{k}", CharacterStyle.Skins[k], w, h);
        }
    }

    public int Run()
    {
        var clock = Stopwatch.StartNew();
        Directory.CreateDirectory(outDir);
        // Has to come before the first Write, or it would delete fresh output.
        CleanOwned();
        var manifest = new Manifest { Seed = seed };

        // Audio takes longest: start it first, draw meanwhile.
        var audio = Task.Run(() => RenderAudio());
        Sprites.AddRange(DrawSprites(seed));
        foreach (var s in Sprites)
        {
            long bytes = Write(s.Path + ".png", s.EncodePng());
            manifest.Sprites.Add(new SpriteEntry(s.Path, s.Width, s.Height, bytes));
        }
        WriteFont(manifest);
        WriteAnimations(manifest);
        log.WriteLine($"sprites: {manifest.Sprites.Count} in {clock.Elapsed.TotalSeconds:F1} s");

        // Waits for the audio task and rethrows its failure without a further AggregateException
        // around it.
        var (clips, tracks) = audio.GetAwaiter().GetResult();
        var problems = new List<string>();
        foreach (var clip in clips)
        {
            byte[] file = clip.Adpcm ? Wav.WriteImaAdpcm(clip.Pcm) : Wav.WritePcm16(clip.Pcm);
            // Round trip through our own reader and decoder: what the engine will hear.
            var back = Wav.Read(file);
            if (back.Samples.Length != clip.Pcm.Length) problems.Add($"{clip.Path}: decoded {back.Samples.Length} samples, wrote {clip.Pcm.Length}");
            if (clip.Adpcm)
            {
                double snr = ImaAdpcm.SnrDb(clip.Pcm, back.Samples);
                log.WriteLine($"  {clip.Path}: ADPCM round trip SNR {snr:F1} dB");
                if (snr < AssetCheck.MinAdpcmSnrDb) problems.Add($"{clip.Path}: ADPCM SNR {snr:F1} dB below {AssetCheck.MinAdpcmSnrDb} dB");
            }
            long bytes = Write(clip.Path + ".wav", file);
            manifest.Clips.Add(new ClipEntry(clip.Path, clip.Adpcm ? "ima-adpcm" : "pcm16", clip.Pcm.Length,
                Math.Round(clip.Pcm.Length / (double)Wav.SampleRate, 4), clip.Loop, Math.Round(AssetCheck.RmsDb(back.Samples), 2), bytes));
        }
        Tracks.AddRange(tracks);
        foreach (var t in tracks) manifest.Tracks.Add(new TrackEntry(t.Track, t.Voice, t.Bpm, t.FirstBeatSeconds, t.Key, t.Bars, Math.Round(t.Seconds, 4)));
        // Tracks add no bytes of their own because their audio is already counted among the clips.
        // The manifest's own size is left out: it is serialised only after this total is set.
        manifest.TotalBytes = manifest.Sprites.Sum(s => s.Bytes) + manifest.Clips.Sum(c => c.Bytes)
            + manifest.Animations.Sum(a => a.Bytes) + manifest.Fonts.Sum(f => f.Bytes);
        Write("manifest.json", Json.Bytes(manifest));
        log.WriteLine($"clips: {manifest.Clips.Count}; total {manifest.TotalBytes / 1048576.0:F2} MB; {clock.Elapsed.TotalSeconds:F1} s");
        foreach (var t in tracks)
        {
            log.WriteLine($"  {t.Track}: {t.Seconds:F1} s, {t.Bpm} BPM {t.Key}, {t.Bars} bars, peak {t.PeakTrack:F2} (with voice {t.PeakWithVoice:F2}), voice {t.Voice ?? "none"}");
            log.WriteLine("    " + string.Join("  ", t.Sections.Select(s => $"{s.Section} {s.RmsDb:F1} dB")));
        }

        // Joins the round-trip problems found above, so either kind makes the exit code 1. The
        // files stay on disk in both cases.
        problems.AddRange(AssetCheck.Run(outDir));
        foreach (var p in problems) log.WriteLine("PROBLEM " + p);
        log.WriteLine(problems.Count == 0 ? "check: all assets OK" : $"check: {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }

    private (List<ClipOut> Clips, List<TrackInfo> Tracks) RenderAudio()
    {
        var effects = Task.Run(() => AudioForge.Effects(seed));
        var intro = Task.Run(() => AudioForge.IntroLoop(seed));
        // Tracks finish in any order, so results are keyed by index and read back in sequence
        // below. That keeps the order of clips and manifest entries the same on each run: effects,
        // intro, then each track followed by its voice, if it has one.
        var rendered = new ConcurrentDictionary<int, (ClipOut, ClipOut?, TrackInfo)>();
        Parallel.For(0, SongPlan.Tracks.Length, i => rendered[i] = AudioForge.Track(i, seed));
        var clips = new List<ClipOut>(effects.GetAwaiter().GetResult()) { intro.GetAwaiter().GetResult() };
        var infos = new List<TrackInfo>();
        for (int i = 0; i < SongPlan.Tracks.Length; i++)
        {
            var (track, voice, info) = rendered[i];
            clips.Add(track);
            if (voice != null) clips.Add(voice);
            infos.Add(info);
        }
        return (clips, infos);
    }

    private void WriteFont(Manifest manifest)
    {
        var (atlas, glyphs) = FontAtlas.Build();
        using (atlas)
        {
            long png = Write("Fonts/Neon.png", atlas.EncodePng());
            var file = new FontFile(FontAtlas.Size, FontAtlas.LineHeight, FontAtlas.Base,
                glyphs.Select(g => new FontGlyph(g.C, g.X, g.Y, g.W, g.H, g.Xoff, g.Yoff, g.Adv)).ToList());
            long json = Write("Fonts/Neon.json", Json.Bytes(file));
            // One entry stands for two files: a 40,000-byte atlas and a 6,000-byte glyph table
            // give 46,000.
            manifest.Fonts.Add(new FontEntry("Fonts/Neon", "Fonts/Neon", atlas.Width, atlas.Height, glyphs.Count, png + json));
        }
    }

    private void WriteAnimations(Manifest manifest)
    {
        var skins = CharacterStyle.Skins.Select((s, i) => ($"Animations/Char{i}", s)).Append(("Animations/CharDefault", CharacterStyle.Default));
        foreach (var (path, s) in skins)
        {
            // Must build the same paths the character frames are drawn under; kind "Idle" with i =
            // 2 ends in "/Idle2".
            string F(string kind, int i) => $"Sprites/Chars/{s.Folder}/{kind}{i}";
            // Starts in Idle; isSing turning true leads to Sing, and false leads back to Idle.
            var ctrl = new AnimationController("Idle",
                [
                    new AnimationState("Idle", Enumerable.Range(0, CharacterArt.IdleFrames).Select(i => F("Idle", i)).ToList(), 6, true),
                    new AnimationState("Sing", Enumerable.Range(0, CharacterArt.SingFrames).Select(i => F("Sing", i)).ToList(), 10, true),
                ],
                [new AnimationTransition("Sing", "isSing", true), new AnimationTransition("Idle", "isSing", false)]);
            long bytes = Write(path + ".json", Json.Bytes(ctrl));
            manifest.Animations.Add(new AnimationEntry(path, s.Width, s.Height, CharacterArt.IdleFrames + CharacterArt.SingFrames, bytes));
        }
    }

    private long Write(string relative, byte[] data)
    {
        // Pass a relative path: Path.Combine drops outDir when the second part is rooted.
        string full = Path.Combine(outDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        return data.Length;
    }

    /// <summary>Removes our earlier output so renamed assets leave no stale files behind.</summary>
    private void CleanOwned()
    {
        foreach (var folder in OwnedFolders)
        {
            string dir = Path.Combine(outDir, folder);
            if (!Directory.Exists(dir)) continue;
            // Only these three lower-case extensions are deleted, so a file such as a .txt note in
            // an owned folder survives. The manifest lies outside these folders and is simply
            // overwritten by Run.
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                if (f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal))
                    File.Delete(f);
        }
    }
}
