using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// Shows which way a motor that can run either way turns: the rotor turns as the motor's speed
/// says, backwards when it runs in reverse; this mirrors the arrow round it and names the way
/// ("正转" clockwise seen from the shaft's end, "反转"). While the rotor turns the way is its
/// turning; at rest, fed all three phases, the way the phase sequence on its line terminals U, V,
/// W would turn it (L1 L2 L3 in that order forward, two of them swapped reverse). The arrow and the
/// word show only while the rotor turns, so a motor braked by reversing shows its old way until it
/// stops and then its new one.
/// </summary>
public sealed class MotorDirection : Behaviour
{
    private const float TurningFrom = 0.05f;
    private const string Forward = "正转";
    private const string Reverse = "反转";

    /// <summary>The rotor, whose animation player's speed is the motor's: negative in reverse.</summary>
    public SceneObject? Rotor;

    /// <summary>The arrow round the rotor, drawn for forward (clockwise).</summary>
    public SceneObject? Arrow;

    /// <summary>The word under the way, a text label.</summary>
    public SceneObject? Word;

    /// <summary>The motor's line terminals.</summary>
    public SceneObject? U;
    public SceneObject? V;
    public SceneObject? W;

    /// <summary>1 forward, −1 reverse, 0 before the motor has had all three phases.</summary>
    public int Way;

    private int _shown = int.MinValue;

    protected override void SceneStart() => Show(false);

    protected override void FrameStep()
    {
        float speed = Cubes.Need(Rotor, this, nameof(Rotor)).Require<AnimationPlayer>().Speed;
        bool turning = MathF.Abs(speed) > TurningFrom;
        int sequence = Sequence(Phase(U, nameof(U)), Phase(V, nameof(V)), Phase(W, nameof(W)));
        if (turning) Way = speed > 0 ? 1 : -1;
        else if (sequence != 0) Way = sequence;
        Show(turning);
        Mirror(Cubes.Need(Arrow, this, nameof(Arrow)), Way < 0 ? -1f : 1f);
    }

    private void Show(bool turning)
    {
        int shown = turning ? Way : 0;
        if (shown == _shown) return;
        _shown = shown;
        Cubes.Need(Arrow, this, nameof(Arrow)).SetActive(shown != 0);
        Cubes.Need(Word, this, nameof(Word)).Require<TextLabel>().Text = shown > 0 ? Forward : shown < 0 ? Reverse : "";
    }

    private static void Mirror(SceneObject o, float x)
    {
        var s = o.LocalScale;
        if (MathF.Sign(s.X) != MathF.Sign(x)) o.LocalScale = new Vector3(MathF.Abs(s.X) * x, s.Y, s.Z);
    }

    // 1, 2, 3 for L1, L2, L3; 0 for anything else.
    private int Phase(SceneObject? terminal, string field)
    {
        var left = CubeNames.LeftPartOrEmpty(Cubes.Need(terminal, this, field).Name);
        if (left.SequenceEqual(CubeNames.L1)) return 1;
        if (left.SequenceEqual(CubeNames.L2)) return 2;
        return left.SequenceEqual(CubeNames.L3) ? 3 : 0;
    }

    /// <summary>1 when (u, v, w) is L1 L2 L3 turned round, −1 when it is L3 L2 L1 turned round, else 0.</summary>
    internal static int Sequence(int u, int v, int w)
    {
        if (u == 0 || v == 0 || w == 0 || u == v || v == w || u == w) return 0;
        return v == u % 3 + 1 ? 1 : -1;
    }
}
