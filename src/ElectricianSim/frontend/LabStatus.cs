using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// A lab card's badge: says whether the card's lab scene is in this build, so that a lab still
/// being made is marked as such and reads as ready once its scene is added.
/// </summary>
public sealed class LabStatus : Behaviour
{
    public string sceneName = "";
    public string readyText = "可以开始";
    public string comingText = "即将开放";
    public Color4 readyColor = new(0.18f, 0.49f, 0.31f);
    public Color4 comingColor = new(0.54f, 0.42f, 0.12f);

    protected override void SceneStart()
    {
        bool ready = Engine.Scenes.Source?.HasScene(sceneName) == true;
        var badge = Object.Get<UiImage>();
        if (badge != null) badge.Color = ready ? readyColor : comingColor;
        var label = Object.FindPath("WenZi")?.Get<TextLabel>();
        if (label != null) label.Text = ready ? readyText : comingText;
    }
}
