using System;
using System.Collections.Generic;
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace MetroCab.Services.Promo;

/// <summary>One of the maker's games that the cross-promotion pages promote.</summary>
public sealed record PromoGame(string Id, string Title, string Tagline, uint Light, uint Dark, int Emblem);

/// <summary>What the ad configuration and cross-promotion pages answer: the ad networks' priorities per kind of
/// ad, the banner switch, the house-ad timings and the promoted games. With <see cref="AdsEnabled"/> off every
/// priority list is empty.</summary>
public sealed class AdPromoOptions
{
    public bool AdsEnabled { get; set; } = true;
    public List<int> BannerPriority { get; set; } = new() { 5 };
    public List<int> InterstitialPriority { get; set; } = new() { 1, 5 };
    /// <summary>1 plain interstitial, 2 video interstitial.</summary>
    public int InterstitialKind { get; set; } = 1;
    public List<int> RewardPriority { get; set; } = new() { 1 };
    /// <summary>Answer of the banner switch page; the game turns its native banner off when it equals the maker's
    /// developer page address.</summary>
    public string BannerSwitch { get; set; } = "on";

    /// <summary>House-ad feed: refresh period in seconds and tracking period in fetches (0 stops either).</summary>
    public int HouseAdRefreshSeconds { get; set; } = 60;
    public int TrackingEveryFetches { get; set; } = 10;

    public List<PromoGame> Games { get; set; } = DefaultGames();

    public static List<PromoGame> DefaultGames() => new()
    {
        new("1002", "Harbour Parking", "Dock every boat", 0xFF3A97F0, 0xFF1D5EB3, 0),
        new("1003", "Bus City", "Drive the night line", 0xFF43C463, 0xFF22873C, 1),
        new("1004", "Courier Rush", "Deliver on time", 0xFFEA4B3E, 0xFFA62A20, 2),
        new("1005", "Parking Pro", "Park it perfect", 0xFF9B59D0, 0xFF5E2E8C, 3),
    };

    public const string Usage =
        "  --Ads:Enabled BOOL          serve ad priorities (false: every list is empty)\n" +
        "  --Ads:Banner 5              banner network priorities, '#' between ids\n" +
        "  --Ads:Interstitial 1#5      interstitial network priorities; --Ads:InterstitialKind 1|2\n" +
        "  --Ads:Reward 1              rewarded-video network priorities\n" +
        "  --Ads:BannerSwitch TEXT     answer of the banner switch page\n" +
        "  --Promo:RefreshSeconds N    house-ad refresh period; --Promo:TrackingEvery N fetches per tracking hit\n";

    /// <summary>Reads the "Ads" and "Promo" sections; missing or malformed values keep their defaults.</summary>
    public static AdPromoOptions FromConfiguration(IConfiguration c)
    {
        var o = new AdPromoOptions();
        if (bool.TryParse(c["Ads:Enabled"], out bool on)) o.AdsEnabled = on;
        o.BannerPriority = Ids(c["Ads:Banner"]) ?? o.BannerPriority;
        o.InterstitialPriority = Ids(c["Ads:Interstitial"]) ?? o.InterstitialPriority;
        o.RewardPriority = Ids(c["Ads:Reward"]) ?? o.RewardPriority;
        if (Int(c["Ads:InterstitialKind"]) is int kind) o.InterstitialKind = kind;
        if (c["Ads:BannerSwitch"] is string sw) o.BannerSwitch = sw;
        if (Int(c["Promo:RefreshSeconds"]) is int r) o.HouseAdRefreshSeconds = r;
        if (Int(c["Promo:TrackingEvery"]) is int t) o.TrackingEveryFetches = t;
        return o;
    }

    static int? Int(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;

    static List<int>? Ids(string? s)
    {
        if (s == null) return null;
        var list = new List<int>();
        foreach (var p in s.Split(new[] { '#', ',' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return null;
            list.Add(id);
        }
        return list;
    }
}
