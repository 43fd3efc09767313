using System.Globalization;
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// Dragging a probe, the third contact, a spare part or a free object with the pointer: the part
/// each of those behaviours of both labs holds, with the drag record under the names they give
/// it. The object keeps its depth and follows the pointer once per physics step while the button
/// is held. A probe is held by its tip: on the press it comes to the pointer with its tip, so the
/// tip is what the trainee points with, and the body hangs below as in a hand. An object without a
/// tip keeps the offset from the pointer it had at the press, so it does not jump.
/// </summary>
public sealed class ProbeDrag(Behaviour owner)
{
    /// <summary>The object's place on the screen when the press began; its depth serves the whole drag.</summary>
    internal Vector3 _vec3TargetScreenSpace;

    /// <summary>The world point the object was last moved to.</summary>
    internal Vector3 _vec3TargetWorldSpace;

    /// <summary>The object dragged: the behaviour's own, taken at its first use.</summary>
    internal SceneObject? _trans;

    /// <summary>The pointer on the screen at the depth of <see cref="_vec3TargetScreenSpace"/>.</summary>
    internal Vector3 _vec3MouseScreenSpace;

    /// <summary>The object's world position minus the pointer's world point: the grip it keeps.</summary>
    internal Vector3 _vec3Offset;

    /// <summary>Where the object rests: its local position when the scene started.</summary>
    internal Vector3 _StartPos;

    public SceneObject Self => _trans ??= owner.Object;

    /// <summary>From the press until the button is let go: the object is in the trainee's hand.</summary>
    public bool Held { get; private set; }

    public static Camera MainCamera(Engine engine) =>
        engine.MainCamera ?? throw new InvalidOperationException("no main camera to drag the probe with");

    /// <summary>
    /// Starts the drag of one press: it runs until the button is let go, then calls
    /// <paramref name="released"/>. <paramref name="tip"/> is the point that stays under the pointer,
    /// or null to keep the grip of the press; <paramref name="lift"/> is added to where the object is
    /// put (a tool held clear of a finger).
    /// </summary>
    public void Press(SceneObject? tip, Vector3 lift, Action? released = null)
    {
        Held = true;
        owner.StartSequence(Hold(tip, lift, released));
    }

    private IEnumerator<Wait> Hold(SceneObject? tip, Vector3 lift, Action? released)
    {
        var input = owner.Engine.Input;
        var camera = MainCamera(owner.Engine);
        var self = Self;
        Begin(camera, input.PointerPosition);
        if (tip != null)
        {
            var from = tip.Position - self.Position;
            _vec3Offset = new Vector3(-from.X, -from.Y, 0);
        }
        while (input.PrimaryHeld)
        {
            Follow(camera);
            self.Position = _vec3TargetWorldSpace;
            if (lift != Vector3.Zero) self.Position = _vec3TargetWorldSpace + lift;
            yield return Wait.PhysicsStep;
        }
        Held = false;
        released?.Invoke();
    }

    /// <summary>Takes the object's place on the screen and the grip of the pointer at the press.</summary>
    public void Begin(Camera camera, Vector2 pointer)
    {
        var world = Self.Position;
        _vec3TargetScreenSpace = camera.WorldToScreen(world);
        _vec3Offset = world - PointerAt(camera, pointer);
    }

    /// <summary>The world point under a screen point at the depth of the press, kept as the pointer's.</summary>
    public Vector3 PointerAt(Camera camera, Vector2 pointer)
    {
        _vec3MouseScreenSpace = new Vector3(pointer.X, pointer.Y, _vec3TargetScreenSpace.Z);
        return camera.ScreenToWorld(_vec3MouseScreenSpace);
    }

    /// <summary>The world point the object follows for the pointer's present place, kept as the last one moved to.</summary>
    public Vector3 Follow(Camera camera) =>
        _vec3TargetWorldSpace = PointerAt(camera, owner.Input.PointerPosition) + _vec3Offset;

    /// <summary>When the scene starts: the marker off, and the object's local position kept as its rest.</summary>
    public void Rest(SceneObject? marker)
    {
        marker?.SetActive(false);
        _StartPos = Self.LocalPosition;
    }

    /// <summary>Back to the rest position, marker off.</summary>
    public void PosTo(SceneObject? marker)
    {
        marker?.SetActive(false);
        Self.LocalPosition = _StartPos;
    }

    /// <summary>The nearest collider straight behind the tip (along +z), where a probe finds its terminal.</summary>
    public bool UnderTip(SceneObject? tip, out RayHit hit)
    {
        var from = tip ?? throw new InvalidOperationException($"{owner.GetType().Name}.colliderObj is not set");
        return owner.Engine.RayCastAlongZ(from.Position, out hit);
    }

    /// <summary>Onto the terminal's place in the screen plane, keeping the object's own depth.</summary>
    public void SnapOnto(SceneObject terminal)
    {
        var at = terminal.Position;
        Self.Position = new Vector3(at.X, at.Y, Self.Position.Z);
    }

    /// <summary>The terminal number in a collider's name, if the name is a decimal integer.</summary>
    public static bool TryNumber(SceneObject o, out int number) =>
        int.TryParse(o.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
}
