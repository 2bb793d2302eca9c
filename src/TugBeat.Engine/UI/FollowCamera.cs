using System.Numerics;

namespace TugBeat.Engine;

/// <summary>
/// The follow camera: it sits on a child of the main camera and, while its object is shown, eases the camera's
/// x and y toward the object it follows (its z stays). Showing the object switches it on; the first frame after
/// it is shown puts the camera straight on the target, later changes of target pan smoothly.
/// </summary>
// The field the scenes set is "follow"; Follow() is the operation that changes it in code.
#pragma warning disable CA1708
public sealed class FollowCamera : Component
#pragma warning restore CA1708
{
    /// <summary>The object the camera follows; null holds the camera where it is.</summary>
    public SceneObject? follow;

    /// <summary>Seconds for the camera to close about 63% of the distance to its target; 0 follows rigidly.</summary>
    public float damping = 0.3f;

    /// <summary>
    /// When set and shown, the camera never looks past this sprite: its view (the canvas's aspect at the camera's
    /// size) stays inside the sprite's rectangle, so a stage never shows the void beside its backdrop.
    /// </summary>
    public SpriteRenderer? bounds;

    private bool snapNext = true;

    /// <summary>Starts following <paramref name="target"/> (null stops following).</summary>
    public void Follow(SceneObject? target) => follow = target;

    protected internal override void OnEnable() => snapNext = true;

    protected internal override void LateTick()
    {
        if (follow is { IsDestroyed: true })
        {
            follow = null;
        }

        var (camera, lens) = CameraObject();
        if (follow == null || camera == null)
        {
            return;
        }

        var current = camera.Position;
        var target = Clamp(new Vector2(follow.Position.X, follow.Position.Y), lens);
        Vector2 next;
        if (snapNext || damping <= 0)
        {
            next = target;
        }
        else
        {
            next = Vector2.Lerp(new Vector2(current.X, current.Y), target, Closing(World.Time.DeltaTime));
        }

        snapNext = false;
        next = Clamp(next, lens);
        camera.Position = new Vector3(next.X, next.Y, current.Z);
    }

    /// <summary>Half the width and height of what a camera shows, in world units: the canvas's aspect at its size.</summary>
    public static Vector2 ViewHalfSize(Camera? camera)
    {
        var half = camera is { orthographicSize: > 0 } c ? c.orthographicSize : 5.4f;
        return new Vector2(half * World.CanvasSize.X / World.CanvasSize.Y, half);
    }

    /// <summary>The world rectangle a sprite renderer covers: centre and half size.</summary>
    public static (Vector2 Centre, Vector2 Half) Extent(SpriteRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var sprite = renderer.sprite;
        var o = renderer.SceneObject;
        var scale = o.WorldScale;
        var half = sprite == null ? Vector2.Zero : new Vector2(
            sprite.Width / sprite.PixelsPerUnit * MathF.Abs(scale.X) / 2,
            sprite.Height / sprite.PixelsPerUnit * MathF.Abs(scale.Y) / 2);
        return (new Vector2(o.Position.X, o.Position.Y), half);
    }

    private Vector2 Clamp(Vector2 at, Camera? camera)
    {
        if (bounds is not { sprite: not null } b || !b.IsActiveAndEnabled)
        {
            return at;
        }

        var view = ViewHalfSize(camera);
        var (centre, half) = Extent(b);
        return new Vector2(ClampAxis(at.X, centre.X, half.X - view.X), ClampAxis(at.Y, centre.Y, half.Y - view.Y));
    }

    // A backdrop smaller than the view on an axis keeps the camera on its centre there.
    private static float ClampAxis(float at, float centre, float room) => room <= 0 ? centre : Math.Clamp(at, centre - room, centre + room);

    /// <summary>The camera this one drives, and its camera component: the nearest camera above it, else the main camera.</summary>
    private (SceneObject? Object, Camera? Camera) CameraObject()
    {
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<Camera>() is { } found)
            {
                return (o, found);
            }
        }

        return Camera.Main is { } main ? (main.SceneObject, main) : (null, null);
    }

    // The part of the distance closed in a frame of dt seconds; frames mostly repeat the same dt, so the last is kept.
    private float closingDt = float.NaN;
    private float closingDamping;
    private float closing;

    private float Closing(float dt)
    {
        if (dt != closingDt || damping != closingDamping)
        {
            closingDt = dt;
            closingDamping = damping;
            closing = 1 - MathF.Exp(-dt / damping);
        }

        return closing;
    }
}
