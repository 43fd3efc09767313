namespace ElectricianSim.Tests;

/// <summary>
/// Data folders for fixtures that have no end of their own to clean up after (a lab, a run, a
/// scenario): all of them lie in one folder of this test run, removed when the run ends, so that
/// the suite leaves nothing behind in the temporary folder however often it runs.
/// </summary>
internal static class TestFolders
{
    private static readonly string Root = CreateRoot();

    private static string CreateRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), $"es-tests-{Environment.ProcessId}-{Guid.NewGuid():N}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        };
        return root;
    }

    /// <summary>A new folder's path (not yet made) named after what it holds.</summary>
    public static string New(string purpose) => Path.Combine(Root, purpose + "-" + Guid.NewGuid().ToString("N"));
}
