using System.Collections.Generic;
using MetroCab.Game;

namespace MetroCab.Game.Tests.Menus;

/// <summary>The activity calls of the menus and the start-up, without the ad engine's own calls to the activity's
/// ad network (it makes them when it is created, and whenever a menu shows or hides the banner).</summary>
public static class NativeCalls
{
    static readonly string[] AdCalls = { "IntializeIntertital", "loadInterstital", "setAdLayout", "hideAds" };

    public static List<NativeCall> WithoutAds() => new List<NativeCall>(NativeBridge.CallLog).FindAll(c => System.Array.IndexOf(AdCalls, c.Method) < 0);

    public static List<string> MethodsWithoutAds() => WithoutAds().ConvertAll(c => c.Method);
}
