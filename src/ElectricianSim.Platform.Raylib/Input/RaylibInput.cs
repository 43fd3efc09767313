using System.Numerics;
using ElectricianSim.Platform.Raylib.Drawing;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Input;

/// <summary>Copies the window's mouse, touches and keys of this frame into the engine's input, in design pixels.</summary>
internal sealed class RaylibInput
{
    private readonly TouchTracker _tracker = new();
    private readonly int[] _ids = new int[TouchTracker.Capacity];
    private readonly Vector2[] _points = new Vector2[TouchTracker.Capacity];
    private readonly Touch[] _touches = new Touch[2 * TouchTracker.Capacity];

    public void Read(InputState input, in TargetFrame frame)
    {
        var mouse = RL.GetMousePosition();
        input.BeginFrame(frame.ToDesign(mouse), RL.IsMouseButtonDown(MouseButton.Left));

        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
            if (KeyNames.Of(key) is { } name) input.PressKey(name);
        // Characters as the system composed them: an input method's committed text arrives here too.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) input.Type(c);
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.TurnWheel(wheel);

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
}
