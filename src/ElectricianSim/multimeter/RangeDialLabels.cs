using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// Writes the range names around the range dial when the scene starts. Each name is put where the
/// dial's pointer mark points when the dial stands on that position (position p at p × 15°), found
/// by turning the dial there and back, so the names agree with the dial however it is mounted.
/// </summary>
public sealed class RangeDialLabels : Behaviour
{
    /// <summary>The range dial whose local z angle selects the position.</summary>
    public SceneObject? Dial;

    /// <summary>The mark on the dial that points at the selected range.</summary>
    public SceneObject? Mark;

    /// <summary>One name per position, from position 0.</summary>
    public List<string> Labels = new();

    /// <summary>Colour per position; positions past the end of the list use <see cref="Color"/>.</summary>
    public List<Color4> Colors = new();

    /// <summary>Names of groups of positions (AC volts, ohms, ...), written further out.</summary>
    public List<string> GroupLabels = new();

    /// <summary>Where each group name goes, in positions (fractions allowed: 23.5 is between 23 and 0).</summary>
    public List<float> GroupPositions = new();

    public Color4 Color = new(0.1f, 0.1f, 0.1f);
    public float Radius = 1.75f;
    public float GroupRadius = 2.2f;
    public float TickFrom = 1.3f;
    public float TickTo = 1.42f;
    public float FontSize = 0.2f;
    public float StepDegrees = 15f;
    public int Order = 6;

    protected override void SceneStart()
    {
        var dial = Dial ?? throw new InvalidOperationException("RangeDialLabels.Dial is not set");
        var mark = Mark ?? throw new InvalidOperationException("RangeDialLabels.Mark is not set");
        var saved = dial.LocalEulerAngles;
        try
        {
            for (int p = 0; p < Labels.Count; p++)
            {
                dial.LocalEulerAngles = new Vector3(saved.X, saved.Y, p * StepDegrees);
                var centre = dial.Position;
                var dir = Direction(dial, mark);
                var colour = p < Colors.Count ? Colors[p] : Color;
                Add("DangWei" + p, Labels[p], centre + dir * Radius, colour);
                Tick(centre + dir * TickFrom, centre + dir * TickTo, colour);
            }
            for (int g = 0; g < GroupLabels.Count && g < GroupPositions.Count; g++)
            {
                dial.LocalEulerAngles = new Vector3(saved.X, saved.Y, GroupPositions[g] * StepDegrees);
                Add("DangWeiZu" + g, GroupLabels[g], dial.Position + Direction(dial, mark) * GroupRadius, Color);
            }
        }
        finally
        {
            dial.LocalEulerAngles = saved;
        }
    }

    private static Vector3 Direction(SceneObject dial, SceneObject mark)
    {
        var d = mark.Position - dial.Position;
        return Vector3.Normalize(new Vector3(d.X, d.Y, 0));
    }

    private void Add(string name, string text, Vector3 world, Color4 colour)
    {
        var o = new SceneObject(name);
        Object.AddChild(o);
        o.LocalPosition = Flat(Object.InverseTransformPoint(world));
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = FontSize;
        label.Color = colour;
        label.Order = Order;
    }

    private void Tick(Vector3 from, Vector3 to, Color4 colour)
    {
        var o = new SceneObject("Tick");
        Object.AddChild(o);
        var line = o.AddComponent<LineDrawer>();
        line.WorldSpace = false;
        line.Width = 0.03f;
        line.Color = colour;
        line.Order = Order;
        line.Positions = new[] { Flat(Object.InverseTransformPoint(from)), Flat(Object.InverseTransformPoint(to)) };
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0);
}
