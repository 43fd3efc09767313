using System.Text.Json;
using ElectricianSim.Circuit;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// Every fault of the catalogue counts as measured however an electrician finds it: with the
/// supply on and the meter on AC 1000 V across the catalogue's pair (the voltage method), and on
/// Ω ×10 with one of the pair's terminals opened by the tool box's screwdriver before anything was
/// measured (isolated first). The run's judgement follows the last fault point recorded, so that
/// is the one each case looks at.
/// </summary>
public class FaultFoundBothWaysTests
{
    private static JsonElement[] Faults() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "scenes", "HF_XSJ2.faults.json")))
            .RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();

    // A wrong setting is found on the device's dial, not between terminals: BoardRunTests turns it back.
    public static TheoryData<int> Entries() => new(Enumerable.Range(0, Faults().Length).Where(i => !Faults()[i].TryGetProperty("setting", out _)));

    private static void Found_by_voltage_and_after_isolation(int entry)
    {
        var e = Faults()[entry];
        var pair = e.GetProperty("measure").EnumerateArray().Select(m => m.GetString()![1..]).ToArray();
        string? hold = e.TryGetProperty("hold", out var h) ? h.GetString() : null;
        var lab = new BoardLab();
        lab.InjectAlone(entry);
        lab.Seconds(0.2f);

        // Isolated first: the pair's screw terminal opened (the red probe's where it has a screw).
        string? open = new[] { pair[1], pair[0] }.FirstOrDefault(t => lab.Id(t).Tag == "Cube" && lab.Node(t).Ning);
        if (open != null)
        {
            lab.PickScrewdriver();
            lab.Click(lab.Id(open));
            lab.Seconds(1.8f);
            Assert.True(lab.Node(open).BoFang, open + " did not open");
            Assert.False(LastPointMeasured(lab), "measured before any reading");
            lab.Controller.Biao_ZhuanPan!.LocalAngleZ = 10 * 15f;    // Ω ×10
            FaultCatalogueTests.PutProbes(lab, pair[0], pair[1]);
            if (hold != null)
            {
                lab.Press(hold.StartsWith('@') ? lab.Id(hold[1..]) : lab.Obj(hold));
                lab.Seconds(hold.StartsWith("KT") ? 3.5f : 0.1f);
                lab.Release();
            }
            Assert.False(lab.Controller.BreakBiao);
            Assert.True(LastPointMeasured(lab), $"{open} opened: Ω across {pair[0]}–{pair[1]} did not count");

            // Closed again and the fault recorded afresh, for the voltage method on the board as built.
            // 复位 takes the probes off the terminal (and the screwdriver out of the hand).
            lab.Controller.Biao_ZhuanPan!.LocalAngleZ = 0;
            lab.Click(lab.Obj("Canvas/Table/Lan/FuWei"));
            lab.Seconds(0.2f);
            lab.PickScrewdriver();
            lab.Click(lab.Id(open));
            lab.Seconds(2f);
            Assert.False(lab.Node(open).BoFang, open + " did not close");
            lab.InjectAlone(entry);
            lab.Seconds(0.2f);
        }

        // The voltage method: QS on, the board at rest, AC 1000 V across the pair.
        Assert.False(LastPointMeasured(lab), "measured before the voltage reading");
        lab.Controller.Biao_ZhuanPan!.LocalAngleZ = 15f;
        lab.MainSwitch();
        lab.Seconds(0.3f);
        FaultCatalogueTests.PutProbes(lab, pair[0], pair[1]);
        lab.Seconds(0.2f);
        Assert.True(lab.MainSwitchOn);
        Assert.True(LastPointMeasured(lab), $"QS on, AC 1000 V across {pair[0]}–{pair[1]} did not count");
        Assert.False(lab.Controller.BreakBiao);
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    private static bool LastPointMeasured(BoardLab lab)
    {
        var c = lab.Controller;
        int last = -1;
        for (int k = 0; k < 10; k++)
            if (c.GuZhang_Dian[k] != null) last = k;
        Assert.True(last >= 0, "no fault point recorded");
        return c.CheLiangDian_Fen[last].Z != 0;
    }

    // The catalogue's faults, a board each, shared among four classes that run side by side.
    public abstract class Catalogue
    {
        [Theory]
        [SharedMemberData(nameof(Entries), typeof(FaultFoundBothWaysTests))]
        public void Found_by_voltage_and_after_isolation(int entry) => FaultFoundBothWaysTests.Found_by_voltage_and_after_isolation(entry);
    }

    public sealed class Share0 : Catalogue;
    public sealed class Share1 : Catalogue;
    public sealed class Share2 : Catalogue;
    public sealed class Share3 : Catalogue;
}
