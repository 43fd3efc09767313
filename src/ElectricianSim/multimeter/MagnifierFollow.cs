using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>Keeps its object (the magnifier's camera) over a point of the needle, at its own depth.</summary>
public sealed class MagnifierFollow : Behaviour
{
    public SceneObject? Target;

    protected override void FrameStep()
    {
        if (Target == null) return;
        var p = Target.Position;
        Object.Position = new Vector3(p.X, p.Y, Object.Position.Z);
    }
}
