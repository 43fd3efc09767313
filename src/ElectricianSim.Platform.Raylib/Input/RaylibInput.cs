using System.Numerics;
using ElectricianSim.Platform.Raylib.Drawing;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Input;

/// <summary>
/// Copies the window's mouse, touches and keys into the engine's input, in design pixels.
/// Raylib keeps only the button's state at the last poll of the window's events, so a click whose
/// press and release arrive in one batch (xdotool's click, a touchpad tap, a quick finger) would be
/// lost. The window is therefore polled several times a frame while the loop waits (see
/// <see cref="Poll"/>), and what each poll saw is kept here until the next frame reads it: the
/// button's presses and releases, the keys in the order they came, the wheel's notches. A click
/// within one poll is asked of the system itself (<see cref="QuickClicks"/>). A press is kept with
/// where the pointer was as the button went down: a hand that presses and moves on within a frame
/// pressed what lay under that point, not under the place the frame finds the pointer.
/// </summary>
internal sealed class RaylibInput(QuickClicks quickClicks) : IDisposable
{
    /// <summary>Keys kept between two frames; more in one frame are not a person typing.</summary>
    private const int KeyCapacity = 32;

    private readonly TouchTracker _tracker = new();
    private readonly int[] _ids = new int[TouchTracker.Capacity];
    private readonly Vector2[] _points = new Vector2[TouchTracker.Capacity];
    private readonly Touch[] _touches = new Touch[2 * TouchTracker.Capacity];
    private readonly int[] _keys = new int[KeyCapacity];
    private int _keyCount;
    private readonly int[] _held = new int[KeyCapacity];
    private int _heldCount;
    private readonly int[] _chars = new int[KeyCapacity];
    private int _charCount;
    private bool _pressed, _released;
    private Vector2 _wheel;
    private Vector2 _lastMouse;
    private bool _lastDown;
    private Vector2 _polledMouse;
    private bool _polledOnce;
    private Vector2? _pressedAt;

    /// <summary>Whether the last frame's input brought anything: the pointer moved, a button, a key, the wheel, a touch.</summary>
    public bool Stirred { get; private set; }

    /// <summary>Polls the window's events between frames and keeps what they brought.</summary>
    public void Poll()
    {
        RL.PollInputEvents();
        Collect();
    }

    /// <summary>
    /// Keeps what the last poll of the window's events brought. Call it once after every poll,
    /// also the one that presenting a frame makes, before the next poll replaces raylib's state.
    /// </summary>
    public void Collect()
    {
        var mouse = RL.GetMousePosition();
        if (!_polledOnce) _polledMouse = mouse;
        _polledOnce = true;
        bool pressedNow = RL.IsMouseButtonPressed(MouseButton.Left);
        if (pressedNow) _pressed = true;
        if (RL.IsMouseButtonReleased(MouseButton.Left)) _released = true;
        bool down = false, up = false, still = false;
        quickClicks.Collect(ref down, ref up, ref still);
        // The system's report names no window: a click counts while the pointer is over this one.
        if (RL.IsCursorOnScreen())
        {
            _pressed |= down;
            _released |= up;
            pressedNow |= down;
        }
        // The first press since the last frame: where the pointer was at the last poll when the
        // system says it had not moved before the press, else where this poll finds it.
        if (pressedNow && _pressedAt == null) _pressedAt = still ? _polledMouse : mouse;
        _polledMouse = mouse;
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            if (_keyCount < KeyCapacity) _keys[_keyCount++] = key;
            Hold(key);
        }
        // Characters as the system composed them: an input method's committed text arrives here too.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (_charCount < KeyCapacity) _chars[_charCount++] = c;
        _wheel += RL.GetMouseWheelMoveV();
    }

    /// <summary>Whether the key was pressed since the last frame.</summary>
    public bool WasPressed(KeyboardKey key)
    {
        for (int i = 0; i < _keyCount; i++)
            if (_keys[i] == (int)key) return true;
        return false;
    }

    private void Hold(int key)
    {
        for (int i = 0; i < _heldCount; i++)
            if (_held[i] == key) return;
        if (_heldCount < KeyCapacity) _held[_heldCount++] = key;
    }

    /// <summary>Forgets what the polls kept, for a frame whose input comes from elsewhere (a replay).</summary>
    public void Discard()
    {
        _keyCount = 0;
        _charCount = 0;
        _pressed = _released = false;
        _pressedAt = null;
        _wheel = Vector2.Zero;
    }

    /// <summary>Starts the engine's frame of input from the window's state and what the polls kept since the last frame.</summary>
    public void Read(InputState input, in TargetFrame frame)
    {
        var mouse = RL.GetMousePosition();
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        Stirred = mouse != _lastMouse || down != _lastDown || _pressed || _released || _keyCount > 0 || _charCount > 0 ||
                  _wheel != Vector2.Zero || RL.GetTouchPointCount() > 0;
        _lastMouse = mouse;
        _lastDown = down;
        input.BeginFrame(frame.ToDesign(mouse), down, _pressed, _released,
            _pressedAt is { } at ? frame.ToDesign(at) : null);

        for (int i = 0; i < _keyCount; i++)
            if (KeyNames.Of(_keys[i]) is { } name) input.PressKey(name);
        // A key pressed stays held while raylib sees it down; one pressed and let go between two
        // frames is held for the frame that reads it.
        for (int i = _heldCount - 1; i >= 0; i--)
        {
            if (KeyNames.Of(_held[i]) is { } name) input.HoldKey(name);
            if (!RL.IsKeyDown((KeyboardKey)_held[i])) _held[i] = _held[--_heldCount];
        }
        for (int i = 0; i < _charCount; i++) input.Type(_chars[i]);
        if (_wheel != Vector2.Zero) input.TurnWheel(_wheel);
        Discard();

        int count = Math.Min(RL.GetTouchPointCount(), TouchTracker.Capacity);
        // Desktop raylib mirrors the held mouse as touch point 0; that is the pointer, not a touch.
        if (count == 1 && RL.GetTouchPosition(0) == mouse) count = 0;
        for (int i = 0; i < count; i++)
        {
            _ids[i] = RL.GetTouchPointId(i);
            _points[i] = frame.ToDesign(RL.GetTouchPosition(i));
        }
        int n = _tracker.Update(_ids.AsSpan(0, count), _points.AsSpan(0, count), _touches);
        for (int i = 0; i < n; i++) input.AddTouch(_touches[i]);
    }

    public void Dispose() => quickClicks.Dispose();
}
