using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// A push button: it acts only while held. A normally open button (KG false) makes its contacts
/// conduct while pressed, a normally closed one (KG true) breaks them; 0.2 s after the release
/// they return to rest. A compound button has contacts of the other kind too (Cube_Fan), which
/// the same press switches the other way: the button interlock of a forward-reverse control.
/// </summary>
public sealed class XSJQD_KaiGuan_2 : Behaviour
{
    private const float ReleaseSeconds = 0.2f;

    /// <summary>The lab controller's object, told of each press (<see cref="IDeviceBoard.StartPressed"/>).</summary>
    public SceneObject? ASS;

    /// <summary>The highlight over the button, shown while it is held.</summary>
    public SceneObject? An;

    public SceneObject? KGZ;

    /// <summary>Normally closed: its contacts break while it is held.</summary>
    public bool KG;

    /// <summary>The button's contact terminal cubes.</summary>
    public SceneObject?[] Cube_H = Array.Empty<SceneObject?>();

    /// <summary>A compound button's contacts of the other kind: they conduct at rest where Cube_H do not, and the other way round.</summary>
    public SceneObject?[] Cube_Fan = Array.Empty<SceneObject?>();

    /// <summary>The contacts are left at their scene values: that is their rest.</summary>
    protected override void SceneStart() => Highlight(0f);

    protected override void PointerPressed()
    {
        Highlight(1f);
        (ASS ?? throw new InvalidOperationException("XSJQD_KaiGuan_2.ASS is not set")).Require<IDeviceBoard>().StartPressed = !KG;
        Conduct(!KG);
        // No second press until the contacts are back at rest.
        Object.Require<BoxCollider>().Enabled = false;
    }

    /// <summary>Reaches the button even off its collider: the release goes to where the press began.</summary>
    protected override void PointerReleased()
    {
        Highlight(0f);
        StartSequence(BackToRest());
    }

    private IEnumerator<Wait> BackToRest()
    {
        yield return Wait.Seconds(ReleaseSeconds);
        Conduct(KG);
        Log.Debug($"push button '{Object.Path}' back at rest");
        Object.Require<BoxCollider>().Enabled = true;
    }

    private void Highlight(float opacity) =>
        (An ?? throw new InvalidOperationException("XSJQD_KaiGuan_2.An is not set")).Require<PictureRenderer>().Color = Color4.White.WithAlpha(opacity);

    private void Conduct(bool on)
    {
        foreach (var cube in Cube_H)
            if (cube != null) cube.Require<XSJQD_DL_Lian>().LianTong = on;
        foreach (var cube in Cube_Fan)
            if (cube != null) cube.Require<XSJQD_DL_Lian>().LianTong = !on;
    }
}
