/*
 * Checks the placement arithmetic of SceneObject and Camera: angle wrapping, parent-to-child
 * composition and the conversion between world and screen points. The first two need only bare
 * objects, while the camera test sets up an engine with a scene.
 */
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Platform;

public class TransformTests
{
    /// <summary>
    /// The tiny negative angle is the edge case: as a float, -0.000001 + 360 rounds to 360 itself,
    /// yet 0 has to be reported.
    /// </summary>
    [Theory]
    [InlineData(-60f, 300f)]
    [InlineData(370f, 10f)]
    [InlineData(360f, 0f)]
    [InlineData(-0.000001f, 0f)]
    [InlineData(-133.6f, 226.4f)]
    public void Euler_angles_are_reported_in_0_to_360(float set, float reported)
    {
        var o = new SceneObject("o") { LocalEulerAngles = new Vector3(0, 0, set) };
        Assert.Equal(reported, o.LocalAngleZ, 3);
    }

    [Fact]
    public void World_placement_follows_parents_and_world_z_turns_keep_the_local_angle_exact()
    {
        var parent = new SceneObject("p") { LocalPosition = new Vector3(10, 0, 0), LocalEulerAngles = new Vector3(0, 0, 90) };
        var child = parent.AddChild(new SceneObject("c") { LocalPosition = new Vector3(1, 0, 0) });
        // The parent's 90 degree turn carries the local (1, 0) to (0, 1); adding its position (10,
        // 0) gives (10, 1).
        Assert.Equal(10f, child.Position.X, 4);
        Assert.Equal(1f, child.Position.Y, 4);
        Assert.Equal(90f, child.EulerAngles.Z, 3);

        child.Position = new Vector3(10, 2, 0);
        Assert.Equal(2f, child.LocalPosition.X, 4);

        child.LocalAngleZ = 30;
        child.RotateAroundWorldZ(-45);
        // 30 - 45 = -15, which wraps to 345 and is compared without tolerance; the parent's 90
        // makes 435 in the world, so 75.
        Assert.Equal(345f, child.LocalAngleZ);
        Assert.Equal(75f, child.EulerAngles.Z, 3);
    }

    [Fact]
    public void Camera_conversions_round_trip_with_depth()
    {
        var engine = new Engine();
        engine.NewScene("T");
        var camObj = new SceneObject("cam") { LocalPosition = new Vector3(1, 2, -10) };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5.4f;
        engine.AddToScene(camObj);
        var s = cam.WorldToScreen(new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(960, 540, 10), s);
        var w = cam.ScreenToWorld(new Vector3(1920, 1080, 3));
        // Half the height is 5.4, so half the width is 5.4 * 1920 / 1080 = 9.6.
        Assert.Equal(1 + 9.6f, w.X, 4);
        Assert.Equal(2 + 5.4f, w.Y, 4);
        Assert.Equal(-7f, w.Z, 4);
    }
}
