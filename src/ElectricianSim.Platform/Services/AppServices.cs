namespace ElectricianSim.Platform;

/// <summary>What the host machine offers beyond the scene: browser, quitting, screenshots.</summary>
public interface IHostDevice
{
    void OpenInBrowser(Uri address);

    /// <summary>Saves a PNG of the screen rendered at the given multiple of the window's resolution.</summary>
    void SaveScreenshot(string path, int multiplier);
}

/// <summary>A device with no browser and no screen: requests are logged.</summary>
public sealed class HeadlessDevice(Log log) : IHostDevice
{
    public void OpenInBrowser(Uri address) => log.Debug($"no browser here; would open {address}");

    public void SaveScreenshot(string path, int multiplier) => log.Debug($"no screen here; screenshot {path} not taken");
}

/// <summary>Per-user data folder, text files, web links, quitting, screenshots, usage reporting.</summary>
public sealed class AppServices
{
    private readonly Log _log;

    public AppServices(Log log, string dataFolder, IHostDevice device)
    {
        _log = log;
        DataFolder = dataFolder;
        Device = device;
    }

    public string DataFolder { get; }
    public IHostDevice Device { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Web addresses by name, as the app's settings give them; links in the scenes open them by name.</summary>
    public Dictionary<string, string> WebAddresses { get; } = new(StringComparer.Ordinal);

    /// <summary>Other values the settings give the scenes' behaviours, by name ("class": a class fixed for every trainee).</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    public bool UsageAnalyticsEnabled { get; private set; } = true;
    public bool PerformanceReportingEnabled { get; private set; } = true;

    /// <summary>The platform's usual per-user data folder for this app.</summary>
    public static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "user-data");
        return Path.Combine(root, "ElectricianSim");
    }

    public bool FileExists(string path) => File.Exists(path);

    public void CreateFile(string path)
    {
        EnsureFolder(path);
        using (File.Create(path)) { }
    }

    public void AppendLine(string path, string line)
    {
        EnsureFolder(path);
        File.AppendAllText(path, line + Environment.NewLine, new System.Text.UTF8Encoding(false));
    }

    public IEnumerable<string> ReadLines(string path) => File.ReadLines(path);

    /// <summary>Opens http and https addresses in the browser; anything else is refused and logged.</summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Error($"refused to open \"{address}\": only http and https addresses are opened");
            return false;
        }
        _log.Debug($"opening {uri.AbsoluteUri}");
        Device.OpenInBrowser(uri);
        return true;
    }

    public void Quit()
    {
        _log.Debug("quit requested");
        QuitRequested = true;
    }

    public void Screenshot(string fileName, int multiplier)
    {
        var path = Path.IsPathRooted(fileName) ? fileName : Path.Combine(DataFolder, fileName);
        EnsureFolder(path);
        Device.SaveScreenshot(path, Math.Max(1, multiplier));
    }

    /// <summary>The platform reports nothing; the switches are kept so that they can be read and logged.</summary>
    public void SetUsageReporting(bool analytics, bool performance)
    {
        UsageAnalyticsEnabled = analytics;
        PerformanceReportingEnabled = performance;
        _log.Debug($"usage analytics {(analytics ? "on" : "off")}, performance reporting {(performance ? "on" : "off")}");
    }

    private static void EnsureFolder(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}
