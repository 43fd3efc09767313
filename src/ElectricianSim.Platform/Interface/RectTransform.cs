using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>
/// Placement of an interface element inside its parent's rectangle: anchors (normalised in the
/// parent), pivot (normalised in itself), anchored position and size delta in design pixels.
/// With equal anchors the size delta is the element's size.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => SetShown(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => SetShown(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => SetShown(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetShown(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => SetShown(ref _sizeDelta, value); }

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
