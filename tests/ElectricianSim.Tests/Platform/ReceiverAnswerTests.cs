using System.Text.Json.Nodes;
using ElectricianSim.Platform;
using ElectricianSim.Tests.FaultRun;

namespace ElectricianSim.Tests.Platform;

/// <summary>
/// What the deliveries make of a receiver's answer, against a receiver that answers as badly as it
/// is told. In every case the line is delivered once in the end, nothing waits forever on an answer,
/// and no secret or terminal escape reaches the log or a file.
/// </summary>
public sealed class ReceiverAnswerTests : IDisposable
{
    private const string Key = "school-key";
    private const string Secret = "s3cret-that-must-not-show";
    private static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(1);

    private readonly string _data = TestFolders.New("receiver-answer");
    private readonly Log _log = new();
    private readonly HostileReceiver _receiver = new();

    public void Dispose()
    {
        _receiver.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>A store's answer to a statement it took: the list of the ids it stored.</summary>
    private static readonly HostileReceiver.Answer Stored = HostileReceiver.From(200, r => $"[\"{JsonNode.Parse(r.Text)!["id"]}\"]");

    private static JsonObject Statement() => new()
    {
        ["id"] = Guid.NewGuid().ToString(),
        ["actor"] = new JsonObject { ["objectType"] = "Agent", ["account"] = new JsonObject { ["homePage"] = "https://school.example/", ["name"] = "20231105" } },
        ["verb"] = new JsonObject { ["id"] = "http://adlnet.gov/expapi/verbs/initialized" },
        ["object"] = new JsonObject { ["id"] = "https://school.example/xapi/labs/multimeter" },
    };

    /// <summary>What the run left where a reader could see it: the log and every file of the data folder.</summary>
    private string Everything()
    {
        var files = Directory.GetFiles(_data).Select(File.ReadAllText);
        return string.Join("\n", _log.Lines.Concat(files));
    }

    private (List<HostileReceiver.Request> Requests, List<(string Setting, string Detail)> Refusals) Deliver(HostileReceiver.Answer first, HostileReceiver.Answer then)
    {
        _receiver.Next.Enqueue(first);
        _receiver.Otherwise = then;
        var refusals = new List<(string, string)>();
        using (var store = new LrsDelivery(new LrsAccount(_receiver.Address("/xAPI/"), Key, Secret), _data, AnswerTime, ReportServer.Quick))
        {
            store.Outbox.SettingRefused += (setting, detail) => { lock (refusals) refusals.Add((setting, detail)); };
            store.Write(Statement());
            ReportServer.UntilDelivered(store.Outbox);
            store.Outbox.ReportTo(_log);
        }
        return (_receiver.Requests.ToList(), refusals);
    }

    public static TheoryData<string, string> Untrusted => new()
    {
        // a 200 or a 500 whose body never ends: read to 64 KiB, then dropped
        { "endless 200", "the answer was longer than 64 KiB" },
        { "endless 500", "the answer was longer than 64 KiB" },
        // a body dripped slower than an answer may take
        { "drip", "no whole answer within 1 s" },
        // a captive portal's page, an empty 200, another statement's id: none is the store's 200
        { "not json", "not a store's answer" },
        { "empty 200", "not a store's answer" },
        { "other id", "not a store's answer" },
        { "204", "not the store's 200" },
    };

    [Theory]
    [MemberData(nameof(Untrusted))]
    public void A_store_answer_that_is_not_what_the_protocol_says_is_a_failure_and_the_statement_goes_again(string how, string said)
    {
        var first = how switch
        {
            "endless 200" => HostileReceiver.Endless(200),
            "endless 500" => HostileReceiver.Endless(500),
            "drip" => HostileReceiver.Drip(200),
            "not json" => HostileReceiver.Status(200, "<html>{not json", "text/html"),
            "empty 200" => HostileReceiver.Status(200, ""),
            "other id" => HostileReceiver.Status(200, $"[\"{Guid.NewGuid()}\"]"),
            _ => HostileReceiver.Status(204, ""),
        };
        var (requests, refusals) = Deliver(first, Stored);

        Assert.Equal(2, requests.Count);
        Assert.Equal(requests[0].Text, requests[1].Text);
        Assert.Empty(refusals);
        Assert.False(File.Exists(Path.Combine(_data, "xapi-statements.rejected.jsonl")));
        var line = Assert.Single(_log.Lines, l => l.StartsWith("ERROR ", StringComparison.Ordinal));
        Assert.Contains(said, line);
        Assert.Contains("delivered again", _log.Lines.Last());
        Assert.True(line.Length < 1000, line);
    }

    [Fact]
    public void An_answer_that_echoes_the_authorization_keeps_the_secret_and_the_escapes_out_of_the_log_and_the_files()
    {
        var (requests, refusals) = Deliver(HostileReceiver.EchoAuthorization(401), Stored);

        Assert.StartsWith("Basic ", requests[0].Headers["authorization"]);
        // The key is wrong, not the statement: it waits, named, and goes once the store takes it.
        var refusal = Assert.Single(refusals);
        Assert.Equal("\"lrsKey\" and \"lrsSecret\"", refusal.Setting);
        Assert.Contains("Authorization: ***", refusal.Detail);
        Assert.Equal(2, requests.Count);
        var everything = Everything();
        Assert.DoesNotContain(Secret, everything);
        Assert.DoesNotContain(requests[0].Headers["authorization"]["Basic ".Length..], everything);
        Assert.DoesNotContain('\u001b', everything);
        Assert.Contains("\\u001B[31m", everything);
    }

    public static TheoryData<int, string, string> Statuses => new()
    {
        // The statement itself is refused: set aside, and the next goes.
        { 400, """{"errorId":"1","warnings":["Expected string in statement.verb.id"]}""", "set aside" },
        { 409, "", "set aside" },
        { 413, "", "set aside" },
        { 422, "", "set aside" },
        // The store or a setting is wrong: the statement waits, the setting is named.
        { 401, "Unauthorised", "\"lrsKey\" and \"lrsSecret\"" },
        { 403, "", "\"lrsKey\" and \"lrsSecret\"" },
        { 404, "Cannot POST /xAPI/?tenant=1/statements", "\"lrsEndpoint\"" },
        { 405, "", "\"lrsEndpoint\"" },
        { 301, "", "\"lrsEndpoint\"" },
        { 400, "No route for the endpoint /xAPI/statements", "\"lrsEndpoint\"" },
        { 400, "X-Experience-API-Version header is not supported", "\"lrsEndpoint\"" },
        // Busy or away: tried again, nothing to mend.
        { 408, "", "again" },
        { 429, "", "again" },
        { 503, "", "again" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void A_refusal_of_the_statement_sets_it_aside_and_a_refusal_of_the_setting_keeps_it_waiting(int status, string body, string expect)
    {
        var (requests, refusals) = Deliver(HostileReceiver.Status(status, body), Stored);
        var rejected = Path.Combine(_data, "xapi-statements.rejected.jsonl");
        if (expect == "set aside")
        {
            Assert.Single(requests);
            Assert.Contains($"HTTP {status}", Assert.Single(File.ReadAllLines(rejected)));
            Assert.Empty(refusals);
            return;
        }
        Assert.Equal(2, requests.Count);
        Assert.False(File.Exists(rejected));
        if (expect == "again") Assert.Empty(refusals);
        else Assert.Equal(expect, Assert.Single(refusals).Setting);
    }

    [Theory]
    [InlineData("endless", "longer than 64 KiB")]
    [InlineData("drip", "no whole answer within 1 s")]
    [InlineData("not text", "not text")]
    public void A_report_server_answer_cut_short_or_garbled_is_a_failure_and_the_call_goes_again(string how, string said)
    {
        _receiver.Next.Enqueue(how switch
        {
            "endless" => HostileReceiver.Endless(200),
            "drip" => HostileReceiver.Drip(200),
            _ => (_, wire) =>
            {
                wire.Write("HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: 3\r\n\r\n"u8);
                wire.Write([0xFF, 0xFE, 0x80]);
            },
        });
        using (var report = new HostCallDelivery(_receiver.Address("/report/"), _data, AnswerTime, ReportServer.Quick))
        {
            new RecordedHostPage(_log, _data, report).Call("tijiao", "1013,0;");
            ReportServer.UntilDelivered(report.Outbox);
            report.Outbox.ReportTo(_log);
        }
        var requests = _receiver.Requests.ToList();
        Assert.Equal(2, requests.Count);
        Assert.Equal(requests[0].Text, requests[1].Text);
        Assert.Contains(said, Assert.Single(_log.Lines, l => l.StartsWith("ERROR ", StringComparison.Ordinal)));
    }
}
