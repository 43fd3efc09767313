using ElectricianSim.App;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Platform;

namespace ElectricianSim.Tests.App;

public sealed class AppSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-settings-" + Guid.NewGuid().ToString("N"));

    public AppSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string Write(string text)
    {
        var path = Path.Combine(_folder, AppSettings.FileName);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_shipped_settings_file_loads_and_holds_placeholder_addresses_and_no_report_address()
    {
        var shipped = Path.Combine(RepoPaths.Root, "src", "ElectricianSim.App", AppSettings.FileName);
        Assert.True(AppSettings.TryLoad(shipped, out var settings, out var error), error);
        Assert.Equal(new AppSettings(), settings);
        Assert.Equal("", settings.ReportUrl);
        Assert.True(File.Exists(AppSettings.DefaultPath), "settings.json is copied beside the program");
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_a_file_may_set_only_some_addresses()
    {
        Assert.True(AppSettings.TryLoad(Path.Combine(_folder, "none.json"), out var defaults, out _));
        Assert.Equal(new AppSettings(), defaults);

        var path = Write("""
            // the school's own
            { "partnerSite": " https://school.example.org/ ", "reportUrl": "https://school.example.org/report", }
            """);
        Assert.True(AppSettings.TryLoad(path, out var settings, out var error), error);
        Assert.Equal("https://school.example.org/", settings.PartnerSite);
        Assert.Equal("https://school.example.org/report", settings.ReportUrl);
        Assert.Equal(defaults.PublisherSite, settings.PublisherSite);
    }

    [Theory]
    [InlineData("""{ "partnerSite": "file:///etc/passwd" }""", "\"partnerSite\" must be an http or https address")]
    [InlineData("""{ "publisherSite": "javascript:alert(1)" }""", "\"publisherSite\" must be an http or https address")]
    [InlineData("""{ "publisherHome": "ftp://example.com/" }""", "\"publisherHome\" must be an http or https address")]
    [InlineData("""{ "publisherHome": "www.example.com" }""", "\"publisherHome\" must be an http or https address")]
    [InlineData("""{ "publisherSite": "" }""", "\"publisherSite\" must be an http or https address")]
    [InlineData("""{ "reportUrl": "https://user:secret@example.com/" }""", "\"reportUrl\" must not hold a user name or password")]
    [InlineData("""{ "reportUrl": "data:text/html,x" }""", "\"reportUrl\" must be an http or https address")]
    [InlineData("""{ "partnerSite": 7 }""", "\"partnerSite\" must be a text")]
    [InlineData("""{ "partnersite": "https://example.com/" }""", "unknown setting \"partnersite\"")]
    [InlineData("""[ "https://example.com/" ]""", "one object")]
    [InlineData("""{ "partnerSite": """, "not a settings file")]
    [InlineData("""{ "lrsEndpoint": "lrs.school.example/xAPI/" }""", "\"lrsEndpoint\" must be an http or https address")]
    [InlineData("""{ "lrsEndpoint": "https://lrs.school.example/xAPI/" }""", "\"lrsEndpoint\" needs \"lrsKey\" and \"lrsSecret\"")]
    [InlineData("""{ "attachReplay": "yes" }""", "\"attachReplay\" must be true or false")]
    [InlineData("""{ "passScore": 60.5 }""", "\"passScore\" must be a whole number from 0 to 100")]
    [InlineData("""{ "passScore": 101 }""", "\"passScore\" must be a whole number from 0 to 100")]
    [InlineData("""{ "baseIri": "urn:school" }""", "\"baseIri\" must be an http or https address")]
    [InlineData("""{ "lrsSecret": 12345 }""", "\"lrsSecret\" must be a text")]
    [InlineData("""{ "partnerSite": "https://a.example.org/", "partnerSite": "https://b.example.org/" }""", "setting \"partnerSite\" is given twice")]
    // A query or a fragment would go in front of the path the app adds; credentials would show in lists and logs.
    [InlineData("""{ "lrsEndpoint": "https://lrs.school.example/xAPI/?tenant=1", "lrsKey": "k" }""", "\"lrsEndpoint\" must not hold a query")]
    [InlineData("""{ "lrsEndpoint": "https://lrs.school.example/xAPI/#x", "lrsKey": "k" }""", "\"lrsEndpoint\" must not hold a fragment")]
    [InlineData("""{ "lrsEndpoint": "https://key:secret@lrs.school.example/xAPI/", "lrsKey": "k" }""", "\"lrsEndpoint\" must not hold a user name or password")]
    [InlineData("""{ "reportUrl": "https://school.example/report?class=3" }""", "\"reportUrl\" must not hold a query")]
    [InlineData("""{ "courseIri": "course-7" }""", "\"courseIri\" must be an http or https address")]
    [InlineData("""{ "anonymous": "yes" }""", "\"anonymous\" must be true or false")]
    [InlineData("""{ "class": "电气2301\u0007" }""", "\"class\"")]
    [InlineData("""{ "scoring": "test" }""", "\"scoring\" must be \"practice\" or \"exam\"")]
    [InlineData("""{ "scoringChoice": 1 }""", "\"scoringChoice\" must be true or false")]
    [InlineData("""{ "examFaults": 11 }""", "\"examFaults\" must be a whole number from 0 to 10")]
    [InlineData("""{ "examMinutes": -1 }""", "\"examMinutes\" must be a whole number from 0 to 600")]
    [InlineData("""{ "examNotFound": "35" }""", "\"examNotFound\" must be a whole number from 0 to 100")]
    public void A_bad_settings_file_is_refused_with_one_line_naming_the_file_and_the_setting(string text, string expected)
    {
        var path = Write(text);
        Assert.False(AppSettings.TryLoad(path, out _, out var error));
        Assert.StartsWith(path + ": ", error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain("secret@", error);
    }

    [Theory]
    [InlineData("reportUrl", 2048)]
    [InlineData("lrsEndpoint", 2048)]
    [InlineData("lrsKey", 512)]
    [InlineData("lrsSecret", 512)]
    [InlineData("class", 30)]
    [InlineData("lmsHosts", 2048)]
    public void Every_setting_has_a_length_it_is_refused_beyond(string setting, int most)
    {
        string value = setting is "reportUrl" or "lrsEndpoint" ? "https://school.example/" + new string('a', most) : new string('a', most + 1);
        var path = Write(new System.Text.Json.Nodes.JsonObject { [setting] = value, ["lrsKey"] = setting == "lrsKey" ? value : "k" }.ToJsonString());
        Assert.False(AppSettings.TryLoad(path, out _, out var error));
        Assert.Contains($"\"{setting}\" is {value.Length} characters long", error);
        Assert.True(error.Length < 400, error);
    }

    [Fact]
    public void A_store_endpoint_gets_its_closing_slash_and_credentials_over_http_to_another_machine_draw_a_warning_and_a_notice()
    {
        var path = Write("""{ "lrsEndpoint": "http://lrs.school.example/xAPI", "lrsKey": "k" }""");
        Assert.True(AppSettings.TryLoad(null, path, out var settings, out var report, out var error), error);
        Assert.Equal("http://lrs.school.example/xAPI/", settings.LrsEndpoint);
        Assert.Contains(report.Warnings, w => w.Contains("travel over the network unencrypted"));
        Assert.Contains(report.Notices, n => n.Key == "lrsEndpoint");

        // On this machine itself nothing crosses a network.
        path = Write("""{ "lrsEndpoint": "http://127.0.0.1:8080/xAPI/", "lrsKey": "k" }""");
        Assert.True(AppSettings.TryLoad(null, path, out _, out report, out error), error);
        Assert.Empty(report.Warnings);
    }

    [Fact]
    public void The_site_file_is_read_first_its_values_win_and_the_secret_comes_only_from_it_or_the_environment()
    {
        var site = Path.Combine(_folder, "site.json");
        File.WriteAllText(site, """
            { "lrsEndpoint": "https://lrs.school.example/xAPI/", "lrsKey": "site-key", "lrsSecret": "site-secret", "class": "电气2301" }
            """);
        var local = Write("""{ "lrsKey": "student-key", "lrsSecret": "student-secret", "partnerSite": "https://partner.example.org/" }""");
        Assert.True(AppSettings.TryLoad(site, local, out var settings, out var report, out var error), error);
        Assert.Equal(("site-key", "site-secret", "电气2301"), (settings.LrsKey, settings.LrsSecret, settings.Results.FixedClass));
        Assert.Equal("https://partner.example.org/", settings.PartnerSite);
        Assert.Contains(report.Notes, n => n.Contains("\"lrsKey\" is given in " + site) && n.Contains("the site's value is used"));
        Assert.Contains(report.Warnings, w => w.Contains("\"lrsSecret\" is not used"));
        Assert.Contains(report.Notices, n => n.Key == "lrsSecret");
        Assert.DoesNotContain("student-secret", string.Join("\n", report.Notes.Concat(report.Warnings).Concat(report.Notices.Select(n => n.Text))));
        Assert.Contains("from-env", settings.Lrs(v => v == AppSettings.SecretVariable ? "from-env" : null)!.Secrets);

        // Without a site file a secret beside the program is used, with the same warning to move it.
        Assert.True(AppSettings.TryLoad(Path.Combine(_folder, "no-site.json"), Write("""{ "lrsEndpoint": "https://lrs.school.example/xAPI/", "lrsKey": "k", "lrsSecret": "student-secret" }"""),
            out settings, out report, out error), error);
        Assert.Equal("student-secret", settings.LrsSecret);
        Assert.Contains(report.Warnings, w => w.Contains("every user of the program can read"));
        Assert.Contains(report.Notices, n => n.Key == "lrsSecret");

        // A mistake in the site's file names that file.
        File.WriteAllText(site, """{ "passScore": 101 }""");
        Assert.False(AppSettings.TryLoad(site, local, out _, out _, out error));
        Assert.StartsWith(site + ": ", error);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_or_a_file_past_the_cap_is_refused_without_being_read()
    {
        var folder = Path.Combine(_folder, "as-folder", AppSettings.FileName);
        Directory.CreateDirectory(folder);
        Assert.False(AppSettings.TryLoad(folder, out _, out var error));
        Assert.Equal($"{folder}: is a folder, not a settings file", error);

        var huge = Path.Combine(_folder, AppSettings.FileName);
        using (var f = new FileStream(huge, FileMode.Create)) f.SetLength(AppSettings.MaxBytes + 1); // sparse: nothing is written
        Assert.False(AppSettings.TryLoad(huge, out _, out error));
        Assert.Equal($"{huge}: {AppSettings.MaxBytes + 1} bytes is more than this file may hold ({AppSettings.MaxBytes} bytes); it is not read", error);
    }

    [Fact]
    public void The_run_stops_with_code_2_on_a_refused_setting_and_gives_the_links_the_settings_addresses()
    {
        using var assets = new TempAssets();
        assets.Write("scenes/T.scene", """{ "objects": [ { "name": "Camera", "components": { "Camera": {} } } ] }""");
        var data = Path.Combine(_folder, "data");
        var bad = Write("""{ "partnerSite": "javascript:alert(1)" }""");
        Assert.Equal(2, AppRun.Run(new AppOptions { Scene = "T", Headless = true, Frames = 1, DataDir = data }, assets.Root, bad));
        Assert.False(Directory.Exists(data)); // refused before anything else starts

        var good = Write("""{ "partnerSite": "https://school.example.org/" }""");
        Assert.True(AppSettings.TryLoad(good, out var settings, out _));
        var addresses = new Dictionary<string, string>();
        settings.ApplyTo(addresses);
        Assert.Equal("https://school.example.org/", addresses[WebPages.PartnerSite]);
        Assert.Equal(new AppSettings().PublisherHome, addresses[WebPages.PublisherHome]);
        Assert.Equal(0, AppRun.Run(new AppOptions { Scene = "T", Headless = true, Frames = 1, DataDir = data }, assets.Root, good));
    }

    [Fact]
    public void The_stores_settings_reach_the_statements_and_the_secret_comes_from_the_environment_first()
    {
        var path = Write("""
            { "lrsEndpoint": "https://lrs.school.example/xAPI", "lrsKey": "k-1", "lrsSecret": "from-the-file",
              "attachReplay": true, "passScore": 75, "class": "电气2301", "accountHomePage": "https://school.example/" }
            """);
        Assert.True(AppSettings.TryLoad(path, out var settings, out var error), error);
        Assert.Equal(new ElectricianSim.Results.ResultSettings
        {
            AttachReplay = true, PassScore = 75, FixedClass = "电气2301", AccountHomePage = "https://school.example/",
        }, settings.Results);
        Assert.Equal("https://lrs.school.example/xAPI/statements", settings.Lrs(_ => null)!.Statements.AbsoluteUri);
        Assert.Contains("from-the-file", settings.Lrs(_ => null)!.Secrets);
        Assert.Contains("from-env", settings.Lrs(v => v == AppSettings.SecretVariable ? "from-env" : null)!.Secrets);
        // Printed, as a log line might: neither the key's secret nor the settings' show it.
        Assert.DoesNotContain("from-the-file", settings.ToString());
        Assert.DoesNotContain("from-the-file", settings.Lrs(_ => null)!.ToString());
    }

    /// <summary>The exam's settings reach the engine as the sheet reads them; those left out keep the sheet's defaults.</summary>
    [Fact]
    public void The_exam_settings_give_the_sheet_its_numbers()
    {
        var path = Write("""{ "scoring": "exam", "scoringChoice": true, "examFaults": 3, "examMinutes": 40, "examLivePart": 30 }""");
        Assert.True(AppSettings.TryLoad(path, out var settings, out var error), error);
        Assert.True(ElectricianSim.FaultRun.ExamSheet.ExamBySettings(settings.Scoring));
        Assert.True(ElectricianSim.FaultRun.ExamSheet.ChoiceOffered(settings.Scoring));
        var sheet = ElectricianSim.FaultRun.ExamSheet.From(settings.Scoring);
        Assert.Equal(new ElectricianSim.FaultRun.ExamSheet { Faults = 3, Minutes = 40, LivePart = 30 }, sheet);
        Assert.Equal(0, sheet.OverTime(40 * 60));
        Assert.Equal(5, sheet.OverTime(40 * 60 + 1));
        Assert.Equal(10, sheet.OverTime(46 * 60));
        Assert.False(ElectricianSim.FaultRun.ExamSheet.ExamBySettings(new AppSettings().Scoring));
    }
}
