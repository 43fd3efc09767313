using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The board's tool display, the image at the top left that shows what the trainee holds: a tool
/// taken from the tool box is in hand while the display is up and shows its picture.
/// </summary>
internal static class ToolDisplay
{
    public const string Path = "Canvas/Table/Texture";

    /// <summary>Whether the display shows the picture; the display is looked up once and kept in <paramref name="display"/>.</summary>
    public static bool Shows(Behaviour owner, ref UiImage? display, Picture? picture)
    {
        display ??= owner.Find(Path)?.Get<UiImage>();
        return display != null && picture != null && display.Object.ActiveInHierarchy && display.Picture?.Name == picture.Name;
    }
}
