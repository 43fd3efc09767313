/*
 * Covers the ways from a lab back to the menu, then checks the buttons of all shipped scenes and
 * templates. The first two tests drive the multimeter lab through the rig with keys, clicks and
 * pointer moves, and read the current scene's name. The last builds each scene or template by name
 * and resolves its buttons, so a button naming a missing operation fails here and not when a
 * trainee presses it.
 */
using ElectricianSim.Frontend;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Frontend;

public sealed class LabWayBackTests : IDisposable
{
    private readonly MenuRig _rig = new MenuRig().Returning();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Esc_in_the_multimeter_lab_asks_first_continue_stays_and_back_opens_the_menu()
    {
        _rig.Open("HF_WYB");
        const string Dialog = "FanHuiCanvas/TanChuang";
        Assert.False(_rig.Get(Dialog).ActiveInHierarchy);

        _rig.Key("Escape");
        Assert.True(_rig.Get(Dialog).ActiveInHierarchy);
        _rig.Click(Dialog + "/ChuangKou/JiXu");
        Assert.False(_rig.Get(Dialog).ActiveInHierarchy);
        Assert.Equal("HF_WYB", _rig.Engine.CurrentScene.Name);

        _rig.Key("Escape");
        _rig.Key("Escape"); // a second Esc takes the question back
        Assert.False(_rig.Get(Dialog).ActiveInHierarchy);
        _rig.Key("Escape");
        _rig.Click(Dialog + "/ChuangKou/FanHui");
        Assert.Equal("HF_MENU", _rig.Engine.CurrentScene.Name);
        // The whole exchange, with the question opened three times, must leave the log without
        // errors.
        Assert.Equal(0, _rig.Engine.Log.ErrorCount);
    }

    [Fact]
    public void The_labs_own_back_button_opens_the_menu_at_once()
    {
        _rig.Open("HF_WYB");
        Assert.Equal("HF_MENU", _rig.Get<TiaoBu>("FanHui").name_string);
        var fanhui = _rig.Get("FanHui");
        // This button is found by its place in the world, so the camera has to turn that into the
        // screen point to press.
        var screen = _rig.Engine.MainCamera!.WorldToScreen(fanhui.Position);
        _rig.PointerTo(new System.Numerics.Vector2(screen.X, screen.Y));
        _rig.Down();
        Assert.Equal("HF_MENU", _rig.Engine.CurrentScene.Name);
        // The menu is there after one press with no loading screen in it, unlike the demo's way
        // into its second scene.
        Assert.Null(_rig.Engine.Find("p_Load_Bg1"));
    }

    public static TheoryData<string> ScenesAndTemplates()
    {
        var data = new TheoryData<string>();
        var scenes = Path.Combine(RepoPaths.Assets, "scenes");
        foreach (var f in Directory.EnumerateFiles(scenes, "*.scene").Order(StringComparer.Ordinal)) data.Add(Path.GetFileNameWithoutExtension(f));
        // Templates are named by their path under scenes without the extension, for example
        // Prefabs/p_Load_Bg1. The slash later tells a template from a scene, so templates have to
        // lie in a subfolder; backslashes are replaced so that this also holds on Windows.
        foreach (var f in Directory.EnumerateFiles(scenes, "*.template", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(scenes, f)[..^".template".Length].Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndTemplates))]
    public void Every_button_of_every_scene_and_template_calls_an_operation_that_exists(string name)
    {
        var library = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        var engine = _rig.Engine;
        if (name.Contains('/'))
        {
            // A template is only a piece of a scene, so an empty one is made to hold it and
            // AllObjects can then walk both kinds alike.
            engine.NewScene("T");
            engine.AddToScene(library.BuildTemplate(name));
        }
        else
        {
            engine.Scenes.LoadScene(name);
            engine.Step(1f / 60);
        }
        foreach (var o in engine.CurrentScene.AllObjects())
            if (o.Get<UiButton>() is { } button) button.Resolve(); // throws naming the button
    }
}
