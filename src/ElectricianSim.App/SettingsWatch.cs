using ElectricianSim.Platform;

namespace ElectricianSim.App;

/// <summary>
/// Reads the settings again when a teacher saves them while the program runs, so that a receiver
/// refused for a wrong key or address gets the lines waiting for it as soon as the setting is
/// mended, without a restart. Only the receivers' addresses and credentials change at once;
/// switching a receiver on or off, and every other setting, takes effect at the next start. A file
/// that cannot be used is one line, and the settings in use stay.
/// </summary>
internal sealed class SettingsWatch : IDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(2);

    private readonly string? _sitePath;
    private readonly string _path;
    private readonly Log _log;
    private readonly HostCallDelivery? _report;
    private readonly bool _reportFromSettings;
    private readonly LrsDelivery? _store;
    private readonly Timer _timer;
    private readonly object _gate = new();
    private AppSettings _current;
    private (DateTime, DateTime) _stamp;
    private string? _lastError;

    public SettingsWatch(string? sitePath, string path, AppSettings current, Log log, HostCallDelivery? report, LrsDelivery? store,
        bool reportFromSettings = true)
    {
        _sitePath = sitePath;
        _path = path;
        _current = current;
        _log = log;
        _report = report;
        _reportFromSettings = reportFromSettings;
        _store = store;
        _stamp = Stamp();
        _timer = new Timer(_ => Look(), null, Every, Every);
    }

    private (DateTime, DateTime) Stamp() => (Time(_sitePath), Time(_path));

    private static DateTime Time(string? path)
    {
        try { return path != null && File.Exists(path) ? File.GetLastWriteTimeUtc(path) : default; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return default; }
    }

    /// <summary>Looks at the files now (the timer does every two seconds).</summary>
    public void Look()
    {
        lock (_gate)
        {
            var stamp = Stamp();
            if (stamp == _stamp) return;
            _stamp = stamp;
            if (!AppSettings.TryLoad(_sitePath, _path, out var settings, out _, out var error))
            {
                if (error != _lastError) _log.Error($"the settings were changed but cannot be used ({error}); the earlier ones stay");
                _lastError = error;
                return;
            }
            _lastError = null;
            Apply(settings);
            _current = settings;
        }
    }

    private void Apply(AppSettings next)
    {
        if (_store != null && (next.LrsEndpoint, next.LrsKey, next.LrsSecret) != (_current.LrsEndpoint, _current.LrsKey, _current.LrsSecret))
        {
            if (next.Lrs(Environment.GetEnvironmentVariable) is { } account)
            {
                foreach (var secret in account.Secrets) _log.Hide(secret);
                _store.UseAccount(account);
                _log.Debug($"the settings were changed: xAPI statements go to {account} from now on");
            }
            else _log.Debug("the settings were changed: no learning record store is set any more; that takes effect at the next start");
        }
        if (_report != null && _reportFromSettings && next.ReportUrl != _current.ReportUrl)
        {
            if (next.ReportUrl.Length > 0)
            {
                _report.UseTarget(new Uri(next.ReportUrl));
                _log.Debug($"the settings were changed: host page calls are posted to {_report.TargetForLog} from now on");
            }
            else _log.Debug("the settings were changed: no report address is set any more; that takes effect at the next start");
        }
    }

    public void Dispose() => _timer.Dispose();
}
