using System.Text.Json;
using ElectricianSim.FaultRun;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;
using ElectricianSim.Results;

namespace ElectricianSim.App;

/// <summary>
/// The settings file "settings.json" beside the program: the web addresses the menu links to,
/// the school server's report address and the school's learning record store with what its
/// statements say. Every address is http or https; the report and store addresses may be empty
/// (nothing is sent). A missing file gives the defaults below.
/// </summary>
internal sealed record AppSettings
{
    public const string FileName = "settings.json";

    public string PublisherSite { get; init; } = "https://www.example.com";
    public string PublisherHome { get; init; } = "https://www.example.com/";
    public string PartnerSite { get; init; } = "https://www.example.org/";

    /// <summary>Where results go on the school's server; empty when nothing is to be sent.</summary>
    public string ReportUrl { get; init; } = "";

    /// <summary>The learning record store's xAPI endpoint ("…/xAPI/"); empty when no statements are sent.</summary>
    public string LrsEndpoint { get; init; } = "";

    /// <summary>The store's key and secret (HTTP Basic). The environment's ELECTRICIANSIM_LRS_SECRET wins over the file's secret.</summary>
    public string LrsKey { get; init; } = "";
    public string LrsSecret { get; init; } = "";

    /// <summary>What the statements say about the school and its runs.</summary>
    public ResultSettings Results { get; init; } = new();

    /// <summary>How star-delta runs are scored and the exam's sheet, by their settings' names: only those the file gives.</summary>
    public IReadOnlyDictionary<string, string> Scoring { get; init; } = Empty;

    private static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    // Two settings are equal when they set the same: the scoring by the mode, the choice and the sheet they give.
    public bool Equals(AppSettings? other) =>
        other is not null && PublisherSite == other.PublisherSite && PublisherHome == other.PublisherHome && PartnerSite == other.PartnerSite
        && ReportUrl == other.ReportUrl && LrsEndpoint == other.LrsEndpoint && LrsKey == other.LrsKey && LrsSecret == other.LrsSecret
        && Results == other.Results && ExamSheet.ExamBySettings(Scoring) == ExamSheet.ExamBySettings(other.Scoring)
        && ExamSheet.ChoiceOffered(Scoring) == ExamSheet.ChoiceOffered(other.Scoring) && ExamSheet.From(Scoring) == ExamSheet.From(other.Scoring);

    public override int GetHashCode() => HashCode.Combine(PublisherSite, ReportUrl, LrsEndpoint, Results, ExamSheet.From(Scoring));

    public const string SecretVariable = "ELECTRICIANSIM_LRS_SECRET";

    // A record prints every property; the store's key and secret must never reach a log line.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append($"PublisherSite = {PublisherSite}, PublisherHome = {PublisherHome}, PartnerSite = {PartnerSite}, ");
        builder.Append($"ReportUrl = {ReportUrl}, LrsEndpoint = {LrsEndpoint}, Results = {Results}, ");
        builder.Append($"Scoring = {string.Join(", ", Scoring.Select(p => p.Key + ": " + p.Value))}");
        return true;
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>A few addresses fit in a kilobyte; a file far larger is not settings, and reading it would only fill the memory.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    private enum Kind { Address, AddressOrEmpty, Text, Switch, Score, Scoring, Whole }

    /// <summary>The file's names for the settings and what each holds.</summary>
    private static readonly (string Key, Kind Kind)[] Keys =
    [
        (WebPages.PublisherSite, Kind.Address),
        (WebPages.PublisherHome, Kind.Address),
        (WebPages.PartnerSite, Kind.Address),
        ("reportUrl", Kind.AddressOrEmpty),
        ("lrsEndpoint", Kind.AddressOrEmpty),
        ("lrsKey", Kind.Text),
        ("lrsSecret", Kind.Text),
        ("attachReplay", Kind.Switch),
        ("passScore", Kind.Score),
        ("baseIri", Kind.Address),
        ("accountHomePage", Kind.Address),
        ("class", Kind.Text),
        (ExamSheet.ScoringSetting, Kind.Scoring),
        (ExamSheet.ChoiceSetting, Kind.Switch),
        .. ExamSheet.Numbers.Select(n => (n.Key, Kind.Whole)),
    ];

    /// <summary>Reads the file; a mistake gives one line naming the file and the setting.</summary>
    public static bool TryLoad(string path, out AppSettings settings, out string error)
    {
        settings = new AppSettings();
        error = "";
        if (Directory.Exists(path))
        {
            error = $"{path}: is a folder, not a settings file";
            return false;
        }
        if (!File.Exists(path)) return true;

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            long size = new FileInfo(path).Length;
            if (size > MaxBytes)
            {
                error = $"{path}: {size} bytes is more than a settings file holds ({MaxBytes} bytes); it is not read";
                return false;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path),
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
                    error = $"{path}: unknown setting \"{p.Name}\" (known: {string.Join(", ", Keys.Select(k => k.Key))})";
                    return false;
                }
                if (values.ContainsKey(p.Name))
                {
                    error = $"{path}: setting \"{p.Name}\" is given twice";
                    return false;
                }
                var kind = Keys[k].Kind;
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
                    error = $"{path}: setting \"{p.Name}\" must be {kind switch { Kind.Switch => "true or false", Kind.Score => "a whole number from 0 to 100", Kind.Whole => "a whole number from 0 to " + MaxOf(p.Name), Kind.Scoring => "\"practice\" or \"exam\"", _ => "a text" }}";
                    return false;
                }
                values[p.Name] = kind is Kind.Switch or Kind.Score or Kind.Whole ? p.Value.GetRawText() : p.Value.GetString()!.Trim();
            }
        }
        catch (JsonException ex)
        {
            error = $"{path}: not a settings file: {ex.Message}";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: cannot be read: {ex.Message}";
            return false;
        }

        foreach (var (key, kind) in Keys)
        {
            if (!values.TryGetValue(key, out var value)) continue;
            if (kind is not (Kind.Address or Kind.AddressOrEmpty) || (value.Length == 0 && kind == Kind.AddressOrEmpty)) continue;
            if (!IsWebAddress(value))
            {
                error = $"{path}: setting \"{key}\" must be an http or https address, got \"{value}\"";
                return false;
            }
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
            Results = new ResultSettings
            {
                AttachReplay = values.GetValueOrDefault("attachReplay", "false") == "true",
                PassScore = int.Parse(values.GetValueOrDefault("passScore", "60"), System.Globalization.CultureInfo.InvariantCulture),
                BaseIri = values.GetValueOrDefault("baseIri", settings.Results.BaseIri),
                AccountHomePage = values.GetValueOrDefault("accountHomePage", settings.Results.AccountHomePage),
                FixedClass = values.GetValueOrDefault("class", ""),
            },
            Scoring = values.Where(v => v.Key == ExamSheet.ScoringSetting || v.Key == ExamSheet.ChoiceSetting || ExamSheet.Numbers.Any(n => n.Key == v.Key))
                .ToDictionary(v => v.Key, v => v.Value),
        };
        if (settings.LrsEndpoint.Length > 0 && settings.LrsKey.Length == 0)
        {
            error = $"{path}: setting \"lrsEndpoint\" needs \"lrsKey\" and \"lrsSecret\", the key and secret the store issued";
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

    /// <summary>The links' addresses, by the names the scenes' links use.</summary>
    public void ApplyTo(Dictionary<string, string> webAddresses)
    {
        webAddresses[WebPages.PublisherSite] = PublisherSite;
        webAddresses[WebPages.PublisherHome] = PublisherHome;
        webAddresses[WebPages.PartnerSite] = PartnerSite;
    }
}
