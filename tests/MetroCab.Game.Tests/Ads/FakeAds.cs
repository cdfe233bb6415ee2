/*
 * Replaces the ad network and the native activity with objects that tests steer and inspect. The
 * game asks the network for an ad and subscribes to its events; the test then takes that ad from
 * Made and raises the events itself. The recording activity turns its calls into strings, so a
 * test can compare a whole sequence.
 */
using System;
using System.Collections.Generic;
using MetroCab.Game;

namespace MetroCab.Game.Tests;

/// <summary>Network 1 under the test's control: every ad object made is kept, and the test says when it loads,
/// fails, completes.</summary>
public sealed class FakeAdNetwork : IFullScreenAdNetwork
{
    public readonly List<FakeAd> Made = new();
    public IFullScreenAd NewInterstitial() { var a = new FakeAd(false); Made.Add(a); return a; }
    public IFullScreenAd NewRewardedVideo() { var a = new FakeAd(true); Made.Add(a); return a; }
    /// <summary>
    /// Throws when no ad has been made yet.
    /// </summary>
    public FakeAd Last => Made[^1];
}

public sealed class FakeAd : IFullScreenAd
{
    public readonly bool rewarded;
    public int loads, shows;
    public FakeAd(bool rewarded) => this.rewarded = rewarded;
    public event Action? Loaded, FailedToLoad, Shown, Closed, Clicked, VideoCompleted;
    /// <summary>
    /// Only counts: the load stays pending until the test calls Load_OK or Load_Fail.
    /// </summary>
    public void Load() => loads++;
    public void Show() { shows++; Shown?.Invoke(); }
    public void Load_OK() => Loaded?.Invoke();
    public void Load_Fail() => FailedToLoad?.Invoke();
    /// <summary>
    /// Completion comes before closing, so handlers see the finished video first.
    /// </summary>
    public void Complete() { VideoCompleted?.Invoke(); Closed?.Invoke(); }
    public void Click() => Clicked?.Invoke();
}

/// <summary>The native activity's ad calls, recorded in order.</summary>
public sealed class RecordingActivity : INativeAdActivity
{
    public readonly List<string> Calls = new();
    public void IntializeIntertital() => Calls.Add("IntializeIntertital");
    /// <summary>
    /// Lowercased because a bool prints as "True"; the entry reads "loadInterstital true".
    /// </summary>
    public void loadInterstital(bool alternate) => Calls.Add("loadInterstital " + alternate.ToString().ToLowerInvariant());
    public void setAdLayout(int position, int unused) => Calls.Add("setAdLayout " + position + " " + unused);
    public void hideAds(bool hide) => Calls.Add("hideAds " + hide.ToString().ToLowerInvariant());
}
