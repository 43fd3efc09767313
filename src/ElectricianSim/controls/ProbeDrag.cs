using System.Collections;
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

    private Behaviour Owner => owner;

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
        // The same run serves every press, so that a drag allocates nothing; a press that comes
        // before the last hold has seen its release gets a run of its own.
        var run = _hold is { Running: false } idle ? idle : new HoldRun(this);
        _hold ??= run;
        run.Arm(tip, lift, released);
        owner.StartSequence(run);
    }

    private HoldRun? _hold;

    /// <summary>
    /// One press's hold as a timed sequence: on its first step the grip is taken, then once per
    /// physics step, while the button is held, the object follows the pointer; at the release the
    /// drag ends and the release is told.
    /// </summary>
    private sealed class HoldRun(ProbeDrag drag) : IEnumerator<Wait>
    {
        private SceneObject? _tip;
        private Vector3 _lift;
        private Action? _released;
        private Camera? _camera;
        private bool _gripped;

        public bool Running { get; private set; }

        public Wait Current => Wait.PhysicsStep;

        object IEnumerator.Current => Current;

        public void Arm(SceneObject? tip, Vector3 lift, Action? released)
        {
            _tip = tip;
            _lift = lift;
            _released = released;
            _camera = null;
            _gripped = false;
            Running = true;
        }

        public bool MoveNext()
        {
            var input = drag.Owner.Engine.Input;
            var self = drag.Self;
            if (!_gripped)
            {
                _camera = MainCamera(drag.Owner.Engine);
                drag.Begin(_camera, input.PointerPosition);
                if (_tip != null)
                {
                    var from = _tip.Position - self.Position;
                    drag._vec3Offset = new Vector3(-from.X, -from.Y, 0);
                }
                _gripped = true;
            }
            if (input.PrimaryHeld)
            {
                drag.Follow(_camera!);
                self.Position = drag._vec3TargetWorldSpace;
                if (_lift != Vector3.Zero) self.Position = drag._vec3TargetWorldSpace + _lift;
                return true;
            }
            drag.Held = false;
            var released = _released;
            _released = null;
            released?.Invoke();
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        /// <summary>The sequence ended (let go, or its owner destroyed): the run may serve the next press.</summary>
        public void Dispose()
        {
            _tip = null;
            _released = null;
            _camera = null;
            Running = false;
        }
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
