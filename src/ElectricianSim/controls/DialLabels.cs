using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// The range names, marks and group names printed around a meter's range dial: the part both
/// meters' dial behaviours hold, with the fields their scenes set. Each mark goes where the dial's
/// pointer mark points when the dial stands on its position, found by turning the dial there and
/// back, so the names agree with the dial however it is mounted; a click on a name turns the dial
/// to it. What is printed where comes from each meter (its range table or its scene's lists). The
/// defaults are the bench dial's sizes.
/// </summary>
public sealed class DialLabels
{
    /// <summary>The range dial whose local z angle selects the position.</summary>
    public SceneObject? Dial;

    /// <summary>The mark on the dial that points at the selected range.</summary>
    public SceneObject? Mark;

    public float Radius = 1.75f;
    public float GroupRadius = 2.2f;
    public float TickFrom = 1.3f;
    public float TickTo = 1.42f;
    public float FontSize = 0.2f;
    public int Order = 6;

    private SceneObject? _owner;
    private Vector3 _rest;

    /// <summary>
    /// Prints what <paramref name="marks"/> asks for as children of the owner's object, with the
    /// dial given back its angles afterwards.
    /// </summary>
    public void Print(Behaviour owner, Action<DialLabels> marks)
    {
        var dial = Dial ?? throw new InvalidOperationException($"{owner.GetType().Name}.Dial is not set");
        _ = Mark ?? throw new InvalidOperationException($"{owner.GetType().Name}.Mark is not set");
        _owner = owner.Object;
        _rest = dial.LocalEulerAngles;
        try
        {
            marks(this);
        }
        finally
        {
            dial.LocalEulerAngles = _rest;
            _owner = null;
        }
    }

    /// <summary>A tick from <see cref="TickFrom"/> to <see cref="TickTo"/> where the mark points at this dial angle.</summary>
    public void Tick(float angle, Color4 colour, float width)
    {
        var dir = Direction(angle);
        var centre = Dial!.Position;
        FaceMarks.Line(_owner!, "Tick", [centre + dir * TickFrom, centre + dir * TickTo], width, colour, Order);
    }

    /// <summary>A range's name at <see cref="Radius"/> for a position; a click on it turns the dial there.</summary>
    public void Name(int position, float stepDegrees, string text, Color4 colour)
    {
        var label = FaceMarks.Text(_owner!, "DangWei" + position, Dial!.Position + Direction(position * stepDegrees) * Radius, text, FontSize, colour, Order);
        RangeNameButton.Attach(label, text, FontSize, Dial, position, stepDegrees);
    }

    /// <summary>A group's name (AC volts, ohms...) further out, at <see cref="GroupRadius"/>, where the mark points at this dial angle.</summary>
    public void Group(string name, float angle, string text, Color4 colour) =>
        FaceMarks.Text(_owner!, name, Dial!.Position + Direction(angle) * GroupRadius, text, FontSize, colour, Order);

    private Vector3 Direction(float angle) => FaceMarks.DialDirection(Dial!, Mark!, _rest, angle);
}
