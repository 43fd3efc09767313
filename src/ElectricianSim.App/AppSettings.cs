using System.Text.Json;
using ElectricianSim.Frontend;

namespace ElectricianSim.App;

/// <summary>
/// The settings file "settings.json" beside the program: the web addresses the menu links to and
/// the school server's report address. Every address is http or https; the report address may be
/// empty (nothing is reported). A missing file gives the defaults below.
/// </summary>
internal sealed record AppSettings
{
    public const string FileName = "settings.json";

    public string PublisherSite { get; init; } = "https://www.example.com";
    public string PublisherHome { get; init; } = "https://www.example.com/";
    public string PartnerSite { get; init; } = "https://www.example.org/";

    /// <summary>Where results go on the school's server; empty when nothing is to be sent.</summary>
    public string ReportUrl { get; init; } = "";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>A few addresses fit in a kilobyte; a file far larger is not settings, and reading it would only fill the memory.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>The file's names for the settings, and whether each may be left empty.</summary>
    private static readonly (string Key, bool MayBeEmpty)[] Keys =
    [
        (WebPages.PublisherSite, false),
        (WebPages.PublisherHome, false),
        (WebPages.PartnerSite, false),
        ("reportUrl", true),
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
                if (!Array.Exists(Keys, k => k.Key == p.Name))
                {
                    error = $"{path}: unknown setting \"{p.Name}\" (known: {string.Join(", ", Keys.Select(k => k.Key))})";
                    return false;
                }
                if (values.ContainsKey(p.Name))
                {
                    error = $"{path}: setting \"{p.Name}\" is given twice";
                    return false;
                }
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    error = $"{path}: setting \"{p.Name}\" must be a text";
                    return false;
                }
                values[p.Name] = p.Value.GetString()!.Trim();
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

        foreach (var (key, mayBeEmpty) in Keys)
        {
            if (!values.TryGetValue(key, out var value)) continue;
            if (value.Length == 0 && mayBeEmpty) continue;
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
        };
        return true;
    }

    /// <summary>An absolute http or https address with a host, and no user name or password in it.</summary>
    public static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        uri.Host.Length > 0 && uri.UserInfo.Length == 0;

    /// <summary>The links' addresses, by the names the scenes' links use.</summary>
    public void ApplyTo(Dictionary<string, string> webAddresses)
    {
        webAddresses[WebPages.PublisherSite] = PublisherSite;
        webAddresses[WebPages.PublisherHome] = PublisherHome;
        webAddresses[WebPages.PartnerSite] = PartnerSite;
    }
}
