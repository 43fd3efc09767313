using System.Text.Json;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

public sealed class HostCallDeliveryTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "es-delivery-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private HostCallDelivery Delivery(Uri to) =>
        new(to, _data, requestTimeout: TimeSpan.FromSeconds(10), retryDelay: TimeSpan.FromMilliseconds(20), maxRetryDelay: TimeSpan.FromMilliseconds(100));

    private static (string Function, string Arguments) Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.False(string.IsNullOrEmpty(root.GetProperty("id").GetString()));
        return (root.GetProperty("function").GetString()!, string.Join("|", root.GetProperty("arguments").EnumerateArray().Select(a => a.GetString()!)));
    }

    /// <summary>Waits, with a generous bound, until the outbox is empty.</summary>
    private static void UntilDelivered(HostCallDelivery delivery)
    {
        using var empty = new ManualResetEventSlim();
        delivery.Delivered += _ => { if (delivery.Pending().Length == 0) empty.Set(); };
        if (delivery.Pending().Length > 0) Assert.True(empty.Wait(ReportServer.Patience), "the outbox did not empty in time");
    }

    [Fact]
    public void Every_call_is_recorded_and_posted_as_json_in_order()
    {
        using var server = new ReportServer();
        using var delivery = Delivery(server.Address);
        var host = new RecordedHostPage(_log, _data, delivery);
        host.Call("tijiao", "1005,0;");
        host.Call("Form1", "jiaohuunity", "");
        Assert.Equal(("tijiao", "1005,0;"), Read(server.Next()));
        Assert.Equal(("Form1", "jiaohuunity|"), Read(server.Next()));
        UntilDelivered(delivery);
        Assert.Equal(2, File.ReadAllLines(host.FilePath).Length);
    }

    [Fact]
    public void Calls_made_while_the_server_is_down_wait_in_the_outbox_and_go_out_once_in_order_when_it_is_back()
    {
        int port = ReportServer.FreePort();
        using var delivery = Delivery(new Uri($"http://127.0.0.1:{port}/report/"));
        using var failed = new ManualResetEventSlim();
        delivery.Failed += _ => failed.Set();
        var host = new RecordedHostPage(_log, _data, delivery);
        host.Call("tijiao", "1001,0;");
        host.Call("tijiao", "1002,0;");
        Assert.True(failed.Wait(ReportServer.Patience));
        Assert.Equal(2, delivery.Pending().Length);

        using var server = new ReportServer(port);
        Assert.Equal("1001,0;", Read(server.Next()).Arguments);
        Assert.Equal("1002,0;", Read(server.Next()).Arguments);
        UntilDelivered(delivery);
        host.Call("tijiao", "1003,0;");
        Assert.Equal("1003,0;", Read(server.Next()).Arguments);   // nothing was sent twice before it
        delivery.ReportTo(_log);
        Assert.Equal(1, _log.ErrorCount);   // one line when delivery began to fail, not one per retry
        Assert.True(_log.Contains("reach"));
    }

    [Fact]
    public void A_slow_server_never_holds_up_the_caller()
    {
        using var server = new ReportServer();
        server.Hold.Reset();
        using var delivery = Delivery(server.Address);
        var host = new RecordedHostPage(_log, _data, delivery);
        host.Call("tijiao", "1001,0;");
        Assert.True(server.Arrived.Wait(ReportServer.Patience));
        // The worker is stuck in the first post; the frame thread's calls still return at once.
        var calls = new Thread(() =>
        {
            host.Call("tijiao", "1002,0;");
            host.Call("Form1", "jiaohuunity", "");
        });
        calls.Start();
        Assert.True(calls.Join(ReportServer.Patience), "a call waited for the server");
        Assert.Equal(3, delivery.Pending().Length);
        Assert.Equal(3, File.ReadAllLines(host.FilePath).Length);
        server.Hold.Set();
        Assert.Equal("tijiao", Read(server.Next()).Function);
        Assert.Equal("tijiao", Read(server.Next()).Function);
        Assert.Equal("Form1", Read(server.Next()).Function);
    }

    [Fact]
    public void What_an_earlier_run_left_in_the_outbox_is_sent_first_on_the_next_start()
    {
        Directory.CreateDirectory(_data);
        var outbox = Path.Combine(_data, HostCallDelivery.OutboxFileName);
        File.WriteAllText(outbox,
            """{"id":"a","time":"t","function":"tijiao","arguments":["1007,0;"]}""" + "\n" +
            """{"id":"b","time":"t","function":"Form1","arguments":["jiaohuunity",""]}""" + "\n");
        using var server = new ReportServer();
        using var delivery = Delivery(server.Address);
        new RecordedHostPage(_log, _data, delivery).Call("tijiao", "1008,0;");
        Assert.Equal("1007,0;", Read(server.Next()).Arguments);
        Assert.Equal("Form1", Read(server.Next()).Function);
        Assert.Equal("1008,0;", Read(server.Next()).Arguments);
        UntilDelivered(delivery);
        Assert.Empty(File.ReadAllText(outbox));
    }

    [Fact]
    public void A_call_the_server_refuses_is_dropped_with_one_error_line_and_the_next_goes_out()
    {
        using var server = new ReportServer();
        server.NextStatuses.Enqueue(400);
        using var delivery = Delivery(server.Address);
        var host = new RecordedHostPage(_log, _data, delivery);
        host.Call("tijiao", "bad");
        host.Call("tijiao", "1009,0;");
        Assert.Equal("1009,0;", Read(server.Next()).Arguments);
        UntilDelivered(delivery);
        delivery.ReportTo(_log);
        Assert.Equal(1, _log.ErrorCount);
        Assert.True(_log.Contains("refused"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/report", true)]
    [InlineData("https://school.example/api/calls?class=3", true)]
    [InlineData("ftp://school.example/calls", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("school.example/calls", false)]
    [InlineData("/var/calls", false)]
    public void Only_http_and_https_addresses_are_taken(string text, bool taken)
    {
        Assert.Equal(taken, HostCallDelivery.TryParseTarget(text, out var target, out var error));
        Assert.Equal(taken, target != null);
        Assert.Equal(taken, error.Length == 0);
    }

    [Fact]
    public void Log_lines_name_the_server_without_its_password()
    {
        using var delivery = Delivery(new Uri("http://teacher:s3cret@127.0.0.1:9/report"));
        Assert.DoesNotContain("s3cret", delivery.TargetForLog);
        Assert.Contains("127.0.0.1:9/report", delivery.TargetForLog);
    }

    [Fact]
    public void Without_a_server_the_record_holds_each_call_as_soon_as_it_returns()
    {
        var host = new RecordedHostPage(_log, _data);
        host.Call("tijiao", "1005,0;");
        var line = Assert.Single(File.ReadAllLines(host.FilePath));
        Assert.Equal(("tijiao", "1005,0;"), Read(line));
    }
}
