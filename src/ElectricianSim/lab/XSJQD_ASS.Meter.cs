using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.Lab;

// The meter: range table, needle and readings. Voltages and currents are read between the probes'
// left parts (a phase code or a cube's identifier), resistance and the buzzer between their group
// labels. A resistance or buzzer range used on a voltage burns the meter until the reset button.
// A reading across a fault on a resistance, AC voltage or buzzer range marks it measured.
// On a board that carries its live network (BoardNetwork) the voltages and resistances come from
// its solution instead, and the ohm, buzzer and current ranges burn from 36 V across the tips.
public sealed partial class XSJQD_ASS
{
    private const string Neutral = "7777";

    /// <summary>Across this many volts or more, an ohm, buzzer or current range burns on a live network.</summary>
    public const float BurnVolts = 36f;

    private BoardNetwork? _network;
    private bool _networkLooked;

    private BoardNetwork? Network()
    {
        if (!_networkLooked)
        {
            _networkLooked = true;
            _network = Object.Get<BoardNetwork>();
        }
        return _network;
    }

    private SceneObject? ProbeCube(SceneObject? probe, string field) => MeterNeed(probe, field).Require<XSJQD_Tuo>().Gam_D;

    /// <summary>
    /// The live network's voltage between the probe tips as the meter takes it, or -1 on a board
    /// without one: on a voltage range through its input resistance (so a floating wire shows the
    /// few volts of its stray capacitance, not the full ghost), on the other ranges through the
    /// little resistance the meter has there, which only a real supply drives a burning current into.
    /// </summary>
    private float LiveVolts()
    {
        var network = Network();
        if (network == null) return -1f;
        var a = ProbeCube(black, "black");
        var b = ProbeCube(red, "red");
        var range = MeterRanges.At(DangWei);
        if (range.Kind == MeterRangeKind.AcVoltage) return network.MeterVolts(a, b, range.Factor);
        float inputOhms = range.Kind switch
        {
            MeterRangeKind.Resistance => Canshu1 * range.Factor,
            MeterRangeKind.Buzzer => Canshu1,
            _ => 1000f,
        };
        return network.LastVolts = network.LoadedVolts(a, b, new System.Numerics.Complex(Math.Max(inputOhms, 1f), 0));
    }

    // The code-based reading burns on any voltage it knows; the live one from BurnVolts on, since
    // it also knows the small differences across a conductor that a real meter would survive.
    private bool Burns(float volts) => Network() != null ? volts >= BurnVolts : volts > 0;

    /// <summary>Turns the range dial's angle into a range position and runs that range's measurement.</summary>
    public void DW()
    {
        DangWei = MeterRanges.Position(MeterNeed(Biao_ZhuanPan, "Biao_ZhuanPan").LocalAngleZ);
        var range = MeterRanges.At(DangWei);
        switch (range.Kind)
        {
            case MeterRangeKind.Off:
                beishu = 0;
                Null_DangWei();
                break;
            case MeterRangeKind.AcVoltage:
                beishu = range.Factor;
                CheLiangV_ACV(black_num, red_num);
                break;
            case MeterRangeKind.Resistance:
                beishu = range.Factor;
                Tiaol0 = range.ZeroOffset;
                CheLiangOM(black_num_OM, red_num_OM);
                Tiao0();
                break;
            case MeterRangeKind.Buzzer:
                beishu = 0;
                Didi_12(black_num_OM, red_num_OM);
                break;
            case MeterRangeKind.Current:
                beishu = range.Factor;
                if (range.RestFirst) Zong_rotation = MeterNeedleScale.Rest;
                CheLiangA(black_num, red_num);
                break;
            case MeterRangeKind.DcVoltage:
                beishu = range.Factor;
                if (range.RestFirst) Zong_rotation = MeterNeedleScale.Rest;
                CheLiangV_DCV(black_num, red_num);
                break;
            // No range (24 and beyond): the needle keeps its target.
        }
    }

    /// <summary>Moves the needle one damped step toward the angle, within its stops.</summary>
    public void zhuanTo(float jiaodu)
    {
        var needle = MeterNeed(zhen, "zhen");
        float current = needle.LocalAngleZ;
        // Not unwrapped: a target of 359.9 is approached from below.
        float target = MeterNeedleScale.Usable(jiaodu, current);
        float v = Damping.SmoothDamp(current, target, ref speed, MeterNeedleScale.SmoothTime, Time.DeltaTime);
        needle.LocalEulerAngles = new Vector3(0, 0, MeterNeedleScale.Clamp(v));
    }

    private void Null_DangWei()
    {
        Zong_rotation = MeterNeedleScale.Rest;
        Fan_rotation = 0.01f;
        Didi?.SetActive(false);
    }

    /// <summary>AC voltage between two numbers; returns the voltage between the probes, without the motor's share.</summary>
    public float CheLiangV_ACV(int X, int Y)
    {
        Zong_rotation = MeterNeedleScale.Rest;
        Fan_rotation = 0.01f;
        float live = LiveVolts();
        if (live >= 0)
        {
            if (live > 0) SetNeedleTarget(MeterNeedleScale.Linear(live, beishu));
            return live;
        }
        float a = MeterNeed(DianJi, "DianJi").Require<XSJQD_DianJi_zhuan>().DianJiZX(X, Y);
        float result = 0;
        if ((IsPhase(X) && Y == 7777) || (IsPhase(Y) && X == 7777))
        {
            // Phase against neutral only reads while the neutral really reaches the board.
            if (CarriesNeutral(32) && CarriesNeutral(33) && CarriesNeutral(34))
            {
                SetNeedleTarget(MeterNeedleScale.Linear(a + 220f, beishu));
                result = 220;
            }
        }
        if (X == 0 || Y == 0 || X == Y)
        {
            Zong_rotation = MeterNeedleScale.Rest;
            Fan_rotation = 0.01f;
            result = 0;
        }
        var table = XYZV_ACV;
        for (int i = 0; i < table.Count; i++)
        {
            var e = table[i];
            if (!(TableMatches(e, X, Y) || TableMatches(e, Y, X))) continue;
            Fan_rotation = 0.01f;
            SetNeedleTarget(MeterNeedleScale.Linear(a + e.Z, beishu));
            result = e.Z;
        }
        return result;
    }

    public void CheLiangV_DCV(int X, int Y) => Polarised(XYZV, X, Y, forwardRests: true);

    public void CheLiangA(int X, int Y)
    {
        if (Network() != null && Burns(LiveVolts()))
        {
            BurnMeter();
            return;
        }
        Polarised(XYZA, X, Y, forwardRests: false);
    }

    // Probes the right way round deflect; reversed, the needle rests and the deflection goes to
    // Fan_rotation. A pair without an entry keeps the target the range came in with.
    private void Polarised(List<Vector3> table, int X, int Y, bool forwardRests)
    {
        if (X == 0 || Y == 0 || X == Y)
        {
            Zong_rotation = MeterNeedleScale.Rest;
            Fan_rotation = 0.01f;
        }
        for (int i = 0; i < table.Count; i++)
        {
            var e = table[i];
            if (TableMatches(e, X, Y))
            {
                if (forwardRests) Fan_rotation = 0.01f;
                SetNeedleTarget(MeterNeedleScale.Linear(e.Z, beishu));
            }
            else if (TableMatches(e, Y, X))
            {
                Zong_rotation = MeterNeedleScale.Rest;
                Fan_rotation = MeterNeedleScale.Reversed(e.Z, beishu);
            }
        }
    }

    /// <summary>Resistance between two group labels, the black probe's first.</summary>
    public void CheLiangOM(int X, int Y)
    {
        Didi?.SetActive(false);
        if (Burns(CheLiangV_ACV(black_num, red_num)))
        {
            BurnMeter();
            return;
        }
        GoCunChu();
        PrintY();
        Fan_rotation = 0.01f;
        if (X == 0 || Y == 0) XXX = MeterNeedleScale.OpenOhms;
        else if (XXX == 0) XXX = MeterNeedleScale.OpenOhms;
        // Both probes on one node, whatever the table says; a fuse's two ends share a label and are told apart below.
        if (X == Y && X != 0 && X != FuseEndLabel) XXX = 0;
        LiveOhms();
        RongDuanS_OM(X, Y);
        SetNeedleTarget(MeterNeedleScale.Ohms(XXX, beishu, Canshu1, Tiaol0, Tiaoling));
    }

    /// <summary>
    /// On a live network the resistance is the network's as it is now: a coil isolated by an opened
    /// terminal reads alone, a sound control fuse reads 0 Ω across its holder, and nothing is left
    /// standing from an earlier reading. Points that stand for no part of the network keep the
    /// reduction's value.
    /// </summary>
    private void LiveOhms()
    {
        var network = Network();
        if (network == null) return;
        float ohms = network.Ohms(ProbeCube(black, "black"), ProbeCube(red, "red"));
        if (float.IsNaN(ohms)) return;
        XXX = float.IsPositiveInfinity(ohms) ? MeterNeedleScale.OpenOhms : ohms;
    }

    /// <summary>Across the two ends of one fuse: 0 Ω while it is closed, open when it has blown.</summary>
    private void RongDuanS_OM(int X, int Y)
    {
        if (X != FuseEndLabel || Y != FuseEndLabel) return;
        if (!FuseEndsOfOneFuse(out var blackEnd)) return;
        XXX = blackEnd.TU ? MeterNeedleScale.OpenOhms : 0f;
    }

    /// <summary>Shorted probe tips give the reading the trainee zeroes with the ohm zero knob.</summary>
    public void Tiao0()
    {
        if (ProbeBoxesTouch()) Zong_rotation = MeterNeedleScale.Shorted(Tiaol0, Tiaoling);
    }

    /// <summary>The continuity buzzer between two group labels: one node, a closed fuse or touching tips beep.</summary>
    private void Didi_12(int X, int Y)
    {
        Fan_rotation = 0.01f;
        if (Burns(CheLiangV_ACV(black_num, red_num)))
        {
            BurnMeter();
            return;
        }
        bool beep = X == Y && X != 0 && X != FuseEndLabel;
        if (Network() is { } network && network.Knows(ProbeCube(black, "black")) && network.Knows(ProbeCube(red, "red")))
            beep = network.Ohms(ProbeCube(black, "black"), ProbeCube(red, "red")) == 0;
        if (!beep && X == FuseEndLabel && Y == FuseEndLabel && FuseEndsOfOneFuse(out var blackEnd))
            beep = !blackEnd.TU;
        if (!beep && !ProbeBoxesTouch())
        {
            Didi?.SetActive(false);
            return;
        }
        var indicator = MeterNeed(Didi, "Didi");
        if (!indicator.ActiveSelf) indicator.SetActive(true);
        Zong_rotation = MeterNeedleScale.FullScale;
    }

    /// <summary>Restores a burnt meter; the reset button calls it. The score keeps its penalty.</summary>
    public void Button_reBiao()
    {
        smokes?.SetActive(false);
        BreakBiao = false;
        Button_ReBiao?.SetActive(false);
    }

    private void BurnMeter()
    {
        BreakBiao = true;
        Log.Debug("the meter burns");
        StartSequence(BreakBiao_Bong());
    }

    private IEnumerator<Wait> BreakBiao_Bong()
    {
        // The effects belong to the lab view that shows the meter; without it the meter is just dead.
        if (Beee == null || !Beee.ActiveInHierarchy) yield break;
        Didi?.SetActive(false);
        smokes?.SetActive(true);
        MeterBurnt?.Invoke();
        yield return Wait.Seconds(1f);
        Button_ReBiao?.SetActive(true);
    }

    // The two probes rest on the two ends of one fuse: both on a cube, equal ZuZhi, the same FU.
    private bool FuseEndsOfOneFuse(out XSJQD_FU1000 blackEnd)
    {
        blackEnd = null!;
        var blackCube = MeterNeed(black, "black").Require<XSJQD_Tuo>().Gam_D;
        var redCube = MeterNeed(red, "red").Require<XSJQD_Tuo>().Gam_D;
        if (blackCube == null || redCube == null) return false;
        // The numbers lag the probes by a frame step: a probe may already rest on a cube that is no
        // fuse end while its numbers still say 1001. That is no fuse, not a broken frame step.
        var blackNode = blackCube.Get<XSJQD_DL_Lian>();
        var redNode = redCube.Get<XSJQD_DL_Lian>();
        if (blackNode == null || redNode == null || blackNode.ZuZhi != redNode.ZuZhi) return false;
        var b = blackCube.Get<XSJQD_FU1000>();
        var r = redCube.Get<XSJQD_FU1000>();
        if (b == null || r == null || b.FU != r.FU) return false;
        blackEnd = b;
        return true;
    }

    // The controller's probes-touching test: a product of the coordinate differences, not a
    // distance, so it also holds whenever the boxes share nearly the same x or the same y.
    private bool ProbeBoxesTouch()
    {
        var r = MeterNeed(redBox, "redBox").Position;
        var b = MeterNeed(blackBox, "blackBox").Position;
        return MathF.Abs((r.X - b.X) * (r.Y - b.Y)) * 10000f < 20f;
    }

    private bool CarriesNeutral(int index)
    {
        var cube = Cube_All[index] ?? throw new InvalidOperationException($"XSJQD_ASS.Cube_All[{index}] is not set");
        return ResistanceTexts.LeftPartIs(cube.Name, Neutral);
    }

    private void SetNeedleTarget(float target) => Zong_rotation = MeterNeedleScale.Usable(target, Zong_rotation);

    private static bool IsPhase(int code) => code == 4444 || code == 5555 || code == 6666;

    // A table number names the integer it rounds half up to.
    private static bool TableMatches(Vector3 entry, int X, int Y) => (int)(entry.X + 0.5f) == X && (int)(entry.Y + 0.5f) == Y;

    private static SceneObject MeterNeed(SceneObject? o, string field) =>
        o ?? throw new InvalidOperationException("XSJQD_ASS." + field + " is not set");
}
