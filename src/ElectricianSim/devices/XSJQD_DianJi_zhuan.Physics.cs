using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

// The motor as an induction motor on the live network: its nameplate, the rotor's speed under
// its load, the line ammeter, the stall warning and the sound.
public sealed partial class XSJQD_DianJi_zhuan : IThreePhaseMotor
{
    /// <summary>Rotor resistance referred to the stator, ohms.</summary>
    public float RotorOhms = 1.5f;

    /// <summary>Stator leakage reactance, ohms.</summary>
    public float StatorLeakageOhms = 1.5f;

    /// <summary>Rotor leakage reactance referred to the stator, ohms.</summary>
    public float RotorLeakageOhms = 1.5f;

    /// <summary>The windings' reactance to a current circulating round a delta, ohms.</summary>
    public float ZeroSequenceOhms = 1.5f;

    /// <summary>Magnetising reactance, ohms.</summary>
    public float MagnetisingOhms = 46.74f;

    public int PolePairs = 2;

    /// <summary>Rotor and fan, kg·m².</summary>
    public float Inertia = 0.51f;

    /// <summary>The bearings' torque against turning, N·m.</summary>
    public float FrictionTorque = 1f;

    /// <summary>The fan's torque per (rad/s)², N·m.</summary>
    public float FanTorque = 0.0011f;

    /// <summary>Amperes of one unit of the ammeter's needle.</summary>
    public float AmpsPerUnit = 3.19f;

    /// <summary>Degrees the ammeter's needle turns a unit; the face's scale is drawn in amperes from this and AmpsPerUnit.</summary>
    public float DegreesPerUnit = 8.6f;

    /// <summary>The ammeter's full scale in amperes; its needle stops a little beyond it, as a real one does on its pin.</summary>
    public float FullScaleAmps = 40f;

    // How far past full scale the needle's pin lets it go.
    private const float StopPastFullScaleDegrees = 4f;

    /// <summary>Where the ammeter's needle aims for the present value: the value's angle, held at the pin.</summary>
    internal float NeedleDegrees() =>
        MathF.Min(zhenZhuan * DegreesPerUnit, FullScaleAmps / AmpsPerUnit * DegreesPerUnit + StopPastFullScaleDegrees);

    /// <summary>The branch whose current the line ammeter shows.</summary>
    public SceneObject? Ammeter;

    /// <summary>The motor's audio source, and its two sounds.</summary>
    public SceneObject? Sound;

    public SoundClip? HumClip;
    public SoundClip? RunClip;

    /// <summary>Turning faster than this share of the synchronous speed counts as running.</summary>
    public const float RunningShare = 0.5f;

    private const double SlipStep = 2e-4;
    private const float LongestStep = 1f / 30f;
    private const float SoundSeconds = 0.5f;

    private readonly InductionMotorModel _model = new();
    private BoardNetwork? _network;
    private bool _networkLooked;
    private int _impedanceVersion;
    private double _solvedSlip = 1;
    private float _stalledFor;
    private float _soundFor;

    /// <summary>The rotor's speed, rad/s (negative: turning backwards).</summary>
    public double Speed { get; private set; }

    /// <summary>The torque of the windings' currents, N·m.</summary>
    public double Torque { get; private set; }

    /// <summary>The current the line ammeter shows, A.</summary>
    public float LineAmps { get; private set; }

    /// <summary>The slip the windings' impedances are given for, as the network last asked for them.</summary>
    public double ImpedanceSlip => _solvedSlip;

    /// <summary>The rotor's speed as a share of the synchronous speed: negative turning in reverse.</summary>
    public float SpeedShare => (float)(Speed / _model.SynchronousSpeed);

    /// <summary>Current in the windings, the rotor slow and not gathering speed, for longer than a moment.</summary>
    public bool Stalled => _stalledFor > 0.1f;

    /// <summary>Turning under power or coasting, either way, faster than <see cref="RunningShare"/> of its synchronous speed.</summary>
    public bool Running => MathF.Abs(SpeedShare) > RunningShare;

    /// <summary>Current in the windings and the rotor not stalled: running, or running up.</summary>
    public bool Powered { get; private set; }

    SceneObject? IThreePhaseMotor.WindingStart(int winding) => Winding(winding)[0];

    SceneObject? IThreePhaseMotor.WindingEnd(int winding) => Winding(winding)[1];

    SceneObject? IThreePhaseMotor.WindingElement(int winding) => winding switch { 0 => W570, 1 => W580, _ => W590 };

    int IThreePhaseMotor.ImpedanceVersion => _impedanceVersion;

    void IThreePhaseMotor.WindingImpedance(Span<Complex> z)
    {
        Nameplate();
        _model.Impedance(_solvedSlip, z);
    }

    private SceneObject?[] Winding(int winding)
    {
        var ends = winding switch { 0 => U, 1 => V, _ => W };
        if (ends.Length < 2) throw new InvalidOperationException("XSJQD_DianJi_zhuan: a winding needs two end terminals");
        return ends;
    }

    /// <summary>The live network that feeds this motor, or none: the board then runs the motor by its phase codes.</summary>
    private BoardNetwork? Network()
    {
        if (!_networkLooked)
        {
            _networkLooked = true;
            var network = Find("ASS")?.Get<BoardNetwork>();
            if (network != null && ReferenceEquals(network.Motor, Object)) _network = network;
        }
        return _network;
    }

    private void Nameplate()
    {
        var m = _model;
        m.StatorOhms = Cubes.Node(W570, this, nameof(W570)).ZuZhi;
        m.StatorLeakageOhms = StatorLeakageOhms;
        m.RotorOhms = RotorOhms;
        m.RotorLeakageOhms = RotorLeakageOhms;
        m.ZeroSequenceOhms = ZeroSequenceOhms;
        m.MagnetisingOhms = MagnetisingOhms;
        m.PolePairs = PolePairs;
    }

    /// <summary>
    /// One frame of the motor on the network: the torque of the currents at the slip they were
    /// solved for turns the rotor; when the slip has moved on by more than a step the network is
    /// told, and solves again when next asked. A long frame is taken in steps.
    /// </summary>
    private void Turn(BoardNetwork network)
    {
        Nameplate();
        double ws = _model.SynchronousSpeed;
        float left = Time.DeltaTime;
        int steps = 0;
        Span<Complex> windings = stackalloc Complex[3];
        do
        {
            float dt = MathF.Min(left, LongestStep);
            left -= dt;
            network.MotorCurrents(windings, Ammeter, out var line);
            var u = windings[0];
            var v = windings[1];
            var w = windings[2];
            LineAmps = (float)line.Magnitude;
            Torque = _model.Torque(u, v, w, _solvedSlip);
            double load = Load(Speed);
            if (Math.Abs(Speed) < 1e-3 && Math.Abs(Torque) <= FrictionTorque) Speed = 0;
            else
            {
                double next = Speed + (Torque - load) / Inertia * dt;
                // Friction brings the rotor to rest, never turns it back: a step that would carry
                // it through rest leaves it there (else it rocked about rest for good, a hundredth
                // of a radian a second either way).
                if (Math.Abs(Torque) <= FrictionTorque && Math.Sign(next) != Math.Sign(Speed)) next = 0;
                Speed = next;
            }
            if (!double.IsFinite(Speed)) Speed = 0;
            double slip = (ws - Speed) / ws;
            if (Math.Abs(slip - _solvedSlip) > SlipStep)
            {
                _solvedSlip = slip;
                _impedanceVersion++;
            }
            bool drawing = Math.Max(u.Magnitude, Math.Max(v.Magnitude, w.Magnitude)) > 1;
            bool slow = Math.Abs(Speed) < 0.3 * ws;
            bool gathering = Math.Abs(Torque - load) > 0.15 * FrictionTorque + 2;
            _stalledFor = drawing && slow && !gathering ? _stalledFor + dt : 0;
            Powered = drawing && _stalledFor == 0;
            steps++;
        }
        while (left > 1e-6 && steps < 10);

        zhenZhuan = LineAmps / AmpsPerUnit;
        speeds = RunningSpeed * SpeedShare;
        Warning().SetActive(Stalled);
        Hum();
    }

    private double Load(double speed) =>
        Math.Abs(speed) < 1e-3 ? 0 : Math.Sign(speed) * (FrictionTorque + FanTorque * speed * speed);

    /// <summary>
    /// The motor's sound, half a second at a time: the hum of a stalled motor, or the run of a
    /// turning one, louder with its current; silence when no current flows.
    /// </summary>
    private void Hum()
    {
        var source = Sound?.Get<AudioSource>();
        if (source == null) return;
        bool stalled = Stalled;
        bool running = !stalled && LineAmps > 0.5f;
        if (!stalled && !running)
        {
            _soundFor = 0;
            return;
        }
        _soundFor -= Time.DeltaTime;
        if (_soundFor > 0) return;
        _soundFor += SoundSeconds;
        if (_soundFor < 0) _soundFor = SoundSeconds;
        source.Clip = stalled ? HumClip : RunClip;
        source.Volume = Math.Clamp(0.25f + zhenZhuan / 12f, 0.25f, 1f);
        source.Play();
    }
}
