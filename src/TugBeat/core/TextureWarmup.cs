using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.Core;

/// <summary>
/// Gets the next screen's pictures onto the graphics card while the loading screen waits anyway. The backend
/// uploads a picture the first time it is drawn, so without this the home screen's first frame would decode and
/// upload its full-window art in one go; here each picture is drawn once, all but invisible, one per frame.
/// </summary>
public sealed class TextureWarmup : Component
{
    /// <summary>Real seconds after the screen shows before the first picture, so the scene load's frame stays light.</summary>
    public float delay = 0.7f;

    public List<Sprite> sprites = [];

    private Image? probe;
    private int next;
    private double shownAt;

    protected override void OnCreate()
    {
        var holder = new SceneObject("Warmup")
        {
            IsRect = true,
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = Vector2.Zero,
            SizeDelta = new Vector2(4, 4),
        };
        probe = new Image { color = new Color(1, 1, 1, 1f / 255), raycastTarget = false };
        holder.AddComponent(probe);
        holder.SetParent(SceneObject);
    }

    protected override void OnEnable()
    {
        shownAt = World.Time.RealTime;
        if (probe is { Enabled: true })
        {
            probe.sprite = null;
        }
    }

    protected override void Tick()
    {
        if (probe == null || !probe.Enabled)
        {
            return;
        }

        if (next >= sprites.Count)
        {
            // The last picture was drawn in the frame before; the probe is done for good.
            probe.Enabled = false;
            return;
        }

        if (World.Time.RealTime - shownAt >= delay)
        {
            probe.sprite = sprites[next++];
        }
    }
}
