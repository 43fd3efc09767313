using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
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
}
