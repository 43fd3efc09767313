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

/// <summary>
/// A real learning record store on 127.0.0.1: Learning Locker's statement service
/// (xapi-statements, in its in-memory mode), which checks every statement strictly. It answers
/// at /xAPI/statements to any HTTP Basic key. Statements are gone when it stops, so an outage
/// is played by the <see cref="Gate"/> in front of it.
/// </summary>
internal sealed class TestLrs : IDisposable
{
    public static string Server => Path.Combine(RepoPaths.Root, "tests", "lrs", "node_modules", "xapi-statements", "dist", "server.js");
    public static bool Installed => File.Exists(Server);

    public const string Key = "school-key";
    public const string Secret = "s3cret-of-the-school";

    private readonly Process _node;
    private readonly StringBuilder _output = new();
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(20) };

    public TestLrs()
    {
        Assert.True(Installed, $"the test learning record store is not installed: run `npm install` in tests/lrs; looked for {Server}");
        Port = FaultRun.ReportServer.FreePort();
        var start = new ProcessStartInfo("node", [Server])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Server)!,
        };
        foreach (var (k, v) in new[] { ("AUTH_REPO", "test"), ("EVENTS_REPO", "test"), ("MODELS_REPO", "memory"), ("STORAGE_REPO", "memory"), ("EXPRESS_PORT", Port.ToString()) })
            start.Environment[k] = v;
        _node = Process.Start(start)!;
        _node.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _node.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _node.BeginOutputReadLine();
        _node.BeginErrorReadLine();
        _client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(Key + ":" + Secret)));
        _client.DefaultRequestHeaders.Add("X-Experience-API-Version", "1.0.3");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            Assert.False(_node.HasExited, "the learning record store ended at its start: " + Output);
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                break;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline) { Thread.Sleep(100); }
        }
    }

    public int Port { get; }
    public Uri Endpoint => new($"http://127.0.0.1:{Port}/xAPI/");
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
        var deadline = DateTime.UtcNow + FaultRun.ReportServer.Patience;
        while (true)
        {
            var list = Statements(homePage, studentNumber, registration);
            if (list.Count >= count || DateTime.UtcNow > deadline) return list;
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        try { _node.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _node.WaitForExit(10_000);
        _node.Dispose();
        _client.Dispose();
    }

    /// <summary>
    /// A door in front of the store on its own loopback port: while shut, connections are refused
    /// as if the store were down; open again, it passes bytes both ways.
    /// </summary>
    public sealed class Gate : IDisposable
    {
        private readonly int _target;
        private TcpListener? _listener;
        private readonly List<TcpClient> _open = new();

        public Gate(int target)
        {
            _target = target;
            Port = FaultRun.ReportServer.FreePort();
            Open();
        }

        public int Port { get; }
        public Uri Endpoint => new($"http://127.0.0.1:{Port}/xAPI/");

        public void Open()
        {
            if (_listener != null) return;
            var listener = new TcpListener(IPAddress.Loopback, Port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            _listener = listener;
            new Thread(() => Accept(listener)) { IsBackground = true }.Start();
        }

        public void Shut()
        {
            _listener?.Stop();
            _listener = null;
            lock (_open)
            {
                foreach (var c in _open) c.Dispose();
                _open.Clear();
            }
        }

        private void Accept(TcpListener listener)
        {
            while (true)
            {
                TcpClient inbound;
                try { inbound = listener.AcceptTcpClient(); }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
                var outbound = new TcpClient();
                try { outbound.Connect(IPAddress.Loopback, _target); }
                catch (SocketException) { inbound.Dispose(); continue; }
                lock (_open) { _open.Add(inbound); _open.Add(outbound); }
                Pump(inbound, outbound);
                Pump(outbound, inbound);
            }
        }

        // A shut gate closes both ends under the pump: whatever that throws just ends it.
        private static void Pump(TcpClient from, TcpClient to) => new Thread(() =>
        {
            try
            {
                from.GetStream().CopyTo(to.GetStream());
                to.Client?.Shutdown(SocketShutdown.Send);
            }
            catch (Exception) { }
        }) { IsBackground = true }.Start();

        public void Dispose() => Shut();
    }
}
