/*
 * Gathers the visible texts, wire segments and round terminals of a scene as flat shapes in world
 * X and Y, then reports each text that is too small, crossed by a wire, over a terminal or over
 * another text. Examine does this in one pass and keeps nothing between calls; the private helpers
 * supply its geometry and hierarchy walks. Depth and draw order count only in Threads, which
 * excuses a wire running behind a sleeve. The font face loaded by the constructor serves each
 * measurement, so Examine belongs before Dispose.
 */
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// The texts of a board as the window shows them: each text's ink measured from the shipped
/// font's glyphs, placed as the painter places it, against the wires' segments and the terminals'
/// washers, at the size the camera gives them in a 1600 × 900 window.
/// </summary>
internal sealed class BoardTexts : IDisposable
{
    public const float WindowHeight = 900;
    public const float MinPixels = 12;

    private readonly FontFace _face;
    private readonly TextInk _ink;

    public BoardTexts()
    {
        var settings = new BackendSettings(RepoPaths.Assets);
        _face = FontFace.Load(settings.FontPath, settings.FontBaseSize);
        _ink = new TextInk(_face);
    }

    public void Dispose() => _face.Dispose();

    /// <summary>
    /// Min and Max are world units; only Pixels is scaled to the window.
    /// </summary>
    public sealed record Text(string Path, string Content, Vector2 Min, Vector2 Max, float Pixels);

    /// <summary>The texts inside the plate, and what is wrong with them: each line names the text and its fault.</summary>
    public (List<Text> Texts, List<string> Problems) Examine(IEnumerable<SceneObject> roots, Camera camera, Vector2 plateMin, Vector2 plateMax,
        string wiresRoot = "DaoXian")
    {
        // The orthographic size is half the visible height: at 5.4 the window shows 10.8 units, so
        // 900 / 10.8 is about 83.3 px per unit and 12 px needs 0.144 units.
        float pixelsPerUnit = WindowHeight / (2 * camera.OrthographicSize);
        var objects = roots.SelectMany(r => r.SelfAndDescendants()).Where(o => o.ActiveInHierarchy).ToList();
        var texts = new List<(Text Text, TextLabel Label)>();
        foreach (var o in objects)
        {
            if (o.Get<TextLabel>() is not { Enabled: true } label || label.Text.Length == 0 || OnInterface(o)) continue;
            var box = _ink.Measure(label.Text, label.FontSize, label.Align);
            if (box.IsEmpty) continue;
            // The ink box counts y downward and the scene upward, hence the negated edges.
            var (min, max) = Bounds(o.WorldMatrix, new Vector2(box.Left, -box.Bottom), new Vector2(box.Right, -box.Top));
            // A text even partly outside the plate is dropped without a problem line, so a caller
            // who expects a text must look for it in the returned list.
            if (min.X < plateMin.X || min.Y < plateMin.Y || max.X > plateMax.X || max.Y > plateMax.Y) continue;
            texts.Add((new Text(o.Path, label.Text, min, max, (max.Y - min.Y) * pixelsPerUnit), label));
        }
        var segments = new List<(string Wire, Vector2 A, Vector2 B, float Half, float Z, int Order)>();
        foreach (var o in objects)
        {
            // The root itself is passed over because WireOf needs an object that has a parent.
            if (o.Get<LineDrawer>() is not { Enabled: true } line || Root(o).Name != wiresRoot || o == Root(o)) continue;
            var wire = WireOf(o);
            var points = line.Points;
            for (int i = 1; i < points.Length; i++)
            {
                Vector3 a = points[i - 1], b = points[i];
                if (!line.WorldSpace) { a = o.TransformPoint(a); b = o.TransformPoint(b); }
                segments.Add((wire.Path, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), line.Width / 2, o.Position.Z, line.Order));
            }
        }
        // The radius comes from the X size and X scale alone, which takes washers to be evenly
        // scaled.
        var washers = objects.Where(o => o.Get<XSJQD_DL_Lian>() != null && o.Get<ShapeRenderer>() is { Shape: ShapeKind.Circle })
            .Select(o => (o.Path, Centre: new Vector2(o.Position.X, o.Position.Y), Radius: o.Require<ShapeRenderer>().Size.X / 2 * o.LossyScale.X))
            .ToList();

        var problems = new List<string>();
        foreach (var (t, label) in texts)
        {
            if (t.Pixels < MinPixels) problems.Add($"{t.Path} \"{t.Content}\" is {t.Pixels:0.0} px high at 1600 × 900");
            // Text holds no scene object, so it is found again; comparing the label too tells
            // apart objects that share a path.
            var o = objects.First(x => x.Path == t.Path && x.Get<TextLabel>() == label);
            foreach (var s in segments)
            {
                if (!Touches(t.Min, t.Max, s.A, s.B, s.Half)) continue;
                if (Threads(o, t, s.A, s.B, s.Z, s.Order)) continue;
                problems.Add($"{t.Path} \"{t.Content}\" is crossed by the wire {s.Wire}");
                // One crossing is enough for a text, while an excused segment above lets the
                // search go on to the next.
                break;
            }
            foreach (var w in washers)
                if (Distance(t.Min, t.Max, w.Centre) < w.Radius) problems.Add($"{t.Path} \"{t.Content}\" lies over the terminal {w.Path}");
        }
        // Starting j after i reports a pair once, and the strict comparisons let boxes share an
        // edge.
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                Text a = texts[i].Text, b = texts[j].Text;
                if (a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y)
                    problems.Add($"{a.Path} \"{a.Content}\" and {b.Path} \"{b.Content}\" overlap");
            }
        return (texts.Select(t => t.Text).ToList(), problems);
    }

    /// <summary>
    /// A wire number on a sleeve drawn in front of the wires may have the wires of its lead run
    /// through it, straight along its axis: the sleeve hides them under the number.
    /// </summary>
    private static bool Threads(SceneObject o, Text t, Vector2 a, Vector2 b, float wireZ, int wireOrder)
    {
        if (o.Get<ShapeRenderer>() is not { } sleeve) return false;
        // A smaller Z is in front; at equal Z the higher order is drawn on top.
        if (!(o.Position.Z < wireZ || (o.Position.Z == wireZ && sleeve.Order > wireOrder))) return false;
        var half = sleeve.Size * new Vector2(o.LossyScale.X, o.LossyScale.Y) / 2;
        var centre = new Vector2(o.Position.X, o.Position.Y);
        bool covered = t.Min.X >= centre.X - half.X && t.Max.X <= centre.X + half.X && t.Min.Y >= centre.Y - half.Y && t.Max.Y <= centre.Y + half.Y;
        // Both ends must lie on the sleeve's centre X, so only a vertical run is excused: a
        // segment from x = 0 to x = 2 through a sleeve at x = 0.5 still counts as a crossing.
        return covered && MathF.Abs(a.X - centre.X) < 1e-4f && MathF.Abs(b.X - centre.X) < 1e-4f;
    }

    private static bool OnInterface(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<RectTransform>() != null) return true;
        return false;
    }

    private static SceneObject Root(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    /// <summary>
    /// Climbs to the child directly below the root, so a line nested deeper is reported under its
    /// whole wire.
    /// </summary>
    private static SceneObject WireOf(SceneObject o)
    {
        while (o.Parent!.Parent != null) o = o.Parent;
        return o;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Matrix4x4 world, Vector2 a, Vector2 b)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Rotation can make any corner the outermost, so all four are transformed: a 0.4 × 0.2 box
        // turned by 90° becomes 0.2 wide and 0.4 high.
        foreach (var c in new[] { a, b, new Vector2(a.X, b.Y), new Vector2(b.X, a.Y) })
        {
            var p = Vector3.Transform(new Vector3(c, 0), world);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    /// <summary>Whether a segment drawn <paramref name="half"/> wide to each side touches the box.</summary>
    internal static bool Touches(Vector2 min, Vector2 max, Vector2 a, Vector2 b, float half)
    {
        // Growing the box by half the width lets the wire be treated as a thin line; t0 to t1 is
        // then the stretch of it still inside, narrowed axis by axis.
        min -= new Vector2(half);
        max += new Vector2(half);
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float da = axis == 0 ? d.X : d.Y, start = axis == 0 ? a.X : a.Y;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            // Without movement on this axis the division below would fail, so the start alone
            // decides; a segment of no length becomes a point test.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (start < lo || start > hi) return false;
                continue;
            }
            // For x from 0 to 2 and a box from -0.2 to 0.2 this gives -0.1 and 0.1, leaving t from
            // 0 to 0.1.
            float ta = (lo - start) / da, tb = (hi - start) / da;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            // Equal values pass, so merely touching the edge counts.
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// Clamping gives the box's nearest point to p, hence 0 when p is inside.
    /// </summary>
    private static float Distance(Vector2 min, Vector2 max, Vector2 p) =>
        Vector2.Distance(p, Vector2.Clamp(p, min, max));
}
