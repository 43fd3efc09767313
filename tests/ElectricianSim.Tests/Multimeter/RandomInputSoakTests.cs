using System.Numerics;
using ElectricianSim.Multimeter;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Multimeter;

public class RandomInputSoakTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(20261223)]
    public void A_simulated_minute_of_random_pointer_input_logs_no_error_and_keeps_the_needle_finite(int seed)
    {
        var engine = new Engine();
        engine.Seed(seed);
        engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        engine.Scenes.LoadScene("HF_WYB");
        engine.Step(1f / 60);
        var meter = engine.Find("ASS")!.Require<WYB_ASS>();
        // The soak stays on the bench: the button back to the main menu is put away.
        engine.Find("FanHui")!.SetActive(false);
        var random = new Random(seed);
        var pointer = new Vector2(960, 540);
        bool held = false;
        var positions = new HashSet<int>();
        var probes = new[] { meter.red!, meter.black!, meter.Dianzhu! };
        var starts = Array.ConvertAll(probes, p => p.Position);
        float travel = 0;

        var camera = engine.MainCamera!;
        var targets = engine.CurrentScene.AllObjects().Where(o => o.Get<BoxCollider>() != null).ToArray();

        for (int frame = 0; frame < 3600; frame++)
        {
            // Mostly short strokes from where the pointer is, now and then a jump anywhere or onto
            // something that can be grabbed; presses and releases at random, so that probes, knobs,
            // the dial and the buttons all get hit.
            double r = random.NextDouble();
            if (r < 0.03)
                pointer = new Vector2(random.Next(0, 1920), random.Next(0, 1080));
            else if (r < 0.06)
            {
                var s = camera.WorldToScreen(targets[random.Next(targets.Length)].Position);
                pointer = new Vector2(s.X, s.Y);
            }
            else
                pointer = Vector2.Clamp(pointer + new Vector2(random.Next(-40, 41), random.Next(-40, 41)),
                    Vector2.Zero, new Vector2(1919, 1079));
            if (random.NextDouble() < 0.08) held = !held;
            engine.Input.BeginFrame(pointer, held);
            engine.Step(1f / 60);

            Assert.True(float.IsFinite(meter.zhen!.LocalAngleZ), $"needle angle at frame {frame}");
            Assert.True(float.IsFinite(meter.zhenOTO!.LocalAngleZ), $"carrier angle at frame {frame}");
            Assert.True(float.IsFinite(meter.Zong_rotation), $"needle target at frame {frame}");
            positions.Add(meter.DangWei);
            for (int i = 0; i < probes.Length; i++)
                travel = MathF.Max(travel, Vector3.Distance(starts[i], probes[i].Position));
        }

        // The input reached the bench: the dial was turned and a probe was dragged.
        Assert.True(positions.Count > 1, "the range dial never turned");
        Assert.True(travel > 0.5f, "no probe was ever moved");

        Assert.Equal("HF_WYB", engine.CurrentScene.Name);
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
