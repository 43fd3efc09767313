/*
 * Hides the panel and disables the animation at creation, then hands each press to the UIManager
 * on "Canvas", which opens or closes the panel.
 */
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>A category button of the main menu: opens or closes its panel through the menu's controller.</summary>
public sealed class UILeadButton : Behaviour
{
    public bool KG;
    public AnimationPlayer? anima;
    public SceneObject? gb_Canvas;
    public SceneObject? gb_Panel;

    protected override void Created()
    {
        gb_Panel?.SetActive(false);
        gb_Canvas = Find("Canvas");
        anima = Object.Get<AnimationPlayer>();
        // Stays disabled until judgment selects this button and enables it.
        if (anima != null) anima.Enabled = false;
    }

    public void Button_clink()
    {
        if (gb_Panel == null) throw new InvalidOperationException($"'{Object.Path}' has no panel (gb_Panel) to open");
        var canvas = gb_Canvas ?? throw new InvalidOperationException("no scene object \"Canvas\"");
        // judgment compares object names, so a second button with the selected one's name would
        // close rather than switch.
        canvas.Require<UIManager>().judgment(Object, gb_Panel);
    }
}
