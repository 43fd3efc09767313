using System.Globalization;
using System.Text;
using ElectricianSim.Circuit;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Judges a star-delta run on "Fen": full marks less a penalty for each wrong action (a burnt
/// meter, an undamaged part replaced, a part replaced with the supply on, the fault not measured
/// across, a fault left in). It follows the fault points itself. The run's result is shown only
/// once the trainee has ended the run, after being asked: from then on the board takes no more
/// repairs, the result is fixed in <see cref="Result"/> and recorded at once (host call
/// "chengji"), and the panel shows the score, the wrong actions, the run's faults with how each
/// was found, and every measurement. Closing the panel with "提交成绩" tells the hosting page.
/// </summary>
public sealed class XSJQD_Fen : Behaviour
{
    public const string ControllerObject = "ASS";
    public const string FaultStringObject = "getFromJavascript";

    /// <summary>The host call that records a run's result when it ends; its one argument is <see cref="RunResult.ToJson"/>.</summary>
    public const string ResultCall = "chengji";

    public int ZongFen = 100;
    public int DeFen;
    public int BiaoBreak;
    public bool isBiaoBreak;
    public int ChangeWrong;
    public bool isChangeWrong;
    public int ChangeDuanDian;
    public bool isChangeDuanDian;
    public int CeLiang;
    public bool isCeLiang = true;
    public bool isPaiChuGuZhang;

    /// <summary>The result panel.</summary>
    public SceneObject? Sprites;

    /// <summary>The judgement: an object with a text label.</summary>
    public SceneObject? Label;

    /// <summary>Penalty for ending the run with an injected fault still in the board.</summary>
    public int WeiPaiChu;

    /// <summary>The run has ended: the result is fixed and the board takes no more repairs.</summary>
    public bool isJieShu;

    /// <summary>The score beside the judgement, or none.</summary>
    public SceneObject? ScoreLabel;

    /// <summary>The injected faults, one line each, or none.</summary>
    public SceneObject? FaultLines;

    /// <summary>Time spent and measurements taken, or none.</summary>
    public SceneObject? TimeLabel;

    /// <summary>How the score is made up, filled by "评分", or none.</summary>
    public SceneObject? DeductionLines;

    /// <summary>The list of measurements on the panel, or none.</summary>
    public MeasurementList? CeLiangLieBiao;

    /// <summary>The button that ends the run and shows the result, or none.</summary>
    public SceneObject? ChaKan;

    /// <summary>The question asked before the run ends, or none (the run then ends at once).</summary>
    public SceneObject? QueRen;

    /// <summary>The lab's interface, which the intro shows at its end: the result button waits for it. None: no intro to wait for.</summary>
    public SceneObject? JieMian;

    /// <summary>A short notice on the screen (a text label on it or on its child "WenZi"), or none.</summary>
    public SceneObject? TongZhi;

    /// <summary>The printed score sheet's title, the lab's own.</summary>
    public string PingFenBiao = ScoreSheetPdf.StarDeltaTitle;

    /// <summary>How long a notice stays, in seconds.</summary>
    public float TongZhiSeconds = 3f;

    /// <summary>The run's result, set when the run ends.</summary>
    public RunResult? Result;

    /// <summary>The run is scored as the exam scores it (chosen on the selection, or by the settings).</summary>
    public bool KaoHe;

    /// <summary>The exam's time on the board ("考核模式 剩余 24:13"), or none.</summary>
    public SceneObject? KaoHeLabel;

    /// <summary>The button that prints the score sheet, or none.</summary>
    public SceneObject? DaYin;

    /// <summary>A picture of the diagram on the panel: an exam's marked range beside its smallest one, or none.</summary>
    public SceneObject? FanWeiTu;

    /// <summary>The diagram's marking tool, which draws the ranges on the panel's picture too; found on the tool bar's diagram when not set.</summary>
    public FaultRangeMarks? BiaoJi;

    /// <summary>Where the lab's diagram panel, with its marking tool, is.</summary>
    public const string DiagramPanel = "Canvas/Table/DianLuTuBan";

    /// <summary>Raised once, when the run ends, after <see cref="Result"/> is set and recorded.</summary>
    public event Action<XSJQD_Fen>? Ended;

    private XSJQD_ASS? _controller;
    private MeasurementLog? _log;
    private string[] _names = Array.Empty<string>();
    private readonly StringBuilder _text = new();
    private double _openedAt;

    // The faults the applied fault string injects, rebuilt when another string is applied.
    private string? _applied;
    private readonly List<(int Entry, string Id)> _injected = new();
    private readonly List<XSJQD_DL_Lian> _injectedCubes = new();
    private SequenceHandle? _notice;
    private ExamRun? _exam;
    private int _shownSecond = -1;
    private IReadOnlyList<FaultCatalogue.Entry> _catalogue = Array.Empty<FaultCatalogue.Entry>();

    protected override void SceneStart()
    {
        _openedAt = Time.Now;
        _log = Object.Get<MeasurementLog>();
        Controller().MeterBurnt += OnMeterBurnt;
        Invoke_CheLiangDian();
        Sprites?.SetActive(false);
        QueRen?.SetActive(false);
        TongZhi?.SetActive(false);
        _names = FaultCatalogue.Names(Engine, Engine.CurrentScene.Name, FaultCatalogue.FaultCount);
        _exam = Object.Get<ExamRun>();
        var chosen = Find(UIXSJ_UI.FaultListObject)?.Get<XSJQD_GZ>();
        KaoHe = _exam != null && (chosen?.KaoHe ?? ExamSheet.ExamBySettings(Engine.Services.Settings));
        if (KaoHe) _catalogue = FaultCatalogue.Entries(Engine, Engine.CurrentScene.Name);
        KaoHeLabel?.SetActive(KaoHe);
        if (KaoHe) Log.Debug("the run is scored as an exam");
    }

    public void Invoke_CheLiangDian()
    {
        if (!IsInvoking(nameof(CheLiangDian))) InvokeRepeating(nameof(CheLiangDian), 0f, Controller().SendTime);
    }

    // The measured flag follows the last recorded fault point among the first ten; once the run's
    // first fault point has been measured across, it stays set and the check stops.
    private void CheLiangDian()
    {
        var c = Controller();
        bool a = false;
        for (int k = 0; k < 10; k++)
        {
            if (c.GuZhang_Dian[k] == null) continue;
            a = c.CheLiangDian_Fen[k].Z != 0;
            isCeLiang = a;
        }
        if (a && c.GuZhang_Dian[0] != null)
        {
            isCeLiang = true;
            CancelInvoke(nameof(CheLiangDian));
        }
    }

    protected override void FrameStep()
    {
        if (ChaKan != null && !isJieShu)
        {
            bool ready = JieMian == null || JieMian.ActiveInHierarchy;
            if (ChaKan.ActiveSelf != ready) ChaKan.SetActive(ready);
        }
        if (isJieShu) return;
        FollowFaultString();
        Paichu();
        if (KaoHe && _exam != null) ExamClock(_exam);
    }

    // The time left on the board, rewritten once a second; at the limit and its grace the run ends itself.
    private void ExamClock(ExamRun exam)
    {
        double used = Time.Now - _openedAt;
        if (used >= exam.Sheet.EndsAfter)
        {
            Log.Debug("the exam's time is up: the run ends itself");
            XianShiPingFen();
            return;
        }
        int second = (int)Math.Floor(used);
        if (second == _shownSecond || KaoHeLabel == null) return;
        _shownSecond = second;
        double left = exam.Sheet.Minutes * 60.0 - used;
        Text(KaoHeLabel, nameof(KaoHeLabel)).Text = left >= 0
            ? "考核模式 剩余 " + ExamRun.Clock(left)
            : "考核模式 已超时 " + ExamRun.Clock(-left);
    }

    /// <summary>A part was replaced: the exam's record takes it, with the supply and whether it was sound.</summary>
    public void Replaced(string device, bool live, bool sound) => _exam?.Replaced(device, live, sound);

    /// <summary>A short of the run is still in the board: a fuse that blows now is its damage.</summary>
    public bool ShortStillIn()
    {
        foreach (var (entry, id) in _injected)
        {
            bool isShort = _catalogue.FirstOrDefault(e => e.Number == entry)?.Short ?? false;
            if (isShort && !Repaired(Controller(), id)) return true;
        }
        return false;
    }

    // Every fault point repaired, and every cube of every injected fault: the fault points hold at
    // most as many cubes as their table has room for, and a fault is repaired only when all of its
    // cubes are.
    private void Paichu()
    {
        isPaiChuGuZhang = true;
        var points = Controller().GuZhang_Dian;
        for (int i = 0; i < points.Count; i++)
            if (points[i] is { } p && p.Require<XSJQD_DL_Lian>().GuZhang) isPaiChuGuZhang = false;
        for (int i = 0; i < _injectedCubes.Count; i++)
            if (_injectedCubes[i].GuZhang) isPaiChuGuZhang = false;
    }

    private void FollowFaultString()
    {
        var faults = FaultHolder();
        string applied = faults?.zzz ?? "";
        if (ReferenceEquals(applied, _applied)) return;
        _applied = applied;
        _injected.Clear();
        _injectedCubes.Clear();
        if (faults == null) return;
        // A catalogue longer than the selection's fault list still names every fault.
        if (faults.WrStrs.Length > _names.Length) _names = FaultCatalogue.Names(Engine, Engine.CurrentScene.Name, faults.WrStrs.Length);
        for (int i = 0; 2 * i < applied.Length && i < faults.WrStrs.Length; i++)
        {
            if (applied[2 * i] != '1' || faults.WrStrs[i].Length == 0) continue;
            _injected.Add((i, faults.WrStrs[i]));
            foreach (var cube in Controller().Cube_All)
                if (cube?.Get<XSJQD_DL_Lian>() is { } d && d.Name == faults.WrStrs[i]) _injectedCubes.Add(d);
        }
    }

    public void Pingfen()
    {
        // An exam's score is its sheet's; the sheet's items are on the panel already.
        if (Result?.Exam is { } exam)
        {
            DeFen = exam.Score;
            WriteScore();
            return;
        }
        DeFen = Score();
        WriteScore();
        if (DeductionLines != null) Text(DeductionLines, nameof(DeductionLines)).Text = Deductions();
    }

    /// <summary>The score the flags give now.</summary>
    public int Score() => ZongFen
        - (isBiaoBreak ? BiaoBreak : 0)
        - (isChangeWrong ? ChangeWrong : 0)
        - (isChangeDuanDian ? ChangeDuanDian : 0)
        - (isCeLiang ? 0 : CeLiang)
        - (isPaiChuGuZhang ? 0 : WeiPaiChu);

    /// <summary>"查看成绩": once the run has ended, the result; before, the question whether to end it.</summary>
    public void ChaKanChengJi()
    {
        if (isJieShu || QueRen == null) JieShu();
        else QueRen.SetActive(true);
    }

    /// <summary>The trainee ends the run: the result is fixed and shown.</summary>
    public void JieShu()
    {
        QueRen?.SetActive(false);
        XianShiPingFen();
    }

    /// <summary>The trainee goes on with the run.</summary>
    public void JiXu() => QueRen?.SetActive(false);

    /// <summary>
    /// Ends the run, once: the checks run a last time, the board takes no more repairs, the result
    /// is fixed and recorded with the host page before anything is shown.
    /// </summary>
    public void EndRun()
    {
        if (isJieShu) return;
        FollowFaultString();
        CheLiangDian();
        Paichu();
        isJieShu = true;
        CancelInvoke(nameof(CheLiangDian));
        _log?.Stop();
        DeFen = Score();
        Result = BuildResult();
        if (KaoHe && _exam != null)
        {
            var faults = Result.Faults;
            var ranges = faults.Select(f => _catalogue.FirstOrDefault(e => e.Number == f.Entry) is { } e
                ? new ExamFaultRange(f.Entry, e.Elements, e.Range) : new ExamFaultRange(f.Entry, Array.Empty<string>(), Array.Empty<string>())).ToList();
            bool works = faults.All(f => f.Repaired) && _exam.DamageMended;
            var exam = _exam.Judge(faults, ranges, works, Result.Seconds);
            DeFen = exam.Score;
            Result = Result with { Score = exam.Score, FullMarks = _exam.Sheet.FullMarks, Exam = exam };
            // The exam's sheet is its record, written now for whatever reports the run; practice
            // writes one when asked for.
            WriteSheet();
        }
        Engine.HostPage.Call(ResultCall, Result.ToJson());
        Log.Debug("the run ends: score " + DeFen + "; faults " +
                  (Result.Faults.Count == 0 ? "none" : string.Join(", ", Result.Faults.Select(f => (1000 + f.Entry) + (f.Repaired ? " repaired" : " left in")))));
        Ended?.Invoke(this);
    }

    /// <summary>Shows the result panel; the run ends first if it has not.</summary>
    public void XianShiPingFen()
    {
        EndRun();
        Panel().SetActive(true);
        _text.Clear();
        if (isBiaoBreak) _text.Append("仪表损坏\n");
        if (isChangeWrong) _text.Append("更换未损坏元器件\n");
        if (isChangeDuanDian) _text.Append("带电更换元器件\n");
        // Every deduction has its line, also when the fault was repaired without being measured.
        if (!isCeLiang) _text.Append("未测量故障元器件\n");
        _text.Append(isPaiChuGuZhang ? "故障已排除\n" : "未排除故障\n");
        Text(Label, "Label").Text = _text.ToString();
        WriteScore();
        var result = Result!;
        ShowFaults(FaultReport());
        if (TimeLabel != null)
            Text(TimeLabel, nameof(TimeLabel)).Text = "用时 " + Duration(result.Seconds) + " · 测量 " + result.Measurements.Count.ToString(CultureInfo.InvariantCulture) + " 次";
        if (DeductionLines != null) Text(DeductionLines, nameof(DeductionLines)).Text = "";
        CeLiangLieBiao?.Show(result.Measurements, FoundMarks(result));
        if (result.Exam is { } exam) ShowExamSheet(result, exam);
    }

    // The exam's sheet on the panel: each deduction with its reason and time, the ranges beside the faults.
    private void ShowExamSheet(RunResult result, ExamResult exam)
    {
        var label = Text(Label, "Label");
        var box = new System.Numerics.Vector2(1080, 210);
        Label!.Require<RectTransform>().SizeDelta = box;
        if (FaultLines?.Get<RectTransform>() is { } faultRect) faultRect.SizeDelta = new System.Numerics.Vector2(1080, 120);
        BiaoJi ??= Find(DiagramPanel)?.Get<FaultRangeMarks>();
        if (FanWeiTu != null && BiaoJi != null)
        {
            FanWeiTu.SetActive(true);
            var picture = FanWeiTu.Child("TuPian") ?? FanWeiTu;
            BiaoJi.Dashed(picture, "ZuiXiao", exam.Ranges.SelectMany(r => r.Range).Distinct(), new Color4(0.13f, 0.55f, 0.13f, 1f), 5f, 3f);
            BiaoJi.Dashed(picture, "BiaoChu", exam.Marks, new Color4(0.85f, 0.1f, 0.1f, 1f), 0f, 3f);
        }
        var header = "考核评分（限时 " + exam.Minutes.ToString(CultureInfo.InvariantCulture) + " 分钟，用时 " + ExamRun.Clock(result.Seconds) + "）";
        (label.Text, label.FontSize) = ExamPanelLines.Lay(header, exam.Items, box.X, box.Y);
        var lines = new StringBuilder(FaultReport());
        lines.Append("标出的故障范围：").Append(exam.Marks.Count.ToString(CultureInfo.InvariantCulture)).Append(" 处");
        foreach (var r in exam.Ranges)
            lines.Append("；故障 ").Append(r.Entry.ToString(CultureInfo.InvariantCulture)).Append(" 的最小范围 ").Append(r.Range.Count.ToString(CultureInfo.InvariantCulture)).Append(" 处")
                 .Append(r.Elements.Any(exam.Marks.Contains) ? "（已标中）" : "（未标中）");
        ShowFaults(lines.ToString());
    }

    /// <summary>The sizes the faults' lines are tried at on the result panel, largest first.</summary>
    public static readonly float[] FaultLineSizes = [28f, 24f, 20f, 18f];

    // The faults' lines in their box, smaller where a run has many; the sheet lists every one.
    private void ShowFaults(string report)
    {
        if (FaultLines == null) return;
        var label = Text(FaultLines, nameof(FaultLines));
        var box = FaultLines.Get<RectTransform>()?.SizeDelta ?? new System.Numerics.Vector2(1680, 120);
        (label.Text, label.FontSize) = PanelText.Fit(report.TrimEnd('\n').Split('\n'), FaultLineSizes, box.X, box.Y,
            n => "…… 另有 " + n.ToString(CultureInfo.InvariantCulture) + " 行，见打印的评分表");
    }

    /// <summary>The data folder's name for the sheet of a run that ended at the given time; two runs of one second (two copies of the app) get two files.</summary>
    public static string SheetFileName(DateTimeOffset at) =>
        "score-sheet-" + at.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6] + ".pdf";

    /// <summary>
    /// The sheet's font, under the assets: the window's glyphs with TrueType outlines, since the PDF
    /// can carry a subset of those and would carry the window's PostScript-outline font whole.
    /// </summary>
    public const string SheetFontFile = "fonts/NotoSansSC-Subset.ttf";

    /// <summary>The last sheet printed, or none.</summary>
    public string? SheetPath { get; private set; }

    /// <summary>"打印评分表": the run's sheet as a PDF in the data folder (an exam's was written when the run ended), opened for printing.</summary>
    public void DaYinPingFenBiao()
    {
        if (Result == null) return;
        if (SheetPath == null || !File.Exists(SheetPath)) WriteSheet();
        if (SheetPath is not { } path) return;
        bool opened = Engine.Services.OpenDataFile(path);
        Notice("评分表已保存：" + path + (opened ? "" : "（请手动打开）"));
    }

    // The lab's circuit diagram, as its tool bar shows it: the picture the sheet marks the range on.
    private string DiagramPicture() => JieMian?.Child("DianLuTuBan")?.Get<FaultRangeMarks>()?.PictureName ?? "XSJ_DianLuTu";

    // An exam's sheet is written as the run ends, so that it exists for whatever reports the run.
    private void WriteSheet()
    {
        if (Result is not { } result) return;
        var at = DateTimeOffset.Now;
        var path = Path.Combine(Engine.Services.DataFolder, SheetFileName(at));
        try
        {
            var assets = Engine.Scenes.Source is SceneLibrary library ? library.AssetsRoot : "";
            var font = Path.Combine(assets, SheetFontFile);
            if (!File.Exists(font))
            {
                Log.Debug("no font for the score sheet here; it is not written");
                return;
            }
            ScoreSheetPdf.Write(path, result, KaoHe, font, at, Path.Combine(assets, "pictures", DiagramPicture() + ".png"), DiagramElements.Load(Engine),
                Engine.Services.Disk, PingFenBiao);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log.Error("the score sheet could not be written to " + path + ": " + ex.Message);
            Notice("评分表没有保存：" + ex.Message);
            return;
        }
        SheetPath = path;
        Log.Debug("score sheet written: " + path);
        SheetWritten?.Invoke(path);
    }

    /// <summary>Raised with the sheet's path each time it is written, for the results to attach it.</summary>
    public event Action<string>? SheetWritten;

    /// <summary>"提交成绩": tells the hosting page, closes the panel and says what was sent.</summary>
    public void GuanBi()
    {
        Engine.HostPage.Call("Form1", "jiaohuunity", "");
        Panel().SetActive(false);
        if (Result is { } r)
            Notice("成绩已提交：得分 " + r.Score.ToString(CultureInfo.InvariantCulture) + " / " + r.FullMarks.ToString(CultureInfo.InvariantCulture) +
                   "，故障 " + r.Faults.Count.ToString(CultureInfo.InvariantCulture) + " 个，测量记录 " + r.Measurements.Count.ToString(CultureInfo.InvariantCulture) + " 条");
    }

    public void ESC() => Panel().SetActive(false);

    /// <summary>Shows a short notice; a new one replaces the one shown.</summary>
    public void Notice(string text)
    {
        if (TongZhi == null) return;
        var label = TongZhi.Get<TextLabel>() ?? TongZhi.Child("WenZi")?.Get<TextLabel>();
        if (label == null) return;
        label.Text = text;
        TongZhi.SetActive(true);
        if (_notice is { } running) Engine.Sequences.Stop(running);
        _notice = StartSequence(HideNotice());
    }

    private IEnumerator<Wait> HideNotice()
    {
        yield return Wait.Seconds(TongZhiSeconds);
        TongZhi?.SetActive(false);
        _notice = null;
    }

    /// <summary>One line per injected fault: its name, whether it was measured across (and by which measurement) and whether it was repaired.</summary>
    public string FaultReport()
    {
        var faults = Result?.Faults ?? CurrentFaults();
        if (faults.Count == 0) return "本次实训未设置故障\n";
        var sb = new StringBuilder();
        foreach (var f in faults)
        {
            sb.Append(f.Name).Append('：');
            if (!f.Measured) sb.Append("未测量");
            else if (f.FoundBy > 0) sb.Append("已测量（第 ").Append(f.FoundBy.ToString(CultureInfo.InvariantCulture)).Append(" 次测量）");
            else sb.Append("已测量");
            sb.Append('，').Append(f.Repaired ? "已排除" : "未排除").Append('\n');
        }
        return sb.ToString();
    }

    private RunResult BuildResult()
    {
        var wrong = new List<WrongAction>();
        if (isBiaoBreak) wrong.Add(new("meter", "仪表损坏", BiaoBreak));
        if (isChangeWrong) wrong.Add(new("sound-part", "更换未损坏元器件", ChangeWrong));
        if (isChangeDuanDian) wrong.Add(new("live", "带电更换元器件", ChangeDuanDian));
        if (!isCeLiang) wrong.Add(new("not-measured", "未测量故障元器件", CeLiang));
        if (!isPaiChuGuZhang) wrong.Add(new("left-in", "未排除故障", WeiPaiChu));
        var measurements = _log?.Entries.ToArray() ?? Array.Empty<Measurement>();
        var trainee = RunTrainee.Of(Engine);
        return new RunResult(DeFen, ZongFen, Time.Now - _openedAt, wrong, CurrentFaults(), measurements, trainee);
    }

    private List<RunFault> CurrentFaults()
    {
        var c = Controller();
        var list = new List<RunFault>();
        foreach (var (entry, id) in _injected)
        {
            string name = entry < _names.Length ? _names[entry] : FaultCatalogue.FallbackName(entry);
            list.Add(new RunFault(entry, name, id, Measured(c, id), Repaired(c, id), FoundBy(c, id)));
        }
        return list;
    }

    // Beside each measurement, the faults it measured across.
    private string[] FoundMarks(RunResult result)
    {
        var marks = new string[result.Measurements.Count];
        for (int i = 0; i < marks.Length; i++) marks[i] = "";
        foreach (var f in result.Faults)
        {
            if (f.FoundBy > 0 && f.FoundBy <= marks.Length) marks[f.FoundBy - 1] = "★ 找到故障";
        }
        return marks;
    }

    private string Deductions()
    {
        var sb = new StringBuilder();
        sb.Append("满分 ").Append(ZongFen.ToString(CultureInfo.InvariantCulture)).Append('\n');
        void Line(bool on, int penalty, string what)
        {
            if (on) sb.Append("− ").Append(penalty.ToString(CultureInfo.InvariantCulture)).Append("  ").Append(what).Append('\n');
        }
        Line(isBiaoBreak, BiaoBreak, "仪表损坏");
        Line(isChangeWrong, ChangeWrong, "更换未损坏元器件");
        Line(isChangeDuanDian, ChangeDuanDian, "带电更换元器件");
        Line(!isCeLiang, CeLiang, "未测量故障元器件");
        Line(!isPaiChuGuZhang, WeiPaiChu, "未排除故障");
        sb.Append("= ").Append(Score().ToString(CultureInfo.InvariantCulture)).Append(" 分\n");
        return sb.ToString();
    }

    // Whole seconds gone, as the exam's clock and the sheet count them: 399.6 s is 6 分 39 秒 beside 06:39.
    private static string Duration(double seconds)
    {
        int s = (int)Math.Floor(Math.Max(0, seconds));
        return s >= 60
            ? (s / 60).ToString(CultureInfo.InvariantCulture) + " 分 " + (s % 60).ToString(CultureInfo.InvariantCulture) + " 秒"
            : s.ToString(CultureInfo.InvariantCulture) + " 秒";
    }

    private static bool Measured(XSJQD_ASS c, string id)
    {
        int n = Math.Min(c.GuZhang_Dian.Count, c.CheLiangDian_Fen.Count);
        for (int k = 0; k < n; k++)
            if (c.GuZhang_Dian[k] is { } p && p.Require<XSJQD_DL_Lian>().Name == id && c.CheLiangDian_Fen[k].Z != 0) return true;
        return false;
    }

    private int FoundBy(XSJQD_ASS c, string id)
    {
        if (_log == null) return 0;
        int found = 0;
        int n = Math.Min(c.GuZhang_Dian.Count, c.CheLiangDian_Fen.Count);
        for (int k = 0; k < n; k++)
            if (c.GuZhang_Dian[k] is { } p && p.Require<XSJQD_DL_Lian>().Name == id && _log.FoundBy(k) is > 0 and var by && (found == 0 || by < found))
                found = by;
        return found;
    }

    private static bool Repaired(XSJQD_ASS c, string id)
    {
        foreach (var cube in c.Cube_All)
            if (cube?.Get<XSJQD_DL_Lian>() is { } d && d.Name == id && d.GuZhang) return false;
        return true;
    }

    private void WriteScore()
    {
        if (ScoreLabel == null) return;
        var (score, full) = Result?.Exam is { } exam ? (exam.Score, Result.FullMarks) : (Score(), ZongFen);
        Text(ScoreLabel, "ScoreLabel").Text = "得分：" + score.ToString(CultureInfo.InvariantCulture) + " / " + full.ToString(CultureInfo.InvariantCulture);
    }

    private getFromJavascript? FaultHolder() => Find(FaultStringObject)?.Get<getFromJavascript>();

    private void OnMeterBurnt() => isBiaoBreak = true;

    protected override void Destroyed()
    {
        if (_controller != null) _controller.MeterBurnt -= OnMeterBurnt;
    }

    private XSJQD_ASS Controller() =>
        _controller ??= (Find(ControllerObject) ?? throw new InvalidOperationException("no scene object \"ASS\"")).Require<XSJQD_ASS>();

    private SceneObject Panel() => Sprites ?? throw new InvalidOperationException("XSJQD_Fen.Sprites is not set");

    private static TextLabel Text(SceneObject? o, string field) =>
        (o ?? throw new InvalidOperationException($"XSJQD_Fen.{field} is not set")).Require<TextLabel>();
}
