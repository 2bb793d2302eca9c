using System.Numerics;

namespace TugBeat.Engine;

/// <summary>
/// The follow camera: it sits on a child of the main camera and, while its object is shown, eases the camera's
/// x and y toward the object it follows (its z stays). Showing the object switches it on; the first frame after
/// it is shown puts the camera straight on the target, later changes of target pan smoothly.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>The object the camera follows; null holds the camera where it is.</summary>
    public SceneObject? follow;

    /// <summary>Seconds for the camera to close about 63% of the distance to its target; 0 follows rigidly.</summary>
    public float damping = 0.3f;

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

        var camera = CameraObject();
        if (follow == null || camera == null)
        {
            return;
        }

        var current = camera.Position;
        var target = follow.Position;
        Vector2 next;
        if (snapNext || damping <= 0)
        {
            next = new Vector2(target.X, target.Y);
        }
        else
        {
            var k = 1 - MathF.Exp(-World.Time.DeltaTime / damping);
            next = Vector2.Lerp(new Vector2(current.X, current.Y), new Vector2(target.X, target.Y), k);
        }

        snapNext = false;
        camera.Position = new Vector3(next.X, next.Y, current.Z);
    }

    /// <summary>The camera this one drives: the nearest camera above it, else the main camera.</summary>
    private SceneObject? CameraObject()
    {
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<Camera>() != null)
            {
                return o;
            }
        }

        return Camera.Main?.SceneObject;
    }
}
