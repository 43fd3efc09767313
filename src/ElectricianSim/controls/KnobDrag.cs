using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// Turning a knob by dragging the pointer around it: the part every drag-turned knob of both labs
/// holds, with the fields the scenes and scripts name. Each knob does its own with the turn rate
/// or its angle on its frame step; the setting knobs read their angle through a <see cref="KnobScale"/>.
/// </summary>
public sealed class KnobDrag
{
    /// <summary>Set when a drag step runs.</summary>
    internal bool onDrag;

    /// <summary>Degrees of knob rotation per unit of pointer movement.</summary>
    public float speed = 6;

    /// <summary>The turn rate: the negated sum of the drag amounts, decaying over time.</summary>
    public float speed1;

    /// <summary>The last pointer movement, horizontal negated.</summary>
    internal float axisX;
    internal float axisY;

    /// <summary>The knob's centre on screen at the last drag step.</summary>
    internal float GaisX;
    internal float GaisY;

    /// <summary>The pointer on screen at the last drag step.</summary>
    internal float ItisX;
    internal float ItisY;

    /// <summary>Set by the first press on the knob; drags act only after it.</summary>
    internal bool init;

    /// <summary>A press on the knob arms it.</summary>
    public void Press()
    {
        axisX = 0;
        axisY = 0;
        init = true;
    }

    /// <summary>
    /// One drag step: the pointer's movement is turned into an amount d by the quadrant the pointer
    /// is in around the knob's centre, so that going round the knob counter-clockwise gives a
    /// positive d everywhere. The knob turns about world z by d × the drag factor and d is taken off speed1.
    /// </summary>
    public void Drag(SceneObject knob)
    {
        var engine = knob.Engine;
        var input = engine.Input;
        var pointer = input.PointerPosition;
        ItisX = pointer.X;
        ItisY = pointer.Y;
        var camera = engine.MainCamera ?? throw new InvalidOperationException("no main camera to place the knob on the screen");
        var centre = camera.WorldToScreen(knob.Position);
        GaisX = centre.X;
        GaisY = centre.Y;
        onDrag = true;
        axisX = -input.AxisX;
        axisY = input.AxisY;
        if (!input.PrimaryHeld || !init) return;

        if (GaisX > ItisX)
        {
            if (GaisY < ItisY) Turn(knob, axisX - axisY);
            if (GaisY > ItisY) Turn(knob, -(axisX + axisY));
        }
        if (GaisX < ItisX)
        {
            if (GaisY < ItisY) Turn(knob, axisX + axisY);
            if (GaisY > ItisY) Turn(knob, axisY - axisX);
        }
    }

    /// <summary>The turn rate falls toward 0 by the share 3 × dt of what is left, at most all of it.</summary>
    public void Decay(float deltaTime) => speed1 = Damping.Lerp(speed1, 0f, MathF.Min(1f, 3f * deltaTime));

    /// <summary>
    /// A zero knob's frame step: the turn rate dies away, and 0.1 × what is left of it is the
    /// change of the lab's adjustment in this frame, so an adjustment keeps moving for a moment
    /// after the drag and then settles.
    /// </summary>
    public float ZeroStep(float deltaTime)
    {
        Decay(deltaTime);
        return 0.1f * speed1;
    }

    /// <summary>
    /// An ohm zero knob's frame step: the zero adjustment takes the step on a resistance range, a
    /// second time while the red probe is on terminal −1 and the black one on none, and nothing on
    /// any other range (the turn made there dies away without effect).
    /// </summary>
    public void OhmZeroStep(float deltaTime, ref float tiaoling, bool onResistanceRange, int redNum, int blackNum)
    {
        float step = ZeroStep(deltaTime);
        if (!onResistanceRange) return;
        tiaoling += step;
        if (redNum == -1 && blackNum == 0) tiaoling += step;
    }

    private float Rigid() => speed;

    private void Turn(SceneObject knob, float d)
    {
        knob.RotateAroundWorldZ(d * Rigid());
        speed1 -= d;
    }
}
