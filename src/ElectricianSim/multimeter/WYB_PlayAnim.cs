using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>The component carousel: turns Gam about z toward the target angle Y, the short way round.</summary>
public sealed class WYB_PlayAnim : Behaviour
{
    /// <summary>The object holding the components.</summary>
    public SceneObject? Gam;

    /// <summary>Target angle of Gam in degrees, kept within (−360, 360).</summary>
    public float Y;

    /// <summary>Step angle of one button press.</summary>
    public float Tps;

    public float speed = 3;
    public float Tspeed = 0.5f;

    protected override void FrameStep()
    {
        Y %= 360f;
        MoveTo(Y);
    }

    public void MoveTo(float jiaodu)
    {
        var gam = Gam ?? throw new InvalidOperationException("WYB_PlayAnim.Gam is not set");
        float a = Damping.SmoothDampAngle(gam.EulerAngles.Z, jiaodu, ref speed, Tspeed, Time.DeltaTime);
        var local = gam.LocalEulerAngles;
        gam.LocalEulerAngles = new Vector3(local.X, local.Y, a);
    }

    public void Play_Top() => Y += Tps;

    public void Play_Down() => Y -= Tps;
}
