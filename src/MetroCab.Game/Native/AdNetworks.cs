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

    public static INativeAdActivity Native { get; set; } = NativeAdState.Instance;

    /// <summary>True when the machine can reach the network. The ad and promotion services may run on this machine,
    /// so a machine with only its loopback still counts as online; tests switch it off.</summary>
    public static Func<bool> HasNetwork { get; set; } = () => true;

    public static void Reset()
    {
        FullScreen = new HouseAdNetwork();
        Native = NativeAdState.Instance;
        NativeAdState.Instance.Reset();
        HasNetwork = () => true;
    }
}

/// <summary>What the native activity's ad network shows: its banner (hidden, or at the top or bottom edge) and
/// interstitials waiting to be shown. <see cref="NativeAdView"/> draws it.</summary>
public sealed class NativeAdState : INativeAdActivity
{
    public static readonly NativeAdState Instance = new();

    public bool bannerHidden { get; private set; } = true;
    public bool bannerTop { get; private set; } = true;
    public int interstitialsRequested { get; private set; }
    public bool interstitialPending { get; set; }
    public bool lastAlternate { get; private set; }

    public void Reset()
    {
        bannerHidden = true;
        bannerTop = true;
        interstitialsRequested = 0;
        interstitialPending = false;
        lastAlternate = false;
    }

    public void IntializeIntertital() => Debug.Log("Native: IntializeIntertital");

    public void loadInterstital(bool alternate)
    {
        Debug.Log("Native: loadInterstital " + (alternate ? "true" : "false"));
        lastAlternate = alternate;
        interstitialsRequested++;
        interstitialPending = true;
    }

    public void setAdLayout(int position, int unused)
    {
        bannerTop = position == 1;
    }

    public void hideAds(bool hide) => bannerHidden = hide;
}
