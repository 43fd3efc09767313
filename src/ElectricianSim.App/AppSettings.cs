using System.Text.Json;
using ElectricianSim.FaultRun;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;
using ElectricianSim.Results;

namespace ElectricianSim.App;

/// <summary>
/// What a start of the program says about its settings beyond the settings themselves: lines
/// for the log (a setting the site file overrides), warnings (a secret where students read it,
/// credentials in clear), and notices for the teacher on the menu's tip panel.
/// </summary>
internal sealed class SettingsReport
{
    public List<string> Notes { get; } = [];
    public List<string> Warnings { get; } = [];
    public List<(string Key, string Text)> Notices { get; } = [];
}

/// <summary>
/// The settings: the web addresses the menu links to, the school server's report address, the
/// school's learning record store with what its statements say, and who a run is filed under.
/// They come from up to two files, read in this order, each value taken once:
/// <list type="number">
/// <item>the site's file (<see cref="SitePath"/>: %PROGRAMDATA%\ElectricianSim\settings.json on
/// Windows, /etc/electriciansim/settings.json elsewhere), which an administrator keeps and
/// students cannot change; a setting it gives wins, and the log says so when the other file
/// gives it too;</item>
/// <item>the file beside the program (or the one --settings names).</item>
/// </list>
/// The store's secret comes from the environment (ELECTRICIANSIM_LRS_SECRET) or the site's file;
/// one in the file beside the program, which every student of a shared folder reads, is not used
/// while a site file exists and draws a warning and a notice to the teacher either way. Every
/// address is http or https; the report and store addresses may be empty (nothing is sent). Missing
/// files give the defaults below.
/// </summary>
internal sealed record AppSettings
{
    public const string FileName = "settings.json";

    public string PublisherSite { get; init; } = "https://www.example.com";
    public string PublisherHome { get; init; } = "https://www.example.com/";
    public string PartnerSite { get; init; } = "https://www.example.org/";

    /// <summary>Where results go on the school's server; empty when nothing is to be sent.</summary>
    public string ReportUrl { get; init; } = "";

    /// <summary>The learning record store's xAPI endpoint ("…/xAPI/", with its closing slash); empty when no statements are sent.</summary>
    public string LrsEndpoint { get; init; } = "";

    /// <summary>The store's key and secret (HTTP Basic). The environment's ELECTRICIANSIM_LRS_SECRET wins over the files' secret.</summary>
    public string LrsKey { get; init; } = "";
    public string LrsSecret { get; init; } = "";

    /// <summary>Whether each start of a lab asks whether the trainee shown is the one at the machine.</summary>
    public bool AskTraineeEachRun { get; init; } = true;

    /// <summary>Practice without names: no trainee is asked for, and each run is filed under an account of its own.</summary>
    public bool Anonymous { get; init; }

    /// <summary>Hosts an LMS may launch the lab from (comma-separated); empty: any.</summary>
    public string LmsHosts { get; init; } = "";

    /// <summary>What the statements say about the school and its runs.</summary>
    public ResultSettings Results { get; init; } = new();

    /// <summary>How star-delta runs are scored and the exam's sheet, by their settings' names: only those the file gives.</summary>
    public IReadOnlyDictionary<string, string> Scoring { get; init; } = Empty;

    private static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    // Two settings are equal when they set the same: the scoring by the mode, the choice and the sheet they give.
    public bool Equals(AppSettings? other) =>
        other is not null && PublisherSite == other.PublisherSite && PublisherHome == other.PublisherHome && PartnerSite == other.PartnerSite
        && ReportUrl == other.ReportUrl && LrsEndpoint == other.LrsEndpoint && LrsKey == other.LrsKey && LrsSecret == other.LrsSecret
        && AskTraineeEachRun == other.AskTraineeEachRun && Anonymous == other.Anonymous && LmsHosts == other.LmsHosts
        && Results == other.Results && ExamSheet.ExamBySettings(Scoring) == ExamSheet.ExamBySettings(other.Scoring)
        && ExamSheet.ChoiceOffered(Scoring) == ExamSheet.ChoiceOffered(other.Scoring) && ExamSheet.From(Scoring) == ExamSheet.From(other.Scoring);

    public override int GetHashCode() => HashCode.Combine(PublisherSite, ReportUrl, LrsEndpoint, Results, ExamSheet.From(Scoring));

    public const string SecretVariable = "ELECTRICIANSIM_LRS_SECRET";

    // A record prints every property; the store's key and secret must never reach a log line.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append($"PublisherSite = {PublisherSite}, PublisherHome = {PublisherHome}, PartnerSite = {PartnerSite}, ");
        builder.Append($"ReportUrl = {ReportUrl}, LrsEndpoint = {LrsEndpoint}, AskTraineeEachRun = {AskTraineeEachRun}, ");
        builder.Append($"Anonymous = {Anonymous}, LmsHosts = {LmsHosts}, Results = {Results}, ");
        builder.Append($"Scoring = {string.Join(", ", Scoring.Select(p => p.Key + ": " + p.Value))}");
        return true;
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The site-wide file an administrator keeps for every user of the machine.</summary>
    public static string SitePath => OperatingSystem.IsWindows()
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.CommonApplicationData), "ElectricianSim", FileName)
        : Path.Combine("/etc", "electriciansim", FileName);

    /// <summary>A few addresses fit in a kilobyte; a file far larger is not settings, and reading it would only fill the memory.</summary>
    public const long MaxBytes = 1024 * 1024;

    private enum Kind { Address, AddressOrEmpty, Endpoint, Text, Switch, Score, Scoring, Whole }

    /// <summary>The files' names for the settings, what each holds, and how long a text may be.</summary>
    private static readonly (string Key, Kind Kind, int MaxLength)[] Keys =
    [
        (WebPages.PublisherSite, Kind.Address, ReceiverAddress.MaxLength),
        (WebPages.PublisherHome, Kind.Address, ReceiverAddress.MaxLength),
        (WebPages.PartnerSite, Kind.Address, ReceiverAddress.MaxLength),
        ("reportUrl", Kind.Endpoint, ReceiverAddress.MaxLength),
        ("lrsEndpoint", Kind.Endpoint, ReceiverAddress.MaxLength),
        ("lrsKey", Kind.Text, 512),
        ("lrsSecret", Kind.Text, 512),
        ("attachReplay", Kind.Switch, 0),
        ("passScore", Kind.Score, 0),
        ("baseIri", Kind.Address, 512),
        ("accountHomePage", Kind.Address, 512),
        ("courseIri", Kind.AddressOrEmpty, 512),
        ("class", Kind.Text, TraineeIdentity.MaxClassLength),
        ("askTraineeEachRun", Kind.Switch, 0),
        ("anonymous", Kind.Switch, 0),
        ("lmsHosts", Kind.Text, 2048),
        (ExamSheet.ScoringSetting, Kind.Scoring, 16),
        (ExamSheet.ChoiceSetting, Kind.Switch, 0),
        .. ExamSheet.Numbers.Select(n => (n.Key, Kind.Whole, 0)),
    ];

    /// <summary>Reads one file alone (no site file, no environment); a mistake gives one line naming the file and the setting.</summary>
    public static bool TryLoad(string path, out AppSettings settings, out string error) =>
        TryLoad(null, path, out settings, out _, out error);

    /// <summary>
    /// Reads the site's file (when <paramref name="sitePath"/> is given and exists), then the file
    /// beside the program; a mistake in either gives one line naming that file and the setting.
    /// </summary>
    public static bool TryLoad(string? sitePath, string path, out AppSettings settings, out SettingsReport report, out string error)
    {
        settings = new AppSettings();
        report = new SettingsReport();
        var site = new Dictionary<string, string>(StringComparer.Ordinal);
        bool hasSite = sitePath != null && (File.Exists(sitePath) || Directory.Exists(sitePath));
        if (hasSite && !TryRead(sitePath!, site, out error)) return false;
        var local = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!TryRead(path, local, out error)) return false;

        var values = new Dictionary<string, string>(local, StringComparer.Ordinal);
        foreach (var (key, value) in site)
        {
            if (local.ContainsKey(key) && key != "lrsSecret")
                report.Notes.Add($"setting \"{key}\" is given in {sitePath} and in {path}; the site's value is used");
            values[key] = value;
        }
        if (local.TryGetValue("lrsSecret", out var localSecret) && localSecret.Length > 0)
        {
            if (hasSite)
            {
                values["lrsSecret"] = site.GetValueOrDefault("lrsSecret", "");
                report.Warnings.Add($"{path}: setting \"lrsSecret\" is not used: the secret comes from the site's file {sitePath} or the environment variable {SecretVariable}, never from a file students can read");
                report.Notices.Add(("lrsSecret", $"settings.json 中的 lrsSecret 未被使用：学生能读到这个文件。请把密钥写进 {sitePath}，或放在环境变量 {SecretVariable} 中。"));
            }
            else
            {
                report.Warnings.Add($"{path}: setting \"lrsSecret\" sits in a file every user of the program can read; move it to the site's file {sitePath ?? SitePath} or the environment variable {SecretVariable}");
                report.Notices.Add(("lrsSecret", $"学习记录系统的密钥写在 settings.json 中，学生也能读到。请把它移到 {sitePath ?? SitePath}，或放在环境变量 {SecretVariable} 中。"));
            }
        }
        string source = hasSite ? $"{path} and {sitePath}" : path;

        var fixedClass = values.GetValueOrDefault("class", "");
        if (fixedClass.Length > 0 && TraineeIdentity.Check("-", "0", fixedClass) is { } wrongClass)
        {
            error = $"{(site.ContainsKey("class") ? sitePath : path)}: setting \"class\": {wrongClass}";
            return false;
        }
        settings = new AppSettings
        {
            PublisherSite = values.GetValueOrDefault(WebPages.PublisherSite, settings.PublisherSite),
            PublisherHome = values.GetValueOrDefault(WebPages.PublisherHome, settings.PublisherHome),
            PartnerSite = values.GetValueOrDefault(WebPages.PartnerSite, settings.PartnerSite),
            ReportUrl = values.GetValueOrDefault("reportUrl", settings.ReportUrl),
            LrsEndpoint = values.GetValueOrDefault("lrsEndpoint", settings.LrsEndpoint),
            LrsKey = values.GetValueOrDefault("lrsKey", settings.LrsKey),
            LrsSecret = values.GetValueOrDefault("lrsSecret", settings.LrsSecret),
            AskTraineeEachRun = values.GetValueOrDefault("askTraineeEachRun", "true") == "true",
            Anonymous = values.GetValueOrDefault("anonymous", "false") == "true",
            LmsHosts = values.GetValueOrDefault("lmsHosts", ""),
            Results = new ResultSettings
            {
                AttachReplay = values.GetValueOrDefault("attachReplay", "false") == "true",
                PassScore = int.Parse(values.GetValueOrDefault("passScore", "60"), System.Globalization.CultureInfo.InvariantCulture),
                BaseIri = values.GetValueOrDefault("baseIri", settings.Results.BaseIri),
                AccountHomePage = values.GetValueOrDefault("accountHomePage", settings.Results.AccountHomePage),
                CourseIri = values.GetValueOrDefault("courseIri", ""),
                FixedClass = fixedClass,
            },
            Scoring = values.Where(v => v.Key == ExamSheet.ScoringSetting || v.Key == ExamSheet.ChoiceSetting || ExamSheet.Numbers.Any(n => n.Key == v.Key))
                .ToDictionary(v => v.Key, v => v.Value),
        };
        if (settings.LrsEndpoint.Length > 0 && settings.LrsKey.Length == 0)
        {
            error = $"{source}: setting \"lrsEndpoint\" needs \"lrsKey\" and \"lrsSecret\", the key and secret the store issued";
            return false;
        }
        if (settings.LrsEndpoint.Length > 0 && ReceiverAddress.SendsInClear(new Uri(settings.LrsEndpoint)))
        {
            report.Warnings.Add($"setting \"lrsEndpoint\" is an http:// address on another machine: the store's key and secret travel over the network unencrypted; use https://");
            report.Notices.Add(("lrsEndpoint", "学习记录系统的地址（lrsEndpoint）以 http:// 开头：密钥会以明文在网络上传送，请改用 https://。"));
        }
        return true;
    }

    /// <summary>Reads one file's values into <paramref name="values"/>; a missing file adds none.</summary>
    private static bool TryRead(string path, Dictionary<string, string> values, out string error)
    {
        error = "";
        byte[]? bytes;
        try
        {
            if (Directory.Exists(path))
            {
                error = $"{path}: is a folder, not a settings file";
                return false;
            }
            // Only a regular file is read, and no more than a settings file holds: a pipe would hold the start.
            bytes = DataFile.ReadGiven(path, MaxBytes);
        }
        catch (RefusedFileException ex)
        {
            error = ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: cannot be read: {ex.Message}";
            return false;
        }
        if (bytes == null) return true;

        try
        {
            // A file saved by Windows' Notepad may start with a byte-order mark.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
            using var doc = JsonDocument.Parse(json,
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"{path}: the settings must be one object of names and texts";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                int k = Array.FindIndex(Keys, k => k.Key == p.Name);
                if (k < 0)
                {
                    error = $"{path}: unknown setting \"{OutsideText.ForLog(p.Name, max: 60)}\" (known: {string.Join(", ", Keys.Select(k => k.Key))})";
                    return false;
                }
                if (values.ContainsKey(p.Name))
                {
                    error = $"{path}: setting \"{p.Name}\" is given twice";
                    return false;
                }
                var (key, kind, maxLength) = Keys[k];
                bool fits = kind switch
                {
                    Kind.Switch => p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False,
                    Kind.Score => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n) && n is >= 0 and <= 100,
                    Kind.Whole => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int w) && w >= 0 && w <= MaxOf(p.Name),
                    Kind.Scoring => p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is ExamSheet.Practice or ExamSheet.Exam,
                    _ => p.Value.ValueKind == JsonValueKind.String,
                };
                if (!fits)
                {
                    error = $"{path}: setting \"{key}\" must be {kind switch { Kind.Switch => "true or false", Kind.Score => "a whole number from 0 to 100", Kind.Whole => "a whole number from 0 to " + MaxOf(key), Kind.Scoring => "\"practice\" or \"exam\"", _ => "a text" }}";
                    return false;
                }
                var value = kind is Kind.Switch or Kind.Score or Kind.Whole ? p.Value.GetRawText() : p.Value.GetString()!.Trim();
                if (kind is not (Kind.Switch or Kind.Score or Kind.Whole) && value.Length > maxLength)
                {
                    error = $"{path}: setting \"{key}\" is {value.Length} characters long, more than it holds ({maxLength})";
                    return false;
                }
                if (!TryCheck(key, kind, ref value, out error))
                {
                    error = $"{path}: {error}";
                    return false;
                }
                values[key] = value;
            }
        }
        catch (JsonException ex)
        {
            error = $"{path}: not a settings file: {OutsideText.ForLog(ex.Message)}";
            return false;
        }
        return true;
    }

    private static bool TryCheck(string key, Kind kind, ref string value, out string error)
    {
        error = "";
        switch (kind)
        {
            case Kind.Address or Kind.AddressOrEmpty when value.Length > 0 || kind == Kind.Address:
                if (IsWebAddress(value)) return true;
                error = $"setting \"{key}\" must be an http or https address, got \"{OutsideText.ForLog(value)}\"";
                return false;
            case Kind.Endpoint when value.Length > 0:
                if (!ReceiverAddress.TryParse(value, $"setting \"{key}\"", isBase: key == "lrsEndpoint", out var address, out error)) return false;
                value = address.AbsoluteUri;
                return true;
            case Kind.Text when value.Any(char.IsControl):
                error = $"setting \"{key}\" must not hold control characters";
                return false;
        }
        return true;
    }

    private static int MaxOf(string key) => ExamSheet.Numbers.First(n => n.Key == key).Max;

    /// <summary>An absolute http or https address with a host, and no user name or password in it.</summary>
    public static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        uri.Host.Length > 0 && uri.UserInfo.Length == 0;

    /// <summary>The learning record store to send statements to, or null; the secret from the environment wins.</summary>
    public LrsAccount? Lrs(Func<string, string?> environment)
    {
        if (LrsEndpoint.Length == 0) return null;
        var secret = environment(SecretVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : LrsSecret;
        return new LrsAccount(new Uri(LrsEndpoint), LrsKey, secret);
    }

    /// <summary>The hosts an LMS may launch from, or empty for any.</summary>
    public string[] LaunchHosts => LmsHosts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The links' addresses, by the names the scenes' links use.</summary>
    public void ApplyTo(Dictionary<string, string> webAddresses)
    {
        webAddresses[WebPages.PublisherSite] = PublisherSite;
        webAddresses[WebPages.PublisherHome] = PublisherHome;
        webAddresses[WebPages.PartnerSite] = PartnerSite;
    }
}
