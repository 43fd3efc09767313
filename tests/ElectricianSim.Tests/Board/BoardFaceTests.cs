using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Board;

/// <summary>What the trainee reads on the board's meter is what the meter measures.</summary>
public class BoardFaceTests
{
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
