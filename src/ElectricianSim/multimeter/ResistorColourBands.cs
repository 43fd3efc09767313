using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// Colours a resistor's four bands from the value the meter's resistance table gives its two
/// terminals, so the bands always read the value the meter measures.
/// </summary>
public sealed class ResistorColourBands : Behaviour
{
    public WYB_ASS? Meter;
    public int TerminalA;
    public int TerminalB;

    /// <summary>First digit, second digit, multiplier, tolerance.</summary>
    public List<SceneObject> Bands = new();

    /// <summary>Optional label that shows the value, e.g. "47kΩ".</summary>
    public TextLabel? ValueLabel;

    private static readonly Color4[] Digits =
    {
        new(0.08f, 0.08f, 0.08f),   // black
        new(0.47f, 0.27f, 0.13f),   // brown
        new(0.83f, 0.16f, 0.16f),   // red
        new(0.96f, 0.49f, 0.0f),    // orange
        new(0.98f, 0.82f, 0.1f),    // yellow
        new(0.2f, 0.6f, 0.25f),     // green
        new(0.1f, 0.42f, 0.82f),    // blue
        new(0.52f, 0.22f, 0.66f),   // violet
        new(0.5f, 0.5f, 0.5f),      // grey
        new(0.97f, 0.97f, 0.97f),   // white
    };

    private static readonly Color4 Gold = new(0.8f, 0.64f, 0.2f);
    private static readonly Color4 Silver = new(0.76f, 0.76f, 0.78f);

    protected override void SceneStart()
    {
        var meter = Meter ?? throw new InvalidOperationException("ResistorColourBands.Meter is not set");
        float? ohms = null;
        foreach (var e in meter.XYZO)
        {
            int x = (int)(e.X + 0.5f), y = (int)(e.Y + 0.5f);
            if ((x == TerminalA && y == TerminalB) || (x == TerminalB && y == TerminalA)) ohms = e.Z;
        }
        if (ohms == null)
        {
            Log.Error($"'{Object.Path}': no resistance entry for terminals {TerminalA} and {TerminalB}");
            return;
        }
        var colours = BandsFor(ohms.Value);
        for (int i = 0; i < Bands.Count && i < colours.Length; i++) Tint.Set(Bands[i], colours[i]);
        if (ValueLabel != null) ValueLabel.Text = ValueText(ohms.Value);
    }

    /// <summary>Four-band code of a value: two digits and the power of ten after them (5 % tolerance).</summary>
    public static (int First, int Second, int Exponent) Code(float ohms)
    {
        int exponent = (int)MathF.Floor(MathF.Log10(ohms)) - 1;
        int twoDigits = (int)MathF.Round(ohms / MathF.Pow(10, exponent));
        if (twoDigits >= 100)
        {
            twoDigits /= 10;
            exponent++;
        }
        return (twoDigits / 10, twoDigits % 10, exponent);
    }

    /// <summary>The four band colours: digit, digit, multiplier (gold ×0.1, silver ×0.01), gold.</summary>
    public static Color4[] BandsFor(float ohms)
    {
        var (first, second, exponent) = Code(ohms);
        var multiplier = exponent switch
        {
            -2 => Silver,
            -1 => Gold,
            _ => Digits[Math.Clamp(exponent, 0, 9)],
        };
        return new[] { Digits[first], Digits[second], multiplier, Gold };
    }

    public static string ValueText(float ohms) =>
        ohms >= 1e6f ? Trim(ohms / 1e6f) + "MΩ" : ohms >= 1e3f ? Trim(ohms / 1e3f) + "kΩ" : Trim(ohms) + "Ω";

    private static string Trim(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
