/*
 * Checks the helpers that compute a camera's view corners, reset a transform and stop a coroutine.
 * The camera tests set a simple pose and lens so that the corners can be worked out by hand, then
 * compare them through Near. Corners come back in the order top left, top right, bottom left,
 * bottom right.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using TavikFramework.TavikTool;

namespace Game.Tests.Foundation;

public class CameraAndTransformHelperTests : GameTestBase
{
    /// <summary>
    /// Compares by distance because rotations and tangents leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static Camera MakeCamera(Vector3 position, Vector3 eulerDegrees)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = eulerDegrees;
        return cam;
    }

    [Fact]
    public void Perspective_corners_at_a_distance()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f;
        cam.Aspect = 2f;
        var corners = new Vector3[4];
        // A 90 degree vertical field of view gives a half height of 1 × tan 45° = 1. Aspect 2
        // doubles that to a half width of 2.
        cam.GetCameraBounds(1f, corners);

        Near(new(-2, 1, 1), corners[0]);
        Near(new(2, 1, 1), corners[1]);
        Near(new(-2, -1, 1), corners[2]);
        Near(new(2, -1, 1), corners[3]);
    }

    [Fact]
    public void Corners_follow_the_camera_pose_and_orthographic_corners_lie_in_its_plane()
    {
        // Turned to look along -X: right becomes +Z.
        var cam = MakeCamera(new Vector3(10, 0, 0), new Vector3(0, -90, 0));
        cam.FieldOfView = 90f;
        cam.Aspect = 1f;
        // One slot more than the four corners, so a larger buffer must be accepted. The array of
        // three further down must be refused.
        var corners = new Vector3[5];
        cam.GetCameraBounds(2f, corners);
        // Two units along -X from x = 10 puts the plane at x = 8. Half height and half width are
        // both 2, and the left side now points to -Z.
        Near(new(8, 2, -2), corners[0]);
        Near(new(8, -2, 2), corners[3]);

        cam.Orthographic = true;
        cam.OrthographicSize = 3f;
        cam.Aspect = 0.5f;
        // The orthographic size is the half height, 3, and aspect 0.5 makes the half width 1.5. No
        // distance is passed, so the corners stay at the camera's own x = 10.
        cam.GetCameraBounds(corners);
        Near(new(10, 3, -1.5f), corners[0]);
        Near(new(10, 3, 1.5f), corners[1]);
        Near(new(10, -3, -1.5f), corners[2]);
        Near(new(10, -3, 1.5f), corners[3]);

        Assert.Equal("corners", Assert.Throws<ArgumentException>(() => cam.GetCameraBounds(new Vector3[3])).ParamName);
    }

    [Fact]
    public void Identity_transform_resets_the_local_pose_under_a_parent()
    {
        var parent = new GameObject("Node_Cam");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 45, 0);
        var child = new GameObject("Camera", parent.Transform);
        child.Transform.LocalPosition = new Vector3(4, 5, 6);
        child.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        child.Transform.LocalScale = new Vector3(2, 2, 2);

        child.Transform.IdentityTransform();

        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        // With its local pose cleared, the child must coincide with its parent in world space.
        Near(parent.Transform.Position, child.Transform.Position);
    }

    private sealed class Runner : Behaviour { }

    [Fact]
    public void Stopping_a_routine_clears_its_handle()
    {
        var runner = new GameObject("Runner").AddComponent<Runner>();
        int ticks = 0;
        Coroutine? handle = runner.StartCoroutine(Tick());
        Frame(2);
        runner.StopCoroutineAndClear(ref handle);
        // Read after the stop, so any later increase would mean the routine is still running. Tick
        // loops forever and cannot end by itself.
        int stoppedAt = ticks;
        Frame(3);

        Assert.Null(handle);
        Assert.Equal(stoppedAt, ticks);
        runner.StopCoroutineAndClear(ref handle);   // nothing to stop

        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
    }
}
