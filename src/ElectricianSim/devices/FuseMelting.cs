using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The fuses' cartridges melting on their current: a share of melting builds up at the rate of
/// the cartridge's melting time for the current it carries (none below 1.6 times its rating, a
/// hundred seconds at twice, falling with the fifth power above), and cools away while it carries
/// less. Where several would melt within one frame, the first melts and the others only heat until
/// then: its opening ends the current, as a 2 A cartridge saves the 32 A ones in a short behind it.
/// Needs the board's live network on the same object.
/// </summary>
public sealed class FuseMelting : Behaviour
{
    /// <summary>The fuses' cubes, each a measured branch of the network.</summary>
    public SceneObject?[] Fuses = Array.Empty<SceneObject?>();

    /// <summary>Each fuse's cartridge rating, A.</summary>
    public float[] RatedAmps = Array.Empty<float>();

    private float[] _melted = Array.Empty<float>();
    private float[] _seconds = Array.Empty<float>();
    private XSJQD_DL_Lian[] _nodes = Array.Empty<XSJQD_DL_Lian>();

    /// <summary>The melting time of a cartridge at a current; infinity below 1.6 times its rating.</summary>
    public static float MeltSeconds(float amps, float rated)
    {
        float x = amps / rated;
        return x < 1.6f ? float.PositiveInfinity : 100f * MathF.Pow(2f / x, 5);
    }

    protected override void FrameStep()
    {
        if (RatedAmps.Length != Fuses.Length) throw new InvalidOperationException($"FuseMelting.RatedAmps has {RatedAmps.Length} entries for {Fuses.Length} fuses");
        var network = Object.Require<BoardNetwork>();
        if (_nodes.Length != Fuses.Length)
        {
            _melted = new float[Fuses.Length];
            _seconds = new float[Fuses.Length];
            _nodes = new XSJQD_DL_Lian[Fuses.Length];
            for (int i = 0; i < Fuses.Length; i++) _nodes[i] = Cubes.Node(Fuses[i], this, "Fuses[" + i + "]");
        }
        float dt = Time.DeltaTime;
        Span<System.Numerics.Complex> amps = Fuses.Length <= 16 ? stackalloc System.Numerics.Complex[Fuses.Length] : new System.Numerics.Complex[Fuses.Length];
        network.Currents(Fuses, amps);
        int first = -1;
        float soonest = float.PositiveInfinity;
        for (int i = 0; i < Fuses.Length; i++)
        {
            _seconds[i] = _nodes[i].GuZhang ? float.PositiveInfinity : MeltSeconds((float)amps[i].Magnitude, RatedAmps[i]);
            float left = (1 - _melted[i]) * _seconds[i];
            if (left < soonest)
            {
                soonest = left;
                first = i;
            }
        }
        if (soonest > dt) first = -1;
        float span = first >= 0 ? soonest : dt;
        for (int i = 0; i < Fuses.Length; i++)
        {
            if (float.IsPositiveInfinity(_seconds[i])) _melted[i] *= MathF.Exp(-dt / 30f);
            else if (i != first) _melted[i] = MathF.Min(0.999f, _melted[i] + span / _seconds[i]);
        }
        if (first < 0) return;
        _melted[first] = 0;
        var fuse = _nodes[first];
        fuse.GuZhang = true;
        fuse.DuanLu = false;
        Log.Debug($"fuse '{Fuses[first]!.Path}' melts: {amps[first].Magnitude:0.#} A on a {RatedAmps[first]} A cartridge");
    }
}
