using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The insulation tester (兆欧表), a hand-cranked 500 V megohmmeter: taken from the tool box it
/// stands beside the meter with its two leads, L and E. Cranked (its handle dragged round, or the Y
/// key held) at its rated speed, its needle swings to the resistance between what the two clips
/// hold and settles there: a sound winding to the frame, or two lines with the supply off and the
/// motor disconnected, beyond its 500 MΩ to ∞; a winding touching the frame at 0. Cranked on a
/// circuit that is live, it is used wrongly: the supply drives the needle, and the wrong use is told.
/// </summary>
public sealed class InsulationTester : Behaviour
{
    /// <summary>What shows of the tester; shown only while it is out of the tool box.</summary>
    public SceneObject? Body;

    public SceneObject? LeadL;
    public SceneObject? LeadE;

    /// <summary>The needle: its angle about z, from <see cref="InfinityAngle"/> toward <see cref="ZeroAngle"/>.</summary>
    public SceneObject? Needle;

    /// <summary>The crank's handle, turned round the crank's centre (this object's position).</summary>
    public SceneObject? Crank;

    /// <summary>The tool display's picture while the tester is out (the tool box puts it there).</summary>
    public Picture? InHand;

    public float RatedVolts = 500f;
    public float RatedRpm = 120f;

    /// <summary>The scale's middle: this many megohms stand halfway between 0 and ∞.</summary>
    public float CentreMegohms = 50f;

    public float InfinityAngle = 45f;
    public float ZeroAngle = -45f;

    /// <summary>Across this many volts or more a circuit is live: the tester must not be cranked on it.</summary>
    public float LiveVolts = 36f;

    /// <summary>The key that turns the crank while it is held.</summary>
    public string CrankKey = "Y";

    /// <summary>Raised once for each cranking on a live circuit.</summary>
    public event Action<InsulationTester>? WrongUse;

    /// <summary>Raised when the needle has settled on a reading while cranked: the megohms.</summary>
    public event Action<InsulationTester, float>? Settled;

    private const string ToolIndicatorPath = "Canvas/Table/Texture";
    private const float SettleSeconds = 0.6f;

    private UiImage? _indicator;
    private BoardNetwork? _network;
    private float _needleSpeed;
    private float _pointerAngle = float.NaN;
    private bool _wrongTold;
    private bool _settledTold;
    private float _steadyFor;
    private bool _shown;

    /// <summary>How fast the crank turns, rpm.</summary>
    public float Rpm { get; private set; }

    /// <summary>The resistance between the clips as the tester measures it, MΩ (infinity: none).</summary>
    public float Megohms { get; private set; } = float.PositiveInfinity;

    /// <summary>What the needle points at, MΩ, read off its angle.</summary>
    public float Reading => ReadAngle(Needle?.LocalAngleZ ?? InfinityAngle);

    /// <summary>Cranked at its rated speed, the needle come to rest on its reading.</summary>
    public bool Steady => Rpm >= 0.8f * RatedRpm && _steadyFor >= SettleSeconds;

    /// <summary>The tester is out of the tool box: the tool display shows it.</summary>
    public bool Held => ToolDisplay.Shows(this, ref _indicator, InHand);

    /// <summary>The needle's angle for a resistance: the share of the way from ∞ to 0 is centre / (centre + R).</summary>
    public float AngleFor(float megohms)
    {
        float share = float.IsPositiveInfinity(megohms) ? 0 : CentreMegohms / (CentreMegohms + Math.Max(megohms, 0));
        return InfinityAngle + (ZeroAngle - InfinityAngle) * share;
    }

    private float ReadAngle(float angle)
    {
        if (angle > 180) angle -= 360;
        float share = (angle - InfinityAngle) / (ZeroAngle - InfinityAngle);
        return share <= 1e-4f ? float.PositiveInfinity : CentreMegohms * (1 - share) / share;
    }

    protected override void SceneStart() => (Body ?? throw new InvalidOperationException("InsulationTester.Body is not set")).SetActive(false);

    protected override void FrameStep()
    {
        bool held = Held;
        Show(held);
        float dt = Time.DeltaTime;
        if (!held)
        {
            Rpm = 0;
            _pointerAngle = float.NaN;
            return;
        }
        TurnCrank(dt);
        if (Rpm < 5)
        {
            _wrongTold = false;
            _settledTold = false;
            _steadyFor = 0;
            return;
        }
        var l = LeadL?.Get<TesterLead>()?.Holding;
        var e = LeadE?.Get<TesterLead>()?.Holding;
        var network = Network();
        bool live = IsLive(network, l) || IsLive(network, e) || (l != null && e != null && network.Volts(l, e) >= LiveVolts);
        if (live && !_wrongTold)
        {
            _wrongTold = true;
            Log.Debug($"insulation tester '{Object.Path}' cranked on a live circuit");
            WrongUse?.Invoke(this);
        }
        float ohms = l != null && e != null ? network.Ohms(l, e) : float.PositiveInfinity;
        Megohms = float.IsNaN(ohms) ? float.PositiveInfinity : ohms / 1e6f;
        // On a live circuit the supply, not the generator, drives the needle: hard over to 0.
        float target = live ? ZeroAngle : AngleFor(Megohms);
        var needle = Needle ?? throw new InvalidOperationException("InsulationTester.Needle is not set");
        float current = needle.LocalAngleZ > 180 ? needle.LocalAngleZ - 360 : needle.LocalAngleZ;
        float next = Damping.SmoothDamp(current, target, ref _needleSpeed, 0.35f, dt);
        if (!float.IsFinite(next)) (next, _needleSpeed) = (target, 0);
        needle.LocalAngleZ = next < 0 ? next + 360 : next;
        _steadyFor = Rpm >= 0.8f * RatedRpm && MathF.Abs(next - target) < 0.5f ? _steadyFor + dt : 0;
        if (Steady && !_settledTold)
        {
            _settledTold = true;
            Settled?.Invoke(this, Megohms);
        }
    }

    /// <summary>
    /// The crank: dragged round its centre it turns as fast as the pointer goes round; held down,
    /// its key turns it at a little over the rated speed; let go, it runs down.
    /// </summary>
    private void TurnCrank(float dt)
    {
        var input = Engine.Input;
        float driven = input.KeyHeld(CrankKey) ? 1.25f * RatedRpm : 0;
        if (_cranking && !input.PrimaryHeld) _cranking = false;
        float turned = 0;
        if (_cranking && Crank != null)
        {
            var camera = Engine.MainCamera ?? throw new InvalidOperationException("no main camera for the tester's crank");
            var c = camera.WorldToScreen(Crank.Position);
            // Screen y runs down: the pointer's angle taken with y up, as the crank turns.
            float angle = MathF.Atan2(c.Y - input.PointerPosition.Y, input.PointerPosition.X - c.X);
            if (!float.IsNaN(_pointerAngle))
            {
                turned = angle - _pointerAngle;
                if (turned > MathF.PI) turned -= 2 * MathF.PI;
                if (turned < -MathF.PI) turned += 2 * MathF.PI;
                if (dt > 0) driven = MathF.Max(driven, MathF.Abs(turned) / dt * 60 / (2 * MathF.PI));
            }
            _pointerAngle = angle;
        }
        else _pointerAngle = float.NaN;
        // The generator's flywheel: it follows the hand at once and runs down in about a second.
        Rpm = driven >= Rpm ? driven : Rpm * MathF.Exp(-dt / 0.6f);
        if (Crank == null) return;
        if (turned != 0) Crank.LocalAngleZ += turned * 180 / MathF.PI;
        else Crank.LocalAngleZ -= Rpm * 6 * dt;
    }

    private bool _cranking;

    /// <summary>The crank's handle is held by the pointer.</summary>
    public bool Cranking => _cranking;

    /// <summary>A press on the crank's handle (its collider passes the press here) takes hold of it.</summary>
    protected override void PointerPressed()
    {
        _cranking = true;
        _pointerAngle = float.NaN;
    }

    private bool IsLive(BoardNetwork network, SceneObject? cube) =>
        cube != null && network.Held(cube) && network.VoltsToEarth(cube, new Complex(1e6, 0)) >= LiveVolts;

    private BoardNetwork Network() =>
        _network ??= (Find("ASS") ?? throw new InvalidOperationException("no lab controller \"ASS\" for the insulation tester")).Require<BoardNetwork>();

    private void Show(bool shown)
    {
        if (shown == _shown) return;
        _shown = shown;
        var body = Body ?? throw new InvalidOperationException("InsulationTester.Body is not set");
        body.SetActive(shown);
        if (shown) return;
        // Put away: its clips come off the board and back to their place on it.
        LeadL?.Get<TesterLead>()?.Rest();
        LeadE?.Get<TesterLead>()?.Rest();
        _cranking = false;
    }
}
