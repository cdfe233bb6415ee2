using System.Collections.Generic;

namespace MetroCab.Game;

/// <summary>Settings of the store, the ads and the promotions: the desktop storefront's catalogue, the ids sent to
/// the promotion feeds, and the service addresses and ids they use.</summary>
public sealed class MonetizationSettings
{
    public static MonetizationSettings Current { get; set; } = new();

    // The service addresses and ids are the build's settings, shared with the rest of the game.
    public string AdConfigServer { get => GameSettings.Current.AdConfigServer; set => GameSettings.Current.AdConfigServer = value; }
    public string PromoServer { get => GameSettings.Current.PromoServer; set => GameSettings.Current.PromoServer = value; }
    public string AdAppId { get => GameSettings.Current.AdAppId; set => GameSettings.Current.AdAppId = value; }
    public string PromoAppId { get => GameSettings.Current.PromoAppId; set => GameSettings.Current.PromoAppId = value; }
    /// <summary>The maker's developer page; the banner switch compares its answer with it.</summary>
    public string DeveloperPage { get => GameSettings.Current.DeveloperPage; set => GameSettings.Current.DeveloperPage = value; }

    /// <summary>An address below a base address: "http://host/a" + "/p" gives "http://host/a/p".</summary>
    public static string Join(string baseAddress, string path) => GameSettings.Join(baseAddress, path);

    /// <summary>The products the desktop storefront lists, in its order: shop price text and product id.</summary>
    public List<(string price, string productId)> Catalogue { get; set; } = DefaultCatalogue();

    /// <summary>When set, the desktop storefront reports every confirmed purchase as failed.</summary>
    public bool FailPurchases { get; set; }

    /// <summary>Ids sent with the icon feed (decimal strings of 13, 11 and 7 digits).</summary>
    public string PromoImei { get; set; } = "3571840029384";
    public string PromoAid { get; set; } = "20417730051";
    public string PromoAdid { get; set; } = "7100432";

    /// <summary>The ids of the maker's other games that the carousel's built-in pictures link to.</summary>
    public string[] FriendGameIds { get; set; } = { "1002", "1003", "1004" };

    public static List<(string price, string productId)> DefaultCatalogue()
    {
        var list = new List<(string, string)>();
        string[] prices = { "US$ 0.99", "US$ 1.99", "US$ 2.99", "US$ 3.99", "US$ 4.99", "US$ 5.99" };
        for (int i = 0; i < CoinPacks.Count; i++) list.Add((prices[i], CoinPacks.ProductIds[i]));
        return list;
    }
}
