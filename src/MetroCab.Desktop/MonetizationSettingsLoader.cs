using System;
using System.Collections.Generic;
using MetroCab.Game;
using MetroCab.Services.Promo;
using Microsoft.Extensions.Configuration;

namespace MetroCab.Desktop;

/// <summary>Reads the store's, the ads' and the promotions' settings: "Store" (the desktop storefront's catalogue
/// and its failure switch), "Promo" (the ids sent to the icon feed, the friend games) and "Ads" (what the service
/// inside the game answers; Ads:Enabled false turns every ad off).</summary>
public static class MonetizationSettingsLoader
{
    /// <summary>The ad and promotion answers of the service the game runs inside itself.</summary>
    public static AdPromoOptions Service { get; private set; } = new();

    public static void Read(IConfiguration c)
    {
        var m = new MonetizationSettings();
        if (bool.TryParse(c["Store:FailPurchases"], out bool fail)) m.FailPurchases = fail;
        var catalogue = new List<(string price, string productId)>();
        foreach (var item in c.GetSection("Store:Catalogue").GetChildren())
        {
            string? price = item["Price"], id = item["ProductId"];
            if (!string.IsNullOrEmpty(price) && !string.IsNullOrEmpty(id)) catalogue.Add((price, id));
        }
        if (catalogue.Count > 0) m.Catalogue = catalogue;
        if (Digits(c["Promo:Imei"])) m.PromoImei = c["Promo:Imei"]!;
        if (Digits(c["Promo:Aid"])) m.PromoAid = c["Promo:Aid"]!;
        if (Digits(c["Promo:Adid"])) m.PromoAdid = c["Promo:Adid"]!;
        if (c["Promo:FriendGames"] is string friends)
        {
            var ids = friends.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (ids.Length > 0 && Array.TrueForAll(ids, Digits)) m.FriendGameIds = ids;
        }
        MonetizationSettings.Current = m;
        Service = AdPromoOptions.FromConfiguration(c);
    }

    static bool Digits(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (char ch in s) if (ch < '0' || ch > '9') return false;
        return true;
    }
}
