using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>A polyline through world points (or points local to its object).</summary>
public sealed class LineDrawer : Component
{
    private Vector3[] _points = new Vector3[2];
    private int _count;

    public float Width = 0.05f;
    public Color4 Color = Color4.White;
    public bool WorldSpace = true;
    public bool Loop;
    public int Order;

    /// <summary>Number of vertices; growing keeps the existing ones.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value > _points.Length) Array.Resize(ref _points, value);
            _count = value;
        }
    }

    /// <summary>Vertices as a whole; setting replaces them and the count.</summary>
    public Vector3[] Positions
    {
        get => _points.AsSpan(0, _count).ToArray();
        set
        {
            PositionCount = value.Length;
            value.CopyTo(_points, 0);
        }
    }

    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    public void SetPosition(int index, Vector3 point)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = point;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }
}
