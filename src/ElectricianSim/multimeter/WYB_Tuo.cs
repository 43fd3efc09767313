using System.Numerics;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// A probe (red or black). The trainee drags it; on every physics step a ray from its tip along +z
/// finds the terminal under it, snaps the probe onto a "Cube" terminal and publishes the number.
/// </summary>
public sealed class WYB_Tuo : Behaviour, IRestingProbe
{
    /// <summary>The drag record and the rest position, under the names the labs give them.</summary>
    [Part] internal readonly ProbeDrag Drag;

    /// <summary>The probe's tip: where the terminal search starts.</summary>
    public SceneObject? colliderObj;

    /// <summary>The terminal number under the tip, 0 when none.</summary>
    public int cubeNum;

    /// <summary>The contact marker.</summary>
    public SceneObject? Dian;

    // Snapped onto a terminal by the last physics step.
    private bool _onTerminal;

    bool IRestingProbe.OnTerminal => _onTerminal;

    public WYB_Tuo() => Drag = new ProbeDrag(this);

    protected override void SceneStart() => Drag.Rest(Dian);

    /// <summary>Held by its tip while the button is down; letting go hides the marker.</summary>
    protected override void PointerPressed() => Drag.Press(colliderObj, Vector3.Zero, _letGo ??= () => Dian?.SetActive(false));

    private Action? _letGo;

    protected override void PhysicsStep()
    {
        _onTerminal = false;
        if (!Drag.UnderTip(colliderObj, out var hit))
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
            Drag.SnapOnto(target);
            Dian?.SetActive(true);
            _onTerminal = true;
            return;
        }
        Dian?.SetActive(target.Tag == "UU");
        cubeNum = 0;
    }

    /// <summary>Back to the rest position, marker off.</summary>
    public void PosTo() => Drag.PosTo(Dian);
}
