using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>The web pages the front end links to. Their addresses are the app's settings, kept by name in the app services.</summary>
public static class WebPages
{
    /// <summary>The publisher's web site; it also serves the user agreement.</summary>
    public const string PublisherSite = "publisherSite";

    public const string PublisherHome = "publisherHome";
    public const string PartnerSite = "partnerSite";

    public const string AgreementPath = "/agreement/2022-TY.html";

    /// <summary>Opens the named page, with a path below it; an address the settings lack is logged and nothing opens.</summary>
    public static void Open(Engine engine, string page, string path = "")
    {
        if (!engine.Services.WebAddresses.TryGetValue(page, out var address) || address.Length == 0)
        {
            engine.Log.Error($"no web address is set for \"{page}\"");
            return;
        }
        engine.Services.OpenUrl(path.Length == 0 ? address : address.TrimEnd('/') + path);
    }
}
