using System.Numerics;
using ElectricianSim.Platform.Raylib.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Builds a frame of triangles, bands and textured quads, mapping every vertex from local
/// coordinates to target pixels on the CPU, with a stack of clip rectangles. The frame is kept in
/// a <see cref="DrawBuffer"/> and only <see cref="Submit"/> hands it to raylib's batch, so the
/// window can compare it with the last one drawn and skip drawing a frame that is the same.
/// </summary>
internal sealed class Painter
{
    // Vertices handed to raylib's batch at a time: well inside its buffer.
    private const int VerticesPerRun = 3 * 1024;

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
    private DrawBuffer _last = new();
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

    /// <summary>The frame built since <see cref="Begin"/>.</summary>
    public DrawBuffer Frame => _buffer;

    /// <summary>Whether the frame built is the same as the one built before it.</summary>
    public bool SameAsLast => _buffer.SameAs(_last);

    /// <summary>Names a font atlas for <see cref="BeginQuads(FontFace, int)"/>; each is registered once.</summary>
    public void RegisterAtlas(FontFace font)
    {
        if (!_atlases.Contains(font)) _atlases.Add(font);
    }

    /// <summary>Makes room in both frame buffers (the one built and the one kept) for this many vertices.</summary>
    public void Reserve(int vertices)
    {
        _buffer.Reserve(vertices);
        _last.Reserve(vertices);
    }

    /// <summary>Starts a new frame; the one built before is kept to compare with.</summary>
    public void Begin(int targetWidth, int targetHeight)
    {
        (_buffer, _last) = (_last, _buffer);
        _buffer.Clear();
        _targetWidth = targetWidth;
        _targetHeight = targetHeight;
        _clips.Clear();
        Transform = Affine2.Identity;
    }

    public void End()
    {
        while (_clips.Count > 0) PopClip();
    }

    /// <summary>Draws the frame built into raylib's current target.</summary>
    public void Submit()
    {
        foreach (var atlas in _atlases) atlas.Upload();
        // Transforms with a mirror turn triangles around; 2D drawing needs no culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var vertices = _buffer.Vertices;
        foreach (ref readonly var call in _buffer.Calls)
        {
            switch (call.Op)
            {
                case DrawOp.Clip: RL.BeginScissorMode(call.X, call.Y, call.W, call.H); break;
                case DrawOp.Unclip: RL.EndScissorMode(); break;
                case DrawOp.Triangles: SubmitTriangles(vertices.Slice(call.First, call.Count)); break;
                case DrawOp.Quads: SubmitQuads(call.Texture, vertices.Slice(call.First, call.Count)); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void SubmitTriangles(ReadOnlySpan<DrawVertex> vertices)
    {
        for (int start = 0; start < vertices.Length; start += VerticesPerRun)
        {
            var run = vertices.Slice(start, Math.Min(VerticesPerRun, vertices.Length - start));
            Rlgl.CheckRenderBatchLimit(run.Length);
            Rlgl.Begin(DrawMode.Triangles);
            foreach (ref readonly var v in run)
            {
                Rlgl.Color4ub((byte)(v.Rgba >> 24), (byte)(v.Rgba >> 16), (byte)(v.Rgba >> 8), (byte)v.Rgba);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
    }

    private void SubmitQuads(uint texture, ReadOnlySpan<DrawVertex> vertices)
    {
        float su = 1, sv = 1;
        if ((texture & DrawBuffer.AtlasBit) != 0)
        {
            var atlas = _atlases[(int)(texture & ~DrawBuffer.AtlasBit)].Texture;
            texture = atlas.Id;
            su = 1f / Math.Max(1, atlas.Width);
            sv = 1f / Math.Max(1, atlas.Height);
        }
        for (int start = 0; start < vertices.Length; start += VerticesPerRun)
        {
            var run = vertices.Slice(start, Math.Min(VerticesPerRun, vertices.Length - start));
            Rlgl.CheckRenderBatchLimit(run.Length);
            // The draw's mode first, then its texture: a batch flushed just above keeps the mode of
            // the triangles before it, and beginning quads on a draw of another mode gives that
            // draw the plain white texture again, so the glyphs came out as solid boxes of the
            // text's colour wherever the flush fell right before a run of text.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(texture);
            Rlgl.Normal3f(0, 0, 1);
            foreach (ref readonly var v in run)
            {
                Rlgl.Color4ub((byte)(v.Rgba >> 24), (byte)(v.Rgba >> 16), (byte)(v.Rgba >> 8), (byte)v.Rgba);
                Rlgl.TexCoord2f(v.U * su, v.V * sv);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void Colour(Color c) => _rgba = (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;

    private void Vertex(Vector2 p) => _buffer.Add(p.X, p.Y, 0, 0, _rgba);

    // ---- clipping ----

    public void PushClip(PixelRect rect)
    {
        if (_clips.Count > 0) rect = rect.Intersect(_clips[^1]);
        _clips.Add(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        else _buffer.Unclip();
    }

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
        uint solid = _rgba, clear = _rgba & 0xFFFFFF00;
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
    public void BeginQuads(uint textureId) => _buffer.BeginRun(DrawOp.Quads, textureId);

    /// <summary>Starts a run of quads from a font's atlas, coordinates in atlas pixels.</summary>
    public void BeginQuads(FontFace atlas) =>
        _buffer.BeginRun(DrawOp.Quads, DrawBuffer.AtlasBit | (uint)_atlases.IndexOf(atlas));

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
        _buffer.Add(tr.X, tr.Y, u1, v0, _rgba);
    }

    public static Color ToColor(Color4 c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f + 0.5f);
}
