using System.Net;

namespace ElectricianSim.Platform;

/// <summary>How the outboxes' HTTP peers send a request and read the answer.</summary>
public static class HttpSending
{
    /// <summary>A client for one peer. A redirected POST would arrive as a GET without its body and look delivered.</summary>
    public static HttpClient NewClient(TimeSpan timeout) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, ConnectTimeout = timeout }) { Timeout = timeout };

    /// <summary>
    /// Sends and sorts the answer: 2xx taken; any other 4xx but 408 and 429 refused for good (the
    /// same line would be refused again); everything else, no answer included, tried again later.
    /// </summary>
    public static PeerAnswer Send(HttpClient client, HttpRequestMessage request, CancellationToken token,
        Func<HttpStatusCode, string, DeliveryOutcome?>? special = null)
    {
        try
        {
            using var response = client.Send(request, token);
            int code = (int)response.StatusCode;
            string body = "";
            if (code >= 300)
            {
                using var reader = new StreamReader(response.Content.ReadAsStream(token));
                var chars = new char[2000];
                int n = reader.ReadBlock(chars, 0, chars.Length);
                body = new string(chars, 0, n).ReplaceLineEndings(" ").Trim();
            }
            string detail = body.Length > 0 ? $"HTTP {code}: {body}" : $"HTTP {code}";
            if (special?.Invoke(response.StatusCode, body) is { } decided) return new(decided, detail);
            if (code is >= 200 and < 300) return new(DeliveryOutcome.Delivered, detail);
            if (code is >= 400 and < 500 && response.StatusCode is not (HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests))
                return new(DeliveryOutcome.Refused, detail);
            return new(DeliveryOutcome.Retry, detail);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return new(DeliveryOutcome.Retry, "no answer in time");
        }
        catch (OperationCanceledException)
        {
            return new(DeliveryOutcome.Retry, "stopped before the answer");
        }
        catch (HttpRequestException ex)
        {
            return new(DeliveryOutcome.Retry, ex.Message);
        }
        catch (IOException ex)
        {
            return new(DeliveryOutcome.Retry, ex.Message);
        }
    }
}
