using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// Turning a range dial by the pointer's direction around its centre, in detents, with a click on
/// every change of detent. Both labs' dial behaviours keep their own fields and call in here.
/// </summary>
internal static class DialTurning
{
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
        float s = MathF.Ceiling((360f - newAngle) / bitl) * bitl;
        if (WholeDegrees(target.LocalAngleZ) != WholeDegrees(s)) clickSource.Require<AudioSource>().Play();
        target.LocalEulerAngles = new Vector3(0f, 0f, s);
        return newAngle;
    }

    private static Vector2 PointerOffset(Vector2 pointer, Vector3 centre) =>
        new(pointer.X - centre.X, pointer.Y - centre.Y);

    private static int WholeDegrees(float degrees)
    {
        int whole = (int)MathF.Floor(degrees) % 360;
        return whole < 0 ? whole + 360 : whole;
    }
}
