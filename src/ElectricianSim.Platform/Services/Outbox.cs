using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>What a peer made of one line.</summary>
public enum DeliveryOutcome
{
    /// <summary>Taken: the next line goes.</summary>
    Delivered,

    /// <summary>Not taken this time (no answer, busy, an answer that is not what the protocol says): the same line goes again later.</summary>
    Retry,

    /// <summary>The line itself is refused: it is set aside, and the next goes.</summary>
    Refused,

    /// <summary>The receiver or its credentials are wrong, not the line: it waits until the setting named is mended.</summary>
    WrongSetting,
}

/// <summary>
/// A peer's answer: the outcome, what to say about it in the log ("HTTP 503"), and for
/// <see cref="DeliveryOutcome.WrongSetting"/> the setting to mend.
/// </summary>
public readonly record struct PeerAnswer(DeliveryOutcome Outcome, string Detail, string? Setting = null);

/// <summary>Where an outbox sends its lines: a school's report server, a learning record store.</summary>
public interface IOutboxPeer
{
    /// <summary>What log lines call the peer ("host page calls to http://…"), without any secret.</summary>
    string Describe { get; }

    /// <summary>Sends one journal line; runs on the outbox's worker and may take its time.</summary>
    PeerAnswer Send(ReadOnlyMemory<byte> line, string id, CancellationToken token);
}

/// <summary>Pauses of an outbox; tests shorten them.</summary>
public sealed record OutboxTiming
{
    /// <summary>First pause after a failed send; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long an answer already on its way is waited for when the app ends.</summary>
    public TimeSpan AnswerGrace { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How often a second instance asks whether the first has let go of the outbox.</summary>
    public TimeSpan OwnershipRetry { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How often an idle outbox looks for lines another instance wrote.</summary>
    public TimeSpan IdlePoll { get; init; } = TimeSpan.FromSeconds(1);
}

/// <summary>
/// Delivers a journal's lines to a peer, in order, one at a time, from a background worker that
/// never blocks the frame thread. The journal is the queue: a cursor file beside it says how far
/// the peer has taken it. One process at a time owns the outbox through a lock file; another
/// instance on the same data folder writes its lines to the journal and leaves their sending to
/// the owner (and takes over when the owner has gone). A line the peer refuses goes to a
/// ".rejected.jsonl" file with the peer's answer and never holds up the lines after it; a peer
/// that is away is tried again with a growing pause. No problem of the worker ends the program:
/// it is one log line and a later try.
/// </summary>
public sealed class Outbox : IDisposable
{
    private readonly JournalFile _journal;
    private readonly IOutboxPeer _peer;
    private readonly Func<JournalFile, (long Offset, string Id)>? _placeNewCursor;
    private readonly Action? _cursorReady;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationTokenSource _abandon = new();
    private readonly ConcurrentQueue<(bool Error, string Text)> _messages = new();
    private readonly Thread _worker;
    private FileStream? _lock;
    private OutboxCursor? _cursor;
    private FileStream? _reader;
    private byte[] _buffer = new byte[64 * 1024];
    private long _bufferStart;
    private int _bufferLength;
    private long _delivered = -1;
    private bool _failing;
    private bool _unsynced;
    private bool _toldNotOwner;
    private string? _wrongSetting;
    private volatile bool _tryNow;

    /// <param name="placeNewCursor">Where delivery starts when there is no cursor yet; the journal's start when null.</param>
    /// <param name="cursorReady">Called once the cursor is on disk, at every start of delivery.</param>
    public Outbox(JournalFile journal, IOutboxPeer peer, OutboxTiming? timing = null,
        Func<JournalFile, (long Offset, string Id)>? placeNewCursor = null, Action? cursorReady = null)
    {
        _journal = journal;
        _peer = peer;
        _placeNewCursor = placeNewCursor;
        _cursorReady = cursorReady;
        Timing = timing ?? new OutboxTiming();
        journal.Notice ??= text => Say(true, text);
        // The cursor is placed before the first line can be written after it, so that no line
        // of this run falls before a new cursor.
        try
        {
            if (TryOwn()) _cursor = OpenCursor();
        }
        catch (Exception ex)
        {
            Trouble($"cannot deliver {_peer.Describe}: {ex.GetType().Name}: {ex.Message}; they wait in {_journal.Path}");
        }
        _worker = new Thread(Run) { IsBackground = true, Name = "outbox " + System.IO.Path.GetFileName(journal.Path) };
        _worker.Start();
    }

    public OutboxTiming Timing { get; }
    public JournalFile Journal => _journal;
    public string CursorPath => _journal.Stem + ".cursor";
    public string LockPath => _journal.LockPath;
    public string RejectedPath => _journal.Stem + ".rejected.jsonl";

    /// <summary>Whether this process sends the journal's lines (false while another instance does).</summary>
    public bool OwnsDelivery => Volatile.Read(ref _lock) != null;

    /// <summary>A line the peer has taken (raised on the worker).</summary>
    public event Action<string>? Delivered;

    /// <summary>A send that failed and will be tried again (raised on the worker).</summary>
    public event Action<string>? Failed;

    /// <summary>A line the peer refused, now in the rejected file (raised on the worker).</summary>
    public event Action<string>? Refused;

    /// <summary>
    /// The peer said a setting is wrong (its name, then the answer); raised on the worker once each
    /// time delivery comes to a stop on it, not at every try.
    /// </summary>
    public event Action<string, string>? SettingRefused;

    /// <summary>The setting the peer last named as wrong while lines wait on it, or null.</summary>
    public string? WaitingOnSetting => Volatile.Read(ref _wrongSetting);

    /// <summary>Tells the worker that a line was appended.</summary>
    public void Wake() => _wake.Release();

    /// <summary>Sends the waiting line now, without the pause a failure grew: a setting was mended.</summary>
    public void TryNow()
    {
        _tryNow = true;
        _wake.Release();
    }

    /// <summary>Writes what the worker had to say into the log; called on the frame thread.</summary>
    public void ReportTo(Log log)
    {
        while (_messages.TryDequeue(out var m))
        {
            if (m.Error) log.Error(m.Text);
            else log.Debug(m.Text);
        }
    }

    /// <summary>The complete lines not yet taken by the peer.</summary>
    public string[] Pending()
    {
        long from = Volatile.Read(ref _delivered);
        if (from < 0)
        {
            if (!File.Exists(CursorPath)) return Array.Empty<string>();
            using var cursor = OutboxCursor.Open(CursorPath, out _);
            from = cursor.Offset;
        }
        using var stream = DataFile.OpenRead(_journal.Path);
        if (stream == null || from > stream.Length) return Array.Empty<string>();
        stream.Position = from;
        var text = new StreamReader(stream, new UTF8Encoding(false)).ReadToEnd();
        int end = text.LastIndexOf('\n');
        return end < 0 ? Array.Empty<string>() : text[..end].Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private bool Waiting()
    {
        long delivered = Volatile.Read(ref _delivered);
        try { return delivered >= 0 && File.Exists(_journal.Path) && new FileInfo(_journal.Path).Length > delivered; }
        catch (IOException) { return false; }
    }

    /// <summary>A line for the log at the next <see cref="ReportTo"/>.</summary>
    internal void Say(bool error, string text) => _messages.Enqueue((error, text));

    private void Run()
    {
        var delay = Timing.RetryDelay;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                if (!OwnsDelivery && !TryOwn())
                {
                    Pause(Timing.OwnershipRetry);
                    continue;
                }
                _cursor ??= OpenCursor();
                if (!TryNext(out var line, out var id, out long end))
                {
                    if (_unsynced) { _cursor.Sync(); _unsynced = false; }
                    Pause(Timing.IdlePoll);
                    continue;
                }
                if (_tryNow)
                {
                    _tryNow = false;
                    delay = Timing.RetryDelay;
                }
                var answer = _peer.Send(line, id, _abandon.Token);
                if (_abandon.IsCancellationRequested) return;
                if (answer.Outcome is DeliveryOutcome.Retry or DeliveryOutcome.WrongSetting)
                {
                    if (answer.Outcome == DeliveryOutcome.WrongSetting) WrongSetting(answer);
                    else Trouble($"cannot deliver {_peer.Describe}: {answer.Detail}; they wait in {_journal.Path}");
                    Failed?.Invoke(Encoding.UTF8.GetString(line.Span));
                    Pause(delay);
                    delay = Longer(delay);
                    continue;
                }
                if (answer.Outcome == DeliveryOutcome.Refused) SetAside(line, id, answer.Detail);
                Advance(end, id);
                delay = Timing.RetryDelay;
                if (_failing) Say(false, $"{_peer.Describe}: delivered again");
                _failing = false;
                Volatile.Write(ref _wrongSetting, null);
                var text = Encoding.UTF8.GetString(line.Span);
                if (answer.Outcome == DeliveryOutcome.Refused) Refused?.Invoke(text);
                else Delivered?.Invoke(text);
            }
            catch (Exception ex) when (!_stop.IsCancellationRequested)
            {
                // The disk, a permission or the peer's code: one line, and the same step later.
                Trouble($"cannot deliver {_peer.Describe}: {ex.GetType().Name}: {ex.Message}; they wait in {_journal.Path}");
                DropReader();
                Pause(delay);
                delay = Longer(delay);
            }
            catch (Exception)
            {
                return;
            }
        }
    }

    private TimeSpan Longer(TimeSpan delay) => TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, Timing.MaxRetryDelay.Ticks));

    /// <summary>
    /// One error line naming the setting when delivery comes to a stop on it (or on another
    /// setting than before), and the event for the notice to the teacher.
    /// </summary>
    private void WrongSetting(PeerAnswer answer)
    {
        var setting = answer.Setting ?? "the receiver's address";
        if (Volatile.Read(ref _wrongSetting) == setting) return;
        _failing = true;
        Say(true, $"{_peer.Describe}: the receiver refused them ({answer.Detail}): check the setting {setting}; " +
                  $"nothing is set aside, they wait in {_journal.Path} and go out once it is right");
        SettingRefused?.Invoke(setting, answer.Detail);
        // Told last, so that whoever sees the setting named finds the line and the notice made.
        Volatile.Write(ref _wrongSetting, setting);
    }

    /// <summary>One error line when delivery begins to fail, not one per try.</summary>
    private void Trouble(string text)
    {
        if (!_failing) Say(true, text);
        _failing = true;
    }

    private bool TryOwn()
    {
        var held = _journal.TryLock();
        if (held != null) Volatile.Write(ref _lock, held);
        else
        {
            if (!_toldNotOwner)
                Say(false, $"{LockPath}: another instance delivers {_peer.Describe}; this one only records them");
            _toldNotOwner = true;
            return false;
        }
        if (_toldNotOwner) Say(false, $"{LockPath}: this instance delivers {_peer.Describe} now");
        if (_journal.CheckTail(lockHeld: true) is { } torn) Say(true, torn);
        return true;
    }

    private OutboxCursor OpenCursor()
    {
        var cursor = OutboxCursor.Open(CursorPath, out var problem);
        if (problem != null) Say(true, problem);
        if (cursor.IsNew)
        {
            // No cursor: nothing has been delivered yet, unless the caller knows better (an
            // earlier version's queue); an offset placed without an id gets the id of its line.
            var (offset, id) = _placeNewCursor?.Invoke(_journal) ?? (0, "");
            if (offset > 0 && id.Length == 0) id = _journal.IdOfLineEndingAt(offset) ?? "";
            cursor.MoveTo(offset, id);
            cursor.Sync();
            if (problem == null && offset == 0 && File.Exists(_journal.Path) && new FileInfo(_journal.Path).Length > 0)
                Say(false, $"{CursorPath}: none yet; {_journal.Path} is delivered from its start (the receiver keeps each id once)");
        }
        long length = File.Exists(_journal.Path) ? new FileInfo(_journal.Path).Length : 0;
        if (cursor.Offset > length)
        {
            Say(true, $"{_journal.Path} is shorter than what was delivered of it; it is delivered again from its start");
            cursor.MoveTo(0, "");
            cursor.Sync();
        }
        else if (cursor.Offset > 0 && !_journal.LineEndsAt(cursor.Offset, cursor.LastId))
        {
            // The cursor and the journal disagree (a file copied back, edited, or replaced): the
            // cursor's id says which line was delivered last, wherever that line is now.
            long found = cursor.LastId.Length > 0 ? _journal.EndOfLine(cursor.LastId) : -1;
            if (found > 0)
            {
                Say(true, $"{CursorPath}: its offset {cursor.Offset} is not the end of the line {cursor.LastId}; delivery goes on after that line, found at {found}");
                cursor.MoveTo(found, cursor.LastId);
            }
            else
            {
                Say(true, $"{CursorPath}: its offset {cursor.Offset} is not the end of the line {(cursor.LastId.Length > 0 ? cursor.LastId : "it names")}, which is not in {_journal.Path}; it is delivered again from its start (the receiver keeps each id once)");
                cursor.MoveTo(0, "");
            }
            cursor.Sync();
        }
        Volatile.Write(ref _delivered, cursor.Offset);
        _cursorReady?.Invoke();
        return cursor;
    }

    /// <summary>The next complete line at the cursor; lines that are not the journal's are set aside on the way.</summary>
    private bool TryNext(out ReadOnlyMemory<byte> line, out string id, out long end)
    {
        while (true)
        {
            line = default;
            id = "";
            end = 0;
            long at = _cursor!.Offset;
            if (!FindLine(at, out int start, out int length))
            {
                if (_bufferStart != at || _bufferLength < JournalFile.MaxLineBytes) return false;
                // Longer than any line the app writes: kept aside, as a torn line is, without holding it all.
                long past = _journal.SetAsideLongLine(at);
                if (past < 0) return false;
                Say(true, $"{_journal.Path}: a line of {past - at - 1} bytes at {at} is longer than an entry may be; it is kept in {_journal.TornPath}");
                DropReader();
                Advance(past, _cursor.LastId);
                continue;
            }
            line = _buffer.AsMemory(start, length);
            end = at + length + 1;
            if (length == 0)
            {
                Advance(end, _cursor.LastId);
                continue;
            }
            if (JournalFile.IdOf(line) is { } found)
            {
                id = found;
                return true;
            }
            KeepTorn(line);
            Advance(end, _cursor.LastId);
        }
    }

    /// <summary>Finds the line starting at a journal offset in the read buffer, reading more as needed.</summary>
    private bool FindLine(long at, out int start, out int length)
    {
        start = length = 0;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (at >= _bufferStart && at <= _bufferStart + _bufferLength)
            {
                int from = (int)(at - _bufferStart);
                int nl = _buffer.AsSpan(from, _bufferLength - from).IndexOf((byte)'\n');
                if (nl >= 0)
                {
                    start = from;
                    length = nl;
                    return true;
                }
            }
            if (attempt == 1 || !Fill(at)) return false;
        }
        return false;
    }

    /// <summary>Reads the journal from an offset into the buffer; false when nothing new is there.</summary>
    private bool Fill(long at)
    {
        _reader ??= DataFile.OpenRead(_journal.Path);
        if (_reader == null) return false;
        long length = _reader.Length;
        if (length <= at) return false;
        // A line longer than the buffer: the buffer grows to hold it, up to the longest line there may be.
        if (_bufferStart == at && _bufferLength == _buffer.Length)
        {
            if (_buffer.Length >= JournalFile.MaxLineBytes) return false;
            Array.Resize(ref _buffer, Math.Min(_buffer.Length * 2, JournalFile.MaxLineBytes));
        }
        int n = RandomAccess.Read(_reader.SafeFileHandle, _buffer, at);
        _bufferStart = at;
        _bufferLength = n;
        return n > 0;
    }

    private void DropReader()
    {
        _reader?.Dispose();
        _reader = null;
        _bufferLength = 0;
    }

    private void Advance(long end, string id)
    {
        _cursor!.MoveTo(end, id);
        _unsynced = true;
        Volatile.Write(ref _delivered, end);
    }

    private void KeepTorn(ReadOnlyMemory<byte> line)
    {
        _journal.KeepTorn(line.Span);
        Say(true, $"{_journal.Path}: a line that is not a whole entry ({line.Length} bytes) was skipped; it is kept in {_journal.TornPath}");
    }

    private void SetAside(ReadOnlyMemory<byte> line, string id, string answer)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.UtcNow.ToString("O"));
            json.WriteString("answer", answer);
            json.WritePropertyName("entry");
            json.WriteRawValue(line.Span, skipInputValidation: true);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        _journal.AppendBeside(RejectedPath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        Say(true, $"{_peer.Describe}: {id} was refused ({answer}); it is kept in {RejectedPath}");
    }

    /// <summary>Waits for a new line, the pause, or the stop.</summary>
    private void Pause(TimeSpan timeout)
    {
        try { _wake.Wait(timeout, _stop.Token); }
        catch (OperationCanceledException) { return; }
        // Several lines may have woken it; one pass over the journal serves them all.
        while (_wake.CurrentCount > 0 && _wake.Wait(0)) { }
    }

    /// <summary>
    /// Stops the worker. Within <see cref="OutboxTiming.AnswerGrace"/> the lines still waiting go
    /// out while the peer takes them (the run just ended sends its result as the app closes), and
    /// an answer already on its way is waited for, so that a line the peer has taken is not sent
    /// again on the next start; what is not delivered stays in the journal.
    /// </summary>
    public void Dispose()
    {
        var end = DateTime.UtcNow + Timing.AnswerGrace;
        // The last quarter of the grace is kept for the answer to the line then on its way.
        var drainUntil = end - Timing.AnswerGrace / 4;
        while (OwnsDelivery && !Volatile.Read(ref _failing) && DateTime.UtcNow < drainUntil && Waiting())
        {
            Wake();
            Thread.Sleep(5);
        }
        var left = end - DateTime.UtcNow;
        _abandon.CancelAfter(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        _stop.Cancel();
        _worker.Join(Timing.AnswerGrace + TimeSpan.FromSeconds(1));
        _abandon.Cancel();
        if (_worker.Join(TimeSpan.FromSeconds(1)))
        {
            try { _cursor?.Sync(); }
            catch (IOException) { }
            _cursor?.Dispose();
            _reader?.Dispose();
            _lock?.Dispose();
        }
        _wake.Dispose();
    }
}
