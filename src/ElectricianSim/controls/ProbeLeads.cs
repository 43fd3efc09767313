using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// A meter's two probe leads, drawn every frame step as curves that sag between their ends: the
/// part both labs' lead behaviours hold, with the fields their scenes set. Each curve object is
/// kept from frame to frame and remade in place, so drawing allocates nothing.
/// </summary>
public sealed class ProbeLeads<TCurve> where TCurve : class, ILeadCurve<TCurve>
{
    public const int VertexCount = 100;

    /// <summary>Carries the first lead's line drawer.</summary>
    public SceneObject? yl;

    /// <summary>The first lead's start and end.</summary>
    public SceneObject? p1;
    public SceneObject? p2;
    public LineDrawer? lr;

    /// <summary>Carries the second lead's line drawer.</summary>
    public SceneObject? yl2;
    public SceneObject? p12;
    public SceneObject? p22;
    public LineDrawer? lr2;

    /// <summary>The handles' y component.</summary>
    public float hSliderValue0 = -1.8f;

    /// <summary>The handles' x component.</summary>
    public float hSliderValue1 = 0.7f;

    /// <summary>The curves of the last frame step.</summary>
    public TCurve? myBezier;
    public TCurve? myBezier2;

    /// <summary>When the scene starts: takes the two line drawers and gives each a vertex per step.</summary>
    public void SceneStart()
    {
        lr = Prepare(yl!);
        lr2 = Prepare(yl2!);
    }

    /// <summary>Every frame step: both handles of a lead are the same vector, so both inner control points sit alike off their ends.</summary>
    public void FrameStep()
    {
        var h = new Vector3(hSliderValue1, hSliderValue0, 0f);
        myBezier = Draw(myBezier, lr!, p1!, p2!, h);
        myBezier2 = Draw(myBezier2, lr2!, p12!, p22!, h);
    }

    private static LineDrawer Prepare(SceneObject carrier)
    {
        var line = carrier.Require<LineDrawer>();
        line.PositionCount = VertexCount;
        return line;
    }

    private static TCurve Draw(TCurve? curve, LineDrawer line, SceneObject start, SceneObject end, Vector3 handle)
    {
        if (curve == null) curve = TCurve.Make(start.Position, handle, handle, end.Position);
        else curve.Curve.Remake(start.Position, handle, handle, end.Position);
        curve.Curve.Trace(line, VertexCount);
        return curve;
    }
}

// The two labs' lead behaviours, by the names their scenes give them.

/// <summary>Draws the bench meter's two probe leads as curves that sag between their ends, every frame step.</summary>
public sealed class WYB_mybez : Behaviour
{
    /// <summary>The leads' ends, line drawers, handle values and curves, under the names the scenes give them.</summary>
    [Part] public readonly ProbeLeads<WYB_Bezier> Leads = new();

    protected override void SceneStart() => Leads.SceneStart();

    protected override void FrameStep() => Leads.FrameStep();
}

/// <summary>Draws the star-delta meter's two probe leads as curves that sag between their ends, every frame step.</summary>
public sealed class XSJQD_mybez : Behaviour
{
    /// <summary>The leads' ends, line drawers, handle values and curves, under the names the scenes give them.</summary>
    [Part] public readonly ProbeLeads<XSJQD_Bezier> Leads = new();

    protected override void SceneStart() => Leads.SceneStart();

    protected override void FrameStep() => Leads.FrameStep();
}
