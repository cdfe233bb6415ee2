namespace MetroCab.Game;

/// <summary>Asks the ad engine for its full-screen ad at the end of a round (nothing when no ad engine runs).</summary>
internal static class HudAdCalls
{
    public static void FullAd() => AdEngine._instance?.fullAd();
}
