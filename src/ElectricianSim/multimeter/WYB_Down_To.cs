using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// A carousel step button. A step first takes the probes and the tool off the components, so
/// nothing stays on a terminal that is turning away.
/// </summary>
public sealed class WYB_Down_To : Behaviour
{
    /// <summary>True for the up button (+Tps), false for the down button (−Tps).</summary>
    public bool Shang;

    /// <summary>The carousel controller carrying WYB_PlayAnim.</summary>
    public SceneObject? Anim;

    public SceneObject? B1;
    public SceneObject? B2;

    /// <summary>An object whose animation player a step switches off.</summary>
    public SceneObject? ASS;

    public SceneObject? Dianzhu;

    /// <summary>Its local position is the tool's rest position.</summary>
    public SceneObject? Dianzhu_pos;

    internal Vector3 doanPos;

    protected override void SceneStart()
    {
        if (Dianzhu_pos != null) doanPos = Dianzhu_pos.LocalPosition;
    }

    protected override void PointerPressed()
    {
        if (Shang) Shangs();
        else Xias();
    }

    public void Shangs() => Step(+1);

    public void Xias() => Step(-1);

    private void Step(int direction)
    {
        if (ASS != null) ASS.Require<AnimationPlayer>().Enabled = false;
        var carousel = Need(Anim, "Anim").Require<WYB_PlayAnim>();
        carousel.Y += direction > 0 ? carousel.Tps : -carousel.Tps;
        Need(B1, "B1").Require<WYB_Tuo>().PosTo();
        Need(B2, "B2").Require<WYB_Tuo>().PosTo();
        Need(Dianzhu, "Dianzhu").LocalPosition = doanPos;
    }

    private static SceneObject Need(SceneObject? o, string field) =>
        o ?? throw new InvalidOperationException("WYB_Down_To." + field + " is not set");
}
