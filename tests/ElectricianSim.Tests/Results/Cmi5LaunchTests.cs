/*
 * Starts the whole program from a cmi5 launch link and checks which statements reach a real record
 * store. TestLms makes the link and lists the requests it gets, TestLrs keeps the statements, and
 * both are built on one TestAuth, by which the store checks the session's token. A test calls
 * NewLaunch, then Launch, which runs the app headless in this process, then Statements, which
 * waits until the store holds the expected number. The constructor plants a registered trainee and
 * a settings file naming another store; the first test proves that neither is used.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ElectricianSim.App;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Results;
using ElectricianSim.Tests.Platform;

namespace ElectricianSim.Tests.Results;

/// <summary>
/// The lab launched from an LMS (cmi5), end to end: the LMS written here from the profile, the
/// real store behind it checking the session's token. The launch names the learner, so the
/// trainee registered on the machine is not asked for nor named, and the settings' own store and
/// key are not used.
/// </summary>
public sealed class Cmi5LaunchTests : IDisposable
{
    /// <summary>
    /// With the account name in _actor this is what the store is queried by, so the two must stay
    /// in step with the literals in Statements.
    /// </summary>
    private const string LmsHome = "https://lms.school.example/";
    private readonly string _folder = TestFolders.New("cmi5");
    private readonly TestAuth _auth = new();
    private readonly TestLrs _lrs;
    private readonly TestLms _lms;
    private readonly HostileReceiver _settingsStore = new();
    /// <summary>
    /// The first test compares the actor of every statement with this whole object, so the app has
    /// to pass it on unchanged, display name included.
    /// </summary>
    private readonly JsonObject _actor = new()
    {
        ["objectType"] = "Agent",
        ["name"] = "王小红",
        ["account"] = new JsonObject { ["homePage"] = LmsHome, ["name"] = "lms-learner-4711" },
    };

    public Cmi5LaunchTests()
    {
        // The folder comes first because the settings file is written straight into it; the LMS
        // comes last because it is built on the store and the token checker.
        Directory.CreateDirectory(_folder);
        _lrs = new TestLrs(_auth);
        _lms = new TestLms(_lrs, _auth);
        // Someone else's details on the machine, and a store of the settings' own: neither may be used.
        new TraineeIdentity("李明", "20231105", "").Save(Data);
        // The address belongs to a listening receiver, so a statement sent there by mistake would
        // show up in its Requests instead of being lost.
        File.WriteAllText(SettingsPath, new JsonObject
        {
            ["lrsEndpoint"] = _settingsStore.Address("/xAPI/").AbsoluteUri,
            ["lrsKey"] = "settings-key",
            ["lrsSecret"] = "settings-secret",
        }.ToJsonString());
    }

    public void Dispose()
    {
        // Torn down in the reverse order of building, so that nothing is disposed while something
        // built on it still runs.
        _settingsStore.Dispose();
        _lms.Dispose();
        _lrs.Dispose();
        _auth.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");
    private string SettingsPath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// The last segment of the verb's IRI: one ending in "/verbs/passed" gives "passed".
    /// </summary>
    private static string Verb(JsonElement s) => s.GetProperty("verb").GetProperty("id").GetString()!.Split('/')[^1];

    /// <summary>
    /// A statement without categories gives an empty array, so callers can search it directly; the
    /// context and its contextActivities must be there, or GetProperty throws.
    /// </summary>
    private static string[] Categories(JsonElement s) =>
        s.GetProperty("context").GetProperty("contextActivities").TryGetProperty("category", out var c)
            ? c.EnumerateArray().Select(a => a.GetProperty("id").GetString()!).ToArray() : [];

    private int Launch(string link, string script, out string errors)
    {
        // The link goes through the real command line parser, so its parsing is tested too; a
        // parse failure shows the parser's own message.
        Assert.True(CommandLine.TryParse(["--cmi5", link, "--headless", "--script", script, "--data-dir", Data], File.Exists, out var options, out var error), error);
        int code = 0;
        errors = ConsoleCapture.Errors(() => code = AppRun.Run(options, RepoPaths.Assets, SettingsPath));
        return code;
    }

    /// <summary>
    /// Filtering by registration keeps out statements of other launches by the same learner.
    /// </summary>
    private List<JsonElement> Statements(TestLms.Launch launch, int count) =>
        _lrs.WaitFor(count, LmsHome, "lms-learner-4711", launch.Registration);

    [LrsFact]
    public void A_star_delta_launch_fetches_once_reads_its_launch_data_and_sends_the_profiles_statements_in_order()
    {
        var (link, launch) = _lms.NewLaunch("star-delta", _actor, masteryScore: 0.8);
        Assert.Equal(0, Launch(link, Path.Combine(RepoPaths.Scenarios, "run", "hand-in.script"), out var errors));
        Assert.DoesNotContain("ERROR", errors);

        var statements = Statements(launch, 4);
        Assert.Equal(["initialized", "passed", "completed", "terminated"], statements.Select(Verb));
        // The token must be fetched first, since the reads of the launch data and the learner's
        // preferences are made with it.
        Assert.Equal(["POST fetch", "GET state", "GET profile"], _lms.Requests.Take(3));
        Assert.Equal(1, _lms.Requests.Count(r => r == "POST fetch"));
        foreach (var s in statements)
        {
            Assert.True(JsonNode.DeepEquals(_actor, JsonNode.Parse(s.GetProperty("actor").GetRawText())));
            Assert.Equal(launch.ActivityId, s.GetProperty("object").GetProperty("id").GetString());
            var context = s.GetProperty("context");
            Assert.Equal(launch.Registration.ToString(), context.GetProperty("registration").GetString());
            Assert.Equal(launch.SessionId, context.GetProperty("extensions").GetProperty(TestLms.SessionIdExtension).GetString());
            Assert.Contains(TestLms.PublisherId, context.GetProperty("contextActivities").GetProperty("grouping").EnumerateArray().Select(a => a.GetProperty("id").GetString()));
            Assert.Contains(LmsSession.Cmi5Category, Categories(s));
        }
        // Only the statements with success or completion carry the moveOn category.
        Assert.Equal([false, true, true, false], statements.Select(s => Categories(s).Contains(LmsSession.MoveOnCategory)));

        // The indexes follow the verb order checked above. Success and score belong to "passed"
        // alone, completion to "completed" alone, "terminated" has a duration, and "initialized"
        // has no result at all.
        var passed = statements[1].GetProperty("result");
        Assert.True(passed.GetProperty("success").GetBoolean());
        Assert.False(passed.TryGetProperty("completion", out _));
        Assert.True(passed.GetProperty("score").GetProperty("scaled").GetDouble() >= 0.8);
        // The mastery score given to NewLaunch comes back in the statement, so a reader can see
        // what the score was judged against.
        Assert.Equal(0.8, statements[1].GetProperty("context").GetProperty("extensions").GetProperty(LmsSession.MasteryScoreExtension).GetDouble());
        var completed = statements[2].GetProperty("result");
        Assert.True(completed.GetProperty("completion").GetBoolean());
        Assert.False(completed.TryGetProperty("success", out _));
        Assert.False(completed.TryGetProperty("score", out _));
        Assert.True(statements[3].GetProperty("result").TryGetProperty("duration", out _));
        Assert.False(statements[3].GetProperty("result").TryGetProperty("completion", out _));
        Assert.False(statements[0].TryGetProperty("result", out _));

        // Nobody on the machine is named, and nothing went to the settings' store or with its key.
        Assert.Empty(_lrs.Statements("https://www.example.com/", "20231105"));
        Assert.Empty(_settingsStore.Requests);
        Assert.DoesNotContain("settings-secret", File.ReadAllText(Path.Combine(Data, LogSinks.FileName)));
        Assert.DoesNotContain(launch.Token!, File.ReadAllText(Path.Combine(Data, LogSinks.FileName)));

        // The launch link is used up: a second start with it is refused by the LMS and sends nothing.
        Assert.Equal(2, Launch(link, Path.Combine(RepoPaths.Scenarios, "run", "hand-in.script"), out errors));
        Assert.Contains("this launch link was used already or has expired (error-code 1", errors);
        // The second start did ask for a token, which takes the count from 1 to 2, but it was
        // turned away before any statement: the store still holds the first run's four.
        Assert.Equal(2, _lms.Requests.Count(r => r == "POST fetch"));
        Assert.Equal(4, _lrs.Statements(LmsHome, "lms-learner-4711", launch.Registration).Count);
    }

    /// <summary>
    /// The bench gives no score, so a Normal launch ends in "completed" without "passed". Browse
    /// and Review send only the opening and closing statements, even in the last row, where a
    /// scored run is handed in.
    /// </summary>
    [LrsTheory]
    [InlineData("multimeter", "Normal", "CompletedAndPassed", "initialized completed terminated")]
    [InlineData("multimeter", "Browse", "Completed", "initialized terminated")]
    [InlineData("star-delta", "Review", "Passed", "initialized terminated")]
    public void A_launch_sends_what_its_mode_allows_and_ends_when_the_lab_is_left(string lab, string mode, string moveOn, string verbs)
    {
        var (link, launch) = _lms.NewLaunch(lab, _actor, launchMode: mode, moveOn: moveOn);
        var script = Path.Combine(_folder, "leave.script");
        File.WriteAllText(script, lab == "multimeter"
            ? """
              scene HF_WYB
              wait 3
              key Escape
              click FanHuiCanvas/TanChuang/ChuangKou/FanHui
              wait 1
              """
            : File.ReadAllText(Path.Combine(RepoPaths.Scenarios, "run", "hand-in.script")));
        Assert.Equal(0, Launch(link, script, out _));
        // The expected verbs also give the number to wait for: "initialized terminated" waits for
        // 2.
        var expected = verbs.Split(' ');
        Assert.Equal(expected, Statements(launch, expected.Length).Select(Verb));
        Assert.All(Statements(launch, expected.Length), s => Assert.Contains(LmsSession.Cmi5Category, Categories(s)));
    }

    [LrsFact]
    public void A_launch_link_an_lms_did_not_make_stops_the_start_with_one_line()
    {
        var (link, _) = _lms.NewLaunch("star-delta", _actor);
        // The fetch address sits percent-encoded inside the link, hence "%2F" for each slash. The
        // added "x" turns /fetch/abc into /fetch/xabc, which still reaches the LMS but names a
        // launch it never made.
        var unknown = link.Replace("%2Ffetch%2F", "%2Ffetch%2Fx", StringComparison.Ordinal);
        Assert.Equal(2, Launch(unknown, Path.Combine(RepoPaths.Scenarios, "run", "hand-in.script"), out var errors));
        Assert.Contains("the LMS refused the session's token (error-code 2", errors);
        // Warnings may stand beside the one error line. Without Trim the final line break would
        // leave an empty last piece, which would count as a second line.
        Assert.Single(errors.Trim().Split('\n'), l => !l.StartsWith("WARN ", StringComparison.Ordinal));
    }
}
