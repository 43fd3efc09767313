namespace ElectricianSim.Platform;

/// <summary>
/// A horizontal slider. Its handle is the child at "Handle Slide Area/Handle", kept at the value's
/// place along the slide area.
/// </summary>
public sealed class Slider : Component
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public Color4 TrackColor = new(0.2f, 0.22f, 0.25f);
    public Color4 FillColor = new(0.2f, 0.6f, 0.95f);

    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, MinValue, MaxValue);
            PlaceHandle();
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    protected internal override void OnAttached() => PlaceHandle();

    private void PlaceHandle()
    {
        if (!IsAttached) return;
        var handle = Object.FindPath("Handle Slide Area/Handle")?.Get<RectTransform>();
        if (handle == null) return;
        float t = NormalizedValue;
        handle.AnchorMin = new(t, handle.AnchorMin.Y);
        handle.AnchorMax = new(t, handle.AnchorMax.Y);
    }
}
