using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The thermal overload relay. Shows itself tripped while any of its contact cubes is faulty or
/// interrupted (looked at every 0.2 s); a press resets its trip contact, Cube[3].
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

    private bool Tripped()
    {
        foreach (var c in Cube)
        {
            var node = Cubes.Node(c, this, nameof(Cube));
            if (node.GuZhang || !node.LianTong) return true;
        }
        return false;
    }

    protected override void PointerPressed()
    {
        Show(Sp[0]);
        if (Cube.Length <= TripContact) throw new InvalidOperationException("XSJQD_FR_K34.Cube has no trip contact (entry 3)");
        var trip = Cubes.Node(Cube[TripContact], this, "Cube[3]");
        trip.GuZhang = false;
        trip.LianTong = true;
    }

    private void Show(Picture? picture) => Object.Require<PictureRenderer>().Picture = picture;
}
