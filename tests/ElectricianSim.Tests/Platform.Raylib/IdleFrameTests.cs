using System.Numerics;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Drawing;
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>
/// The window builds and draws a frame only when something that shows changed, which it knows
/// from the scene's stamps, never by building the picture to compare. Played here on the shipped
/// scenes with the real font (planning and building need no window): at rest nothing changes,
/// any visible change shows, and a frame built allocates nothing.
/// </summary>
public sealed class IdleFrameTests : IDisposable
{
    private readonly BackendResources _fonts = BackendResources.Load(new BackendSettings(RepoPaths.Assets), new Log());
    private readonly SceneRenderer _renderer;
    private readonly RetainedLayers _layers;
    private readonly NoLayerSurfaces _surfaces = new();
    private readonly Engine _engine = new();

    public IdleFrameTests()
    {
        _renderer = new SceneRenderer(_fonts.Normal, _fonts.Large, PictureCache.Offline(), new Log());
        _layers = new RetainedLayers(_renderer);
        _engine.Seed(1);
        _engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
    }

    public void Dispose() => _fonts.Dispose();

    private static readonly TargetFrame Window = TargetFrame.Fit(new Vector2(1920, 1080), 1600, 900);

    /// <summary>Steps one frame and brings its picture up to date; true when nothing showing changed.</summary>
    private bool Frame(Vector2? pointer = null, bool held = false)
    {
        _engine.Input.BeginFrame(pointer ?? new Vector2(5, 5), held);
        _engine.Step(1f / 60f);
        return !_layers.Update(_engine, Window, _surfaces);
    }

    private int ChangedFrames(int frames, Vector2? pointer = null, bool held = false)
    {
        int changed = 0;
        for (int i = 0; i < frames; i++)
            if (!Frame(pointer, held)) changed++;
        return changed;
    }

    [Theory]
    [InlineData("HF_DEMO")]
    [InlineData("HF_WYB")]
    public void Once_a_scene_has_settled_nothing_changes_and_building_its_picture_allocates_nothing(string scene)
    {
        _engine.Scenes.LoadScene(scene);
        ChangedFrames(300);
        Assert.Equal(0, ChangedFrames(120));

        // Steady state: a run of 60 builds allocates nothing. A one-off late allocation (seen only
        // with the whole suite loading the machine) may spoil the first run, never all three.
        long allocated = 0;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) _renderer.Build(_engine, Window);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated == 0) break;
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_probe_put_on_a_resistor_changes_the_picture_while_the_needle_swings_and_it_rests_again_when_it_settles()
    {
        _engine.Scenes.LoadScene("HF_WYB");
        ChangedFrames(300);
        Assert.Equal(0, ChangedFrames(30));

        // The range dial to ×1k and the probes on the 47 kΩ resistor, as the ohm scenario does.
        var meter = _engine.Find("ASS")!.Get<ElectricianSim.Multimeter.WYB_ASS>()!;
        meter.Biao_ZhuanPan!.LocalAngleZ = 60; // ×1k
        meter.red!.Position = _engine.Find("8")!.Position with { Z = meter.red.Position.Z };
        meter.black!.Position = _engine.Find("7")!.Position with { Z = meter.black.Position.Z };
        int swinging = ChangedFrames(30);
        Assert.True(swinging >= 20, $"only {swinging} of 30 frames changed while the needle swung");
        ChangedFrames(600);
        Assert.Equal(0, ChangedFrames(60));
    }
}
