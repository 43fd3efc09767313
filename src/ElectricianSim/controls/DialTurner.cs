using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// Turning a range dial by the pointer's direction around its centre, in detents, with a click on
/// every change of detent: the part both labs' turning behaviours hold, with the fields and
/// operations their scenes and relays use. The mouse wheel over the dial steps it a detent a
/// notch, and a range's printed name turns it straight there.
/// </summary>
public sealed class DialTurner(Behaviour owner)
{
    /// <summary>The scene object whose turning behaviour and click sound serve the dial.</summary>
    public const string TurnerObject = "startGame";

    /// <summary>The dial to turn.</summary>
    public SceneObject? target;

    /// <summary>A turn is under way.</summary>
    public bool targetIsDown;

    /// <summary>The camera that shows the dial.</summary>
    public Camera? camTarget;

    /// <summary>The dial's centre on screen, taken at the press.</summary>
    public Vector3 targetscreenPos;

    /// <summary>The dial's angle at the press, counted the other way: 360 − its z angle.</summary>
    public float myPrevAngle;

    /// <summary>The pointer's direction from the centre at the press.</summary>
    public float myClickAngle;

    /// <summary>The dial's unsnapped angle, counted like <see cref="myPrevAngle"/>.</summary>
    public float newAngle;

    /// <summary>Degrees from one detent to the next.</summary>
    public float bitl = 15f;

    /// <summary>Direction of a screen vector in degrees, in (−180, 180].</summary>
    public float GetAngle(Vector2 bslope) => Direction(bslope);

    /// <summary>Starts a turn: takes the dial's centre on screen, its angle and the pointer's direction.</summary>
    public void targetMouseDown()
    {
        targetscreenPos = camTarget!.WorldToScreen(target!.Position);
        myPrevAngle = 360f - target.LocalAngleZ;
        myClickAngle = Direction(PointerOffset(owner.Input.PrimaryPressPosition, targetscreenPos));
        targetIsDown = true;
    }

    public void targetMouseUp() => targetIsDown = false;

    /// <summary>One turning step; the click plays on the audio source of the turner's own object.</summary>
    public void Turn()
    {
        // The change of direction is taken first so that an unmoved pointer changes nothing even
        // where the sum with the press angle would round across a detent.
        newAngle = myPrevAngle + (Direction(PointerOffset(owner.Input.PointerPosition, targetscreenPos)) - myClickAngle);
        // The nearest detent, whichever way the dial is turned: let go, it rests where it was let go.
        SetAngle(target!, Nearest(360f - newAngle, bitl), owner.Object);
    }

    /// <summary>Every physics step: turns while a turn is under way, also when the pointer has not moved.</summary>
    public void PhysicsStep()
    {
        if (targetIsDown) Turn();
    }

    /// <summary>The wheel's notches since the last frame, over the dial: one detent each, up turning it clockwise on screen.</summary>
    /// <param name="pending">Part notches of a touchpad, kept until they make a whole one.</param>
    public void Wheel(float notches, ref float pending)
    {
        if (targetIsDown) return; // the hand on the dial turns it
        var dial = target ?? throw new InvalidOperationException($"'{owner.Object.Path}': the dial to turn (target) is not set");
        pending += notches;
        int whole = (int)MathF.Truncate(pending);
        if (whole == 0) return;
        pending -= whole;
        // A dial mounted mirrored (turned half about y) turns clockwise on screen as its angle grows.
        float clockwise = Vector3.TransformNormal(Vector3.UnitZ, dial.WorldMatrix).Z < 0 ? 1f : -1f;
        SetAngle(dial, Nearest(dial.LocalAngleZ, bitl) + whole * clockwise * bitl, owner.Object);
    }

    /// <summary>Turns a dial straight to an angle, clicking on the turner's object when that is another detent.</summary>
    public static void TurnTo(SceneObject dial, float angle, Engine engine) => SetAngle(dial, angle, Turner(engine));

    /// <summary>The turning behaviour's object; named in the scenes, so its absence is a scene mistake.</summary>
    public static SceneObject Turner(Engine engine) =>
        engine.Find(TurnerObject) ?? throw new InvalidOperationException($"no scene object \"{TurnerObject}\"");

    private static float Direction(Vector2 v) => MathF.Atan2(v.Y, v.X) / 3.1415927f * 180f;

    private static float Nearest(float angle, float step) => MathF.Floor(angle / step + 0.5f) * step;

    private static void SetAngle(SceneObject dial, float s, SceneObject clickSource)
    {
        if (WholeDegrees(dial.LocalAngleZ) != WholeDegrees(s)) clickSource.Require<AudioSource>().Play();
        dial.LocalEulerAngles = new Vector3(0f, 0f, s);
    }

    private static Vector2 PointerOffset(Vector2 pointer, Vector3 centre) =>
        new(pointer.X - centre.X, pointer.Y - centre.Y);

    private static int WholeDegrees(float degrees)
    {
        int whole = (int)MathF.Floor(degrees) % 360;
        return whole < 0 ? whole + 360 : whole;
    }
}

// The two labs' turning behaviours, on "startGame", by the names their scenes give them.

/// <summary>Turns the bench meter's range dial while the pointer that pressed it moves around its centre.</summary>
public sealed class WYB_startGame : Behaviour
{
    /// <summary>The dial, its camera, the detent step and the turn under way, under the names the scenes give them.</summary>
    [Part] public readonly DialTurner Turning;

    public WYB_startGame() => Turning = new DialTurner(this);

    protected override void PhysicsStep() => Turning.PhysicsStep();
}

/// <summary>Turns the star-delta meter's range dial while the pointer that pressed it moves around its centre.</summary>
public sealed class XSJQD_startGame : Behaviour
{
    /// <summary>The dial, its camera, the detent step and the turn under way, under the names the scenes give them.</summary>
    [Part] public readonly DialTurner Turning;

    public XSJQD_startGame() => Turning = new DialTurner(this);

    protected override void PhysicsStep() => Turning.PhysicsStep();
}
