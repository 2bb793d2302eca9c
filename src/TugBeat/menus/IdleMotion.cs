using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.Menus;

/// <summary>
/// A gentle loop on a menu element: it bobs up and down and swells in scale around where its template put it.
/// Runs on game time, so a paused or stepped world moves it predictably.
/// </summary>
public sealed class IdleMotion : Component
{
    /// <summary>How far it rises above its rest place, in canvas units.</summary>
    public float bob;

    /// <summary>How much it grows at the top of a swell (0.05 is 5 %).</summary>
    public float pulse;

    /// <summary>Seconds per loop.</summary>
    public float period = 2f;

    /// <summary>Where in the loop it starts, 0 to 1, so neighbours do not move in step.</summary>
    public float phase;

    private Vector2 restPosition;
    private Vector3 restScale;

    protected override void OnCreate()
    {
        restPosition = SceneObject.AnchoredPosition;
        restScale = SceneObject.LocalScale;
    }

    protected override void Tick()
    {
        if (period <= 0)
        {
            return;
        }

        var t = (float)((World.Time.GameTime / period) + phase) % 1f;
        var wave = 0.5f - (0.5f * MathF.Cos(t * MathF.Tau));
        SceneObject.AnchoredPosition = restPosition + new Vector2(0, bob * wave);
        SceneObject.LocalScale = restScale * (1 + (pulse * wave));
    }

    protected override void OnDisable()
    {
        SceneObject.AnchoredPosition = restPosition;
        SceneObject.LocalScale = restScale;
    }
}
