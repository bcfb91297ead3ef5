/*
 * Checks VibrateManager.Shake from two sides: how often it reaches the device, counted by
 * DesktopActivity, and how it moves the main camera for a moment. Time is stepped by hand, because
 * the limit between shakes follows game time while the camera movement follows real time.
 */
using System.Numerics;
using Assets.Scripts;
using Engine.Core;
using Engine.Rendering;
using TavikFramework;

namespace Game.Tests.Foundation;

public class VibrateManagerTests : TableTestBase
{
    private static Camera MainCamera(Vector3 local)
    {
        var node = new GameObject("Node_Cam");
        // The parent node sits away from the origin, so the camera's local and world positions
        // differ and mixing them up would show.
        node.Transform.Position = new Vector3(0, 2, -4);
        var cam = new GameObject("Main Camera", node.Transform) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.LocalPosition = local;
        return cam;
    }

    [Fact]
    public void Shakes_closer_than_a_fifth_of_a_second_of_game_time_vibrate_once()
    {
        var vm = VibrateManager.Instance;
        var device = DesktopActivity.Current;

        vm.Shake();
        Seconds(0.1f);
        vm.Shake();
        Assert.Equal(1, device.ShakeCount);

        Seconds(0.12f); // 0.2 s since the first
        vm.Shake();
        Assert.Equal(2, device.ShakeCount);

        // Slow motion stretches the wait: 0.25 s of real time is only 0.0625 s of game time.
        Time.TimeScale = 0.25f;
        Seconds(0.25f);
        vm.Shake();
        Assert.Equal(2, device.ShakeCount);
    }

    [Fact]
    public void Vibration_switched_off_in_the_settings_does_nothing()
    {
        DataModel.Instance.SetUseVibrate(false);
        // Waiting longer than the 0.2 s limit leaves the setting as the only reason for silence.
        Seconds(0.3f);

        VibrateManager.Instance.Shake();

        Assert.Equal(0, DesktopActivity.Current.ShakeCount);
    }

    [Fact]
    public void The_desktop_shake_moves_the_picture_briefly_and_puts_the_camera_back_exactly()
    {
        // A rest position away from zero exposes a shake that resets the camera to the origin
        // instead of where it was.
        var rest = new Vector3(0.25f, 0.5f, 0f);
        var cam = MainCamera(rest);
        Time.TimeScale = 0.25f; // the shake runs on real time

        VibrateManager.Instance.Shake();
        Frame(2);
        Assert.NotEqual(rest, cam.Transform.LocalPosition);
        Assert.InRange(Vector3.Distance(rest, cam.Transform.LocalPosition), 0f, 0.1f);
        Frame(4); // 0.1 s of real time
        Assert.Equal(rest, cam.Transform.LocalPosition);
    }

    [Fact]
    public void A_camera_moved_to_another_node_mid_shake_is_left_at_its_new_rest()
    {
        var cam = MainCamera(Vector3.Zero);
        VibrateManager.Instance.Shake();
        Frame(2);

        var level = new GameObject("Level Node_Cam");
        // Passing false keeps the local position rather than the world one; the next line then
        // sets the new rest explicitly.
        cam.Transform.SetParent(level.Transform, false);
        cam.Transform.LocalPosition = Vector3.Zero;
        // Six more frames outlast the shake, so a late write of the old rest position would have
        // happened by now.
        Frame(6);

        Assert.Same(level.Transform, cam.Transform.Parent);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
    }
}
