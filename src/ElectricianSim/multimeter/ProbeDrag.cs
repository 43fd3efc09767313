using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// The drag record a dragged object keeps, under the names its behaviour gives the fields: its
/// place on the screen and the pointer's when the press began, the offset it keeps from the
/// pointer, and the world point it was last moved to.
/// </summary>
internal interface IPointerDragged
{
    ref Vector3 TargetScreenSpace { get; }
    ref Vector3 TargetWorldSpace { get; }
    ref Vector3 MouseScreenSpace { get; }
    ref Vector3 Offset { get; }
}

/// <summary>
/// Dragging a probe, the third contact or a free object with the pointer, shared by all of them.
/// The object keeps its depth and follows the pointer once per physics step while the button is
/// held. A probe is held by its tip: on the press it comes to the pointer with its tip, so the tip
/// is what the trainee points with, and the body hangs below as in a hand. An object without a tip
/// keeps the offset from the pointer it had at the press, so it does not jump.
/// </summary>
internal static class ProbeDrag
{
    public static Camera MainCamera(Engine engine) =>
        engine.MainCamera ?? throw new InvalidOperationException("no main camera to drag the probe with");

    /// <summary>
    /// The drag of one press: runs until the button is let go, then calls <paramref name="released"/>.
    /// <paramref name="tip"/> is the point that stays under the pointer, or null to keep the grip of
    /// the press; <paramref name="lift"/> is added to where the object is put (a tool held clear of a finger).
    /// </summary>
    public static IEnumerator<Wait> Hold(Behaviour owner, IPointerDragged record, SceneObject self, SceneObject? tip,
        Vector3 lift, Action? released = null)
    {
        var engine = owner.Engine;
        var input = engine.Input;
        var camera = MainCamera(engine);
        Begin(camera, self.Position, input.PointerPosition,
            out record.TargetScreenSpace, out record.MouseScreenSpace, out record.Offset);
        if (tip != null)
        {
            var from = tip.Position - self.Position;
            record.Offset = new Vector3(-from.X, -from.Y, 0);
        }
        while (input.PrimaryHeld)
        {
            record.TargetWorldSpace = Follow(camera, input.PointerPosition, record.TargetScreenSpace, record.Offset, out record.MouseScreenSpace);
            self.Position = record.TargetWorldSpace;
            if (lift != Vector3.Zero) self.Position = record.TargetWorldSpace + lift;
            yield return Wait.PhysicsStep;
        }
        released?.Invoke();
    }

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
