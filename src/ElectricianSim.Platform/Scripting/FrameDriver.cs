using System.Numerics;

namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Advances the engine in frames of 1/60 s and plays the host's part for input: before every frame
/// it hands over the pointer's place and the button's state, which persist between commands so a
/// held button stays held through later steps, and any key pressed for that one frame.
/// </summary>
internal sealed class FrameDriver
{
    public const float FrameSeconds = 1f / 60f;

    // Decimal seconds such as 4.15 times 60 come out a hair above a whole number of frames.
    private const double FrameEpsilon = 1e-6;

    private readonly Engine _engine;
    private readonly List<string> _keys = new();

    public FrameDriver(Engine engine)
    {
        _engine = engine;
        Pointer = engine.Input.PointerPosition;
        Held = engine.Input.PrimaryHeld;
    }

    /// <summary>In design pixels, as the engine's input expects.</summary>
    public Vector2 Pointer { get; set; }

    public bool Held { get; set; }

    /// <summary>Pressed during the next frame only.</summary>
    public void PressKey(string key) => _keys.Add(key);

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Input.BeginFrame(Pointer, Held);
            for (int k = 0; k < _keys.Count; k++) _engine.Input.PressKey(_keys[k]);
            _keys.Clear();
            _engine.Step(FrameSeconds);
        }
    }

    /// <summary>Frames covering the given simulated seconds, counted up.</summary>
    public static int FramesFor(double seconds) => (int)Math.Ceiling(seconds * 60 - FrameEpsilon);
}
