using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// A school's report server on 127.0.0.1 for tests: it records every POST body and answers with
/// <see cref="Status"/>, or holds the answer while <see cref="Hold"/> is closed.
/// </summary>
internal sealed class ReportServer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Pauses of an outbox short enough for tests.</summary>
    public static readonly OutboxTiming Quick = new()
    {
        RetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(100),
        OwnershipRetry = TimeSpan.FromMilliseconds(50),
        IdlePoll = TimeSpan.FromMilliseconds(50),
    };

    /// <summary>Waits, with a generous bound, until nothing is pending.</summary>
    public static void UntilDelivered(Outbox outbox)
    {
        var deadline = DateTime.UtcNow + ReportServer.Patience;
        using var moved = new ManualResetEventSlim();
        outbox.Delivered += _ => moved.Set();
        outbox.Refused += _ => moved.Set();
        while (outbox.Pending().Length > 0 || !File.Exists(outbox.CursorPath))
        {
            Assert.True(DateTime.UtcNow < deadline, "the outbox did not empty in time");
            moved.Wait(TimeSpan.FromMilliseconds(50));
            moved.Reset();
        }
    }


    private readonly HttpListener _listener = new();
    private readonly Thread _thread;

    public ReportServer(int? port = null)
    {
        Port = port ?? FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/report/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public int Port { get; }
    public Uri Address => new($"http://127.0.0.1:{Port}/report/");

    public BlockingCollection<string> Bodies { get; } = new();

    /// <summary>Set when a request has arrived, before it is answered.</summary>
    public ManualResetEventSlim Arrived { get; } = new();

    /// <summary>Answers wait while this is reset.</summary>
    public ManualResetEventSlim Hold { get; } = new(true);

    public int Status { get; set; } = 200;

    /// <summary>Answers for the next requests, before <see cref="Status"/> applies again.</summary>
    public ConcurrentQueue<int> NextStatuses { get; } = new();

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public string Next()
    {
        Assert.True(Bodies.TryTake(out var body, Patience), "the server received nothing in time");
        return body!;
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // The listener may be stopped while a request is held or answered: the server just ends.
            try
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = reader.ReadToEnd();
                Arrived.Set();
                Hold.Wait(Patience);
                int status = NextStatuses.TryDequeue(out int next) ? next : Status;
                if (status is >= 200 and < 300) Bodies.Add(body);
                context.Response.StatusCode = status;
                context.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        Hold.Set();
        _listener.Stop();
        _listener.Close();
        _thread.Join(Patience);
    }
}
