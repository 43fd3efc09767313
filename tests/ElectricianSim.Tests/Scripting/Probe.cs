using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Scripting;

/// <summary>A behaviour with one field of every kind a script reads, and counters for what reached it.</summary>
public sealed class Probe : Behaviour
{
    public int DangWei = 2;
    public float Ratio = 0.1f;
    /// <summary>
    /// Not equal to Ratio: 0.1f widened to double is about 0.1000000015.
    /// </summary>
    public double Exact = 0.1;
    public bool On;
    public string Label = "开始";
    public string? Missing;
    public TextAlign Align = TextAlign.Center;
    public Vector3 Offset = new(1.5f, -2f, 0.25f);
    public SceneObject? Target;
    public Probe? Partner;
    public SceneObject[] Wires = [];
    public List<Component> Parts = new();
    public readonly int Fixed = 1;
    internal float Charge = 0.15f;

    public int Frames, Presses, Drags, Releases, KeyFrames;

    public float Scale { get; set; } = 1f;
    public int Doubled => DangWei * 2;

    [Part] public readonly ProbeDial Dial = new();

    protected override void FrameStep()
    {
        Frames++;
        if (Input.KeyPressed("F1")) KeyFrames++;
    }

    protected override void PointerPressed() => Presses++;
    protected override void PointerDragged() => Drags++;
    protected override void PointerReleased() => Releases++;

    private int Add(int a, int b) => a + b;

    public string Greet(string who, bool loud = false) => loud ? who + "!" : who;

    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// An iterator runs nothing until it is first advanced; On changes only when it is resumed
    /// after the wait.
    /// </summary>
    public IEnumerator<Wait> SwitchOnLater()
    {
        yield return Wait.Seconds(0.5f);
        On = true;
    }
}

/// <summary>A part of <see cref="Probe"/>, as twin behaviours keep their shared fields and operations.</summary>
public sealed class ProbeDial
{
    public int DangWei = 99;   // hidden behind the behaviour's own DangWei
    public float Angle = 15f;
    public int Turns { get; set; }

    public float TurnBy(int detents)
    {
        Turns += detents;
        return Angle += 15f * detents;
    }
}
