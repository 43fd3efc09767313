/*
 * Keeps a line's vertices in a buffer that may be longer than the line; the count says how many
 * are in use, and reads and writes by index are checked against it. Changes to the look or the
 * points are reported through SetShown or MarkChanged.
 */
using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>A polyline through world points (or points local to its object).</summary>
public sealed class LineDrawer : Component
{
    private Vector3[] _points = new Vector3[2];
    private int _count;

    private float _width = 0.05f;
    private Color4 _color = Color4.White;
    private bool _worldSpace = true, _loop;
    private int _order;

    public float Width { get => _width; set => SetShown(ref _width, value); }
    public Color4 Color { get => _color; set => SetShown(ref _color, value); }
    public bool WorldSpace { get => _worldSpace; set => SetShown(ref _worldSpace, value); }
    public bool Loop { get => _loop; set => SetShown(ref _loop, value); }
    public int Order { get => _order; set => SetShown(ref _order, value); }

    /// <summary>Number of vertices; growing keeps the existing ones.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            // The buffer grows but does not shrink, so going from 5 points to 2 and back to 5
            // brings the old last three back.
            if (value > _points.Length) Array.Resize(ref _points, value);
            if (_count == value) return;
            _count = value;
            MarkChanged();
        }
    }

    /// <summary>Vertices as a whole; setting replaces them and the count.</summary>
    public Vector3[] Positions
    {
        // Hands out a copy; writing into it does not move the line.
        get => _points.AsSpan(0, _count).ToArray();
        set
        {
            // Sets the count first, so that the buffer has room for the copy.
            PositionCount = value.Length;
            value.CopyTo(_points, 0);
            // Needed even after the count's own mark, since an equal count reports nothing though
            // the points may differ.
            MarkChanged();
        }
    }

    /// <summary>
    /// A view without a copy; once the buffer grows, a span taken earlier still shows the old
    /// array.
    /// </summary>
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    public void SetPosition(int index, Vector3 point)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (_points[index] == point) return;
        _points[index] = point;
        MarkChanged();
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }
}
