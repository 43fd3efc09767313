/*
 * Takes one line drawer from yl and one from yl2 at scene start, then redraws a curve from p1 to
 * p2 and another from p12 to p22 in each frame step.
 */
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>Draws the meter's two probe leads as curves that sag between their ends, every frame step.</summary>
public sealed class WYB_mybez : Behaviour
{
    public SceneObject? yl;
    public SceneObject? p1;
    public SceneObject? p2;
    public LineDrawer? lr;
    public SceneObject? yl2;
    public SceneObject? p12;
    public SceneObject? p22;
    public LineDrawer? lr2;
    /// <summary>
    /// Becomes the y of both handles; hSliderValue1 becomes their x.
    /// </summary>
    public float hSliderValue0 = -1.8f;
    public float hSliderValue1 = 0.7f;
    public WYB_Bezier? myBezier;
    public WYB_Bezier? myBezier2;

    protected override void SceneStart()
    {
        lr = LeadDrawing.Prepare(yl!);
        lr2 = LeadDrawing.Prepare(yl2!);
    }

    protected override void FrameStep()
    {
        var h = LeadDrawing.Handle(hSliderValue0, hSliderValue1);
        // Null in the first frame step, so Draw makes the curve; storing the result lets later
        // frames remake it.
        myBezier = LeadDrawing.Draw(myBezier, lr!, p1!, p2!, h);
        myBezier2 = LeadDrawing.Draw(myBezier2, lr2!, p12!, p22!, h);
    }
}
