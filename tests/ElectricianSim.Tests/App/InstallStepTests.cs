using System.Diagnostics;
using System.Xml.Linq;
using ElectricianSim.Platform;
using ElectricianSim.Results;

namespace ElectricianSim.Tests.App;

/// <summary>
/// What the release ships for an LMS's launch links: the course structure an LMS imports, whose
/// launch addresses name the labs the program knows, and on Linux the install step that makes the
/// program the handler of its scheme (Windows' install.cmd is run under Wine by the release smoke).
/// </summary>
public sealed class InstallStepTests : IDisposable
{
    private static string Release => Path.Combine(RepoPaths.Root, "tools", "release");
    private readonly string _folder = TestFolders.New("install step");

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_course_structure_launches_each_lab_by_the_scheme_the_program_reads()
    {
        XNamespace cmi5 = "https://w3id.org/xapi/profiles/cmi5/v1/CourseStructure.xsd";
        var structure = XDocument.Load(Path.Combine(Release, "cmi5.xml"));
        var aus = structure.Root!.Elements(cmi5 + "au").ToList();
        var labs = aus.Select(au =>
        {
            var url = au.Element(cmi5 + "url")!.Value.Trim();
            Assert.StartsWith(LmsLaunchLink.Scheme + "://", url);
            Assert.Equal(["zh-CN", "en-US"], au.Element(cmi5 + "title")!.Elements(cmi5 + "langstring").Select(l => l.Attribute("lang")!.Value));
            var launched = url + "?endpoint=https%3A%2F%2Flms.example%2Fxapi%2F&fetch=https%3A%2F%2Flms.example%2Ff&registration=" + Guid.NewGuid() +
                           "&activityId=https%3A%2F%2Flms.example%2Fa&actor=" + Uri.EscapeDataString("""{"account":{"homePage":"https://lms.example/","name":"1"}}""");
            Assert.True(LmsLaunchLink.TryParse(launched, out var link, out var error), error);
            return LabActivity.ForLaunch(link.Lab);
        }).ToList();
        Assert.Equal([LabActivity.StarDelta, LabActivity.ForwardReverse, LabActivity.Multimeter], labs);
        Assert.Equal("0.6", aus[0].Attribute("masteryScore")!.Value);
        Assert.Equal("0.6", aus[1].Attribute("masteryScore")!.Value);
    }

    [Fact]
    public void The_linux_install_step_makes_the_program_the_handler_of_its_scheme_once_and_takes_it_out_again()
    {
        if (!OperatingSystem.IsLinux()) return;
        var unpacked = Path.Combine(_folder, "Electrician Sim 1.0");
        Directory.CreateDirectory(unpacked);
        foreach (var f in new[] { "install-menu-entry.sh", "electriciansim.desktop", "electriciansim-lms.desktop" })
            File.Copy(Path.Combine(Release, f), Path.Combine(unpacked, f));
        File.WriteAllText(Path.Combine(unpacked, "ElectricianSim"), "");
        File.WriteAllText(Path.Combine(unpacked, "electriciansim.png"), "");
        var data = Path.Combine(_folder, "data");
        var config = Path.Combine(_folder, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "mimeapps.list"), "[Default Applications]\ntext/html=firefox.desktop\n");

        void Install(string? option = null)
        {
            var start = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Path.Combine(unpacked, "install-menu-entry.sh"));
            if (option != null) start.ArgumentList.Add(option);
            start.Environment["XDG_DATA_HOME"] = data;
            start.Environment["XDG_CONFIG_HOME"] = config;
            using var run = Process.Start(start)!;
            var errors = run.StandardError.ReadToEnd();
            run.WaitForExit();
            Assert.True(run.ExitCode == 0, errors);
        }

        Install();
        Install();
        var handler = File.ReadAllLines(Path.Combine(data, "applications", "electriciansim-lms.desktop"));
        Assert.Contains($"Exec=\"{unpacked}/ElectricianSim\" --cmi5 %u", handler);
        Assert.Contains("MimeType=x-scheme-handler/electriciansim;", handler);
        Assert.Contains("NoDisplay=true", handler);
        Assert.Contains($"Exec=\"{unpacked}/ElectricianSim\"", File.ReadAllLines(Path.Combine(data, "applications", "electriciansim.desktop")));
        var mimeapps = File.ReadAllLines(Path.Combine(config, "mimeapps.list"));
        Assert.Single(mimeapps, l => l == "x-scheme-handler/electriciansim=electriciansim-lms.desktop");
        Assert.Contains("text/html=firefox.desktop", mimeapps);

        Install("--remove");
        Assert.False(File.Exists(Path.Combine(data, "applications", "electriciansim-lms.desktop")));
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(config, "mimeapps.list")), l => l.StartsWith("x-scheme-handler/electriciansim", StringComparison.Ordinal));
        Assert.Contains("text/html=firefox.desktop", File.ReadAllLines(Path.Combine(config, "mimeapps.list")));
    }
}
