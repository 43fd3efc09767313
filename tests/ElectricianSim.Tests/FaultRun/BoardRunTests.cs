using System.Text.Json;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Board;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>The fault-finding run on the shipped board: every catalogued fault repaired with its part, and the scoring's penalties.</summary>
public class BoardRunTests
{
    public static TheoryData<string, int> Entries() => TrainingBoard.Entries();

    /// <summary>
    /// Each fault of each board's catalogue, found by the resistance method with the supply off (the first
    /// reading that shows it: across its pair as built, or with one of the pair's terminals opened
    /// and closed again after) and repaired by dragging the matching spare part onto its device:
    /// nothing of it is left faulty, no penalty, full marks, and one "tijiao" carrying the fault's token.
    /// </summary>
    private static void A_catalogued_fault_is_measured_and_repaired_with_its_spare_part_for_full_marks(string scene, int entry)
    {
        var run = new BoardRun(scene, entry);
        var e = TrainingBoard.Of(scene).Faults()[entry];
        string id = e.GetProperty("id").GetString()!;
        var points = run.Lab.Controller.GuZhang_Dian.Where(p => p != null).Select(p => p!).ToList();
        Assert.NotEmpty(points);
        Assert.False(run.SupplyOn);
        if (e.TryGetProperty("setting", out var setting))
        {
            // Read off the device's dial and turned back there: found and mended in one.
            var relay = run.Lab.Id(setting.GetString()![1..]).Require<XSJQD_FR_K34>();
            var knob = relay.Knob!.Require<RelaySettingKnob>();
            run.Lab.TurnKnob(knob.Object, up: true, () => knob.Amps >= 9f);
            run.Lab.Seconds(1.2f);
        }
        else
        {
            var pair = e.GetProperty("measure").EnumerateArray().Select(m => m.GetString()![1..]).ToArray();
            string? hold = e.TryGetProperty("hold", out var h) ? h.GetString() : null;
            var way = ElectricianSim.Tests.Board.FaultFoundBothWaysTests.FindWay(scene, entry, pair, hold, volts: false)!;
            if (way.Opened != null) run.Screw(way.Opened);
            // A loose wire lets go only after the probes have pressed on it a while.
            run.Measure(way.Black, way.Red, hold, ElectricianSim.Tests.Board.FaultFoundBothWaysTests.SettleSeconds(scene, entry), way.Dial);
            if (way.Opened != null) run.Screw(way.Opened);
            Assert.True(points.All(p => run.Lab.Controller.CheLiangDian_Fen[run.Lab.Controller.GuZhang_Dian.IndexOf(p)].Z != 0), $"{way} found nothing");

            var (part, device) = run.RepairFor(points);
            run.Replace(part, device);
        }

        Assert.Empty(run.Faulty(id));
        var score = run.Score;
        run.EndRun();
        score.Pingfen();
        Assert.Equal("故障已排除\n", run.Text("Fen/JieGuo/Ban/Label"));
        Assert.Equal(100, score.DeFen);
        string token = (1000 + entry) + ",0;";
        var reports = run.Calls("tijiao");
        Assert.Single(reports);
        Assert.Contains(token, reports[0][0]);
        Assert.True(run.Engine.Log.ErrorCount == 0, string.Join("\n", run.Engine.Log.Lines.Where(l => l.StartsWith("ERROR"))));
    }

    public static TheoryData<string, string, int> Penalties() => new()
    {
        // The trainee's actions on fault 13 (SB1's contact), the result text and the score.
        { "measure repair", "故障已排除\n", 100 },
        { "repair", "未测量故障元器件\n故障已排除\n", 80 },                 // never measured across
        { "burn measure repair", "仪表损坏\n故障已排除\n", 80 },             // Ω range across live L1–L2
        { "measure sound repair", "更换未损坏元器件\n故障已排除\n", 90 },    // SB2 replaced too
        { "measure live repair", "带电更换元器件\n故障已排除\n", 70 },       // QS on while replacing
        { "burn sound live repair", "仪表损坏\n更换未损坏元器件\n带电更换元器件\n未测量故障元器件\n故障已排除\n", 20 },
        { "measure", "未排除故障\n", 50 },                                    // found but left in
        { "", "未测量故障元器件\n未排除故障\n", 30 },                        // nothing done at all
    };

    [Theory]
    [MemberData(nameof(Penalties))]
    public void Each_wrong_action_adds_its_line_and_its_deduction(string actions, string text, int points)
    {
        var run = new BoardRun(13);
        foreach (var action in actions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (action)
            {
                case "measure":
                    run.Measure("SB1.11", "SB1.12");
                    break;
                case "burn":
                    run.Measure("L1", "L2");
                    Assert.True(run.Lab.Controller.BreakBiao);
                    run.Lab.Controller.Button_reBiao();
                    run.Lab.Step(2);
                    break;
                case "sound":
                    run.Replace("SB", run.Lab.Id("SB2"));
                    break;
                case "live":
                    run.Lab.MainSwitch();
                    Assert.True(run.SupplyOn);
                    break;
                case "repair":
                    run.Replace("SB", run.Lab.Id("SB1"));
                    if (run.SupplyOn) run.Lab.MainSwitch();
                    break;
            }
        }
        run.Lab.Seconds(1.2f);   // the measured check runs every second
        run.EndRun();
        run.ClickUi("Fen/JieGuo/Ban/PingFen");
        Assert.Equal(text, run.Text("Fen/JieGuo/Ban/Label"));
        Assert.Equal(points, run.Score.DeFen);
        Assert.Equal("得分：" + points + " / 100", run.Text("Fen/JieGuo/Ban/DeFen"));
        run.ClickUi("Fen/JieGuo/Ban/TiJiao");
        Assert.Equal([["jiaohuunity", ""]], run.Calls("Form1"));
        Assert.False(run.Lab.Obj("Fen/JieGuo").ActiveSelf);
    }

    /// <summary>
    /// The board's intro: the interface hidden from the start; after the flipbook's frame 50 the
    /// fade, 1.2 s later the camera's move, 0.5 s after that the interface; the flipbook gone 1.5 s
    /// later and the camera where the scene puts it. Nothing is shown or played before its time.
    /// </summary>
    [Fact]
    public void The_intro_shows_the_interface_1_7_s_after_frame_50_and_leaves_the_camera_in_place()
    {
        var lab = new ElectricianSim.Tests.Board.BoardLab(skipIntro: false);
        var table = lab.Obj("Canvas/Table");
        var intro = lab.Obj("KaiChang");
        var camera = lab.Obj("Main Camera").Require<AnimationPlayer>();
        Assert.False(table.ActiveSelf);
        int frame = 0, faded = -1, moved = -1, shown = -1, gone = -1;
        while (gone < 0 && frame < 1200)
        {
            lab.Step();
            frame++;
            if (faded < 0 && intro.Require<AnimationPlayer>().Enabled)
            {
                faded = frame;
                Assert.Equal("XSJ_Start_50", intro.Require<PictureRenderer>().Picture?.Name);
            }
            if (moved < 0 && camera.Enabled) moved = frame;
            if (shown < 0 && table.ActiveSelf) shown = frame;
            if (gone < 0 && !intro.ActiveSelf) gone = frame;
        }
        Assert.True(faded > 0 && moved > faded && shown > moved && gone > shown, $"fade {faded}, camera {moved}, interface {shown}, gone {gone}");
        Assert.Equal(72, moved - faded);                   // 1.2 s
        Assert.Equal(102, shown - faded);                  // 1.7 s
        Assert.Equal(90, gone - shown);                    // 1.5 s
        Assert.Equal(new System.Numerics.Vector3(0, 0, -10), lab.Obj("Main Camera").Position);
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    // The catalogue's faults, a run each, shared among four classes that run side by side.
    public abstract class EveryEntry
    {
        [Theory]
        [SharedMemberData(nameof(Entries), typeof(BoardRunTests))]
        public void A_catalogued_fault_is_measured_and_repaired_with_its_spare_part_for_full_marks(string scene, int entry) => BoardRunTests.A_catalogued_fault_is_measured_and_repaired_with_its_spare_part_for_full_marks(scene, entry);
    }

    public sealed class Share0 : EveryEntry;
    public sealed class Share1 : EveryEntry;
    public sealed class Share2 : EveryEntry;
    public sealed class Share3 : EveryEntry;
}
