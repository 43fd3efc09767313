namespace ElectricianSim.Platform;

/// <summary>
/// A horizontal scroll view over its Content's children. Dragging inside it moves the content;
/// the position is normalised: 0 shows the left end, 1 the right end.
/// </summary>
public sealed class ScrollView : Component
{
    private float _position;

    public SceneObject? Content;

    /// <summary>Width of the content in design pixels; the view's own width is its rectangle's.</summary>
    public float ContentWidth = 1000f;

    public event Action? DragBegan;
    public event Action? DragEnded;

    public bool Dragging { get; private set; }

    public float HorizontalNormalizedPosition
    {
        get => _position;
        set
        {
            _position = Math.Clamp(value, 0f, 1f);
            PlaceContent();
        }
    }

    internal void BeginDrag()
    {
        Dragging = true;
        DragBegan?.Invoke();
    }

    internal void DragBy(float pixels)
    {
        float travel = ContentWidth - Object.Require<RectTransform>().ScreenRect.Width;
        if (travel > 0) HorizontalNormalizedPosition = _position - pixels / travel;
    }

    internal void EndDrag()
    {
        Dragging = false;
        DragEnded?.Invoke();
    }

    private void PlaceContent()
    {
        var rt = Content?.Get<RectTransform>();
        if (rt == null || !IsAttached) return;
        float travel = ContentWidth - Object.Require<RectTransform>().ScreenRect.Width;
        rt.AnchoredPosition = new(-MathF.Max(0, travel) * _position, rt.AnchoredPosition.Y);
    }
}
