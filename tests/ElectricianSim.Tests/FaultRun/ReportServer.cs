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
    /// <summary>Pauses of an outbox short enough for tests.</summary>
    public static readonly OutboxTiming Quick = new()
    {
        RetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(100),
        OwnershipRetry = TimeSpan.FromMilliseconds(50),
        IdlePoll = TimeSpan.FromMilliseconds(50),
    };

    /// <summary>
    /// Waits until nothing is pending. A backlog of thousands drains at the speed of a loaded
    /// machine, so the wait fails only when no line has gone out for a long while.
    /// </summary>
    public static void UntilDelivered(Outbox outbox)
    {
        long moves = 0;
        void Moved(string _) => Interlocked.Increment(ref moves);
        outbox.Delivered += Moved;
        outbox.Refused += Moved;
        try
        {
            Patience.Until(() => outbox.Pending().Length == 0 && File.Exists(outbox.CursorPath),
                () => $"{outbox.Pending().Length} lines of {outbox.Journal.Path} still waiting; " +
                      (outbox.OwnsDelivery ? "this outbox delivers them" : "this outbox never got the lock to deliver them"),
                () => Interlocked.Read(ref moves));
        }
        finally
        {
            outbox.Delivered -= Moved;
            outbox.Refused -= Moved;
        }
    }

    private readonly HttpListener _listener;
    private readonly Thread _thread;

    /// <summary>A server on a free port, or on <paramref name="port"/>, one the test kept for it.</summary>
    public ReportServer(int? port = null)
    {
        int chosen = port ?? 0;
        _listener = port != null ? FreePorts.ListenHttp(chosen, "/report/") : FreePorts.ListenHttp("/report/", out chosen);
        Port = chosen;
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

    public string Next()
    {
        Assert.True(Bodies.TryTake(out var body, Patience.Guard), "the server received nothing");
        return body!;
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = reader.ReadToEnd();
                Arrived.Set();
                Hold.Wait(Patience.Guard);
                int status = NextStatuses.TryDequeue(out int next) ? next : Status;
                if (status is >= 200 and < 300) Bodies.Add(body);
                context.Response.StatusCode = status;
                context.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
            {
                // A client killed halfway through its request or before its answer: the next one
                // is served. Only a stopped listener ends the server.
                if (!_listener.IsListening) return;
            }
        }
    }

    public void Dispose()
    {
        Hold.Set();
        // Close alone: after a Stop it would look the port up again, bind it anew, and fail
        // where another socket has it by then.
        _listener.Close();
        _thread.Join(Patience.Guard);
    }
}
