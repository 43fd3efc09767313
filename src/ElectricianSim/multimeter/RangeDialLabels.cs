using System.Numerics;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// Writes the range names around the range dial when the scene starts. Each name is put where the
/// dial's pointer mark points when the dial stands on that position (position p at p × 15°), found
/// by turning the dial there and back, so the names agree with the dial however it is mounted. A
/// click on a name turns the dial to it.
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
                var dir = FaceMarks.DialDirection(dial, mark, saved, p * StepDegrees);
                var centre = dial.Position;
                var colour = p < Colors.Count ? Colors[p] : Color;
                var label = FaceMarks.Text(Object, "DangWei" + p, centre + dir * Radius, Labels[p], FontSize, colour, Order);
                RangeNameButton.Attach(label, Labels[p], FontSize, dial, p, StepDegrees);
                FaceMarks.Line(Object, "Tick", [centre + dir * TickFrom, centre + dir * TickTo], 0.03f, colour, Order);
            }
            for (int g = 0; g < GroupLabels.Count && g < GroupPositions.Count; g++)
            {
                var dir = FaceMarks.DialDirection(dial, mark, saved, GroupPositions[g] * StepDegrees);
                FaceMarks.Text(Object, "DangWeiZu" + g, dial.Position + dir * GroupRadius, GroupLabels[g], FontSize, Color, Order);
            }
        }
        finally
        {
            dial.LocalEulerAngles = saved;
        }
    }
}
