using System;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Settings of the build the menus use: the game's id, its store page and its privacy-policy page.
/// Each can be replaced by an environment variable (METROCAB_APP_ID, METROCAB_STORE_URL,
/// METROCAB_PRIVACY_URL).</summary>
public static class MenuSettings
{
    public static string AppId = FromEnvironment("METROCAB_APP_ID", "4127");
    public static string StorePageUrl = FromEnvironment("METROCAB_STORE_URL", "https://play.google.com/store/apps/details?id=com.orbisoft.metrocab");
    public static string PrivacyPolicyUrl = FromEnvironment("METROCAB_PRIVACY_URL", "https://www.orbisoft.example/metrocab/privacy");

    /// <summary>The text the share button shares.</summary>
    public static string ShareText => " Beat me on'Metro Cab' -" + StorePageUrl;

    static string FromEnvironment(string name, string fallback)
    {
        string? v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? fallback : v.Trim();
    }
}

/// <summary>Opens web pages of the menus in the system browser. Only http and https addresses are opened.</summary>
public static class MenuLinks
{
    /// <summary>The last address opened (or asked for) in this run.</summary>
    public static string? LastOpened { get; private set; }

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("links: not an http(s) address, not opened: " + url);
            return false;
        }
        LastOpened = uri.AbsoluteUri;
        // The engine's browser opener is not part of this build yet; until it is, the address is logged.
        Debug.Log("links: open in the browser: " + uri.AbsoluteUri);
        return true;
    }
}
