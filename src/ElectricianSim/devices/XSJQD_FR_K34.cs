using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The thermal overload relay. Shows itself tripped while its trip contact, Cube[3], has been opened
/// by an overload (looked at every 0.2 s); a press resets that trip. A broken heater or a broken
/// contact is a fault of the part, not a trip: it shows no flag, as on a real relay, and a reset
/// leaves it until the part is replaced.
/// </summary>
/// <remarks>
/// On a board with its live network the relay trips by itself, as a real one does: its three
/// heaters, Cube[0] to Cube[2], carry the motor's line currents, and each bimetal's temperature
/// rise follows (I / setting)² with the relay's time constant. It trips when the hottest, pushed
/// on by the phase-loss differential (its lead over the coolest times <see cref="Differential"/>),
/// reaches <see cref="TripLevel"/>, while a heater is still warming: reset while hot, it holds
/// until a current heats it again. The setting is read off its knob. A fault on
/// <see cref="SettingFault"/> is the knob turned to the wrong current; turned back to the
/// setting it was built with, the fault is gone.
/// </remarks>
public sealed class XSJQD_FR_K34 : Behaviour
{
    private const int TripContact = 3;

    /// <summary>[0] at rest, [1] tripped.</summary>
    public Picture?[] Sp = new Picture?[2];

    /// <summary>The contact cubes; entries 0 to 2 the heaters, entry 3 the trip contact (the motor's FR_1).</summary>
    public SceneObject?[] Cube = Array.Empty<SceneObject?>();

    /// <summary>The setting knob (a <see cref="RelaySettingKnob"/>); none: <see cref="SettingAmps"/> stays as set.</summary>
    public SceneObject? Knob;

    /// <summary>The current the relay is set to, A.</summary>
    public float SettingAmps = 9f;

    /// <summary>The heaters' thermal time constant, s.</summary>
    public float TimeConstant = 140f;

    /// <summary>The level (of (I / setting)², the hottest heater's) at which the relay trips.</summary>
    public float TripLevel = 1.3225f;

    /// <summary>How much of the hottest heater's lead over the coolest adds to its level.</summary>
    public float Differential = 0.25f;

    /// <summary>A hidden cube whose fault is the knob turned to <see cref="WrongSettingAmps"/>.</summary>
    public SceneObject? SettingFault;

    public float WrongSettingAmps = 3f;

    /// <summary>Raised when the relay trips on its heaters.</summary>
    public event Action<XSJQD_FR_K34>? Tripped;

    /// <summary>Raised when the trainee turns a wrong setting back to the one the relay was built with.</summary>
    public event Action<XSJQD_FR_K34>? SettingMended;

    /// <summary>Engine time of the next refresh.</summary>
    internal float nextFire;

    internal float fireRate = 0.2f;

    private readonly float[] _heat = new float[3];
    private BoardNetwork? _network;
    private bool _networkLooked;
    private float _builtAmps = float.NaN;
    private bool _wrongShown;

    /// <summary>The heaters' levels, (I / setting)², each warming and cooling with the time constant.</summary>
    public ReadOnlySpan<float> Heat => _heat;

    /// <summary>The hottest heater's level with the phase-loss differential: the relay trips at <see cref="TripLevel"/>.</summary>
    public float Level
    {
        get
        {
            float hi = MathF.Max(_heat[0], MathF.Max(_heat[1], _heat[2]));
            float lo = MathF.Min(_heat[0], MathF.Min(_heat[1], _heat[2]));
            return hi + Differential * (hi - lo);
        }
    }

    protected override void SceneStart() => Show(Sp[0]);

    protected override void FrameStep()
    {
        if (Network() is { } network) Heat_(network);
        float now = (float)Time.Now;
        if (now <= nextFire) return;
        nextFire = now + fireRate;
        Show(IsTripped() ? Sp[1] : Sp[0]);
    }

    private BoardNetwork? Network()
    {
        if (!_networkLooked)
        {
            _networkLooked = true;
            _network = Find("ASS")?.Get<BoardNetwork>();
        }
        return _network;
    }

    private void Heat_(BoardNetwork network)
    {
        var knob = Knob?.Get<RelaySettingKnob>();
        if (knob != null)
        {
            if (float.IsNaN(_builtAmps)) _builtAmps = knob.Amps;
            WrongSetting(knob);
            // The bimetals stay as warm as they are: against another setting they stand nearer to or
            // further from tripping.
            if (knob.Amps != SettingAmps && SettingAmps > 0 && knob.Amps > 0)
            {
                float scale = SettingAmps / knob.Amps;
                for (int i = 0; i < 3; i++) _heat[i] *= scale * scale;
            }
            SettingAmps = knob.Amps;
        }
        if (Cube.Length <= TripContact) throw new InvalidOperationException("XSJQD_FR_K34.Cube has no trip contact (entry 3)");
        float setting = MathF.Max(SettingAmps, 0.1f);
        float share = 1 - MathF.Exp(-Time.DeltaTime / MathF.Max(TimeConstant, 1e-3f));
        bool warming = false;
        Span<System.Numerics.Complex> amps = stackalloc System.Numerics.Complex[3];
        network.Currents(Cube.AsSpan(0, 3), amps);
        for (int i = 0; i < 3; i++)
        {
            float x = (float)amps[i].Magnitude / setting;
            float target = x * x;
            if (target > _heat[i] + 1e-6f) warming = true;
            _heat[i] += (target - _heat[i]) * share;
        }
        var trip = TripNode();
        if (warming && trip.LianTong && Level >= TripLevel)
        {
            trip.LianTong = false;
            Log.Debug($"overload relay '{Object.Path}' trips at {Level:0.###} of {TripLevel}");
            Tripped?.Invoke(this);
        }
    }

    /// <summary>The instructor's wrong setting turns the knob once; the trainee's turn back to the built setting mends it.</summary>
    private void WrongSetting(RelaySettingKnob knob)
    {
        var fault = SettingFault?.Get<XSJQD_DL_Lian>();
        if (fault == null) return;
        if (!fault.GuZhang)
        {
            // Cleared otherwise (a new relay fitted): it comes set as built.
            if (_wrongShown) knob.SetAmps(_builtAmps);
            _wrongShown = false;
            return;
        }
        if (!_wrongShown)
        {
            _wrongShown = true;
            knob.SetAmps(WrongSettingAmps);
            return;
        }
        if (MathF.Abs(knob.Amps - _builtAmps) > 0.5f) return;
        fault.GuZhang = false;
        _wrongShown = false;
        SettingMended?.Invoke(this);
    }

    private bool IsTripped() => !TripNode().LianTong;

    private XSJQD_DL_Lian TripNode()
    {
        if (Cube.Length <= TripContact) throw new InvalidOperationException("XSJQD_FR_K34.Cube has no trip contact (entry 3)");
        return Cubes.Node(Cube[TripContact], this, "Cube[3]");
    }

    protected override void PointerPressed()
    {
        Show(Sp[0]);
        TripNode().LianTong = true;
    }

    private void Show(Picture? picture) => Object.Require<PictureRenderer>().Picture = picture;
}
