using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The storefront behind the coin store. An adaptor lists the products under "PRICE_" followed by 1, 2, …
/// (price, " //// ", product id), starts a purchase when a pack's buy button is pressed, and leaves the product id
/// of a completed purchase under "ProductID". A real storefront plugs in here by replacing <see cref="Billing.Adaptor"/>.</summary>
public interface IBillingAdaptor
{
    /// <summary>Connects to the storefront and lists its products.</summary>
    void Connect();

    /// <summary>Starts the purchase of a product (a pack's buy button).</summary>
    void BeginPurchase(string productId);

    /// <summary>True while the storefront's own purchase window is open (the game's back key waits).</summary>
    bool purchaseInProgress { get; }

    /// <summary>Takes one purchase the storefront reported as failed (not cancelled by the player), if any.</summary>
    bool TakeFailedPurchase(out string productId);
}

/// <summary>The storefront the game uses.</summary>
public static class Billing
{
    public const string PriceKeyPrefix = "PRICE_";

    public static IBillingAdaptor Adaptor { get; set; } = new SandboxBilling();

    /// <summary>Writes the listed products as "PRICE_1" … in the storefront's order.</summary>
    public static void StoreListing(System.Collections.Generic.IReadOnlyList<(string price, string productId)> products)
    {
        for (int i = 0; i < products.Count; i++)
            PlayerPrefs.SetString(PriceKeyPrefix + (i + 1), products[i].price + " //// " + products[i].productId);
    }
}

/// <summary>A button that starts a product's purchase through the storefront adaptor.</summary>
public sealed class BillingBuyButton : Behaviour
{
    public string productId = "";

    protected override void Awake() => GetComponent<UIButton>()?.onClick.Add(new EventDelegate(Buy));

    public void Buy()
    {
        if (productId.Length > 0 && !Billing.Adaptor.purchaseInProgress) Billing.Adaptor.BeginPurchase(productId);
    }
}
