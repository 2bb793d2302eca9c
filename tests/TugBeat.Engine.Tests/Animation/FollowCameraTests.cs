/*
 * Checks that a FollowCamera on a child object moves the camera above it: hidden it does nothing,
 * on the first step after being shown it jumps to the target, and from then on it pans with
 * damping. The camera keeps its own z throughout. Each test gets its scene from Stage, shows the
 * child, names a target and then steps the host.
 */
using System.Numerics;

namespace TugBeat.Engine.Tests.Animation;

public sealed class FollowCameraTests : IDisposable
{
    /// <summary>
    /// A test may build more than one host, as the frame rate comparison does, so all of them are
    /// kept here for Dispose.
    /// </summary>
    private readonly List<HeadlessHost> hosts = [];

    public void Dispose()
    {
        foreach (var h in hosts)
        {
            h.Dispose();
        }
    }

    private (HeadlessHost Host, SceneObject Camera, FollowCamera Follow, SceneObject Target) Stage(double step = 1.0 / 60)
    {
        var host = new HeadlessHost(frameStep: step);
        hosts.Add(host);
        var camera = host.Spawn("Main Camera", new Camera());
        camera.LocalPosition = new Vector3(0, 0, -10);
        var virtualCamera = new SceneObject("Virtual");
        virtualCamera.SetParent(camera);
        var follow = virtualCamera.AddComponent<FollowCamera>();
        // The scene is handed over with following switched off; a test that wants the camera to
        // move must activate this object itself.
        virtualCamera.SetActive(false);
        var target = host.Spawn("Target");
        target.LocalPosition = new Vector3(4, 2, 0);
        return (host, camera, follow, target);
    }

    [Fact]
    public void HiddenItLeavesTheCameraAlone()
    {
        var (host, camera, follow, target) = Stage();
        follow.Follow(target);
        host.Step(30);
        Assert.Equal(new Vector3(0, 0, -10), camera.Position);
    }

    [Fact]
    public void ShownItPutsTheCameraOnTheTargetThenPansWithDamping()
    {
        var (host, camera, follow, target) = Stage();
        follow.SceneObject.SetActive(true);
        follow.Follow(target);
        host.Step();
        Assert.Equal(new Vector3(4, 2, -10), camera.Position);

        target.LocalPosition = new Vector3(8, 2, 0);
        host.Step();
        // One frame closes 1 - exp(-(1/60) / 0.3), about 5.4 percent, of the distance of 4, so x
        // comes to about 4.216.
        var expected = 4 + (4 * (1 - MathF.Exp(-(1f / 60) / 0.3f)));
        Assert.Equal(expected, camera.Position.X, 4);

        // Together with the frame above this makes 0.3 seconds, one time constant: about 63
        // percent of the way, or x near 6.53.
        host.StepSeconds(0.3 - (1.0 / 60));
        Assert.InRange(camera.Position.X, 4 + (4 * 0.6), 4 + (4 * 0.66));
        host.StepSeconds(3);
        Assert.Equal(8, camera.Position.X, 2);
        Assert.Equal(-10, camera.Position.Z);
    }

    [Fact]
    public void ThePanIsTheSameAtAnyFrameRate()
    {
        // Both runs snap first and then pan for the same half second, in 60 or in 15 frames. The
        // exponential steps multiply up to the same total, whereas a fixed fraction per frame
        // would not.
        float After(double step)
        {
            var (host, camera, follow, target) = Stage(step);
            follow.SceneObject.SetActive(true);
            follow.Follow(target);
            host.Step();
            target.LocalPosition = new Vector3(-6, 0, 0);
            host.StepSeconds(0.5);
            return camera.Position.X;
        }

        Assert.Equal(After(1.0 / 120), After(1.0 / 30), 2);
    }

    [Fact]
    public void ShowingItAgainSnapsToTheNewTarget()
    {
        var (host, camera, follow, target) = Stage();
        follow.SceneObject.SetActive(true);
        follow.Follow(target);
        host.Step();
        follow.SceneObject.SetActive(false);
        // Moving the camera while the follower is hidden makes a snap distinguishable from a pan.
        // The z of 5 on the next target must not reach the camera.
        camera.Position = new Vector3(0, 0, -10);

        var other = host.Spawn("Other");
        other.LocalPosition = new Vector3(-3, 1, 5);
        follow.SceneObject.SetActive(true);
        follow.Follow(other);
        host.Step();
        Assert.Equal(new Vector3(-3, 1, -10), camera.Position);
    }

    [Fact]
    public void ADestroyedTargetLeavesTheCameraWhereItIs()
    {
        var (host, camera, follow, target) = Stage();
        follow.SceneObject.SetActive(true);
        follow.Follow(target);
        host.Step();
        target.Destroy();
        host.Step(5);
        // The reference reads as null after the target is destroyed, and the steps in between must
        // not have logged an error.
        Assert.Null(follow.follow);
        Assert.Equal(new Vector3(4, 2, -10), camera.Position);
        Assert.Empty(host.World.Errors);
    }
}
