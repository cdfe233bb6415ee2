using System;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Opens promotion links in the system browser; only http and https addresses are opened.</summary>
public static class PlatformLinks
{
    /// <summary>What opens an address (the system browser in the game; tests record instead).</summary>
    public static Action<string> Opener { get; set; } = DefaultOpener;

    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("Links: not opening '" + url + "': only http and https addresses are opened");
            return false;
        }
        Opener(url!);
        return true;
    }

    static void DefaultOpener(string url) => Browser.OpenURL(url);
}
