/*
 * Clamps each assigned value to the range and anchors the handle child at the resulting fraction;
 * set the range first, since changing it does neither.
 */
namespace ElectricianSim.Platform;

/// <summary>
/// A horizontal slider. Its handle is the child at "Handle Slide Area/Handle", kept at the value's
/// place along the slide area.
/// </summary>
public sealed class Slider : Component
{
    private float _value;

    private float _minValue, _maxValue = 1f;
    private Color4 _trackColor = new(0.2f, 0.22f, 0.25f), _fillColor = new(0.2f, 0.6f, 0.95f);

    public float MinValue { get => _minValue; set => SetShown(ref _minValue, value); }
    public float MaxValue { get => _maxValue; set => SetShown(ref _maxValue, value); }
    public Color4 TrackColor { get => _trackColor; set => SetShown(ref _trackColor, value); }
    public Color4 FillColor { get => _fillColor; set => SetShown(ref _fillColor, value); }

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp throws if the minimum exceeds the maximum.
            SetShown(ref _value, Math.Clamp(value, MinValue, MaxValue));
            PlaceHandle();
        }
    }

    /// <summary>
    /// From 10 to 20, 15 gives 0.5; an empty range gives 0, avoiding division by zero.
    /// </summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    protected internal override void OnAttached() => PlaceHandle();

    private void PlaceHandle()
    {
        // A value set before attachment waits for OnAttached to place the handle.
        if (!IsAttached) return;
        var handle = Object.FindPath("Handle Slide Area/Handle")?.Get<RectTransform>();
        if (handle == null) return;
        float t = NormalizedValue;
        // Equal x anchors keep the handle's width at its size delta.
        handle.AnchorMin = new(t, handle.AnchorMin.Y);
        handle.AnchorMax = new(t, handle.AnchorMax.Y);
    }
}
