using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ElectricianSim.Tests.Platform;

/// <summary>
/// A receiver on 127.0.0.1 that answers as badly as it is told, at the level of the bytes on the
/// wire: an endless body, a body dripped a byte at a time, a 200 that is a login page, an echo of
/// the request's Authorization value with terminal escapes in it. Each request takes the next
/// answer queued, or <see cref="Otherwise"/>; every answer closes its connection.
/// </summary>
internal sealed class HostileReceiver : IDisposable
{
    /// <summary>One way of answering: it gets the request and the connection's stream.</summary>
    public delegate void Answer(Request request, Stream wire);

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();

    public HostileReceiver()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        new Thread(Serve) { IsBackground = true }.Start();
    }

    public int Port { get; }
    public Uri Address(string path) => new($"http://127.0.0.1:{Port}{path}");

    public ConcurrentQueue<Answer> Next { get; } = new();
    public Answer Otherwise { get; set; } = Status(200, "");

    /// <summary>Every request that came, in order.</summary>
    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>A plain answer with its length.</summary>
    public static Answer Status(int status, string body, string contentType = "application/json") => (_, wire) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        Head(wire, status, $"Content-Type: {contentType}\r\nContent-Length: {bytes.Length}\r\n");
        wire.Write(bytes);
    };

    /// <summary>An answer made from the request (a store's list of the ids it took, say).</summary>
    public static Answer From(int status, Func<Request, string> body) => (request, wire) => Status(status, body(request))(request, wire);

    /// <summary>A body that never ends, until the other side hangs up.</summary>
    public static Answer Endless(int status) => (_, wire) =>
    {
        Head(wire, status, "Content-Type: text/plain\r\n");
        var block = Encoding.ASCII.GetBytes(new string('x', 16 * 1024));
        while (true) wire.Write(block);
    };

    /// <summary>A body that says how long it is and comes a byte at a time, slower than any answer may take.</summary>
    public static Answer Drip(int status) => (_, wire) =>
    {
        Head(wire, status, "Content-Type: application/json\r\nContent-Length: 100000\r\n");
        while (true)
        {
            wire.WriteByte((byte)'[');
            wire.Flush();
            Thread.Sleep(200);
        }
    };

    /// <summary>What a careless server says: the request's Authorization value, with a terminal's colour escapes around it.</summary>
    public static Answer EchoAuthorization(int status) => (request, wire) =>
        Status(status, $"denied: \u001b[31mAuthorization: {request.Headers.GetValueOrDefault("authorization", "")}\u001b[0m\r\nbye", "text/plain")(request, wire);

    private static void Head(Stream wire, int status, string headers) =>
        wire.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Whatever\r\nConnection: close\r\n{headers}\r\n"));

    private void Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            new Thread(() => Handle(client)) { IsBackground = true }.Start();
        }
    }

    private void Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var wire = client.GetStream();
                var request = Read(wire);
                if (request == null) return;
                Requests.Enqueue(request);
                var answer = Next.TryDequeue(out var next) ? next : Otherwise;
                answer(request, wire);
                wire.Flush();
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
                // The app hung up on an answer it had enough of.
            }
        }
    }

    private static Request? Read(Stream wire)
    {
        var head = new List<byte>();
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            int b = wire.ReadByte();
            if (b < 0) return null;
            head.Add((byte)b);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("content-length", out var length) ? int.Parse(length) : 0];
        int got = 0;
        while (got < body.Length)
        {
            int n = wire.Read(body, got, body.Length - got);
            if (n == 0) break;
            got += n;
        }
        return new Request(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
