using System.Globalization;
using System.Text;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Judges a star-delta run on "Fen": full marks less a penalty for each wrong action (a burnt
/// meter, an undamaged part replaced, a part replaced with the supply on, the fault not measured
/// across). It follows the fault points itself, shows the result panel on request and tells the
/// hosting page when the panel is closed. Besides the judgement the panel shows the score and,
/// in a second text, each injected fault by name with whether it was measured and repaired.
/// </summary>
public sealed class XSJQD_Fen : Behaviour
{
    public const string ControllerObject = "ASS";
    public const string FaultStringObject = "getFromJavascript";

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

    /// <summary>The score beside the judgement, or none.</summary>
    public SceneObject? ScoreLabel;

    /// <summary>The injected faults, one line each, or none.</summary>
    public SceneObject? FaultLines;

    private XSJQD_ASS? _controller;
    private string[] _names = Array.Empty<string>();
    private readonly StringBuilder _text = new();

    protected override void SceneStart()
    {
        Invoke_CheLiangDian();
        Sprites?.SetActive(false);
        if (FaultLines != null) _names = FaultCatalogue.Names(Engine);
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

    protected override void FrameStep() => Paichu();

    private void Paichu()
    {
        isPaiChuGuZhang = true;
        var points = Controller().GuZhang_Dian;
        for (int i = 0; i < points.Count; i++)
            if (points[i] is { } p && p.Require<XSJQD_DL_Lian>().GuZhang) isPaiChuGuZhang = false;
    }

    public void Pingfen()
    {
        DeFen = Score();
        WriteScore();
    }

    /// <summary>The score the flags give now.</summary>
    public int Score() => ZongFen
        - (isBiaoBreak ? BiaoBreak : 0)
        - (isChangeWrong ? ChangeWrong : 0)
        - (isChangeDuanDian ? ChangeDuanDian : 0)
        - (isCeLiang ? 0 : CeLiang);

    public void XianShiPingFen()
    {
        Panel().SetActive(true);
        _text.Clear();
        if (isBiaoBreak) _text.Append("仪表损坏\n");
        if (isChangeWrong) _text.Append("更换未损坏元器件\n");
        if (isChangeDuanDian) _text.Append("带电更换元器件\n");
        if (isPaiChuGuZhang) _text.Append("故障已排除\n");
        else
        {
            if (!isCeLiang) _text.Append("未测量故障元器件\n");
            _text.Append("未排除故障\n");
        }
        Text(Label, "Label").Text = _text.ToString();
        WriteScore();
        if (FaultLines != null) Text(FaultLines, "FaultLines").Text = FaultReport();
    }

    public void GuanBi()
    {
        Engine.HostPage.Call("Form1", "jiaohuunity", "");
        Panel().SetActive(false);
    }

    public void ESC() => Panel().SetActive(false);

    /// <summary>One line per injected fault: its name, whether it was measured across and whether it was repaired.</summary>
    public string FaultReport()
    {
        var faults = Find(FaultStringObject)?.Get<getFromJavascript>();
        var sb = new StringBuilder();
        if (faults != null)
        {
            var c = Controller();
            string applied = faults.zzz;
            for (int i = 0; 2 * i < applied.Length && i < faults.WrStrs.Length; i++)
            {
                if (applied[2 * i] != '1') continue;
                string id = faults.WrStrs[i];
                string name = i < _names.Length ? _names[i] : FaultCatalogue.FallbackName(i);
                sb.Append(name).Append('：')
                  .Append(Measured(c, id) ? "已测量" : "未测量").Append('，')
                  .Append(Repaired(c, id) ? "已排除" : "未排除").Append('\n');
            }
        }
        if (sb.Length == 0) sb.Append("本次实训未设置故障\n");
        return sb.ToString();
    }

    internal static bool Measured(XSJQD_ASS c, string id)
    {
        int n = Math.Min(c.GuZhang_Dian.Count, c.CheLiangDian_Fen.Count);
        for (int k = 0; k < n; k++)
            if (c.GuZhang_Dian[k] is { } p && p.Require<XSJQD_DL_Lian>().Name == id && c.CheLiangDian_Fen[k].Z != 0) return true;
        return false;
    }

    internal static bool Repaired(XSJQD_ASS c, string id)
    {
        foreach (var cube in c.Cube_All)
            if (cube?.Get<XSJQD_DL_Lian>() is { } d && d.Name == id && d.GuZhang) return false;
        return true;
    }

    private void WriteScore()
    {
        if (ScoreLabel == null) return;
        Text(ScoreLabel, "ScoreLabel").Text = "得分：" + Score().ToString(CultureInfo.InvariantCulture) + " / " + ZongFen.ToString(CultureInfo.InvariantCulture);
    }

    private XSJQD_ASS Controller() =>
        _controller ??= (Find(ControllerObject) ?? throw new InvalidOperationException("no scene object \"ASS\"")).Require<XSJQD_ASS>();

    private SceneObject Panel() => Sprites ?? throw new InvalidOperationException("XSJQD_Fen.Sprites is not set");

    private static TextLabel Text(SceneObject? o, string field) =>
        (o ?? throw new InvalidOperationException($"XSJQD_Fen.{field} is not set")).Require<TextLabel>();
}
