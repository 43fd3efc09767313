using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// The drag step every drag-turned knob shares. The knobs keep their own fields (the scenes and
/// the other behaviours know them by name), so the helper works on them by reference.
/// </summary>
public static class KnobDrag
{
    /// <summary>A press on the knob arms it; drags act only after the first press.</summary>
    public static void Press(ref float axisX, ref float axisY, ref bool init)
    {
        axisX = 0;
        axisY = 0;
        init = true;
    }

    /// <summary>
    /// One drag step: the pointer's movement is turned into an amount d by the quadrant the pointer
    /// is in around the knob's centre, so that going round the knob counter-clockwise gives a
    /// positive d everywhere. The knob turns about world z by d × factor and d is taken off speed1.
    /// </summary>
    public static void Drag(
        SceneObject knob, float factor,
        ref bool onDrag, ref float speed1,
        ref float axisX, ref float axisY,
        ref float gaisX, ref float gaisY,
        ref float itisX, ref float itisY,
        bool init)
    {
        var engine = knob.Engine;
        var input = engine.Input;
        var pointer = input.PointerPosition;
        itisX = pointer.X;
        itisY = pointer.Y;
        var camera = engine.MainCamera ?? throw new InvalidOperationException("no main camera to place the knob on the screen");
        var centre = camera.WorldToScreen(knob.Position);
        gaisX = centre.X;
        gaisY = centre.Y;
        onDrag = true;
        axisX = -input.AxisX;
        axisY = input.AxisY;
        if (!input.PrimaryHeld || !init) return;

        if (gaisX > itisX)
        {
            if (gaisY < itisY) Turn(knob, axisX - axisY, factor, ref speed1);
            if (gaisY > itisY) Turn(knob, -(axisX + axisY), factor, ref speed1);
        }
        if (gaisX < itisX)
        {
            if (gaisY < itisY) Turn(knob, axisX + axisY, factor, ref speed1);
            if (gaisY > itisY) Turn(knob, axisY - axisX, factor, ref speed1);
        }
    }

    /// <summary>The turn rate falls toward 0 by the share 3 × dt of what is left, at most all of it.</summary>
    public static float Decay(float speed1, float deltaTime) => Damping.Lerp(speed1, 0f, MathF.Min(1f, 3f * deltaTime));

    /// <summary>
    /// An ohm zero knob feeds its lab's zero adjustment 0.1 × the turn rate on the lab's resistance
    /// positions, a second time while the red probe is on terminal −1 and the black one on none, and
    /// nothing on any other position.
    /// </summary>
    public static void FeedOhmZero(ref float tiaoling, float speed1, int position, int firstOhmPosition, int lastOhmPosition, int redNum, int blackNum)
    {
        if (position < firstOhmPosition || position > lastOhmPosition) return;
        tiaoling += 0.1f * speed1;
        if (redNum == -1 && blackNum == 0) tiaoling += 0.1f * speed1;
    }

    private static void Turn(SceneObject knob, float d, float factor, ref float speed1)
    {
        knob.RotateAroundWorldZ(d * factor);
        speed1 -= d;
    }
}
