using ElectricianSim.Devices;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// What the forward-reverse board does, played through its buttons as a trainee would: forward from
/// rest, reverse from rest, then forward, reverse at once through the button interlock, forward again
/// and stop. Each way starts from the switch off, the overload relay reset and cool, and the motor at
/// rest. The names are those
/// the board's design checks give (tools/board/forward_reverse.py).
/// </summary>
internal static class ForwardReverseRun
{
    private readonly record struct Frame(bool Km1, bool Km2, bool Running, int Way, bool Forward, bool Reverse, bool Warning);

    public static string Observe(BoardLab lab)
    {
        Reset(lab);
        lab.MainSwitch();
        if (Watch(lab, () => lab.Seconds(0.3f)).Any(f => f.Km1 || f.Km2)) return "starts-alone";
        string forward = OneWay(lab, "SB2", 1);
        if (Blown(lab)) return "short-blows";
        Reset(lab);
        lab.MainSwitch();
        lab.Seconds(0.3f);
        string reverse = OneWay(lab, "SB3", -1);
        if (Blown(lab)) return "short-blows";
        if (forward == reverse && forward is "nothing" or "stall") return forward;
        if (forward != "runs") return reverse == "runs" ? Named(forward, "forward") : "unknown";
        if (reverse != "runs") return Named(reverse, "reverse");

        Reset(lab);
        lab.MainSwitch();
        lab.Seconds(0.3f);
        var frames = new List<Frame>();
        Watch(lab, () => { lab.Hold("SB2", 0.5f); lab.Seconds(6f); }, frames);
        var toReverse = Watch(lab, () => { lab.Hold("SB3", 0.5f); lab.Seconds(6f); }, frames);
        var toForward = Watch(lab, () => { lab.Hold("SB2", 0.5f); lab.Seconds(6f); }, frames);
        var stopped = Watch(lab, () => { lab.Hold("SB1", 0.2f); lab.Seconds(1f); }, frames);
        if (Blown(lab)) return "short-blows";
        if (frames.Any(f => f.Km1 && f.Km2)) return "KM1 and KM2 together";
        if (!Runs(toReverse, -1)) return Runs(toReverse, 1) ? "reverse-after-stop" : "unknown";
        if (!Runs(toForward, 1)) return Runs(toForward, -1) ? "forward-after-stop" : "unknown";
        return stopped[^1].Running ? "no-stop" : "healthy";
    }

    /// <summary>From rest, one button: "runs", "lamp" (runs, its lamp dark), "stall", "jog" (runs only while held) or "nothing".</summary>
    private static string OneWay(BoardLab lab, string button, int way)
    {
        var held = Watch(lab, () => lab.Hold(button, 0.5f));
        var after = Watch(lab, () => lab.Seconds(6f));
        if (lab.Tripped || after.Any(f => f.Warning)) return "stall";
        if (Runs(after, way)) return after.Any(f => way > 0 ? f.Forward : f.Reverse) ? "runs" : "lamp";
        return Runs(held, way) ? "jog" : "nothing";
    }

    // One way failing while the other runs: "no-forward", "forward-stall", "forward-jog", "lamp-forward".
    private static string Named(string how, string way) => how switch
    {
        "nothing" => "no-" + way,
        "lamp" => "lamp-" + way,
        _ => way + "-" + how,
    };

    private static bool Runs(List<Frame> frames, int way) => frames[^1].Running && frames[^1].Way == way;

    // The board as a trainee leaves it between two tries: the switch off, the motor run down, the
    // overload relay left to cool (a start and two reversals heat it near its trip; the design check
    // starts each try cold) and reset.
    private static void Reset(BoardLab lab)
    {
        if (lab.MainSwitchOn) lab.MainSwitch();
        var relay = lab.Id("FR").Require<XSJQD_FR_K34>();
        for (int i = 0; i < 300 && (relay.Level > 0.15f || Math.Abs(lab.Motor.Speed) > 0.05); i++) lab.Seconds(1f);
        if (lab.Tripped) lab.Click(lab.Id("FR"));
        lab.Seconds(0.5f);
    }

    private static bool Blown(BoardLab lab) =>
        new[] { "FU1.L1", "FU1.L2", "FU1.L3" }.Any(f => lab.Node(f).GuZhang && !FaultCatalogueTests.Injected(lab, f));

    private static List<Frame> Watch(BoardLab lab, Action play, List<Frame>? all = null)
    {
        var frames = new List<Frame>();
        var km1 = lab.Contactor("KM1");
        var km2 = lab.Contactor("KM2");
        lab.EachFrame = () => frames.Add(new Frame(km1.XiHe, km2.XiHe, lab.Running, lab.Way, lab.LampLit("HL2"), lab.LampLit("HL3"), lab.Warning));
        try { play(); }
        finally { lab.EachFrame = null; }
        all?.AddRange(frames);
        return frames;
    }
}
