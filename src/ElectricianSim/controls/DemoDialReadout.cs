using System.Globalization;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>Shows a range dial's detent and angle under it, as a meter would read the position.</summary>
public sealed class DemoDialReadout : Behaviour
{
    private const int Detents = 24;
    private static readonly string[] Texts = MakeTexts();

    public SceneObject? dial;
    public TextLabel? label;

    /// <summary>The dial's angle ÷ 15, rounded: the range position.</summary>
    public int position;

    /// <summary>The dial's z angle in degrees, in [0, 360).</summary>
    public float angle;

    protected override void FrameStep()
    {
        angle = dial!.LocalAngleZ;
        position = (int)MathF.Round(angle / 15f) % Detents;
        if (label != null) label.Text = Texts[position];
    }

    private static string[] MakeTexts()
    {
        var texts = new string[Detents];
        for (int i = 0; i < Detents; i++)
            texts[i] = string.Format(CultureInfo.InvariantCulture, "档位 {0}（{1}°）", i, i * 15);
        return texts;
    }
}
