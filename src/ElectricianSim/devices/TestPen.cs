using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The test pen (验电笔): taken from the tool box, it follows the pointer by its tip; pressed onto a
/// terminal (the button held, a finger on its cap) its neon lights when the terminal stands at a
/// voltage to earth. Its current runs through its megohm resistor and the hand that holds it, the
/// body's small capacitance to earth, so a live conductor lights it and a floating wire's few
/// picofarads of ghost do not.
/// </summary>
public sealed class TestPen : Behaviour
{
    /// <summary>What shows of the pen; shown only while the pen is in hand.</summary>
    public SceneObject? Body;

    /// <summary>The pen's tip: the point that touches and stays under the pointer.</summary>
    public SceneObject? Tip;

    /// <summary>The neon, lit.</summary>
    public SceneObject? Neon;

    /// <summary>The tool display's picture while the pen is in hand (the tool box puts it there).</summary>
    public Picture? InHand;

    public float ResistorOhms = 1e6f;

    /// <summary>The capacitance of the hand that holds the pen to earth, pF.</summary>
    public float BodyPicofarads = 150f;

    /// <summary>The neon strikes with this much across the pen and the hand.</summary>
    public float StrikeVolts = 70f;

    /// <summary>Raised when the pen is pressed onto a terminal: the terminal and whether the neon lit.</summary>
    public event Action<TestPen, SceneObject, bool>? Touched;

    private BoardNetwork? _network;
    private UiImage? _indicator;

    /// <summary>The terminal the pen presses on, or none.</summary>
    public SceneObject? Touching { get; private set; }

    /// <summary>The neon glows.</summary>
    public bool Lit { get; private set; }

    /// <summary>The voltage across the pen and the hand on the terminal pressed, V.</summary>
    public float Volts { get; private set; }

    /// <summary>The pen is in hand: the tool display shows it.</summary>
    public bool Held => ToolDisplay.Shows(this, ref _indicator, InHand);

    protected override void SceneStart() => Show(false);

    protected override void FrameStep()
    {
        if (!Held)
        {
            Show(false);
            Touching = null;
            Lit = false;
            Volts = 0;
            return;
        }
        Show(true);
        var input = Engine.Input;
        var camera = Engine.MainCamera ?? throw new InvalidOperationException("no main camera for the test pen");
        var tip = Tip ?? Object;
        // The pen stays at its depth and brings its tip to the pointer.
        var depth = camera.WorldToScreen(tip.Position).Z;
        var under = camera.ScreenToWorld(new Vector3(input.PointerPosition.X, input.PointerPosition.Y, depth));
        Object.Position += new Vector3(under.X - tip.Position.X, under.Y - tip.Position.Y, 0);

        var was = Touching;
        Touching = input.PrimaryHeld && Engine.RayCastAlongZ(tip.Position, out var hit) && IsTerminal(hit.Object) ? hit.Object : null;
        Volts = Touching != null ? Network().VoltsToEarth(Touching, PenImpedance()) : 0;
        Lit = Volts >= StrikeVolts;
        Neon?.SetActive(Lit);
        if (Touching != null && !ReferenceEquals(Touching, was)) Touched?.Invoke(this, Touching, Lit);
    }

    /// <summary>The pen's resistor in series with the hand's capacitance to earth.</summary>
    private Complex PenImpedance()
    {
        double omega = 2 * Math.PI * Network().Frequency;
        return new Complex(ResistorOhms, -1 / (omega * BodyPicofarads * 1e-12));
    }

    private BoardNetwork Network() =>
        _network ??= (Find("ASS") ?? throw new InvalidOperationException("no lab controller \"ASS\" for the test pen")).Require<BoardNetwork>();

    private static bool IsTerminal(SceneObject o) => o.Tag == "Cube" && o.Get<XSJQD_DL_Lian>() != null;

    private void Show(bool shown)
    {
        var body = Body ?? throw new InvalidOperationException("TestPen.Body is not set");
        if (body.ActiveSelf != shown) body.SetActive(shown);
        if (!shown) Neon?.SetActive(false);
    }
}
