/*
 * Checks the path from the design screen to window pixels and back, then the tables that name keys
 * and give touches their phases. TargetFrame.Fit yields one scale and an offset, and design points
 * have y up while target pixels have y down. CameraMap must agree with the camera's own
 * WorldToScreen followed by the frame's ToTarget, otherwise drawn objects and pointer positions
 * would drift apart.
 */
using System.Numerics;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib.Drawing;
using ElectricianSim.Platform.Raylib.Input;

namespace ElectricianSim.Tests.Platform.Raylib;

public class TargetFrameTests
{
    private static readonly Vector2 Design = new(1920, 1080);

    [Theory]
    [InlineData(1600, 900, 1600f / 1920, 0, 0)]      // same shape: no bars
    [InlineData(2000, 900, 1600f / 1920, 200, 0)]    // wider: bars left and right
    [InlineData(1600, 1200, 1600f / 1920, 0, 150)]   // taller: bars top and bottom
    public void The_design_screen_fits_centred_with_bars(int w, int h, float scale, float offsetX, float offsetY)
    {
        // The smaller of the two ratios wins. For 2000x900 these are 1.0417 and 0.8333, so the
        // picture is 1600 wide and the spare 400 pixels are split into 200 on each side.
        var f = TargetFrame.Fit(Design, w, h);
        Assert.Equal(scale, f.Scale, 5);
        Assert.Equal(new Vector2(offsetX, offsetY), f.Offset);
    }

    [Fact]
    public void Mouse_pixels_become_design_points_with_y_up_and_the_bars_undone()
    {
        var f = TargetFrame.Fit(Design, 2000, 900);
        Assert.Equal(new Vector2(0, 1080), f.ToDesign(new Vector2(200, 0)));      // top-left of the picture
        Assert.Equal(new Vector2(1920, 0), f.ToDesign(new Vector2(1800, 900)));   // bottom-right
        Assert.True(f.ToDesign(new Vector2(100, 450)).X < 0);                     // in the left bar
        var p = new Vector2(321, 654);
        Assert.True(Vector2.Distance(p, f.ToDesign(f.ToTarget(p))) < 1e-3f);
        // Compared exactly: the matrix form and the direct form must give the same floats.
        Assert.Equal(f.ToTarget(p), f.DesignToTarget.Apply(p));
    }

    [Fact]
    public void Design_rectangles_become_pixel_rectangles_from_the_top()
    {
        var f = TargetFrame.Fit(Design, 960, 540);
        // The scale is 0.5. The rectangle's top edge is at 20 + 40 = 60 design units, 30 pixels up
        // from the bottom, so its pixel y is 540 - 30 = 510.
        Assert.Equal(new PixelRect(5, 540 - 10 - 20, 15, 20), f.ToTarget(new ScreenRect(10, 20, 30, 40)));
    }

    [Fact]
    public void Drawing_maps_the_world_exactly_as_the_camera_does()
    {
        var engine = new Engine();
        engine.NewScene("t");
        var camObject = new SceneObject("Cam") { LocalPosition = new Vector3(3, -2, -10) };
        var camera = camObject.AddComponent<Camera>();
        camera.OrthographicSize = 4;
        camera.Viewport = new Vector4(0.6f, 0.1f, 0.3f, 0.4f);
        engine.AddToScene(camObject);
        // A rotated child under a rotated, unevenly scaled parent produces shear, which a map made
        // only of position, angle and scale could not reproduce.
        var parent = new SceneObject("P") { LocalPosition = new Vector3(1, 2, 0), LocalEulerAngles = new Vector3(0, 0, 30), LocalScale = new Vector3(2, 0.5f, 1) };
        var child = new SceneObject("C") { LocalPosition = new Vector3(0.5f, -1, 0), LocalEulerAngles = new Vector3(0, 0, -75) };
        parent.AddChild(child);
        engine.AddToScene(parent);

        var frame = TargetFrame.Fit(engine.ScreenSize, 1700, 900);
        var map = CameraMap.LocalToTarget(child, CameraMap.WorldToTarget(camera, frame));
        foreach (var local in new[] { Vector2.Zero, new Vector2(1, 0), new Vector2(-0.3f, 0.8f) })
        {
            var world = child.TransformPoint(new Vector3(local, 0));
            var screen = camera.WorldToScreen(world);
            var expected = frame.ToTarget(new Vector2(screen.X, screen.Y));
            Assert.True(Vector2.Distance(expected, map.Apply(local)) < 1e-2f, $"{local}: {expected} vs {map.Apply(local)}");
        }
    }
}

/// <summary>
/// Numbers that belong to no key, including negative and very large ones, give null instead of
/// throwing.
/// </summary>
public class InputTableTests
{
    [Theory]
    [InlineData(65, "A")]
    [InlineData(300, "F11")]
    [InlineData(256, "Escape")]
    [InlineData(32, "Space")]
    [InlineData(340, "LeftShift")]
    [InlineData(0, null)]
    [InlineData(-1, null)]
    [InlineData(5000, null)]
    public void Keys_are_named_as_raylib_names_them(int key, string? name) => Assert.Equal(name, KeyNames.Of(key));

    [Fact]
    public void Touches_get_phases_from_one_frame_to_the_next()
    {
        var tracker = new TouchTracker();
        var output = new Touch[20];
        // Update runs before Take reads the array, and its return value says how many entries
        // belong to this frame; the rest may be left from earlier ones.
        string Frame(int[] ids, Vector2[] points) =>
            string.Join(" ", output.Take(tracker.Update(ids, points, output)).Select(t => $"{t.Id}:{t.Phase}"));

        Assert.Equal("1:Began", Frame(new[] { 1 }, new[] { new Vector2(10, 10) }));
        Assert.Equal("1:Stationary 2:Began", Frame(new[] { 1, 2 }, new[] { new Vector2(10, 10), new Vector2(50, 5) }));
        // Touch 1 is missing from the ids, so it is reported as Ended, after the touches still
        // down. Touch 2 went from x 50 to 52.
        Assert.Equal("2:Moved 1:Ended", Frame(new[] { 2 }, new[] { new Vector2(52, 5) }));
        Assert.Equal("2:Ended", Frame(Array.Empty<int>(), Array.Empty<Vector2>()));
        // Ended is reported for one frame only, then the touch is forgotten.
        Assert.Equal("", Frame(Array.Empty<int>(), Array.Empty<Vector2>()));
    }
}
