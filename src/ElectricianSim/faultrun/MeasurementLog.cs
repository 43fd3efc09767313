using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Writes down every reading the trainee takes on the star-delta board, so that a teacher sees how
/// the run went and not only its score. A reading is taken when both probe tips rest on measuring
/// points and the needle has come to rest; it is taken again when the needle settles somewhere
/// else without the probes moving (the motor started, say). A placement that measured across a
/// fault is written down even when the probes were lifted before the needle settled, so that every
/// fault counted as measured has the measurement that found it. The meter is read only through
/// the lab controller's public state.
/// </summary>
public sealed class MeasurementLog : Behaviour
{
    public const string ControllerObject = "ASS";

    /// <summary>How close to its target the needle must be, in degrees, to count as at rest.</summary>
    public float SettleDegrees = 0.1f;

    /// <summary>The needle's speed below which it counts as at rest, in degrees a second.</summary>
    public float SettleSpeed = 0.3f;

    /// <summary>How long the needle and the probes must stay at rest before the reading is taken.</summary>
    public float SettleSeconds = 0.5f;

    /// <summary>A needle that settles this many degrees from the last reading of a placement gives a new one.</summary>
    public float ChangeDegrees = 1.5f;

    // How late after the probes moved on a fault flag may still rise for the placement before.
    private const double LateFlagSeconds = 0.1;

    /// <summary>The names of the board's measuring points; without it points go by their identifiers.</summary>
    public TerminalMarks? Marks;

    /// <summary>The readings so far, in the order they were taken.</summary>
    public readonly List<Measurement> Entries = new();

    /// <summary>How many readings have been taken.</summary>
    public int Count => Entries.Count;

    /// <summary>The log has stopped: the run is over.</summary>
    public bool Stopped { get; private set; }

    private XSJQD_ASS? _controller;
    private XSJQD_KaiGuan_1? _supply;
    private double _openedAt;

    // The placement being watched: the two points, the range position and the supply.
    private SceneObject? _black, _red;
    private int _position = -1;
    private bool _supplyOn;
    private bool _recorded;
    private float _recordedAngle = float.NaN;
    private double _stillSince = -1;
    private bool _wasBurnt;
    private float _lastAngle;
    private Vector3 _lastBlackAt, _lastRedAt;

    // The placement before this one, for a fault flag that rises a frame after the probes moved on
    // (the controller reads the probes' numbers of the frame before).
    private SceneObject? _lastBlack, _lastRed;
    private int _lastPosition;
    private bool _lastSupplyOn, _lastRecorded;
    private double _lastEnded = double.NegativeInfinity;

    // Per fault point: its measured flag as last seen, and the measurement that set it (0: none yet).
    private bool[] _flags = Array.Empty<bool>();
    private int[] _foundBy = Array.Empty<int>();
    private readonly List<int> _pending = new();

    protected override void SceneStart()
    {
        _openedAt = Time.Now;
        _controller = Find(ControllerObject)?.Get<XSJQD_ASS>();
        _supply = Find(XSJQD_Tuo2.SupplySwitchPath)?.Get<XSJQD_KaiGuan_1>();
        int points = _controller?.CheLiangDian_Fen.Count ?? 0;
        _flags = new bool[points];
        _foundBy = new int[points];
    }

    /// <summary>The number of the measurement that first measured across fault point k, 0 when none has.</summary>
    public int FoundBy(int faultPoint) => faultPoint >= 0 && faultPoint < _foundBy.Length ? _foundBy[faultPoint] : 0;

    /// <summary>Ends the log: a placement that found a fault is written down, nothing after.</summary>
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

        var black = blackProbe.Gam_D;
        var red = redProbe.Gam_D;
        bool supplyOn = _supply?.KG ?? false;
        if (black != _black || red != _red || c.DangWei != _position || supplyOn != _supplyOn)
        {
            EndPlacement();
            (_lastBlack, _lastRed, _lastPosition, _lastSupplyOn, _lastRecorded, _lastEnded) = (_black, _red, _position, _supplyOn, _recorded, Time.Now);
            _black = black;
            _red = red;
            _position = c.DangWei;
            _supplyOn = supplyOn;
            _recorded = false;
            _recordedAngle = float.NaN;
            _stillSince = -1;
        }
        WatchFaultPoints(c);

        bool placed = black != null && red != null;
        if (!placed && _pending.Count > 0 && Time.Now - _lastEnded < LateFlagSeconds) CreditLastPlacement(c);
        bool burnt = c.BreakBiao;
        if (burnt && !_wasBurnt && placed) Record("仪表烧坏", true);
        _wasBurnt = burnt;
        if (!placed || burnt) return;
        var range = MeterRanges.At(_position);
        if (range.Kind is MeterRangeKind.Off or MeterRangeKind.None) return;

        // At rest: the needle at its target (or at the stop a target beyond the scale pins it to) and
        // no longer moving, and the probes held still: a probe dragged across a terminal is no reading.
        float angle = c.zhen.LocalAngleZ;
        float moved = MathF.Abs(angle - _lastAngle);
        _lastAngle = angle;
        var blackAt = blackProbe.Object.Position;
        var redAt = redProbe.Object.Position;
        bool probesStill = Vector3.DistanceSquared(blackAt, _lastBlackAt) + Vector3.DistanceSquared(redAt, _lastRedAt) < 1e-6f;
        _lastBlackAt = blackAt;
        _lastRedAt = redAt;
        bool still = probesStill && MathF.Abs(angle - MeterNeedleScale.Clamp(c.Zong_rotation)) < SettleDegrees && moved <= SettleSpeed * Time.DeltaTime;
        if (!still)
        {
            _stillSince = -1;
            return;
        }
        if (_stillSince < 0) _stillSince = Time.Now;
        if (Time.Now - _stillSince < SettleSeconds) return;
        if (float.IsNaN(_recordedAngle) || MathF.Abs(angle - _recordedAngle) > ChangeDegrees)
        {
            Record(Reading(c, range, angle), true);
            _recordedAngle = angle;
        }
    }

    // A fault point whose measured flag rose belongs to the placement that raised it.
    private void WatchFaultPoints(XSJQD_ASS c)
    {
        var pairs = c.CheLiangDian_Fen;
        int n = Math.Min(pairs.Count, _flags.Length);
        for (int k = 0; k < n; k++)
        {
            bool measured = pairs[k].Z != 0;
            if (measured && !_flags[k] && _foundBy[k] == 0 && !_pending.Contains(k)) _pending.Add(k);
            // Fault points recorded anew (another fault string) start unmeasured.
            if (!measured && _flags[k]) _foundBy[k] = 0;
            _flags[k] = measured;
        }
    }

    private void EndPlacement()
    {
        if (_pending.Count == 0) return;
        if (!_recorded && _black != null && _red != null && _controller is { } c && c.zhen != null)
        {
            var range = MeterRanges.At(_position);
            Record(Reading(c, range, c.zhen.LocalAngleZ), false);
            return;
        }
        // Already written down (or lifted before both tips rested): the last reading found it.
        if (Entries.Count > 0) Credit(Entries[^1].Number);
    }

    private void CreditLastPlacement(XSJQD_ASS c)
    {
        if (_lastRecorded || _lastBlack == null || _lastRed == null || c.zhen == null)
        {
            if (Entries.Count > 0) Credit(Entries[^1].Number);
            return;
        }
        (var black, var red, int position, bool supplyOn) = (_black, _red, _position, _supplyOn);
        (_black, _red, _position, _supplyOn) = (_lastBlack, _lastRed, _lastPosition, _lastSupplyOn);
        Record(Reading(c, MeterRanges.At(_position), c.zhen.LocalAngleZ), false);
        (_black, _red, _position, _supplyOn) = (black, red, position, supplyOn);
        _recorded = false;
        _lastRecorded = true;
    }

    private string Reading(XSJQD_ASS c, MeterRange range, float angle) =>
        NeedleReading.Read(range, angle, c.Canshu1, c.Didi != null && c.Didi.ActiveInHierarchy);

    private void Record(string reading, bool settled)
    {
        var m = new Measurement(Entries.Count + 1, Time.Now - _openedAt, NeedleReading.RangeName(MeterRanges.At(_position)),
            PointName(_black!), PointName(_red!), _supplyOn, reading, settled);
        Entries.Add(m);
        _recorded = true;
        Credit(m.Number);
        Log.Debug("measurement " + m.Number + ": " + m);
    }

    private void Credit(int number)
    {
        foreach (int k in _pending)
            if (_foundBy[k] == 0) _foundBy[k] = number;
        _pending.Clear();
    }

    private string PointName(SceneObject cube) => Marks?.NameOf(cube) ?? TerminalMarks.Fallback(cube);
}
