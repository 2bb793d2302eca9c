/*
 * Builds the benchmark scene out of engine objects and steps the world until it ends, then prints
 * frame statistics and the bytes allocated per frame. Run opens the platform first, since the
 * world is constructed on it, and fills the scene from the BenchScene values. During each tick,
 * Riser moves the arrows, pairing its list of start heights with the child objects by index.
 */
using System.Numerics;
using TugBeat.Engine;
using TugBeat.Engine.Raylib;

namespace TugBeat.RaylibBench;

/// <summary>The bench scene as the game runs it: a world on the desktop platform, drawn by our renderer.</summary>
internal static class EngineLoop
{
    public static int Run(string assets, double seconds, bool uncapped, string? shot)
    {
        var settings = new WindowSettings { Uncapped = uncapped, ScreenshotPath = shot, ScreenshotAt = seconds };
        var platform = RaylibPlatform.TryOpen(settings, out var error);
        // A failed open returns exit code 1 with the reason on standard error, before any world
        // exists.
        if (platform == null)
        {
            Console.Error.WriteLine("bench: " + error);
            return 1;
        }

        var prefs = Path.Combine(assets, "preferences.json");
        using var world = new World(new WorldOptions { Platform = platform, AssetRoot = assets, PreferencesPath = prefs });
        world.Audio.Muted = true;
        var scene = world.Scenes.CreateEmpty("Bench");

        var camera = new SceneObject("Main Camera");
        scene.Add(camera);
        camera.AddComponent<Camera>();
        camera.LocalPosition = new Vector3(0, 0, -10);

        var background = new SceneObject("Background");
        scene.Add(background);
        // The negative sorting order puts the background behind the arrows, which keep the default
        // order.
        background.AddComponent(new SpriteRenderer { sprite = world.Assets.LoadSprite("Sprites/Background"), sortingOrder = -10 });
        background.LocalScale = new Vector3(3.75f, 3.75f, 1);

        var rising = new SceneObject("Arrows");
        scene.Add(rising);
        var mover = new Riser();
        rising.AddComponent(mover);
        for (var i = 1; i < BenchScene.Sprites; i++)
        {
            var (start, kind) = BenchScene.Arrow(i);
            var o = new SceneObject("Arrow" + i);
            o.SetParent(rising);
            o.AddComponent(new SpriteRenderer { sprite = world.Assets.LoadSprite("Sprites/" + BenchScene.Arrows[kind]) });
            o.LocalScale = new Vector3(0.8f, 0.8f, 1);
            o.LocalPosition = new Vector3(start.X, start.Y, 0);
            // Starts must grow in step with the children of rising: Riser looks up child i's
            // height at index i, so arrow 1 is entry 0. Adding another child there without a start
            // would break the pairing.
            mover.Starts.Add(start.Y);
        }

        var canvas = new SceneObject("Canvas");
        scene.Add(canvas);
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < BenchScene.Texts; i++)
        {
            var t = new SceneObject("Text" + i) { IsRect = true };
            t.SetParent(canvas);
            t.SizeDelta = new Vector2(240, 60);
            // Text centres are already in canvas units, so no pixel conversion is needed here.
            t.AnchoredPosition = BenchScene.TextCentre(i);
            t.AddComponent(new Text { text = BenchScene.TextOf(i), fontSize = BenchScene.TextSize, display = false });
        }

        long allocatedFrom = 0, framesFrom = 0;
        // With a screenshot path the elapsed time no longer ends the loop; only QuitRequested
        // does. Otherwise either one ends it.
        while (!world.QuitRequested && (shot != null || world.Time.RealTime < seconds))
        {
            world.Step();
            // Counting starts at frame 60, which keeps scene loading and the first frames'
            // allocations out of the average.
            if (world.Time.FrameCount == 60)
            {
                allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
                framesFrom = world.Time.FrameCount;
            }
        }

        var frames = world.Time.FrameCount - framesFrom;
        // A run of 600 frames divides by 540. A run that ends before or at frame 60 has nothing to
        // average and reports NaN. Only allocations on this thread are counted.
        var perFrame = framesFrom > 0 && frames > 0 ? (GC.GetAllocatedBytesForCurrentThread() - allocatedFrom) / (double)frames : double.NaN;
        Console.WriteLine("engine: " + platform.Stats.Summary() + string.Create(System.Globalization.CultureInfo.InvariantCulture, $", {perFrame:0} bytes allocated a frame"));
        return 0;
    }

    private sealed class Riser : Component
    {
        public List<float> Starts { get; } = [];

        /// <summary>
        /// Heights are computed afresh from the start and the game time, so no rounding error
        /// builds up over frames. A start of 5.4 at 1 second gives 14.8, which wraps to 2.0 and
        /// ends at -4.4. X and Z are kept.
        /// </summary>
        protected override void Tick()
        {
            var ch = SceneObject.Children;
            var t = World.Time.GameTime;
            for (var i = 0; i < ch.Count; i++)
            {
                var p = ch[i].LocalPosition;
                ch[i].LocalPosition = p with { Y = BenchScene.Rise(Starts[i], t) };
            }
        }
    }
}
