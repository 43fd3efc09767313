using System.Numerics;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Drawing;
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>
/// The window draws a frame only when the frame built differs from the last. Built here from the
/// shipped scenes with the real font (building needs no window): at rest the frames must come out
/// the same, any visible change must make them differ, and building must not allocate.
/// </summary>
public sealed class IdleFrameTests : IDisposable
{
    private readonly BackendResources _fonts = BackendResources.Load(new BackendSettings(RepoPaths.Assets), new Log());
    private readonly SceneRenderer _renderer;
    private readonly Engine _engine = new();

    public IdleFrameTests()
    {
        _renderer = new SceneRenderer(_fonts.Normal, _fonts.Large, PictureCache.Offline(), new Log());
        _engine.Seed(1);
        _engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
    }

    public void Dispose() => _fonts.Dispose();

    private static readonly TargetFrame Window = TargetFrame.Fit(new Vector2(1920, 1080), 1600, 900);

    /// <summary>Steps one frame and builds its picture; true when it is the same as the one before.</summary>
    private bool Frame(Vector2? pointer = null, bool held = false)
    {
        _engine.Input.BeginFrame(pointer ?? new Vector2(5, 5), held);
        _engine.Step(1f / 60f);
        _renderer.Build(_engine, Window);
        return _renderer.SameAsLast;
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
    public void Once_a_scene_has_settled_its_frames_are_the_same_and_building_them_allocates_nothing(string scene)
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
    public void A_probe_put_on_a_resistor_changes_the_frames_while_the_needle_swings_and_they_rest_again_when_it_settles()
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
