using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The time relay. Times how long its coil (an XSJQD_KM on KT) has been energised; once the delay
/// set on its dial has passed it opens its delayed contact, lights DengB and renames its contact
/// terminals so that the resistance measurement sees the switched contacts.
/// </summary>
/// <remarks>
/// Once timed out the relay holds its delayed contact open for as long as its coil stays energised,
/// as a real on-delay relay does, and lets it close again as soon as the coil drops out: the circuit
/// it switches settles instead of seeing the contact flip on every frame step.
/// </remarks>
public sealed class XSJQD_KT_30 : Behaviour
{
    private const string Rest1 = "101+101";
    private const string Rest3 = "103+103";
    private const string Rest4 = "104+101";
    private const string Rest6 = "106+106";
    private const string Switched3 = "103+101";
    private const string Switched4 = "104+104";
    private const string Switched6Prefix = "106+";

    /// <summary>The delayed contact: conducts until the delay has passed.</summary>
    public SceneObject? cube;

    /// <summary>Carries the XSJQD_KM that models the relay's coil.</summary>
    public SceneObject? KT;

    /// <summary>The delay dial, carrying an XSJQD_Trun1.</summary>
    public SceneObject? JDQ;

    /// <summary>Lit while timing or timed out.</summary>
    public SceneObject? DengA;

    /// <summary>Lit once the delay has passed.</summary>
    public SceneObject? DengB;

    public SceneObject? Dian1;
    public SceneObject? Dian3;
    public SceneObject? Dian4;
    public SceneObject? Dian6;
    public SceneObject? Dian8;

    /// <summary>Seconds the coil has been energised with the delayed contact closed.</summary>
    public float times;

    // Terminal 6's switched name follows terminal 8's group label; rebuilt only when that changes.
    private string _switched6 = Switched6Prefix;

    // The log gets one line as timing starts and one as the delay passes, not one per frame.
    private bool _timingLogged;

    // Timed out: the delayed contact stays open until the coil drops out.
    private bool _timedOut;

    protected override void SceneStart()
    {
        Cubes.Need(DengA, this, nameof(DengA)).SetActive(false);
        Cubes.Need(DengB, this, nameof(DengB)).SetActive(false);
    }

    protected override void FrameStep()
    {
        bool energised = Cubes.Need(KT, this, nameof(KT)).Require<XSJQD_KM>().Dian;
        var contact = Cubes.Node(cube, this, nameof(cube));
        if (!energised)
        {
            times = 0;
            _timingLogged = false;
            _timedOut = false;
            Cubes.Need(DengB, this, nameof(DengB)).SetActive(false);
            Cubes.Need(DengA, this, nameof(DengA)).SetActive(false);
            contact.LianTong = true;
            RestNames();
            return;
        }
        Cubes.Need(DengA, this, nameof(DengA)).SetActive(true);
        if (!_timedOut)
        {
            times += Time.DeltaTime;
            float delay = Cubes.Need(JDQ, this, nameof(JDQ)).Require<XSJQD_Trun1>().Nun;
            if (!_timingLogged)
            {
                _timingLogged = true;
                Log.Debug($"time relay '{Object.Path}' timing {delay} s");
            }
            if (times > delay)
            {
                _timedOut = true;
                Log.Debug($"time relay '{Object.Path}' timed out after {times} s");
            }
        }
        if (_timedOut)
        {
            contact.LianTong = false;
            Cubes.Need(DengB, this, nameof(DengB)).SetActive(true);
            SwitchedNames();
            return;
        }
        contact.LianTong = true;
        RestNames();
    }

    private void RestNames()
    {
        Cubes.Need(Dian1, this, nameof(Dian1)).Name = Rest1;
        Cubes.Need(Dian3, this, nameof(Dian3)).Name = Rest3;
        Cubes.Need(Dian4, this, nameof(Dian4)).Name = Rest4;
        Cubes.Need(Dian6, this, nameof(Dian6)).Name = Rest6;
    }

    private void SwitchedNames()
    {
        Cubes.Need(Dian1, this, nameof(Dian1)).Name = Rest1;
        Cubes.Need(Dian3, this, nameof(Dian3)).Name = Switched3;
        Cubes.Need(Dian4, this, nameof(Dian4)).Name = Switched4;
        var label = CubeNames.GroupLabel(Cubes.Need(Dian8, this, nameof(Dian8)).Name);
        if (!_switched6.AsSpan(Switched6Prefix.Length).SequenceEqual(label))
            _switched6 = string.Concat(Switched6Prefix, label);
        Cubes.Need(Dian6, this, nameof(Dian6)).Name = _switched6;
    }
}
