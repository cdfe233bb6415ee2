namespace MetroCab.Game;

/// <summary>The six coin packs, in the order they appear everywhere: the product ids registered with the
/// storefront, the coins each credits, the stored key of its last purchase and its labels.</summary>
public static class CoinPacks
{
    public const int Count = 6;

    public static readonly string[] ProductIds =
    {
        "com.velkora.playhub.cabrunner1000coins",
        "com.velkora.playhub.cabrunner2000coins",
        "com.velkora.playhub.cabrunner5000coins",
        "com.velkora.playhub.cabrunner10000coins",
        "com.velkora.playhub.cabrunner20000coins",
        "com.velkora.playhub.cabrunner50000coins",
    };

    public static readonly int[] Coins = { 1000, 2000, 5000, 10000, 20000, 50000 };
    public static readonly string[] PackKeys = { "1K", "2K", "5K", "10K", "20K", "50K" };
    public static readonly string[] AmountLabels = { "1k", "2k", "5k", "10k", "20k", "50k" };
    public static readonly string[] BuiltInPrices = { "$ 0.99", "$ 1.99", "$ 2.99", "$ 3.99", "$ 4.99", "$ 5.99" };
    public static readonly string[] Names = { "STACK OF COINS", "PILE OF COINS", "WALLET OF COINS", "STASH OF COINS", "HEAP OF COINS", "VAULT OF COINS" };
    public static readonly string[] BadgeTexts = { " New\nDeal_1", " New\nDeal_2", " New\nDeal_3", " New\nDeal_4", " New\nDeal_5", " New\nDeal_6" };

    /// <summary>The pack (0-based) a purchase id names: the first, in pack order, whose product id the purchase
    /// id contains or equals; -1 when none does.</summary>
    public static int MatchPurchase(string? purchaseId, string[] productIds)
    {
        if (string.IsNullOrEmpty(purchaseId)) return -1;
        for (int i = 0; i < productIds.Length; i++)
        {
            string id = productIds[i];
            if (!string.IsNullOrEmpty(id) && purchaseId.Contains(id, System.StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>Reads one listed product ("price //// product id") into its price text and product id; false when
    /// the value has no separator.</summary>
    public static bool TryParseListing(string? value, out string price, out string productId)
    {
        price = productId = "";
        if (string.IsNullOrEmpty(value)) return false;
        string[] parts = value.Replace(" //// ", "|").Split('|');
        if (parts.Length < 2) return false;
        price = parts[0];
        productId = parts[1];
        return true;
    }

    /// <summary>The shop price of a pack from the stored listings "PRICE_1" … "PRICE_6", or null when none names it.
    /// The last listing that names the pack wins, as each listing is applied in turn.</summary>
    public static string? ListedPrice(int pack)
    {
        string? found = null;
        string id = ProductIds[pack];
        for (int n = 1; n <= Count; n++)
        {
            string key = "PRICE_" + n;
            if (!MetroCab.Engine.PlayerPrefs.HasKey(key)) continue;
            if (TryParseListing(MetroCab.Engine.PlayerPrefs.GetString(key), out string price, out string listed)
                && listed.Contains(id, System.StringComparison.Ordinal))
                found = price;
        }
        return found;
    }
}
