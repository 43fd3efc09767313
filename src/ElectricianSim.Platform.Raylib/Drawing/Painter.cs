using System.Numerics;
using ElectricianSim.Platform.Raylib.Text;
using Raylib_cs;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Builds triangles, bands and textured quads into a <see cref="DrawBuffer"/>, mapping every
/// vertex from local coordinates to target pixels on the CPU, with a stack of clip rectangles.
/// A <see cref="GpuBatch"/> puts the buffer on the graphics card in one piece.
/// </summary>
internal sealed class Painter
{
    private readonly List<PixelRect> _clips = new();
    private readonly List<FontFace> _atlases = new();
    // How far beyond a shape's edge its smoothing fades out, in target pixels. Raster filling
    // already covers the pixels whose centres are inside the edge in full, so a fade of a pixel
    // would make thin strokes look a third thicker; this keeps them their width and still smooth.
    private const float EdgeFade = 0.6f;

    // The edge being smoothed, in target pixels: its points and the faded points beyond it.
    private readonly Vector2[] _edge = new Vector2[ShapePaths.MaxPoints + 8];
    private readonly Vector2[] _faded = new Vector2[ShapePaths.MaxPoints + 8];
    private readonly Vector2[] _scratch = new Vector2[ShapePaths.MaxPoints + 8];
    private DrawBuffer _buffer = new();
    private PixelRect _clip;
    private bool _clipped;
    private Affine2 _m = Affine2.Identity;
    private int _targetWidth, _targetHeight;
    private uint _rgba;

    /// <summary>Local units to target pixels.</summary>
    public Affine2 Transform
    {
        get => _m;
        set { _m = value; PixelScale = value.Scale; }
    }

    /// <summary>
    /// Whether filled shapes fade out just beyond their edges: the smoothing the window
    /// does itself where it is drawn without multisampling (a software renderer).
    /// </summary>
    public bool SmoothEdges { get; set; }

    /// <summary>Target pixels per local unit, on average over both axes.</summary>
    public float PixelScale { get; private set; } = 1;

    /// <summary>The buffer built into since <see cref="Begin"/>.</summary>
    public DrawBuffer Frame => _buffer;

    /// <summary>The font atlases, by the number a run's texture names them with.</summary>
    public IReadOnlyList<FontFace> Atlases => _atlases;

    /// <summary>Names a font atlas for <see cref="BeginQuads(FontFace, int)"/>; each is registered once.</summary>
    public void RegisterAtlas(FontFace font)
    {
        if (!_atlases.Contains(font)) _atlases.Add(font);
    }

    /// <summary>Starts building anew into the buffer built into last, for a target of this size.</summary>
    public void Begin(int targetWidth, int targetHeight) => Begin(_buffer, targetWidth, targetHeight);

    /// <summary>Starts building into a buffer (cleared first) for a target of this size.</summary>
    public void Begin(DrawBuffer buffer, int targetWidth, int targetHeight)
    {
        _buffer = buffer;
        _buffer.Clear();
        _targetWidth = targetWidth;
        _targetHeight = targetHeight;
        _clips.Clear();
        _clipped = false;
        Transform = Affine2.Identity;
    }

    /// <summary>
    /// Ends the build: clips are closed and the texture coordinates of text, which are in atlas
    /// pixels while the atlases may still grow, become the atlases' own from here on.
    /// </summary>
    public void End()
    {
        while (_clips.Count > 0) PopClip();
        SetClip(null);
        var vertices = _buffer.VerticesToChange;
        foreach (ref readonly var call in _buffer.Calls)
        {
            if (call.Op != DrawOp.Textured || (call.Texture & DrawBuffer.AtlasBit) == 0) continue;
            var atlas = _atlases[(int)(call.Texture & ~DrawBuffer.AtlasBit)];
            float su = 1f / Math.Max(1, atlas.AtlasWidth), sv = 1f / Math.Max(1, atlas.AtlasHeight);
            foreach (ref var v in vertices.Slice(call.First, call.Count))
            {
                v.U *= su;
                v.V *= sv;
            }
        }
    }

    /// <summary>
    /// Sets the clip rectangle of what follows (null: none), independent of the stack: a retained
    /// layer draws any run of drawables, each with its own clip.
    /// </summary>
    public void SetClip(PixelRect? rect)
    {
        if (rect is not { } r)
        {
            if (_clipped) _buffer.Unclip();
            _clipped = false;
            return;
        }
        if (_clipped && r == _clip) return;
        _clip = r;
        _clipped = true;
        ApplyClip(r);
    }

    /// <summary>
    /// The part of a retained layer's picture (of the target's size) that its drawables cover, as
    /// it stands; an opaque layer (the first, under a camera's background) needs no blending.
    /// </summary>
    public void Layer(uint texture, PixelRect covered, bool opaque)
    {
        float x0 = Math.Clamp(MathF.Floor(covered.X), 0, _targetWidth), y0 = Math.Clamp(MathF.Floor(covered.Y), 0, _targetHeight);
        float x1 = Math.Clamp(MathF.Ceiling(covered.Right), x0, _targetWidth), y1 = Math.Clamp(MathF.Ceiling(covered.Bottom), y0, _targetHeight);
        if (x1 <= x0 || y1 <= y0) return;
        _buffer.BeginRun(opaque ? DrawOp.OpaqueLayer : DrawOp.Layer, texture);
        uint white = 0xFFFFFFFF;
        float w = Math.Max(1, _targetWidth), h = Math.Max(1, _targetHeight);
        // Render targets keep their bottom row first.
        float u0 = x0 / w, u1 = x1 / w, v0 = 1 - y0 / h, v1 = 1 - y1 / h;
        _buffer.Add(x0, y0, u0, v0, white);
        _buffer.Add(x0, y1, u0, v1, white);
        _buffer.Add(x1, y1, u1, v1, white);
        _buffer.Add(x0, y0, u0, v0, white);
        _buffer.Add(x1, y1, u1, v1, white);
        _buffer.Add(x1, y0, u1, v0, white);
    }

    /// <summary>A rectangle in target pixels filled with a colour as it is, unsmoothed: what lies under a picture put together again.</summary>
    public void FillPlain(PixelRect r, Color color)
    {
        _buffer.BeginRun(DrawOp.OpaqueLayer, 0);
        uint c = Pack(color);
        _buffer.Add(r.X, r.Y, 0, 0, c);
        _buffer.Add(r.X, r.Bottom, 0, 0, c);
        _buffer.Add(r.Right, r.Bottom, 0, 0, c);
        _buffer.Add(r.X, r.Y, 0, 0, c);
        _buffer.Add(r.Right, r.Bottom, 0, 0, c);
        _buffer.Add(r.Right, r.Y, 0, 0, c);
    }

    private void Colour(Color c) => _rgba = Pack(c);

    /// <summary>A colour as the vertices carry it: R, G, B, A in memory order.</summary>
    public static uint Pack(Color c) => (uint)c.A << 24 | (uint)c.B << 16 | (uint)c.G << 8 | c.R;

    private void Vertex(Vector2 p) => _buffer.Add(p.X, p.Y, 0, 0, _rgba);

    // ---- clipping ----

    public void PushClip(PixelRect rect)
    {
        if (_clips.Count > 0) rect = rect.Intersect(_clips[^1]);
        _clips.Add(rect);
        SetClip(rect);
    }

    public void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        SetClip(_clips.Count > 0 ? _clips[^1] : null);
    }

    /// <summary>The clip rectangle the stack sets now, or null.</summary>
    public PixelRect? CurrentClip => _clips.Count > 0 ? _clips[^1] : null;

    private void ApplyClip(PixelRect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int right = (int)MathF.Ceiling(r.Right), bottom = (int)MathF.Ceiling(r.Bottom);
        x = Math.Clamp(x, 0, _targetWidth);
        y = Math.Clamp(y, 0, _targetHeight);
        right = Math.Clamp(right, x, _targetWidth);
        bottom = Math.Clamp(bottom, y, _targetHeight);
        _buffer.Clip(x, y, right - x, bottom - y);
    }

    // ---- solid geometry ----

    /// <summary>A convex polygon, as a fan from its first point.</summary>
    public void FillConvex(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.A == 0) return;
        FillFanOnly(points[0], points[1..], color);
        if (!SmoothEdges) return;
        var middle = Vector2.Zero;
        foreach (var p in points) middle += p;
        SmoothEdge(points, closed: true, [middle / points.Length], color);
    }

    /// <summary>Triangles from a centre to each pair of neighbouring points: discs and sectors of any sweep.</summary>
    public void FillFan(Vector2 centre, ReadOnlySpan<Vector2> rim, Color color)
    {
        if (rim.Length < 2 || color.A == 0) return;
        FillFanOnly(centre, rim, color);
        if (SmoothEdges) SmoothEdge(rim, closed: false, [centre], color);
    }

    private void FillFanOnly(Vector2 centre, ReadOnlySpan<Vector2> rim, Color color)
    {
        _buffer.BeginRun(DrawOp.Triangles, 0);
        Colour(color);
        var c = _m.Apply(centre);
        var prev = _m.Apply(rim[0]);
        for (int i = 1; i < rim.Length; i++)
        {
            var p = _m.Apply(rim[i]);
            Vertex(c);
            Vertex(prev);
            Vertex(p);
            prev = p;
        }
    }

    /// <summary>The band between two paths of equal length, joined point by point; closed joins the ends.</summary>
    public void FillBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, bool closed, Color color)
    {
        int n = Math.Min(outer.Length, inner.Length);
        if (n < 2 || color.A == 0) return;
        int segments = closed ? n : n - 1;
        _buffer.BeginRun(DrawOp.Triangles, 0);
        Colour(color);
        var o0 = _m.Apply(outer[0]);
        var i0 = _m.Apply(inner[0]);
        var oFirst = o0;
        var iFirst = i0;
        for (int k = 1; k <= segments; k++)
        {
            Vector2 o1, i1;
            if (k == n) { o1 = oFirst; i1 = iFirst; }
            else { o1 = _m.Apply(outer[k]); i1 = _m.Apply(inner[k]); }
            Vertex(o0);
            Vertex(i0);
            Vertex(o1);
            Vertex(o1);
            Vertex(i0);
            Vertex(i1);
            o0 = o1;
            i0 = i1;
        }
        if (!SmoothEdges) return;
        SmoothEdge(outer[..n], closed, inner[..n], color);
        SmoothEdge(inner[..n], closed, outer[..n], color);
    }

    /// <summary>A disc fading from the centre colour to the rim colour.</summary>
    public void FillRadial(Vector2 centre, float radius, Color inner, Color rim)
    {
        if (radius <= 0 || (inner.A == 0 && rim.A == 0)) return;
        int segments = ShapePaths.Segments(radius * PixelScale, 2 * MathF.PI, 12);
        _buffer.BeginRun(DrawOp.Triangles, 0);
        var c = _m.Apply(centre);
        var prev = _m.Apply(centre + new Vector2(radius, 0));
        for (int i = 1; i <= segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            var p = _m.Apply(centre + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
            Colour(inner);
            Vertex(c);
            Colour(rim);
            Vertex(prev);
            Vertex(p);
            prev = p;
        }
        if (!SmoothEdges || rim.A == 0) return;
        Span<Vector2> edge = _scratch.AsSpan(0, segments);
        for (int i = 0; i < segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            edge[i] = centre + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        SmoothEdge(edge, closed: true, [centre], rim);
    }

    public void FillDisc(Vector2 centre, float radius, Color color) => FillRadial(centre, radius, color, color);

    /// <summary>A straight stroke of the given width between two points, with flat ends.</summary>
    public void FillSegment(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len <= 0 || width <= 0 || color.A == 0) return;
        var n = new Vector2(-d.Y, d.X) * (width * 0.5f / len);
        _buffer.BeginRun(DrawOp.Triangles, 0);
        Colour(color);
        var p0 = _m.Apply(a + n);
        var p1 = _m.Apply(a - n);
        var p2 = _m.Apply(b - n);
        var p3 = _m.Apply(b + n);
        Vertex(p0); Vertex(p1); Vertex(p2);
        Vertex(p0); Vertex(p2); Vertex(p3);
        if (!SmoothEdges) return;
        Span<Vector2> corners = [a + n, a - n, b - n, b + n];
        SmoothEdge(corners, closed: true, [(a + b) * 0.5f], color);
    }

    /// <summary>
    /// A narrow band along a shape's edge (local points), from the shape's colour to
    /// transparent, on the side away from the shape: <paramref name="inside"/> holds a point
    /// inside the shape for each edge point, or one for all.
    /// </summary>
    private void SmoothEdge(ReadOnlySpan<Vector2> points, bool closed, ReadOnlySpan<Vector2> inside, Color color)
    {
        int n = Math.Min(points.Length, _edge.Length);
        if (n < 2) return;
        var edge = _edge.AsSpan(0, n);
        var faded = _faded.AsSpan(0, n);
        for (int k = 0; k < n; k++) edge[k] = _m.Apply(points[k]);
        for (int k = 0; k < n; k++)
        {
            var before = closed ? edge[(k + n - 1) % n] : edge[Math.Max(k - 1, 0)];
            var after = closed ? edge[(k + 1) % n] : edge[Math.Min(k + 1, n - 1)];
            var along = after - before;
            float length = along.Length();
            if (length < 1e-6f) { faded[k] = edge[k]; continue; }
            var normal = new Vector2(-along.Y, along.X) / length;
            var inner = _m.Apply(inside[Math.Min(k, inside.Length - 1)]);
            if (Vector2.Dot(normal, edge[k] - inner) < 0) normal = -normal;
            faded[k] = edge[k] + normal * EdgeFade;
        }
        _buffer.BeginRun(DrawOp.Triangles, 0);
        Colour(color);
        uint solid = _rgba, clear = _rgba & 0x00FFFFFF;
        int segments = closed ? n : n - 1;
        for (int k = 0; k < segments; k++)
        {
            int j = (k + 1) % n;
            _buffer.Add(edge[k].X, edge[k].Y, 0, 0, solid);
            _buffer.Add(faded[k].X, faded[k].Y, 0, 0, clear);
            _buffer.Add(edge[j].X, edge[j].Y, 0, 0, solid);
            _buffer.Add(edge[j].X, edge[j].Y, 0, 0, solid);
            _buffer.Add(faded[k].X, faded[k].Y, 0, 0, clear);
            _buffer.Add(faded[j].X, faded[j].Y, 0, 0, clear);
        }
    }

    // ---- textures ----

    /// <summary>Starts a run of quads from a picture's texture, coordinates from 0 to 1.</summary>
    public void BeginQuads(uint textureId) => _buffer.BeginRun(DrawOp.Textured, textureId);

    /// <summary>Starts a run of quads from a font's atlas, coordinates in atlas pixels.</summary>
    public void BeginQuads(FontFace atlas) =>
        _buffer.BeginRun(DrawOp.Textured, DrawBuffer.AtlasBit | (uint)_atlases.IndexOf(atlas));

    /// <summary>
    /// One textured quad of the run begun last: local corners as the picture is seen, with
    /// texture coordinates u0, v0 (top-left) to u1, v1.
    /// </summary>
    public void Quad(Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight,
        float u0, float v0, float u1, float v1, Color color)
    {
        Colour(color);
        var tl = _m.Apply(topLeft);
        var bl = _m.Apply(bottomLeft);
        var br = _m.Apply(bottomRight);
        var tr = _m.Apply(topRight);
        _buffer.Add(tl.X, tl.Y, u0, v0, _rgba);
        _buffer.Add(bl.X, bl.Y, u0, v1, _rgba);
        _buffer.Add(br.X, br.Y, u1, v1, _rgba);
        _buffer.Add(tl.X, tl.Y, u0, v0, _rgba);
        _buffer.Add(br.X, br.Y, u1, v1, _rgba);
        _buffer.Add(tr.X, tr.Y, u1, v0, _rgba);
    }

    public static Color ToColor(Color4 c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f + 0.5f);
}
