using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// Writes the bench dial's range names around it when the scene starts, one per position
/// (position p at p × <see cref="StepDegrees"/>) from the scene's lists, each clickable, with the
/// names of the groups further out.
/// </summary>
public sealed class RangeDialLabels : Behaviour
{
    /// <summary>The dial, its mark and the sizes of what is printed, under the names the scene gives them.</summary>
    [Part] public readonly DialLabels Printing = new();

    /// <summary>One name per position, from position 0.</summary>
    public List<string> Labels = new();

    /// <summary>Colour per position; positions past the end of the list use <see cref="Color"/>.</summary>
    public List<Color4> Colors = new();

    /// <summary>Names of groups of positions (AC volts, ohms, ...), written further out.</summary>
    public List<string> GroupLabels = new();

    /// <summary>Where each group name goes, in positions (fractions allowed: 23.5 is between 23 and 0).</summary>
    public List<float> GroupPositions = new();

    public Color4 Color = new(0.1f, 0.1f, 0.1f);
    public float StepDegrees = 15f;

    protected override void SceneStart() => Printing.Print(this, print =>
    {
        for (int p = 0; p < Labels.Count; p++)
        {
            var colour = p < Colors.Count ? Colors[p] : Color;
            print.Name(p, StepDegrees, Labels[p], colour);
            print.Tick(p * StepDegrees, colour, 0.03f);
        }
        for (int g = 0; g < GroupLabels.Count && g < GroupPositions.Count; g++)
            print.Group("DangWeiZu" + g, GroupPositions[g] * StepDegrees, GroupLabels[g], Color);
    });
}
