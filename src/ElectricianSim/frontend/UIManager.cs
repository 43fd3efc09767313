using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// The main menu on "Canvas": one category open at a time, the start button of the electrician's
/// category (page 0 the star-delta board's fault selection, 1 the multimeter bench, 2 the
/// forward-reverse board's fault selection), the exit confirmation and the two information panels.
/// </summary>
public sealed class UIManager : Behaviour
{
    internal const string ElectricianButton = "Button_Dianzi";
    internal const string StarDeltaScene = "HF_XSJ1";
    internal const string MultimeterScene = "HF_WYB";
    internal const string ForwardReverseScene = "HF_ZFZ1";
    internal const string SelectedClip = "UIbuttongo";
    internal const string DeselectedClip = "UIbuttonto";
    private const float FadeSeconds = 0.2f;

    public string? str_buttonname = "1";
    public SceneObject? gb_button;
    public SceneObject? gb_buttonpanel;
    public ScrollPage? Dz;
    public ScrollPage? Cb;
    public ScrollPage? Sc;
    public ScrollPage? Yx;
    public ScrollPage? Ww;
    public SceneObject? bj;
    public SceneObject? esc_panel;
    public SceneObject? gb_Dashang;
    public SceneObject? gb_Guanyuwomen;

    /// <summary>Shown instead of opening a lab whose scene the app does not have yet.</summary>
    public SceneObject? comingSoon;

    /// <summary>Asks who is at the machine before a lab opens; none: the lab opens at once.</summary>
    public TraineePanel? trainee;

    public void judgment(SceneObject gb, SceneObject panel)
    {
        var player = gb.Require<AnimationPlayer>();
        if (str_buttonname != gb.Name)
        {
            player.Enabled = true;
            str_buttonname = gb.Name;
            player.CrossFade(SelectedClip, FadeSeconds);
            if (gb_button != null)
            {
                var previous = gb_button.Require<AnimationPlayer>();
                previous.Enabled = true;
                previous.CrossFade(DeselectedClip, FadeSeconds);
                gb_buttonpanel?.SetActive(false);
            }
            gb_button = gb;
            gb_buttonpanel = panel;
            panel.SetActive(true);
            bj?.SetActive(false);
        }
        else
        {
            str_buttonname = null;
            player.CrossFade(DeselectedClip, FadeSeconds);
            gb_button = null;
            gb_buttonpanel = null;
            panel.SetActive(false);
            bj?.SetActive(true);
        }
    }

    public void OnButton()
    {
        if (str_buttonname != ElectricianButton || Dz == null) return;
        switch (Dz.currentPageIndex)
        {
            case 0: OpenLab(StarDeltaScene); break;
            case 1: OpenLab(MultimeterScene); break;
            case 2: OpenLab(ForwardReverseScene); break;
        }
    }

    // Asked at the press, so a lab scene added to the app later is opened without a change here.
    private void OpenLab(string scene)
    {
        if (Engine.Scenes.Source?.HasScene(scene) != true)
        {
            Log.Debug($"scene \"{scene}\" is not in this build; showing the coming-soon notice");
            comingSoon?.SetActive(true);
            return;
        }
        // A run is filed under the trainee at the machine: they say who they are first.
        if (trainee != null) trainee.BeforeLab(() => Object.Require<Test_LoadS>().Btn_OnClick(scene));
        else Object.Require<Test_LoadS>().Btn_OnClick(scene);
    }

    public void ESC() => esc_panel?.SetActive(true);

    public void ESC_Quxiao() => esc_panel?.SetActive(false);

    public void ESC_Queding() => Engine.Services.Quit();

    // The "off" operations show their panel and the "on" ones hide it; the scene binds them so.
    public void Dashang_off_Button() => gb_Dashang?.SetActive(true);

    public void Dashang_on_Button() => gb_Dashang?.SetActive(false);

    public void Guanyuwomen_off_Button() => gb_Guanyuwomen?.SetActive(true);

    public void Guanyuwomen_on_Button() => gb_Guanyuwomen?.SetActive(false);
}
