/*
 * Plays the shipped demo scenes through an engine without a window. Open loads a scene and runs
 * its first step; after that each test feeds a pointer position and a button state through Frame,
 * one simulated step at a time, and reads the outcome from objects found by path. Screen positions
 * are computed from the loaded scene, not written down, and most tests end by checking that the
 * engine logged no error.
 */
using System.Numerics;
using ElectricianSim.Controls;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Frontend;

/// <summary>The shipped demo scenes: the dial, the leads and the way through the loading screen and back.</summary>
public class DemoSceneTests
{
    private const float Dt = 0.02f;

    private static Engine Open(string scene)
    {
        var engine = new Engine();
        engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        engine.Scenes.LoadScene(scene);
        // One step with the button up runs before the name is checked. It also means that a test's
        // first held frame is a change from up to down, which is a press.
        Frame(engine, new Vector2(5, 5), false);
        Assert.Equal(scene, engine.CurrentScene.Name);
        return engine;
    }

    private static void Frame(Engine engine, Vector2 pointer, bool held)
    {
        // The input has to be set before the step, since the step is what acts on it.
        engine.Input.BeginFrame(pointer, held);
        engine.Step(Dt);
    }

    private static Vector2 OnScreen(Engine engine, string path) =>
        To2(engine.MainCamera!.WorldToScreen(engine.Find(path)!.Position));

    private static Vector2 To2(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void The_loading_screen_template_loads_with_its_slider_and_label()
    {
        var screen = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly).BuildTemplate("Prefabs/p_Load_Bg1");
        Assert.NotNull(screen.Get<Load_Scene>());
        Assert.NotNull(screen.FindPath("T_Load_Slider")?.Get<Slider>());
        Assert.NotNull(screen.FindPath("T_Load_Slider/Handle Slide Area/Handle/T_Load_Valu")?.Get<TextLabel>());
    }

    [Theory]
    [InlineData("HF_DEMO")]
    [InlineData("HF_DEMO2")]
    public void The_dial_follows_the_pointer_on_screen_in_detents_with_clicks(string scene)
    {
        var engine = Open(scene);
        var centre = OnScreen(engine, "XuanNiu/ZhuanPan");
        var readout = engine.Find("DangWeiXianShi")!.Require<DemoDialReadout>();
        var click = engine.Find("startGame")!.Require<AudioSource>();
        var pointer = engine.Find("XuanNiu/ZhuanPan/ZhiZhen")!;

        // Press to the right of the centre, then sweep a quarter turn clockwise on screen.
        Frame(engine, centre + new Vector2(100, 0), true);
        for (int d = 1; d <= 90; d++)
        {
            // Screen Y grows upwards here, so a negative angle turns clockwise: d = 90 gives the
            // offset (0, -100), straight below the centre.
            float a = -d * Angles.DegToRad;
            Frame(engine, centre + 100 * new Vector2(MathF.Cos(a), MathF.Sin(a)), true);
        }
        Frame(engine, centre + new Vector2(0, -100), false);

        // Ninety degrees in six positions is 15 degrees a detent, and each detent passed plays one
        // click.
        Assert.Equal(6, readout.position);
        Assert.Equal(90f, readout.angle, 3);
        Assert.Equal(6, click.PlayCount);
        Assert.Equal("档位 6（90°）", engine.Find("DangWeiXianShi")!.Require<TextLabel>().Text);
        // Turned a quarter clockwise on screen with the pointer: the mark that pointed up points right.
        var tip = To2(engine.MainCamera!.WorldToScreen(pointer.Position)) - centre;
        Assert.True(tip.X > 50 && MathF.Abs(tip.Y) < 5, $"pointer tip at {tip}");
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void A_lead_end_can_be_dragged_and_the_lead_follows()
    {
        var engine = Open("HF_DEMO");
        var end = engine.Find("HongBiTou")!;
        var lead = engine.Find("HongBiXian")!.Require<LineDrawer>();
        // The grab point lies 40 pixels below the end's own position, so the drag has to keep that
        // offset and not snap the end to the pointer.
        var grab = OnScreen(engine, "HongBiTou") + new Vector2(0, -40);

        Frame(engine, grab, true);
        Frame(engine, grab + new Vector2(-200, 100), true);
        Frame(engine, grab + new Vector2(-400, 200), true);
        Frame(engine, grab + new Vector2(-400, 200), false);

        // Taking the 40 pixel offset off the grab point gives back where the end stood at first,
        // so the difference is the end's own movement, expected to be (-400, 200).
        var moved = OnScreen(engine, "HongBiTou") - (grab - new Vector2(0, -40));
        Assert.True(Vector2.Distance(new Vector2(-400, 200), moved) < 0.5f, $"moved by {moved}");
        Assert.True(Vector3.Distance(end.Position, lead.GetPosition(99)) < 1e-4f);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void The_button_goes_through_the_loading_screen_to_HF_DEMO2_and_TiaoBu_comes_straight_back()
    {
        var engine = Open("HF_DEMO");
        var button = engine.Find("Canvas/JinRuDemo2")!.Require<RectTransform>().ScreenRect.Center;

        Frame(engine, button, true);
        // The lookup comes right after a single held frame, so the loading screen must already
        // hang under the Canvas by the end of the step that saw the press.
        var label = engine.Find("Canvas/p_Load_Bg1/T_Load_Slider/Handle Slide Area/Handle/T_Load_Valu")!.Require<TextLabel>();
        var seen = new List<string>();
        // The text is read before each step, so the last entry is what the label showed just
        // before the scene changed. The limit of 100 ends the loop if the change never comes, and
        // the name check below then fails.
        for (int i = 0; i < 100 && engine.CurrentScene.Name == "HF_DEMO"; i++)
        {
            seen.Add(label.Text);
            Frame(engine, button, false);
        }

        Assert.Equal("HF_DEMO2", engine.CurrentScene.Name);
        Assert.Equal("4 % ", seen[0]);
        Assert.Equal("100 % ", seen[^1]);
        // At 4 percent a step, going from 4 to 100 takes 25 readings; fewer would mean the display
        // had skipped values.
        Assert.True(seen.Count >= 25);

        var back = engine.Find("Canvas/FanHui")!.Require<RectTransform>().ScreenRect.Center;
        // The pointer first moves onto the button with nothing held, so the next frame is a fresh
        // press there. That one press must bring HF_DEMO back within the same step.
        Frame(engine, back, false);
        Frame(engine, back, true);
        Assert.Equal("HF_DEMO", engine.CurrentScene.Name);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData("HF_DEMO")]
    [InlineData("HF_DEMO2")]
    public void The_demo_runs_for_simulated_seconds_without_an_error(string scene)
    {
        var engine = Open(scene);
        // 300 steps of 0.02 s are 6 simulated seconds.
        for (int i = 0; i < 300; i++) Frame(engine, new Vector2(5, 5), false);
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
