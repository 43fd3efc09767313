using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// A probe (red or black). The trainee drags it; on every physics step a ray from its tip along +z
/// finds the terminal under it, snaps the probe onto a "Cube" terminal and publishes the number.
/// </summary>
public sealed class WYB_Tuo : Behaviour, IPointerDragged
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

    /// <summary>Held by its tip while the button is down; letting go hides the marker.</summary>
    protected override void PointerPressed() =>
        StartSequence(ProbeDrag.Hold(this, this, _trans ?? Object, colliderObj, Vector3.Zero, HideMarker));

    private void HideMarker() => Dian?.SetActive(false);

    ref Vector3 IPointerDragged.TargetScreenSpace => ref _vec3TargetScreenSpace;
    ref Vector3 IPointerDragged.TargetWorldSpace => ref _vec3TargetWorldSpace;
    ref Vector3 IPointerDragged.MouseScreenSpace => ref _vec3MouseScreenSpace;
    ref Vector3 IPointerDragged.Offset => ref _vec3Offset;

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
