using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Calls from the menus to other parts of the game: the ad engine's banner, and handlers on persistent
/// objects reached by message.</summary>
internal static class MenuCalls
{
    /// <summary>Shows the banner at the top (true) or the bottom (false).</summary>
    public static void ShowBanner(bool top) => AdEngine._instance?.UnHide_Ads(top);

    public static void HideBanner() => AdEngine._instance?.Hide_Ads();

    /// <summary>Sends a handler by name to a persistent object; says so in the log when the object is missing.</summary>
    public static bool Send(string objectName, string method)
    {
        var go = GameObject.Find(objectName);
        if (go == null)
        {
            Debug.Log($"menus: no '{objectName}' in this build for {method}");
            return false;
        }
        go.SendMessage(method, null, SendMessageOptions.DontRequireReceiver);
        return true;
    }
}
