using System;
using System.Reflection;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Calls from the menus to parts of the game that may not be in a build: the ad engine's banner (found
/// once through its class-level instance), and handlers on persistent objects reached by message.</summary>
internal static class MenuCalls
{
    static bool _looked;
    static FieldInfo? _instance;
    static MethodInfo? _unHide, _hide;

    /// <summary>Shows the banner at the top (true) or the bottom (false).</summary>
    public static void ShowBanner(bool top)
    {
        Look();
        var engine = _instance?.GetValue(null);
        if (engine != null) _unHide?.Invoke(engine, new object[] { top });
    }

    public static void HideBanner()
    {
        Look();
        var engine = _instance?.GetValue(null);
        if (engine != null) _hide?.Invoke(engine, null);
    }

    static void Look()
    {
        if (_looked) return;
        _looked = true;
        var type = typeof(MenuCalls).Assembly.GetType("MetroCab.Game.AdEngine");
        _instance = type?.GetField("_instance", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
        _unHide = type?.GetMethod("UnHide_Ads", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(bool) });
        _hide = type?.GetMethod("Hide_Ads", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
    }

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
