/*
 * Checks the meter's arithmetic and its needle on a MeterLab: the dial angle picks a position and
 * its factors, the probes' contacts pick a value, and the two together give Zong_rotation. That
 * reading is in degrees, 0 at rest and −90 at full scale before corrections. Voltage and current
 * read −90 × value ÷ factor; resistance reads −90 × Canshu1 ÷ (R ÷ factor + Canshu1), shifted by
 * the range offset, by Tiaoling and by a constant 3.2. Tests set the dial and place the probes
 * before stepping, because contacts and readings are only updated by frames.
 */
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Multimeter;

public class MeterReadingTests
{
    /// <summary>
    /// Tolerance in degrees for the computed reading; the needle, which approaches its target
    /// gradually, gets wider ones.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>
    /// The position is the angle divided by 15 and rounded, with halves going to the even number:
    /// 22.5 and 37.5 both give 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 50f, 0f)]
    [InlineData(7.5f, 0, 50f, 0f)]          // 0.5 goes to the even 0
    [InlineData(22.4f, 1, 10f, 0f)]
    [InlineData(22.5f, 2, 100000f, 3.2f)]   // 1.5 → 2
    [InlineData(37.5f, 2, 100000f, 3.2f)]   // 2.5 → 2
    [InlineData(45f, 3, 10000f, 4.8f)]
    [InlineData(52.5f, 4, 1000f, 3.8f)]     // 3.5 → 4
    [InlineData(75f, 5, 100f, 5.1f)]
    [InlineData(90f, 6, 10f, 2.5f)]
    [InlineData(105f, 7, 1f, 3.7f)]
    [InlineData(120f, 8, 1f, 4.2f)]
    [InlineData(135f, 9, 50f, 0f)]          // unchanged since the start frame on position 0
    [InlineData(165f, 11, 500f, 0f)]
    [InlineData(225f, 15, 0.05f, 0f)]
    [InlineData(240f, 16, 1f, 0f)]
    [InlineData(270f, 18, 10f, 0f)]
    [InlineData(315f, 21, 1000f, 0f)]
    [InlineData(330f, 22, 1000f, 0f)]
    [InlineData(345f, 23, 250f, 0f)]
    [InlineData(352.5f, 24, 50f, 0f)]       // 23.5 → 24: no range at all
    [InlineData(359f, 24, 50f, 0f)]
    public void Dial_angle_selects_the_position_and_its_factors(float angle, int position, float factor, float offset)
    {
        // The constructor has already run a frame at angle 0, which sets factor 50 and offset 0. A
        // position that sets no factors, such as 9 or 24, still shows those values.
        var lab = new MeterLab();
        lab.Dial.LocalAngleZ = angle;
        lab.Step();
        Assert.Equal(position, lab.Meter.DangWei);
        Assert.Equal(factor, lab.Meter.beishu);
        Assert.Equal(offset, lab.Meter.TiaoL0);
    }

    [Theory]
    [InlineData(352.5f)]
    [InlineData(357f)]
    public void Position_24_keeps_the_last_reading(float angle)
    {
        var lab = new MeterLab();
        lab.Meter.XYZ_DCV.Add(new Vector3(5, 6, 5));
        var t5 = lab.AddTerminal(5, 2, 0);
        var t6 = lab.AddTerminal(6, 3, 0);
        lab.SetPosition(18);
        lab.Probe(t5, t6);
        // 5 V on the factor 10 of position 18 gives 5 ÷ 10 × −90 = −45.
        Assert.Equal(-45f, lab.Meter.Zong_rotation, Tol);

        lab.Dial.LocalAngleZ = angle;
        // Lifting the probes would bring the reading back to 0 on a working position, so an
        // unchanged −45 shows that position 24 computes nothing.
        lab.Probe(null, null);
        Assert.Equal(24, lab.Meter.DangWei);
        Assert.Equal(-45f, lab.Meter.Zong_rotation, Tol);
        Assert.Equal(10f, lab.Meter.beishu);
    }

    [Fact]
    public void Both_probes_on_one_terminal_read_zero_ohm()
    {
        var lab = new MeterLab(canshu1: 10f);
        var t = lab.AddTerminal(7, 2, 0);
        lab.Meter.Tiaoling = 1.5f;
        lab.SetPosition(4);
        lab.Probe(t, t);
        Assert.Equal(7, lab.Meter.red_num);
        Assert.Equal(7, lab.Meter.black_num);
        // Zero ohms gives −90, and the constant 3.2 makes that −86.8; with offset 3.8 and Tiaoling
        // 1.5 the reading is −84.5. The tips do not count as shorted here, because the red
        // short-test point is 0.3 to the side.
        Assert.Equal(-86.8f + 3.8f - 1.5f, lab.Meter.Zong_rotation, Tol);
    }

    [Theory]
    [InlineData(2, 3.2f)]
    [InlineData(4, 3.8f)]
    [InlineData(8, 4.2f)]
    public void Shorted_tips_give_the_zeroing_reading_whatever_the_terminals(int position, float offset)
    {
        var lab = new MeterLab();
        // No terminals are placed, so this entry cannot supply the reading; it must come from the
        // tips alone. On position 4 that is −87 − 2 + 3.8 = −85.2.
        lab.Meter.XYZO.Add(new Vector3(1, 2, 1000));
        lab.Meter.Tiaoling = 2f;
        lab.SetPosition(position);
        lab.Black.Object.Position = new Vector3(1, 1, MeterLab.ProbeZ);
        lab.ShortTips();
        lab.Step(4);
        Assert.Equal(-87f - 2f + offset, lab.Meter.Zong_rotation, Tol);
        Assert.True(lab.Black.Dian!.ActiveSelf);
    }

    /// <summary>
    /// The window is lopsided: the red point may be from −0.09 to 0.15 away in X and from −0.4 to
    /// 0.2 in Y. The cases come in pairs, 0.001 inside and outside one edge, with the other axis at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.149f, 0f, true)]
    [InlineData(0.151f, 0f, false)]
    [InlineData(-0.089f, 0f, true)]
    [InlineData(-0.091f, 0f, false)]
    [InlineData(0f, 0.199f, true)]
    [InlineData(0f, 0.201f, false)]
    [InlineData(0f, -0.399f, true)]
    [InlineData(0f, -0.401f, false)]
    public void Tips_touch_only_inside_the_open_window(float dx, float dy, bool touching)
    {
        var lab = new MeterLab();
        lab.SetPosition(4);
        lab.Black.Object.Position = new Vector3(1, 1, MeterLab.ProbeZ);
        // Taking off RedBoxOffset makes dx and dy the gap between the red short-test point and the
        // black tip, not between the two probes.
        lab.Red.Object.Position = new Vector3(1 - MeterLab.RedBoxOffset + dx, 1 + dy, MeterLab.ProbeZ);
        lab.Step(4);
        Assert.Equal(touching ? -87f + 3.8f : 0f, lab.Meter.Zong_rotation, Tol);
    }

    /// <summary>
    /// An entry lists the black terminal, the red terminal and the value. Swapping the probes flips
    /// the sign for DC and current but not for AC. The current case reads −45 because 25 is half of
    /// that position's factor, 50.
    /// </summary>
    [Theory]
    [InlineData(18, "DC", 5, 6, -45f)]
    [InlineData(18, "DC", 6, 5, 45f)]   // reversed: past rest against the stop
    [InlineData(1, "AC", 5, 6, -45f)]
    [InlineData(1, "AC", 6, 5, -45f)]
    [InlineData(12, "A", 5, 6, -45f)]
    [InlineData(12, "A", 6, 5, 45f)]
    [InlineData(18, "DC", 5, 7, 0f)]    // a pair no table lists rests
    public void Voltage_and_current_follow_the_tables(int position, string table, int blackOn, int redOn, float expected)
    {
        var lab = new MeterLab();
        // 4.7 and 6.4 still name 5 and 6: a table number rounds half up to its terminal.
        var entry = new Vector3(4.7f, 6.4f, position == 12 ? 25f : 5f);
        (table == "DC" ? lab.Meter.XYZ_DCV : table == "AC" ? lab.Meter.XYZ_ACV : lab.Meter.XYZA).Add(entry);
        // Terminal 7 is real but in no table entry, which gives the case of an unlisted pair.
        var terminals = new Dictionary<int, SceneObject>
        {
            [5] = lab.AddTerminal(5, 2, 0),
            [6] = lab.AddTerminal(6, 3, 0),
            [7] = lab.AddTerminal(7, 4, 0),
        };
        lab.SetPosition(position);
        lab.Probe(terminals[blackOn], terminals[redOn]);
        Assert.Equal(expected, lab.Meter.Zong_rotation, Tol);
    }

    [Fact]
    public void Transistor_reading_with_black_on_the_base()
    {
        var lab = new MeterLab(canshu1: 10f);
        var legs = TransistorLegs(lab);
        lab.Meter.Tiaoling = 1.5f;
        lab.SetPosition(4);
        lab.Probe(legs[42], legs[41]);
        // This pair counts as 80 Ω, or 0.08 after the factor 1000. So −900 ÷ 10.08 = −89.2857,
        // then −1.5, +3.8 and +3.2 give −83.7857, the number checked next.
        Assert.Equal(3.8f + (-90f * 10f / 10.08f - 1.5f) + 3.2f, lab.Meter.Zong_rotation, Tol);
        Assert.Equal(-83.7857f, lab.Meter.Zong_rotation, Tol);
    }

    /// <summary>
    /// The three contacts together choose the resistance, and toolOn 0 means the tool touches no
    /// leg. Black on 42 and red on 41 is 80 Ω without the tool but 175 kΩ with it on 41: −900 ÷ 185
    /// + 7 = 2.1351, slightly past rest. A combination outside the list reads 0.
    /// </summary>
    [Theory]
    [InlineData(42, 43, 0, -82.2857f)]      // 80 Ω
    [InlineData(42, 43, 42, -82.3744f)]     // 70 Ω
    [InlineData(43, 41, 42, -78.7143f)]     // 500 Ω
    [InlineData(41, 42, 41, 2.1351f)]       // 175 kΩ
    [InlineData(42, 41, 41, 2.1351f)]
    [InlineData(43, 41, 0, 0f)]             // not one of the eight: nothing
    [InlineData(41, 43, 43, 0f)]
    public void Transistor_combinations_with_the_tool(int blackOn, int redOn, int toolOn, float expected)
    {
        var lab = new MeterLab(canshu1: 10f);
        var legs = TransistorLegs(lab);
        lab.SetPosition(4);
        // The tool is placed before Probe, since Probe runs the frames in which all three contacts
        // are detected.
        if (toolOn != 0) MeterLab.Hold(lab.Tool, legs[toolOn]);
        lab.Probe(legs[blackOn], legs[redOn]);
        Assert.Equal(toolOn, lab.Meter.dianzhu_num);
        Assert.Equal(expected, lab.Meter.Zong_rotation, Tol);
    }

    [Fact]
    public void Transistor_overrides_a_resistance_entry_for_the_same_pair()
    {
        var lab = new MeterLab(canshu1: 10f);
        var legs = TransistorLegs(lab);
        // The entry says 1 MΩ, which would leave the needle near rest; the expected −82.2857 is
        // the 80 Ω transistor value.
        lab.Meter.XYZO.Add(new Vector3(41, 42, 1e6f));
        lab.SetPosition(4);
        lab.Probe(legs[42], legs[41]);
        Assert.Equal(-82.2857f, lab.Meter.Zong_rotation, Tol);
    }

    /// <summary>
    /// Adds three new terminals to the given lab, so call it once per lab and before probing.
    /// </summary>
    private static Dictionary<int, SceneObject> TransistorLegs(MeterLab lab) => new()
    {
        [41] = lab.AddTerminal(41, 2, 0),
        [42] = lab.AddTerminal(42, 3, 0),
        [43] = lab.AddTerminal(43, 4, 0),
    };

    /// <summary>
    /// Positions 11 to 15 light the lamp, and the cases at 10 and 16 sit just outside that range.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(13, true)]
    [InlineData(15, true)]
    [InlineData(16, false)]
    [InlineData(4, false)]
    public void Lamp_lights_across_its_gap_on_current_positions_only(int position, bool lit)
    {
        var lab = new MeterLab();
        var t31 = lab.AddTerminal(31, 2, 0);
        var t33 = lab.AddTerminal(33, 3, 0);
        lab.SetPosition(position);
        lab.Probe(t33, t31);
        Assert.Equal(lit, lab.Lights.ActiveSelf);
        // Lifting one probe must be enough to put the lamp out.
        lab.Probe(t33, null);
        Assert.False(lab.Lights.ActiveSelf);
    }

    /// <summary>
    /// On positions 22 and 23 the 220 V is measured instead: 220 ÷ 1000 × −90 = −19.8 and 220 ÷ 250
    /// × −90 = −79.2.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(18, true)]
    [InlineData(21, true)]
    [InlineData(22, false)]
    [InlineData(23, false)]
    public void Live_source_burns_the_meter_outside_the_high_AC_positions(int position, bool burns)
    {
        var lab = new MeterLab();
        lab.Meter.XYZ_ACV.Add(new Vector3(51, 52, 220));
        var t51 = lab.AddTerminal(51, 2, 0);
        var t52 = lab.AddTerminal(52, 3, 0);
        lab.SetPosition(position);
        lab.Step(30);
        lab.Probe(t51, t52);
        Assert.Equal(burns, lab.Meter.ShaoL);
        Assert.Equal(burns, lab.ResetButton.ActiveSelf);
        Assert.Equal(burns, lab.Smoke.ActiveSelf);
        if (!burns)
        {
            Assert.Equal(220f / lab.Meter.beishu * -90f, lab.Meter.Zong_rotation, Tol);
            return;
        }
        Assert.Equal(4.14f, lab.Smoke.Get<ParticleEmitter>()!.StartLifetime);
        float needle = lab.Needle.LocalAngleZ, carrier = lab.Carrier.LocalAngleZ;
        // This would normally turn the carrier. The exact comparisons after twenty frames show
        // that a burnt meter moves neither part.
        lab.Meter.Fan_rotation = 5;
        lab.Step(20);
        Assert.Equal(needle, lab.Needle.LocalAngleZ);
        Assert.Equal(carrier, lab.Carrier.LocalAngleZ);
    }

    [Fact]
    public void Reset_restores_the_meter_and_it_burns_again_with_the_probes_still_there()
    {
        var lab = new MeterLab();
        var t51 = lab.AddTerminal(51, 2, 0);
        var t52 = lab.AddTerminal(52, 3, 0);
        lab.SetPosition(4);
        lab.Probe(t52, t51);
        Assert.True(lab.Meter.ShaoL);

        // The method is called directly and checked before any frame runs, because the next frame
        // finds the probes still on the live pair and burns the meter again.
        lab.Meter.ShaoBiao_Re();
        Assert.False(lab.Meter.ShaoL);
        Assert.False(lab.ResetButton.ActiveSelf);
        Assert.False(lab.Smoke.ActiveSelf);
        Assert.Equal(0f, lab.Smoke.Get<ParticleEmitter>()!.StartLifetime);

        lab.Step();
        Assert.True(lab.Meter.ShaoL);
        Assert.True(lab.ResetButton.ActiveSelf);
    }

    [Fact]
    public void Needle_and_carrier_stay_within_their_limits()
    {
        var lab = new MeterLab();
        lab.Meter.XYZ_DCV.Add(new Vector3(5, 6, 100));
        var t5 = lab.AddTerminal(5, 2, 0);
        var t6 = lab.AddTerminal(6, 3, 0);
        lab.SetPosition(16);

        // The limit applies to carrier and needle together: 120 + 112 = 232 at the stop, and 120 +
        // 5 = 125 at the far end. Rest is 120 + 105 = 225.
        lab.Probe(t6, t5, frames: 180);   // reversed: against the stop
        Assert.Equal(120f, lab.Carrier.LocalAngleZ, 0.01f);
        Assert.Equal(112f, lab.Needle.LocalAngleZ, 0.01f);
        lab.Probe(t5, t6, frames: 180);   // far past full scale
        Assert.Equal(5f, lab.Needle.LocalAngleZ, 0.01f);

        // The request goes beyond the carrier's range, which ends at 126 here and at 20 for the
        // negative one below. The needle makes up the difference so that the sum stays 125.
        lab.Meter.Fan_rotation = 50;
        lab.Step(180);
        Assert.Equal(126f, lab.Carrier.LocalAngleZ, 0.01f);
        Assert.Equal(125f - 126f + 360f, lab.Needle.LocalAngleZ, 0.01f); // −1°, reported in [0, 360)
        lab.Meter.Fan_rotation = -200;
        lab.Step(180);
        Assert.Equal(20f, lab.Carrier.LocalAngleZ, 0.01f);
    }

    [Fact]
    public void Needle_settles_on_rest_and_full_scale()
    {
        var lab = new MeterLab();
        // Nothing is connected, so the reading is 0 and both parts settle at rest.
        lab.SetPosition(9);
        lab.Step(180);
        Assert.Equal(120f, lab.Carrier.LocalAngleZ, 0.01f);
        Assert.Equal(105f, lab.Needle.LocalAngleZ, 0.01f);
    }

    /// <summary>
    /// With Canshu1 at 0 and no resistance the formula is 0 ÷ 0. With −10000 Ω the divisor is
    /// −10000 ÷ 1000 + 10 = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]            // 0 × ... ÷ 0: not a number
    [InlineData(10f, -10000f)]      // R ÷ beishu + Canshu1 = 0: infinite
    public void A_reading_that_is_not_finite_leaves_the_needle_alone(float canshu1, float ohms)
    {
        var lab = new MeterLab(canshu1);
        var t1 = lab.AddTerminal(1, 2, 0);
        var t2 = lab.AddTerminal(2, 3, 0);
        lab.Meter.XYZO.Add(new Vector3(1, 2, ohms));
        lab.SetPosition(4);
        // The zero case puts both probes on one terminal, so its 0 Ω comes from that rule and not
        // from the table entry.
        lab.Probe(t1, ohms == 0 ? t1 : t2, frames: 180);
        Assert.Equal(0f, lab.Meter.Zong_rotation);
        Assert.True(float.IsFinite(lab.Needle.LocalAngleZ));
        Assert.Equal(105f, lab.Needle.LocalAngleZ, 0.05f);
    }
}
