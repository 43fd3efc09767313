using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// A wire loose under its screw, the fault of the hidden cube this behaviour sits on: while the
/// fault is set, the wire lets go for <see cref="OpenSeconds"/> after every
/// <see cref="ClosedSeconds"/> that the board is shaken, by the motor running or by a probe
/// pressed on one of the cube's two terminals.
/// </summary>
public sealed class IntermittentContact : Behaviour, IFaultOfWire
{
    /// <summary>The loose wire.</summary>
    public SceneObject? Wire;

    SceneObject? IFaultOfWire.Wire => Wire;

    /// <summary>The motor whose running shakes the board.</summary>
    public SceneObject? Motor;

    /// <summary>The probes' tips; one resting on a terminal of the loose wire presses on it.</summary>
    public SceneObject?[] Probes = Array.Empty<SceneObject?>();

    public float OpenSeconds = 2f;
    public float ClosedSeconds = 3f;

    private float _closedFor;
    private float _openFor;
    private bool _holding;

    /// <summary>The wire has let go.</summary>
    public bool Open => _openFor > 0;

    protected override void FrameStep()
    {
        var own = Object.Require<XSJQD_DL_Lian>();
        var wire = Cubes.Node(Wire, this, nameof(Wire));
        if (!own.GuZhang)
        {
            if (_holding) wire.LianTong = true;
            _holding = false;
            _closedFor = _openFor = 0;
            return;
        }
        float dt = Time.DeltaTime;
        if (_openFor > 0) _openFor = MathF.Max(0, _openFor - dt);
        else if (Shaken(own))
        {
            _closedFor += dt;
            if (_closedFor >= ClosedSeconds)
            {
                _closedFor = 0;
                _openFor = OpenSeconds;
            }
        }
        wire.LianTong = _openFor <= 0;
        _holding = true;
    }

    private bool Shaken(XSJQD_DL_Lian own)
    {
        var motor = Motor?.Get<XSJQD_DianJi_zhuan>();
        if (motor != null && (motor.Running || MathF.Abs(motor.speeds) > 0.5f)) return true;
        foreach (var probe in Probes)
        {
            if (probe == null) continue;
            var tip = probe.Child("BiJian") ?? probe;
            foreach (var end in own.ToJZ.Length > 0 ? own.ToJZ : own.To)
            {
                if (end == null) continue;
                float dx = end.Position.X - tip.Position.X, dy = end.Position.Y - tip.Position.Y;
                if (dx * dx + dy * dy < 0.01f) return true;
            }
        }
        return false;
    }
}
