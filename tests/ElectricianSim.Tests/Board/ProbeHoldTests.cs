using System.Numerics;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib.Drawing;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// Both labs' probes as a trainee handles them: grabbed on the body, dragged by the pointer and let
/// go with the pointer on a terminal. On two terminals one above the other the upper probe's body
/// lies across the lower terminal; the lower probe's tip and its ring must still be drawn over it.
/// </summary>
public class ProbeHoldTests
{
    private const float Frame = 1f / 60f;

    private sealed class Lab
    {
        public readonly Engine Engine = new();
        private Vector2 _pointer = new(960, 540);
        private bool _held;

        public Lab(string scene, float settleSeconds)
        {
            Engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
            Engine.Scenes.LoadScene(scene);
            Step((int)(settleSeconds * 60));
        }

        public SceneObject Obj(string path) =>
            (path[0] == '@' ? Engine.CurrentScene.FindById(path[1..]) : Engine.Find(path)) ?? throw new InvalidOperationException("no " + path);

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Engine.Input.BeginFrame(_pointer, _held);
                Engine.Step(Frame);
            }
        }

        private Vector2 Screen(Vector3 world)
        {
            var s = Engine.MainCamera!.WorldToScreen(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>Pressed on the middle of its collider (the body), glided to the world point, let go there.</summary>
        public void Drag(SceneObject probe, Vector3 to)
        {
            var from = Screen(probe.TransformPoint(probe.Require<BoxCollider>().Center));
            _pointer = from;
            Step(1);
            _held = true;
            Step(2);
            var end = Screen(to);
            for (int i = 1; i <= 12; i++)
            {
                _pointer = Vector2.Lerp(from, end, i / 12f);
                Step(1);
            }
            Step(3);
            _held = false;
            Step(4);
        }

        /// <summary>Pressed on the body and held a few frames.</summary>
        public void Hold(SceneObject probe)
        {
            _pointer = Screen(probe.TransformPoint(probe.Require<BoxCollider>().Center));
            Step(1);
            _held = true;
            Step(3);
        }

        /// <summary>Pressed on the body and at the world point within the same frame, held there, let go.</summary>
        public void DragAtOnce(SceneObject probe, Vector3 to)
        {
            var from = Screen(probe.TransformPoint(probe.Require<BoxCollider>().Center));
            _pointer = from;
            Step(1);
            _pointer = Screen(to);
            _held = true;
            Engine.Input.BeginFrame(_pointer, _held, pressedAt: from);
            Engine.Step(Frame);
            Step(3);
            _held = false;
            Step(4);
        }
    }

    /// <summary>
    /// A probe resting on a terminal draws its body faint over what it lies across (FU1's cartridge
    /// on the board, the resistors below R1 on the bench), its tip and ring whole; held again, it is
    /// drawn whole.
    /// </summary>
    [Theory]
    [InlineData("HF_XSJ2", 8f, "@FU1.L1.1")]
    [InlineData("HF_WYB", 1.5f, "YuanJian/Carousel/Gam/DianZu/R1/1")]
    public void A_probe_resting_on_a_terminal_shows_what_lies_under_its_body_until_it_is_picked_up(string scene, float settle, string terminal)
    {
        var lab = new Lab(scene, settle);
        var black = lab.Obj("BiaoBi/HeiBi");
        float Alpha(string part) => Tint.Get(black.Child(part)!).A;
        Assert.All(Body, p => Assert.Equal(1f, Alpha(p)));
        lab.Drag(black, lab.Obj(terminal).Position);
        Assert.All(Body, p => Assert.True(Alpha(p) < 0.5f, $"{p} drawn whole on the terminal"));
        Assert.All(Tip, p => Assert.Equal(1f, Alpha(p)));
        lab.Hold(black);
        Assert.All(Body, p => Assert.Equal(1f, Alpha(p)));
    }

    /// <summary>A probe pressed and moved on with no pause: the frame of the press already ends on the terminal.</summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_probe_dragged_with_no_pause_after_the_press_rests_where_it_is_let_go(string scene, float settle, string upper, string lower)
    {
        var lab = new Lab(scene, settle + 1);             // the bench's carousel come to rest
        foreach (var (probe, terminal) in new[] { (lab.Obj("BiaoBi/HeiBi"), lab.Obj(upper)), (lab.Obj("BiaoBi/HongBi"), lab.Obj(lower)) })
        {
            lab.DragAtOnce(probe, terminal.Position);
            Assert.Equal(terminal.Position.X, probe.Position.X, 1e-3f);
            Assert.Equal(terminal.Position.Y, probe.Position.Y, 1e-3f);
        }
    }

    public static TheoryData<string, float, string, string> Pairs() => new()
    {
        // FU1's L1 fuse: its top and bottom terminals, 0.6 apart, the black probe on top.
        { "HF_XSJ2", 8f, "@FU1.L1.1", "@FU1.L1.2" },
        // The bench's resistors R1 and R2: their left terminals, 0.75 apart.
        { "HF_WYB", 0.5f, "YuanJian/Carousel/Gam/DianZu/R1/1", "YuanJian/Carousel/Gam/DianZu/R2/3" },
    };

    private static readonly string[] Body = ["HuShou", "BiGan", "WeiBu", "MingZi"];
    private static readonly string[] Tip = ["JinShu", "Dian"];

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Probes_held_by_their_tips_rest_on_two_terminals_one_above_the_other_with_both_tips_and_rings_in_view(
        string scene, float settle, string upper, string lower)
    {
        var lab = new Lab(scene, settle);
        var black = lab.Obj("BiaoBi/HeiBi");
        var red = lab.Obj("BiaoBi/HongBi");
        var top = lab.Obj(upper);
        var bottom = lab.Obj(lower);
        Assert.True(top.Position.Y > bottom.Position.Y && MathF.Abs(top.Position.X - bottom.Position.X) < 0.05f);

        lab.Drag(black, top.Position);
        lab.Drag(red, bottom.Position);

        foreach (var (probe, terminal) in new[] { (black, top), (red, bottom) })
        {
            Assert.Equal(terminal.Position.X, probe.Position.X, 1e-3f);
            Assert.Equal(terminal.Position.Y, probe.Position.Y, 1e-3f);
            Assert.True(probe.Child("Dian")!.ActiveInHierarchy, $"{probe.Name}'s ring on {terminal.Path}");
        }

        var list = new DrawList();
        list.Collect(lab.Engine.CurrentScene);
        var order = list.Items.ToArray().Select(i => i.Component.Object).ToList();
        int Last(SceneObject probe, string[] parts) => parts.Max(p => order.IndexOf(probe.Child(p)!));
        int First(SceneObject probe, string[] parts) => parts.Min(p => order.IndexOf(probe.Child(p)!));
        Assert.True(First(red, Tip) > Last(black, Body), "the upper probe's body is drawn over the lower probe's tip or ring");
        Assert.True(First(black, Tip) > Last(red, Body), "the lower probe's body is drawn over the upper probe's tip or ring");
    }
}
