using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Board;

/// <summary>What the trainee reads on the board's meter is what the meter measures.</summary>
public class BoardFaceTests
{
    /// <summary>
    /// Each board's line ammeter read as a trainee reads it, from where its needle points among the
    /// face's numbers: the delta run's current in amperes once the needle rests, and a direct start's
    /// locked rotor (several times full scale) with the needle on its pin just past 40 A, not round
    /// the dial.
    /// </summary>
    [Theory]
    [InlineData("HF_XSJ2", 8f, false)]   // star (about 30 A locked, on the scale), the changeover at 3 s, settled in delta
    [InlineData("HF_ZFZ2", 6f, true)]    // direct on line in delta
    public void The_ammeter_face_reads_the_motors_amperes_where_the_needle_points(string scene, float runSeconds, bool pastFullScale)
    {
        var lab = new BoardLab(scene);
        var face = lab.Obj("DianJi/BiaoTou");
        lab.MainSwitch();
        lab.Start();
        lab.Step(6);
        if (pastFullScale)
        {
            Assert.True(lab.Motor.LineAmps > 60, $"a locked rotor draws {lab.Motor.LineAmps} A");
            lab.Seconds(0.5f);
            Assert.InRange(FaceAmps(face), 40f, 42f);
        }

        lab.Seconds(runSeconds);
        Assert.InRange(lab.Motor.LineAmps, 10, 20);
        Assert.Equal(lab.Motor.LineAmps, FaceAmps(face), 0.3f);
    }

    /// <summary>The amperes on the face under the needle: its angle about the pivot among the numbers' angles.</summary>
    private static float FaceAmps(SceneObject face)
    {
        var pivot = face.Child("ZhenZuo")!;
        float Angle(SceneObject o) => MathF.Atan2(o.Position.Y - pivot.Position.Y, o.Position.X - pivot.Position.X) * 180 / MathF.PI;
        float needle = Angle(pivot.Child("Zhen")!.Child("Shen")!);
        var numbers = face.Children.Where(c => c.Name.StartsWith("Shu", StringComparison.Ordinal))
            .Select(c => (amps: float.Parse(c.Require<TextLabel>().Text), angle: Angle(c))).OrderBy(n => n.amps).ToList();
        Assert.True(numbers.Count >= 4, "the face's numbers");
        // Linear between the first and the last number; past the last, on at the same rate.
        var (a0, g0) = numbers[0];
        var (a1, g1) = numbers[^1];
        return a0 + (needle - g0) / (g1 - g0) * (a1 - a0);
    }

    [Fact]
    public void The_name_under_the_dial_mark_is_the_range_the_meter_evaluates_on_every_position()
    {
        var lab = new BoardLab();
        var meter = lab.Controller;
        var dial = meter.Biao_ZhuanPan!;
        var mark = dial.Child("ZhiZhen")!;
        var labels = lab.Obj("ASS/DangWeiBiao").Children.Where(c => c.Name.StartsWith("DangWei", StringComparison.Ordinal)
            && !c.Name.StartsWith("DangWeiZu", StringComparison.Ordinal)).ToList();
        for (int p = 0; p < MeterRanges.Count; p++)
        {
            dial.LocalAngleZ = p * MeterRanges.DegreesPerPosition;
            lab.Step();
            Assert.Equal(p, meter.DangWei);
            var dir = Flat(mark.Position - dial.Position);
            var nearest = labels.MinBy(l => Vector3.Distance(Vector3.Normalize(Flat(l.Position - dial.Position)), dir))!;
            string expected = BoardRangeDial.NameOf(MeterRanges.At(p), p);
            if (expected.Length == 0) Assert.DoesNotContain(labels, l => l.Name == "DangWei" + p);
            else Assert.Equal(expected, nearest.Require<TextLabel>().Text);
        }
    }

    /// <summary>
    /// The range picked by a click on its printed name, the probes dragged onto two terminals: the
    /// settled needle points where the face's own marks put that voltage, on the row of that range.
    /// </summary>
    [Theory]
    [InlineData(1, "L1", "L2", 381.05f, 0)]   // 1000 V range, the outer row
    [InlineData(2, "L1", "N", 220f, 1)]       // 250 V range, the second row
    public void The_needle_reads_a_voltage_on_the_faces_marks_for_its_range(int position, string black, string red, float volts, int row)
    {
        var lab = new BoardLab();
        lab.MainSwitch();
        lab.Click(lab.Obj("ASS/DangWeiBiao/DangWei" + position));
        Assert.Equal(position, lab.Controller.DangWei);
        Hold(lab, lab.Id("probe_black"), lab.Id(black));
        Hold(lab, lab.Id("probe_red"), lab.Id(red));
        lab.Seconds(3f);

        float fullScale = MeterRanges.At(position).Factor;
        var face = lab.Obj("ASS/BiaoPan").Require<BoardMeterFace>().Scales;
        float radius = face.LinearLabelRadius - row * face.LinearRowStep;
        float zero = MarkDirection(lab, "0", face.LinearLabelRadius), full = MarkDirection(lab, FaceText(fullScale), radius);
        Assert.Equal(zero + volts / fullScale * (full - zero), NeedleDirection(lab), 0.3f);
    }

    [Fact]
    public void The_switch_handle_and_the_trip_flag_show_what_the_switch_and_the_relay_show()
    {
        var lab = new BoardLab();
        var handle = lab.Obj("ASS/Kuang/KG/KG_G/BaShou");
        var flag = lab.Id("FR").Child("TuoKou")!;
        Assert.Equal(90f, handle.LocalAngleZ);
        Assert.False(flag.ActiveSelf);
        lab.MainSwitch();
        Assert.Equal(0f, handle.LocalAngleZ);

        // The relay shows its trip within its 0.2 s refresh, the flag with it; the reset takes both back.
        lab.Node(lab.TripContact).LianTong = false;
        lab.Seconds(0.25f);
        Assert.True(flag.ActiveSelf);
        lab.Click(lab.Id("FR"));
        Assert.False(flag.ActiveSelf);
        lab.MainSwitch();
        Assert.Equal(90f, handle.LocalAngleZ);
    }

    [Fact]
    public void A_held_button_shows_its_ring_until_released()
    {
        var lab = new BoardLab();
        var ring = lab.Id("SB1").Child("An")!.Child("Ring")!.Require<ShapeRenderer>();
        Assert.Equal(0f, ring.Color.A);
        lab.Press(lab.Id("SB1"));
        lab.Step();
        Assert.Equal(1f, ring.Color.A);
        lab.Release();
        lab.Step();
        Assert.Equal(0f, ring.Color.A);
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, v.Y, 0));

    /// <summary>Grabbed, carried by its tip to the terminal and let go there.</summary>
    private static void Hold(BoardLab lab, SceneObject probe, SceneObject terminal)
    {
        lab.Press(probe);
        lab.PointAt(terminal);
        lab.Step(3);
        lab.Release();
        lab.Step(3);
    }

    private static string FaceText(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    private static float Direction(Vector3 from, Vector3 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * Angles.RadToDeg;

    private static float NeedleDirection(BoardLab lab) =>
        Direction(lab.Controller.zhenOTO!.Position, lab.Obj("ASS/zhenOTO/zhen/ZhenJian").Position);

    /// <summary>The direction from the needle's pivot of the face's number with this text nearest to a radius.</summary>
    private static float MarkDirection(BoardLab lab, string text, float radius)
    {
        var pivot = lab.Controller.zhenOTO!.Position;
        var mark = lab.Obj("ASS/BiaoPan").Children
            .Where(o => o.Get<TextLabel>()?.Text == text)
            .MinBy(o => MathF.Abs(Vector3.Distance(o.Position with { Z = pivot.Z }, pivot) - radius))!;
        return Direction(pivot, mark.Position);
    }
}
