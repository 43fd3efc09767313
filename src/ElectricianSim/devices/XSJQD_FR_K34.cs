using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The thermal overload relay. Shows itself tripped while its trip contact, Cube[3], has been opened
/// by an overload (looked at every 0.2 s); a press resets that trip. A broken heater or a broken
/// contact is a fault of the part, not a trip: it shows no flag, as on a real relay, and a reset
/// leaves it until the part is replaced.
/// </summary>
public sealed class XSJQD_FR_K34 : Behaviour
{
    private const int TripContact = 3;

    /// <summary>[0] at rest, [1] tripped.</summary>
    public Picture?[] Sp = new Picture?[2];

    /// <summary>The contact cubes; entry 3 is the trip contact (the motor's FR_1).</summary>
    public SceneObject?[] Cube = Array.Empty<SceneObject?>();

    /// <summary>Engine time of the next refresh.</summary>
    internal float nextFire;

    internal float fireRate = 0.2f;

    protected override void SceneStart() => Show(Sp[0]);

    protected override void FrameStep()
    {
        float now = (float)Time.Now;
        if (now <= nextFire) return;
        nextFire = now + fireRate;
        Show(Tripped() ? Sp[1] : Sp[0]);
    }

    private bool Tripped() => !TripNode().LianTong;

    private Circuit.XSJQD_DL_Lian TripNode()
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
