using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// Leaves the fault selection: to the main menu when the app has one, else back to the scene that
/// opened the selection, else to <see cref="home"/>.
/// </summary>
public sealed class SelectionBackButton : Behaviour
{
    public const string MainMenu = "HF_MENU";

    /// <summary>Where to go when there is neither a main menu nor an earlier scene.</summary>
    public string home = "HF_DEMO";

    private bool _armed;

    protected override void PointerPressed() => _armed = true;

    protected override void PointerLeft() => _armed = false;

    protected override void PointerReleased()
    {
        if (!_armed) return;
        _armed = false;
        Back();
    }

    /// <summary>The scene the button leads to.</summary>
    public string Destination()
    {
        var scenes = Engine.Scenes;
        var here = Engine.CurrentScene.Name;
        if (scenes.Source?.HasScene(MainMenu) == true) return MainMenu;
        var previous = scenes.PreviousScene;
        var lab = Find("GuZhang")?.Get<XSJQD_GZ>()?.ChangJing ?? XSJQD_GZ.StarDeltaLab;
        if (previous.Length > 0 && previous != here && previous != lab && scenes.Source?.HasScene(previous) == true)
            return previous;
        return home;
    }

    public void Back()
    {
        var scene = Destination();
        Engine.Scenes.LoadScene(scene, why => ElectricianSim.Frontend.Load_Scene.ShowRefusal(Engine, scene, why));
    }
}
