using System.Numerics;

namespace ElectricianSim.Controls;

/// <summary>What the lead drawer needs of either lab's curve class: to make one, and its curve.</summary>
public interface ILeadCurve<TSelf> where TSelf : class, ILeadCurve<TSelf>
{
    static abstract TSelf Make(Vector3 start, Vector3 startHandle, Vector3 endHandle, Vector3 end);

    BezierCurve Curve { get; }
}
