using System.Globalization;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// The exam's record of a star-delta run, on "Fen" beside the scoring: what the trainee did that
/// the exam's sheet scores, each with its time. It watches the supply switch, the terminals, the
/// meter and the fuses; the scoring tells it each replacement, the measurement log each reading,
/// the diagram each fault-range mark. Other instruments report through <see cref="VerifiedDead"/>
/// and <see cref="WrongUse"/>. When the run ends, <see cref="Judge"/> turns the record into the
/// sheet's deductions.
/// </summary>
public sealed class ExamRun : Behaviour
{
    public const string ControllerObject = "ASS";

    /// <summary>The sheet's numbers; set from the settings when the scene starts.</summary>
    public ExamSheet Sheet = new();

    /// <summary>The elements marked on the diagram as the fault range, in marking order.</summary>
    public readonly List<string> Marks = new();

    /// <summary>Marking is over: a part has been replaced or a terminal opened.</summary>
    public bool MarksClosed { get; private set; }

    /// <summary>Raised when the marks change (or close), for the diagram to redraw them.</summary>
    public event Action? MarksChanged;

    private readonly List<ExamItem> _events = new();
    private XSJQD_ASS? _controller;
    private XSJQD_KaiGuan_1? _supply;
    private double _openedAt;
    private bool _wasOn;
    private bool _wasBurnt;
    private bool _unverified;          // switched off and not yet verified dead
    private bool _deadChecked;         // this switching-off has been charged or verified already
    private bool[] _open = Array.Empty<bool>();
    private readonly List<(XSJQD_DL_Lian Fuse, string Name)> _fuses = new();
    private readonly Dictionary<XSJQD_DL_Lian, double> _blownByTrainee = new();

    protected override void SceneStart()
    {
        _openedAt = Time.Now;
        Sheet = ExamSheet.From(Engine.Services.Settings);
        _controller = Find(ControllerObject)?.Get<XSJQD_ASS>();
        _supply = Find(XSJQD_Tuo2.SupplySwitchPath)?.Get<XSJQD_KaiGuan_1>();
        if (_controller != null)
        {
            _open = new bool[_controller.Cube_All.Length];
            foreach (var cube in _controller.Cube_All)
                if (cube?.Get<XSJQD_FU_Chenge>() != null && cube.Get<XSJQD_DL_Lian>() is { } fuse)
                    _fuses.Add((fuse, TerminalMarks.In(Engine)?.DeviceName(cube) ?? cube.Name));
        }
        if (Object.Get<MeasurementLog>() is { } log) log.Taken += Reading;
    }

    private double Now => Time.Now - _openedAt;

    /// <summary>Seconds since the lab opened.</summary>
    public double Elapsed => Now;

    protected override void FrameStep()
    {
        if (_controller is not { } c) return;
        bool on = _supply?.KG ?? false;
        if (_wasOn && !on)
        {
            _unverified = true;
            _deadChecked = false;
        }
        if (on) _unverified = false;
        _wasOn = on;

        if (c.BreakBiao && !_wasBurnt) WrongUse("仪表烧坏（电阻、蜂鸣或电流档测到电压）");
        _wasBurnt = c.BreakBiao;

        var cubes = c.Cube_All;
        for (int i = 0; i < cubes.Length && i < _open.Length; i++)
        {
            var d = cubes[i]?.Get<XSJQD_DL_Lian>();
            if (d == null) continue;
            if (d.BoFang && !_open[i]) Opened();
            _open[i] = d.BoFang;
        }
        for (int i = 0; i < _fuses.Count; i++)
        {
            var fuse = _fuses[i].Fuse;
            if (!fuse.GuZhang) _seenIntact.Add(fuse);
            else if (_seenIntact.Contains(fuse) && !_blownByTrainee.ContainsKey(fuse) && !_blownByFault.Contains(fuse))
            {
                // A fuse blown while a short of the run is still in the board is the fault's damage, not the trainee's.
                if (Object.Get<XSJQD_Fen>() is { } score && score.ShortStillIn()) _blownByFault.Add(fuse);
                else _blownByTrainee[fuse] = Now;
            }
        }
    }

    // Fuses seen intact (a fuse blown from the start is an injected fault), and those a short of the run blew.
    private readonly HashSet<XSJQD_DL_Lian> _seenIntact = new();
    private readonly HashSet<XSJQD_DL_Lian> _blownByFault = new();

    /// <summary>Every fuse the run's own short blew has been replaced.</summary>
    public bool DamageMended => _blownByFault.All(f => !f.GuZhang);

    /// <summary>A terminal opened: marking ends; opened with the supply off and not verified dead, a deduction.</summary>
    private void Opened()
    {
        CloseMarks();
        ChargeUnverified("打开接线端");
    }

    /// <summary>A part replaced; the scoring says whether it was sound and whether the supply was on.</summary>
    public void Replaced(string device, bool live, bool sound)
    {
        CloseMarks();
        if (live) Add("live", "带电更换元器件：" + device, Sheet.LivePart);
        else ChargeUnverified("更换" + device);
        if (sound) Add("sound-part", "更换未损坏元器件：" + device, Sheet.SoundPart);
    }

    /// <summary>
    /// The supply side shown dead after QS off: a settled 0 V AC reading, or another instrument
    /// (a test pen) that verifies it. Clears the check until QS is switched off again.
    /// </summary>
    public void VerifiedDead(string how)
    {
        if (!_unverified) return;
        _unverified = false;
        _deadChecked = true;
        Log.Debug("exam: verified dead by " + how);
    }

    /// <summary>A wrong use of an instrument: the meter burnt, an ohm range on the live board, a voltage beyond full scale, an insulation tester on a live circuit.</summary>
    public void WrongUse(string what) => Add("meter", "仪表使用错误：" + what, Sheet.MeterMisuse);

    private void ChargeUnverified(string what)
    {
        if (!_unverified || _deadChecked) return;
        _deadChecked = true;
        Add("not-verified-dead", "断电后未验电即" + what, Sheet.NotVerifiedDead);
    }

    private void Reading(Measurement m)
    {
        if (m.Reading == "仪表烧坏") return;      // the burn is charged once, as a burn
        bool ohmsOrBuzzer = m.Range.StartsWith("电阻", StringComparison.Ordinal) || m.Range == "蜂鸣";
        if (ohmsOrBuzzer && m.SupplyOn) WrongUse("通电时用" + m.Range + "测量 " + m.Points);
        if (m.Reading.StartsWith("超量程", StringComparison.Ordinal)) WrongUse("电压超过量程 " + m.Range + "（" + m.Points + "）");
        if (m.Settled && !m.SupplyOn && m.Range.StartsWith("交流电压", StringComparison.Ordinal) && m.Reading == "0 V" && AcrossTheSupply(m))
            VerifiedDead("0 V " + m.Points);
    }

    /// <summary>
    /// Whether the probes stood on two different lines of the supply behind QS (its outgoing
    /// terminals and the fuses, where a switch that failed would leave the supply), or on one of
    /// them and the neutral: only there does 0 V show the board dead. Across one fuse, or between
    /// two ends of one wire, the needle rests at 0 V with the supply on too.
    /// </summary>
    public static bool AcrossTheSupply(Measurement m) =>
        SupplyLine(m.Black) is { } a && SupplyLine(m.Red) is { } b && a != b && (a != "N" || b != "N");

    // The line a point behind QS belongs to: "QS:4" and "FU1(L2):1" are L2; the neutral is N.
    private static string? SupplyLine(string point) => point switch
    {
        "QS:2" => "L1",
        "QS:4" => "L2",
        "QS:6" => "L3",
        "XT:N" or "N排:N" => "N",
        _ when (point.StartsWith("FU1(L", StringComparison.Ordinal) || point.StartsWith("FU2(L", StringComparison.Ordinal)) && point.Length > 6 => point.Substring(4, 2),
        _ => null,
    };

    /// <summary>A measuring point behind QS (its outgoing terminals, the fuses), by the name the board prints: a test pen that stays dark there shows it dead.</summary>
    public static bool OnSupplySide(string point) =>
        point is "QS:2" or "QS:4" or "QS:6" || point.StartsWith("FU1", StringComparison.Ordinal) || point.StartsWith("FU2", StringComparison.Ordinal);

    /// <summary>Marks or clears an element of the diagram as in the fault range; refused once marking is over.</summary>
    public bool ToggleMark(string element)
    {
        if (MarksClosed) return false;
        if (!Marks.Remove(element)) Marks.Add(element);
        MarksChanged?.Invoke();
        return true;
    }

    private void CloseMarks()
    {
        if (MarksClosed) return;
        MarksClosed = true;
        MarksChanged?.Invoke();
    }

    private void Add(string kind, string text, int points)
    {
        _events.Add(new ExamItem(kind, text, points, Now));
        Log.Debug("exam: " + text + " −" + points.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The sheet's deductions for the run as it ends: the events recorded, then per fault its range,
    /// whether it was found and repaired, the trainee's own new faults, and the time.
    /// </summary>
    public ExamResult Judge(IReadOnlyList<RunFault> faults, IReadOnlyList<ExamFaultRange> ranges, bool boardWorks, double seconds)
    {
        var items = new List<ExamItem>(_events);
        var wide = Marks.Where(m => !ranges.Any(r => r.Range.Contains(m))).ToList();
        foreach (var f in faults)
        {
            var r = ranges.FirstOrDefault(x => x.Entry == f.Entry);
            bool holds = r != null && r.Elements.Any(Marks.Contains);
            if (!holds) items.Add(new("range-missed", "故障范围未包含故障：" + f.Name, Sheet.RangeMissed, seconds));
            else if (wide.Count > 0) items.Add(new("range-wide", "故障范围不是最小范围：" + f.Name, Sheet.RangeWide, seconds));
            if (!f.Measured) items.Add(new("not-found", "未查出故障：" + f.Name, Sheet.NotFound, seconds));
            else if (!f.Repaired || !boardWorks) items.Add(new("not-repaired", "查出未排除：" + f.Name, Sheet.NotRepaired, seconds));
        }
        if (_controller is { } c)
        {
            var marks = TerminalMarks.In(Engine);
            for (int i = 0; i < c.Cube_All.Length; i++)
                if (c.Cube_All[i] is { } cube && cube.Get<XSJQD_DL_Lian>() is { BoFang: true })
                    items.Add(new("new-fault", "接线端未拧紧：" + (marks?.NameOf(cube) ?? TerminalMarks.Fallback(cube)), Sheet.NewFaultLeft, seconds));
        }
        foreach (var (fuse, at) in _blownByTrainee)
        {
            var name = _fuses.First(f => f.Fuse == fuse).Name;
            items.Add(fuse.GuZhang
                ? new("new-fault", "误操作熔断" + name + "，未修复", Sheet.NewFaultLeft, at)
                : new("new-fault", "误操作熔断" + name + "，已修复", Sheet.NewFaultMended, at));
        }
        int over = Sheet.OverTime(seconds);
        if (over > 0) items.Add(new("overtime", "超时 " + Clock(seconds - Sheet.Minutes * 60.0), over, seconds));
        int score = Math.Max(0, Sheet.FullMarks - items.Sum(i => i.Points));
        return new ExamResult(score, Sheet.Minutes, items, Marks.ToArray(), ranges);
    }

    /// <summary>Minutes and seconds: "24:13".</summary>
    public static string Clock(double seconds)
    {
        int s = Math.Max(0, (int)Math.Floor(seconds));
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}

/// <summary>One deduction of the exam's sheet: its kind, the reason, the points and when (seconds into the run).</summary>
public sealed record ExamItem(string Kind, string Text, int Points, double Seconds);

/// <summary>A fault's elements and its smallest range, as the catalogue holds them.</summary>
public sealed record ExamFaultRange(int Entry, IReadOnlyList<string> Elements, IReadOnlyList<string> Range);

/// <summary>The exam's sheet for a run: the score, the time limit, each deduction, the marks and the smallest ranges.</summary>
public sealed record ExamResult(int Score, int Minutes, IReadOnlyList<ExamItem> Items, IReadOnlyList<string> Marks, IReadOnlyList<ExamFaultRange> Ranges);
