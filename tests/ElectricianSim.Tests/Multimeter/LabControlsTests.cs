/*
 * Exercises the lab's clickable controls by sending simulated pointer frames through a MeterLab
 * and checking what the behaviours did to angles, cameras, animation players and probes. A test
 * first builds its controls with the helpers, attaches the behaviour, adds the objects to the
 * engine's scene and usually steps a frame, and only then clicks. A click is two frames, press and
 * release, so results are read after the release unless a test drives the frames itself. xUnit
 * constructs the class anew for each test, so the lab's state is not carried from one test to
 * another.
 */
using System.Numerics;
using ElectricianSim.Multimeter;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Multimeter;

/// <summary>The carousel and its step buttons, the menu toggle, the magnifier and the reset button.</summary>
public class LabControlsTests
{
    private readonly MeterLab _lab = new();

    /// <summary>
    /// The collider gives the pointer something to hit. The object is not in a scene yet: the
    /// caller attaches the behaviour and adds it, alone or under a parent.
    /// </summary>
    private SceneObject Button(string name, float x, float y)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(x, y, 0) };
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.2f);
        return o;
    }

    /// <summary>
    /// State names are the dictionary keys, so they must match exactly what the behaviour under
    /// test plays. A clip lasts 0.3 s, 18 frames at the lab's rate.
    /// </summary>
    private static AnimationPlayer PlayerWith(SceneObject o, params string[] states)
    {
        var p = o.AddComponent<AnimationPlayer>();
        foreach (var s in states) p.States[s] = new AnimationClip { Name = s, Length = 0.3f };
        return p;
    }

    /// <summary>
    /// Builds the whole carousel, puts it in the scene and runs one frame before returning, so
    /// callers can click at once.
    /// </summary>
    private (WYB_PlayAnim carousel, SceneObject gam, SceneObject up, SceneObject down, AnimationPlayer assPlayer, SceneObject restMark) Carousel()
    {
        var root = new SceneObject("Carousel");
        var gam = root.AddChild(new SceneObject("Gam") { LocalPosition = new Vector3(6, 0, 0) });
        var carousel = root.AddComponent<WYB_PlayAnim>();
        carousel.Gam = gam;
        carousel.Tps = 72;
        var intro = root.AddChild(new SceneObject("Intro"));
        var assPlayer = PlayerWith(intro, "Loop");
        // The mark gets the same parent as the tool, which makes their local positions directly
        // comparable after the tool has gone home.
        var restMark = new SceneObject("Dianzhu_pos") { LocalPosition = new Vector3(0.5f, -4.5f, MeterLab.ProbeZ) };
        _lab.Tool.Object.Parent!.AddChild(restMark);
        var up = root.AddChild(Button("Up", 4, 4));
        var down = root.AddChild(Button("Down", 4, -4));
        // Both buttons share all their wiring; only Shang differs, true for the one that adds 72°
        // and false for the one that subtracts it.
        foreach (var (button, shang) in new[] { (up, true), (down, false) })
        {
            var step = button.AddComponent<WYB_Down_To>();
            step.Shang = shang;
            step.Anim = root;
            step.B1 = _lab.Red.Object;
            step.B2 = _lab.Black.Object;
            step.ASS = intro;
            step.Dianzhu = _lab.Tool.Object;
            step.Dianzhu_pos = restMark;
        }
        _lab.Engine.AddToScene(root);
        _lab.Step();
        return (carousel, gam, up, down, assPlayer, restMark);
    }

    [Fact]
    public void Five_steps_up_come_round_to_zero_the_short_way()
    {
        var (carousel, gam, up, _, _, _) = Carousel();
        // The fifth target is 0 and not 360, because Y wraps once 5 × 72 completes the turn.
        float[] expected = { 72, 144, 216, 288, 0 };
        foreach (var y in expected)
        {
            float before = gam.EulerAngles.Z;
            _lab.Click(up);
            Assert.Equal(y, carousel.Y);
            // The check runs in every frame, not just at the end. On the last step, from 288 to 0,
            // turning back through 200 would give a difference of −88 and fail, while going on
            // through 360 stays between 0 and 72.
            for (int i = 0; i < 180; i++)
            {
                _lab.Step();
                // Every step is +72°: the angle never runs backwards past where it started.
                Assert.True(Damping.DeltaAngle(before, gam.EulerAngles.Z) >= -1f && Damping.DeltaAngle(before, gam.EulerAngles.Z) <= 73f);
            }
            // Comparing through DeltaAngle lets an angle such as 359.98 count as 0.02 away from 0.
            Assert.Equal(0f, Damping.DeltaAngle(gam.EulerAngles.Z, y), 0.05f);
        }
    }

    [Fact]
    public void A_step_down_from_zero_stays_at_minus_72()
    {
        var (carousel, gam, _, down, _, _) = Carousel();
        _lab.Click(down);
        _lab.Step(180);
        // Y keeps its negative value, whereas the object's angle is reported within a full turn:
        // −72 + 360 = 288.
        Assert.Equal(-72f, carousel.Y);
        Assert.Equal(288f, gam.EulerAngles.Z, 0.05f);
    }

    [Fact]
    public void A_step_takes_the_probes_and_the_tool_home_and_stops_the_animation()
    {
        var (_, _, up, _, assPlayer, restMark) = Carousel();
        var t = _lab.AddTerminal(9, 2, 1);
        // Read before the probe is moved, so it holds the rest position that the click must
        // restore.
        var redRest = _lab.Red.Object.LocalPosition;
        MeterLab.Hold(_lab.Red, t);
        _lab.Tool.Object.Position = new Vector3(3, 2, MeterLab.ProbeZ);
        _lab.Step(4);
        // These two checks establish the state before the click: the probe has found terminal 9
        // and the player is running.
        Assert.Equal(9, _lab.Red.cubeNum);
        Assert.True(assPlayer.Enabled);

        _lab.Click(up);
        Assert.False(assPlayer.Enabled);
        Assert.Equal(redRest, _lab.Red.Object.LocalPosition);
        Assert.False(_lab.Red.Dian!.ActiveSelf);
        Assert.Equal(restMark.LocalPosition, _lab.Tool.Object.LocalPosition);
    }

    [Fact]
    public void Menu_toggle_plays_forward_then_back_and_leaves_the_probes_where_they_are()
    {
        // The three arrays run in parallel: index i gives an object's name, the state played on
        // opening and the state played on closing. The spellings are irregular and must stay as
        // the behaviour uses them.
        string[] names = { "Ass", "Bee", "Cums", "BiaoTi", "Menu" };
        string[] forward = { "ASS", "Beee", "CMUS_Anim", "BiaoTi", "Menu" };
        string[] back = { "ASSbake", "BEEEbake", "CMUS_bake", "BiaoTi_bake", "Menubake" };
        var toggle = Button("MenuButton", 5, 4);
        var menu = toggle.AddComponent<WYB_MenuAnim>();
        var players = new AnimationPlayer[5];
        for (int i = 0; i < 5; i++)
        {
            var o = toggle.AddChild(new SceneObject(names[i]));
            players[i] = PlayerWith(o, forward[i], back[i]);
        }
        (menu.Ass, menu.Bee, menu.Cums, menu.BiaoTi, menu.Menu) =
            (players[0].Object, players[1].Object, players[2].Object, players[3].Object, players[4].Object);
        menu.B1 = _lab.Red.Object;
        menu.B2 = _lab.Black.Object;
        _lab.Engine.AddToScene(toggle);
        _lab.Step();
        // The players must be off before the first click, so that finding them enabled later
        // proves the click did it.
        Assert.All(players, p => Assert.False(p.Enabled));

        _lab.Red.Object.Position = new Vector3(1, 1, MeterLab.ProbeZ);
        _lab.Click(toggle);
        Assert.True(menu.Plays);
        for (int i = 0; i < 5; i++)
        {
            Assert.True(players[i].Enabled);
            Assert.Equal(forward[i], players[i].CurrentState);
        }
        Assert.Equal(new Vector3(1, 1, MeterLab.ProbeZ), _lab.Red.Object.Position);

        // Placing the probe again makes the second click a separate check, independent of the
        // first.
        _lab.Red.Object.Position = new Vector3(1, 1, MeterLab.ProbeZ);
        _lab.Click(toggle);
        Assert.False(menu.Plays);
        for (int i = 0; i < 5; i++) Assert.Equal(back[i], players[i].CurrentState);
        Assert.Equal(1f, _lab.Red.Object.Position.X, 1e-3f);
    }

    [Fact]
    public void Magnifier_goes_on_and_off_one_frame_after_the_second_press()
    {
        var glass = Button("Fangda", 5, 4);
        var inset = new SceneObject("BigCamera") { LocalPosition = new Vector3(-6, 0, -10) };
        var cam = inset.AddComponent<Camera>();
        cam.Depth = 1;
        cam.Enabled = false;
        var onBig = glass.AddComponent<WYB_OnBig>();
        onBig.cam = cam;
        _lab.Engine.AddToScene(glass);
        _lab.Engine.AddToScene(inset);

        // Press and release are sent separately here, because the camera has to be checked between
        // them.
        _lab.PointerFrame(glass.Position, true);
        Assert.True(cam.Enabled);
        // Switching on the inset must not change which camera the engine treats as the main one.
        Assert.Same(_lab.Camera, _lab.Engine.MainCamera);
        _lab.PointerFrame(glass.Position, false);
        _lab.Step(3);
        Assert.True(cam.Enabled);

        // The second press leaves the camera on during its own frame; it goes off in the following
        // one, which here is the release.
        _lab.PointerFrame(glass.Position, true);
        Assert.True(cam.Enabled);
        _lab.PointerFrame(glass.Position, false);
        Assert.False(cam.Enabled);
        Assert.False(onBig.over);
    }

    [Fact]
    public void Reset_button_restores_a_burnt_meter()
    {
        var t51 = _lab.AddTerminal(51, 2, 0);
        var t52 = _lab.AddTerminal(52, 3, 0);
        // The lab creates this button inactive and without a collider, so it needs a hit area, a
        // place and its behaviour before it can be clicked.
        _lab.ResetButton.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.2f);
        _lab.ResetButton.LocalPosition = new Vector3(-6, -2, 0);
        _lab.ResetButton.AddComponent<WYB_WrongBake>();
        _lab.SetPosition(4);
        _lab.Probe(t51, t52);
        Assert.True(_lab.ResetButton.ActiveSelf);
        // The probes come off the live pair first; left there, they would burn the meter again in
        // the next frame and undo the reset.
        _lab.Probe(null, null);

        _lab.Click(_lab.ResetButton);
        Assert.False(_lab.Meter.ShaoL);
        Assert.False(_lab.ResetButton.ActiveSelf);
        Assert.False(_lab.Smoke.ActiveSelf);
    }
}
