/*
 * Turns a dial by dragging: a press records the starting angles, each physics step while
 * targetIsDown holds turns the dial from them, and release clears the flag.
 */
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>Turns the range dial while the pointer that pressed it moves around its centre.</summary>
public sealed class XSJQD_startGame : Behaviour
{
    public SceneObject? target;
    public bool targetIsDown;
    public Camera? camTarget;
    /// <summary>
    /// This and the next two fields are filled at the press; Turn passes them by value, so each
    /// step measures from the press, not from the step before.
    /// </summary>
    public Vector3 targetscreenPos;
    public float myPrevAngle;
    public float myClickAngle;
    public float newAngle;
    public float bitl = 15f;

    public float GetAngle(Vector2 bslope) => DialTurning.GetAngle(bslope);

    public void targetMouseDown()
    {
        DialTurning.Press(target!, camTarget!, Input.PrimaryPressPosition,
            out targetscreenPos, out myPrevAngle, out myClickAngle);
        // Set last, so a press that throws does not start turning on stale angles.
        targetIsDown = true;
    }

    public void targetMouseUp() => targetIsDown = false;

    public void Turn() =>
        newAngle = DialTurning.Turn(target!, targetscreenPos, myPrevAngle, myClickAngle, bitl,
            Input.PointerPosition, Object);

    protected override void PhysicsStep()
    {
        if (targetIsDown) Turn();
    }
}
