using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>
/// Placement of an interface element inside its parent's rectangle: anchors (normalised in the
/// parent), pivot (normalised in itself), anchored position and size delta in design pixels.
/// With equal anchors the size delta is the element's size.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Whether the pointer can hit it (also needs a visible or hit-testing component).</summary>
    public bool RaycastTarget = true;

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor
    {
        set { AnchorMin = value; AnchorMax = value; }
    }

    /// <summary>The rectangle on the design screen, including the object's own local scale.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var parent = ParentRect();
            var aMin = parent.Min + parent.Size * AnchorMin;
            var aMax = parent.Min + parent.Size * AnchorMax;
            var size = aMax - aMin + SizeDelta;
            var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
            var s = Object.LocalScale;
            size *= new Vector2(s.X, s.Y);
            var min = pivotPos - size * Pivot;
            return new ScreenRect(min.X, min.Y, size.X, size.Y);
        }
    }

    private ScreenRect ParentRect()
    {
        var p = Object.Parent;
        if (p == null) return new ScreenRect(0, 0, Engine.ScreenSize.X, Engine.ScreenSize.Y);
        var rt = p.Get<RectTransform>();
        if (rt != null) return rt.ScreenRect;
        return new ScreenRect(0, 0, Engine.ScreenSize.X, Engine.ScreenSize.Y);
    }
}
