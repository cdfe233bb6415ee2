using System;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>One full-screen ad of network 1: created, loaded, shown; it reports through its events.</summary>
public interface IFullScreenAd
{
    event Action? Loaded, FailedToLoad, Shown, Closed, Clicked, VideoCompleted;
    void Load();
    void Show();
}

/// <summary>Network 1's ad objects (interstitials and rewarded videos).</summary>
public interface IFullScreenAdNetwork
{
    IFullScreenAd NewInterstitial();
    IFullScreenAd NewRewardedVideo();
}

/// <summary>The native activity's ad calls (network 5): its interstitial and its banner.</summary>
public interface INativeAdActivity
{
    void IntializeIntertital();
    void loadInterstital(bool alternate);
    void setAdLayout(int position, int unused);
    void hideAds(bool hide);
}

/// <summary>The ad networks the ad engine speaks to, and whether the machine is online.</summary>
public static class AdNetworks
{
    public static IFullScreenAdNetwork FullScreen { get; set; } = new HouseAdNetwork();

    public static INativeAdActivity Native { get; set; } = BridgeAdActivity.Instance;

    /// <summary>True when the machine can reach the network. The ad and promotion services may run on this machine,
    /// so a machine with only its loopback still counts as online; tests switch it off.</summary>
    public static Func<bool> HasNetwork { get; set; } = () => true;

    public static void Reset()
    {
        FullScreen = new HouseAdNetwork();
        Native = BridgeAdActivity.Instance;
        HasNetwork = () => true;
    }
}

/// <summary>The native activity's ad calls through the bridge: each reads the running activity afresh.</summary>
public sealed class BridgeAdActivity : INativeAdActivity
{
    public static readonly BridgeAdActivity Instance = new();
    public void IntializeIntertital() => NativeBridge.Call("IntializeIntertital");
    public void loadInterstital(bool alternate) => NativeBridge.Call("loadInterstital", alternate);
    public void setAdLayout(int position, int unused) => NativeBridge.Call("setAdLayout", position, unused);
    public void hideAds(bool hide) => NativeBridge.Call("hideAds", hide);
}
