using System.Numerics;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// The third contact tool for the transistor. Like a probe it is dragged and finds the terminal
/// under its tip, but it only slides sideways onto a terminal, and two spots (411, 412) refuse it.
/// </summary>
public sealed class WYB_Tuo1 : Behaviour
{
    /// <summary>The drag record, under the names the labs give them.</summary>
    [Part] internal readonly ProbeDrag Drag;

    /// <summary>The tool's tip.</summary>
    public SceneObject? colliderObj;

    /// <summary>The terminal number under the tip, 0 when none.</summary>
    public int cubeNum;

    /// <summary>Hold the tool 0.8 above the pointer while dragging, clear of a finger.</summary>
    public bool DZ;

    public SceneObject? Dian1;

    /// <summary>Shown on the transistor legs 41 and 42.</summary>
    public SceneObject? Dian2;

    public WYB_Tuo1() => Drag = new ProbeDrag(this);

    protected override void SceneStart()
    {
        Dian1?.SetActive(false);
        Dian2?.SetActive(false);
    }

    /// <summary>Held by its tip (0.8 above the pointer with DZ set) while the button is down; letting go hides both markers.</summary>
    protected override void PointerPressed() => Drag.Press(colliderObj, DZ ? new Vector3(0, 0.8f, 0) : Vector3.Zero, _letGo ??= HideMarkers);

    private Action? _letGo;

    private void HideMarkers()
    {
        Dian1?.SetActive(false);
        Dian2?.SetActive(false);
    }

    protected override void PhysicsStep()
    {
        bool hitSomething = Drag.UnderTip(colliderObj, out var hit);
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
