using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Board;

public class BoardSoakTests
{
    /// <summary>
    /// Ten simulated minutes of random pointer input on the board: the main switch, buttons,
    /// contactors pushed by hand, the overload reset, the range dial, the knobs, the probes and,
    /// in the second half with the screwdriver in hand, the terminals' screws.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrainingBoard.Scenes), MemberType = typeof(TrainingBoard))]
    public void Ten_simulated_minutes_of_random_input_log_no_error_and_keep_every_needle_and_the_rotor_finite(string scene)
    {
        const int seed = 20261223;
        var lab = new BoardLab(scene);
        var engine = lab.Engine;
        // The soak stays on the board: the button back to the main menu is put away.
        lab.Obj("FanHui").SetActive(false);
        var meter = lab.Controller;
        var motor = lab.Motor;
        var rotor = motor.DianJi_zhuanT!.Require<AnimationPlayer>();
        var ammeter = motor.Zhen!;
        var random = new Random(seed);
        var pointer = new Vector2(960, 540);
        bool held = false;
        var camera = engine.MainCamera!;
        var targets = engine.CurrentScene.AllObjects().Where(o => o.Get<BoxCollider>() != null).ToArray();
        // The controls get more of the pointer's jumps than the hundred terminals do: the switch, the
        // buttons, the relay's reset, each contactor and the time relay's coil and knob, the meter.
        var all = engine.CurrentScene.AllObjects().ToArray();
        var controls = new[] { lab.Obj("ASS/Kuang/KG/KG_G") }
            .Concat(all.Where(o => o.Get<ElectricianSim.Devices.XSJQD_KaiGuan_2>() != null))
            .Append(lab.Id("FR"))
            .Concat(lab.Controller.KMS.Select(k => k!))
            .Concat(all.Where(o => o.Get<ElectricianSim.Controls.XSJQD_Trun1>() != null))
            .Concat([meter.Biao_ZhuanPan!, lab.Obj("ASS/OuMuTiaoLing"), lab.Id("probe_red"), lab.Id("probe_black")]).ToArray();
        var positions = new HashSet<int>();
        int opened = 0, running = 0, burns = 0;
        const int frames = 10 * 60 * 60;

        for (int frame = 0; frame < frames; frame++)
        {
            if (frame == frames / 2) lab.PickScrewdriver();
            double r = random.NextDouble();
            if (r < 0.02)
                pointer = new Vector2(random.Next(0, 1920), random.Next(0, 1080));
            else if (r < 0.06)
            {
                var target = r < 0.045 ? controls[random.Next(controls.Length)] : targets[random.Next(targets.Length)];
                var box = target.Require<BoxCollider>();
                var s = camera.WorldToScreen(target.TransformPoint(box.Center));
                pointer = new Vector2(s.X, s.Y);
            }
            else
                pointer = Vector2.Clamp(pointer + new Vector2(random.Next(-30, 31), random.Next(-30, 31)),
                    Vector2.Zero, new Vector2(1919, 1079));
            if (random.NextDouble() < 0.08) held = !held;
            engine.Input.BeginFrame(pointer, held);
            engine.Step(BoardLab.Frame);

            // A burnt meter is reset, as the trainee would with its reset button.
            if (meter.BreakBiao)
            {
                burns++;
                meter.Button_reBiao();
            }
            Finite(meter.zhen!.LocalAngleZ, "needle angle", frame);
            Finite(meter.Zong_rotation, "needle target", frame);
            Finite(meter.XXX, "resistance", frame);
            Finite(rotor.Speed, "rotor speed", frame);
            Finite(ammeter.LocalAngleZ, "ammeter needle", frame);
            Finite(motor.zhenZhuan, "ammeter value", frame);
            positions.Add(meter.DangWei);
            if (motor.speeds > 0) running++;
            if (frame % 60 == 0)
                opened += engine.CurrentScene.AllObjects().Count(o => o.Get<ElectricianSim.Circuit.XSJQD_DL_Lian>() is { BoFang: true });
            // The message is only made when it fails: the log's lines are many by the end.
            if (engine.Log.ErrorCount != 0) Assert.Fail($"frame {frame}: {engine.Log.Lines.LastOrDefault(l => l.StartsWith("ERROR"))}");
        }

        // The input reached the board: the dial was turned, the motor ran, terminals were opened.
        Assert.True(positions.Count > 3, "the range dial hardly turned");
        Assert.True(running > 0, "the motor never ran");
        Assert.True(opened > 0, "no terminal was ever opened");
        Assert.Equal(scene, engine.CurrentScene.Name);
    }

    private static void Finite(float value, string what, int frame)
    {
        if (!float.IsFinite(value)) Assert.Fail($"{what} at frame {frame}: {value}");
    }
}
