using System.Reflection;

namespace ElectricianSim.Platform;

/// <summary>Which build this is: the version set once for every assembly of the program.</summary>
public static class BuildInfo
{
    /// <summary>The program's version, without the source revision the build may append.</summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var version = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int revision = version.IndexOf('+');
        return revision >= 0 ? version[..revision] : version;
    }
}
