using ElectricianSim.Circuit;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun.Intro;

/// <summary>
/// A clickable item of the tool box. By <see cref="Num"/>: 0 shows the tool display, puts the
/// boxes away and offers the meter-repair button while the meter is burnt; 1 puts this item's
/// picture into the tool display; 2 hides the display, both boxes and the repair button; 3 hides
/// the display.
/// </summary>
public sealed class XSJQD_click_Tool : Behaviour
{
    public SceneObject? Textur;
    public SceneObject? toolbox;
    public SceneObject? toolbox1;
    public Picture? textures;

    /// <summary>The meter-repair button.</summary>
    public SceneObject? ReButton;

    /// <summary>Carries the lab controller; "ASS" when not set.</summary>
    public SceneObject? ASSSS;

    public int Num;

    protected override void PointerPressed()
    {
        switch (Num)
        {
            case 0:
                Need(Textur, nameof(Textur)).SetActive(true);
                toolbox?.SetActive(false);
                toolbox1?.SetActive(false);
                if (Controller().BreakBiao) Need(ReButton, nameof(ReButton)).SetActive(true);
                break;
            case 1:
                Need(Textur, nameof(Textur)).Require<UiImage>().Picture = textures;
                break;
            case 2:
                Need(Textur, nameof(Textur)).SetActive(false);
                toolbox?.SetActive(false);
                toolbox1?.SetActive(false);
                ReButton?.SetActive(false);
                break;
            case 3:
                Need(Textur, nameof(Textur)).SetActive(false);
                break;
        }
    }

    private XSJQD_ASS Controller() =>
        (ASSSS ?? Find("ASS") ?? throw new InvalidOperationException("no lab controller \"ASS\"")).Require<XSJQD_ASS>();

    private static SceneObject Need(SceneObject? o, string field) =>
        o ?? throw new InvalidOperationException($"XSJQD_click_Tool.{field} is not set");
}
