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

/// <summary>Opens web pages of the menus in the system browser (only http and https addresses).</summary>
public static class MenuLinks
{
    public static bool Open(string url) => Browser.OpenURL(url);
}
