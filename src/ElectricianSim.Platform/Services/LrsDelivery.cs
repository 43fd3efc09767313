using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ElectricianSim.Platform;

/// <summary>
/// A learning record store's statement address and what opens it: the key and secret it issued
/// (HTTP Basic), or a token an LMS handed over for one session. <see cref="Settings"/> names
/// where a teacher mends either.
/// </summary>
public sealed class LrsAccount
{
    /// <summary>The key and secret a store issued, from the settings lrsEndpoint, lrsKey and lrsSecret.</summary>
    public LrsAccount(Uri endpoint, string key, string secret)
        : this(endpoint, Convert.ToBase64String(Encoding.UTF8.GetBytes(key + ":" + secret)),
              new ReceiverSettings("\"lrsEndpoint\"", "\"lrsKey\" and \"lrsSecret\""), [secret, key + ":" + secret])
    {
    }

    private LrsAccount(Uri endpoint, string basic, ReceiverSettings settings, string[] secrets)
    {
        Endpoint = endpoint;
        Authorization = new AuthenticationHeaderValue("Basic", basic);
        Settings = settings;
        Secrets = [.. secrets.Where(s => s.Length > 0), basic, "Basic " + basic];
    }

    /// <summary>A session's token from an LMS, used as it is handed over ("Basic" and the token).</summary>
    public static LrsAccount WithToken(Uri endpoint, string token, ReceiverSettings settings) =>
        new(endpoint, token, settings, [token]);

    public Uri Endpoint { get; }

    /// <summary>The statements resource under the endpoint, with or without its closing slash.</summary>
    public Uri Statements => new(Endpoint.AbsoluteUri.TrimEnd('/') + "/statements");

    internal AuthenticationHeaderValue Authorization { get; }

    /// <summary>What lines asking a teacher to mend the store's settings call them.</summary>
    public ReceiverSettings Settings { get; }

    /// <summary>Everything that must never reach a log line or a file: the secret, the header's value.</summary>
    public IReadOnlyCollection<string> Secrets { get; }

    /// <summary>The credentials never reach a log line, a file or a record.</summary>
    public override string ToString() => Endpoint.AbsoluteUri;
}

/// <summary>
/// Sends xAPI statements to a learning record store (xAPI 1.0.3) through an <see cref="Outbox"/>
/// on a journal in the data folder (xapi-statements.jsonl). A statement gets its id before it is
/// written and is on disk before any send, so a retry after a timeout, an outage or a crash stores
/// it once: the store keeps one statement per id. A statement may carry files as xAPI attachments
/// (multipart/mixed, each part with its SHA-2). The credentials stay in memory, in the request's
/// header only. A store has taken a statement only when it answers 200 with a list of ids that
/// holds the statement's: anything else that looks like success (a captive portal's page, a proxy's
/// empty answer) is tried again.
/// </summary>
public sealed class LrsDelivery : IOutboxPeer, IStatementSink, IDisposable
{
    public const string FileName = "xapi-statements.jsonl";

    /// <summary>The data folder's folder of run recordings: the only files a statement may carry.</summary>
    public const string AttachmentFolder = "replays";
    public const string XapiVersion = "1.0.3";

    private LrsAccount _account;
    private readonly HttpClient _client;
    private readonly string _dataFolder;
    private readonly TimeSpan _answerTime;

    /// <param name="requestTimeout">The time for one exchange, connecting and the whole answer included.</param>
    /// <param name="fileName">The journal's name in the data folder.</param>
    public LrsDelivery(LrsAccount account, string dataFolder, TimeSpan? requestTimeout = null, OutboxTiming? timing = null, string fileName = FileName)
    {
        _account = account;
        _dataFolder = dataFolder;
        _answerTime = requestTimeout ?? TimeSpan.FromSeconds(15);
        _client = HttpSending.NewClient();
        DataFile.CreateFolder(dataFolder);
        Outbox = new Outbox(new JournalFile(Path.Combine(dataFolder, fileName)), this, timing);
    }

    public Outbox Outbox { get; }

    public LrsAccount Account => Volatile.Read(ref _account);

    public string Describe => $"xAPI statements to {Account.Statements.AbsoluteUri}";

    /// <summary>Sends with other credentials or to another address from now on, at once (the settings were mended).</summary>
    public void UseAccount(LrsAccount account)
    {
        Volatile.Write(ref _account, account);
        Outbox.TryNow();
    }

    /// <summary>
    /// Writes one statement (which carries its id) to the journal, on disk before this returns,
    /// and wakes the sender. <paramref name="attachments"/> are files in the data folder that the
    /// statement's attachments describe by their SHA-2; they must be complete and stay as they are.
    /// </summary>
    /// <exception cref="IOException">The journal cannot be written.</exception>
    public void Write(JsonObject statement, IReadOnlyList<string>? attachments = null)
    {
        var id = statement["id"]?.GetValue<string>() ?? throw new ArgumentException("a statement needs its id before it is written");
        var line = new JsonObject
        {
            ["id"] = id,
            ["statement"] = statement.DeepClone(),
        };
        if (attachments is { Count: > 0 })
        {
            var files = new JsonArray();
            foreach (var file in attachments) files.Add(Path.GetRelativePath(_dataFolder, file));
            line["attachments"] = files;
        }
        if (Outbox.Journal.CheckTail(Outbox.OwnsDelivery) is { } torn) Outbox.Say(true, torn);
        Outbox.Journal.Append(line.ToJsonString());
        Outbox.Wake();
    }

    public PeerAnswer Send(ReadOnlyMemory<byte> line, string id, CancellationToken token)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        if (!root.TryGetProperty("statement", out var statement) || statement.ValueKind != JsonValueKind.Object)
            return new(DeliveryOutcome.Refused, "the line holds no statement");
        var json = statement.GetRawText();
        HttpContent content;
        var files = AttachedFiles(root);
        if (files.Count > 0)
        {
            var described = Described(statement);
            var parts = new List<(byte[] Bytes, string Sha2, string ContentType)>();
            foreach (var file in files)
            {
                // The journal can be edited by whoever sits at the machine: a line naming any other
                // file (../../etc/hostname) is set aside, never read and sent.
                if (file.ValueKind != JsonValueKind.String || AttachmentPath(file.GetString()!) is not { } path)
                    return new(DeliveryOutcome.Refused, $"its attachment {Quoted(file)} is not a recording in {AttachmentFolder}/");
                byte[]? bytes;
                try { bytes = DataFile.ReadAll(path, Scripting.ScriptRunner.MaxScriptBytes, _dataFolder); }
                catch (RefusedFileException ex) { return new(DeliveryOutcome.Refused, $"its attachment {ex.Message}"); }
                if (bytes == null) return new(DeliveryOutcome.Refused, $"its attachment {path} is missing");
                var sha2 = Convert.ToHexStringLower(SHA256.HashData(bytes));
                if (!described.TryGetValue(sha2, out var contentType))
                    return new(DeliveryOutcome.Refused, $"its attachment {path} is not a file the statement describes");
                parts.Add((bytes, sha2, contentType));
            }
            content = Multipart(json, parts);
        }
        else content = new StringContent(json, new UTF8Encoding(false), "application/json");

        var account = Account;
        using var request = new HttpRequestMessage(HttpMethod.Post, account.Statements) { Content = content };
        request.Headers.Authorization = account.Authorization;
        request.Headers.Add("X-Experience-API-Version", XapiVersion);
        using (content) return HttpSending.Send(_client, request, _answerTime, token, account.Settings, account.Secrets, a => Judge(a, id, account));
    }

    /// <summary>The store took the statement when its 200 lists the statement's id (xAPI: the ids of the statements stored).</summary>
    private static PeerAnswer Judge(ReceiverAnswer answer, string id, LrsAccount account)
    {
        var detail = HttpSending.Detail(answer, account.Secrets);
        if (answer.Status != 200)
            return new(DeliveryOutcome.Retry, $"{detail}, not the store's 200 with the statement's id");
        try
        {
            using var ids = JsonDocument.Parse(answer.Text ?? "");
            if (ids.RootElement.ValueKind == JsonValueKind.Array &&
                ids.RootElement.EnumerateArray().Any(e => e.ValueKind == JsonValueKind.String && string.Equals(e.GetString(), id, StringComparison.OrdinalIgnoreCase)))
                return new(DeliveryOutcome.Delivered, detail);
        }
        catch (JsonException) { }
        return new(DeliveryOutcome.Retry, $"{detail}, which is not the list of stored ids holding {id}: not a store's answer (a login page, a proxy?)");
    }

    /// <summary>The journal line's files: "attachments", or the one "attachment" of lines written before a statement could carry several.</summary>
    private static List<JsonElement> AttachedFiles(JsonElement root)
    {
        var files = new List<JsonElement>();
        if (root.TryGetProperty("attachments", out var list))
        {
            if (list.ValueKind == JsonValueKind.Array) files.AddRange(list.EnumerateArray());
            else files.Add(list);
        }
        if (root.TryGetProperty("attachment", out var one)) files.Add(one);
        return files;
    }

    /// <summary>The statement's attachments by SHA-2, with their content types.</summary>
    private static Dictionary<string, string> Described(JsonElement statement)
    {
        var described = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!statement.TryGetProperty("attachments", out var list) || list.ValueKind != JsonValueKind.Array) return described;
        foreach (var a in list.EnumerateArray())
            if (a.ValueKind == JsonValueKind.Object && a.TryGetProperty("sha2", out var sha2) && sha2.GetString() is { } hash)
                described[hash] = a.TryGetProperty("contentType", out var type) ? type.GetString() ?? "application/octet-stream" : "application/octet-stream";
        return described;
    }


    /// <summary>The kinds of file a run leaves for its statements: its recording, an exam's score sheet.</summary>
    public static readonly string[] AttachmentKinds = [".script", ".pdf"];

    /// <summary>The full path of "replays/NAME.script" (or another kind of the run's files) in the data folder, or null for anything else.</summary>
    private string? AttachmentPath(string relative)
    {
        var parts = relative.Split('/', '\\');
        if (parts.Length != 2 || parts[0] != AttachmentFolder) return null;
        var name = parts[1];
        var kind = AttachmentKinds.FirstOrDefault(k => name.EndsWith(k, StringComparison.Ordinal));
        if (kind == null || name.Length <= kind.Length || name.StartsWith('.') ||
            name.AsSpan().IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(':'))
            return null;
        return Path.Combine(_dataFolder, AttachmentFolder, name);
    }

    private static string Quoted(JsonElement value)
    {
        var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        if (text.Length > 80) text = text[..80] + "…";
        var b = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text) b.Append(char.IsControl(c) ? '?' : c);
        return b.Append('"').ToString();
    }

    private static MultipartContent Multipart(string statement, List<(byte[] Bytes, string Sha2, string ContentType)> files)
    {
        var multipart = new MultipartContent("mixed", "es-" + Guid.NewGuid().ToString("N"));
        multipart.Add(new StringContent(statement, new UTF8Encoding(false), "application/json"));
        foreach (var (bytes, sha2, contentType) in files)
        {
            var part = new ByteArrayContent(bytes);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            part.Headers.Add("Content-Transfer-Encoding", "binary");
            part.Headers.Add("X-Experience-API-Hash", sha2);
            multipart.Add(part);
        }
        return multipart;
    }

    /// <summary>Stops sending (waiting briefly for an answer in flight); the rest goes on the next start.</summary>
    public void Dispose()
    {
        Outbox.Dispose();
        _client.Dispose();
    }
}
