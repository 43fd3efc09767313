using System.Net;
using System.Text;

namespace ElectricianSim.Platform;

/// <summary>A receiver's answer as read: the status, at most <see cref="HttpSending.MaxAnswerBytes"/> of the body, and whether that was all of it.</summary>
public sealed record ReceiverAnswer(int Status, byte[] Body, bool Complete, string? Location)
{
    /// <summary>The body as text when it is whole and UTF-8, or null.</summary>
    public string? Text
    {
        get
        {
            if (!Complete) return null;
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Body); }
            catch (DecoderFallbackException) { return null; }
        }
    }
}

/// <summary>The names a receiver's settings go by in the lines that ask a teacher to mend them.</summary>
public sealed record ReceiverSettings(string Address, string Credentials);

/// <summary>
/// How the outboxes' HTTP peers send a request and read the answer. Nothing a receiver says is
/// taken on trust: the answer is read only up to <see cref="MaxAnswerBytes"/> and must come whole
/// within the peer's time, and what it says reaches a log line cut, escaped and with every secret
/// hidden. The status is sorted by what it means for the lines waiting:
/// <list type="bullet">
/// <item>408, 429, 5xx and no answer: the receiver is busy or away; the same line goes again later;</item>
/// <item>401, 403 (the credentials), 404, 405, 410, a redirect, other 4xx, and a 400 that is about the
/// address: the receiver or a setting is wrong, not the line; it waits, and goes once the setting is
/// mended;</item>
/// <item>400 (the line did not pass the receiver's checks), 409, 413, 422: the line itself is refused;
/// it is set aside and the next goes on.</item>
/// </list>
/// What a 2xx must hold to count as taken is the peer's to judge.
/// </summary>
public static class HttpSending
{
    /// <summary>The most of an answer that is read; a receiver says what it has to say in far less.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    /// <summary>A client for one peer. A redirected POST would arrive as a GET without its body and look delivered.</summary>
    public static HttpClient NewClient() =>
        new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            MaxResponseHeadersLength = 64,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            // The whole exchange has its own deadline (Send).
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };

    /// <summary>
    /// Sends and reads the answer within <paramref name="time"/> (connecting, sending, and the whole
    /// answer), then lets <paramref name="judge"/> decide about a 2xx; everything else is sorted as
    /// the class says. <paramref name="secrets"/> never reach the detail.
    /// </summary>
    public static PeerAnswer Send(HttpClient client, HttpRequestMessage request, TimeSpan time, CancellationToken token,
        ReceiverSettings settings, IReadOnlyCollection<string> secrets, Func<ReceiverAnswer, PeerAnswer> judge)
    {
        if (!TryExchange(client, request, time, token, secrets, out var answer, out var failure)) return new(DeliveryOutcome.Retry, failure);
        if (answer.Status is >= 200 and < 300) return judge(answer);
        return Sort(answer, request.RequestUri!, settings, secrets);
    }

    /// <summary>
    /// Sends and reads the answer (at most <see cref="MaxAnswerBytes"/>) within <paramref name="time"/>;
    /// false with what went wrong, fit for a log line, when no whole answer came.
    /// </summary>
    public static bool TryExchange(HttpClient client, HttpRequestMessage request, TimeSpan time, CancellationToken token,
        IReadOnlyCollection<string> secrets, out ReceiverAnswer answer, out string failure)
    {
        answer = null!;
        failure = "";
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(time);
        try
        {
            answer = Exchange(client, request, deadline.Token);
            return true;
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException)
        {
            failure = token.IsCancellationRequested ? "stopped before the answer" : $"no whole answer within {time.TotalSeconds:0.#} s";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            failure = deadline.IsCancellationRequested && !token.IsCancellationRequested
                ? $"no whole answer within {time.TotalSeconds:0.#} s"
                : OutsideText.ForLog(Message(ex), secrets);
        }
        return false;
    }

    private static ReceiverAnswer Exchange(HttpClient client, HttpRequestMessage request, CancellationToken deadline)
    {
        using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline);
        // A read of the body has no deadline of its own: the deadline drops the connection under it.
        using var drop = deadline.Register(response.Dispose);
        using var stream = response.Content.ReadAsStream(deadline);
        var body = new byte[MaxAnswerBytes];
        int length = 0;
        bool complete = false;
        while (true)
        {
            if (length == body.Length)
            {
                // One byte more than the cap says there was more; the rest is not read.
                Span<byte> one = stackalloc byte[1];
                complete = stream.Read(one) == 0;
                break;
            }
            int n = stream.Read(body, length, body.Length - length);
            if (n == 0)
            {
                complete = true;
                break;
            }
            length += n;
        }
        deadline.ThrowIfCancellationRequested();
        return new ReceiverAnswer((int)response.StatusCode, body[..length], complete, response.Headers.Location?.OriginalString);
    }

    private static string Message(Exception ex) => ex.InnerException is { } inner && inner.Message != ex.Message ? $"{ex.Message} ({inner.Message})" : ex.Message;

    /// <summary>The answer's status and what it said, fit for a log line.</summary>
    public static string Detail(ReceiverAnswer answer, IReadOnlyCollection<string> secrets)
    {
        var said = answer.Text ?? (answer.Complete ? "(not text)" : Encoding.UTF8.GetString(answer.Body));
        said = OutsideText.ForLog(said.Trim(), secrets);
        var more = answer.Complete ? "" : $" (the answer was longer than {MaxAnswerBytes / 1024} KiB; the rest was not read)";
        return said.Length > 0 ? $"HTTP {answer.Status}: {said}{more}" : $"HTTP {answer.Status}{more}";
    }

    private static PeerAnswer Sort(ReceiverAnswer answer, Uri address, ReceiverSettings settings, IReadOnlyCollection<string> secrets)
    {
        var detail = Detail(answer, secrets);
        switch (answer.Status)
        {
            case (int)HttpStatusCode.RequestTimeout or (int)HttpStatusCode.TooManyRequests or >= 500 or < 200:
                return new(DeliveryOutcome.Retry, detail);
            case (int)HttpStatusCode.Unauthorized or (int)HttpStatusCode.Forbidden:
                return new(DeliveryOutcome.WrongSetting, detail, settings.Credentials);
            case >= 300 and < 400:
                var to = answer.Location is { } location ? $" to {OutsideText.ForLog(location, secrets)}" : "";
                return new(DeliveryOutcome.WrongSetting, $"{detail} (redirected{to})", settings.Address);
            case (int)HttpStatusCode.BadRequest when !IsAboutTheAddress(answer, address):
            case (int)HttpStatusCode.Conflict or (int)HttpStatusCode.RequestEntityTooLarge or (int)HttpStatusCode.UnprocessableEntity:
                return new(DeliveryOutcome.Refused, detail);
            default:
                return new(DeliveryOutcome.WrongSetting, detail, settings.Address);
        }
    }

    /// <summary>Whether a 400 is about where the line went rather than the line: it names the address, its path or the protocol's version header.</summary>
    private static bool IsAboutTheAddress(ReceiverAnswer answer, Uri address)
    {
        var text = answer.Text ?? Encoding.UTF8.GetString(answer.Body);
        return text.Contains(address.AbsolutePath, StringComparison.OrdinalIgnoreCase) && address.AbsolutePath.Length > 1 ||
               text.Contains(address.Host + ":" + address.Port, StringComparison.OrdinalIgnoreCase) ||
               text.Contains("endpoint", StringComparison.OrdinalIgnoreCase) ||
               text.Contains("X-Experience-API-Version", StringComparison.OrdinalIgnoreCase);
    }
}
