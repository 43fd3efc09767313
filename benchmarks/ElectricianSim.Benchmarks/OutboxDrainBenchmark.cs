/*
 * Times how long HostCallDelivery takes to hand a stored backlog to a local HTTP listener. Setup
 * starts the listener on a background thread and serialises the calls once; Fill writes them to
 * disk again before each iteration, since a delivered backlog would leave nothing to measure. The
 * benchmark then counts Delivered events until the whole backlog is taken.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ElectricianSim.Platform;

namespace ElectricianSim.Benchmarks;

/// <summary>
/// A backlog of 10,000 recorded host page calls delivered to a report server on 127.0.0.1 that
/// takes each at once: the time from the delivery's start to the last call taken.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class OutboxDrainBenchmark
{
    private const int Backlog = 10_000;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "es-drain-" + Guid.NewGuid().ToString("N"));
    private HttpListener _server = null!;
    private Uri _address = null!;
    private string[] _lines = [];

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system pick a free port. The listener's prefix needs an actual number,
        // so the port is read here and released before the listener binds it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _address = new Uri($"http://127.0.0.1:{port}/report/");
        _server = new HttpListener();
        _server.Prefixes.Add(_address.AbsoluteUri);
        _server.Start();
        new Thread(() =>
        {
            while (_server.IsListening)
            {
                // Stopping the listener in Cleanup makes the waiting GetContext throw, and the
                // catch then ends the thread.
                try
                {
                    var context = _server.GetContext();
                    context.Request.InputStream.CopyTo(Stream.Null);
                    context.Response.StatusCode = 200;
                    context.Response.Close();
                }
                catch (Exception) { return; }
            }
        }) { IsBackground = true }.Start();
        // Each call has its own identifier, while the number in its argument cycles from 1000 to
        // 1038: call 39 carries 1000 again.
        _lines = Enumerable.Range(0, Backlog).Select(i => JsonSerializer.Serialize(
            new RecordedHostPage.HostCall(Guid.NewGuid().ToString("N"), "2026-12-25T10:00:00Z", "tijiao", [$"{1000 + i % 39},0;"]))).ToArray();
    }

    [IterationSetup]
    public void Fill()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
        Directory.CreateDirectory(_data);
        File.WriteAllLines(Path.Combine(_data, RecordedHostPage.FileName), _lines);
        File.WriteAllText(Path.Combine(_data, "host-calls.cursor"), "0 \n");   // nothing of it delivered yet
    }

    [Benchmark]
    public void DrainTenThousand()
    {
        using var delivery = new HostCallDelivery(_address, _data);
        using var done = new ManualResetEventSlim();
        int taken = 0;
        // The count is atomic because the event may be raised on another thread, and only the
        // increment that reaches exactly Backlog releases the wait.
        delivery.Outbox.Delivered += _ => { if (Interlocked.Increment(ref taken) == Backlog) done.Set(); };
        if (!done.Wait(TimeSpan.FromMinutes(5))) throw new InvalidOperationException($"only {taken} of {Backlog} calls were delivered");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Stop();
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }
}
