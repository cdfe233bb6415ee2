using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Credits bought coin packs. The storefront's adaptor leaves the product id of a completed purchase under
/// "ProductID"; every frame this looks for it, credits the pack's coins to the money and to the store's own balance
/// "TotalCoinStatusValue", and deletes the key in the same step, so a purchase is credited exactly once.</summary>
public sealed class StoreManagerScript : Behaviour
{
    public const string ProductKey = "ProductID";
    public const string BalanceKey = "TotalCoinStatusValue";

    /// <summary>A purchase was credited; the store screen reloads its balance.</summary>
    public static bool isOnceUpdateValue;

    public string[] Items = new string[CoinPacks.Count];
    public int[] ItemsPrice = new int[CoinPacks.Count];
    public string PurchaseId = "NA";
    public int TotalCoinStatusValue;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        for (int i = 0; i < CoinPacks.Count; i++)
        {
            Items[i] = CoinPacks.ProductIds[i];
            ItemsPrice[i] = CoinPacks.Coins[i];
        }
        if (!PlayerPrefs.HasKey(BalanceKey)) PlayerPrefs.SetInt(BalanceKey, 0);
    }

    protected override void Update()
    {
        if (!PlayerPrefs.HasKey(ProductKey)) return;
        PurchaseId = PlayerPrefs.GetString(ProductKey);
        Credit();
    }

    void Credit()
    {
        TotalCoinStatusValue = 0;
        int pack = CoinPacks.MatchPurchase(PurchaseId, Items);
        if (pack < 0) return; // not one of ours: left for a later frame (and never credited)

        int coins = ItemsPrice[pack];
        PlayerPrefs.SetInt(CoinPacks.PackKeys[pack], coins);
        if (PlayerPrefs.HasKey(BalanceKey))
        {
            TotalCoinStatusValue = PlayerPrefs.GetInt(BalanceKey);
            Controller_StaticValues.currentMoney += coins;
            var shared = GameObject.Find("Controller_StaticValues")?.GetComponent<Controller_StaticValues>();
            if (shared != null) shared.SetPrefabs_All();
            else PlayerPrefs.SetInt("currentMoney", Controller_StaticValues.currentMoney);
        }
        PlayerPrefs.SetInt(BalanceKey, TotalCoinStatusValue + PlayerPrefs.GetInt(CoinPacks.PackKeys[pack]));
        isOnceUpdateValue = true;
        PlayerPrefs.DeleteKey(ProductKey);
        PurchaseId = "N.A.";
        Debug.Log("Store: credited " + coins + " coins for " + Items[pack]);
    }
}
