using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ElectricianSim.Platform;

/// <summary>A learning record store's statement address and the key and secret it issued.</summary>
public sealed record LrsAccount(Uri Endpoint, string Key, string Secret)
{
    /// <summary>The statements resource under the endpoint, with or without its closing slash.</summary>
    public Uri Statements => new(Endpoint.AbsoluteUri.TrimEnd('/') + "/statements");

    /// <summary>The key and secret never reach a log line, a file or a record.</summary>
    public override string ToString() => Endpoint.AbsoluteUri;
}

/// <summary>
/// Sends xAPI statements to a learning record store (xAPI 1.0.3, HTTP Basic) through an
/// <see cref="Outbox"/> on the journal xapi-statements.jsonl in the data folder. A statement
/// gets its id before it is written and is on disk before any send, so a retry after a
/// timeout, an outage or a crash stores it once: the store keeps one statement per id. A
/// statement may carry one file as an xAPI attachment (multipart/mixed with the file's SHA-2).
/// The key and the secret stay in memory, in the request's header only.
/// </summary>
public sealed class LrsDelivery : IOutboxPeer, IStatementSink, IDisposable
{
    public const string FileName = "xapi-statements.jsonl";

    /// <summary>The data folder's folder of run recordings: the only files a statement may carry.</summary>
    public const string AttachmentFolder = "replays";
    public const string XapiVersion = "1.0.3";

    private readonly LrsAccount _account;
    private readonly HttpClient _client;
    private readonly string _dataFolder;
    private readonly AuthenticationHeaderValue _authorization;

    public LrsDelivery(LrsAccount account, string dataFolder, TimeSpan? requestTimeout = null, OutboxTiming? timing = null)
    {
        _account = account;
        _dataFolder = dataFolder;
        _authorization = new AuthenticationHeaderValue("Basic",
            Convert.ToBase64String(Encoding.UTF8.GetBytes(account.Key + ":" + account.Secret)));
        _client = HttpSending.NewClient(requestTimeout ?? TimeSpan.FromSeconds(15));
        DataFile.CreateFolder(dataFolder);
        Outbox = new Outbox(new JournalFile(Path.Combine(dataFolder, FileName)), this, timing);
    }

    public Outbox Outbox { get; }

    public string Describe => $"xAPI statements to {_account.Statements.AbsoluteUri}";

    /// <summary>
    /// Writes one statement (which carries its id) to the journal, on disk before this returns,
    /// and wakes the sender. <paramref name="attachment"/> is a file in the data folder that the
    /// statement's one attachment describes; it must be complete and stay as it is.
    /// </summary>
    /// <exception cref="IOException">The journal cannot be written.</exception>
    public void Write(JsonObject statement, string? attachment = null)
    {
        var id = statement["id"]?.GetValue<string>() ?? throw new ArgumentException("a statement needs its id before it is written");
        var line = new JsonObject
        {
            ["id"] = id,
            ["statement"] = statement.DeepClone(),
        };
        if (attachment != null) line["attachment"] = Path.GetRelativePath(_dataFolder, attachment);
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
        if (root.TryGetProperty("attachment", out var file))
        {
            // The journal can be edited by whoever sits at the machine: a line naming any other
            // file (../../etc/hostname) is set aside, never read and sent.
            if (file.ValueKind != JsonValueKind.String || RecordingPath(file.GetString()!) is not { } path)
                return new(DeliveryOutcome.Refused, $"its attachment {Quoted(file)} is not a recording in {AttachmentFolder}/");
            byte[]? bytes;
            try { bytes = DataFile.ReadAll(path, Scripting.ScriptRunner.MaxScriptBytes, _dataFolder); }
            catch (RefusedFileException ex) { return new(DeliveryOutcome.Refused, $"its attachment {ex.Message}"); }
            if (bytes == null) return new(DeliveryOutcome.Refused, $"its attachment {path} is missing");
            var sha2 = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var described = statement.TryGetProperty("attachments", out var list) && list.GetArrayLength() > 0
                ? list[0] : default;
            if (described.ValueKind != JsonValueKind.Object || described.GetProperty("sha2").GetString() != sha2)
                return new(DeliveryOutcome.Refused, $"its attachment {path} is not the file the statement describes");
            content = Multipart(json, bytes, sha2, described.GetProperty("contentType").GetString() ?? "application/octet-stream");
        }
        else content = new StringContent(json, new UTF8Encoding(false), "application/json");

        using var request = new HttpRequestMessage(HttpMethod.Post, _account.Statements) { Content = content };
        request.Headers.Authorization = _authorization;
        request.Headers.Add("X-Experience-API-Version", XapiVersion);
        using (content) return HttpSending.Send(_client, request, token);
    }

    /// <summary>The full path of "replays/NAME.script" in the data folder, or null for anything else.</summary>
    private string? RecordingPath(string relative)
    {
        var parts = relative.Split('/', '\\');
        if (parts.Length != 2 || parts[0] != AttachmentFolder) return null;
        var name = parts[1];
        if (name.Length <= ".script".Length || !name.EndsWith(".script", StringComparison.Ordinal) || name.StartsWith('.') ||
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

    private static MultipartContent Multipart(string statement, byte[] file, string sha2, string contentType)
    {
        var multipart = new MultipartContent("mixed", "es-" + Guid.NewGuid().ToString("N"));
        multipart.Add(new StringContent(statement, new UTF8Encoding(false), "application/json"));
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        part.Headers.Add("Content-Transfer-Encoding", "binary");
        part.Headers.Add("X-Experience-API-Hash", sha2);
        multipart.Add(part);
        return multipart;
    }

    /// <summary>Stops sending (waiting briefly for an answer in flight); the rest goes on the next start.</summary>
    public void Dispose()
    {
        Outbox.Dispose();
        _client.Dispose();
    }
}
