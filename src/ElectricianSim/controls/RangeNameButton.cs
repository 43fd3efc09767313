using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// A range's name printed around a meter's dial: a click on it (press and release over it) turns
/// the dial straight to that range, with the detent's click. The dial's labels put one on each
/// name when the scene starts.
/// </summary>
public sealed class RangeNameButton : Behaviour
{
    /// <summary>The dial whose local z angle selects the range.</summary>
    public SceneObject? Dial;

    /// <summary>The range position this name stands for.</summary>
    public int Position;

    /// <summary>Degrees from one position to the next.</summary>
    public float StepDegrees = 15f;

    private bool _over, _pressed;

    /// <summary>Makes a printed name clickable: a box about the text, a little in front of the dial's own collider.</summary>
    public static void Attach(SceneObject name, string text, float fontSize, SceneObject dial, int position, float stepDegrees)
    {
        float width = 0f;
        foreach (char c in text) width += c < 0x2E80 ? 0.62f : 1f;
        var box = name.AddComponent<BoxCollider>();
        box.Size = new Vector3(MathF.Max(width * fontSize, fontSize * 1.6f) + fontSize * 0.5f, fontSize * 1.7f, 0.1f);
        box.Center = new Vector3(0, 0, -0.15f);
        var button = name.AddComponent<RangeNameButton>();
        button.Dial = dial;
        button.Position = position;
        button.StepDegrees = stepDegrees;
    }

    protected override void PointerEntered() => _over = true;

    protected override void PointerLeft() => _over = false;

    protected override void PointerPressed() => _pressed = true;

    protected override void PointerReleased()
    {
        bool click = _pressed && _over;
        _pressed = false;
        if (!click) return;
        var dial = Dial ?? throw new InvalidOperationException("RangeNameButton.Dial is not set");
        DialTurner.TurnTo(dial, Position * StepDegrees, Engine);
    }
}
