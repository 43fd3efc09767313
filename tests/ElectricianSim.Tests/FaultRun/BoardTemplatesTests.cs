using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// The fault run's templates as the real board HF_XSJ2 instances them: the component box and the
/// result panel with the scoring. The selection leads into it with fault 13 (the stop button SB1's
/// contact) chosen.
/// </summary>
public class BoardTemplatesTests
{
    [Fact]
    public void A_fault_chosen_in_the_selection_is_repaired_on_the_board_with_a_spare_part_and_scored()
    {
        if (!File.Exists(Path.Combine(RepoPaths.Assets, "scenes", "HF_XSJ2.scene"))) return;
        var screen = new SelectionScreen();
        screen.Click("Canvas/XuanZe/ShouDong");
        screen.Click("Canvas/ShouDongMianBan/GZ13");
        screen.Click("Canvas/ShouDongMianBan/KaiShi");
        screen.RunUntilScene(XSJQD_GZ.StarDeltaLab);
        screen.Key("Space");                                 // past the intro
        var engine = screen.Engine;
        var host = new RecordedHostPage(engine.Log, engine.Services.DataFolder);
        engine.HostPage = host;

        // The board's own instances: the scoring, the component box (closed until asked for) and the
        // push button with its cube list.
        var score = engine.Find("Fen")!.Require<XSJQD_Fen>();
        var tray = engine.Find("YuanJianXiang")!;
        Assert.False(tray.ActiveSelf);
        tray.SetActive(true);
        var stop = engine.CurrentScene.FindById("SB1")!;
        var contact = engine.CurrentScene.FindById("245")!;
        Assert.Contains(contact, stop.Require<XSJQD_AddCube>().cubes);
        screen.Step(30);

        var controller = engine.Find("ASS")!.Require<XSJQD_ASS>();
        Assert.Equal(contact, controller.GuZhang_Dian[0]);
        Assert.True(contact.Require<XSJQD_DL_Lian>().GuZhang);

        var part = tray.Child("SB")!;
        part.Position = new Vector3(stop.Position.X, stop.Position.Y, -11);
        part.Require<XSJQD_Tuo2>().Hit();
        screen.Step(70);
        Assert.False(contact.Require<XSJQD_DL_Lian>().GuZhang);
        Assert.Equal(part.Parent, tray);

        score.XianShiPingFen();
        score.Pingfen();
        Assert.Equal(80, score.DeFen);                       // repaired, but never measured across
        Assert.Equal("未测量故障元器件\n故障已排除\n", score.Label!.Require<TextLabel>().Text);
        Assert.Equal("停止按钮SB1常闭触点接触不良：未测量，已排除\n", score.FaultLines!.Require<TextLabel>().Text);
        score.GuanBi();
        var calls = File.ReadAllLines(host.FilePath);
        Assert.Contains(calls, l => l.Contains("\"tijiao\"") && l.Contains("\"1013,0;1040,0;\""));
        Assert.Contains(calls, l => l.Contains("\"Form1\"") && l.Contains("\"jiaohuunity\",\"\""));

        // The board's meter burns: the scoring hears of it and keeps it after the reset. The burn's
        // effects, and with them the penalty, need the meter's effects holder Beee on; the meter
        // finds the scoring by the bare name "Fen", which nothing else on the board may carry.
        Assert.True(controller.Beee!.ActiveSelf);
        Assert.Single(engine.CurrentScene.AllObjects(), o => o.Name == "Fen");
        typeof(XSJQD_ASS).GetMethod("BurnMeter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(controller, null);
        screen.Step(5);
        controller.Button_reBiao();
        score.XianShiPingFen();
        score.Pingfen();
        Assert.True(score.isBiaoBreak);
        Assert.Equal("仪表损坏\n未测量故障元器件\n故障已排除\n", score.Label!.Require<TextLabel>().Text);
        Assert.Equal(60, score.DeFen);
        Assert.True(engine.Log.ErrorCount == 0, string.Join("\n", engine.Log.Lines.Where(l => l.StartsWith("ERROR"))));
    }
}
