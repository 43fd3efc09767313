using System.Numerics;
using ElectricianSim.Platform.Raylib.Text;
using Raylib_cs;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Turns the engine's current scene into triangles: for every enabled camera in ascending depth,
/// its viewport with the world drawables far to near; then the screen interface. It only reads
/// the scene, and reuses its buffers so that a frame allocates nothing. It builds the whole
/// picture (<see cref="Build"/>), or any entry of it alone (<see cref="BuildEntry"/>), which is
/// how <see cref="RetainedLayers"/> draws a layer or mends part of one.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>
    /// Fills the area of a picture that is set but for which PictureCache gives no texture.
    /// </summary>
    private static readonly Color Magenta = new(255, 0, 255, 255);

    private readonly Painter _painter = new();
    private readonly DrawList _list = new();
    private readonly TextPainter _text;
    private readonly PictureCache _pictures;
    private readonly Vector2[] _outer = new Vector2[ShapePaths.MaxPoints];
    private readonly Vector2[] _inner = new Vector2[ShapePaths.MaxPoints];
    private Vector2[] _linePoints = new Vector2[64], _left = new Vector2[64], _right = new Vector2[64];
    private DrawBuffer _whole = new();
    private TargetFrame _frame;

    internal SceneRenderer(FontFace font, FontFace? largeFont, PictureCache pictures, Log log)
    {
        _text = new TextPainter(_painter, font, largeFont, log);
        _pictures = pictures;
        // Digits and Latin capitals are the shortest ink the labels have: the floor holds for them.
        var ink = new TextInk(font).Measure("0123456789AKV", 100);
        _inkPerEm = ink.IsEmpty ? 0.7f : ink.Height / 100;
    }

    internal Painter Painter => _painter;

    /// <summary>Where set, a long drawable (a lead) adds the boxes of its pieces here as it is built.</summary>
    internal List<PixelRect>? Pieces { get; set; }
    internal DrawList List => _list;

    /// <summary>The whole picture built last by <see cref="Build"/>.</summary>
    internal DrawBuffer Frame => _whole;

    /// <summary>Whether filled shapes fade out over a pixel beyond their edges (for a window drawn without multisampling).</summary>
    public bool SmoothEdges
    {
        get => _painter.SmoothEdges;
        set => _painter.SmoothEdges = value;
    }

    /// <summary>
    /// No text is drawn with less ink than this many pixels high (0: no such floor): a window
    /// small enough to make a label smaller draws it at this size. The window sets it from the
    /// system's display scale.
    /// </summary>
    public float MinimumTextPixels
    {
        get => _minimumInk;
        set
        {
            _minimumInk = value;
            _minimumEm = value > 0 ? value / _inkPerEm : 0;
        }
    }

    private float _minimumInk, _minimumEm;
    private readonly float _inkPerEm;

    /// <summary>The em size in pixels to draw at, given the one the window's scale gives: no smaller than the floor.</summary>
    private float Legible(float emPixels) => emPixels < _minimumEm ? _minimumEm : emPixels;

    /// <summary>Builds the whole picture into <see cref="Frame"/> without drawing it; reads the scene and changes nothing in it.</summary>
    public void Build(Engine engine, in TargetFrame frame)
    {
        Collect(engine, frame);
        _painter.Begin(_whole, frame.TargetWidth, frame.TargetHeight);
        BuildShown();
        _painter.End();
    }

    /// <summary>
    /// Builds the entries collected last that show, into the painter's buffer: none that an
    /// opaque picture drawn after it hides wholly (the board under its intro's flipbook, which
    /// covers the view), so that a picture built at once (a scene's first) waits for no more
    /// than it shows.
    /// </summary>
    internal void BuildShown()
    {
        var entries = _list.Entries;
        int cover = Cover(entries, out var hides);
        for (int i = 0; i < entries.Length; i++)
            if (i >= cover || !Hidden(entries[i].Clip, hides)) BuildEntry(entries[i], null);
    }

    /// <summary>
    /// The last entry that is an opaque picture drawn unturned, with the target pixels it paints
    /// whatever lies under them (its quad within its clip's pixels); 0 when there is none.
    /// </summary>
    private int Cover(ReadOnlySpan<DrawEntry> entries, out PixelRect hides)
    {
        for (int i = entries.Length - 1; i > 0; i--)
        {
            ref readonly var e = ref entries[i];
            if (e.Kind != EntryKind.Picture) continue;
            var p = (PictureRenderer)e.Source;
            if (p.Picture == null || Painter.ToColor(p.Color).A != 255 || !_pictures.IsOpaque(p.Picture)) continue;
            var m = CameraMap.LocalToTarget(p.Object, _list.WorldToTarget(e.Camera));
            if (m.B != 0 || m.C != 0) continue;
            float hw = MathF.Abs(m.A * p.Size.X * 0.5f), hh = MathF.Abs(m.D * p.Size.Y * 0.5f);
            // The pixels whose centres lie strictly inside the quad, whichever way its edges round;
            // the clip's pixels are whole ones.
            float left = MathF.Floor(m.Tx - hw - 0.5f) + 1, right = MathF.Ceiling(m.Tx + hw - 0.5f);
            float top = MathF.Floor(m.Ty - hh - 0.5f) + 1, bottom = MathF.Ceiling(m.Ty + hh - 0.5f);
            var clip = e.Clip;
            left = MathF.Max(left, MathF.Floor(clip.X));
            top = MathF.Max(top, MathF.Floor(clip.Y));
            right = MathF.Min(right, MathF.Ceiling(clip.Right));
            bottom = MathF.Min(bottom, MathF.Ceiling(clip.Bottom));
            if (right <= left || bottom <= top) continue;
            hides = new PixelRect(left, top, right - left, bottom - top);
            return i;
        }
        hides = default;
        return 0;
    }

    /// <summary>Whether every pixel an entry drawn in this clip could touch lies in <paramref name="hides"/>.</summary>
    private static bool Hidden(in PixelRect clip, in PixelRect hides) =>
        MathF.Floor(clip.X) >= hides.X && MathF.Floor(clip.Y) >= hides.Y &&
        MathF.Ceiling(clip.Right) <= hides.Right && MathF.Ceiling(clip.Bottom) <= hides.Bottom;

    /// <summary>
    /// Builds every entry of the picture that shows once, each into the same small buffer, and
    /// keeps nothing: the characters it shows are rasterised, its pictures decoded and the drawing
    /// code compiled, without holding a whole picture's vertices for it. What an opaque picture
    /// hides (the board under its intro) waits for the frames after the first.
    /// </summary>
    internal void WarmUp(Engine engine, in TargetFrame frame)
    {
        Collect(engine, frame);
        var entries = _list.Entries;
        // Pictures first: whether one hides what lies under it is known once it is decoded.
        foreach (ref readonly var e in entries)
            if (e.Kind == EntryKind.Picture && ((PictureRenderer)e.Source).Picture is { } picture) _pictures.Get(picture);
        int cover = Cover(entries, out var hides);
        for (int i = 0; i < entries.Length; i++)
        {
            if (i < cover && Hidden(entries[i].Clip, hides)) continue;
            _painter.Begin(_whole, frame.TargetWidth, frame.TargetHeight);
            BuildEntry(entries[i], null);
            _painter.End();
        }
    }

    /// <summary>Builds and draws the whole picture into raylib's current target, which is the frame's size.</summary>
    internal void Render(Engine engine, in TargetFrame frame, GpuBatch gpu)
    {
        Build(engine, frame);
        gpu.Submit(_whole, _painter.Atlases, frame.TargetHeight, GpuBatch.Blending.Over);
    }

    /// <summary>Lets go of a whole picture's buffer grown for a one-off (a screenshot several times the window's size).</summary>
    internal void ShrinkWhole(int vertices)
    {
        if (_whole.Capacity > vertices) _whole = new DrawBuffer(vertices);
    }

    /// <summary>Collects what the scene draws, in order, into <see cref="List"/>.</summary>
    internal void Collect(Engine engine, in TargetFrame frame)
    {
        _frame = frame;
        _list.Collect(engine.CurrentScene, frame);
    }

    /// <summary>
    /// Builds one entry of the list collected last into the painter's buffer, clipped to its own
    /// clip and, where given, to <paramref name="within"/> as well.
    /// </summary>
    internal void BuildEntry(in DrawEntry e, PixelRect? within)
    {
        var clip = within is { } w ? e.Clip.Intersect(w) : e.Clip;
        if (clip.Width <= 0 || clip.Height <= 0) return;
        _painter.SetClip(clip);
        switch (e.Kind)
        {
            case EntryKind.Shape: DrawShape((ShapeRenderer)e.Source, _list.WorldToTarget(e.Camera)); break;
            case EntryKind.Picture: DrawPicture((PictureRenderer)e.Source, _list.WorldToTarget(e.Camera)); break;
            case EntryKind.WorldText: DrawWorldText((TextLabel)e.Source, _list.WorldToTarget(e.Camera)); break;
            case EntryKind.Line: DrawLine((LineDrawer)e.Source, _list.WorldToTarget(e.Camera)); break;
            case EntryKind.Particles: DrawParticles((ParticleEmitter)e.Source, _list.WorldToTarget(e.Camera)); break;
            case EntryKind.Background: FillPixelRect(e.Rect, Painter.ToColor(((Camera)e.Source).Background)); break;
            case EntryKind.Border:
                StrokePixelRect(e.Rect, MathF.Max(1, 3 * _frame.Scale), Painter.ToColor(((Camera)e.Source).BorderColor));
                break;
            case EntryKind.Image: DrawImage((UiImage)e.Source, e.Rect); break;
            case EntryKind.Slider: DrawSlider((Slider)e.Source, e.Rect); break;
            case EntryKind.Label: DrawInterfaceText((TextLabel)e.Source, e.Rect); break;
        }
    }

    // ---- world ----

    private void DrawShape(ShapeRenderer s, in Affine2 worldToTarget)
    {
        // The transform must be set before the paths are built: setting it also updates
        // PixelScale, from which the helpers choose how many segments a curve gets.
        _painter.Transform = CameraMap.LocalToTarget(s.Object, worldToTarget);
        var fill = Painter.ToColor(s.Color);
        var outline = Painter.ToColor(s.OutlineColor);
        // Zero stands for no outline, whether the width is not positive or the outline colour is
        // fully transparent.
        float t = s.OutlineWidth > 0 && outline.A > 0 ? s.OutlineWidth : 0;
        float hw = s.Size.X * 0.5f, hh = s.Size.Y * 0.5f;
        switch (s.Shape)
        {
            case ShapeKind.Rectangle:
                DrawRoundedRect(hw, hh, 0, fill, t, outline);
                break;
            case ShapeKind.RoundedRectangle:
                // Roundness is a share of the shorter side: a 4 by 2 rectangle with 0.25 gets a
                // radius of 0.5, and the upper limit of 0.5 gives half the shorter side.
                DrawRoundedRect(hw, hh, Math.Clamp(s.Roundness, 0, 0.5f) * MathF.Min(s.Size.X, s.Size.Y), fill, t, outline);
                break;
            case ShapeKind.Circle:
                // Only the width sets a circle's radius; the height of Size plays no part here or
                // for rings.
                DrawRing(hw, 0, 0, 360, fill, t, outline);
                break;
            case ShapeKind.Ring:
                DrawRing(hw, hw * Math.Clamp(s.InnerRatio, 0, 1), s.StartAngle, s.EndAngle, fill, t, outline);
                break;
            case ShapeKind.Triangle:
                ShapePaths.Triangle(_outer, hw, hh);
                _painter.FillConvex(_outer.AsSpan(0, 3), fill);
                if (t > 0)
                {
                    ShapePaths.InsetTriangle(_outer.AsSpan(0, 3), _inner, t);
                    _painter.FillBand(_outer.AsSpan(0, 3), _inner.AsSpan(0, 3), closed: true, outline);
                }
                break;
        }
    }

    /// <summary>A rectangle centred on the local origin, its outline inside its edge.</summary>
    private void DrawRoundedRect(float hw, float hh, float radius, Color fill, float outlineWidth, Color outline)
    {
        int corner = radius > 0 ? ShapePaths.Segments(radius * _painter.PixelScale, MathF.PI / 2, 2) : 1;
        int n = ShapePaths.RoundedRect(_outer, hw, hh, radius, corner);
        // The fill covers the full shape, the part under the outline included, so a translucent
        // outline shows the fill through it.
        _painter.FillConvex(_outer.AsSpan(0, n), fill);
        if (outlineWidth <= 0) return;
        // The outline is at most half the shorter side, or the inner path would turn inside out:
        // half sizes 3 and 1 with an outline of 2 give t = 1 and an inner half height of 0.
        float t = MathF.Min(outlineWidth, MathF.Min(hw, hh));
        // The inner path uses the same corner count as the outer one, because FillBand joins the
        // two point by point.
        int m = ShapePaths.RoundedRect(_inner, hw - t, hh - t, MathF.Max(0, radius - t), corner);
        _painter.FillBand(_outer.AsSpan(0, n), _inner.AsSpan(0, m), closed: true, outline);
    }

    /// <summary>A disc or ring sector about the local origin; angles in degrees counter-clockwise from +x.</summary>
    private void DrawRing(float outerRadius, float innerRadius, float startAngle, float endAngle, Color fill, float outlineWidth, Color outline)
    {
        float sweep = endAngle - startAngle;
        // An end before the start wraps once through 360: from 270 to 90 is -180, which becomes
        // 180. Equal angles leave a sweep of 0, and nothing is drawn.
        if (sweep < 0) sweep += 360;
        if (sweep <= 0 || outerRadius <= 0) return;
        bool whole = sweep >= 360;
        if (whole) sweep = 360;
        float a0 = startAngle * Angles.DegToRad, a1 = a0 + sweep * Angles.DegToRad;
        // The segment count follows the radius in target pixels, and the same n serves each arc
        // below so that outer and inner points pair up in FillBand.
        int n = ShapePaths.Segments(outerRadius * _painter.PixelScale, a1 - a0, whole ? 12 : 2);

        int count = ShapePaths.Arc(_outer, Vector2.Zero, outerRadius, a0, a1, n);
        if (innerRadius <= 0) _painter.FillFan(Vector2.Zero, _outer.AsSpan(0, count), fill);
        else
        {
            ShapePaths.Arc(_inner, Vector2.Zero, innerRadius, a0, a1, n);
            _painter.FillBand(_outer.AsSpan(0, count), _inner.AsSpan(0, count), closed: false, fill);
        }
        if (outlineWidth <= 0) return;

        // The outline is no thicker than the ring itself: radii 5 and 3 with a width of 4 give t =
        // 2. For a disc the inner radius is 0, so the limit is the outer radius.
        float t = MathF.Min(outlineWidth, outerRadius - innerRadius);
        ShapePaths.Arc(_outer, Vector2.Zero, outerRadius, a0, a1, n);
        ShapePaths.Arc(_inner, Vector2.Zero, outerRadius - t, a0, a1, n);
        _painter.FillBand(_outer.AsSpan(0, count), _inner.AsSpan(0, count), closed: false, outline);
        if (innerRadius > 0)
        {
            // The hole's outline grows outward from the inner radius, into the ring, so the hole
            // keeps its size.
            ShapePaths.Arc(_outer, Vector2.Zero, innerRadius + t, a0, a1, n);
            ShapePaths.Arc(_inner, Vector2.Zero, innerRadius, a0, a1, n);
            _painter.FillBand(_outer.AsSpan(0, count), _inner.AsSpan(0, count), closed: false, outline);
        }
        // A partial sweep also needs its two straight sides. These strokes are centred on the
        // side, so half their width lies beyond the sector, unlike the curved outlines, which stay
        // within the ring.
        if (!whole)
        {
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            _painter.FillSegment(d0 * innerRadius, d0 * outerRadius, t, outline);
            _painter.FillSegment(d1 * innerRadius, d1 * outerRadius, t, outline);
        }
    }

    private void DrawPicture(PictureRenderer p, in Affine2 worldToTarget)
    {
        _painter.Transform = CameraMap.LocalToTarget(p.Object, worldToTarget);
        float hw = p.Size.X * 0.5f, hh = p.Size.Y * 0.5f;
        // The texture is asked for before the colour is tested, so a fully transparent picture is
        // loaded as well. While the cache is preloading, Get only decodes and returns null, and
        // the frame being built gets the magenta rectangle.
        var texture = p.Picture == null ? null : _pictures.Get(p.Picture);
        if (texture is not { } tex)
        {
            if (p.Picture != null) DrawRoundedRect(hw, hh, 0, Magenta, 0, default);
            return;
        }
        var color = Painter.ToColor(p.Color);
        if (color.A == 0) return;
        _painter.BeginQuads(tex.Id);
        // Local y points up here, so the top corners have +hh and take v = 0, the top of the
        // picture.
        _painter.Quad(new Vector2(-hw, hh), new Vector2(-hw, -hh), new Vector2(hw, -hh), new Vector2(hw, hh), 0, 0, 1, 1, color);
    }

    private void DrawWorldText(TextLabel t, in Affine2 worldToTarget)
    {
        // Text is laid out with y downward; the object's own y points up.
        _painter.Transform = CameraMap.LocalToTarget(t.Object, worldToTarget).After(Affine2.Scaling(1, -1));
        float pixels = _painter.PixelScale;
        float em = pixels > 0 ? Legible(t.FontSize * pixels) / pixels : t.FontSize;
        _text.Draw(t.Text, em, t.Align, 0, 0, 0, Painter.ToColor(t.Color));
    }

    // A bend sharper than this gets a round joint (a wire's corner); gentler ones (a lead's curve)
    // are mitred into one band, a small part of the vertices a disc at every point would cost.
    private const float RoundJointBelowCos = 0.866f; // 30°

    // Within what the painter smooths along one edge.
    private const int MaxStrokePoints = 256;

    // A lead built each frame is measured in pieces this long, so that what it damaged is a band along it.
    private const int PiecePoints = 8;

    private void DrawLine(LineDrawer line, in Affine2 worldToTarget)
    {
        var points = line.Points;
        var color = Painter.ToColor(line.Color);
        if (points.Length == 0 || color.A == 0 || !(line.Width > 0)) return;
        Matrix4x4 local = line.WorldSpace ? Matrix4x4.Identity : line.Object.WorldMatrix;
        _painter.Transform = Affine2.Identity;
        float width = line.Width * worldToTarget.Scale;
        float radius = width * 0.5f;

        int n = points.Length + (line.Loop && points.Length > 2 ? 1 : 0);
        if (_linePoints.Length < n)
        {
            _linePoints = new Vector2[Math.Max(n, 2 * _linePoints.Length)];
            _left = new Vector2[_linePoints.Length];
            _right = new Vector2[_linePoints.Length];
        }
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var p = ToTarget(points[i % points.Length], line.WorldSpace, local, worldToTarget);
            if (count > 0 && Vector2.DistanceSquared(p, _linePoints[count - 1]) < 1e-8f) continue;
            _linePoints[count++] = p;
        }
        if (Pieces != null) _painter.Frame.StartBounds();
        _painter.FillDisc(_linePoints[0], radius, color);
        // Runs between round joints, each one band with mitred bends.
        int start = 0;
        for (int i = 1; i < count; i++)
        {
            bool joint = i == count - 1 || i - start >= (Pieces != null ? PiecePoints : MaxStrokePoints) || Turn(_linePoints[i - 1], _linePoints[i], _linePoints[i + 1]) < RoundJointBelowCos;
            if (!joint) continue;
            Stroke(start, i, radius, color);
            _painter.FillDisc(_linePoints[i], radius, color);
            if (Pieces != null)
            {
                if (_painter.Frame.Bounds is { Width: > 0 } piece) Pieces.Add(piece);
                _painter.Frame.StartBounds();
            }
            start = i;
        }
    }

    private static float Turn(Vector2 a, Vector2 b, Vector2 c)
    {
        var d0 = Vector2.Normalize(b - a);
        var d1 = Vector2.Normalize(c - b);
        return Vector2.Dot(d0, d1);
    }

    /// <summary>A band of the given half width along points <paramref name="from"/> to <paramref name="to"/>, mitred where it bends.</summary>
    private void Stroke(int from, int to, float radius, Color color)
    {
        int m = 0;
        for (int i = from; i <= to; i++)
        {
            var before = i > from ? Vector2.Normalize(_linePoints[i] - _linePoints[i - 1]) : Vector2.Normalize(_linePoints[i + 1] - _linePoints[i]);
            var after = i < to ? Vector2.Normalize(_linePoints[i + 1] - _linePoints[i]) : before;
            var along = before + after;
            along = along.LengthSquared() > 1e-12f ? Vector2.Normalize(along) : before;
            var normal = new Vector2(-along.Y, along.X);
            // The mitre's length keeps the band its width through the bend.
            float cos = MathF.Max(0.5f, Vector2.Dot(along, before));
            var offset = normal * (radius / cos);
            _left[m] = _linePoints[i] + offset;
            _right[m] = _linePoints[i] - offset;
            m++;
        }
        _painter.FillBand(_left.AsSpan(0, m), _right.AsSpan(0, m), closed: false, color);
    }

    private static Vector2 ToTarget(Vector3 p, bool worldSpace, in Matrix4x4 local, in Affine2 worldToTarget)
    {
        var w = worldSpace ? p : Vector3.Transform(p, local);
        return worldToTarget.Apply(new Vector2(w.X, w.Y));
    }

    private struct ParticleState
    {
        public Painter Painter;
    }

    /// <summary>
    /// A static delegate kept in a field, with the painter passed through the state, captures
    /// nothing and so needs no new closure each frame.
    /// </summary>
    private static readonly ParticleVisitor<ParticleState> DrawPuff = static (ref ParticleState s, Vector3 position, float size, Color4 color) =>
    {
        var c = Painter.ToColor(color);
        // The rim keeps the centre's red, green and blue and drops only alpha to 0, so a puff
        // fades out without shifting towards another colour.
        s.Painter.FillRadial(new Vector2(position.X, position.Y), size * 0.5f, c, new Color(c.R, c.G, c.B, (byte)0));
    };

    private void DrawParticles(ParticleEmitter e, in Affine2 worldToTarget)
    {
        // Positions are taken as world coordinates: the emitter's own transform is not applied
        // here.
        _painter.Transform = worldToTarget;
        var state = new ParticleState { Painter = _painter };
        e.ForEachParticle(ref state, DrawPuff);
    }

    // ---- screen interface ----

    private void DrawImage(UiImage image, PixelRect rect)
    {
        var color = Painter.ToColor(image.Color);
        if (image.Picture != null)
        {
            if (_pictures.Get(image.Picture) is { } tex)
            {
                if (color.A == 0) return;
                _painter.Transform = Affine2.Identity;
                _painter.BeginQuads(tex.Id);
                _painter.Quad(new Vector2(rect.X, rect.Y), new Vector2(rect.X, rect.Bottom),
                    new Vector2(rect.Right, rect.Bottom), new Vector2(rect.Right, rect.Y), 0, 0, 1, 1, color);
            }
            else FillPixelRect(rect, Magenta);
            return;
        }
        SetRectTransform(rect);
        float k = _frame.Scale;
        DrawRoundedRect(rect.Width * 0.5f, rect.Height * 0.5f, image.CornerRadius * k, color,
            image.OutlineWidth > 0 ? image.OutlineWidth * k : 0, Painter.ToColor(image.OutlineColor));
    }

    private void DrawSlider(Slider slider, PixelRect rect)
    {
        // The track takes 35 % of the height, at least 4 scaled units and at most the whole
        // height: at scale 1, a height of 40 gives 14, one of 8 gives 4, and one of 3 stays 3.
        float h = MathF.Min(rect.Height, MathF.Max(4 * _frame.Scale, rect.Height * 0.35f));
        var track = new PixelRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
        SetRectTransform(track);
        DrawRoundedRect(track.Width * 0.5f, h * 0.5f, h * 0.5f, Painter.ToColor(slider.TrackColor), 0, default);
        float fillWidth = track.Width * Math.Clamp(slider.NormalizedValue, 0, 1);
        if (fillWidth <= 0) return;
        var fill = new PixelRect(track.X, track.Y, fillWidth, h);
        SetRectTransform(fill);
        // The radius follows the shorter side, so a barely filled slider keeps a valid shape: a
        // height of 14 and a fill of 6 give a radius of 3.
        DrawRoundedRect(fill.Width * 0.5f, h * 0.5f, MathF.Min(h, fillWidth) * 0.5f, Painter.ToColor(slider.FillColor), 0, default);
    }

    private void DrawInterfaceText(TextLabel label, PixelRect rect)
    {
        _painter.Transform = Affine2.Identity;
        float anchor = label.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Right,
            _ => rect.X + rect.Width * 0.5f,
        };
        _text.Draw(label.Text, Legible(label.FontSize * _frame.Scale), label.Align, anchor,
            rect.Y + rect.Height * 0.5f, rect.Width, Painter.ToColor(label.Color), label.OneLine);
    }

    // ---- pixel rectangles ----

    private void SetRectTransform(PixelRect rect) =>
        _painter.Transform = Affine2.Translation(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);

    private void FillPixelRect(PixelRect rect, Color color)
    {
        SetRectTransform(rect);
        DrawRoundedRect(rect.Width * 0.5f, rect.Height * 0.5f, 0, color, 0, default);
    }

    private void StrokePixelRect(PixelRect rect, float width, Color color)
    {
        SetRectTransform(rect);
        // The default colour has alpha 0, so the painter skips the fill and only the outline band
        // is added.
        DrawRoundedRect(rect.Width * 0.5f, rect.Height * 0.5f, 0, default, width, color);
    }
}
