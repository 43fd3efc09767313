using System.Globalization;
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The three-phase motor. On a board with its live network (a <see cref="BoardNetwork"/> on "ASS"
/// that feeds this motor) it is an induction motor: the network solves its windings' currents
/// from their connection and supply, the torque of those currents turns the rotor against its fan
/// and friction, the line ammeter shows the current of L1, and the motor hums while it stalls; the
/// overload relay trips on its heaters' currents by itself. On a board without one it reads the
/// phase codes on the ends of its windings U, V and W and decides whether it runs in star
/// (3 × 220), in delta (3 × 380), stalls or stands still; it turns the rotor, drives the ammeter
/// through the star start, the delta switch-over or the locked rotor, warns during a stall and
/// trips the overload relay after 5 s of warning. It also answers the meter's code-based AC
/// reading with a winding's series value.
/// </summary>
public sealed partial class XSJQD_DianJi_zhuan : Behaviour
{
    private const int Delta = 1140;
    private const int Star = 660;
    private const int StallFrom = 380;
    private const int LineToLine = 380;
    private const int LineToNeutral = 220;
    private const int InSeries = 191;
    private const float RunningSpeed = 4f;
    private const float WarningAfter = 0.1f;
    private const float TripAfter = 5f;
    private const float StarStart = 9.5f;
    private const float StarRun = 2.68f;
    private const float StarStartSeconds = 1.35f;
    private const float DeltaSwitch = 6f;
    private const float DeltaRun = 4.64f;
    private const float DeltaSwitchSeconds = 0.2f;
    private const float LockedRotor = 10.5f;
    private const string StarNeedle = nameof(zhenZhuan_speed);

    private enum Mark { U, V, W, Path10, Path17 }

    /// <summary>The rotor picture; its animation player's speed is the rotor speed.</summary>
    public SceneObject? DianJi_zhuanT;

    public SceneObject?[] U = new SceneObject?[2];
    public SceneObject?[] V = new SceneObject?[2];
    public SceneObject?[] W = new SceneObject?[2];
    public SceneObject?[] UVW = Array.Empty<SceneObject?>();

    /// <summary>For windings U, V and W: the cube the series search never enters (the winding's own cube).</summary>
    public SceneObject? W570;
    public SceneObject? W580;
    public SceneObject? W590;

    /// <summary>Series values of windings U, V and W: 191 or 0.</summary>
    public int DianYa570;
    public int DianYa580;
    public int DianYa590;

    /// <summary>The rotor speed aimed at.</summary>
    public float speeds;

    /// <summary>The overload warning.</summary>
    public SceneObject? Tu;

    internal float speed;
    internal float speedZhen;

    /// <summary>The overload relay's trip contact.</summary>
    public SceneObject? FR_1;

    /// <summary>Start cubes of the two current-path searches of a stall.</summary>
    public SceneObject? Dianliu10;
    public SceneObject? Dianliu17;

    public string Dian10 = "";
    public string Dian17 = "";

    /// <summary>Seconds the warning has been shown.</summary>
    public float Time1;

    /// <summary>The ammeter needle.</summary>
    public SceneObject? Zhen;

    /// <summary>Seconds the present stall has lasted.</summary>
    internal float Time_To;

    /// <summary>The ammeter value; the needle aims at zhenZhuan × DegreesPerUnit degrees.</summary>
    public float zhenZhuan;

    /// <summary>Star-start needle step: 0 not started, 1 first value shown.</summary>
    internal int ZhenNum;

    /// <summary>The delta needle sequence may start.</summary>
    internal bool wateAs;

    protected override void SceneStart()
    {
        Rotor().Speed = 0;
        Warning().SetActive(false);
    }

    protected override void FrameStep()
    {
        zhuanToZhan(NeedleDegrees());
        if (Network() is { } network)
        {
            Turn(network);
            zhuanTo(speeds);
            return;
        }

        int u = WindingValue(U, nameof(U));
        int v = WindingValue(V, nameof(V));
        int w = WindingValue(W, nameof(W));
        SeriesValue(U, nameof(U), u, W570, nameof(W570), Mark.U, ref DianYa570);
        SeriesValue(V, nameof(V), v, W580, nameof(W580), Mark.V, ref DianYa580);
        SeriesValue(W, nameof(W), w, W590, nameof(W590), Mark.W, ref DianYa590);

        OverloadTimer();
        MotorState(u + v + w + DianYa570 + DianYa580 + DianYa590);
        zhuanTo(speeds);
    }

    /// <summary>The series value of a winding whose two ends both carry phase code X.</summary>
    public float DianJiZX(int X, int Y)
    {
        Span<char> code = stackalloc char[11];
        X.TryFormat(code, out int length, default, CultureInfo.InvariantCulture);
        var x = code[..length];
        if (BothEndsAre(W, nameof(W), x)) return DianYa590;
        if (BothEndsAre(V, nameof(V), x)) return DianYa580;
        if (BothEndsAre(U, nameof(U), x)) return DianYa570;
        return 0;
    }

    /// <summary>The rotor's playback speed toward Sp.</summary>
    public void zhuanTo(float Sp)
    {
        var rotor = Rotor();
        rotor.Speed = Smooth(rotor.Speed, Sp, ref speed, 0.5f);
    }

    /// <summary>The ammeter needle's z angle toward Sp degrees.</summary>
    public void zhuanToZhan(float Sp)
    {
        var needle = Cubes.Need(Zhen, this, nameof(Zhen));
        var e = needle.LocalEulerAngles;
        needle.LocalEulerAngles = new Vector3(e.X, e.Y, Smooth(e.Z, Sp, ref speedZhen, 0.15f));
    }

    /// <summary>The star start's ammeter: 9.5 at once, 2.68 one period later, then the call ends itself.</summary>
    public void zhenZhuan_speed()
    {
        if (ZhenNum == 0)
        {
            zhenZhuan = StarStart;
            ZhenNum = 1;
        }
        else if (ZhenNum == 1)
        {
            zhenZhuan = StarRun;
            CancelInvoke(StarNeedle);
        }
    }

    // A frame of absurd length could push the damping to infinity; the value then lands on its target.
    private float Smooth(float current, float target, ref float velocity, float smoothTime)
    {
        float next = Damping.SmoothDamp(current, target, ref velocity, smoothTime, Time.DeltaTime);
        if (float.IsFinite(next) && float.IsFinite(velocity)) return next;
        velocity = 0;
        return target;
    }

    private int WindingValue(SceneObject?[] winding, string field)
    {
        string n0 = End(winding, 0, field).Name, n1 = End(winding, 1, field).Name;
        var a = CubeNames.LeftPartOrEmpty(n0);
        var b = CubeNames.LeftPartOrEmpty(n1);
        bool aLine = CubeNames.IsLinePhase(a), bLine = CubeNames.IsLinePhase(b);
        if (aLine && bLine && !string.Equals(n0, n1, StringComparison.Ordinal)) return LineToLine;
        if ((aLine && b.SequenceEqual(CubeNames.Neutral)) || (bLine && a.SequenceEqual(CubeNames.Neutral))) return LineToNeutral;
        return 0;
    }

    private void SeriesValue(SceneObject?[] winding, string field, int windingValue, SceneObject? excluded, string excludedField, Mark mark, ref int series)
    {
        if (windingValue != 0)
        {
            series = 0;
            return;
        }
        var e0 = End(winding, 0, field);
        var e1 = End(winding, 1, field);
        bool line0 = AtLinePhase(e0), line1 = AtLinePhase(e1);
        if (line0 == line1)
        {
            series = 0;
            return;
        }
        SeriesSearch(line1 ? e0 : e1, Cubes.Node(excluded, this, excludedField), mark, ref series);
    }

    private static void SeriesSearch(SceneObject? c, XSJQD_DL_Lian excluded, Mark mark, ref int series)
    {
        SetMark(excluded, mark);
        if (c == null) return;
        var node = c.Get<XSJQD_DL_Lian>();
        if (node == null || (!node.LianTong && !node.YuanJian_1) || node == excluded || HasMark(node, mark)) return;
        SetMark(node, mark);
        if (AtLinePhase(c))
        {
            series = InSeries;
            return;
        }
        foreach (var next in node.To) SeriesSearch(next, excluded, mark, ref series);
    }

    private void OverloadTimer()
    {
        var warning = Warning();
        if (!warning.ActiveSelf)
        {
            Time1 = 0;
            return;
        }
        Time1 += Time.DeltaTime;
        if (Time1 <= TripAfter) return;
        Cubes.Node(FR_1, this, nameof(FR_1)).LianTong = false;
        Time1 = 0;
        warning.SetActive(false);
    }

    private void MotorState(int sum)
    {
        if (sum == Delta)
        {
            Time_To = 0;
            speeds = RunningSpeed;
            Warning().SetActive(false);
            CancelInvoke(StarNeedle);
            ZhenNum = 0;
            if (wateAs) StartSequence(DeltaNeedle());
        }
        else if (sum == Star)
        {
            Time_To = 0;
            speeds = RunningSpeed;
            Warning().SetActive(false);
            if (!IsInvoking(StarNeedle) && ZhenNum == 0) InvokeRepeating(StarNeedle, 0f, StarStartSeconds);
            wateAs = true;
        }
        else if (sum >= StallFrom)
        {
            speeds = 0;
            Time_To += Time.DeltaTime;
            if (Time_To > WarningAfter) Warning().SetActive(true);
            CancelInvoke(StarNeedle);
            wateAs = true;
            CurrentPaths();
        }
        else
        {
            Time_To = 0;
            speeds = 0;
            Warning().SetActive(false);
            CancelInvoke(StarNeedle);
            zhenZhuan = 0;
            ZhenNum = 0;
            wateAs = true;
        }
    }

    private IEnumerator<Wait> DeltaNeedle()
    {
        wateAs = false;
        zhenZhuan = DeltaSwitch;
        yield return Wait.Seconds(DeltaSwitchSeconds);
        zhenZhuan = DeltaRun;
    }

    // A locked rotor draws its current from L1 into L2 or L3: the needle shows it only when the
    // two searches find those phases on either side.
    private void CurrentPaths()
    {
        Dian10 = "";
        Dian17 = "";
        var from10 = Cubes.Need(Dianliu10, this, nameof(Dianliu10));
        var from17 = Cubes.Need(Dianliu17, this, nameof(Dianliu17));
        PathSearch(from10, from17, Mark.Path10, ref Dian10);
        PathSearch(from17, from10, Mark.Path17, ref Dian17);
        var left17 = CubeNames.LeftPartOrEmpty(Dian17);
        bool toOtherPhase = left17.SequenceEqual(CubeNames.L2) || left17.SequenceEqual(CubeNames.L3);
        zhenZhuan = toOtherPhase && CubeNames.LeftPartOrEmpty(Dian10).SequenceEqual(CubeNames.L1) ? LockedRotor : 0;
    }

    // Search 10 stops at any supply phase; search 17 passes L1 by and stops at L2 or L3.
    private static void PathSearch(SceneObject? c, SceneObject other, Mark mark, ref string found)
    {
        if (c == null) return;
        var node = c.Get<XSJQD_DL_Lian>();
        if (node == null || (!node.LianTong && !node.YuanJian_1) || HasMark(node, mark)) return;
        SetMark(node, mark);
        var left = CubeNames.LeftPartOrEmpty(c.Name);
        bool stop = mark == Mark.Path10
            ? CubeNames.IsLinePhase(left)
            : left.SequenceEqual(CubeNames.L2) || left.SequenceEqual(CubeNames.L3);
        if (stop)
        {
            found = c.Name;
            return;
        }
        foreach (var next in node.To)
            if (next != other) PathSearch(next, other, mark, ref found);
    }

    private static bool AtLinePhase(SceneObject cube) => CubeNames.IsLinePhase(CubeNames.LeftPartOrEmpty(cube.Name));

    private bool BothEndsAre(SceneObject?[] winding, string field, ReadOnlySpan<char> code) =>
        CubeNames.LeftPartOrEmpty(End(winding, 0, field).Name).SequenceEqual(code) &&
        CubeNames.LeftPartOrEmpty(End(winding, 1, field).Name).SequenceEqual(code);

    private SceneObject End(SceneObject?[] winding, int end, string field)
    {
        if (winding.Length <= end) throw new InvalidOperationException($"XSJQD_DianJi_zhuan.{field} needs two end terminals");
        return Cubes.Need(winding[end], this, field);
    }

    private AnimationPlayer Rotor() => Cubes.Need(DianJi_zhuanT, this, nameof(DianJi_zhuanT)).Require<AnimationPlayer>();

    private SceneObject Warning() => Cubes.Need(Tu, this, nameof(Tu));

    private static bool HasMark(XSJQD_DL_Lian node, Mark mark) => mark switch
    {
        Mark.U => node.BianLi_570,
        Mark.V => node.BianLi_580,
        Mark.W => node.BianLi_590,
        Mark.Path10 => node.BianLi_10,
        _ => node.BianLi_17,
    };

    private static void SetMark(XSJQD_DL_Lian node, Mark mark)
    {
        switch (mark)
        {
            case Mark.U: node.BianLi_570 = true; break;
            case Mark.V: node.BianLi_580 = true; break;
            case Mark.W: node.BianLi_590 = true; break;
            case Mark.Path10: node.BianLi_10 = true; break;
            default: node.BianLi_17 = true; break;
        }
    }
}
