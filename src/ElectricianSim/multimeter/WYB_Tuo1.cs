using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// The third contact tool for the transistor. Like a probe it is dragged and finds the terminal
/// under its tip, but it only slides sideways onto a terminal, and two spots (411, 412) refuse it.
/// </summary>
public sealed class WYB_Tuo1 : Behaviour
{
    internal Vector3 _vec3TargetScreenSpace;
    internal Vector3 _vec3TargetWorldSpace;
    internal SceneObject? _trans;
    internal Vector3 _vec3MouseScreenSpace;
    internal Vector3 _vec3Offset;

    /// <summary>The tool's tip.</summary>
    public SceneObject? colliderObj;

    /// <summary>The terminal number under the tip, 0 when none.</summary>
    public int cubeNum;

    /// <summary>Hold the tool 0.8 above the pointer while dragging, clear of a finger.</summary>
    public bool DZ;

    public SceneObject? Dian1;

    /// <summary>Shown on the transistor legs 41 and 42.</summary>
    public SceneObject? Dian2;

    protected override void Created() => _trans = Object;

    protected override void SceneStart()
    {
        Dian1?.SetActive(false);
        Dian2?.SetActive(false);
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
            if (DZ) self.Position = _vec3TargetWorldSpace + new Vector3(0, 0.8f, 0);
            yield return Wait.PhysicsStep;
        }
        Dian1?.SetActive(false);
        Dian2?.SetActive(false);
    }

    protected override void PhysicsStep()
    {
        var tip = colliderObj ?? throw new InvalidOperationException("WYB_Tuo1.colliderObj is not set");
        bool hitSomething = Engine.RayCastAlongZ(tip.Position, out var hit);
        int number = 0;
        if (hitSomething && !ProbeDrag.TryNumber(hit.Object, out number)) return;
        if (hitSomething && hit.Object.Tag == "Cube" && number != 411 && number != 412)
        {
            cubeNum = number;
            var p = Object.Position;
            Object.Position = new Vector3(hit.Object.Position.X, p.Y, p.Z);
            Dian1?.SetActive(true);
            if (number == 41 || number == 42) Dian2?.SetActive(true);
            return;
        }
        cubeNum = 0;
        Dian1?.SetActive(false);
        Dian2?.SetActive(false);
    }
}
