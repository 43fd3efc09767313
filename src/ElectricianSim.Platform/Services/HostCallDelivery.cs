using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace ElectricianSim.Platform;

/// <summary>
/// Posts host page calls to a school's server as JSON, in order, from a background worker. The
/// frame thread only appends a call to the outbox file (host-outbox.jsonl in the data folder); the
/// worker sends the outbox's first line and removes it once the server has taken it, so calls not
/// yet delivered survive a crash or a server that is down and go out on the next start or as soon
/// as the server answers again. Each line carries an id, so a server can drop the one repeat that a
/// crash between its answer and the outbox's update can cause.
/// </summary>
public sealed class HostCallDelivery : IDisposable
{
    public const string OutboxFileName = "host-outbox.jsonl";

    private readonly Uri _target;
    private readonly string _outbox;
    private readonly HttpClient _client;
    private readonly object _fileLock = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<(bool Error, string Text)> _messages = new();
    private readonly Thread _worker;
    private bool _failing;

    /// <param name="target">An http or https address (see <see cref="TryParseTarget"/>).</param>
    /// <param name="retryDelay">First pause after a failed post; it doubles up to <paramref name="maxRetryDelay"/>.</param>
    public HostCallDelivery(Uri target, string dataFolder, TimeSpan? requestTimeout = null,
        TimeSpan? retryDelay = null, TimeSpan? maxRetryDelay = null)
    {
        _target = target;
        _outbox = Path.Combine(dataFolder, OutboxFileName);
        RetryDelay = retryDelay ?? TimeSpan.FromSeconds(2);
        MaxRetryDelay = maxRetryDelay ?? TimeSpan.FromSeconds(60);
        // A redirected POST would arrive as a GET without its body and look delivered.
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            Timeout = requestTimeout ?? TimeSpan.FromSeconds(15),
        };
        Directory.CreateDirectory(dataFolder);
        _worker = new Thread(Run) { IsBackground = true, Name = "host call delivery" };
        _worker.Start();
    }

    public string OutboxPath => _outbox;
    public TimeSpan RetryDelay { get; }
    public TimeSpan MaxRetryDelay { get; }

    /// <summary>A line the server has taken (raised on the worker).</summary>
    public event Action<string>? Delivered;

    /// <summary>A post that failed and will be tried again (raised on the worker).</summary>
    public event Action<string>? Failed;

    /// <summary>The address without any user name or password, for log lines.</summary>
    public string TargetForLog => new UriBuilder(_target) { UserName = "", Password = "" }.Uri.AbsoluteUri;

    /// <summary>Accepts only absolute http and https addresses with a host.</summary>
    public static bool TryParseTarget(string text, out Uri? target, out string error)
    {
        error = "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out target) ||
            (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps) ||
            string.IsNullOrEmpty(target.Host))
        {
            target = null;
            error = $"--report-url needs an http or https address, got \"{text}\"";
            return false;
        }
        return true;
    }

    /// <summary>Appends one call line to the outbox (on disk before it returns) and wakes the worker.</summary>
    public void Enqueue(string line)
    {
        lock (_fileLock)
        {
            try { DurableFile.AppendLine(_outbox, line); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _messages.Enqueue((true, $"{_outbox}: cannot queue a host page call for delivery: {ex.Message}"));
            }
        }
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

    /// <summary>The lines still waiting for the server.</summary>
    public string[] Pending()
    {
        lock (_fileLock) return ReadOutbox();
    }

    private string[] ReadOutbox()
    {
        if (!File.Exists(_outbox)) return Array.Empty<string>();
        var lines = File.ReadAllLines(_outbox, Encoding.UTF8);
        return Array.FindAll(lines, l => l.Length > 0);
    }

    private void Run()
    {
        var token = _stop.Token;
        var delay = RetryDelay;
        while (!token.IsCancellationRequested)
        {
            string? next;
            lock (_fileLock)
            {
                try
                {
                    var lines = ReadOutbox();
                    next = lines.Length > 0 ? lines[0] : null;
                }
                catch (IOException ex)
                {
                    _messages.Enqueue((true, $"{_outbox}: cannot read the outbox: {ex.Message}"));
                    next = null;
                }
            }
            if (next == null)
            {
                if (!WaitForWork(Timeout.InfiniteTimeSpan, token)) return;
                continue;
            }

            var outcome = Post(next, token, out string why);
            if (token.IsCancellationRequested) return;
            if (outcome == Outcome.Retry)
            {
                if (!_failing)
                    _messages.Enqueue((true, $"cannot deliver host page calls to {TargetForLog}: {why}; they wait in {_outbox}"));
                _failing = true;
                Failed?.Invoke(next);
                if (!WaitForWork(delay, token)) return;
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxRetryDelay.Ticks));
                continue;
            }

            RemoveFirst(next);
            delay = RetryDelay;
            if (_failing) _messages.Enqueue((false, $"host page calls reach {TargetForLog} again"));
            _failing = false;
            if (outcome == Outcome.Refused)
                _messages.Enqueue((true, $"{TargetForLog} refused a host page call ({why}); it stays only in {RecordedHostPage.FileName}"));
            else Delivered?.Invoke(next);
        }
    }

    /// <summary>Waits for a new call, the pause, or the stop; false when stopping.</summary>
    private bool WaitForWork(TimeSpan timeout, CancellationToken token)
    {
        try { _wake.Wait(timeout, token); }
        catch (OperationCanceledException) { return false; }
        // Several calls may have woken it; one pass over the outbox serves them all.
        while (_wake.CurrentCount > 0 && _wake.Wait(0)) { }
        return !token.IsCancellationRequested;
    }

    private enum Outcome { Delivered, Retry, Refused }

    private Outcome Post(string line, CancellationToken token, out string why)
    {
        why = "";
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _target)
            {
                Content = new StringContent(line, Encoding.UTF8, "application/json"),
            };
            using var response = _client.Send(request, token);
            int code = (int)response.StatusCode;
            why = $"HTTP {code}";
            if (code is >= 200 and < 300) return Outcome.Delivered;
            if (code is >= 400 and < 500 && response.StatusCode is not (HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests))
                return Outcome.Refused;
            return Outcome.Retry;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            why = "no answer in time";
            return Outcome.Retry;
        }
        catch (OperationCanceledException)
        {
            return Outcome.Retry;
        }
        catch (HttpRequestException ex)
        {
            why = ex.Message;
            return Outcome.Retry;
        }
    }

    private void RemoveFirst(string delivered)
    {
        lock (_fileLock)
        {
            try
            {
                var lines = ReadOutbox();
                if (lines.Length == 0 || lines[0] != delivered) return;
                var rest = new StringBuilder();
                for (int i = 1; i < lines.Length; i++) rest.Append(lines[i]).Append('\n');
                DurableFile.Replace(_outbox, rest.ToString());
            }
            catch (IOException ex)
            {
                _messages.Enqueue((true, $"{_outbox}: cannot update the outbox: {ex.Message}"));
            }
        }
    }

    /// <summary>Stops the worker; what is not delivered stays in the outbox for the next start.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _worker.Join(TimeSpan.FromSeconds(5));
        _client.Dispose();
        _wake.Dispose();
        _stop.Dispose();
    }
}
