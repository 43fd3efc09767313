/*
 * Reads the version out of Directory.Build.props as text and holds it against the compiled
 * constant, the about panel's label and the command line's answer, so a number typed separately
 * into any of them fails here.
 */
using System.Text.RegularExpressions;
using ElectricianSim.App;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Frontend;

namespace ElectricianSim.Tests.App;

/// <summary>The version is set once for the build; the about panel and --version show that one.</summary>
public sealed partial class VersionTests
{
    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionProperty();

    [Fact]
    public void The_about_panel_and_the_version_option_show_the_builds_version()
    {
        var props = File.ReadAllText(Path.Combine(RepoPaths.Root, "Directory.Build.props"));
        string version = VersionProperty().Match(props).Groups[1].Value;
        // Exactly three numbers pass: "1.2.3" does, "1.2" and "1.2.3-beta" do not. A props file
        // without the element fails here too, since an unmatched group is empty.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal(version, VersionLabel.Version);

        using var menu = new MenuRig().Returning().Open();
        menu.Click("Canvas/DingLan/GuanYu");
        var label = menu.Get("Canvas/GuanYuWoMen/ChuangKou/BanBen");
        Assert.True(label.ActiveInHierarchy);
        Assert.Equal($"版本 {version}", label.Require<TextLabel>().Text);

        Assert.True(CommandLine.TryParse(["--version"], _ => false, out var options, out var error), error);
        Assert.True(options.ShowVersion);
        Assert.Equal($"electriciansim {version}", CommandLine.VersionLine);
        // The option is a bare switch, so a value after "=" is refused and quoted back in the
        // error.
        Assert.False(CommandLine.TryParse(["--version=2"], _ => false, out _, out error));
        Assert.Equal("--version takes no value, got \"2\"", error);
    }
}
