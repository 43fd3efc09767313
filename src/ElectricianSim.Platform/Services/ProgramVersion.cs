using System.Reflection;

namespace ElectricianSim.Platform;

/// <summary>The program's version, set once for every assembly of the build (Directory.Build.props).</summary>
public static class ProgramVersion
{
    /// <summary>"1.0.0": without the source revision the build may append.</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var version = typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int revision = version.IndexOf('+');
        return revision >= 0 ? version[..revision] : version;
    }
}
