using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// The multimeter lab's meter model, on the controller object "ASS". Every frame step it reads the
/// range dial, evaluates the reading between the terminals under the probes, moves the needle and
/// its carrier, runs the capacitor swing and checks for a burnt meter. Table entries are
/// (terminal, terminal, value); a table number matches a terminal when it rounds half up to it.
/// </summary>
public sealed class WYB_ASS : Behaviour, ISceneDataCheck
{
    /// <summary>Resistances: (terminal, terminal, ohms), either order.</summary>
    public List<Vector3> XYZO = new();

    /// <summary>Currents: (black terminal, red terminal, value in the unit of the current ranges).</summary>
    public List<Vector3> XYZA = new();

    /// <summary>AC voltages: (terminal, terminal, volts), either order.</summary>
    public List<Vector3> XYZ_ACV = new();

    /// <summary>DC voltages: (black terminal, red terminal, volts).</summary>
    public List<Vector3> XYZ_DCV = new();

    public int DangWei;
    public float beishu;

    /// <summary>The ohm scale's centre value: at beishu × Canshu1 the needle is at half deflection.</summary>
    public float Canshu1;

    public SceneObject? Biao_ZhuanPan;
    public int black_num;
    public int red_num;
    public int dianzhu_num;
    public SceneObject? red;
    public SceneObject? redBox;
    public SceneObject? black;
    public SceneObject? blackBox;
    public SceneObject? Dianzhu;

    /// <summary>Needle target relative to rest: 0 rest, −90 full scale, positive toward the stop.</summary>
    public float Zong_rotation;

    public float Fan_rotation;
    internal float Fan_POs;
    public SceneObject? zhen;
    public SceneObject? zhenOTO;
    public float Tiaoling;
    public float TiaoL0;
    public float speed = 2;
    public float speeds1 = 2;
    public float Tspeed = 0.5f;
    public float Tspeed1 = 0.5f;
    public SceneObject? Lights;
    public SceneObject? ShaoBiao_Button;
    public SceneObject? ShaoBiao_smoke;
    internal bool ShaoL;
    internal int Tzhen;
    internal float ZhenRosT1;
    internal float ZhenRosT2;
    internal float Nu2;
    internal float Nu1;
    public SceneObject? CMUS_Out;

    private readonly Stack<CapacitorSwingRun> _swingPool = new();

    // (black, red, tool) → ohms; every other combination leaves the reading alone.
    private static readonly (int Black, int Red, int Tool, float Ohms)[] TransistorReadings =
    {
        (42, 41, 0, 80f),
        (42, 43, 0, 80f),
        (42, 41, 41, 175000f),
        (42, 43, 42, 70f),
        (43, 41, 42, 500f),
        (43, 42, 42, 70f),
        (41, 43, 41, 70f),
        (41, 42, 41, 175000f),
    };

    /// <summary>A resistance below 0 Ω has no needle position; the scene that gives one is refused when it loads.</summary>
    public void CheckSceneData()
    {
        for (int i = 0; i < XYZO.Count; i++)
            if (!(XYZO[i].Z >= 0))
                throw new SceneFieldException(nameof(XYZO), $"entry {i}: {XYZO[i].Z} Ω between {XYZO[i].X} and {XYZO[i].Y}; a resistance is 0 or more");
    }

    protected override void SceneStart()
    {
        if (CMUS_Out != null) CMUS_Out.Require<AnimationPlayer>().Enabled = false;
    }

    protected override void FrameStep()
    {
        Lights?.SetActive(false);
        DW();
        red_num = Need(red, "red").Require<WYB_Tuo>().cubeNum;
        black_num = Need(black, "black").Require<WYB_Tuo>().cubeNum;
        dianzhu_num = Need(Dianzhu, "Dianzhu").Require<WYB_Tuo1>().cubeNum;
        if (!ShaoL)
        {
            ZhuanTOT(Fan_rotation + 120f);
            zhuanTo(Zong_rotation + 105f);
        }
        DianRong3(22, 21);
        ShaoIngBiao();
    }

    /// <summary>Range position and factor from the dial's angle, then that range's reading.</summary>
    public void DW()
    {
        float a = Need(Biao_ZhuanPan, "Biao_ZhuanPan").LocalAngleZ / 15f;
        DangWei = (int)MathF.Round(a, MidpointRounding.ToEven);
        int X = black_num, Y = red_num;
        switch (DangWei)
        {
            case 0: beishu = 50; Tiao1(); CheLiang_ACV(X, Y); break;
            case 1: beishu = 10; CheLiang_ACV(X, Y); Tiao1(); break;
            case 2: Resistance(100000, 3.2f, X, Y); break;
            case 3: Resistance(10000, 4.8f, X, Y); break;
            case 4: Resistance(1000, 3.8f, X, Y); break;
            case 5: Resistance(100, 5.1f, X, Y); break;
            case 6: Resistance(10, 2.5f, X, Y); break;
            case 7: Resistance(1, 3.7f, X, Y); break;
            case 8: Resistance(1, 4.2f, X, Y); break;
            case 9:
            case 10: Null_DangWei(); Tiao1(); break;
            case 11: beishu = 500; CheLiangA(X, Y); Tiao1(); break;
            case 12: beishu = 50; CheLiangA(X, Y); Tiao1(); break;
            case 13: beishu = 5; CheLiangA(X, Y); Tiao1(); break;
            case 14: beishu = 0.5f; CheLiangA(X, Y); Tiao1(); break;
            case 15: beishu = 0.05f; CheLiangA(X, Y); Tiao1(); break;
            case 16: beishu = 1; CheLiang_DCV(X, Y); Tiao1(); break;
            case 17: beishu = 2.5f; CheLiang_DCV(X, Y); Tiao1(); break;
            case 18: beishu = 10; CheLiang_DCV(X, Y); Tiao1(); break;
            case 19: beishu = 50; CheLiang_DCV(X, Y); Tiao1(); break;
            case 20: beishu = 250; CheLiang_DCV(X, Y); Tiao1(); break;
            case 21: beishu = 1000; CheLiang_DCV(X, Y); Tiao1(); break;
            case 22: beishu = 1000; CheLiang_ACV(X, Y); Tiao1(); break;
            case 23: beishu = 250; CheLiang_ACV(X, Y); Tiao1(); break;
            // 24 (352.5° and up) and anything else: no range, the needle keeps its target.
        }
    }

    private void Resistance(float factor, float offset, int X, int Y)
    {
        beishu = factor;
        TiaoL0 = offset;
        CheLiangOM(X, Y);
        Tiao1();
        Tiao0();
    }

    /// <summary>Moves the needle toward an angle, held within the limits its carrier sets.</summary>
    public void zhuanTo(float jiaodu)
    {
        var needle = Need(zhen, "zhen");
        float v = Damping.SmoothDamp(needle.LocalAngleZ, jiaodu, ref speed, Tspeed, Time.DeltaTime);
        float lo = 125f - Fan_POs;
        if (v < lo) v = lo;
        if (v > lo + 107f) v = lo + 107f;
        needle.LocalEulerAngles = new Vector3(0, 0, v);
    }

    private void ZhuanTOT(float jiaodu)
    {
        var carrier = Need(zhenOTO, "zhenOTO");
        float v = Damping.SmoothDamp(carrier.LocalAngleZ, jiaodu, ref speeds1, Tspeed1, Time.DeltaTime);
        v = Math.Clamp(v, 20f, 126f);
        Fan_POs = v;
        carrier.LocalEulerAngles = new Vector3(0, 0, v);
    }

    public void CheLiangOM(int X, int Y)
    {
        if (X != 21 && X != 22 && Y != 21 && Y != 22) Zong_rotation = 0;
        if (X == 0 || Y == 0)
        {
            Zong_rotation = 0;
            Tspeed = 0.5f;
        }
        if (X == Y && Y != 0) OhmReading(0);
        var table = XYZO;
        for (int i = 0; i < table.Count; i++)
        {
            var e = table[i];
            if ((Matches(e.X, X) && Matches(e.Y, Y)) || (Matches(e.X, Y) && Matches(e.Y, X))) OhmReading(e.Z);
        }
        SanJiGuan(X, Y, dianzhu_num);
    }

    private void SanJiGuan(int X, int Y, int Z)
    {
        var readings = TransistorReadings;
        for (int i = 0; i < readings.Length; i++)
        {
            var r = readings[i];
            if (r.Black == X && r.Red == Y && r.Tool == Z)
            {
                OhmReading(r.Ohms);
                return;
            }
        }
    }

    private void OhmReading(float ohms)
    {
        SetTarget(OhmScale.Target(ohms, beishu, Canshu1, TiaoL0, Tiaoling));
        Tspeed = 0.5f;
    }

    public void CheLiang_DCV(int X, int Y) => Polarised(XYZ_DCV, X, Y);

    public void CheLiangA(int X, int Y)
    {
        Polarised(XYZA, X, Y);
        DengLight(X, Y);
    }

    // Forward polarity deflects; reversed pushes the needle past rest against its stop.
    private void Polarised(List<Vector3> table, int X, int Y)
    {
        Zong_rotation = 0;
        Tspeed = 0.5f;
        for (int i = 0; i < table.Count; i++)
        {
            var e = table[i];
            if (Matches(e.X, X) && Matches(e.Y, Y)) SetTarget(e.Z / beishu * -90f);
            if (Matches(e.X, Y) && Matches(e.Y, X)) SetTarget(e.Z / beishu * 90f);
        }
    }

    public void CheLiang_ACV(int X, int Y)
    {
        Zong_rotation = 0;
        Tspeed = 0.5f;
        var table = XYZ_ACV;
        for (int i = 0; i < table.Count; i++)
        {
            var e = table[i];
            if ((Matches(e.X, X) && Matches(e.Y, Y)) || (Matches(e.X, Y) && Matches(e.Y, X))) SetTarget(e.Z / beishu * -90f);
        }
    }

    private void DengLight(int X, int Y) =>
        Lights?.SetActive((X == 31 && Y == 33) || (X == 33 && Y == 31));

    /// <summary>Shorted probe tips show the black probe's contact marker.</summary>
    public void Tiao1()
    {
        if (!TipsTouch()) return;
        Need(black, "black").Require<WYB_Tuo>().Dian?.SetActive(true);
    }

    /// <summary>Shorted probe tips give the reading the trainee zeroes with the ohm zero knob.</summary>
    public void Tiao0()
    {
        if (!TipsTouch()) return;
        Tspeed = 0.5f;
        Zong_rotation = OhmScale.Shorted(TiaoL0, Tiaoling);
    }

    private bool TipsTouch()
    {
        var r = Need(redBox, "redBox").Position;
        var b = Need(blackBox, "blackBox").Position;
        float dx = r.X - b.X, dy = r.Y - b.Y;
        return -0.09f < dx && dx < 0.15f && -0.4f < dy && dy < 0.2f;
    }

    private void Null_DangWei() => Zong_rotation = 0;

    /// <summary>
    /// One capacitor run. Its first step runs here; only a swing waits, and only then does a pooled
    /// run go to the sequence runner to finish it half a second later.
    /// </summary>
    private void DianRong3(int M, int N)
    {
        float NuM = red_num, NuN = black_num;
        if (DangWei >= 2 && DangWei <= 8 && (NuM != Nu2 || NuN != Nu1))
        {
            int p;
            float q;
            if (black_num == M && red_num == N)
            {
                p = 1;
                q = ZhenRosT1;
            }
            else if (black_num == N && red_num == M)
            {
                p = 2;
                q = ZhenRosT2;
            }
            else
            {
                EndRun(NuM, NuN);
                return;
            }
            Tzhen = p;
            Tspeed = 0.5f;
            Zong_rotation = MathF.Min(0f, 15f * DangWei - 120f + q);
            var run = _swingPool.Count > 0 ? _swingPool.Pop() : new CapacitorSwingRun(this, _swingPool);
            run.Arm(M, N, NuM, NuN);
            StartSequence(run);
            return;
        }
        EndRun(NuM, NuN);
    }

    /// <summary>The second step of a swing, after its wait: the slow return, then the run's end.</summary>
    internal void EndSwing(float NuM, float NuN)
    {
        Tspeed = 1.5f;
        Zong_rotation = 0;
        EndRun(NuM, NuN);
    }

    private void EndRun(float NuM, float NuN)
    {
        Nu2 = NuM;
        Nu1 = NuN;
        ZhenRos();
    }

    // The charge grows on every run while the slow return lasts and empties the other polarity.
    private void ZhenRos()
    {
        if (Tspeed != 1.5f) return;
        if (Tzhen == 2)
        {
            ZhenRosT1 = 0;
            ZhenRosT2 += 0.15f;
        }
        if (Tzhen == 1)
        {
            ZhenRosT2 = 1;
            ZhenRosT1 += 0.15f;
        }
    }

    private void ShaoIngBiao()
    {
        bool live = (red_num == 51 && black_num == 52) || (red_num == 52 && black_num == 51);
        if (live && DangWei != 22 && DangWei != 23) ShaoBiao();
    }

    // The burn's one-second wait at its end has nothing after it, so no sequence is kept for it.
    private void ShaoBiao()
    {
        if (ShaoL) return;
        ShaoL = true;
        ShaoBiao_Button?.SetActive(true);
        if (ShaoBiao_smoke == null) return;
        ShaoBiao_smoke.SetActive(true);
        ShaoBiao_smoke.Require<ParticleEmitter>().StartLifetime = 4.14f;
    }

    /// <summary>Restores a burnt meter; the reset button calls it.</summary>
    public void ShaoBiao_Re()
    {
        if (ShaoBiao_smoke != null) ShaoBiao_smoke.Require<ParticleEmitter>().StartLifetime = 0f;
        ShaoL = false;
        ShaoBiao_Button?.SetActive(false);
        ShaoBiao_smoke?.SetActive(false);
    }

    private static bool Matches(float tableNumber, int terminal) => (int)(tableNumber + 0.5f) == terminal;

    // Targets that are not finite (a zero centre value with R = 0, say) would wreck the needle.
    private void SetTarget(float value)
    {
        if (float.IsFinite(value)) Zong_rotation = value;
    }

    private static SceneObject Need(SceneObject? o, string field) =>
        o ?? throw new InvalidOperationException("WYB_ASS." + field + " is not set");
}
