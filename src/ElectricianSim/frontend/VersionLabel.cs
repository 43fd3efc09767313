using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// Shows the program's version in the text label of its object (the about panel), so that a
/// teacher can tell which build a room runs. The version is the build's, set once for every
/// assembly of the program; the command line's --version prints the same.
/// </summary>
public sealed class VersionLabel : Behaviour
{
    /// <summary>The label's text; {0} is the version.</summary>
    public string format = "版本 {0}";

    /// <summary>The program's version, without the source revision the build may append.</summary>
    public static string Version => BuildInfo.Version;

    protected override void SceneStart()
    {
        var label = Object.Get<TextLabel>();
        if (label != null) label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Version);
    }
}
