using System.Numerics;

namespace ElectricianSim.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>
/// Input as of the current frame. Screen positions are in design pixels with the origin at the
/// bottom-left and y upward. The host writes it before each frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _keysPressed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Touch> _touches = new();
    private readonly List<int> _typed = new();
    private Vector2 _previousPointer;
    private bool _hasPrevious;

    /// <summary>Pointer-movement units per screen pixel, the same for both axes.</summary>
    public float AxisSensitivity { get; set; } = 0.1f;

    public Vector2 PointerPosition { get; private set; }
    public bool PrimaryHeld { get; private set; }

    /// <summary>The button went down during this frame, also when it came up again before the frame began (a quick click or tap).</summary>
    public bool PrimaryPressedThisFrame { get; private set; }

    /// <summary>The button came up during this frame, also when it went down again before the frame began.</summary>
    public bool PrimaryReleasedThisFrame { get; private set; }

    /// <summary>
    /// With both of the above: the release came first (the button was held, let go and pressed
    /// again between two frames). Otherwise a press and a release in one frame are a click, press first.
    /// </summary>
    public bool PrimaryReleasedBeforePress { get; private set; }

    /// <summary>
    /// Where the pointer was when the button went down this frame; the pointer's place in a frame
    /// without a press. A hand that presses and moves on at once ends the frame elsewhere: what it
    /// pressed is what lay under this point.
    /// </summary>
    public Vector2 PrimaryPressPosition { get; private set; }

    /// <summary>Horizontal pointer movement since the last frame, in axis units.</summary>
    public float AxisX { get; private set; }

    /// <summary>Vertical pointer movement since the last frame, in axis units (upward positive).</summary>
    public float AxisY { get; private set; }

    /// <summary>Mouse wheel movement this frame in notches: positive away from the user (up) or to the right.</summary>
    public Vector2 Wheel { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The characters typed this frame, as Unicode code points, in order (an input method's committed text included).</summary>
    public IReadOnlyList<int> Typed => _typed;

    public bool KeyPressed(string key) => _keysPressed.Contains(key);

    /// <summary>The key is held down this frame (the frame it went down included).</summary>
    public bool KeyHeld(string key) => _keysHeld.Contains(key);

    /// <summary>The keys held down this frame, for a recorder of the input; check Count before enumerating.</summary>
    public IReadOnlyCollection<string> KeysHeldThisFrame => _keysHeld;

    /// <summary>The keys pressed this frame, for a recorder of the input; check Count before enumerating.</summary>
    public IReadOnlyCollection<string> KeysPressedThisFrame => _keysPressed;

    /// <summary>
    /// Starts a new frame of input: the pointer's new place and the primary button's state, and
    /// whether the button was seen going down or up since the last frame. A window reads its events
    /// in batches, so a click can begin and end between two frames and leave the button as it was;
    /// <paramref name="pressedBetween"/> and <paramref name="releasedBetween"/> keep such a click.
    /// <paramref name="pressedAt"/> is where the button went down, when the host saw it elsewhere
    /// than where the pointer is now.
    /// </summary>
    public void BeginFrame(Vector2 pointer, bool primaryHeld, bool pressedBetween = false, bool releasedBetween = false,
        Vector2? pressedAt = null)
    {
        var delta = _hasPrevious ? pointer - _previousPointer : Vector2.Zero;
        AxisX = delta.X * AxisSensitivity;
        AxisY = delta.Y * AxisSensitivity;
        _previousPointer = pointer;
        _hasPrevious = true;
        bool wasHeld = PrimaryHeld;
        // Both edges seen and the button as it was: a click, or a quick release and press again.
        bool both = primaryHeld == wasHeld && pressedBetween && releasedBetween;
        PrimaryPressedThisFrame = (primaryHeld && !wasHeld) || both;
        PrimaryReleasedThisFrame = (!primaryHeld && wasHeld) || both;
        PrimaryReleasedBeforePress = both && wasHeld;
        PrimaryHeld = primaryHeld;
        PointerPosition = pointer;
        PrimaryPressPosition = PrimaryPressedThisFrame && pressedAt is { } at ? at : pointer;
        _keysPressed.Clear();
        _keysHeld.Clear();
        _touches.Clear();
        _typed.Clear();
        Wheel = Vector2.Zero;
    }

    public void PressKey(string key) => _keysPressed.Add(key);

    /// <summary>The key is down through this frame; the host says so again each frame it stays down.</summary>
    public void HoldKey(string key) => _keysHeld.Add(key);

    public void Type(int codePoint) => _typed.Add(codePoint);

    public void TurnWheel(Vector2 notches) => Wheel += notches;

    public void AddTouch(Touch touch) => _touches.Add(touch);
}
