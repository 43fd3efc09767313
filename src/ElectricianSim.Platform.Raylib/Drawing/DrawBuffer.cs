using System.Runtime.InteropServices;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Triangles in one colour or one texture; a change of clip rectangle (X, Y, W, H); or a retained
/// layer's picture put down as it stands (its texture holds colours already multiplied by their
/// opacity, so it is blended so; an opaque one replaces what is under it).
/// </summary>
internal enum DrawOp : int { Triangles, Textured, Clip, Unclip, Layer, OpaqueLayer }

/// <summary>
/// One vertex in target pixels, with texture coordinates and its colour, laid out as the
/// graphics card reads it: two floats of position, two of texture, four colour bytes R, G, B, A.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawVertex
{
    public const int Size = 20;

    public float X, Y, U, V;
    public uint Rgba; // R in the lowest byte
}

/// <summary>
/// A run of triangles of one kind and texture, or a change of clip rectangle (X, Y, W, H). A
/// texture with <see cref="DrawBuffer.AtlasBit"/> set names a font atlas by number, looked up
/// when the frame is submitted, since an atlas can be put on the graphics card anew meanwhile.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawCall
{
    public DrawOp Op;
    public uint Texture;
    public int First, Count;
    public int X, Y, W, H;
}

/// <summary>
/// What the renderer built: draw calls over a vertex list, both reused so that building
/// allocates nothing once warm, and growing only as far as what is drawn needs. It also keeps
/// the box the vertices added since <see cref="StartBounds"/> cover, which is how a retained
/// layer learns where each of its drawables lies.
/// </summary>
internal sealed class DrawBuffer
{
    public const uint AtlasBit = 0x8000_0000;

    private DrawVertex[] _vertices;
    private DrawCall[] _calls = new DrawCall[256];
    private float _minX, _minY, _maxX, _maxY;

    public DrawBuffer(int vertices = 4096) => _vertices = new DrawVertex[Math.Max(16, vertices)];

    public int VertexCount { get; private set; }
    public int CallCount { get; private set; }

    /// <summary>Room for vertices now: what the buffer grew to.</summary>
    public int Capacity => _vertices.Length;

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<DrawCall> Calls => _calls.AsSpan(0, CallCount);

    /// <summary>Vertices to change in place before they are submitted (a font atlas's coordinates).</summary>
    public Span<DrawVertex> VerticesToChange => _vertices.AsSpan(0, VertexCount);

    /// <summary>Makes room for at least this many vertices, so that frames up to that size never grow the buffer.</summary>
    public void Reserve(int vertices)
    {
        if (_vertices.Length < vertices) Array.Resize(ref _vertices, vertices);
    }

    public void Clear()
    {
        VertexCount = 0;
        CallCount = 0;
    }

    /// <summary>Starts (or, for the same kind and texture right after, continues) a run of vertices.</summary>
    public void BeginRun(DrawOp op, uint texture)
    {
        if (CallCount > 0)
        {
            ref var last = ref _calls[CallCount - 1];
            if (last.Op == op && last.Texture == texture) return;
        }
        AddCall(new DrawCall { Op = op, Texture = texture, First = VertexCount });
    }

    public void Add(float x, float y, float u, float v, uint rgba)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, 2 * _vertices.Length);
        _vertices[VertexCount++] = new DrawVertex { X = x, Y = y, U = u, V = v, Rgba = rgba };
        _calls[CallCount - 1].Count++;
        if (x < _minX) _minX = x;
        if (x > _maxX) _maxX = x;
        if (y < _minY) _minY = y;
        if (y > _maxY) _maxY = y;
    }

    public void Clip(int x, int y, int w, int h) => AddCall(new DrawCall { Op = DrawOp.Clip, X = x, Y = y, W = w, H = h });

    public void Unclip() => AddCall(new DrawCall { Op = DrawOp.Unclip });

    /// <summary>Starts measuring the box that the vertices added from now on cover.</summary>
    public void StartBounds()
    {
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
    }

    /// <summary>The box covered since <see cref="StartBounds"/>, a pixel wider all round; empty when nothing was added.</summary>
    public PixelRect Bounds => _maxX < _minX ? default
        : new PixelRect(MathF.Floor(_minX) - 1, MathF.Floor(_minY) - 1, MathF.Ceiling(_maxX) - MathF.Floor(_minX) + 2, MathF.Ceiling(_maxY) - MathF.Floor(_minY) + 2);

    private void AddCall(in DrawCall call)
    {
        if (CallCount == _calls.Length) Array.Resize(ref _calls, 2 * _calls.Length);
        _calls[CallCount++] = call;
    }
}
