using System.Globalization;
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>The desktop storefront: lists the products of the settings' catalogue and, for a purchase, opens its
/// own confirmation window that says plainly it is a sandbox and charges nothing. Confirming completes the purchase
/// the way a storefront does (the product id goes under "ProductID"); cancelling writes nothing; with
/// <see cref="MonetizationSettings.FailPurchases"/> a confirmed purchase is reported as failed instead.</summary>
public sealed class SandboxBilling : IBillingAdaptor
{
    public const string WindowName = "SandboxPurchaseWindow";

    SandboxPurchaseWindow? _window;
    string? _failed;

    public bool purchaseInProgress => _window != null && _window.IsAlive && _window.gameObject.IsAlive;

    public void Connect() => Billing.StoreListing(MonetizationSettings.Current.Catalogue);

    public void BeginPurchase(string productId)
    {
        if (purchaseInProgress) return;
        string price = "";
        foreach (var (p, id) in MonetizationSettings.Current.Catalogue) if (id == productId) { price = p; break; }
        int pack = System.Array.IndexOf(CoinPacks.ProductIds, productId);
        string what = pack >= 0 ? CoinPacks.Names[pack] + " (" + CoinPacks.Coins[pack].ToString("N0", CultureInfo.InvariantCulture) + " coins)" : productId;
        _window = SandboxPurchaseWindow.Open(this, productId, what, price);
    }

    public bool TakeFailedPurchase(out string productId)
    {
        productId = _failed ?? "";
        if (_failed == null) return false;
        _failed = null;
        return true;
    }

    internal void Finish(string productId, bool confirmed)
    {
        _window = null;
        if (!confirmed) { Debug.Log("Billing (sandbox): purchase of " + productId + " cancelled"); return; }
        if (MonetizationSettings.Current.FailPurchases)
        {
            _failed = productId;
            Debug.LogWarning("Billing (sandbox): purchase of " + productId + " failed (the settings ask for failures)");
            return;
        }
        PlayerPrefs.SetString(StoreManagerScript.ProductKey, productId);
        Debug.Log("Billing (sandbox): purchase of " + productId + " completed; nothing was charged");
    }
}

/// <summary>The sandbox storefront's confirmation window, drawn over the current scene.</summary>
public sealed class SandboxPurchaseWindow : Behaviour
{
    public const string Notice = "SANDBOX PURCHASE\nThis is a test purchase: no money is charged.";

    SandboxBilling? _owner;
    string _productId = "";
    bool _done;

    public string productId => _productId;

    internal static SandboxPurchaseWindow Open(SandboxBilling owner, string productId, string what, string price)
    {
        var root = new GameObject(SandboxBilling.WindowName);
        root.AddComponent<UIRoot>().drawBars = false;
        var w = root.AddComponent<SandboxPurchaseWindow>();
        w._owner = owner;
        w._productId = productId;
        var screen = ScreenGroup(root.transform, "Window", 900).transform;
        Shade(screen, 0.7f, 0);
        Panel(screen, "Frame", "rounded", new Rect(330f, 170f, 620f, 380f), 1, Cream);
        Sprite(screen, "Stripe", "white", new Rect(330f, 170f, 620f, 14f), 2, UISpriteType.Simple, Blue);
        Label(screen, "Title", "Desktop Store", new Rect(350f, 196f, 580f, 44f), 34, Ink, 3, UITextAlignment.Center, FontStyle.Bold);
        Label(screen, "Notice", Notice, new Rect(350f, 246f, 580f, 80f), 24, Red, 3, UITextAlignment.Center, FontStyle.Bold);
        Sprite(screen, "Coin", "coin", new Rect(370f, 346f, 56f, 56f), 3);
        Label(screen, "Item", what, new Rect(440f, 340f, 480f, 34f), 26, Charcoal, 3, UITextAlignment.Left, FontStyle.Bold);
        Label(screen, "Price", price.Length > 0 ? "Price shown: " + price + " (not charged)" : "Not charged", new Rect(440f, 374f, 480f, 30f), 22, Grey, 3, UITextAlignment.Left);
        TextButton(screen, "Button_Confirm", "CONFIRM", new Rect(370f, 450f, 250f, 72f), root, nameof(Confirm), "button_green", 30, Color.white, 4);
        TextButton(screen, "Button_Cancel", "CANCEL", new Rect(660f, 450f, 250f, 72f), root, nameof(Cancel), "button_red", 30, Color.white, 4);
        return w;
    }

    public void Confirm() => Close(true);

    public void Cancel() => Close(false);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Confirm();
        else if (Input.GetKeyDown(KeyCode.Escape)) Cancel();
    }

    protected override void OnDestroy()
    {
        // A scene load that takes the window away cancels the purchase.
        if (!_done) { _done = true; _owner?.Finish(_productId, false); }
    }

    void Close(bool confirmed)
    {
        if (_done) return;
        _done = true;
        _owner?.Finish(_productId, confirmed);
        Destroy(gameObject);
    }
}
