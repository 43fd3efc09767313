using System.Numerics;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>Where a camera puts the world on a render target.</summary>
internal static class CameraMap
{
    /// <summary>
    /// World x–y to target pixels: the camera's own world-to-screen map, read off at three points
    /// so that drawing and hit testing can never disagree, followed by design-to-target.
    /// </summary>
    public static Affine2 WorldToTarget(Camera camera, in TargetFrame frame)
    {
        var o = camera.WorldToScreen(Vector3.Zero);
        var x = camera.WorldToScreen(Vector3.UnitX);
        var y = camera.WorldToScreen(Vector3.UnitY);
        var worldToDesign = Affine2.FromBasis(new Vector2(o.X, o.Y), new Vector2(x.X, x.Y), new Vector2(y.X, y.Y));
        return frame.DesignToTarget.After(worldToDesign);
    }

    /// <summary>The camera's viewport in target pixels.</summary>
    public static PixelRect Viewport(Camera camera, in TargetFrame frame)
    {
        var d = frame.Design;
        var v = camera.Viewport;
        return frame.ToTarget(new ScreenRect(v.X * d.X, v.Y * d.Y, v.Z * d.X, v.W * d.Y));
    }

    /// <summary>An object's local x–y to target pixels through a camera's world-to-target map.</summary>
    public static Affine2 LocalToTarget(SceneObject o, in Affine2 worldToTarget) =>
        worldToTarget.After(Affine2.FromWorld(o.WorldMatrix));
}
