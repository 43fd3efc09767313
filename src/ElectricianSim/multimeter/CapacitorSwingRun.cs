using System.Collections;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// The waiting half of one capacitor swing: half a second after the swing it starts the slow
/// return and records the probe pair it saw at its start. The meter runs the swing's first step
/// itself and hands over only swings that wait, so the frame loop allocates nothing; finished runs
/// go back to the meter's pool when the sequence runner disposes of them.
/// </summary>
internal sealed class CapacitorSwingRun : IEnumerator<Wait>
{
    private const int Fresh = 0, Waiting = 1, Done = 2, Pooled = 3;

    private readonly WYB_ASS _meter;
    private readonly Stack<CapacitorSwingRun> _pool;
    private int _state = Pooled;

    public int M;
    public int N;
    public float NuM;
    public float NuN;

    public CapacitorSwingRun(WYB_ASS meter, Stack<CapacitorSwingRun> pool)
    {
        _meter = meter;
        _pool = pool;
    }

    public Wait Current { get; private set; }

    object IEnumerator.Current => Current;

    public void Arm(int m, int n, float nuM, float nuN)
    {
        M = m;
        N = n;
        NuM = nuM;
        NuN = nuN;
        _state = Fresh;
    }

    public bool MoveNext()
    {
        switch (_state)
        {
            case Fresh:
                _state = Waiting;
                Current = Wait.Seconds(0.5f);
                return true;
            case Waiting:
                _state = Done;
                _meter.EndSwing(NuM, NuN);
                return false;
            default:
                return false;
        }
    }

    public void Dispose()
    {
        if (_state == Pooled) return;
        _state = Pooled;
        _pool.Push(this);
    }

    public void Reset() => throw new NotSupportedException();
}
