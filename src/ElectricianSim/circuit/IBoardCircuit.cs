using ElectricianSim.Platform;

namespace ElectricianSim.Circuit;

/// <summary>
/// What the board's network is solved from, as the lab's controller on the same object holds it:
/// the terminal cubes in their order, the elements among them, and the supplies' cubes. The lab
/// implements it; the circuit knows no lab.
/// </summary>
public interface IBoardCircuit
{
    /// <summary>Every terminal cube of the board, in the controller's order.</summary>
    SceneObject?[] Cubes { get; }

    /// <summary>The cubes that are elements with a resistance (coils, windings, lamps).</summary>
    SceneObject?[] Elements { get; }

    /// <summary>The supply's cubes: the three phases and the neutral.</summary>
    SceneObject? L1 { get; }
    SceneObject? L2 { get; }
    SceneObject? L3 { get; }
    SceneObject? Neutral { get; }
}

/// <summary>
/// A fuse's cap: a measuring point on a fuse's body, which touches the holder terminal it lies
/// nearer to. The device implements it; the network asks it which fuse it belongs to.
/// </summary>
public interface IFuseCap
{
    /// <summary>The fuse's own terminal cube.</summary>
    SceneObject? Fuse { get; }
}

/// <summary>
/// A fault on a cube that stands for a wire's: a loose wire's fault marker. Put right, the wire
/// holds, whether or not it has just let go; the network's sound twin takes it so.
/// </summary>
public interface IFaultOfWire
{
    /// <summary>The wire the fault lets go.</summary>
    SceneObject? Wire { get; }
}
