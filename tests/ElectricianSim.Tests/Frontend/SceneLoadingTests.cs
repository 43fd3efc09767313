/*
 * Checks three ways from one scene to another: the loading screen with its bar, the direct jump,
 * and the loader that leads to one fixed lab. Each test makes a Rig with scenes built in code,
 * starts in "A" and steps the engine by hand, so results can be counted in frames. Load_Scene
 * fills its bar by 4 points a frame whatever the load does, and lets the new scene in once the bar
 * is full and the load is past 0.85. Loading shows the load's own progress plus ten points.
 */
using System.Globalization;
using System.Numerics;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Frontend;

public class SceneLoadingTests
{
    private const float Dt = 1f / 60;

    /// <summary>
    /// The 25 texts of the climbing bar, from "4 % " to "100 % ". The space at the end belongs to
    /// the label, so a comparison without it fails.
    /// </summary>
    private static readonly string[] BarLabels =
        Enumerable.Range(1, 25).Select(n => (4 * n).ToString(CultureInfo.InvariantCulture) + " % ").ToArray();

    /// <summary>A menu scene "A" with a loader button, and a target scene "B".</summary>
    private sealed class Rig
    {
        public readonly Engine Engine = new();
        public readonly CodeScenes Scenes = new();

        public Rig(float loadSeconds = 0)
        {
            Scenes.Add("A", () => CodeScenes.WithCanvas(Menu()))
                .Add("B", () => CodeScenes.WithCanvas(new SceneObject("InB")))
                .Add("HF_XSJ2", () => CodeScenes.WithCanvas(new SceneObject("Lab")));
            Engine.Scenes.Source = Scenes;
            // Slows only the loads done in the background: "A", loaded directly below, is there
            // after one step even with 2 seconds set.
            Engine.Scenes.SimulatedLoadSeconds = loadSeconds;
            Engine.Scenes.LoadScene("A");
            Engine.Step(Dt);
            Assert.Equal("A", Engine.CurrentScene.Name);
        }

        private static SceneObject Menu()
        {
            var menu = new SceneObject("Menu");
            menu.AddComponent<Test_LoadS>();
            return menu;
        }

        /// <summary>
        /// The screen is found straight after the call, without a step, so a test sees it before
        /// its first frame.
        /// </summary>
        public Load_Scene OpenThroughLoadingScreen(string scene)
        {
            Engine.Find("Menu")!.Require<Test_LoadS>().Btn_OnClick(scene);
            return Engine.Find("p_Load_Bg1")!.Require<Load_Scene>();
        }

        /// <summary>Steps until the scene changes (or the limit), returning the label after each frame before the switch.</summary>
        public List<string> RunUntilSwitch(Load_Scene screen, int maxFrames, Action? afterFrame = null)
        {
            var labels = new List<string>();
            // Fetched before the loop, because the screen goes away with the old scene.
            var label = screen.Object.FindPath("T_Load_Slider/Handle Slide Area/Handle/T_Load_Valu")!.Require<TextLabel>();
            var scene = Engine.CurrentScene;
            for (int i = 0; i < maxFrames && Engine.CurrentScene == scene; i++)
            {
                Engine.Step(Dt);
                // The frame that switches adds no label, but afterFrame still runs after it, so a
                // callback must cope with the old scene being gone.
                if (Engine.CurrentScene == scene) labels.Add(label.Text);
                afterFrame?.Invoke();
            }
            return labels;
        }
    }

    [Fact]
    public void An_instant_load_still_climbs_to_100_percent_in_25_frames_before_the_switch()
    {
        var rig = new Rig();
        var screen = rig.OpenThroughLoadingScreen("B");

        var labels = rig.RunUntilSwitch(screen, 100);

        Assert.Equal("B", rig.Engine.CurrentScene.Name);
        Assert.Equal(BarLabels, labels.Take(25));
        // The bar ends on the next frame; the one after allows the activation and switches.
        Assert.Equal(new[] { "100 % " }, labels.Skip(25));
        Assert.Null(rig.Engine.Find("p_Load_Bg1"));
        Assert.Equal(0, rig.Engine.Log.ErrorCount);
    }

    [Fact]
    public void The_loading_screen_covers_the_canvas_as_designed()
    {
        var rig = new Rig();
        var screen = rig.OpenThroughLoadingScreen("B");
        rig.Engine.Step(Dt);

        Assert.Equal("Canvas", screen.Object.Parent?.Name);
        Assert.Equal(Vector2.Zero, screen.Object.Require<RectTransform>().AnchoredPosition);
        Assert.Equal(Vector3.One, screen.Object.LocalScale);
        // After one frame the bar stands at its first step, and the load is already running but
        // held back from switching.
        Assert.Equal(0.04f, screen.img_Load_Value!.Value);
        Assert.Equal("4 % ", screen.t_Load_Valu!.Text);
        Assert.Equal("B", screen.async_!.SceneName);
        Assert.False(screen.async_.AllowSceneActivation);
    }

    [Fact]
    public void A_slow_load_holds_the_full_bar_until_the_load_passes_85_percent()
    {
        var rig = new Rig(loadSeconds: 2f);
        var screen = rig.OpenThroughLoadingScreen("B");
        float progressBeforeFrame = 0;
        // NaN means "not allowed yet". If that never changes, the check below fails too, since NaN
        // is not greater than 0.85.
        float progressWhenAllowed = float.NaN;
        var labels = rig.RunUntilSwitch(screen, 400, () =>
        {
            if (screen.async_!.AllowSceneActivation && float.IsNaN(progressWhenAllowed))
                progressWhenAllowed = progressBeforeFrame;
            // Kept for the next call: the callback runs after the step, when the progress may have
            // moved past the value the screen decided on.
            progressBeforeFrame = screen.async_.Progress;
        });

        Assert.Equal("B", rig.Engine.CurrentScene.Name);
        Assert.Equal(BarLabels, labels.Take(25));
        // With 1.9 s at 60 frames a second the switch is due near frame 114, which the range below
        // allows for.
        Assert.True(progressWhenAllowed > 0.85f, $"activation allowed at progress {progressWhenAllowed}");
        // Full at about 0.42 s; the load reaches 0.85 of its way at about 1.9 s.
        Assert.InRange(labels.Count, 110, 125);
        Assert.All(labels.Skip(25), l => Assert.Equal("100 % ", l));
    }

    [Fact]
    public void An_empty_scene_name_is_logged_and_nothing_loads()
    {
        var rig = new Rig();
        var screen = rig.OpenThroughLoadingScreen("");
        // A full second, more than twice what the bar needs to fill, so a late start would show.
        for (int i = 0; i < 60; i++) rig.Engine.Step(Dt);

        Assert.True(rig.Engine.Log.Contains("没有初始化想要跳转到的场景名字"));
        Assert.Equal("A", rig.Engine.CurrentScene.Name);
        Assert.Null(screen.async_);
        Assert.Equal(0f, screen.img_Load_Value!.Value);
        Assert.False(screen.start_Load);
        // Built lists the scenes that were made; the start scene alone proves that nothing was
        // built for the empty name.
        Assert.Equal(new[] { "A" }, rig.Scenes.Built);
    }

    [Fact]
    public void TiaoBu_opens_its_scene_at_once_without_a_loading_screen()
    {
        var rig = new Rig();
        var button = new SceneObject("Back");
        button.AddComponent(new RectTransform { SizeDelta = new Vector2(200, 80) });
        button.AddComponent<UiImage>();
        button.AddComponent(new TiaoBu { name_string = "B" });
        rig.Engine.AddToScene(button, rig.Engine.Find("Canvas"));

        // One frame with the button down on the middle of the element is enough: it acts on the
        // press, and the scene changes within the same step.
        rig.Engine.Input.BeginFrame(new Vector2(960, 540), primaryHeld: true);
        rig.Engine.Step(Dt);

        Assert.Equal("B", rig.Engine.CurrentScene.Name);
        Assert.Null(rig.Engine.Find("p_Load_Bg1"));
        Assert.Equal(0, rig.Engine.Log.ErrorCount);
    }

    [Fact]
    public void Loading_shows_the_progress_ten_points_up_and_opens_the_lab()
    {
        var rig = new Rig(loadSeconds: 0.5f);
        var screen = CodeScenes.LoadingScreen();
        // Both behaviours write to the same bar and label, so the other one is switched off before
        // the screen enters the scene.
        screen.Require<Load_Scene>().Enabled = false;
        screen.AddComponent<Loading>();
        rig.Engine.AddToScene(screen, rig.Engine.Find("Canvas"));
        var loading = screen.Require<Loading>();

        rig.Engine.Step(Dt);
        Assert.Equal("10%", loading.t_Load_Valu!.Text);
        Assert.Equal(0.1f, loading.img_Load_Value!.Value, 5);

        var shown = new List<float>();
        var scene = rig.Engine.CurrentScene;
        for (int i = 0; i < 100 && rig.Engine.CurrentScene == scene; i++)
        {
            // Read before the step, because the frame shows the progress it finds at its start:
            // 0.45 is shown as "55%", with the bar at 0.55.
            float progress = loading.asyncOperation!.Progress;
            rig.Engine.Step(Dt);
            if (rig.Engine.CurrentScene != scene) break;
            var text = loading.t_Load_Valu.Text;
            Assert.EndsWith("%", text);
            // Cuts off the percent sign; this label has no spaces, unlike the one of Load_Scene.
            shown.Add(float.Parse(text[..^1], CultureInfo.InvariantCulture));
            Assert.Equal(progress * 100 + 10, shown[^1], 3);
            Assert.Equal(progress + 0.1f, loading.img_Load_Value.Value, 5);
        }

        Assert.Equal("HF_XSJ2", rig.Engine.CurrentScene.Name);
        // More than 90 shown means that a progress above 0.8 was on screen before the switch.
        Assert.True(shown[^1] > 90, $"last shown {shown[^1]}");
    }

    [Fact]
    public void Loading_a_lab_that_cannot_be_built_hands_the_refusal_to_the_loading_screen_and_goes()
    {
        var rig = new Rig();
        // Takes the place of the lab the rig has registered under this name, so the failure comes
        // while the scene is being built.
        rig.Scenes.Add("HF_XSJ2", () => throw new SceneDataException("scenes/HF_XSJ2.scene: ASS: broken"));
        var screen = CodeScenes.LoadingScreen();
        // A name of its own, so the check below cannot confuse it with a screen called p_Load_Bg1.
        screen.Name = "FixedLoading";
        screen.Require<Load_Scene>().Enabled = false;
        screen.AddComponent<Loading>();
        rig.Engine.AddToScene(screen, rig.Engine.Find("Canvas"));

        for (int i = 0; i < 30; i++) rig.Engine.Step(Dt);

        Assert.Null(rig.Engine.Find("FixedLoading"));
        Assert.Equal("A", rig.Engine.CurrentScene.Name);
        // One line after 30 frames: the failure is reported once, not again in each frame.
        Assert.Single(rig.Engine.Log.Lines, l => l.Contains("scenes/HF_XSJ2.scene: ASS: broken"));
    }
}
