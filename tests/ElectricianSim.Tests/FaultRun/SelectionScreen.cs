using System.Numerics;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// A shipped fault selection ("HF_XSJ1" unless another is named) on a headless engine. The lab it
/// opens is a stand-in unless the assets have one, so that a run can be started and followed into the lab.
/// </summary>
internal sealed class SelectionScreen
{
    public const float Frame = 1f / 60f;

    public readonly Engine Engine;

    private readonly string _scene;

    public SelectionScreen(int seed = 1, string? assetsRoot = null, Log? log = null, string scene = "HF_XSJ1", IReadOnlyDictionary<string, string>? settings = null)
    {
        _scene = scene;
        log ??= new Log();
        var data = TestFolders.New("selection");
        Engine = new Engine(log, new AppServices(log, data, new HeadlessDevice(log)));
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) Engine.Services.Settings[key] = value;
        Engine.Seed(seed);
        var library = new SceneLibrary(assetsRoot ?? RepoPaths.Assets, SystemBehaviours.Assembly);
        Engine.Scenes.Source = assetsRoot == null && !library.HasScene(XSJQD_GZ.StarDeltaLab) ? new WithLabStandIn(library) : library;
        Open();
    }

    /// <summary>Loads the selection and runs its first frame.</summary>
    public void Open()
    {
        Engine.Scenes.LoadScene(_scene);
        Step();
        Step();
    }

    public XSJQD_GZ? FaultList => Engine.Find("GuZhang")?.Get<XSJQD_GZ>();

    public SceneObject Object(string path) => Engine.Find(path) ?? throw new InvalidOperationException($"no object {path}");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Input.BeginFrame(_pointer, _held);
            Engine.Step(Frame);
        }
    }

    private Vector2 _pointer = new(5, 5);
    private bool _held;

    public void PointerAt(Vector2 screen)
    {
        _pointer = screen;
        Step();
    }

    public void Key(string name)
    {
        Engine.Input.BeginFrame(_pointer, _held);
        Engine.Input.PressKey(name);
        Engine.Step(Frame);
    }

    /// <summary>Moves onto an interface element, presses and releases: three frames.</summary>
    public void Click(string path)
    {
        PointerAt(Object(path).Require<RectTransform>().ScreenRect.Center);
        _held = true;
        Step();
        _held = false;
        Step();
    }

    /// <summary>Steps until the named scene runs (the loading screen takes a few frames).</summary>
    public void RunUntilScene(string name, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && Engine.CurrentScene.Name != name; i++) Step();
        Assert.Equal(name, Engine.CurrentScene.Name);
    }

    /// <summary>The fault numbers marked "1".</summary>
    public static int[] Chosen(XSJQD_GZ list) =>
        Enumerable.Range(0, list.GuZhang.Length).Where(i => list.GuZhang[i] == "1").ToArray();

    /// <summary>The shipped scenes, plus a lab of just a canvas where the assets have none yet.</summary>
    public sealed class WithLabStandIn(ISceneSource inner) : ISceneSource
    {
        public bool HasScene(string name) => name == XSJQD_GZ.StarDeltaLab || inner.HasScene(name);

        public IReadOnlyList<SceneObject> BuildScene(string name)
        {
            if (name != XSJQD_GZ.StarDeltaLab || inner.HasScene(name)) return inner.BuildScene(name);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            return [canvas];
        }

        public SceneObject BuildTemplate(string path) => inner.BuildTemplate(path);
    }
}
