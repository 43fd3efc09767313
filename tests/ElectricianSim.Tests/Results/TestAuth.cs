using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace ElectricianSim.Tests.Results;

/// <summary>
/// Who may use the test store: the service a <see cref="TestLrs"/> started with it asks about each
/// request's Authorization value (GET with that header). A known value is answered with the client
/// the store files statements under, every other with 404, which the store turns into 401 for the
/// request. The store's own reader key is always known; tests add others (a school's key, an LMS
/// session's token) and take them away.
/// </summary>
internal sealed class TestAuth : IDisposable
{
    private const string Root = "/auth/";
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, bool> _known = new(StringComparer.Ordinal);

    public TestAuth()
    {
        _listener = FreePorts.ListenHttp(Root, out int port);
        Address = new Uri($"http://127.0.0.1:{port}{Root}");
        Allow(TestLrs.Basic(TestLrs.Key, TestLrs.Secret));
        new Thread(Serve) { IsBackground = true }.Start();
    }

    public Uri Address { get; }

    /// <summary>Lets an Authorization value in ("Basic …").</summary>
    public void Allow(string authorization) => _known[authorization] = true;

    public void Forbid(string authorization) => _known.TryRemove(authorization, out _);

    private void Serve()
    {
        while (true)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                var response = context.Response;
                if (context.Request.Headers["Authorization"] is { } value && _known.ContainsKey(value))
                {
                    // One school's store: every key the store knows files statements in the same one.
                    var client = """
                        {"_id":"58fe13e34effd3c26a7fc4b7","title":"school","authority":{"objectType":"Agent","mbox":"mailto:lrs@school.example"},
                         "isTrusted":true,"lrs_id":"58fe13e34effd3c26a7fc4b7","organisation":"58fe13e34effd3c26a7fc4b6","scopes":["all"]}
                        """u8.ToArray();
                    response.ContentType = "application/json";
                    response.OutputStream.Write(client);
                }
                else response.StatusCode = (int)HttpStatusCode.NotFound;
                response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or IOException) { }
        }
    }

    public void Dispose() => _listener.Close();
}
