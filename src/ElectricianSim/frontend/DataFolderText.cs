using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>Writes the data folder's real path into its object's text when the scene starts, so that a teacher can find the screenshots and records.</summary>
public sealed class DataFolderText : Behaviour
{
    /// <summary>{0} is the folder's full path.</summary>
    public string format = "{0}";

    protected override void SceneStart() =>
        Object.Require<TextLabel>().Text = string.Format(format, Path.GetFullPath(Engine.Services.DataFolder));
}
