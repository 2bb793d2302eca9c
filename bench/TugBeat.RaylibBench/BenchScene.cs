using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TugBeat.RaylibBench;

/// <summary>
/// The scene both loops draw: a background, 299 arrow sprites rising through the camera's view and wrapping,
/// and 40 outlined texts in a grid. Positions come from one seed and one formula, so both draw the same thing.
/// </summary>
internal static class BenchScene
{
    public const int Sprites = 300;
    public const int Texts = 40;
    public const float TextSize = 40;
    public const float RiseSpeed = 3;

    public static readonly string[] Arrows = ["Left", "Down", "Up", "Right"];

    /// <summary>Writes the sprites to a fresh assets folder and returns it.</summary>
    public static unsafe string WriteAssets(string? into = null)
    {
        var root = into ?? Path.Combine(Path.GetTempPath(), "tugbeat-raylib-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sprites"));
        var colors = new[] { new Color(194, 75, 153, 255), new Color(0, 255, 255, 255), new Color(18, 250, 5, 255), new Color(249, 57, 63, 255) };
        for (var i = 0; i < Arrows.Length; i++)
        {
            var img = RL.GenImageColor(128, 128, new Color(0, 0, 0, 0));
            RL.ImageDrawCircle(&img, 64, 64, 60, colors[i]);
            RL.ImageDrawCircle(&img, 64, 64, 40, new Color(255, 255, 255, 255));
            RL.ImageDrawRectangle(&img, 56, 20 + (i * 10), 16, 50, colors[i]);
            RL.ExportImage(img, Path.Combine(root, "Sprites", Arrows[i] + ".png"));
            RL.UnloadImage(img);
        }

        var bg = RL.GenImageGradientLinear(512, 288, 0, new Color(40, 10, 80, 255), new Color(5, 30, 60, 255));
        RL.ExportImage(bg, Path.Combine(root, "Sprites", "Background.png"));
        RL.UnloadImage(bg);
        return root;
    }

    /// <summary>
    /// Writes the scene as a scene file ("Scenes/Bench") beside the sprites, so the game itself can run it:
    /// tugbeat --assets DIR --scene Bench --uncapped --stats --seconds 10 (the arrows stand still there).
    /// </summary>
    public static void WriteSceneFile(string root)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.Append("""{"objects":[{"name":"Main Camera","position":[0,0,-10],"components":[{"type":"Camera"}]},""");
        sb.Append("""{"name":"Background","scale":[3.75,3.75,1],"components":[{"type":"SpriteRenderer","sprite":"Sprites/Background","sortingOrder":-10}]},""");
        sb.Append("""{"name":"Arrows","children":[""");
        for (var i = 1; i < Sprites; i++)
        {
            var (start, kind) = Arrow(i);
            sb.Append(inv, $$"""{"name":"Arrow{{i}}","position":[{{start.X}},{{start.Y}},0],"scale":[0.8,0.8,1],"components":[{"type":"SpriteRenderer","sprite":"Sprites/{{Arrows[kind]}}"}]}""");
            sb.Append(i + 1 < Sprites ? "," : "");
        }

        sb.Append("""]},{"name":"Canvas","components":[{"type":"Canvas"}],"children":[""");
        for (var i = 0; i < Texts; i++)
        {
            var c = TextCentre(i);
            sb.Append(inv, $$"""{"name":"Text{{i}}","rect":{"anchoredPosition":[{{c.X}},{{c.Y}}],"sizeDelta":[240,60]},"components":[{"type":"Text","text":"{{TextOf(i)}}","fontSize":{{TextSize}},"display":false}]}""");
            sb.Append(i + 1 < Texts ? "," : "");
        }

        sb.Append("]}]}");
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "Scenes", "Bench.json"), sb.ToString());
    }

    /// <summary>Start position (world units) and arrow kind of sprite i (1..299; 0 is the background).</summary>
    public static (Vector2 Start, int Kind) Arrow(int i) => (Starts[i], i % Arrows.Length);

    private static readonly Vector2[] Starts = MakeStarts();

    private static Vector2[] MakeStarts()
    {
        var r = new System.Random(1234);
        var starts = new Vector2[Sprites];
        for (var i = 0; i < starts.Length; i++)
        {
            starts[i] = new Vector2((float)((r.NextDouble() * 18) - 9), (float)((r.NextDouble() * 10.8) - 5.4));
        }

        return starts;
    }

    /// <summary>Height of a rising arrow at time t, wrapping from the top back to the bottom of the view.</summary>
    public static float Rise(float startY, double t)
    {
        var y = startY + 6.4f + (float)(t * RiseSpeed % 12.8);
        return (y % 12.8f) - 6.4f;
    }

    /// <summary>Centre of text i in canvas units (origin at the centre, Y up).</summary>
    public static Vector2 TextCentre(int i) => new(-840 + ((i % 8) * 240), 400 - ((i / 8) * 200));

    public static string TextOf(int i) => "Score " + (10000 + (i * 137)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
