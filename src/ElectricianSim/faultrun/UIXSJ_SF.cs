using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Zooms a picture: a two-finger pinch (100 pixels of spread add 1 to the scale), or the mouse
/// wheel over the picture's frame, which zooms about the pointer. A press inside the frame drags
/// the picture about. Each axis of the scale stays within 0.5 to 10.
/// </summary>
public sealed class UIXSJ_SF : Behaviour
{
    public const float MinScale = 0.5f;
    public const float MaxScale = 10f;

    /// <summary>Scale factor of one wheel notch.</summary>
    public const float WheelFactor = 1.15f;

    public float lastDistance;
    public float twoTouchDistance;

    /// <summary>The picture that is scaled.</summary>
    public RectTransform? image;

    public Vector2 firstTouch;
    public Vector2 secondTouch;
    public bool isTwoTouch;

    private bool _panning;
    private Vector2 _panFrom;

    protected override void FrameStep()
    {
        var rt = image ?? throw new InvalidOperationException("UIXSJ_SF.image is not set");
        Pinch(rt);
        Wheel(rt);
        Pan(rt);
    }

    private void Pinch(RectTransform rt)
    {
        var touches = Input.Touches;
        if (touches.Count < 2) return;
        if (touches[1].Phase == TouchPhase.Began)
        {
            isTwoTouch = true;
            firstTouch = touches[0].Position;
            secondTouch = touches[1].Position;
            lastDistance = Vector2.Distance(firstTouch, secondTouch);
        }
        if (isTwoTouch)
        {
            firstTouch = touches[0].Position;
            secondTouch = touches[1].Position;
            twoTouchDistance = Vector2.Distance(firstTouch, secondTouch);
            float d = (twoTouchDistance - lastDistance) / 100f;
            var s = rt.Object.LocalScale;
            rt.Object.LocalScale = new Vector3(Clamp(s.X + d), Clamp(s.Y + d), 1);
            lastDistance = twoTouchDistance;
        }
        if (touches[1].Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            isTwoTouch = false;
            firstTouch = Vector2.Zero;
            secondTouch = Vector2.Zero;
        }
    }

    private void Wheel(RectTransform rt)
    {
        float notches = Input.Wheel.Y;
        if (notches == 0 || !Under(rt, Input.PointerPosition)) return;
        var before = rt.Object.LocalScale;
        float k = MathF.Pow(WheelFactor, notches);
        var after = new Vector3(Clamp(before.X * k), Clamp(before.Y * k), 1);
        // Keep the point under the pointer where it is.
        var centre = rt.ScreenRect.Center;
        var toPointer = Input.PointerPosition - centre;
        var shift = toPointer * new Vector2(1 - after.X / before.X, 1 - after.Y / before.Y);
        rt.Object.LocalScale = after;
        rt.AnchoredPosition += shift;
    }

    private void Pan(RectTransform rt)
    {
        var pointer = Input.PointerPosition;
        if (Input.PrimaryPressedThisFrame && Input.Touches.Count < 2 && Under(rt, pointer))
        {
            _panning = true;
            _panFrom = pointer;
        }
        if (!Input.PrimaryHeld || isTwoTouch)
        {
            _panning = false;
            return;
        }
        if (!_panning) return;
        rt.AnchoredPosition += pointer - _panFrom;
        _panFrom = pointer;
    }

    /// <summary>Back to scale 1, centred.</summary>
    public void ResetView()
    {
        var rt = image ?? throw new InvalidOperationException("UIXSJ_SF.image is not set");
        rt.Object.LocalScale = Vector3.One;
        rt.AnchoredPosition = Vector2.Zero;
    }

    private static float Clamp(float s) => Math.Clamp(s, MinScale, MaxScale);

    // The pointer is on the picture or on its frame (the parent), and nothing lies in front of them.
    private bool Under(RectTransform rt, Vector2 pointer)
    {
        var hit = Engine.HitTest(pointer);
        return hit != null && (hit == rt.Object || hit == rt.Object.Parent);
    }
}
