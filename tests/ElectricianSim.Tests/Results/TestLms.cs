using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace ElectricianSim.Tests.Results;

/// <summary>
/// The LMS's side of a cmi5 launch, as the cmi5 profile asks of an LMS, in front of the real store
/// (which keeps statements only): it makes launch links, answers each link's fetch address once
/// with a session's token (a second POST gets error-code 1, the profile's "already in use"), serves
/// the LMS.LaunchData state document and the learner's preferences, and passes statements on to the
/// store, which checks the session's token with the <see cref="TestAuth"/> the LMS tells about it.
/// Every request is noted, in order.
/// </summary>
internal sealed class TestLms : IDisposable
{
    private const string Root = "/lms/";
    private readonly HttpListener _listener;
    private readonly TestLrs _lrs;
    private readonly TestAuth _auth;
    private readonly HttpClient _client = new() { Timeout = Patience.Guard };
    private readonly ConcurrentDictionary<string, Launch> _launches = new();
    private readonly ConcurrentDictionary<string, Launch> _sessions = new();

    /// <summary>One launch: its fetch key, the learner and registration, the launch data, and the token once fetched.</summary>
    public sealed class Launch
    {
        public required string FetchKey { get; init; }
        public required JsonObject Actor { get; init; }
        public required Guid Registration { get; init; }
        public required string ActivityId { get; init; }
        public required JsonObject LaunchData { get; init; }
        public string? Token { get; set; }
        public string SessionId => LaunchData["contextTemplate"]!["extensions"]![SessionIdExtension]!.GetValue<string>();
    }

    public const string SessionIdExtension = "https://w3id.org/xapi/cmi5/context/extensions/sessionid";
    public const string PublisherId = "https://school.example.edu.cn/courses/electrician/au/star-delta";

    public TestLms(TestLrs lrs, TestAuth auth)
    {
        _lrs = lrs;
        _auth = auth;
        _listener = FreePorts.ListenHttp(Root, out int port);
        Port = port;
        new Thread(Serve) { IsBackground = true }.Start();
    }

    public int Port { get; }
    public Uri Endpoint => new($"http://127.0.0.1:{Port}{Root}xAPI/");

    /// <summary>The requests, in order: "POST fetch", "GET state", "GET profile", "POST statements".</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>
    /// A new launch of the lab for a learner, with the launch data the LMS writes before launching
    /// (a session id, the publisher's id in the context template's grouping); returns the link.
    /// </summary>
    public (string Link, Launch Launch) NewLaunch(string lab, JsonObject actor, string launchMode = "Normal", double? masteryScore = null,
        string moveOn = "CompletedAndPassed")
    {
        var launch = new Launch
        {
            FetchKey = Guid.NewGuid().ToString("N"),
            Actor = actor,
            Registration = Guid.NewGuid(),
            ActivityId = $"https://lms.school.example/activities/{Guid.NewGuid():N}",
            LaunchData = new JsonObject
            {
                ["contextTemplate"] = new JsonObject
                {
                    ["contextActivities"] = new JsonObject
                    {
                        ["grouping"] = new JsonArray(new JsonObject { ["objectType"] = "Activity", ["id"] = PublisherId }),
                    },
                    ["extensions"] = new JsonObject { [SessionIdExtension] = Guid.NewGuid().ToString() },
                },
                ["launchMode"] = launchMode,
                ["moveOn"] = moveOn,
            },
        };
        if (masteryScore is { } m) launch.LaunchData["masteryScore"] = m;
        _launches[launch.FetchKey] = launch;
        var query = $"endpoint={Uri.EscapeDataString(Endpoint.AbsoluteUri)}" +
                    $"&fetch={Uri.EscapeDataString($"http://127.0.0.1:{Port}{Root}fetch/{launch.FetchKey}")}" +
                    $"&actor={Uri.EscapeDataString(actor.ToJsonString())}&registration={launch.Registration}" +
                    $"&activityId={Uri.EscapeDataString(launch.ActivityId)}";
        return ($"electriciansim://launch/{lab}?{query}", launch);
    }

    private void Serve()
    {
        while (true)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try { Handle(context); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or IOException or HttpRequestException) { }
        }
    }

    private void Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var path = request.Url!.AbsolutePath[Root.Length..];
        if (request.HttpMethod == "POST" && path.StartsWith("fetch/", StringComparison.Ordinal))
        {
            Requests.Enqueue("POST fetch");
            Json(context, 200, Fetch(path["fetch/".Length..]));
            return;
        }
        var session = request.Headers["Authorization"] is { } authorization && authorization.StartsWith("Basic ", StringComparison.Ordinal)
            ? _sessions.GetValueOrDefault(authorization["Basic ".Length..]) : null;
        if (request.HttpMethod == "GET" && path == "xAPI/activities/state")
        {
            Requests.Enqueue("GET state");
            var q = request.QueryString;
            if (session == null) Json(context, 401, new JsonObject { ["message"] = "no such session" });
            else if (q["stateId"] == "LMS.LaunchData" && q["activityId"] == session.ActivityId && q["registration"] == session.Registration.ToString() &&
                     JsonNode.DeepEquals(JsonNode.Parse(q["agent"] ?? "null"), session.Actor))
                Json(context, 200, session.LaunchData);
            else Json(context, 404, new JsonObject { ["message"] = "no such state" });
            return;
        }
        if (request.HttpMethod == "GET" && path == "xAPI/agents/profile")
        {
            Requests.Enqueue("GET profile");
            Json(context, 404, new JsonObject { ["message"] = "no preferences" });
            return;
        }
        if (request.HttpMethod == "POST" && path == "xAPI/statements")
        {
            Requests.Enqueue("POST statements");
            Pass(context);
            return;
        }
        Json(context, 404, new JsonObject { ["message"] = "not here" });
    }

    private JsonObject Fetch(string key)
    {
        if (!_launches.TryGetValue(key, out var launch))
            return new JsonObject { ["error-code"] = "2", ["error-text"] = "This launch is not known." };
        lock (launch)
        {
            if (launch.Token != null)
                return new JsonObject { ["error-code"] = "1", ["error-text"] = "The authorization token has already been returned." };
            launch.Token = Convert.ToBase64String(Encoding.UTF8.GetBytes("session:" + Guid.NewGuid().ToString("N")));
        }
        _sessions[launch.Token] = launch;
        _auth.Allow("Basic " + launch.Token);
        return new JsonObject { ["auth-token"] = launch.Token };
    }

    private void Pass(HttpListenerContext context)
    {
        var body = new MemoryStream();
        context.Request.InputStream.CopyTo(body);
        TestLrs.PassOn(context, body.ToArray(), new Uri(_lrs.Endpoint, "statements"), _client);
    }

    private static void Json(HttpListenerContext context, int status, JsonObject body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.OutputStream.Write(Encoding.UTF8.GetBytes(body.ToJsonString()));
        context.Response.Close();
    }

    public void Dispose()
    {
        _listener.Close();
        _client.Dispose();
    }
}
