/*
 * Checks how the diagram's zoom component and the pointer view answer to touches, wheel and
 * pointer. The zoom tests build a small scene through ZoomScene, in which the component sits on a
 * fixed frame and moves and scales the picture inside it. Input is fed one frame at a time, and
 * the engine must be stepped after each feed before a result can be read. The last test builds its
 * own scene with a camera, since the pointer view turns screen pixels into world positions.
 */
using System.Numerics;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

public class ZoomAndPointerViewTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A frame at the screen's centre holding a picture, with the zoom on the frame.</summary>
    private static (Engine Engine, UIXSJ_SF Zoom, RectTransform Picture) ZoomScene(Vector3? startScale = null)
    {
        var engine = new Engine();
        engine.NewScene("Zoom");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        var frame = canvas.AddChild(new SceneObject("Frame"));
        frame.AddComponent(new RectTransform { SizeDelta = new Vector2(800, 600) });
        frame.AddComponent<UiImage>();
        var picture = frame.AddChild(new SceneObject("Picture") { LocalScale = startScale ?? Vector3.One });
        var rt = (RectTransform)picture.AddComponent(new RectTransform { SizeDelta = new Vector2(700, 500) });
        picture.AddComponent<UiImage>();
        // The component is on the frame but acts on the picture through image, so scale and
        // position are read from the picture while the frame stays put.
        var zoom = (UIXSJ_SF)frame.AddComponent(new UIXSJ_SF { image = rt });
        engine.AddToScene(canvas);
        engine.Step(Frame);
        return (engine, zoom, rt);
    }

    private static void Touches(Engine engine, params Touch[] touches)
    {
        // The mouse pointer is parked in the corner, outside the frame, so only the touches act.
        // They have to be listed anew for each frame; a finger left out counts as lifted.
        engine.Input.BeginFrame(new Vector2(5, 5), false);
        foreach (var t in touches) engine.Input.AddTouch(t);
        engine.Step(Frame);
    }

    /// <summary>
    /// All touches share one height, so the distance between two fingers is just the difference of
    /// their x values.
    /// </summary>
    private static Touch T(int id, float x, TouchPhase phase) => new(id, new Vector2(x, 540), phase);

    /// <summary>
    /// The change is (new distance − 200) / 100, added to both axes before the clamp. For 9.5 and 3
    /// with a spread to 400 that is +2: 11.5 stops at 10, while 3 reaches 5.
    /// </summary>
    [Theory]
    // spread from 200 to 300 pixels: +1
    [InlineData(1f, 1f, 300f, 2f, 2f)]
    // pinch from 200 to 0: −2, stops at 0.5 in both axes
    [InlineData(1f, 1f, 0f, 0.5f, 0.5f)]
    // each axis is clamped by itself: unequal scales stay unequal
    [InlineData(1f, 0.6f, 150f, 0.5f, 0.5f)]
    [InlineData(9.5f, 3f, 400f, 10f, 5f)]
    [InlineData(2f, 1f, 150f, 1.5f, 0.5f)]
    public void A_pinch_adds_a_hundredth_of_the_spread_to_each_axis_within_half_to_ten(float sx, float sy, float to, float ex, float ey)
    {
        var (engine, zoom, picture) = ZoomScene(new Vector3(sx, sy, 1));
        // The frame in which the second finger begins only records the starting distance, 1060 −
        // 860 = 200; scaling starts with the move after it.
        Touches(engine, T(0, 860, TouchPhase.Stationary), T(1, 1060, TouchPhase.Began));
        Assert.True(zoom.isTwoTouch);
        Assert.Equal(200f, zoom.lastDistance);
        Touches(engine, T(0, 860, TouchPhase.Stationary), T(1, 860 + to, TouchPhase.Moved));
        var s = picture.Object.LocalScale;
        Assert.Equal(ex, s.X, 4);
        Assert.Equal(ey, s.Y, 4);
        Assert.Equal(1f, s.Z);
        Touches(engine, T(0, 860, TouchPhase.Stationary), T(1, 860 + to, TouchPhase.Ended));
        Assert.False(zoom.isTwoTouch);
        Assert.Equal(Vector2.Zero, zoom.firstTouch);
    }

    [Fact]
    public void One_finger_does_nothing_and_a_lifted_first_finger_leaves_the_gesture_marked_running()
    {
        var (engine, zoom, picture) = ZoomScene();
        Touches(engine, T(0, 860, TouchPhase.Began));
        Assert.False(zoom.isTwoTouch);
        Touches(engine, T(0, 860, TouchPhase.Stationary), T(1, 960, TouchPhase.Began));
        // The gesture's end is taken from a touch in its Ended phase, as in the pinch test. Here
        // no such phase arrives, so isTwoTouch stays set, and the scale is untouched because no
        // finger moved.
        Touches(engine, T(1, 960, TouchPhase.Stationary));   // finger 0 lifted: fewer than two touches
        Assert.True(zoom.isTwoTouch);
        Assert.Equal(Vector3.One, picture.Object.LocalScale);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_with_the_same_clamp_and_only_over_the_picture()
    {
        var (engine, _, picture) = ZoomScene();
        void Wheel(Vector2 at, float notches)
        {
            engine.Input.BeginFrame(at, false);
            engine.Input.TurnWheel(new Vector2(0, notches));
            engine.Step(Frame);
        }
        var at = new Vector2(1160, 640);   // 200 right of and 100 above the centre
        Wheel(at, 1);
        Assert.Equal(UIXSJ_SF.WheelFactor, picture.Object.LocalScale.X, 4);
        // The picture point under the pointer stays under it.
        var rect = picture.ScreenRect;
        // Dividing the pointer's distance from the picture's centre by the scale gives the point
        // in unscaled picture units. It was 200 before the notch and must still be 200, so the
        // centre has to shift left as the picture grows.
        Assert.Equal(200f / 1f, (at.X - rect.Center.X) / picture.Object.LocalScale.X, 2);
        // Enough notches to run into each limit, which is why the results can be compared exactly.
        for (int i = 0; i < 40; i++) Wheel(at, 1);
        Assert.Equal(UIXSJ_SF.MaxScale, picture.Object.LocalScale.X);
        for (int i = 0; i < 80; i++) Wheel(at, -1);
        Assert.Equal(UIXSJ_SF.MinScale, picture.Object.LocalScale.Y);
        // At the minimum, three notches inward would show as a larger scale if the wheel were
        // taken here.
        Wheel(new Vector2(50, 50), 3);   // outside the frame
        Assert.Equal(UIXSJ_SF.MinScale, picture.Object.LocalScale.Y);
    }

    [Fact]
    public void A_press_inside_the_frame_drags_the_picture_and_reset_brings_it_back()
    {
        var (engine, zoom, picture) = ZoomScene();
        engine.Input.BeginFrame(new Vector2(960, 540), true);
        engine.Step(Frame);
        engine.Input.BeginFrame(new Vector2(1000, 500), true);
        engine.Step(Frame);
        Assert.Equal(new Vector2(40, -40), picture.AnchoredPosition);
        // The pointer moves another 100 pixels in the very frame of the release, and the picture
        // must not follow.
        engine.Input.BeginFrame(new Vector2(1100, 500), false);
        engine.Step(Frame);
        Assert.Equal(new Vector2(40, -40), picture.AnchoredPosition);
        zoom.ResetView();
        Assert.Equal(Vector2.Zero, picture.AnchoredPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pointer_view_keeps_its_designer_state_and_follows_the_pointer_only_while_on(bool on)
    {
        var engine = new Engine();
        engine.NewScene("View");
        var cam = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        cam.AddComponent(new Camera { OrthographicSize = 5.4f });
        engine.AddToScene(cam);
        var view = new SceneObject("ZhiZhen") { LocalPosition = new Vector3(1, 1, 0) };
        var quads = view.AddChild(new SceneObject("Quads"));
        var tuo1 = (XSJQD_Tuo1)view.AddComponent(new XSJQD_Tuo1 { Quads = quads, Cam_O = on });
        engine.AddToScene(view);
        // The camera shows 10.8 world units over 1080 pixels, so 200 pixels right of the centre is
        // x = 2. While on, the view also takes the camera's y and z; while off, it keeps its
        // placed (1, 1, 0).
        engine.Input.BeginFrame(new Vector2(960 + 200, 540), false);
        engine.Step(Frame);
        Assert.Equal(on, tuo1.Cam_O);
        Assert.Equal(on, quads.ActiveSelf);
        Assert.Equal(on ? 2f : 1f, view.Position.X, 3);   // 100 px = 1 world unit at this camera
        Assert.Equal(on ? -10f : 0f, view.Position.Z, 3);
        Assert.Equal(on ? 0f : 1f, view.Position.Y, 3);
        // Camer flips the state, whereas CamerClose ends in off from either one. The case that
        // starts off is the one where CamerClose has something to switch off.
        tuo1.Camer();
        Assert.Equal(!on, quads.ActiveSelf);
        tuo1.CamerClose();
        Assert.False(tuo1.Cam_O);
        Assert.False(quads.ActiveSelf);
    }
}
