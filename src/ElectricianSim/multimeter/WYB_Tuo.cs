using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// A probe (red or black). The trainee drags it; on every physics step a ray from its tip along +z
/// finds the terminal under it, snaps the probe onto a "Cube" terminal and publishes the number.
/// </summary>
public sealed class WYB_Tuo : Behaviour
{
    internal Vector3 _vec3TargetScreenSpace;
    internal Vector3 _vec3TargetWorldSpace;
    internal SceneObject? _trans;
    internal Vector3 _vec3MouseScreenSpace;
    internal Vector3 _vec3Offset;
    internal Vector3 _StartPos;

    /// <summary>The probe's tip: where the terminal search starts.</summary>
    public SceneObject? colliderObj;

    /// <summary>The terminal number under the tip, 0 when none.</summary>
    public int cubeNum;

    /// <summary>The contact marker.</summary>
    public SceneObject? Dian;

    protected override void Created() => _trans = Object;

    protected override void SceneStart()
    {
        Dian?.SetActive(false);
        _StartPos = Object.LocalPosition;
    }

    protected override void PointerPressed() => StartSequence(Drag());

    private IEnumerator<Wait> Drag()
    {
        var self = _trans ?? Object;
        var camera = ProbeDrag.MainCamera(Engine);
        ProbeDrag.Begin(camera, self.Position, Input.PointerPosition,
            out _vec3TargetScreenSpace, out _vec3MouseScreenSpace, out _vec3Offset);
        while (Input.PrimaryHeld)
        {
            _vec3TargetWorldSpace = ProbeDrag.Follow(camera, Input.PointerPosition, _vec3TargetScreenSpace, _vec3Offset, out _vec3MouseScreenSpace);
            self.Position = _vec3TargetWorldSpace;
            yield return Wait.PhysicsStep;
        }
        Dian?.SetActive(false);
    }

    protected override void PhysicsStep()
    {
        var tip = colliderObj ?? throw new InvalidOperationException("WYB_Tuo.colliderObj is not set");
        if (!Engine.RayCastAlongZ(tip.Position, out var hit))
        {
            Dian?.SetActive(false);
            cubeNum = 0;
            return;
        }
        var target = hit.Object;
        if (!ProbeDrag.TryNumber(target, out int number)) return;
        cubeNum = number;
        if (target.Tag == "Cube")
        {
            var at = target.Position;
            Object.Position = new Vector3(at.X, at.Y, Object.Position.Z);
            Dian?.SetActive(true);
            return;
        }
        Dian?.SetActive(target.Tag == "UU");
        cubeNum = 0;
    }

    /// <summary>Back to the rest position, marker off.</summary>
    public void PosTo()
    {
        Dian?.SetActive(false);
        Object.LocalPosition = _StartPos;
    }
}
