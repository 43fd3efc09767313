using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// Draws a probe lead as a sagging curve between two end objects, for both labs' lead behaviours.
/// The curve object is kept from frame to frame and remade in place, so drawing allocates nothing.
/// </summary>
internal static class LeadDrawing
{
    public const int VertexCount = 100;

    public static LineDrawer Prepare(SceneObject carrier)
    {
        var line = carrier.Require<LineDrawer>();
        line.PositionCount = VertexCount;
        return line;
    }

    /// <summary>Both handles are the same vector: x from the second slider value, y from the first.</summary>
    public static Vector3 Handle(float hSliderValue0, float hSliderValue1) => new(hSliderValue1, hSliderValue0, 0f);

    /// <summary>Remakes the curve between the two ends (making it when there is none yet) and draws it.</summary>
    public static TCurve Draw<TCurve>(TCurve? curve, LineDrawer line, SceneObject start, SceneObject end, Vector3 handle)
        where TCurve : class, ILeadCurve<TCurve>
    {
        if (curve == null) curve = TCurve.Make(start.Position, handle, handle, end.Position);
        else curve.Remake(start.Position, handle, handle, end.Position);
        // The first vertex is one step in from the start; the last is the end itself.
        for (int i = 1; i <= VertexCount; i++)
            line.SetPosition(i - 1, curve.GetPointAtTime(i * 0.01f));
        return curve;
    }
}
