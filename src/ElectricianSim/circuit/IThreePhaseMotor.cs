using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Circuit;

/// <summary>
/// A three-phase motor as the live network sees it: three windings between their start and end
/// cubes, coupled through the rotor, whose impedances depend on how fast the rotor turns. The
/// network asks for them again whenever <see cref="ImpedanceVersion"/> has moved on.
/// </summary>
public interface IThreePhaseMotor
{
    /// <summary>The cube at the start of winding 0 (U), 1 (V) or 2 (W).</summary>
    SceneObject? WindingStart(int winding);

    /// <summary>The cube at the winding's end.</summary>
    SceneObject? WindingEnd(int winding);

    /// <summary>The winding's own cube: its resistance (ZuZhi) and its break (GuZhang).</summary>
    SceneObject? WindingElement(int winding);

    /// <summary>Moves on whenever the impedances have changed.</summary>
    int ImpedanceVersion { get; }

    /// <summary>The windings' voltages from their currents, row-major 3 × 3 (ohms, complex).</summary>
    void WindingImpedance(Span<Complex> z);
}
