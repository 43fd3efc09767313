using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ElectricianSim.Platform;

/// <summary>
/// The launch link an LMS opens the lab with (cmi5): the lab (the link's path,
/// "electriciansim://launch/star-delta"), and in its query the LMS's xAPI endpoint, the one-time
/// fetch address of the session's token, the learner (an Agent with an account), the
/// registration and the activity id the LMS gave this lab.
/// </summary>
public sealed record LmsLaunchLink(string Lab, Uri Endpoint, Uri Fetch, JsonObject Actor, Guid Registration, string ActivityId)
{
    /// <summary>The scheme the release registers, so that an LMS's link opens the lab.</summary>
    public const string Scheme = "electriciansim";

    /// <summary>Longer than any launch link an LMS makes.</summary>
    public const int MaxLength = 8192;

    private static readonly string[] Parameters = ["endpoint", "fetch", "actor", "registration", "activityId"];

    /// <summary>Reads a launch link; a mistake gives one line saying which part is wrong.</summary>
    public static bool TryParse(string text, out LmsLaunchLink link, out string error)
    {
        link = null!;
        error = "";
        if (text.Length > MaxLength)
        {
            error = $"the launch link is {text.Length} characters long, more than a launch link holds ({MaxLength})";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            error = $"the launch link is not an address: \"{OutsideText.ForLog(text)}\"";
            return false;
        }
        var lab = uri.AbsolutePath.Trim('/') is { Length: > 0 } path ? path.Split('/')[^1] : uri.Host;
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var name = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            if (!Parameters.Contains(name)) continue;   // the AU's own parameters may share the query
            if (!query.TryAdd(name, value))
            {
                error = $"the launch link gives \"{name}\" twice";
                return false;
            }
        }
        foreach (var name in Parameters)
            if (!query.ContainsKey(name))
            {
                error = $"the launch link has no \"{name}\" (an LMS launch gives endpoint, fetch, actor, registration and activityId)";
                return false;
            }
        if (!ReceiverAddress.TryParse(query["endpoint"], "the launch link's \"endpoint\"", isBase: true, out var endpoint, out error)) return false;
        if (!Uri.TryCreate(query["fetch"], UriKind.Absolute, out var fetch) || (fetch.Scheme != Uri.UriSchemeHttp && fetch.Scheme != Uri.UriSchemeHttps) ||
            fetch.UserInfo.Length > 0)
        {
            error = $"the launch link's \"fetch\" must be an http or https address without a user name, got \"{OutsideText.ForLog(query["fetch"])}\"";
            return false;
        }
        if (!Guid.TryParseExact(query["registration"], "D", out var registration))
        {
            error = $"the launch link's \"registration\" must be a UUID, got \"{OutsideText.ForLog(query["registration"])}\"";
            return false;
        }
        if (!Uri.TryCreate(query["activityId"], UriKind.Absolute, out _))
        {
            error = $"the launch link's \"activityId\" must be an IRI, got \"{OutsideText.ForLog(query["activityId"])}\"";
            return false;
        }
        JsonObject? actor;
        try { actor = JsonNode.Parse(query["actor"]) as JsonObject; }
        catch (JsonException) { actor = null; }
        if (actor == null || actor["objectType"] is { } type && (type.GetValueKind() != JsonValueKind.String || type.GetValue<string>() != "Agent") ||
            actor["account"] is not JsonObject account || Text(account, "homePage") is not { Length: > 0 } || Text(account, "name") is not { Length: > 0 })
        {
            error = "the launch link's \"actor\" must be an Agent with an account (homePage and name)";
            return false;
        }
        if (actor["name"] is { } learner && learner.GetValueKind() != JsonValueKind.String)
        {
            error = "the launch link's \"actor\" has a name that is not a text";
            return false;
        }
        link = new LmsLaunchLink(lab, endpoint, fetch, actor, registration, query["activityId"]);
        return true;
    }

    /// <summary>The learner's account name, which the LMS knows them by.</summary>
    public string AccountName => Text(Actor["account"]!.AsObject(), "name")!;

    /// <summary>The learner's name where the LMS gives one, else the account name.</summary>
    public string LearnerName => Text(Actor, "name") is { Length: > 0 } name ? name : AccountName;

    /// <summary>The link without its query, for log lines: the token's address and the learner stay out of the log.</summary>
    public override string ToString() => $"{Scheme}://…/{Lab} from {Endpoint.Host}";

    private static string? Text(JsonObject o, string key) =>
        o[key] is { } v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}

/// <summary>
/// What an LMS tells the lab at its launch: the session's token (fetched once from the fetch
/// address), and its LMS.LaunchData state document: the context every statement starts from (with
/// the session id), the launch mode, the mastery score, moveOn, the return address and the launch
/// parameters; and the learner's preferences.
/// </summary>
public sealed record LmsLaunchData(
    string Token, JsonObject ContextTemplate, string SessionId, string LaunchMode, double? MasteryScore, string MoveOn,
    string? ReturnUrl, string? LaunchParameters, bool AudioOff)
{
    public const string SessionIdExtension = "https://w3id.org/xapi/cmi5/context/extensions/sessionid";
    private const string XapiVersion = "1.0.3";

    /// <summary>
    /// Fetches the session's token (one POST, as the fetch address allows) and reads the launch data;
    /// false with one line saying what the LMS did not give.
    /// </summary>
    public static bool TryFetch(LmsLaunchLink link, TimeSpan time, out LmsLaunchData data, out string error)
    {
        data = null!;
        using var client = HttpSending.NewClient();
        if (!TryToken(client, link, time, out var token, out error)) return false;
        string[] secrets = [token, "Basic " + token];
        var authorization = new AuthenticationHeaderValue("Basic", token);
        var agent = Uri.EscapeDataString(link.Actor.ToJsonString());

        var state = new Uri(link.Endpoint, "activities/state?stateId=LMS.LaunchData&activityId=" + Uri.EscapeDataString(link.ActivityId) +
                                            "&agent=" + agent + "&registration=" + link.Registration);
        if (!TryGetJson(client, state, authorization, time, secrets, "the launch data (LMS.LaunchData)", out var launch, out error)) return false;
        if (launch is not JsonObject doc || doc["contextTemplate"] is not JsonObject template)
        {
            error = "the LMS's launch data (LMS.LaunchData) has no contextTemplate";
            return false;
        }
        if (template["extensions"]?[SessionIdExtension] is not { } session || session.GetValueKind() != JsonValueKind.String)
        {
            error = "the LMS's launch data gives no session id in its contextTemplate";
            return false;
        }
        var mode = Text(doc, "launchMode") ?? "";
        if (mode is not ("Normal" or "Browse" or "Review"))
        {
            error = $"the LMS's launch data has launchMode \"{OutsideText.ForLog(mode)}\", not Normal, Browse or Review";
            return false;
        }
        double? mastery = null;
        if (doc["masteryScore"] is { } m)
        {
            if (m.GetValueKind() != JsonValueKind.Number || m.GetValue<double>() is < 0 or > 1)
            {
                error = "the LMS's launch data has a masteryScore that is not a number from 0 to 1";
                return false;
            }
            mastery = m.GetValue<double>();
        }

        // The learner's preferences are theirs to give; an LMS without them answers 404.
        var preferences = new Uri(link.Endpoint, "agents/profile?profileId=cmi5LearnerPreferences&agent=" + agent);
        bool audioOff = TryGetJson(client, preferences, authorization, time, secrets, "the learner's preferences", out var prefs, out _) &&
                        prefs is JsonObject p && Text(p, "audioPreference") == "off";

        data = new LmsLaunchData(token, template, session.GetValue<string>(), mode, mastery, Text(doc, "moveOn") ?? "NotApplicable",
            Text(doc, "returnURL"), Text(doc, "launchParameters"), audioOff);
        return true;
    }

    private static bool TryToken(HttpClient client, LmsLaunchLink link, TimeSpan time, out string token, out string error)
    {
        token = "";
        using var request = new HttpRequestMessage(HttpMethod.Post, link.Fetch) { Content = new ByteArrayContent([]) };
        if (!HttpSending.TryExchange(client, request, time, CancellationToken.None, [], out var answer, out var failure))
        {
            error = $"cannot reach the LMS for the session's token: {failure}";
            return false;
        }
        JsonObject? body = null;
        try { body = answer.Text is { } text ? JsonNode.Parse(text) as JsonObject : null; }
        catch (JsonException) { }
        if (answer.Status == 200 && body != null && Text(body, "auth-token") is { Length: > 0 } given)
        {
            token = given;
            error = "";
            return true;
        }
        if (body != null && (body["error-code"]?.ToString() ?? "") is { Length: > 0 } code)
        {
            var said = OutsideText.ForLog(body["error-text"]?.ToString() ?? "");
            error = code == "1"
                ? $"the LMS refused the session's token: this launch link was used already or has expired (error-code 1: {said}); start the lab again from the LMS"
                : $"the LMS refused the session's token (error-code {OutsideText.ForLog(code)}: {said})";
            return false;
        }
        error = $"the LMS's fetch address gave no token ({HttpSending.Detail(answer, [])})";
        return false;
    }

    private static bool TryGetJson(HttpClient client, Uri address, AuthenticationHeaderValue authorization, TimeSpan time, string[] secrets,
        string what, out JsonNode? json, out string error)
    {
        json = null;
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.Authorization = authorization;
        request.Headers.Add("X-Experience-API-Version", XapiVersion);
        if (!HttpSending.TryExchange(client, request, time, CancellationToken.None, secrets, out var answer, out var failure))
        {
            error = $"cannot read {what} from the LMS: {failure}";
            return false;
        }
        if (answer.Status != 200)
        {
            error = $"the LMS did not give {what}: {HttpSending.Detail(answer, secrets)}";
            return false;
        }
        try { json = answer.Text is { } text ? JsonNode.Parse(text) : null; }
        catch (JsonException) { }
        error = json == null ? $"the LMS's {what} is not JSON" : "";
        return json != null;
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is { } v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    // A record prints every property; the token must never reach a log line.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append($"SessionId = {SessionId}, LaunchMode = {LaunchMode}, MasteryScore = {MasteryScore}, MoveOn = {MoveOn}");
        return true;
    }
}
