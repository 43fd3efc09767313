using System.Net;

namespace ElectricianSim.Platform;

/// <summary>
/// The address of a receiver the app posts to (a school's report server, a learning record store):
/// an absolute http or https address with a host, and nothing a receiver's address must not carry.
/// A query or a fragment would be glued in front of the path the app adds ("…/xAPI/?tenant=1" +
/// "statements") and every line would be refused; a user name or password would end up in process
/// lists and log lines. A store's endpoint is a base the app adds "statements" to: it ends in a slash.
/// </summary>
public static class ReceiverAddress
{
    /// <summary>Longer than any address a school gives; a longer one is not an address.</summary>
    public const int MaxLength = 2048;

    /// <param name="what">What the address is called in the error ("setting \"lrsEndpoint\"", "--report-url").</param>
    /// <param name="isBase">A store's endpoint: the closing slash is added where it is missing.</param>
    public static bool TryParse(string text, string what, bool isBase, out Uri address, out string error)
    {
        address = null!;
        error = "";
        if (text.Length > MaxLength)
        {
            error = $"{what} is {text.Length} characters long, more than an address holds ({MaxLength})";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            error = $"{what} must be an http or https address, got \"{OutsideText.ForLog(text)}\"";
            return false;
        }
        if (uri.UserInfo.Length > 0)
            error = $"{what} must not hold a user name or password";
        else if (uri.Query.Length > 0 || text.Contains('?'))
            error = $"{what} must not hold a query (\"?…\"): the app adds its own path after the address, got \"{OutsideText.ForLog(RemoveUserInfo(uri))}\"";
        else if (uri.Fragment.Length > 0 || text.Contains('#'))
            error = $"{what} must not hold a fragment (\"#…\"), got \"{OutsideText.ForLog(RemoveUserInfo(uri))}\"";
        if (error.Length > 0) return false;
        address = isBase && !uri.AbsolutePath.EndsWith('/') ? new Uri(uri.AbsoluteUri + "/") : uri;
        return true;
    }

    /// <summary>Whether the address is this machine itself, where nothing travels over a network.</summary>
    public static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Whether credentials sent to the address would cross a network unencrypted.</summary>
    public static bool SendsInClear(Uri address) => address.Scheme == Uri.UriSchemeHttp && !IsLoopback(address);

    private static string RemoveUserInfo(Uri uri) => new UriBuilder(uri) { UserName = "", Password = "" }.Uri.AbsoluteUri;
}
