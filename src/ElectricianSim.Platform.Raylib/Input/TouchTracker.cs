using System.Numerics;

namespace ElectricianSim.Platform.Raylib.Input;

/// <summary>
/// Gives touches their phases by comparing each frame's touch points with the last frame's:
/// a new id began, a known one moved or stayed, one that is gone ended (reported once).
/// </summary>
public sealed class TouchTracker
{
    public const int Capacity = 10;

    private readonly int[] _ids = new int[Capacity];
    private readonly Vector2[] _positions = new Vector2[Capacity];
    private int _count;
    private readonly int[] _nextIds = new int[Capacity];
    private readonly Vector2[] _nextPositions = new Vector2[Capacity];

    /// <summary>Turns this frame's points into touches with phases; returns how many it wrote.</summary>
    public int Update(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions, Span<Touch> output)
    {
        int n = Math.Min(Math.Min(ids.Length, positions.Length), Capacity);
        int written = 0;
        for (int i = 0; i < n; i++)
        {
            int previous = IndexOf(ids[i]);
            var phase = previous < 0 ? TouchPhase.Began
                : _positions[previous] == positions[i] ? TouchPhase.Stationary : TouchPhase.Moved;
            if (written < output.Length) output[written++] = new Touch(ids[i], positions[i], phase);
            _nextIds[i] = ids[i];
            _nextPositions[i] = positions[i];
        }
        for (int p = 0; p < _count; p++)
        {
            if (ids[..n].Contains(_ids[p])) continue;
            if (written < output.Length) output[written++] = new Touch(_ids[p], _positions[p], TouchPhase.Ended);
        }
        Array.Copy(_nextIds, _ids, n);
        Array.Copy(_nextPositions, _positions, n);
        _count = n;
        return written;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_ids[i] == id) return i;
        return -1;
    }
}
