using System.Numerics;

namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Advances the engine in frames (of 1/60 s unless a recording says otherwise) and plays the
/// host's part for input: before every frame it hands over the pointer's place and the button's
/// state, which persist between commands so a held button stays held through later steps, and
/// any keys, wheel turns and touches given for that one frame. The button goes down where the
/// pointer is when it is pressed; a pointer moved after that and before the frame has moved on
/// within the frame of the press, as a hand that presses and drags at once. A host that shows the
/// frames (a window replaying a script) is called after each one.
/// </summary>
internal sealed class FrameDriver
{
    public const float FrameSeconds = 1f / 60f;

    // Decimal seconds such as 4.15 times 60 come out a hair above a whole number of frames.
    private const double FrameEpsilon = 1e-6;

    private readonly Engine _engine;
    private readonly List<string> _keys = new();
    private readonly List<string> _heldKeys = new();
    private readonly List<Touch> _touches = new();
    private readonly List<int> _typed = new();
    private readonly Func<float, bool>? _afterFrame;
    private bool _click;
    private bool _held;
    private Vector2? _pressedAt;
    private Vector2 _wheel;

    public FrameDriver(Engine engine, Func<float, bool>? afterFrame = null)
    {
        _engine = engine;
        _afterFrame = afterFrame;
        Pointer = engine.Input.PointerPosition;
        _held = engine.Input.PrimaryHeld;
    }

    /// <summary>In design pixels, as the engine's input expects.</summary>
    public Vector2 Pointer { get; set; }

    public bool Held
    {
        get => _held;
        set
        {
            if (value && !_held) _pressedAt = Pointer;
            _held = value;
        }
    }

    /// <summary>Pressed during the next frame only.</summary>
    public void PressKey(string key) => _keys.Add(key);

    /// <summary>Held down from the next frame on, until released; it goes down with a press.</summary>
    public void HoldKey(string key)
    {
        if (_heldKeys.Contains(key)) return;
        _heldKeys.Add(key);
        _keys.Add(key);
    }

    public void ReleaseKey(string key) => _heldKeys.Remove(key);

    /// <summary>
    /// The button goes through a press and a release within the next frame (a release and a press
    /// if it is held), as a quick click between two frames of a window does; it stays as it was.
    /// </summary>
    public void ClickInNextFrame()
    {
        _click = true;
        _pressedAt = Pointer;
    }

    /// <summary>The wheel turns in the next frame only, in notches: x to the right, y up.</summary>
    public void TurnWheel(Vector2 notches) => _wheel += notches;

    /// <summary>Text typed during the next frame only.</summary>
    public void TypeText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int c = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            _typed.Add(c);
        }
    }

    /// <summary>A touch of the next frame only.</summary>
    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void Run(int frames) => Run(frames, FrameSeconds);

    /// <exception cref="ScriptStopped">The host that shows the frames was closed.</exception>
    public void Run(int frames, float seconds)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Input.BeginFrame(Pointer, Held, _click, _click, _pressedAt);
            _click = false;
            _pressedAt = null;
            for (int k = 0; k < _keys.Count; k++) _engine.Input.PressKey(_keys[k]);
            for (int k = 0; k < _heldKeys.Count; k++) _engine.Input.HoldKey(_heldKeys[k]);
            for (int t = 0; t < _touches.Count; t++) _engine.Input.AddTouch(_touches[t]);
            if (_wheel != Vector2.Zero) _engine.Input.TurnWheel(_wheel);
            _wheel = Vector2.Zero;
            for (int c = 0; c < _typed.Count; c++) _engine.Input.Type(_typed[c]);
            _typed.Clear();
            _keys.Clear();
            _touches.Clear();
            _engine.Step(seconds);
            if (_afterFrame != null && !_afterFrame(seconds)) throw new ScriptStopped();
        }
    }

    /// <summary>Frames covering the given simulated seconds, counted up.</summary>
    public static int FramesFor(double seconds) => (int)Math.Ceiling(seconds * 60 - FrameEpsilon);
}

/// <summary>The window a script was shown in was closed before the script's end.</summary>
internal sealed class ScriptStopped : Exception;
