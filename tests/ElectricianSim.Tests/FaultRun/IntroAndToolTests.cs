/*
 * Drives the intro, the tool items and the box buttons through a real engine, with scenes built in
 * code and input fed frame by frame. Two nested scene classes do the building: one holds the intro
 * with its flipbook and animated objects, the other a controller with a pressable item. A plain
 * helper sets up the box buttons. The intro, item and pointer tests put input into the engine,
 * step it by a fixed frame and then read object states; the button tests call the button methods
 * directly after one first step.
 */
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.FaultRun.Intro;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

public class IntroAndToolTests
{
    private const float Frame = 1f / 100f;   // a fine clock, so the intro's times are met to the hundredth

    private sealed class IntroScene
    {
        public readonly Engine Engine;
        public readonly XSJQD_Start_Animation Intro;
        public readonly SceneObject Anim, Cam, Too, UI;

        public readonly SceneObject Question = new("TanChuang");

        /// <summary>
        /// An engine passed in gets a second intro scene within the same run of the program; with
        /// null the scene has an engine of its own, which the intro takes for a fresh run.
        /// </summary>
        public IntroScene(int frames, Engine? engine = null)
        {
            Engine = engine ?? new Engine();
            Engine.NewScene("Intro");
            var cam = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
            cam.AddComponent(new Camera { OrthographicSize = 5.4f });
            Engine.AddToScene(cam);
            // The lab's Esc question, as its template brings it.
            var esc = new SceneObject("FanHuiCanvas");
            esc.AddChild(Question);
            Question.SetActive(false);
            // The panel component sits on the parent, which stays active, while the question it
            // opens is a hidden child. Tests read Question.ActiveSelf to tell whether Esc got
            // through.
            esc.AddComponent(new ElectricianSim.Frontend.EscapeKeyPanel { Panel = Question });
            Engine.AddToScene(esc);
            Anim = Player("Anim", "StartAnim");
            Cam = Player("Cam", "StartCam");
            Too = Player("Too", "StartTool");
            UI = new SceneObject("UI");
            Engine.AddToScene(UI);
            var book = new SceneObject("FlipBook") { LocalPosition = new Vector3(0, 0, -5) };
            book.AddComponent<PictureRenderer>();
            // The camera sees 5.4 units up and down, so 10.8 high and, at 16:9, 19.2 wide: this
            // collider covers the whole view. It stands at z -5, between the camera at -10 and the
            // rest at 0, so a click at the centre meets it first.
            book.AddComponent(new BoxCollider { Size = new Vector3(19.2f, 10.8f, 0.2f) });
            Intro = (XSJQD_Start_Animation)book.AddComponent(new XSJQD_Start_Animation
            {
                Sprites = Enumerable.Range(0, frames).Select(i => (Picture?)new Picture($"F{i}")).ToArray(),
                Anim = Anim, Cam = Cam, Too = Too, UI = UI,
            });
            Engine.AddToScene(book, Anim);
        }

        private SceneObject Player(string name, string state)
        {
            var o = new SceneObject(name);
            // Players start disabled and the intro must enable them. State relies on this: it
            // gives an empty string for a disabled player, so "" in a test means that the
            // animation has not been started.
            var p = (AnimationPlayer)o.AddComponent(new AnimationPlayer { Enabled = false });
            // Each clip moves its object from x 0 to x 1 over its second, so where it stands shows how far it ran.
            p.States[state] = new AnimationClip
            {
                Name = state, Length = 1,
                Tracks = [new AnimationTrack { Property = AnimatedProperty.Position, Keys = [new(0, Vector4.Zero), new(1, new Vector4(1, 0, 0, 0))] }],
            };
            Engine.AddToScene(o);
            return o;
        }

        public string Shown => Intro.Object.Require<PictureRenderer>().Picture?.Name ?? "";

        public string State(SceneObject o) => o.Require<AnimationPlayer>().Enabled ? o.Require<AnimationPlayer>().CurrentState : "";

        /// <summary>
        /// The argument is a point on the engine's clock, not a duration, so a time already passed
        /// runs no frame. The small margin stops rounding in the summed frame times from adding one
        /// frame too many.
        /// </summary>
        public void RunTo(double seconds)
        {
            while (Engine.Time.Now < seconds - 1e-6) Frame0(false, false, null);
        }

        /// <summary>One frame of input: the button's edges within it, or a key.</summary>
        public void Frame0(bool pressed, bool released, string? key)
        {
            // The button counts as not held even for a click, because pressed and released both
            // fall inside this one frame. Input has to be set before Step, which is where the
            // components react to it.
            Engine.Input.BeginFrame(new Vector2(960, 540), false, pressed, released);
            if (key != null) Engine.Input.PressKey(key);
            Engine.Step(Frame);
        }
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("Escape")]
    public void A_click_or_a_key_skips_the_intro_to_its_end_and_Esc_does_not_ask_to_leave(string how)
    {
        var s = new IntroScene(60);
        // At 1 s the flipbook is near its eleventh picture, far from the 4.59 s at which the
        // animations begin. The end positions checked below can therefore only come from the skip,
        // not from clips that ran by themselves.
        s.RunTo(1);
        if (how == "click") s.Frame0(true, true, null);
        else s.Frame0(false, false, how);
        Assert.True(s.UI.ActiveSelf);
        Assert.False(s.Anim.ActiveSelf);
        Assert.Equal(new Vector3(1, 0, 0), s.Cam.Position);   // the view where its move ends
        Assert.Equal(new Vector3(1, 0, 0), s.Too.Position);   // the tool bar where it slides to
        Assert.False(s.Intro.Playing);
        Assert.False(s.Question.ActiveSelf);
        var shown = s.Shown;
        // Ten seconds lies beyond the end of a full intro at about 7.8 s, so any timed step still
        // pending after the skip would have shown itself by then.
        s.RunTo(10);
        Assert.Equal(shown, s.Shown);                          // the flipbook does not go on
        Assert.Equal(new Vector3(1, 0, 0), s.Cam.Position);
        s.Frame0(false, false, "Escape");
        Assert.True(s.Question.ActiveSelf);                    // after the intro Esc asks again
        Assert.Equal(0, s.Engine.Log.ErrorCount);
    }

    [Fact]
    public void The_intro_plays_in_full_on_the_first_start_of_a_run_and_is_skipped_on_later_ones()
    {
        var engine = new Engine();
        var first = new IntroScene(60, engine);
        first.RunTo(2);
        Assert.True(first.Intro.Playing);
        Assert.False(first.UI.ActiveSelf);

        // Same engine, new scene: one frame without any input is enough for the intro to be over,
        // so what is remembered belongs to the engine and outlives the scene.
        var again = new IntroScene(60, engine);
        again.Frame0(false, false, null);
        Assert.False(again.Intro.Playing);
        Assert.True(again.UI.ActiveSelf);
        Assert.False(again.Anim.ActiveSelf);

        // A new engine in the same test process plays the intro again. Keeping the "already
        // played" mark in a static field would break this, and would make the tests depend on
        // their order.
        var otherRun = new IntroScene(60);                     // another run of the program
        otherRun.Frame0(false, false, null);
        Assert.True(otherRun.Intro.Playing);
    }

    [Fact]
    public void The_intro_brings_in_the_scene_view_and_tools_after_frame_50_and_the_interface_1_7_s_later()
    {
        var s = new IntroScene(60);
        s.Engine.Step(Frame);
        Assert.False(s.UI.ActiveSelf);
        Assert.Equal("F0", s.Shown);
        // Each picture stands for 0.09 s, so F50 is up from 4.50 s to 4.59 s and this looks at
        // 4.55 s, while it shows but has not yet set anything off.
        s.RunTo(50 * 0.09 + 0.05);
        Assert.Equal("F50", s.Shown);
        Assert.Equal("", s.State(s.Anim));
        // The checks from here on count from 4.59 s, the end of F50's time, and stay 0.02 s, two
        // frames of the test clock, to one side of each event: the camera at 5.79 s, the interface
        // at 6.29 s, the scene animation's object gone at 7.79 s.
        s.RunTo(51 * 0.09 + 0.02);                       // frame 50 has had its 0.09 s
        Assert.Equal("StartAnim", s.State(s.Anim));
        Assert.Equal("", s.State(s.Cam));
        s.RunTo(51 * 0.09 + 1.2 + 0.02);
        Assert.Equal("StartCam", s.State(s.Cam));
        Assert.False(s.UI.ActiveSelf);
        s.RunTo(51 * 0.09 + 1.7 - 0.02);
        Assert.False(s.UI.ActiveSelf);
        s.RunTo(51 * 0.09 + 1.7 + 0.02);
        Assert.True(s.UI.ActiveSelf);                    // 1.7 s after frame 50
        Assert.Equal("StartTool", s.State(s.Too));
        // Sixty pictures were supplied, yet the flipbook still stands at F50 here: it stops there
        // and does not go on to F51 while the animations run.
        Assert.Equal("F50", s.Shown);
        s.RunTo(51 * 0.09 + 3.2 + 0.02);
        Assert.False(s.Anim.ActiveSelf);
        Assert.Equal(0, s.Engine.Log.ErrorCount);
    }

    [Fact]
    public void With_fifty_frames_or_fewer_the_intro_only_shows_them()
    {
        var s = new IntroScene(50);
        // Fifty pictures end at index 49, so F50, which sets off everything else, never comes.
        // Waiting until 10 s passes the moment at which a longer intro would have shown the
        // interface and hidden Anim.
        s.RunTo(10);
        Assert.Equal("F49", s.Shown);
        Assert.Equal("", s.State(s.Anim));
        Assert.False(s.UI.ActiveSelf);
        Assert.True(s.Anim.ActiveSelf);
    }

    [Fact]
    public void The_shipped_intro_has_enough_frames_for_its_animations()
    {
        var frames = Directory.GetFiles(Path.Combine(RepoPaths.Assets, "pictures"), "XSJ_Start_*.png");
        // The trigger is index 50, so 51 files, numbered from zero, are the least that reach it.
        // With fewer, the interface would never appear unless the intro is skipped.
        Assert.True(frames.Length >= 51, $"{frames.Length} intro frames");
    }

    /// <summary>
    /// Starts with the meter and tool box shown and the parts box and diagram hidden, so that both
    /// directions of a toggle can be tested. All four stand at (1, 2, 0), the place the diagram
    /// must return to, and one frame runs before a test moves anything.
    /// </summary>
    private static (Engine, XSJQD_Button, SceneObject meter, SceneObject parts, SceneObject tools, SceneObject diagram) Buttons()
    {
        var engine = new Engine();
        engine.NewScene("Buttons");
        SceneObject Add(string name, bool active)
        {
            var o = new SceneObject(name) { LocalPosition = new Vector3(1, 2, 0) };
            o.SetActive(active);
            engine.AddToScene(o);
            return o;
        }
        var meter = Add("Biao", true);
        var parts = Add("YuanJian", false);
        var tools = Add("GongJu", true);
        var diagram = Add("Tu", false);
        var host = new SceneObject("AnNiu");
        var b = (XSJQD_Button)host.AddComponent(new XSJQD_Button { Biao = meter, Tool_Y = parts, Tool_G = tools, Tu = diagram });
        engine.AddToScene(host);
        engine.Step(Frame);
        return (engine, b, meter, parts, tools, diagram);
    }

    [Fact]
    public void The_box_buttons_show_a_hidden_box_and_put_the_meter_away_or_hide_a_shown_box()
    {
        var (_, b, meter, parts, tools, diagram) = Buttons();
        b.Button_YuanJian();
        Assert.True(parts.ActiveSelf);
        Assert.False(meter.ActiveSelf);
        // Shown again by hand, so that the second press would be caught if it put the meter away
        // while hiding the box.
        meter.SetActive(true);
        b.Button_YuanJian();
        Assert.False(parts.ActiveSelf);
        Assert.True(meter.ActiveSelf);                   // hiding a box leaves the meter alone
        b.Button_GongJu();
        Assert.False(tools.ActiveSelf);
        // By now both boxes are hidden and the meter is shown, so Reset has to change all three to
        // pass.
        b.Reset();
        Assert.True(parts.ActiveSelf && tools.ActiveSelf);
        Assert.False(diagram.ActiveSelf || meter.ActiveSelf);
    }

    [Fact]
    public void The_diagram_button_puts_a_moved_diagram_back_whether_it_shows_or_hides_it()
    {
        var (_, b, _, _, _, diagram) = Buttons();
        // Moved before each press, once while hidden and once while shown, because the button must
        // restore the position in both directions.
        diagram.Position = new Vector3(5, 5, 0);
        b.Button_ShowTu();
        Assert.True(diagram.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), diagram.Position);
        diagram.Position = new Vector3(-3, 0, 0);
        b.Button_ShowTu();
        Assert.False(diagram.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), diagram.Position);
    }

    private sealed class ToolScene
    {
        public readonly Engine Engine = new();
        public readonly SceneObject Display, Box1, Box2, Repair, Item;
        public readonly XSJQD_ASS Controller;
        public readonly XSJQD_click_Tool Tool;

        public ToolScene(int num)
        {
            Engine.NewScene("Tools");
            var cam = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
            cam.AddComponent(new Camera { OrthographicSize = 5.4f });
            Engine.AddToScene(cam);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            var table = canvas.AddChild(new SceneObject("Table"));
            table.AddComponent<RectTransform>();
            Display = table.AddChild(new SceneObject("Texture"));
            Display.AddComponent(new RectTransform { AnchoredPosition = new Vector2(-800, -400) });   // clear of the item
            Display.AddComponent<UiImage>();
            Engine.AddToScene(canvas);
            var ass = new SceneObject("ASS");
            // Added disabled: the tests use it for the state it holds, such as BreakBiao, which
            // they set and read directly.
            Controller = (XSJQD_ASS)ass.AddComponent(new XSJQD_ASS { Enabled = false });
            Controller.StartAnim = ass.AddChild(new SceneObject("StartAnim"));
            Box1 = ass.AddChild(new SceneObject("Box1"));
            Box2 = ass.AddChild(new SceneObject("Box2"));
            Repair = ass.AddChild(new SceneObject("Button_ReBiao"));
            Repair.SetActive(false);
            Item = ass.AddChild(new SceneObject("Item"));
            // At 100 pixels to the unit on a 1920 by 1080 screen, this box covers 860 to 1060
            // across and 440 to 640 up. The pointer at (960, 540) is on it, and at (10, 10) well
            // off it.
            Item.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 0.2f) });
            Tool = (XSJQD_click_Tool)Item.AddComponent(new XSJQD_click_Tool
            {
                Textur = Display, toolbox = Box1, toolbox1 = Box2, ReButton = Repair, Num = num, textures = new Picture(XSJQD_DL_Lian.ScrewdriverPicture),
            });
            Engine.AddToScene(ass);
            Engine.Step(Frame);
        }

        /// <summary>
        /// Button up, down, up, one frame each. The first frame puts the pointer on the item before
        /// the press, and the last leaves the button up so that Press can be called again.
        /// </summary>
        public void Press()
        {
            Engine.Input.BeginFrame(new Vector2(960, 540), false);
            Engine.Step(Frame);
            Engine.Input.BeginFrame(new Vector2(960, 540), true);
            Engine.Step(Frame);
            Engine.Input.BeginFrame(new Vector2(960, 540), false);
            Engine.Step(Frame);
        }
    }

    /// <summary>
    /// Display and both boxes start shown and the repair button hidden, so a false for the first
    /// two means the item hid them. Number 0 with a burnt meter, for example, hides the boxes and
    /// brings up the repair button, while number 7 leaves everything as it was even then.
    /// </summary>
    [Theory]
    // Num, meter burnt, then: display, boxes, repair button shown
    [InlineData(0, false, true, false, false)]
    [InlineData(0, true, true, false, true)]
    [InlineData(2, true, false, false, false)]
    [InlineData(3, false, false, true, false)]
    [InlineData(7, true, true, true, false)]
    public void A_tool_item_acts_by_its_number(int num, bool burnt, bool display, bool boxes, bool repair)
    {
        var s = new ToolScene(num);
        s.Controller.BreakBiao = burnt;
        // For number 2 the button is shown beforehand, as otherwise its being hidden afterwards
        // would prove nothing.
        if (num == 2) s.Repair.SetActive(true);
        s.Press();
        Assert.Equal(display, s.Display.ActiveSelf);
        Assert.Equal(boxes, s.Box1.ActiveSelf);
        Assert.Equal(boxes, s.Box2.ActiveSelf);
        Assert.Equal(repair, s.Repair.ActiveSelf);
    }

    [Fact]
    public void A_picture_item_puts_its_tool_into_the_display_and_the_repair_item_never_hides_the_repair_button()
    {
        var s = new ToolScene(1);
        s.Press();
        // The screwdriver item: the display shows the picture screw terminals open for.
        Assert.Equal(XSJQD_DL_Lian.ScrewdriverPicture, s.Display.Require<UiImage>().Picture?.Name);
        s.Tool.Num = 0;
        // The meter is whole here, so number 0 has no cause to show the button; one that is
        // already up must still stay up.
        s.Repair.SetActive(true);
        s.Press();
        Assert.True(s.Repair.ActiveSelf);
    }

    [Fact]
    public void The_magnifier_is_on_while_the_pointer_rests_on_the_device_and_a_frame_after_it_leaves()
    {
        var s = new ToolScene(9);
        var inset = new SceneObject("FangDa");
        var cam = (Camera)inset.AddComponent(new Camera { Enabled = false, Depth = 1 });
        s.Engine.AddToScene(inset);
        var big = (XSJQD_OnBig)s.Item.AddComponent(new XSJQD_OnBig { cam = cam });
        s.Engine.Input.BeginFrame(new Vector2(960, 540), false);
        s.Engine.Step(Frame);
        Assert.True(cam.Enabled);
        Assert.True(big.IsOn);
        s.Engine.Input.BeginFrame(new Vector2(10, 10), false);
        s.Engine.Step(Frame);
        Assert.True(cam.Enabled);                        // still on: it goes off a frame later
        // No new input is given, so the pointer stays off the device; the second frame away is the
        // one that switches the camera off.
        s.Engine.Step(Frame);
        Assert.False(cam.Enabled);
        Assert.False(big.IsOn);
    }

    [Fact]
    public void A_nameplate_shows_its_enlarged_plate_while_the_pointer_is_on_it()
    {
        var s = new ToolScene(9);
        var plate = new SceneObject("Da");
        s.Engine.AddToScene(plate);
        s.Item.AddComponent(new XSJQD_OnBigPai { Pai = plate });
        // The plate object is created active, so this first frame, with the pointer elsewhere,
        // shows that the component itself hides it.
        s.Engine.Input.BeginFrame(new Vector2(10, 10), false);
        s.Engine.Step(Frame);
        Assert.False(plate.ActiveSelf);
        s.Engine.Input.BeginFrame(new Vector2(960, 540), false);
        s.Engine.Step(Frame);
        Assert.True(plate.ActiveSelf);
        s.Engine.Input.BeginFrame(new Vector2(10, 10), false);
        s.Engine.Step(Frame);
        // Gone in the same frame as the pointer leaves, without the magnifier's extra frame.
        Assert.False(plate.ActiveSelf);
    }

    [Fact]
    public void The_follower_puts_its_element_on_the_pointer()
    {
        var s = new ToolScene(9);
        var follower = s.Display.Parent!.AddChild(new SceneObject("GenSui"));
        var rt = (RectTransform)follower.AddComponent(new RectTransform { SizeDelta = new Vector2(40, 40), Pivot = new Vector2(0, 1) });
        follower.AddComponent<SXJQD_MOVE>();
        s.Engine.Input.BeginFrame(new Vector2(300, 200), false);
        s.Engine.Step(Frame);
        // The pivot (0, 1) is the upper left corner with y counted upwards, and it is the pivot
        // that lands on the pointer, not the centre. So X is 300 and the lower edge plus the
        // height gives 200.
        var r = rt.ScreenRect;
        Assert.Equal(new Vector2(300, 200), new Vector2(r.X, r.Y + r.Height));
    }

    [Fact]
    public void The_meter_reset_button_repairs_the_burnt_meter_when_pressed()
    {
        var s = new ToolScene(9);
        s.Item.AddComponent<NewBehaviourScript>();
        s.Controller.BreakBiao = true;
        // The controller needs its own reference to the button, since the scene gives one only to
        // the tool item; it is this object that must be hidden once the repair is done.
        s.Controller.Button_ReBiao = s.Repair;
        s.Repair.SetActive(true);
        s.Press();
        Assert.False(s.Controller.BreakBiao);
        Assert.False(s.Repair.ActiveSelf);
    }
}
