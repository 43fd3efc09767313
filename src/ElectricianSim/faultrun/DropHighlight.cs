using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Shows where a spare part that is being dragged would go: the device under the pointer outlined
/// around its body, or the wire traced along its run, and a tag with its name beside the pointer,
/// gold when the part fits it and grey when it does not. It lies beside the parts in the component
/// box, which drive it; it changes its shapes only when the target changes, and the tag follows the
/// pointer.
/// </summary>
public sealed class DropHighlight : Behaviour
{
    /// <summary>The name of the highlight's object among the component box's children.</summary>
    public const string ObjectName = "MuBiao";

    /// <summary>A rounded rectangle drawn around a device's body.</summary>
    public SceneObject? Outline;

    /// <summary>A line drawn along a wire's run.</summary>
    public SceneObject? Trace;

    /// <summary>The name tag: a rounded rectangle with the name's text label on a child.</summary>
    public SceneObject? Tag;

    public TextLabel? TagText;

    public Color4 FitColour = new(0.95f, 0.76f, 0.19f);
    public Color4 OtherColour = new(0.62f, 0.66f, 0.7f);

    /// <summary>How far the outline stands off the body, in world units.</summary>
    public float Margin = 0.06f;

    /// <summary>Where the tag's left edge sits against the pointer, in world units.</summary>
    public Vector2 TagOffset = new(0.22f, -0.34f);

    /// <summary>World depth of the highlight: in front of the board, behind the probes and the part carried.</summary>
    public float Depth = -0.6f;

    private SceneObject? _shown;
    private bool _fits;

    protected override void SceneStart() => Hide();

    /// <summary>Shows a target, or follows the pointer with the one already shown.</summary>
    public void Show(SceneObject target, string title, bool fits, Vector3 pointer)
    {
        if (target != _shown || fits != _fits)
        {
            _shown = target;
            _fits = fits;
            Draw(target, title, fits);
        }
        if (Tag != null)
        {
            float width = Tag.Get<ShapeRenderer>()?.Size.X ?? 0f;
            Tag.Position = new Vector3(pointer.X + TagOffset.X + width / 2, pointer.Y + TagOffset.Y, Depth - 0.02f);
        }
    }

    public void Hide()
    {
        _shown = null;
        Outline?.SetActive(false);
        Trace?.SetActive(false);
        Tag?.SetActive(false);
    }

    private void Draw(SceneObject target, string title, bool fits)
    {
        var colour = fits ? FitColour : OtherColour;
        var line = WireLine(target);
        Trace?.SetActive(line != null);
        Outline?.SetActive(line == null);
        if (line != null && Trace?.Get<LineDrawer>() is { } trace)
        {
            var points = line.Points;
            trace.WorldSpace = true;
            trace.PositionCount = points.Length;
            for (int i = 0; i < points.Length; i++)
            {
                var p = line.WorldSpace ? points[i] : line.Object.TransformPoint(points[i]);
                trace.SetPosition(i, new Vector3(p.X, p.Y, Depth));
            }
            trace.Color = colour;
        }
        else if (Outline?.Get<ShapeRenderer>() is { } outline && Bounds(target, out var min, out var max))
        {
            Outline.Position = new Vector3((min.X + max.X) / 2, (min.Y + max.Y) / 2, Depth);
            outline.Size = max - min + new Vector2(2 * Margin);
            outline.OutlineColor = colour;
            outline.Color = colour.WithAlpha(0.16f);
        }
        if (Tag == null) return;
        Tag.SetActive(true);
        if (TagText != null)
        {
            TagText.Text = title;
            if (Tag.Get<ShapeRenderer>() is { } back)
            {
                back.Size = new Vector2(TextWidth(title, TagText.FontSize) + 0.24f, back.Size.Y);
                back.OutlineColor = colour;
            }
        }
    }

    // A wire is drawn as a line on the object that holds its boxes.
    private static LineDrawer? WireLine(SceneObject target) =>
        target.Get<LineDrawer>() ?? target.Parent?.Get<LineDrawer>();

    /// <summary>The world rectangle the target's boxes cover, its children's included.</summary>
    private static bool Bounds(SceneObject target, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        Grow(target, ref min, ref max);
        return min.X <= max.X;
    }

    private static void Grow(SceneObject o, ref Vector2 min, ref Vector2 max)
    {
        if (!o.ActiveSelf) return;
        if (o.Get<BoxCollider>() is { Enabled: true } box)
        {
            var half = box.Size * 0.5f;
            for (int i = 0; i < 4; i++)
            {
                var corner = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, 0);
                var p = o.TransformPoint(corner);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Grow(children[i], ref min, ref max);
    }

    // The tag is sized to its text without a font at hand: a Chinese character is about as wide as
    // the text is high, a Latin letter or digit a little over half of that.
    private static float TextWidth(string text, float size)
    {
        float w = 0;
        foreach (var c in text) w += c < 0x2E80 ? 0.58f : 1f;
        return w * size;
    }
}
