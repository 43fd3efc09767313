using System.Numerics;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Any object the trainee may drag about freely within a rectangle of the board: it follows the
/// pointer like a probe and is pushed back to the rectangle's edge on every physics step.
/// </summary>
public sealed class XSJQD_Tuo3_tu : Behaviour
{
    /// <summary>Depth of the plane an object pushed back to the edge is put on.</summary>
    private const float ClampedZ = -10f;

    /// <summary>The drag record, under the names the labs give them.</summary>
    [Part] internal readonly ProbeDrag Drag;

    /// <summary>Least x.</summary>
    public float A1;

    /// <summary>Greatest x.</summary>
    public float A2;

    /// <summary>Least y.</summary>
    public float A3;

    /// <summary>Greatest y.</summary>
    public float A4;

    public XSJQD_Tuo3_tu() => Drag = new ProbeDrag(this);

    /// <summary>It has no tip: it keeps the grip of the press.</summary>
    protected override void PointerPressed() => Drag.Press(null, Vector3.Zero);

    /// <summary>Each edge is tested on the position the test before left, so a corner is fixed in x and y at once.</summary>
    protected override void PhysicsStep()
    {
        var self = Drag.Self;
        var p = self.Position;
        if (p.X < A1) self.Position = new Vector3(A1, p.Y, ClampedZ);
        p = self.Position;
        if (p.X > A2) self.Position = new Vector3(A2, p.Y, ClampedZ);
        p = self.Position;
        if (p.Y < A3) self.Position = new Vector3(p.X, A3, ClampedZ);
        p = self.Position;
        if (p.Y > A4) self.Position = new Vector3(p.X, A4, ClampedZ);
    }
}
