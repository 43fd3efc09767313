using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Results;

/// <summary>
/// A test that needs the learning record store installed in tests/lrs: skipped with the reason
/// on a developer's machine without it, run (and failed) in CI, which installs it.
/// </summary>
public sealed class LrsFactAttribute : FactAttribute
{
    public LrsFactAttribute()
    {
        if (!TestLrs.Installed && Environment.GetEnvironmentVariable("CI") is not { Length: > 0 })
            Skip = $"the test learning record store is not installed: run `npm install` in tests/lrs (.ci/run does); looked for {TestLrs.Server}";
    }
}

/// <summary>A theory that needs the learning record store, skipped or failed as <see cref="LrsFactAttribute"/> is.</summary>
public sealed class LrsTheoryAttribute : TheoryAttribute
{
    public LrsTheoryAttribute()
    {
        if (!TestLrs.Installed && Environment.GetEnvironmentVariable("CI") is not { Length: > 0 })
            Skip = new LrsFactAttribute().Skip;
    }
}

/// <summary>
/// A real learning record store on 127.0.0.1: Learning Locker's statement service
/// (xapi-statements, in its in-memory mode), which checks every statement strictly. It answers
/// at /xAPI/statements to any HTTP Basic key, or, given a <see cref="TestAuth"/>, only to the keys
/// that one knows (the store asks it about each request's Authorization, as it asks Learning
/// Locker's own client service). Statements are gone when it stops, so an outage is played by
/// the <see cref="Gate"/> in front of it.
/// </summary>
internal sealed class TestLrs : IDisposable
{
    public static string Server => Path.Combine(RepoPaths.Root, "tests", "lrs", "node_modules", "xapi-statements", "dist", "server.js");
    public static bool Installed => File.Exists(Server);

    public const string Key = "school-key";
    public const string Secret = "s3cret-of-the-school";

    private Process _node = null!;
    private readonly StringBuilder _output = new();
    private readonly HttpClient _client = new() { Timeout = Patience.Guard };

    private readonly TestAuth? _auth;
    private readonly string? _bodyLimit;

    /// <param name="auth">Where the store checks each request's key; none: any key is taken.</param>
    /// <param name="bodyLimit">The largest request body the store takes ("2kb"): a larger one is refused with 413.</param>
    public TestLrs(TestAuth? auth = null, string? bodyLimit = null)
    {
        Assert.True(Installed, $"the test learning record store is not installed: run `npm install` in tests/lrs; looked for {Server}");
        _auth = auth;
        _bodyLimit = bodyLimit;
        Port = FreePorts.Start(TryStart);
        _client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(Key + ":" + Secret)));
        _client.DefaultRequestHeaders.Add("X-Experience-API-Version", "1.0.3");
    }

    /// <summary>Starts the store on a port and waits until it listens; false when the port was taken meanwhile.</summary>
    private bool TryStart(int port)
    {
        // The store makes its storage and access-log folders at its start by a look and a mkdir:
        // stores started side by side in a fresh checkout raced there and one died of EEXIST.
        Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(Server)!, "storage", "accessLogs"));
        var start = new ProcessStartInfo("node", [Server])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Server)!,
        };
        foreach (var (k, v) in new[] { ("AUTH_REPO", _auth != null ? "fetch" : "test"), ("EVENTS_REPO", "test"), ("MODELS_REPO", "memory"), ("STORAGE_REPO", "memory"), ("EXPRESS_PORT", port.ToString()) })
            start.Environment[k] = v;
        if (_auth != null) start.Environment["LL_CLIENT_INFO_ENDPOINT"] = _auth.Address.AbsoluteUri;
        if (_bodyLimit != null) start.Environment["EXPRESS_BODY_PARSER_LIMIT"] = _bodyLimit;
        _node = Process.Start(start)!;
        _node.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _node.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _node.BeginOutputReadLine();
        _node.BeginErrorReadLine();
        bool listening = false;
        Patience.Until(() => _node.HasExited || (listening = Accepts(port)), () => "the learning record store did not start listening: " + Output,
            poll: TimeSpan.FromMilliseconds(100));
        if (listening) return true;
        _node.WaitForExit();   // its last lines
        Assert.True(Output.Contains("EADDRINUSE"), "the learning record store ended at its start: " + Output);
        _node.Dispose();
        lock (_output) _output.Clear();
        return false;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public int Port { get; }
    public Uri Endpoint => new($"http://127.0.0.1:{Port}/xAPI/");

    /// <summary>The Authorization value of the store's own key, which a <see cref="TestAuth"/> always knows.</summary>
    public static string Basic(string key, string secret) => "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(key + ":" + secret));
    public LrsAccount Account => new(Endpoint, Key, Secret);

    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>The statements of one agent (by account) and, when given, one registration, oldest first.</summary>
    public List<JsonElement> Statements(string homePage, string studentNumber, Guid? registration = null, Uri? endpoint = null)
    {
        var agent = JsonSerializer.Serialize(new { account = new { homePage, name = studentNumber } });
        var query = $"statements?agent={Uri.EscapeDataString(agent)}&ascending=true&limit=500" +
                    (registration is { } r ? $"&registration={r}" : "");
        using var doc = JsonDocument.Parse(_client.GetStringAsync(new Uri(endpoint ?? Endpoint, query)).Result);
        return doc.RootElement.GetProperty("statements").EnumerateArray().Select(s => s.Clone()).ToList();
    }

    /// <summary>The attachments' bytes of one statement, by their SHA-2, as the store serves them.</summary>
    public Dictionary<string, byte[]> Attachments(string statementId)
    {
        using var response = _client.GetAsync(new Uri(Endpoint, $"statements?statementId={statementId}&attachments=true")).Result;
        var type = response.Content.Headers.ContentType!;
        Assert.Equal("multipart/mixed", type.MediaType);
        var boundary = Encoding.ASCII.GetBytes("--" + type.Parameters.First(p => p.Name == "boundary").Value!.Trim('"'));
        var body = response.Content.ReadAsByteArrayAsync().Result;
        var found = new Dictionary<string, byte[]>();
        int at = IndexOf(body, boundary, 0);
        while (at >= 0)
        {
            int start = at + boundary.Length;
            int next = IndexOf(body, boundary, start);
            if (next < 0) break;
            var part = body.AsSpan(start, next - start);
            int headEnd = part.IndexOf("\r\n\r\n"u8);
            var head = Encoding.ASCII.GetString(part[..headEnd]);
            var content = part[(headEnd + 4)..];
            if (content.EndsWith("\r\n"u8)) content = content[..^2];
            foreach (var line in head.Split("\r\n"))
                if (line.StartsWith("X-Experience-API-Hash:", StringComparison.OrdinalIgnoreCase))
                    found[line[(line.IndexOf(':') + 1)..].Trim()] = content.ToArray();
            at = next;
        }
        return found;
    }

    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        int i = haystack.AsSpan(from).IndexOf(needle);
        return i < 0 ? -1 : from + i;
    }

    /// <summary>Polls until the agent has at least <paramref name="count"/> statements; returns them.</summary>
    public List<JsonElement> WaitFor(int count, string homePage, string studentNumber, Guid? registration = null)
    {
        var list = new List<JsonElement>();
        Patience.Until(() => (list = Statements(homePage, studentNumber, registration)).Count >= count,
            () => $"the store has {list.Count} of the {count} statements of {studentNumber} waited for", () => list.Count,
            poll: TimeSpan.FromMilliseconds(100));
        return list;
    }

    public void Dispose()
    {
        try { _node.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _node.WaitForExit(10_000);
        _node.Dispose();
        _client.Dispose();
    }

    /// <summary>
    /// Passes a request (its body already read) on to the store with the headers the store reads,
    /// and the store's answer back; every answer closes its connection.
    /// </summary>
    public static void PassOn(HttpListenerContext context, byte[] body, Uri to, HttpClient client)
    {
        var inbound = context.Request;
        using var request = new HttpRequestMessage(new HttpMethod(inbound.HttpMethod), to);
        if (body.Length > 0)
        {
            request.Content = new ByteArrayContent(body);
            if (inbound.ContentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", inbound.ContentType);
        }
        foreach (var name in new[] { "Authorization", "X-Experience-API-Version" })
            if (inbound.Headers[name] is { } value) request.Headers.TryAddWithoutValidation(name, value);
        using var answer = client.Send(request);
        var outbound = context.Response;
        outbound.StatusCode = (int)answer.StatusCode;
        outbound.KeepAlive = false;
        if (answer.Content.Headers.ContentType is { } type) outbound.ContentType = type.ToString();
        using (var content = answer.Content.ReadAsStream()) content.CopyTo(outbound.OutputStream);
        outbound.Close();
    }

    /// <summary>
    /// A door in front of the store on its own loopback port that passes each request and its
    /// answer through. While shut it answers 503, as the front of a store whose back is down: the
    /// app keeps its statements and tries again later. (An HttpListener cannot cut a connection
    /// off: its Abort answers 200, which the app would take for delivered.) Every answer closes
    /// its connection, so each request comes to the door on its own.
    /// </summary>
    public sealed class Gate : IDisposable
    {
        private readonly Uri _store;
        private readonly HttpClient _client = new() { Timeout = Patience.Guard };
        private readonly HttpListener _listener;
        private readonly object _sync = new();
        private int _postsLeft = int.MaxValue;

        public Gate(int target)
        {
            _store = new Uri($"http://127.0.0.1:{target}/");
            _listener = FreePorts.ListenHttp(Root, out int port);
            Port = port;
            new Thread(Serve) { IsBackground = true }.Start();
        }

        private const string Root = "/xAPI/";

        public int Port { get; }
        public Uri Endpoint => new($"http://127.0.0.1:{Port}{Root}");

        public void Open()
        {
            lock (_sync) _postsLeft = int.MaxValue;
        }

        /// <summary>
        /// A request body larger than this is answered 413 at the door, as a school's proxy in front
        /// of its store does (its body size limit); null: any size passes.
        /// </summary>
        public int? MaxBody { get; set; }

        /// <summary>
        /// Lets <paramref name="posts"/> more statements through and shuts behind the last: the
        /// store goes away at that point of a run, however fast the run goes.
        /// </summary>
        public void ShutAfter(int posts)
        {
            lock (_sync) _postsLeft = posts;
        }

        private void Serve()
        {
            while (true)
            {
                HttpListenerContext context;
                try { context = _listener.GetContext(); }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                lock (_sync)
                {
                    if (_postsLeft <= 0)
                    {
                        Answer(context, HttpStatusCode.ServiceUnavailable);
                        continue;
                    }
                    // The count falls as the request is let through, so a shut door lets nothing more in.
                    if (context.Request.HttpMethod == "POST" && _postsLeft != int.MaxValue) _postsLeft--;
                }
                try { Pass(context); }
                catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException)
                {
                    Answer(context, HttpStatusCode.BadGateway);   // the store failed mid-request: the app tries again
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
                {
                    // The app went away before its answer.
                }
            }
        }

        private static void Answer(HttpListenerContext context, HttpStatusCode status)
        {
            try
            {
                context.Response.StatusCode = (int)status;
                context.Response.KeepAlive = false;
                context.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or IOException) { }
        }

        private void Pass(HttpListenerContext context)
        {
            var inbound = context.Request;
            var body = new MemoryStream();
            inbound.InputStream.CopyTo(body);
            if (MaxBody is int most && body.Length > most)
            {
                Answer(context, HttpStatusCode.RequestEntityTooLarge);
                return;
            }
            PassOn(context, body.ToArray(), new Uri(_store, inbound.Url!.PathAndQuery), _client);
        }

        public void Dispose()
        {
            _listener.Close();
            _client.Dispose();
        }
    }
}
