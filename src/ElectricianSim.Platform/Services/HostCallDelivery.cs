using System.Text;

namespace ElectricianSim.Platform;

/// <summary>
/// Posts the recorded host page calls to a school's server as JSON, in order, from an
/// <see cref="Outbox"/> on the record host-calls.jsonl: the frame thread's one write of a call
/// is both its record and its place in the queue. Each body is the recorded line with the id the
/// call got when it was written, so a server drops a repeat by its id (a call whose answer was
/// lost with the app can come twice). The server has taken a call when it answers 2xx with an
/// answer read whole (at most 64 KiB) in time.
/// </summary>
public sealed class HostCallDelivery : IDisposable, IOutboxPeer
{
    /// <summary>The queue file of earlier versions: its calls are delivered after an upgrade.</summary>
    public const string LegacyOutboxFileName = "host-outbox.jsonl";

    /// <summary>What lines asking a teacher to mend the address call it.</summary>
    public static readonly ReceiverSettings Settings = new("\"reportUrl\" (or --report-url)", "\"reportUrl\" (or --report-url)");

    private Uri _target;
    private readonly HttpClient _client;
    private readonly string _legacyOutbox;
    private readonly TimeSpan _answerTime;

    /// <param name="target">An http or https address (see <see cref="ReceiverAddress"/>).</param>
    /// <param name="requestTimeout">The time for one exchange, connecting and the whole answer included.</param>
    public HostCallDelivery(Uri target, string dataFolder, TimeSpan? requestTimeout = null, OutboxTiming? timing = null)
    {
        _target = target;
        _answerTime = requestTimeout ?? TimeSpan.FromSeconds(15);
        _client = HttpSending.NewClient();
        _legacyOutbox = Path.Combine(dataFolder, LegacyOutboxFileName);
        DataFile.CreateFolder(dataFolder);
        var journal = new JournalFile(Path.Combine(dataFolder, RecordedHostPage.FileName));
        // Taken now, before this run's first call, even if the cursor can only be written later.
        (long, string) start = (0, "");
        try { if (!File.Exists(journal.Stem + ".cursor") && new FileInfo(journal.Stem + ".cursor").LinkTarget == null) start = PlaceCursor(journal); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The outbox meets the same trouble and says so; the record is then delivered from its start.
        }
        Outbox = new Outbox(journal, this, timing, _ => start,
            // The old queue goes only once the cursor that replaces it is on disk.
            () => File.Delete(_legacyOutbox));
    }

    public Outbox Outbox { get; }

    public Uri Target => Volatile.Read(ref _target);

    /// <summary>The address without any user name or password, for log lines.</summary>
    public string TargetForLog => new UriBuilder(Target) { UserName = "", Password = "" }.Uri.AbsoluteUri;

    /// <summary>Posts to another address from now on, at once (the settings were mended).</summary>
    public void UseTarget(Uri target)
    {
        Volatile.Write(ref _target, target);
        Outbox.TryNow();
    }

    public string Describe => $"host page calls to {TargetForLog}";

    public PeerAnswer Send(ReadOnlyMemory<byte> line, string id, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Target)
        {
            Content = new ReadOnlyMemoryContent(line) { Headers = { { "Content-Type", "application/json; charset=utf-8" } } },
        };
        return HttpSending.Send(_client, request, _answerTime, token, Settings, [], Judge);
    }

    /// <summary>A 2xx counts when its answer came whole and is text; one cut off or garbled is tried again.</summary>
    private static PeerAnswer Judge(ReceiverAnswer answer)
    {
        var detail = HttpSending.Detail(answer, []);
        if (!answer.Complete) return new(DeliveryOutcome.Retry, $"{detail}: not a whole answer");
        if (answer.Text == null) return new(DeliveryOutcome.Retry, $"{detail}: an answer that is not text");
        return new(DeliveryOutcome.Delivered, detail);
    }

    /// <summary>
    /// Where delivery starts on a data folder without a cursor: at the record's start, as nothing
    /// has been delivered yet (the server keeps each id once), unless an earlier version's queue
    /// file says which calls still wait: then at the first of them.
    /// </summary>
    private (long, string) PlaceCursor(JournalFile journal)
    {
        var legacy = DataFile.ReadAll(_legacyOutbox, MaxLegacyOutboxBytes);
        if (legacy == null) return (0, "");
        var waiting = new List<(string Id, string Line)>();
        foreach (var l in Encoding.UTF8.GetString(legacy).Split('\n'))
            if (JournalFile.IdOf(Encoding.UTF8.GetBytes(l)) is { } id) waiting.Add((id, l.TrimEnd('\r')));
        long start = -1;
        var recorded = new HashSet<string>(StringComparer.Ordinal);
        journal.ForEachLine((at, line) =>
        {
            if (JournalFile.IdOf(line) is { } id)
            {
                if (start < 0 && waiting.Count > 0 && id == waiting[0].Id) start = at;
                if (start >= 0) recorded.Add(id);
            }
            return true;
        });
        // A call that reached the old queue but not the record is put into the record now.
        long end = File.Exists(journal.Path) ? new FileInfo(journal.Path).Length : 0;
        foreach (var (id, l) in waiting)
            if (!recorded.Contains(id)) journal.Append(l);
        return (start >= 0 ? start : end, "");
    }

    /// <summary>An earlier version's queue held what waited to be sent; far more is no queue of this app's.</summary>
    private const long MaxLegacyOutboxBytes = 64L * 1024 * 1024;

    /// <summary>Stops delivery (waiting briefly for an answer in flight); what is not delivered goes out on the next start.</summary>
    public void Dispose()
    {
        Outbox.Dispose();
        _client.Dispose();
    }
}
