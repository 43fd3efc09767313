using System.Runtime.InteropServices;

namespace ElectricianSim.Platform.Raylib.Drawing;

internal enum DrawOp : int { Triangles, Quads, Clip, Unclip }

/// <summary>One vertex in target pixels, with its colour (RGBA bytes) and texture coordinates.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawVertex
{
    public float X, Y, U, V;
    public uint Rgba;
}

/// <summary>
/// A run of vertices of one kind and texture, or a change of clip rectangle (X, Y, W, H). A
/// texture with <see cref="DrawBuffer.AtlasBit"/> set names a font atlas by number, looked up
/// when the frame is submitted, since an atlas can grow while the frame is still being built.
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
/// What the renderer built for one frame: draw calls over a vertex list, both reused so that
/// building allocates nothing once warm. Two frames whose buffers hold the same bytes draw the
/// same picture, which is how the window knows it need not draw again.
/// </summary>
internal sealed class DrawBuffer
{
    public const uint AtlasBit = 0x8000_0000;

    private DrawVertex[] _vertices = new DrawVertex[4096];
    private DrawCall[] _calls = new DrawCall[256];

    public int VertexCount { get; private set; }
    public int CallCount { get; private set; }

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<DrawCall> Calls => _calls.AsSpan(0, CallCount);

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
    }

    public void Clip(int x, int y, int w, int h) => AddCall(new DrawCall { Op = DrawOp.Clip, X = x, Y = y, W = w, H = h });

    public void Unclip() => AddCall(new DrawCall { Op = DrawOp.Unclip });

    private void AddCall(in DrawCall call)
    {
        if (CallCount == _calls.Length) Array.Resize(ref _calls, 2 * _calls.Length);
        _calls[CallCount++] = call;
    }

    /// <summary>Whether both buffers would draw exactly the same: same calls, same vertex bytes.</summary>
    public bool SameAs(DrawBuffer other) =>
        MemoryMarshal.AsBytes(Calls).SequenceEqual(MemoryMarshal.AsBytes(other.Calls)) &&
        MemoryMarshal.AsBytes(Vertices).SequenceEqual(MemoryMarshal.AsBytes(other.Vertices));
}
