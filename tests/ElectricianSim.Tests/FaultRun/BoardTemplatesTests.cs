using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// The fault run's templates put into the real board HF_XSJ2 as its scene would instance them:
/// the component box and the result panel with the scoring. Runs only once the board is in the
/// build; the selection leads into it with fault 13 (the stop button SB1's contact) chosen.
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
        screen.RunUntilScene(XSJQD_GZ.LabScene);
        var engine = screen.Engine;
        var host = new RecordedHostPage(engine.Log, engine.Services.DataFolder);
        engine.HostPage = host;

        // What the board's scene file would hold: the two templates and the push button's cube list.
        var score = engine.Scenes.Instantiate("Prefabs/XSJ_JieGuo")!.Require<XSJQD_Fen>();
        var tray = engine.Scenes.Instantiate("Prefabs/XSJ_PeiJian")!;
        tray.Position = new Vector3(-5, -3.5f, -1);
        var stop = engine.Find("SB1")!;
        var contact = engine.CurrentScene.FindById("245")!;
        stop.AddComponent(new XSJQD_AddCube { cubes = [contact] });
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
        Assert.Equal("故障已排除\n", score.Label!.Require<TextLabel>().Text);
        Assert.Equal("停止按钮SB1常闭触点接触不良：未测量，已排除\n", score.FaultLines!.Require<TextLabel>().Text);
        score.GuanBi();
        var calls = File.ReadAllLines(host.FilePath);
        Assert.Contains(calls, l => l.Contains("\"tijiao\"") && l.Contains("\"1013,0;\""));
        Assert.Contains(calls, l => l.Contains("\"Form1\"") && l.Contains("\"jiaohuunity\",\"\""));

        // The board's meter burns: the scoring hears of it and keeps it after the reset. The burn's
        // effects, and with them the penalty, need the meter's effects holder Beee on.
        // The meter finds the scoring by the name "Fen", which the board also gives to QS's OFF label:
        // the label must go by another name (or the scoring come first among the scene's roots).
        controller.Beee!.SetActive(true);
        foreach (var o in engine.CurrentScene.AllObjects().Where(o => o.Name == "Fen" && o.Get<XSJQD_Fen>() == null).ToList())
            o.Name = "FenZi";
        typeof(XSJQD_ASS).GetMethod("BurnMeter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(controller, null);
        screen.Step(5);
        controller.Button_reBiao();
        score.XianShiPingFen();
        score.Pingfen();
        Assert.True(score.isBiaoBreak);
        Assert.Equal("仪表损坏\n故障已排除\n", score.Label!.Require<TextLabel>().Text);
        Assert.Equal(60, score.DeFen);
        Assert.True(engine.Log.ErrorCount == 0, string.Join("\n", engine.Log.Lines.Where(l => l.StartsWith("ERROR"))));
    }
}
