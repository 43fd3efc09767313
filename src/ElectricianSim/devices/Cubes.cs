using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>Reaching the node records and objects the scene sets on the devices, with errors that name the field.</summary>
internal static class Cubes
{
    public static XSJQD_DL_Lian Node(SceneObject? cube, Behaviour owner, string field) =>
        Need(cube, owner, field).Get<XSJQD_DL_Lian>()
        ?? throw new InvalidOperationException($"{owner.GetType().Name}.{field} ('{cube!.Path}') has no XSJQD_DL_Lian");

    public static SceneObject Need(SceneObject? o, Behaviour owner, string field) =>
        o ?? throw new InvalidOperationException($"{owner.GetType().Name}.{field} is not set");

    /// <summary>The picture an object shows: its picture renderer's, else its interface image's.</summary>
    public static Picture? ShownPicture(SceneObject o)
    {
        var renderer = o.Get<PictureRenderer>();
        if (renderer != null) return renderer.Picture;
        return o.Get<UiImage>()?.Picture;
    }
}
