using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Fills triangles, bands and textured quads through raylib's batch, mapping every vertex from
/// local coordinates to target pixels on the CPU, and keeps a stack of clip rectangles.
/// </summary>
internal sealed class Painter
{
    private readonly List<PixelRect> _clips = new();
    private Affine2 _m = Affine2.Identity;
    private int _targetWidth, _targetHeight;

    /// <summary>Local units to target pixels.</summary>
    public Affine2 Transform
    {
        get => _m;
        set { _m = value; PixelScale = value.Scale; }
    }

    /// <summary>Target pixels per local unit, on average over both axes.</summary>
    public float PixelScale { get; private set; } = 1;

    public void Begin(int targetWidth, int targetHeight)
    {
        _targetWidth = targetWidth;
        _targetHeight = targetHeight;
        _clips.Clear();
        Transform = Affine2.Identity;
        // Transforms with a mirror turn triangles around; 2D drawing needs no culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        while (_clips.Count > 0) PopClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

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
        else RL.EndScissorMode();
    }

    private void ApplyClip(PixelRect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int right = (int)MathF.Ceiling(r.Right), bottom = (int)MathF.Ceiling(r.Bottom);
        x = Math.Clamp(x, 0, _targetWidth);
        y = Math.Clamp(y, 0, _targetHeight);
        right = Math.Clamp(right, x, _targetWidth);
        bottom = Math.Clamp(bottom, y, _targetHeight);
        RL.BeginScissorMode(x, y, right - x, bottom - y);
    }

    // ---- solid geometry ----

    /// <summary>A convex polygon, as a fan from its first point.</summary>
    public void FillConvex(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        FillFan(points[0], points[1..], color);
    }

    /// <summary>Triangles from a centre to each pair of neighbouring points: discs and sectors of any sweep.</summary>
    public void FillFan(Vector2 centre, ReadOnlySpan<Vector2> rim, Color color)
    {
        if (rim.Length < 2 || color.A == 0) return;
        Rlgl.CheckRenderBatchLimit(3 * (rim.Length - 1));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var c = _m.Apply(centre);
        var prev = _m.Apply(rim[0]);
        for (int i = 1; i < rim.Length; i++)
        {
            var p = _m.Apply(rim[i]);
            Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.Vertex2f(prev.X, prev.Y);
            Rlgl.Vertex2f(p.X, p.Y);
            prev = p;
        }
        Rlgl.End();
    }

    /// <summary>The band between two paths of equal length, joined point by point; closed joins the ends.</summary>
    public void FillBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, bool closed, Color color)
    {
        int n = Math.Min(outer.Length, inner.Length);
        if (n < 2 || color.A == 0) return;
        int segments = closed ? n : n - 1;
        Rlgl.CheckRenderBatchLimit(6 * segments);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var o0 = _m.Apply(outer[0]);
        var i0 = _m.Apply(inner[0]);
        var oFirst = o0;
        var iFirst = i0;
        for (int k = 1; k <= segments; k++)
        {
            Vector2 o1, i1;
            if (k == n) { o1 = oFirst; i1 = iFirst; }
            else { o1 = _m.Apply(outer[k]); i1 = _m.Apply(inner[k]); }
            Rlgl.Vertex2f(o0.X, o0.Y);
            Rlgl.Vertex2f(i0.X, i0.Y);
            Rlgl.Vertex2f(o1.X, o1.Y);
            Rlgl.Vertex2f(o1.X, o1.Y);
            Rlgl.Vertex2f(i0.X, i0.Y);
            Rlgl.Vertex2f(i1.X, i1.Y);
            o0 = o1;
            i0 = i1;
        }
        Rlgl.End();
    }

    /// <summary>A disc fading from the centre colour to the rim colour.</summary>
    public void FillRadial(Vector2 centre, float radius, Color inner, Color rim)
    {
        if (radius <= 0 || (inner.A == 0 && rim.A == 0)) return;
        int segments = ShapePaths.Segments(radius * PixelScale, 2 * MathF.PI, 12);
        Rlgl.CheckRenderBatchLimit(3 * segments);
        Rlgl.Begin(DrawMode.Triangles);
        var c = _m.Apply(centre);
        var prev = _m.Apply(centre + new Vector2(radius, 0));
        for (int i = 1; i <= segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            var p = _m.Apply(centre + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
            Rlgl.Color4ub(inner.R, inner.G, inner.B, inner.A);
            Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.Color4ub(rim.R, rim.G, rim.B, rim.A);
            Rlgl.Vertex2f(prev.X, prev.Y);
            Rlgl.Vertex2f(p.X, p.Y);
            prev = p;
        }
        Rlgl.End();
    }

    public void FillDisc(Vector2 centre, float radius, Color color) => FillRadial(centre, radius, color, color);

    /// <summary>A straight stroke of the given width between two points, with flat ends.</summary>
    public void FillSegment(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len <= 0 || width <= 0 || color.A == 0) return;
        var n = new Vector2(-d.Y, d.X) * (width * 0.5f / len);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var p0 = _m.Apply(a + n);
        var p1 = _m.Apply(a - n);
        var p2 = _m.Apply(b - n);
        var p3 = _m.Apply(b + n);
        Rlgl.Vertex2f(p0.X, p0.Y); Rlgl.Vertex2f(p1.X, p1.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.Vertex2f(p0.X, p0.Y); Rlgl.Vertex2f(p2.X, p2.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
    }

    // ---- textures ----

    /// <summary>Starts a run of quads from one texture; end it with <see cref="EndQuads"/>.</summary>
    public void BeginQuads(uint textureId, int quadCount)
    {
        Rlgl.CheckRenderBatchLimit(4 * quadCount);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
    }

    /// <summary>
    /// One textured quad: local corners top-left (x0, y0) to bottom-right (x1, y1) as the picture
    /// is seen, with texture coordinates u0, v0 (top-left) to u1, v1.
    /// </summary>
    public void Quad(Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight,
        float u0, float v0, float u1, float v1, Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var tl = _m.Apply(topLeft);
        var bl = _m.Apply(bottomLeft);
        var br = _m.Apply(bottomRight);
        var tr = _m.Apply(topRight);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
    }

    public void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static Color ToColor(Color4 c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f + 0.5f);
}
