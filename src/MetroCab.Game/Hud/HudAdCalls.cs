using System.Reflection;

namespace MetroCab.Game;

/// <summary>Asks the ad engine, when the game has one, for its full-screen ad at the end of a round. The engine is
/// found once through its class-level instance, so the round runs the same without it.</summary>
internal static class HudAdCalls
{
    static bool _looked;
    static FieldInfo? _instance;
    static MethodInfo? _fullAd;

    public static void FullAd()
    {
        if (!_looked)
        {
            _looked = true;
            var type = typeof(HudAdCalls).Assembly.GetType("MetroCab.Game.AdEngine");
            _instance = type?.GetField("_instance", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
            _fullAd = type?.GetMethod("fullAd", BindingFlags.Public | BindingFlags.Instance, System.Type.EmptyTypes);
        }
        var engine = _instance?.GetValue(null);
        if (engine != null) _fullAd?.Invoke(engine, null);
    }
}
