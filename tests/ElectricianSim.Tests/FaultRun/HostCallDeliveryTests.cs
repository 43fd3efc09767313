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

    private HostCallDelivery Delivery(Uri to, OutboxTiming? timing = null, TimeSpan? requestTimeout = null) =>
        new(to, _data, requestTimeout: requestTimeout ?? Patience.Guard, timing: timing ?? ReportServer.Quick);

    private string Record => Path.Combine(_data, RecordedHostPage.FileName);

    private static (string Function, string Arguments) Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.False(string.IsNullOrEmpty(root.GetProperty("id").GetString()));
        return (root.GetProperty("function").GetString()!, string.Join("|", root.GetProperty("arguments").EnumerateArray().Select(a => a.GetString()!)));
    }

    private static string IdOf(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("id").GetString()!;
    }

    [Fact]
    public void Every_call_is_recorded_once_and_that_same_line_is_posted_in_order()
    {
        using var server = new ReportServer();
        using var delivery = Delivery(server.Address);
        var host = new RecordedHostPage(_log, _data, delivery);
        host.Call("tijiao", "1005,0;");
        host.Call("Form1", "jiaohuunity", "");
        var first = server.Next();
        var second = server.Next();
        Assert.Equal(("tijiao", "1005,0;"), Read(first));
        Assert.Equal(("Form1", "jiaohuunity|"), Read(second));
        ReportServer.UntilDelivered(delivery.Outbox);
        // The body is the recorded line itself: its id is the one a receiver drops repeats by.
        Assert.Equal([first, second], File.ReadAllLines(host.FilePath));
        Assert.False(File.Exists(Path.Combine(_data, HostCallDelivery.LegacyOutboxFileName)));
    }

    [Fact]
    public void Calls_made_while_the_server_is_down_wait_and_go_out_once_in_order_when_it_is_back()
    {
        using var down = new FreePorts.Reservation();
        int port = down.Port;
        using var delivery = Delivery(new Uri($"http://127.0.0.1:{port}/report/"));
        using var failed = new ManualResetEventSlim();
        delivery.Outbox.Failed += _ => failed.Set();
        var host = new RecordedHostPage(_log, _data, delivery);
        host.Call("tijiao", "1001,0;");
        host.Call("tijiao", "1002,0;");
        Assert.True(failed.Wait(Patience.Guard));
        Assert.Equal(2, delivery.Outbox.Pending().Length);

        down.Dispose();
        using var server = new ReportServer(port);
        Assert.Equal("1001,0;", Read(server.Next()).Arguments);
        Assert.Equal("1002,0;", Read(server.Next()).Arguments);
        ReportServer.UntilDelivered(delivery.Outbox);
        host.Call("tijiao", "1003,0;");
        Assert.Equal("1003,0;", Read(server.Next()).Arguments);   // nothing was sent twice before it
        delivery.Outbox.ReportTo(_log);
        Assert.Equal(1, _log.ErrorCount);   // one line when delivery began to fail, not one per retry
        Assert.True(_log.Contains("delivered again"));
    }

    [Fact]
    public void A_slow_server_never_holds_up_the_caller()
    {
        using var server = new ReportServer();
        server.Hold.Reset();
        using var delivery = Delivery(server.Address);
        var host = new RecordedHostPage(_log, _data, delivery);
        host.Call("tijiao", "1001,0;");
        Assert.True(server.Arrived.Wait(Patience.Guard));
        // The worker is stuck in the first post; the frame thread's calls still return at once.
        var calls = new Thread(() =>
        {
            host.Call("tijiao", "1002,0;");
            host.Call("Form1", "jiaohuunity", "");
        });
        calls.Start();
        Assert.True(calls.Join(Patience.Guard), "a call waited for the server");
        Assert.Equal(3, delivery.Outbox.Pending().Length);
        Assert.Equal(3, File.ReadAllLines(host.FilePath).Length);
        server.Hold.Set();
        Assert.Equal("tijiao", Read(server.Next()).Function);
        Assert.Equal("tijiao", Read(server.Next()).Function);
        Assert.Equal("Form1", Read(server.Next()).Function);
    }

    [Fact]
    public void What_the_earlier_version_left_in_its_queue_file_is_sent_first_after_the_upgrade()
    {
        // That version wrote every call to the record and each undelivered one to host-outbox.jsonl too.
        Directory.CreateDirectory(_data);
        const string sent = """{"id":"z","time":"t","function":"tijiao","arguments":["1001,0;"]}""";
        const string a = """{"id":"a","time":"t","function":"tijiao","arguments":["1007,0;"]}""";
        const string b = """{"id":"b","time":"t","function":"Form1","arguments":["jiaohuunity",""]}""";
        const string queuedOnly = """{"id":"c","time":"t","function":"tijiao","arguments":["1010,0;"]}""";
        File.WriteAllText(Record, sent + "\n" + a + "\n" + b + "\n");
        File.WriteAllText(Path.Combine(_data, HostCallDelivery.LegacyOutboxFileName), a + "\n" + b + "\n" + queuedOnly + "\n");
        using var server = new ReportServer();
        using var delivery = Delivery(server.Address);
        new RecordedHostPage(_log, _data, delivery).Call("tijiao", "1008,0;");
        Assert.Equal(["a", "b", "c"], [IdOf(server.Next()), IdOf(server.Next()), IdOf(server.Next())]);
        Assert.Equal("1008,0;", Read(server.Next()).Arguments);
        ReportServer.UntilDelivered(delivery.Outbox);
        Assert.False(File.Exists(Path.Combine(_data, HostCallDelivery.LegacyOutboxFileName)));
        Assert.Equal(5, File.ReadAllLines(Record).Length);   // the call only the old queue had is in the record now
    }

    [Fact]
    public void A_call_the_server_refuses_goes_to_the_rejected_file_with_one_error_line_and_the_next_goes_out()
    {
        using var server = new ReportServer();
        server.NextStatuses.Enqueue(400);
        using var delivery = Delivery(server.Address);
        var host = new RecordedHostPage(_log, _data, delivery);
        host.Call("tijiao", "bad");
        host.Call("tijiao", "1009,0;");
        Assert.Equal("1009,0;", Read(server.Next()).Arguments);
        ReportServer.UntilDelivered(delivery.Outbox);
        delivery.Outbox.ReportTo(_log);
        Assert.Equal(1, _log.ErrorCount);
        Assert.True(_log.Contains("refused"));
        using var rejected = JsonDocument.Parse(Assert.Single(File.ReadAllLines(delivery.Outbox.RejectedPath)));
        Assert.StartsWith("HTTP 400", rejected.RootElement.GetProperty("answer").GetString());
        Assert.Equal("bad", rejected.RootElement.GetProperty("entry").GetProperty("arguments")[0].GetString());
    }

    [Fact]
    public void A_cursor_that_cannot_be_opened_is_one_log_line_and_a_later_try()
    {
        // A folder where the cursor file belongs: it is refused, and not moved aside as a pipe would be.
        Directory.CreateDirectory(_data);
        var cursor = Path.Combine(_data, "host-calls.cursor");
        Directory.CreateDirectory(cursor);
        using var server = new ReportServer();
        using var delivery = Delivery(server.Address);
        Assert.Equal(cursor, delivery.Outbox.CursorPath);
        var host = new RecordedHostPage(_log, _data, delivery);
        host.Call("tijiao", "1001,0;");
        Patience.Until(() =>
        {
            delivery.Outbox.ReportTo(_log);
            return _log.ErrorCount > 0;
        }, "the outbox said nothing of the cursor it cannot open");
        Assert.Equal(1, _log.ErrorCount);
        Assert.True(_log.Contains("host-calls.cursor: is a folder, not a file"));

        Directory.Delete(cursor);
        Assert.Equal("1001,0;", Read(server.Next()).Arguments);
        delivery.Outbox.ReportTo(_log);
        Assert.Equal(1, _log.ErrorCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_torn_last_line_is_set_aside_and_the_next_call_starts_on_a_line_of_its_own(bool delivering)
    {
        Directory.CreateDirectory(_data);
        const string whole = """{"id":"a","time":"t","function":"tijiao","arguments":["1001,0;"]}""";
        const string torn = """{"id":"b","time":"t","function":"tij""";
        File.WriteAllText(Record, whole + "\n" + torn);
        using var server = new ReportServer();
        using var delivery = delivering ? Delivery(server.Address) : null;
        if (delivery != null) Patience.Until(() => delivery.Outbox.OwnsDelivery, "the outbox never took the lock");
        var host = new RecordedHostPage(_log, _data, delivery);
        host.Call("tijiao", "1002,0;");
        if (delivery != null)
        {
            // Without a cursor nothing has been delivered yet: the whole record goes.
            Assert.Equal("1001,0;", Read(server.Next()).Arguments);
            Assert.Equal("1002,0;", Read(server.Next()).Arguments);
            delivery.Outbox.ReportTo(_log);
        }
        var lines = File.ReadAllLines(Record);
        Assert.Equal(2, lines.Length);
        Assert.Equal(whole, lines[0]);
        Assert.Equal(("tijiao", "1002,0;"), Read(lines[1]));
        Assert.Equal(torn, File.ReadAllLines(Record + ".torn").Single());
        Assert.True(_log.Contains("cut off"));
    }

    [Fact]
    public void A_second_instance_records_but_only_the_first_delivers_and_the_second_takes_over_when_it_ends()
    {
        using var server = new ReportServer();
        var first = Delivery(server.Address);
        Patience.Until(() => first.Outbox.OwnsDelivery, "the first outbox never took the lock");
        using var second = Delivery(server.Address);
        var a = new RecordedHostPage(_log, _data, first);
        var b = new RecordedHostPage(_log, _data, second);
        a.Call("tijiao", "1001,0;");
        b.Call("tijiao", "1002,0;");
        Assert.Equal(["1001,0;", "1002,0;"], [Read(server.Next()).Arguments, Read(server.Next()).Arguments]);
        Assert.True(first.Outbox.OwnsDelivery);
        Assert.False(second.Outbox.OwnsDelivery);
        ReportServer.UntilDelivered(first.Outbox);
        first.Dispose();

        b.Call("tijiao", "1003,0;");
        Assert.Equal("1003,0;", Read(server.Next()).Arguments);
        Assert.True(second.Outbox.OwnsDelivery);
        ReportServer.UntilDelivered(second.Outbox);
        Assert.Empty(server.Bodies);   // nothing came twice
    }

    [Fact]
    public void On_exit_an_answer_on_its_way_is_waited_for_so_the_call_is_not_sent_again()
    {
        using var server = new ReportServer();
        server.Hold.Reset();
        // A grace no loaded machine runs out of: the answer comes a moment into the ending, and
        // it must be waited for, whenever it comes.
        var delivery = Delivery(server.Address, ReportServer.Quick with { AnswerGrace = Patience.Guard });
        new RecordedHostPage(_log, _data, delivery).Call("tijiao", "1001,0;");
        Assert.True(server.Arrived.Wait(Patience.Guard));
        var release = new Thread(() => { Thread.Sleep(300); server.Hold.Set(); });
        release.Start();
        delivery.Dispose();   // the server answers while the app is ending
        Assert.Equal("1001,0;", Read(server.Next()).Arguments);

        using var again = Delivery(server.Address);
        new RecordedHostPage(_log, _data, again).Call("tijiao", "1002,0;");
        Assert.Equal("1002,0;", Read(server.Next()).Arguments);
    }

    [Fact]
    public void On_exit_a_server_that_never_answers_holds_the_app_only_briefly_and_the_call_waits_for_the_next_start()
    {
        using var server = new ReportServer();
        server.Hold.Reset();
        // Only the grace can end the wait: the request itself would wait ten minutes.
        var delivery = Delivery(server.Address, ReportServer.Quick with { AnswerGrace = TimeSpan.FromMilliseconds(200) },
            requestTimeout: TimeSpan.FromMinutes(10));
        new RecordedHostPage(_log, _data, delivery).Call("tijiao", "1001,0;");
        Assert.True(server.Arrived.Wait(Patience.Guard));
        var ending = new Thread(delivery.Dispose);
        ending.Start();
        Assert.True(ending.Join(Patience.Guard), "the app did not end");
        Assert.Single(delivery.Outbox.Pending());
    }

    [Fact]
    public void A_backlog_goes_out_whole_and_in_order()
    {
        Directory.CreateDirectory(_data);
        const int count = 2000;
        File.WriteAllLines(Record, Enumerable.Range(0, count).Select(i =>
            JsonSerializer.Serialize(new RecordedHostPage.HostCall($"id{i}", "t", "tijiao", [$"{i}"]))));
        File.WriteAllText(Path.Combine(_data, "host-calls.cursor"), "0 \n");
        using var server = new ReportServer();
        using var delivery = Delivery(server.Address);
        for (int i = 0; i < count; i++) Assert.Equal($"id{i}", IdOf(server.Next()));
        ReportServer.UntilDelivered(delivery.Outbox);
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
