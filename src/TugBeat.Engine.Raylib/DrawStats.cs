using System.Globalization;
using System.Text;
using Raylib_cs;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// What drawing a frame costs, for --stats: draw calls, pixels filled and texture switches, per layer (the stage
/// and each canvas), averaged over the measured frames, and which objects fill most of the window.
/// </summary>
internal sealed class DrawStats
{
    // Frames a measure skips at the start, as the frame times do: loading and JIT frames say nothing.
    private const int WarmUpFrames = 30;

    private readonly Dictionary<string, Layer> layers = new(StringComparer.Ordinal);
    private readonly List<Layer> order = [];
    private Layer? current;
    private uint lastTexture = uint.MaxValue;
    private long frames;
    private long seen;
    private long switches;
    private bool measuring;

    /// <summary>Draws skipped because an opaque layer above covered them, over the measured frames.</summary>
    public long Culled { get; private set; }

    public void BeginFrame()
    {
        measuring = ++seen > WarmUpFrames;
        if (measuring)
        {
            frames++;
        }

        lastTexture = uint.MaxValue;
        current = null;
    }

    /// <summary>Counts what follows against the layer called <paramref name="name"/> (made once, reused every frame).</summary>
    public void BeginLayer(string name)
    {
        if (!layers.TryGetValue(name, out var layer))
        {
            layer = new Layer(name);
            layers.Add(name, layer);
            order.Add(layer);
        }

        current = layer;
    }

    public void Cull()
    {
        if (measuring)
        {
            Culled++;
        }
    }

    /// <summary>One draw of <paramref name="textureId"/> (0 for a plain rectangle) into <paramref name="dest"/>, window pixels.</summary>
    public void Draw(uint textureId, Rectangle dest, in Letterbox view, SceneObject? owner)
    {
        if (!measuring || current == null)
        {
            return;
        }

        var x0 = Math.Max(0, Math.Min(dest.X, dest.X + dest.Width));
        var x1 = Math.Min(view.WindowWidth, Math.Max(dest.X, dest.X + dest.Width));
        var y0 = Math.Max(0, Math.Min(dest.Y, dest.Y + dest.Height));
        var y1 = Math.Min(view.WindowHeight, Math.Max(dest.Y, dest.Y + dest.Height));
        var pixels = Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0);
        current.Draws++;
        current.Pixels += pixels;
        if (textureId != lastTexture)
        {
            switches++;
            current.Switches++;
            lastTexture = textureId;
        }

        // Anything covering most of the window is worth naming: two of them on one layer is a layer too many.
        if (owner != null && pixels >= 0.5 * view.WindowWidth * view.WindowHeight)
        {
            current.Large.Add(owner);
        }
    }

    public string Summary(int windowWidth, int windowHeight)
    {
        if (frames == 0)
        {
            return "draws: too few frames to measure";
        }

        var window = (double)windowWidth * windowHeight;
        var draws = order.Sum(l => l.Draws);
        var pixels = order.Sum(l => l.Pixels);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"draws per frame: {draws / (double)frames:0.0} calls, {pixels / frames / 1e6:0.00} M pixels filled ({pixels / frames / window:0.00} x the window), {switches / (double)frames:0.0} texture switches, {Culled / (double)frames:0.0} draws culled under opaque layers");
        foreach (var l in order)
        {
            sb.Append(CultureInfo.InvariantCulture, $"\n  {l.Name}: {l.Draws / (double)frames:0.0} calls, {l.Pixels / frames / window:0.00} x the window, {l.Switches / (double)frames:0.0} switches");
            foreach (var o in l.Large)
            {
                sb.Append("\n    large: ").Append(o.IsDestroyed ? o.Name : o.Path);
            }
        }

        return sb.ToString();
    }

    private sealed class Layer(string name)
    {
        public string Name { get; } = name;

        public long Draws { get; set; }

        public double Pixels { get; set; }

        public long Switches { get; set; }

        public HashSet<SceneObject> Large { get; } = [];
    }
}
