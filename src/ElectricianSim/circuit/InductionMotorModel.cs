using System.Numerics;

namespace ElectricianSim.Circuit;

/// <summary>
/// The per-phase equivalent circuit of a three-phase induction motor, taken through symmetrical
/// components so that any supply is covered: star or delta, a winding broken or a line lost, the
/// phase order reversed. Each winding has its resistance R1 and leakage reactance X1 before the air
/// gap; there the magnetising reactance Xm stands beside the rotor's R2/s + jX2. The forward field
/// sees the rotor at slip s, the backward field at 2 − s; the zero-sequence current that circulates
/// round a delta meets the leakage alone.
/// </summary>
public sealed class InductionMotorModel
{
    private static readonly Complex A = Complex.FromPolarCoordinates(1, 2 * Math.PI / 3);

    public double StatorOhms = 5.2;
    public double StatorLeakageOhms = 1.5;
    public double RotorOhms = 1.5;
    public double RotorLeakageOhms = 1.5;
    public double ZeroSequenceOhms = 1.5;
    public double MagnetisingOhms = 46.74;
    public int PolePairs = 2;
    public double Frequency = 50;

    /// <summary>The synchronous speed in rad/s.</summary>
    public double SynchronousSpeed => 2 * Math.PI * Frequency / PolePairs;

    /// <summary>The air gap's impedance at a slip: the magnetising reactance beside the rotor's branch.</summary>
    public Complex AirGap(double slip)
    {
        var y = 1 / new Complex(0, MagnetisingOhms) + slip / new Complex(RotorOhms, slip * RotorLeakageOhms);
        return 1 / y;
    }

    /// <summary>
    /// The windings' impedance matrix in phase coordinates (U, V, W; V lagging U by 120°):
    /// A · diag(Z0, Z1, Z2) · A⁻¹, row-major.
    /// </summary>
    public void Impedance(double slip, Span<Complex> z)
    {
        var leak = new Complex(StatorOhms, StatorLeakageOhms);
        Span<Complex> seq = stackalloc Complex[3];
        seq[0] = new Complex(StatorOhms, ZeroSequenceOhms);
        seq[1] = leak + AirGap(slip);
        seq[2] = leak + AirGap(2 - slip);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var sum = Complex.Zero;
                // A[i,k] = a^(i k mod 3 with V lagging): a^0, a^2, a^1 ...; A⁻¹[k,j] = a^(-k j) / 3.
                for (int k = 0; k < 3; k++) sum += Power(-i * k) * seq[k] * Power(k * j);
                z[i * 3 + j] = sum / 3;
            }
    }

    /// <summary>
    /// The torque in N·m from the winding currents at a slip: the air-gap power of the forward
    /// field less that of the backward field, over the synchronous speed.
    /// </summary>
    public double Torque(Complex u, Complex v, Complex w, double slip)
    {
        var forward = (u + A * v + A * A * w) / 3;
        var backward = (u + A * A * v + A * w) / 3;
        double power = 3 * (forward.Magnitude * forward.Magnitude * AirGap(slip).Real
                            - backward.Magnitude * backward.Magnitude * AirGap(2 - slip).Real);
        return power / SynchronousSpeed;
    }

    // a^n for the sequence transform: positive sequence U, V = U·a², W = U·a.
    private static Complex Power(int n) => (((n % 3) + 3) % 3) switch
    {
        0 => Complex.One,
        1 => A,
        _ => A * A,
    };
}
