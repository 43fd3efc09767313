using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// Screen arithmetic of dragging a probe: the object keeps the depth and the offset from the
/// pointer it had when the press began, so it does not jump to the pointer.
/// </summary>
internal static class ProbeDrag
{
    public static Camera MainCamera(Engine engine) =>
        engine.MainCamera ?? throw new InvalidOperationException("no main camera to drag the probe with");

    public static void Begin(Camera camera, Vector3 objectWorld, Vector2 pointer,
        out Vector3 targetScreen, out Vector3 mouseScreen, out Vector3 offset)
    {
        targetScreen = camera.WorldToScreen(objectWorld);
        mouseScreen = new Vector3(pointer.X, pointer.Y, targetScreen.Z);
        offset = objectWorld - camera.ScreenToWorld(mouseScreen);
    }

    /// <summary>The world point the object follows for the pointer's present place.</summary>
    public static Vector3 Follow(Camera camera, Vector2 pointer, Vector3 targetScreen, Vector3 offset, out Vector3 mouseScreen)
    {
        mouseScreen = new Vector3(pointer.X, pointer.Y, targetScreen.Z);
        return camera.ScreenToWorld(mouseScreen) + offset;
    }

    /// <summary>The terminal number in a collider's name, if the name is a decimal integer.</summary>
    public static bool TryNumber(SceneObject o, out int number) =>
        int.TryParse(o.Name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out number);
}
