using System.Numerics;
using ElectricianSim.Platform.Raylib.Text;
using Raylib_cs;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Draws the engine's current scene onto the active render target: for every enabled camera in
/// ascending depth, its viewport with the world drawables far to near; then the screen interface.
/// It only reads the scene, and reuses its buffers so that a frame allocates nothing. A frame is
/// built first and drawn after, so a caller can skip drawing one that shows nothing new.
/// </summary>
public sealed class SceneRenderer
{
    private static readonly Color Magenta = new(255, 0, 255, 255);

    private readonly Painter _painter = new();
    private readonly DrawList _list = new();
    private readonly TextPainter _text;
    private readonly PictureCache _pictures;
    private readonly Vector2[] _outer = new Vector2[ShapePaths.MaxPoints];
    private readonly Vector2[] _inner = new Vector2[ShapePaths.MaxPoints];
    private TargetFrame _frame;

    internal SceneRenderer(FontFace font, FontFace? largeFont, PictureCache pictures, Log log)
    {
        _text = new TextPainter(_painter, font, largeFont, log);
        _pictures = pictures;
    }

    /// <summary>Draws the frame into the current target, which is the given frame's size.</summary>
    public void Render(Engine engine, in TargetFrame frame)
    {
        Build(engine, frame);
        Submit();
    }

    /// <summary>Whether the frame built last draws the same picture as the one built before it.</summary>
    public bool SameAsLast => _painter.SameAsLast;

    /// <summary>Whether filled shapes fade out over a pixel beyond their edges (for a window drawn without multisampling).</summary>
    public bool SmoothEdges
    {
        get => _painter.SmoothEdges;
        set => _painter.SmoothEdges = value;
    }

    /// <summary>Makes room for frames of up to this many vertices, so that building them allocates nothing.</summary>
    public void Reserve(int vertices) => _painter.Reserve(vertices);

    /// <summary>Draws the frame built last into the current target.</summary>
    public void Submit() => _painter.Submit();

    /// <summary>Builds the frame without drawing it; reads the scene and changes nothing in it.</summary>
    public void Build(Engine engine, in TargetFrame frame)
    {
        _frame = frame;
        _list.Collect(engine.CurrentScene);
        _painter.Begin(frame.TargetWidth, frame.TargetHeight);
        var content = frame.Content;

        var cameras = _list.Cameras;
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i], content);

        _painter.PushClip(content);
        var canvases = _list.Canvases;
        for (int i = 0; i < canvases.Count; i++) DrawInterface(canvases[i].Object);
        _painter.PopClip();
        _painter.End();
    }

    // ---- world ----

    private void DrawCamera(Camera camera, PixelRect content)
    {
        var viewport = CameraMap.Viewport(camera, _frame).Intersect(content);
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        var worldToTarget = CameraMap.WorldToTarget(camera, _frame);

        _painter.PushClip(viewport);
        if (camera.ClearBackground) FillPixelRect(viewport, Painter.ToColor(camera.Background));

        var items = _list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            switch (item.Kind)
            {
                case DrawKind.Shape: DrawShape((ShapeRenderer)item.Component, worldToTarget); break;
                case DrawKind.Picture: DrawPicture((PictureRenderer)item.Component, worldToTarget); break;
                case DrawKind.Text: DrawWorldText((TextLabel)item.Component, worldToTarget); break;
                case DrawKind.Line: DrawLine((LineDrawer)item.Component, worldToTarget); break;
                case DrawKind.Particles: DrawParticles((ParticleEmitter)item.Component, worldToTarget); break;
            }
        }
        _painter.PopClip();

        if (camera.BorderColor.A > 0)
        {
            float width = MathF.Max(1, 3 * _frame.Scale);
            StrokePixelRect(viewport, width, Painter.ToColor(camera.BorderColor));
        }
    }

    private void DrawShape(ShapeRenderer s, in Affine2 worldToTarget)
    {
        _painter.Transform = CameraMap.LocalToTarget(s.Object, worldToTarget);
        var fill = Painter.ToColor(s.Color);
        var outline = Painter.ToColor(s.OutlineColor);
        float t = s.OutlineWidth > 0 && outline.A > 0 ? s.OutlineWidth : 0;
        float hw = s.Size.X * 0.5f, hh = s.Size.Y * 0.5f;
        switch (s.Shape)
        {
            case ShapeKind.Rectangle:
                DrawRoundedRect(hw, hh, 0, fill, t, outline);
                break;
            case ShapeKind.RoundedRectangle:
                DrawRoundedRect(hw, hh, Math.Clamp(s.Roundness, 0, 0.5f) * MathF.Min(s.Size.X, s.Size.Y), fill, t, outline);
                break;
            case ShapeKind.Circle:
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
        _painter.FillConvex(_outer.AsSpan(0, n), fill);
        if (outlineWidth <= 0) return;
        float t = MathF.Min(outlineWidth, MathF.Min(hw, hh));
        int m = ShapePaths.RoundedRect(_inner, hw - t, hh - t, MathF.Max(0, radius - t), corner);
        _painter.FillBand(_outer.AsSpan(0, n), _inner.AsSpan(0, m), closed: true, outline);
    }

    /// <summary>A disc or ring sector about the local origin; angles in degrees counter-clockwise from +x.</summary>
    private void DrawRing(float outerRadius, float innerRadius, float startAngle, float endAngle, Color fill, float outlineWidth, Color outline)
    {
        float sweep = endAngle - startAngle;
        if (sweep < 0) sweep += 360;
        if (sweep <= 0 || outerRadius <= 0) return;
        bool whole = sweep >= 360;
        if (whole) sweep = 360;
        float a0 = startAngle * Angles.DegToRad, a1 = a0 + sweep * Angles.DegToRad;
        int n = ShapePaths.Segments(outerRadius * _painter.PixelScale, a1 - a0, whole ? 12 : 2);

        int count = ShapePaths.Arc(_outer, Vector2.Zero, outerRadius, a0, a1, n);
        if (innerRadius <= 0) _painter.FillFan(Vector2.Zero, _outer.AsSpan(0, count), fill);
        else
        {
            ShapePaths.Arc(_inner, Vector2.Zero, innerRadius, a0, a1, n);
            _painter.FillBand(_outer.AsSpan(0, count), _inner.AsSpan(0, count), closed: false, fill);
        }
        if (outlineWidth <= 0) return;

        float t = MathF.Min(outlineWidth, outerRadius - innerRadius);
        ShapePaths.Arc(_outer, Vector2.Zero, outerRadius, a0, a1, n);
        ShapePaths.Arc(_inner, Vector2.Zero, outerRadius - t, a0, a1, n);
        _painter.FillBand(_outer.AsSpan(0, count), _inner.AsSpan(0, count), closed: false, outline);
        if (innerRadius > 0)
        {
            ShapePaths.Arc(_outer, Vector2.Zero, innerRadius + t, a0, a1, n);
            ShapePaths.Arc(_inner, Vector2.Zero, innerRadius, a0, a1, n);
            _painter.FillBand(_outer.AsSpan(0, count), _inner.AsSpan(0, count), closed: false, outline);
        }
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
        var texture = p.Picture == null ? null : _pictures.Get(p.Picture);
        if (texture is not { } tex)
        {
            if (p.Picture != null) DrawRoundedRect(hw, hh, 0, Magenta, 0, default);
            return;
        }
        var color = Painter.ToColor(p.Color);
        if (color.A == 0) return;
        _painter.BeginQuads(tex.Id);
        _painter.Quad(new Vector2(-hw, hh), new Vector2(-hw, -hh), new Vector2(hw, -hh), new Vector2(hw, hh), 0, 0, 1, 1, color);
    }

    private void DrawWorldText(TextLabel t, in Affine2 worldToTarget)
    {
        // Text is laid out with y downward; the object's own y points up.
        _painter.Transform = CameraMap.LocalToTarget(t.Object, worldToTarget).After(Affine2.Scaling(1, -1));
        _text.Draw(t.Text, t.FontSize, t.Align, 0, 0, 0, Painter.ToColor(t.Color));
    }

    private void DrawLine(LineDrawer line, in Affine2 worldToTarget)
    {
        var points = line.Points;
        var color = Painter.ToColor(line.Color);
        if (points.Length == 0 || color.A == 0 || !(line.Width > 0)) return;
        Matrix4x4 local = line.WorldSpace ? Matrix4x4.Identity : line.Object.WorldMatrix;
        _painter.Transform = Affine2.Identity;
        float width = line.Width * worldToTarget.Scale;
        float radius = width * 0.5f;

        var first = ToTarget(points[0], line.WorldSpace, local, worldToTarget);
        var previous = first;
        _painter.FillDisc(first, radius, color);
        for (int i = 1; i < points.Length; i++)
        {
            var p = ToTarget(points[i], line.WorldSpace, local, worldToTarget);
            _painter.FillSegment(previous, p, width, color);
            _painter.FillDisc(p, radius, color);
            previous = p;
        }
        if (line.Loop && points.Length > 2) _painter.FillSegment(previous, first, width, color);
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

    private static readonly ParticleVisitor<ParticleState> DrawPuff = static (ref ParticleState s, Vector3 position, float size, Color4 color) =>
    {
        var c = Painter.ToColor(color);
        s.Painter.FillRadial(new Vector2(position.X, position.Y), size * 0.5f, c, new Color(c.R, c.G, c.B, (byte)0));
    };

    private void DrawParticles(ParticleEmitter e, in Affine2 worldToTarget)
    {
        _painter.Transform = worldToTarget;
        var state = new ParticleState { Painter = _painter };
        e.ForEachParticle(ref state, DrawPuff);
    }

    // ---- screen interface ----

    private void DrawInterface(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var rt = o.Get<RectTransform>();
        bool clipped = false;
        if (rt != null && rt.Enabled)
        {
            var rect = _frame.ToTarget(rt.ScreenRect);
            var image = o.Get<UiImage>();
            if (image != null && image.Enabled) DrawImage(image, rect);
            var slider = o.Get<Slider>();
            if (slider != null && slider.Enabled) DrawSlider(slider, rect);
            var label = o.Get<TextLabel>();
            if (label != null && label.Enabled) DrawInterfaceText(label, rect);
            var scroll = o.Get<ScrollView>();
            if (scroll != null && scroll.Enabled)
            {
                _painter.PushClip(rect);
                clipped = true;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawInterface(children[i]);
        if (clipped) _painter.PopClip();
    }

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
        float h = MathF.Min(rect.Height, MathF.Max(4 * _frame.Scale, rect.Height * 0.35f));
        var track = new PixelRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
        SetRectTransform(track);
        DrawRoundedRect(track.Width * 0.5f, h * 0.5f, h * 0.5f, Painter.ToColor(slider.TrackColor), 0, default);
        float fillWidth = track.Width * Math.Clamp(slider.NormalizedValue, 0, 1);
        if (fillWidth <= 0) return;
        var fill = new PixelRect(track.X, track.Y, fillWidth, h);
        SetRectTransform(fill);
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
        _text.Draw(label.Text, label.FontSize * _frame.Scale, label.Align, anchor,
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
        DrawRoundedRect(rect.Width * 0.5f, rect.Height * 0.5f, 0, default, width, color);
    }
}
