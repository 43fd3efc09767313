namespace ElectricianSim.Platform;

/// <summary>What the host machine offers beyond the scene: browser, quitting, screenshots.</summary>
public interface IHostDevice
{
    /// <summary>Hands the address to the device's browser; false, with what went wrong, when nothing could take it.</summary>
    bool OpenInBrowser(Uri address, out string problem);

    /// <summary>
    /// Takes the screen as it is now, rendered at the given multiple of the window's resolution,
    /// and returns the work that makes a PNG file's bytes of it; that work runs on another thread.
    /// Null, with the reason, where there is no screen to take.
    /// </summary>
    Func<byte[]>? CaptureScreen(int multiplier, out string problem);

    /// <summary>Puts the text on the system's clipboard; false where the device has none.</summary>
    bool CopyText(string text) => false;
}

/// <summary>A device with no browser and no screen: requests are logged.</summary>
public sealed class HeadlessDevice(Log log) : IHostDevice
{
    public const string NoScreen = "no screen here";

    public bool OpenInBrowser(Uri address, out string problem)
    {
        log.Debug($"no browser here; would open {address}");
        problem = "";
        return true;
    }

    public Func<byte[]>? CaptureScreen(int multiplier, out string problem)
    {
        problem = NoScreen;
        return null;
    }
}

/// <summary>Per-user data folder, text files, web links, quitting, screenshots, usage reporting.</summary>
public sealed class AppServices
{
    private readonly Log _log;
    private readonly List<ScreenshotJob> _screenshots = new();
    private readonly Queue<(Uri Address, string Problem)> _linkFailures = new();
    private volatile int _linkFailureCount;
    private readonly List<(string Key, string Text)> _notices = new();
    private volatile int _noticeVersion;

    public AppServices(Log log, string dataFolder, IHostDevice device)
    {
        _log = log;
        DataFolder = dataFolder;
        Device = device;
    }

    public string DataFolder { get; }
    public IHostDevice Device { get; set; }

    /// <summary>Answers given in this run that the disk could not take; they hold until the program ends.</summary>
    public HashSet<string> KeptAnswers { get; } = new(StringComparer.Ordinal);

    /// <summary>Put between every file the app writes and the disk; tests put one there that fills up.</summary>
    public Func<Stream, Stream>? Disk { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Web addresses by name, as the app's settings give them; links in the scenes open them by name.</summary>
    public Dictionary<string, string> WebAddresses { get; } = new(StringComparer.Ordinal);

    /// <summary>Other values the settings give the scenes' behaviours, by name ("class": a class fixed for every trainee).</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Tells the teacher something the program cannot mend itself (a receiver refusing a setting,
    /// a secret where students can read it), on the menu's tip panel. One notice per key: a newer
    /// text replaces the older. May be called from any thread.
    /// </summary>
    public void Notify(string key, string text)
    {
        lock (_notices)
        {
            int at = _notices.FindIndex(n => n.Key == key);
            if (at >= 0 && _notices[at].Text == text) return;
            if (at >= 0) _notices[at] = (key, text);
            else _notices.Add((key, text));
            _noticeVersion++;
        }
    }

    /// <summary>Takes back the notice of a key (the setting was mended).</summary>
    public void Withdraw(string key)
    {
        lock (_notices)
            if (_notices.RemoveAll(n => n.Key == key) > 0) _noticeVersion++;
    }

    /// <summary>Changes whenever the notices do, so that a panel rebuilds its text only then.</summary>
    public int NoticeVersion => _noticeVersion;

    /// <summary>The notices for the teacher, oldest first.</summary>
    public string[] Notices()
    {
        lock (_notices) return _notices.Select(n => n.Text).ToArray();
    }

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

    /// <summary>Makes an empty file of the data folder, or leaves the one there (through <see cref="DataFile"/>).</summary>
    public void CreateFile(string path)
    {
        using (DataFile.OpenAppend(path)) { }
    }

    /// <summary>
    /// Appends a line to a file of the data folder (through <see cref="DataFile"/>); a pipe or a
    /// link out at its name is moved aside, with a log line, and a new file begun.
    /// </summary>
    public void AppendLine(string path, string line)
    {
        using var stream = DataFile.Claim(path, static p => DataFile.OpenAppend(p), out var notice)!;
        if (notice != null) _log.Error(notice);
        stream.Write(new System.Text.UTF8Encoding(false).GetBytes(line + Environment.NewLine));
        stream.Flush(flushToDisk: true);
    }

    /// <summary>The lines of a small file of the data folder, read whole through <see cref="DataFile"/> up to the cap; none when it is missing.</summary>
    /// <exception cref="RefusedFileException">Not a regular file of the folder, or larger than the cap.</exception>
    public string[] ReadDataLines(string path, long cap)
    {
        var bytes = DataFile.ReadAll(path, cap);
        if (bytes == null) return [];
        var text = new System.Text.UTF8Encoding(false).GetString(bytes);
        return text.Split('\n').Select(static l => l.TrimEnd('\r')).Where(static l => l.Length > 0).ToArray();
    }

    public IEnumerable<string> ReadLines(string path) => File.ReadLines(path);

    /// <summary>
    /// Opens a file the app wrote in its data folder with the system's viewer for it (a printed
    /// sheet); a path outside the data folder is refused and logged. False when refused or no
    /// viewer took it.
    /// </summary>
    public bool OpenDataFile(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetFullPath(DataFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(folder, StringComparison.Ordinal) || !File.Exists(full))
        {
            _log.Error($"refused to open \"{path}\": only files the app wrote in its data folder are opened");
            return false;
        }
        var uri = new Uri(full);
        _log.Debug($"opening {uri.AbsoluteUri}");
        if (Device.OpenInBrowser(uri, out var problem)) return true;
        // No viewer is no fault of the file: the caller shows where it is.
        _log.Debug($"no viewer opened {full}: {problem}");
        return false;
    }

    /// <summary>
    /// Opens http and https addresses in the browser; anything else is refused and logged. False
    /// when the address was refused or no browser took it (the device has logged why).
    /// </summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Error($"refused to open \"{address}\": only http and https addresses are opened");
            return false;
        }
        _log.Debug($"opening {uri.AbsoluteUri}");
        if (Device.OpenInBrowser(uri, out var problem)) return true;
        _log.Error($"cannot open {uri.AbsoluteUri}: {problem}");
        ReportLinkFailure(uri, problem);
        return false;
    }

    /// <summary>An address no browser took; the device may say so from another thread, after the link was pressed.</summary>
    public void ReportLinkFailure(Uri address, string problem)
    {
        lock (_linkFailures)
        {
            _linkFailures.Enqueue((address, problem));
            _linkFailureCount = _linkFailures.Count;
        }
    }

    /// <summary>The oldest address no browser took that nobody has shown yet, for the frame thread to show.</summary>
    public bool TakeLinkFailure(out Uri address, out string problem)
    {
        address = null!;
        problem = "";
        if (_linkFailureCount == 0) return false;
        lock (_linkFailures)
        {
            if (!_linkFailures.TryDequeue(out var failure)) return false;
            _linkFailureCount = _linkFailures.Count;
            (address, problem) = failure;
            return true;
        }
    }

    public void Quit()
    {
        _log.Debug("quit requested");
        QuitRequested = true;
    }

    /// <summary>
    /// Takes the screen now and saves it on another thread in the data folder as the next
    /// numbered file of the name ("screen.png" gives screen-001.png, screen-002.png, …), never
    /// replacing one. The file appears only once all of it is written; a failure is one log line,
    /// and the job says how it ended.
    /// </summary>
    public ScreenshotJob Screenshot(string fileName, int multiplier)
    {
        var job = new ScreenshotJob();
        var encode = Device.CaptureScreen(Math.Max(1, multiplier), out var problem);
        if (encode == null)
        {
            if (problem == HeadlessDevice.NoScreen) _log.Debug($"screenshot not taken: {problem}");
            else _log.Error($"screenshot not taken: {problem}");
            job.Failed(problem);
            return job;
        }
        string stem = Path.GetFileNameWithoutExtension(fileName), extension = Path.GetExtension(fileName);
        var disk = Disk;
        job.Run(() =>
        {
            var png = encode();
            DataFile.CreateFolder(DataFolder);
            using var file = AtomicFile.Create(Path.Combine(DataFolder, fileName), disk);
            file.Stream.Write(png);
            var saved = file.CommitNumbered(stem, extension);
            _log.Debug($"screenshot saved to {saved} ({png.Length} bytes)");
            return saved;
        }, ex => _log.Error($"screenshot not saved in {DataFolder}: {ex.Message}"));
        lock (_screenshots)
        {
            _screenshots.RemoveAll(static j => j.IsDone);
            _screenshots.Add(job);
        }
        return job;
    }

    /// <summary>Waits for screenshots still being saved, so that one asked for just before the end is not lost.</summary>
    public void FinishScreenshots(TimeSpan timeout)
    {
        ScreenshotJob[] pending;
        lock (_screenshots) pending = _screenshots.ToArray();
        foreach (var job in pending) job.Wait(timeout);
    }

    /// <summary>The platform reports nothing; the switches are kept so that they can be read and logged.</summary>
    public void SetUsageReporting(bool analytics, bool performance)
    {
        UsageAnalyticsEnabled = analytics;
        PerformanceReportingEnabled = performance;
        _log.Debug($"usage analytics {(analytics ? "on" : "off")}, performance reporting {(performance ? "on" : "off")}");
    }
}
