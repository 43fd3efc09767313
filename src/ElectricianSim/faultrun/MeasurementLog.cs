using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Writes down what the needle showed on the star-delta board, so that a teacher sees how the run
/// went and not only its score. A reading is taken when both probe tips rest on terminals (neither
/// probe in the hand) and the needle has settled: within 1 % of the scale of its target for half
/// a second. It is taken again when the needle settles somewhere else without the probes moving
/// (the motor started, say). Tips that rested a while and were lifted before the needle settled
/// leave the value it showed then, marked unsettled. A tip that only crossed a terminal in the
/// hand leaves nothing. The first settled reading that shows a fault finds it (<see cref="FaultFinding"/>);
/// its fault points are marked measured in the controller's record, which the score reads.
/// </summary>
public sealed class MeasurementLog : Behaviour
{
    public const string ControllerObject = "ASS";

    /// <summary>How near its target the needle must stay to count as settled, in degrees: 1 % of the 90° scale.</summary>
    public float SettleDegrees = 0.9f;

    /// <summary>How long the needle must stay that near before the reading is taken.</summary>
    public float SettleSeconds = 0.5f;

    /// <summary>Tips lifted after resting this long leave their unsettled reading; lifted sooner, nothing.</summary>
    public float RestSeconds = 0.3f;

    /// <summary>A needle that settles this many degrees from the last reading of a placement gives a new one.</summary>
    public float ChangeDegrees = 1.5f;

    /// <summary>The names of the board's measuring points; without it points go by their identifiers.</summary>
    public TerminalMarks? Marks;

    /// <summary>The readings so far, in the order they were taken.</summary>
    public readonly List<Measurement> Entries = new();

    /// <summary>How many readings have been taken.</summary>
    public int Count => Entries.Count;

    /// <summary>The log has stopped: the run is over.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Raised for every reading taken, after the faults it found are credited.</summary>
    public event Action<Measurement>? Taken;

    private XSJQD_ASS? _controller;
    private XSJQD_KaiGuan_1? _supply;
    private BoardNetwork? _network;
    private double _openedAt;

    // The placement being watched: the two points, the range position and the supply.
    private SceneObject? _black, _red;
    private int _position = -1;
    private bool _supplyOn;
    private double _restingSince = -1;
    private double _nearSince = -1;
    private bool _settledOnce;
    private float _recordedAngle = float.NaN;
    private bool _wasBurnt;

    // Per fault point: the measurement that found it (0: none yet), and the point it was found for.
    private int[] _foundBy = Array.Empty<int>();
    private SceneObject?[] _foundPoint = Array.Empty<SceneObject?>();
    private readonly List<SceneObject> _faultCubes = new();

    // Per fault point: the reading settling now has shown it on some frame of its half second.
    // The board's relays may change a contact from frame to frame (a time relay held past its
    // delay), and the sound board in that state with them.
    private bool[] _showing = Array.Empty<bool>();

    protected override void SceneStart()
    {
        _openedAt = Time.Now;
        var ass = Find(ControllerObject);
        _controller = ass?.Get<XSJQD_ASS>();
        _network = ass?.Get<BoardNetwork>();
        _supply = Find(XSJQD_Tuo2.SupplySwitchPath)?.Get<XSJQD_KaiGuan_1>();
        int points = _controller?.CheLiangDian_Fen.Count ?? 0;
        _foundBy = new int[points];
        _foundPoint = new SceneObject?[points];
        _showing = new bool[points];
    }

    /// <summary>The number of the measurement that first showed fault point k, 0 when none has.</summary>
    public int FoundBy(int faultPoint)
    {
        if (faultPoint < 0 || faultPoint >= _foundBy.Length || _controller is not { } c) return 0;
        // Fault points recorded anew (another fault string) start unmeasured, and so unfound.
        bool same = faultPoint < c.GuZhang_Dian.Count && c.GuZhang_Dian[faultPoint] == _foundPoint[faultPoint]
                    && faultPoint < c.CheLiangDian_Fen.Count && c.CheLiangDian_Fen[faultPoint].Z != 0;
        return same ? _foundBy[faultPoint] : 0;
    }

    /// <summary>Ends the log: tips that rested are written down, nothing after.</summary>
    public void Stop()
    {
        if (Stopped) return;
        EndPlacement();
        Stopped = true;
    }

    protected override void FrameStep()
    {
        if (Stopped || _controller is not { } c) return;
        var blackProbe = c.black?.Get<XSJQD_Tuo>();
        var redProbe = c.red?.Get<XSJQD_Tuo>();
        if (blackProbe == null || redProbe == null || c.zhen == null) return;

        // A tip in the hand rests nowhere: crossing a terminal on the way is no placement.
        var black = blackProbe.Held ? null : blackProbe.Gam_D;
        var red = redProbe.Held ? null : redProbe.Gam_D;
        bool supplyOn = _supply?.KG ?? false;
        if (black != _black || red != _red || c.DangWei != _position || supplyOn != _supplyOn)
        {
            EndPlacement();
            _black = black;
            _red = red;
            _position = c.DangWei;
            _supplyOn = supplyOn;
            _restingSince = black != null && red != null ? Time.Now : -1;
            _nearSince = -1;
            _settledOnce = false;
            _recordedAngle = float.NaN;
        }

        bool placed = _restingSince >= 0;
        bool burnt = c.BreakBiao;
        if (burnt && !_wasBurnt && placed)
        {
            Record("仪表烧坏", true);
            _settledOnce = true;
        }
        _wasBurnt = burnt;
        if (!placed || burnt) return;
        var range = MeterRanges.At(_position);
        if (range.Kind is MeterRangeKind.Off or MeterRangeKind.None) return;

        // Settled: near the target (or the stop a target beyond the scale pins it to) for a while.
        float angle = c.zhen.LocalAngleZ;
        bool near = MathF.Abs(angle - MeterNeedleScale.Clamp(c.Zong_rotation)) <= SettleDegrees;
        if (!near)
        {
            _nearSince = -1;
            return;
        }
        // Already written down where it stands: nothing new to settle.
        if (!float.IsNaN(_recordedAngle) && MathF.Abs(angle - _recordedAngle) <= ChangeDegrees)
        {
            _nearSince = -1;
            return;
        }
        if (_nearSince < 0)
        {
            _nearSince = Time.Now;
            Array.Clear(_showing);
        }
        WatchFaults();
        if (Time.Now - _nearSince < SettleSeconds - 1e-6) return;
        Record(Reading(c, range, angle), true);
        _settledOnce = true;
        _recordedAngle = angle;
        _nearSince = -1;
    }

    // Tips that rested long enough and leave before the needle settled: what it showed then.
    private void EndPlacement()
    {
        if (_restingSince < 0 || _settledOnce || _controller is not { } c || c.zhen == null || c.BreakBiao) return;
        if (Time.Now - _restingSince < RestSeconds - 1e-6) return;
        var range = MeterRanges.At(_position);
        if (range.Kind is MeterRangeKind.Off or MeterRangeKind.None) return;
        Record(Reading(c, range, c.zhen.LocalAngleZ), false);
    }

    private string Reading(XSJQD_ASS c, MeterRange range, float angle) =>
        NeedleReading.Read(range, angle, c.Canshu1, c.Didi != null && c.Didi.ActiveInHierarchy);

    private void Record(string reading, bool settled)
    {
        var m = new Measurement(Entries.Count + 1, Time.Now - _openedAt, NeedleReading.RangeName(MeterRanges.At(_position)),
            PointName(_black!), PointName(_red!), _supplyOn, reading, settled);
        Entries.Add(m);
        if (settled && !_controller!.BreakBiao) CreditFaults(m.Number);
        Log.Debug("measurement " + m.Number + ": " + m);
        Taken?.Invoke(m);
    }

    // While the needle settles: which injected faults still in the board the reading shows.
    private void WatchFaults()
    {
        if (_network is not { } network || _controller is not { } c) return;
        var points = c.GuZhang_Dian;
        int n = Math.Min(Math.Min(points.Count, c.CheLiangDian_Fen.Count), _foundBy.Length);
        for (int k = 0; k < n; k++)
        {
            if (_showing[k] || points[k] is not { } point || FoundBy(k) > 0) continue;
            FaultCubes(c, point.Require<XSJQD_DL_Lian>().Name);
            if (_faultCubes.Count > 0 && FaultFinding.Shows(c, network, _black!, _red!, _faultCubes)) _showing[k] = true;
        }
    }

    // Each fault the settled reading showed is found by it, with every fault point of its
    // identifier (the welded poles of one contactor are one fault).
    private void CreditFaults(int number)
    {
        if (_controller is not { } c) return;
        var points = c.GuZhang_Dian;
        int n = Math.Min(Math.Min(points.Count, c.CheLiangDian_Fen.Count), _foundBy.Length);
        for (int k = 0; k < n; k++)
        {
            if (!_showing[k] || points[k] is not { } point || FoundBy(k) > 0) continue;
            var id = point.Require<XSJQD_DL_Lian>().Name;
            for (int j = 0; j < n; j++)
            {
                if (points[j] is not { } other || other.Require<XSJQD_DL_Lian>().Name != id || FoundBy(j) > 0) continue;
                _foundBy[j] = number;
                _foundPoint[j] = other;
                var pair = c.CheLiangDian_Fen[j];
                pair.Z = 1;
                c.CheLiangDian_Fen[j] = pair;
            }
        }
        Array.Clear(_showing);
    }

    // The cubes of one fault still broken: a repaired fault can no longer be found.
    private void FaultCubes(XSJQD_ASS c, string id)
    {
        _faultCubes.Clear();
        foreach (var cube in c.Cube_All)
            if (cube?.Get<XSJQD_DL_Lian>() is { GuZhang: true } d && d.Name == id) _faultCubes.Add(cube);
    }

    private string PointName(SceneObject cube) => Marks?.NameOf(cube) ?? TerminalMarks.Fallback(cube);
}
