using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// Turning a range dial by the pointer's direction around its centre, in detents, with a click on
/// every change of detent; by the mouse wheel over it, a detent a notch; and straight to a range
/// whose name is clicked. Both labs' dial behaviours keep their own fields and call in here.
/// </summary>
internal static class DialTurning
{
    /// <summary>The scene object whose turning behaviour and click sound serve the dial.</summary>
    public const string TurnerObject = "startGame";

    /// <summary>Direction of a screen vector in degrees, in (−180, 180].</summary>
    public static float GetAngle(Vector2 bslope) => MathF.Atan2(bslope.Y, bslope.X) / 3.1415927f * 180f;

    /// <summary>Takes the dial's centre on screen, its angle (counted clockwise) and the pointer's direction.</summary>
    public static void Press(SceneObject target, Camera camTarget, Vector2 pointer,
        out Vector3 targetscreenPos, out float myPrevAngle, out float myClickAngle)
    {
        targetscreenPos = camTarget.WorldToScreen(target.Position);
        myPrevAngle = 360f - target.LocalAngleZ;
        myClickAngle = GetAngle(PointerOffset(pointer, targetscreenPos));
    }

    /// <summary>
    /// One turning step; returns the unsnapped angle (counted like the press angle). The click plays on
    /// the audio source of <paramref name="clickSource"/>.
    /// </summary>
    public static float Turn(SceneObject target, Vector3 targetscreenPos, float myPrevAngle, float myClickAngle,
        float bitl, Vector2 pointer, SceneObject clickSource)
    {
        // The change of direction is taken first so that an unmoved pointer changes nothing even
        // where the sum with the press angle would round across a detent.
        float newAngle = myPrevAngle + (GetAngle(PointerOffset(pointer, targetscreenPos)) - myClickAngle);
        // The nearest detent, whichever way the dial is turned: let go, it rests where it was let go.
        SetAngle(target, Nearest(360f - newAngle, bitl), clickSource);
        return newAngle;
    }

    /// <summary>The wheel's notches since the last frame, over the dial: one detent each, up turning it clockwise on screen.</summary>
    /// <param name="pending">Part notches of a touchpad, kept until they make a whole one.</param>
    public static void Wheel(SceneObject? target, float bitl, bool turning, float notches, ref float pending, SceneObject clickSource)
    {
        if (turning) return; // the hand on the dial turns it
        if (target == null) throw new InvalidOperationException($"'{clickSource.Path}': the dial to turn (target) is not set");
        pending += notches;
        int whole = (int)MathF.Truncate(pending);
        if (whole == 0) return;
        pending -= whole;
        // A dial mounted mirrored (turned half about y) turns clockwise on screen as its angle grows.
        float clockwise = Vector3.TransformNormal(Vector3.UnitZ, target.WorldMatrix).Z < 0 ? 1f : -1f;
        SetAngle(target, Nearest(target.LocalAngleZ, bitl) + whole * clockwise * bitl, clickSource);
    }

    /// <summary>Turns the dial straight to an angle, clicking when that is another detent.</summary>
    public static void TurnTo(SceneObject target, float angle, SceneObject clickSource) => SetAngle(target, angle, clickSource);

    /// <summary>The turning behaviour's object; named in the scenes, so its absence is a scene mistake.</summary>
    public static SceneObject Turner(Engine engine) =>
        engine.Find(TurnerObject) ?? throw new InvalidOperationException($"no scene object \"{TurnerObject}\"");

    private static float Nearest(float angle, float bitl) => MathF.Floor(angle / bitl + 0.5f) * bitl;

    private static void SetAngle(SceneObject target, float s, SceneObject clickSource)
    {
        if (WholeDegrees(target.LocalAngleZ) != WholeDegrees(s)) clickSource.Require<AudioSource>().Play();
        target.LocalEulerAngles = new Vector3(0f, 0f, s);
    }

    private static Vector2 PointerOffset(Vector2 pointer, Vector3 centre) =>
        new(pointer.X - centre.X, pointer.Y - centre.Y);

    private static int WholeDegrees(float degrees)
    {
        int whole = (int)MathF.Floor(degrees) % 360;
        return whole < 0 ? whole + 360 : whole;
    }
}
