using System.Text;
using ElectricianSim.Frontend;
using ElectricianSim.Lab;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Platform;

namespace ElectricianSim.Tests.Frontend;

/// <summary>
/// A scene that cannot be built, reached the ways a trainee reaches scenes: the menu's start
/// button through the loading screen, and a lab's way back to the menu, which opens it at once. The
/// shipped scenes and loading screen, with one scene replaced by a broken file.
/// </summary>
public sealed class SceneRefusalTests : IDisposable
{
    private const string Screen = "p_Load_Bg1";
    private readonly MenuRig _rig = new MenuRig().Returning();
    private readonly TempAssets _broken = new();

    public void Dispose()
    {
        _rig.Dispose();
        _broken.Dispose();
    }

    /// <summary>Puts a copy of a shipped scene in place of the real one, with one byte that is not UTF-8 in a text.</summary>
    private string Break(string scene)
    {
        var text = File.ReadAllText(Path.Combine(RepoPaths.Assets, "scenes", scene + ".scene"));
        int at = text.IndexOf("\"name\": \"", StringComparison.Ordinal) + "\"name\": \"".Length;
        var bytes = Encoding.UTF8.GetBytes(text[..at]).Append((byte)0xFE).Concat(Encoding.UTF8.GetBytes(text[at..])).ToArray();
        _broken.WriteBytes($"scenes/{scene}.scene", bytes);
        var library = new SceneLibrary(_broken.Root, SystemBehaviours.Assembly);
        _rig.ExtraScenes.Extra[scene] = () => library.BuildScene(scene);
        return $"scenes/{scene}.scene:";
    }

    private Load_Scene LoadingScreen => _rig.Get<Load_Scene>(Screen);

    /// <summary>A part of the loading screen, wherever the screen sits (under "Canvas" or on its own).</summary>
    private SceneObject Part(string path) => _rig.Get(Screen).FindPath(path) ?? throw new InvalidOperationException("no " + path);

    private string ShownRefusal => Part("JuJue/HangWei").Require<TextLabel>().Text;

    private void ClickPart(string path)
    {
        _rig.PointerTo(Part(path).Require<RectTransform>().ScreenRect.Center);
        _rig.Down();
        _rig.Up();
    }

    private void OpenStarDeltaFromTheMenu()
    {
        _rig.Click("Canvas/CeLan/Cao0/Button_Dianzi");
        _rig.Wait(1.5f);
        _rig.StartLab();
    }

    [Fact]
    public void A_lab_that_cannot_be_built_is_said_on_the_loading_screen_and_going_back_leaves_the_menu_as_it_was()
    {
        var where = Break("HF_XSJ1");
        _rig.Open();
        OpenStarDeltaFromTheMenu();
        _rig.Frames(3);

        Assert.True(LoadingScreen.Refused);
        Assert.True(Part("JuJue").ActiveInHierarchy);
        Assert.StartsWith(where, ShownRefusal);
        Assert.Contains("not UTF-8", ShownRefusal);
        Assert.Equal(1, _rig.Engine.Log.ErrorCount);

        // The screen keeps the menu's Esc: the exit question stays closed.
        _rig.Key("Escape");
        Assert.Null(_rig.Engine.Find(Screen));
        Assert.False(_rig.Get("@exit_panel").ActiveInHierarchy);
        Assert.Equal("HF_MENU", _rig.Engine.CurrentScene.Name);

        // The menu goes on: start again, and this time back by the button.
        _rig.StartLab();
        _rig.Frames(2);
        ClickPart("JuJue/FanHui");
        Assert.Null(_rig.Engine.Find(Screen));
        _rig.Key("Escape");
        Assert.True(_rig.Get("@exit_panel").ActiveInHierarchy);
        Assert.Equal(2, _rig.Engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData("throws")]      // a build that fails in a way no loader check foresaw
    [InlineData("refused")]
    public void Whatever_stops_a_lab_from_building_leaves_the_bar_for_the_refusal(string how)
    {
        _rig.ExtraScenes.Extra["HF_XSJ1"] = how == "throws"
            ? () => throw new InvalidOperationException("a part of the lab is missing")
            : () => throw new SceneDataException("scenes/HF_XSJ1.scene: ASS: XSJQD_ASS.red: no object \"BiaoBi/HongBi\"");
        _rig.Open();
        OpenStarDeltaFromTheMenu();
        _rig.Frames(60);

        Assert.True(LoadingScreen.Refused);
        Assert.Contains(how == "throws" ? "cannot be built: InvalidOperationException: a part of the lab is missing" : "XSJQD_ASS.red", ShownRefusal);
        _rig.Key("Enter");
        Assert.Null(_rig.Engine.Find(Screen));
        Assert.Equal("HF_MENU", _rig.Engine.CurrentScene.Name);
    }

    [Fact]
    public void A_broken_menu_opened_from_a_lab_is_said_above_the_labs_question_and_the_lab_goes_on()
    {
        var where = Break("HF_MENU");
        _rig.Open("HF_WYB");
        _rig.Key("Escape");
        _rig.Click("FanHuiCanvas/TanChuang/ChuangKou/FanHui");
        _rig.Frame();

        Assert.Equal("HF_WYB", _rig.Engine.CurrentScene.Name);
        Assert.StartsWith(where, ShownRefusal);
        // Drawn and hit above the lab's own interface roots.
        var screen = _rig.Get(Screen);
        Assert.Null(screen.Parent);
        Assert.True(screen.Require<Canvas>().Order > _rig.Get<Canvas>("FanHuiCanvas").Order);
        var back = Part("JuJue/FanHui");
        Assert.Same(back, _rig.Engine.HitTest(back.Require<RectTransform>().ScreenRect.Center));

        ClickPart("JuJue/FanHui");
        Assert.Null(_rig.Engine.Find(Screen));
        Assert.Equal("HF_WYB", _rig.Engine.CurrentScene.Name);
        // Where the trainee was: the question, answered now by going on with the lab.
        _rig.Click("FanHuiCanvas/TanChuang/ChuangKou/JiXu");
        Assert.False(_rig.Get("FanHuiCanvas/TanChuang").ActiveInHierarchy);
        Assert.Equal(1, _rig.Engine.Log.ErrorCount);
    }
}
