using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// One of the insulation tester's two leads (L or E), ending in a clip: dragged by its tip like a
/// meter probe, it takes hold of the terminal it is let go on, and tells which one.
/// </summary>
public sealed class TesterLead : Behaviour
{
    /// <summary>The drag record, and where the clip rests: the part every dragged probe holds.</summary>
    [Part] internal readonly ProbeDrag Drag;

    /// <summary>The clip's jaws: the point that takes hold and stays under the pointer.</summary>
    public SceneObject? Tip;

    /// <summary>Shown at the jaws while they hold a terminal.</summary>
    public SceneObject? Marker;

    /// <summary>The terminal the clip holds, or none.</summary>
    public SceneObject? Holding { get; private set; }

    public TesterLead() => Drag = new ProbeDrag(this);

    protected override void SceneStart() => Drag.Rest(Marker);

    /// <summary>Back where it lay when the lab started, holding nothing.</summary>
    public void Rest()
    {
        Drag.PosTo(Marker);
        Holding = null;
    }

    protected override void PointerPressed() => Drag.Press(Tip, Vector3.Zero);

    /// <summary>Finds the terminal under the jaws and takes hold of it, snapped onto its centre.</summary>
    protected override void PhysicsStep()
    {
        var tip = Tip ?? Object;
        Holding = null;
        if (Engine.RayCastAlongZ(tip.Position, out var hit) && hit.Object.Tag == "Cube" && hit.Object.Get<XSJQD_DL_Lian>() != null)
        {
            var at = hit.Object.Position;
            Object.Position += new Vector3(at.X - tip.Position.X, at.Y - tip.Position.Y, 0);
            Holding = hit.Object;
        }
        if (Marker == null) return;
        Marker.SetActive(Holding != null);
        if (Holding != null) Marker.Position = new Vector3(tip.Position.X, tip.Position.Y, Marker.Position.Z);
    }
}
