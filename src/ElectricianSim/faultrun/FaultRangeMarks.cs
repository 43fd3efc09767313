using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// "标故障范围" on the circuit diagram: with the tool on, a click on a wire, a contact or a device
/// marks it as in the fault range, a second click clears it (on a run several wires share, each
/// click marks the next of them, and one more clears them all); marked elements are drawn dashed red
/// over the picture, as on paper. The marks are the exam's record (<see cref="ExamRun"/>), which
/// refuses them once a part has been replaced or a terminal opened. Where each element stands on
/// the picture comes from the diagram's own layout (<see cref="DiagramElements"/>).
/// </summary>
public sealed class FaultRangeMarks : Behaviour
{
    /// <summary>The diagram's picture, in whose pixels the elements stand.</summary>
    public RectTransform? Picture;

    /// <summary>The tool's button; its label says whether the tool is on.</summary>
    public SceneObject? Button;

    /// <summary>The picture's size in its own pixels.</summary>
    public Vector2 PictureSize = new(1400, 900);

    /// <summary>How far from a wire's run or a symbol's box a click still takes it, in picture pixels.</summary>
    public float Reach = 8f;

    /// <summary>The name of the diagram's picture the elements stand on (the lab's own diagram).</summary>
    public string PictureName => Picture?.Object.Get<UiImage>()?.Picture?.Name ?? "XSJ_DianLuTu";

    /// <summary>The tool is on: clicks on the picture mark.</summary>
    public bool On { get; private set; }

    private readonly List<(string Id, string Kind, Vector4 Box, Vector2[][] Runs)> _elements = new();
    private ExamRun? _exam;
    private SceneObject? _layer;
    private Vector2 _pressedAt;
    private bool _pressed;

    protected override void SceneStart()
    {
        _exam = Find("Fen")?.Get<ExamRun>();
        Load();
        if (_exam != null) _exam.MarksChanged += Redraw;
        Button?.SetActive(_exam != null && (Find("Fen")?.Get<XSJQD_Fen>()?.KaoHe ?? false));
        ShowButton();
    }

    protected override void Destroyed()
    {
        if (_exam != null) _exam.MarksChanged -= Redraw;
    }

    private void Load()
    {
        foreach (var e in DiagramElements.Load(Engine)) _elements.Add((e.Id, e.Kind, e.Box, e.Runs));
    }

    /// <summary>The tool's button: on and off.</summary>
    public void Toggle()
    {
        On = !On;
        ShowButton();
    }

    private void ShowButton()
    {
        var label = Button?.Get<TextLabel>() ?? Button?.Child("WenZi")?.Get<TextLabel>();
        if (label == null) return;
        label.Text = _exam is { MarksClosed: true } ? "故障范围已锁定" : On ? "标故障范围：开" : "标故障范围";
    }

    protected override void FrameStep()
    {
        if (!On || Picture == null || _exam == null) return;
        var pointer = Input.PointerPosition;
        if (Input.PrimaryPressedThisFrame && Engine.HitTest(pointer) == Picture.Object)
        {
            _pressed = true;
            _pressedAt = pointer;
        }
        if (!_pressed || Input.PrimaryHeld) return;
        _pressed = false;
        // A click, not the end of a drag that moved the picture.
        if (Vector2.Distance(pointer, _pressedAt) > 6f) return;
        if (!Click(ToPicture(pointer)))
            Find("Fen")?.Get<XSJQD_Fen>()?.Notice("已更换元件或拆过接线，不能再标故障范围");
    }

    // Screen (design pixels, y up) to the picture's own pixels (y down).
    private Vector2 ToPicture(Vector2 screen)
    {
        var r = Picture!.ScreenRect;
        float x = (screen.X - r.X) / r.Width * PictureSize.X;
        float y = (1f - (screen.Y - r.Y) / r.Height) * PictureSize.Y;
        return new Vector2(x, y);
    }

    /// <summary>
    /// The elements a click at a picture point reaches, best first: the nearest symbol box or wire
    /// within reach, a symbol before a wire at the same distance; where wires share a drawn run
    /// (the common return drawn as one bus), all of them, the shortest first.
    /// </summary>
    public List<string> ElementsAt(Vector2 p)
    {
        var found = new List<(string Id, float D, float Length)>();
        foreach (var e in _elements)
        {
            float d, length = 0;
            if (e.Runs.Length == 0)
            {
                float dx = MathF.Max(MathF.Max(e.Box.X - p.X, 0), p.X - e.Box.Z);
                float dy = MathF.Max(MathF.Max(e.Box.Y - p.Y, 0), p.Y - e.Box.W);
                d = MathF.Sqrt(dx * dx + dy * dy);
            }
            else
            {
                d = float.MaxValue;
                foreach (var run in e.Runs)
                    for (int i = 1; i < run.Length; i++)
                    {
                        d = MathF.Min(d, Distance(p, run[i - 1], run[i]));
                        length += Vector2.Distance(run[i - 1], run[i]);
                    }
            }
            if (d <= Reach) found.Add((e.Id, d, length));
        }
        if (found.Count == 0) return new List<string>();
        float nearest = found.Min(f => f.D);
        return found.Where(f => f.D <= nearest + 0.25f).OrderBy(f => f.Length).Select(f => f.Id).ToList();
    }

    /// <summary>The element a first click at a picture point marks, or none.</summary>
    public string? ElementAt(Vector2 p) => ElementsAt(p).FirstOrDefault();

    // A click marks the first element there not yet marked; where all are marked, it clears them.
    private bool Click(Vector2 p)
    {
        var here = ElementsAt(p);
        if (here.Count == 0) return true;
        var exam = _exam!;
        var next = here.FirstOrDefault(id => !exam.Marks.Contains(id));
        if (next != null) return exam.ToggleMark(next);
        foreach (var id in here)
            if (!exam.ToggleMark(id)) return false;
        return true;
    }

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    // The marks as dashes over the picture, so they follow its zoom and pan.
    private void Redraw()
    {
        ShowButton();
        if (Picture == null || _exam == null) return;
        if (_layer != null) Destroy(_layer);
        _layer = Dashed(Picture.Object, "BiaoJi", _exam.Marks, new Color4(0.85f, 0.1f, 0.1f, 1f), 0f, 4f);
    }

    /// <summary>
    /// Draws elements of the diagram dashed over a picture of it, as small images anchored in the
    /// picture (a wire along its runs, a symbol around its box, <paramref name="inset"/> picture
    /// pixels outside it), on a new child layer that it returns.
    /// </summary>
    internal SceneObject Dashed(SceneObject picture, string name, IEnumerable<string> ids, Color4 colour, float inset, float width)
    {
        // The diagram may never have been opened: its elements are read on the first need.
        if (_elements.Count == 0) Load();
        var layer = picture.AddChild(new SceneObject(name));
        layer.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero, RaycastTarget = false });
        foreach (var id in ids)
        {
            var e = _elements.FirstOrDefault(x => x.Id == id);
            if (e.Id == null) continue;
            if (e.Runs.Length > 0)
                foreach (var run in e.Runs)
                    for (int i = 1; i < run.Length; i++) Dashes(layer, run[i - 1] + new Vector2(inset), run[i] + new Vector2(inset), colour, width);
            else
            {
                var (x0, y0, x1, y1) = (e.Box.X - inset, e.Box.Y - inset, e.Box.Z + inset, e.Box.W + inset);
                Dashes(layer, new(x0, y0), new(x1, y0), colour, width);
                Dashes(layer, new(x1, y0), new(x1, y1), colour, width);
                Dashes(layer, new(x1, y1), new(x0, y1), colour, width);
                Dashes(layer, new(x0, y1), new(x0, y0), colour, width);
            }
        }
        return layer;
    }

    private void Dashes(SceneObject layer, Vector2 a, Vector2 b, Color4 colour, float width)
    {
        float length = Vector2.Distance(a, b);
        const float dash = 9f, gap = 6f;
        for (float s = 0; s < length; s += dash + gap)
        {
            var p = Vector2.Lerp(a, b, s / length);
            var q = Vector2.Lerp(a, b, MathF.Min(1, (s + dash) / length));
            var dashObject = layer.AddChild(new SceneObject("Xu"));
            bool across = MathF.Abs(q.Y - p.Y) < MathF.Abs(q.X - p.X);
            var min = new Vector2(MathF.Min(p.X, q.X) / PictureSize.X, 1 - MathF.Max(p.Y, q.Y) / PictureSize.Y);
            var max = new Vector2(MathF.Max(p.X, q.X) / PictureSize.X, 1 - MathF.Min(p.Y, q.Y) / PictureSize.Y);
            dashObject.AddComponent(new RectTransform { AnchorMin = min, AnchorMax = max, SizeDelta = across ? new Vector2(0, width) : new Vector2(width, 0), RaycastTarget = false });
            dashObject.AddComponent(new UiImage { Color = colour });
        }
    }
}
