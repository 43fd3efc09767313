using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Board;

namespace ElectricianSim.Tests.FaultRun;

public class RunSoakTests
{
    /// <summary>
    /// Ten simulated minutes of seeded random input across the selection and the board: the
    /// selection's buttons and toggles (pressed slowly or tapped within a frame), then on the board
    /// the interface's buttons, the switches,
    /// the probes, the range dial and spare parts dragged out of the box and let go anywhere. The
    /// way back to the menu ends a run; the soak then starts again from the selection. On each board.
    /// </summary>
    private static void Ten_simulated_minutes_across_the_selection_and_the_board_log_no_error_line(int seed, TrainingBoard board)
    {
        var screen = new SelectionScreen(seed, scene: board.Selection);
        string lab = board.Scene, selection = board.Selection;
        var engine = screen.Engine;
        var host = new RecordedHostPage(engine.Log, engine.Services.DataFolder);
        engine.HostPage = host;
        var random = new Random(seed);
        var pointer = new Vector2(960, 540);
        bool held = false;
        int labs = 0, repairs = 0, scored = 0;
        string last = "";
        SceneObject[] controls = [], parts = [], buttons = [], devices = [];
        XSJQD_ASS? meter = null;
        int carry = 0;
        bool tap = false;
        var carryTo = Vector2.Zero;

        for (int frame = 0; frame < 10 * 60 * 60; frame++)
        {
            var name = engine.CurrentScene.Name;
            if (name != last)
            {
                last = name;
                if (name == lab)
                {
                    labs++;
                    var all = engine.CurrentScene.AllObjects().ToList();
                    controls = all.Where(o => o.Get<BoxCollider>() != null && o.Get<XSJQD_DL_Lian>() == null).ToArray();
                    parts = all.Where(o => o.Get<XSJQD_Tuo2>() != null).ToArray();
                    // Where a trainee carries a part: the devices and wires that take one.
                    devices = controls.Where(o => o.Get<ElectricianSim.Devices.XSJQD_AddCube>() != null).ToArray();
                    meter = engine.Find("ASS")?.Get<XSJQD_ASS>();
                }
                else if (name != selection)
                {
                    // Back in the menu: the next run starts from the selection.
                    screen.Open();
                    last = engine.CurrentScene.Name;
                }
            }
            if (frame % 30 == 0)
                buttons = engine.CurrentScene.AllObjects()
                    .Where(o => o.ActiveInHierarchy && o.Get<RectTransform>() != null &&
                                (o.Get<OperationButton>() != null || o.Get<ElectricianSim.Frontend.UiButton>() != null ||
                                 o.Get<ElectricianSim.Frontend.TiaoBu>() != null)).ToArray();
            // A trainee who opens the guide reads it and closes it again before going on.
            var guide = engine.Find("Canvas/Table/ShuoMingBan");
            if (guide is { ActiveSelf: true } && random.NextDouble() < 0.02)
                engine.Find("Canvas/Table")!.Require<ElectricianSim.Frontend.GuidePanel>().Close();

            double r = random.NextDouble();
            var camera = engine.MainCamera;
            if (carry > 0)
            {
                // A spare part on its way: held while the pointer glides to where it is let go, and
                // held still there for the last frames, so that the part has followed it.
                pointer = carry <= 4 ? carryTo : Vector2.Lerp(pointer, carryTo, 0.25f);
                held = --carry > 0;
            }
            else if (r < 0.02 && name == lab && camera != null && parts.Length > 0 && parts[0].ActiveInHierarchy)
            {
                // Grab a spare part and carry it onto a device or a wire, or anywhere.
                var p = parts[random.Next(parts.Length)];
                var s = camera.WorldToScreen(p.Position);
                pointer = new Vector2(s.X, s.Y);
                held = true;
                carry = random.Next(8, 40);
                // Half the time onto a device of the part's own kind (found as the part finds it, by
                // the start of the name), else onto any device or wire, or anywhere.
                var part = p.Require<XSJQD_Tuo2>();
                var own = devices.Where(o => SameKind(o.Name, part.Name) || SameKind(o.Name, part.Name1)).ToArray();
                double where = random.NextDouble();
                if (where < 0.8 && devices.Length > 0)
                {
                    var pool = where < 0.5 && own.Length > 0 ? own : devices;
                    var target = pool[random.Next(pool.Length)];
                    var t = camera.WorldToScreen(target.TransformPoint(target.Require<BoxCollider>().Center));
                    carryTo = new Vector2(t.X, t.Y);
                }
                else carryTo = new Vector2(random.Next(0, 1920), random.Next(0, 1080));
            }
            else
            {
                if (r < 0.035 && buttons.Length > 0)
                {
                    pointer = buttons[random.Next(buttons.Length)].Require<RectTransform>().ScreenRect.Center;
                    // Half the time a quick click, down and up within the frame, as a touchpad taps.
                    tap = !held && random.NextDouble() < 0.5;
                }
                else if (r < 0.05 && name == lab && camera != null && controls.Length > 0)
                {
                    var target = controls[random.Next(controls.Length)];
                    var s = camera.WorldToScreen(target.TransformPoint(target.Require<BoxCollider>().Center));
                    pointer = new Vector2(s.X, s.Y);
                }
                else if (r < 0.065)
                    pointer = new Vector2(random.Next(0, 1920), random.Next(0, 1080));
                else
                    pointer = Vector2.Clamp(pointer + new Vector2(random.Next(-40, 41), random.Next(-40, 41)), Vector2.Zero, new Vector2(1919, 1079));
                if (random.NextDouble() < 0.08) held = !held;
            }
            engine.Input.BeginFrame(pointer, held, tap, tap);
            tap = false;
            if (random.NextDouble() < 0.002) engine.Input.PressKey("Escape");
            engine.Step(SelectionScreen.Frame);

            if (name == lab && engine.CurrentScene.Name == lab)
            {
                if (meter is { BreakBiao: true } && random.NextDouble() < 0.05) meter.Button_reBiao();
                // The result button asks first; either the question or the result counts.
                if (engine.Find("Fen/JieGuo")?.ActiveSelf == true || engine.Find("Fen/QueRen")?.ActiveSelf == true) scored++;
            }
            // The message is only made when it fails: the log's lines are many by the end.
            if (engine.Log.ErrorCount != 0) Assert.Fail($"frame {frame} in {engine.CurrentScene.Name}: {engine.Log.Lines.LastOrDefault(l => l.StartsWith("ERROR"))}");
        }
        if (File.Exists(host.FilePath)) repairs = File.ReadAllLines(host.FilePath).Count(l => l.Contains("\"tijiao\""));

        // The input got about: runs were started, parts fitted and the result panel opened.
        Assert.True(labs > 1, $"only {labs} runs were started");
        Assert.True(repairs > 0, $"no spare part was ever fitted in {labs} runs");
        Assert.True(scored > 0, "the result button was never pressed");
    }

    private static bool SameKind(string name, string part) => part.Length >= 2 && name.StartsWith(part[..2], StringComparison.Ordinal);

    // Each seed and board in a class of its own, so that the soaks run side by side.
    public sealed class Seed7
    {
        [Fact]
        public void Ten_simulated_minutes_across_the_selection_and_the_board_log_no_error_line() => RunSoakTests.Ten_simulated_minutes_across_the_selection_and_the_board_log_no_error_line(7, TrainingBoard.StarDelta);
    }

    public sealed class Seed20261223
    {
        [Fact]
        public void Ten_simulated_minutes_across_the_selection_and_the_board_log_no_error_line() => RunSoakTests.Ten_simulated_minutes_across_the_selection_and_the_board_log_no_error_line(20261223, TrainingBoard.StarDelta);
    }

    public sealed class ForwardReverseSeed11
    {
        [Fact]
        public void Ten_simulated_minutes_across_the_selection_and_the_board_log_no_error_line() => RunSoakTests.Ten_simulated_minutes_across_the_selection_and_the_board_log_no_error_line(11, TrainingBoard.ForwardReverse);
    }
}
