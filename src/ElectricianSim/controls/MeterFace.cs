using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// A meter face's scales: the part both meters' face behaviours hold, with the fields their scenes
/// may set. The defaults are the look of the bench meter's face; another face sets its own sizes.
/// </summary>
public sealed class MeterFace<TMeter> where TMeter : Behaviour
{
    /// <summary>The meter model whose formulas, carrier and needle the scales follow.</summary>
    public TMeter? Meter;

    /// <summary>A point on the needle; its direction from the carrier's pivot is the needle's.</summary>
    public SceneObject? NeedleTip;

    /// <summary>The marks become children of this object (the face), so they move with it; the behaviour's own object when unset.</summary>
    public SceneObject? Face;

    /// <summary>Ohm values in multiplier units that get a long mark and, room permitting, a number.</summary>
    public List<float> OhmMarks = new() { 0, 1, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 2000 };

    /// <summary>Ohm values with a short mark only.</summary>
    public List<float> OhmMinorMarks = new() { 0.5f, 1.5f, 3, 4, 6, 7, 8, 9, 15, 30, 40, 60, 70, 80, 90, 150, 300, 400 };

    public string InfinityLabel = "∞";
    public float OhmRadius = 4.1f;
    public float OhmLabelRadius = 4.4f;
    public Color4 OhmColor = new(0.1f, 0.1f, 0.1f);

    /// <summary>Full-scale values of the number rows under the linear scale, outermost first.</summary>
    public List<float> LinearRows = new() { 250, 50, 10 };

    /// <summary>Small divisions of the linear scale; every fifth is long and every tenth numbered.</summary>
    public int LinearDivisions = 50;

    public float LinearRadius = 3.55f;
    public float LinearLabelRadius = 3.3f;
    public float LinearRowStep = 0.3f;
    public Color4 LinearColor = new(0.1f, 0.1f, 0.1f);

    public float MirrorRadius = 2.35f;
    public float MirrorWidth = 0.16f;
    public Color4 MirrorColor = new(0.74f, 0.77f, 0.8f);

    public float LongTick = 0.22f;
    public float ShortTick = 0.12f;
    public float LineWidth = 0.025f;
    public float FontSize = 0.2f;

    /// <summary>Numbers closer than this (degrees) to the last one are left out.</summary>
    public float MinLabelGap = 3.2f;

    public int Order = 6;

    /// <summary>
    /// Draws the scales when the scene starts, with the needle the meter's own formulas put on its
    /// carrier: the carrier and the needle are turned to read where the needle points for each
    /// value, and given back their angles afterwards.
    /// </summary>
    public void Draw(Behaviour owner, Func<TMeter, SceneObject?> carrierOf, Func<TMeter, SceneObject?> needleOf,
        Func<TMeter, SceneObject, SceneObject, SceneObject, IMeterNeedle> formulas)
    {
        var meter = Meter ?? throw new InvalidOperationException($"{owner.GetType().Name}.Meter is not set");
        var carrier = carrierOf(meter) ?? throw new InvalidOperationException("the meter has no needle carrier");
        var needle = needleOf(meter) ?? throw new InvalidOperationException("the meter has no needle");
        var tip = NeedleTip ?? throw new InvalidOperationException($"{owner.GetType().Name}.NeedleTip is not set");
        var carrierAngles = carrier.LocalEulerAngles;
        var needleAngles = needle.LocalEulerAngles;
        try
        {
            MeterFaceDrawing.Draw(formulas(meter, carrier, needle, tip), Face ?? owner.Object, carrier, this);
        }
        finally
        {
            carrier.LocalEulerAngles = carrierAngles;
            needle.LocalEulerAngles = needleAngles;
        }
    }
}
