namespace ElectricianSim.Tests.Assets;

/// <summary>Folders of the source tree, found from the test's output folder upward.</summary>
internal static class RepoFolders
{
    public static string Root { get; } = FindRoot();

    public static string AssetsRoot => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ElectricianSim.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("ElectricianSim.slnx not found above " + AppContext.BaseDirectory);
    }
}
