using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// A meter burnt on the board, as trainees burn it: Ω ×10 and the probes across L1 and L2 ahead of
/// QS. Its repair banner leaves every switch, button and terminal of the board usable, and the
/// repair cannot burn the meter again at once with the probes still across the supply.
/// </summary>
public class BurntMeterTests
{
    [Fact]
    public void The_burnt_meters_banner_leaves_the_board_usable_and_its_repair_cannot_burn_the_meter_again_at_once()
    {
        var run = new BoardRun(null);
        var lab = run.Lab;
        var meter = lab.Controller;
        lab.Click(lab.Obj("ASS/DangWeiBiao/DangWei10"));          // the range's printed name
        Assert.Equal(10, meter.DangWei);
        run.DragProbe("probe_black", "QS.1");
        run.DragProbe("probe_red", "QS.3");                       // 381 V across an ohm range
        lab.Seconds(1.2f);
        Assert.True(meter.BreakBiao);
        var banner = lab.Obj("Canvas/Table/XiuBiaoAnNiu");
        Assert.True(banner.ActiveSelf);

        var over = BoardControls(run).Where(c => Overlaps(banner.Require<RectTransform>().ScreenRect, c.Rect)).Select(c => c.Path).ToList();
        Assert.True(over.Count == 0, "the banner covers " + string.Join(", ", over));

        // With the banner up: QS switched on through the red probe lying across its handle, the
        // motor started with SB2 and stopped with SB1.
        var handle = lab.Obj("ASS/Kuang/KG/KG_G").Position;
        Assert.True(lab.Engine.RayCastAlongZ(new Vector3(handle.X, handle.Y, -20), out var first) && first.Object == lab.Id("probe_red"),
            "the red probe should lie across QS's handle; the test proves nothing otherwise");
        lab.MainSwitch();
        Assert.True(lab.MainSwitchOn);
        lab.Start();
        lab.Seconds(1);
        Assert.True(lab.KM.Dian);
        lab.Stop();
        lab.Seconds(0.5f);
        Assert.False(lab.KM.Dian);
        Assert.True(banner.ActiveSelf);

        run.ClickUi("Canvas/Table/XiuBiaoAnNiu");
        Assert.False(meter.BreakBiao);
        Assert.False(banner.ActiveSelf);
        Assert.Equal(MeterRanges.OffPosition, meter.DangWei);
        lab.Seconds(2);                                           // the probes still across L1 and L2
        Assert.False(meter.BreakBiao);
        Assert.True(run.Score.isBiaoBreak);                       // the burn still counts, once
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    /// <summary>The board's controls and terminals with their screen rectangles.</summary>
    private static IEnumerable<(string Path, ScreenRect Rect)> BoardControls(BoardRun run)
    {
        var camera = run.Engine.MainCamera!;
        foreach (var o in run.Engine.CurrentScene.AllObjects())
        {
            if (o.Get<BoxCollider>() is not { } box || !o.ActiveInHierarchy) continue;
            bool terminal = o.Tag == "Cube" && o.Get<XSJQD_DL_Lian>() != null;
            if (!box.TakesPointerThrough && !terminal) continue;
            Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            for (int i = 0; i < 4; i++)
            {
                var corner = box.Center + new Vector3((i & 1) == 0 ? -box.Size.X / 2 : box.Size.X / 2, (i & 2) == 0 ? -box.Size.Y / 2 : box.Size.Y / 2, 0);
                var s = camera.WorldToScreen(o.TransformPoint(corner));
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
            yield return (o.Path, new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        }
    }

    private static bool Overlaps(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
