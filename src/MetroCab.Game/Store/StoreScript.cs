/*
 * Runs the coin store scene. Start finds the scene's objects by name, builds the item rows from a
 * template, fills labels and shows the coin packs first. After that, buttons call the public
 * handlers and Update watches for failed purchases, the Escape key and newly credited coins. The
 * cart lives in parallel arrays indexed by row, and TotalCoinStatusValue is a working balance from
 * which cart items are already deducted. Only BuyButtonClick writes that balance back to the
 * preferences; ReloadBalance replaces it with the stored one.
 */
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The coin store's screens on "UI Root" of "StoreScene": the coin packs with their shop prices, the item
/// screen with its cart rows paid from the store's coin balance, the not-enough-coins prompt, the result message and
/// the purchase-failed screen. Buying a pack is the storefront adaptor's; the crediting is
/// <see cref="StoreManagerScript"/>'s.</summary>
public sealed class StoreScript : Behaviour
{
    public const string SceneName = "StoreScene";
    public const string RowTemplate = "StorePrefab/SetOfStore";
    public const string AddItemFirst = "Add item to your\ncart first.";
    public const string BoughtOk = "Items Bought\nsuccessfully.";

    // Screens.
    public GameObject? Panel_StoreScreen, Panel_PromtScreen, Panel_CoinsPackageScreen, Panel_TransactionPromptScreen, Panel_TransactionFailedScreen;
    public UILabel? Transactiontext;
    /// <summary>
    /// Receives the clicks of the item rows: Start makes it the target of every row's
    /// UIButtonMessage, which calls the handler by its name, so renaming a row handler here would
    /// break its button.
    /// </summary>
    public GameObject? UIRoot;
    public GameObject? ScrollView;
    public UILabel? TotalCoinStatusPrice;

    // Coin packs.
    public UILabel?[] coinsamount = new UILabel?[CoinPacks.Count];
    public UILabel?[] coinsamountprice = new UILabel?[CoinPacks.Count];
    public UILabel?[] packagetext = new UILabel?[CoinPacks.Count];
    /// <summary>
    /// Badge objects, switched off by HideBadges through their entry in DontShowBestDealOfferArray.
    /// </summary>
    public GameObject?[] BestDeal = new GameObject?[CoinPacks.Count];
    public UILabel?[] BestDealText = new UILabel?[CoinPacks.Count];
    public string[] CoinsAmountArray = new string[CoinPacks.Count];
    /// <summary>
    /// Price text last applied to each pack. It starts as the built-in label and is overwritten by
    /// a listed price, so a listing that later disappears leaves its price here.
    /// </summary>
    public string[] CoinsAmountPriceArray = new string[CoinPacks.Count];
    public string[] PackageTextArray = new string[CoinPacks.Count];
    public string[] BestDealTextArray = new string[CoinPacks.Count];
    /// <summary>
    /// An entry of false makes HideBadges switch that pack's badge off; true leaves the badge in
    /// whatever state it has. Start sets them all to false.
    /// </summary>
    public bool[] DontShowBestDealOfferArray = new bool[CoinPacks.Count];

    // Item cart.
    public int StoreSetLength = 10;
    /// <summary>
    /// The instantiated rows; entries stay null when the template or the scroll view was not found.
    /// </summary>
    public GameObject?[] StoreSet = System.Array.Empty<GameObject?>();
    public float Initial_y = 110f;
    public float Difference_y = 115f;
    /// <summary>
    /// Stored balance less the cost of what is in the cart. It may fall below zero while items are
    /// being added, and BuyButtonClick refuses to sell in that state.
    /// </summary>
    public int TotalCoinStatusValue;
    /// <summary>
    /// Number of items in the cart for each row, not a price: the price of one is in
    /// CoinsTextPriceArray and the product of the two in CoinsTextTotalArray.
    /// </summary>
    public int[] TotalPriceArray = System.Array.Empty<int>();
    public int[] CoinsTextPriceArray = System.Array.Empty<int>();
    public int[] CoinsTextTotalArray = System.Array.Empty<int>();
    public string[] TitleArray = System.Array.Empty<string>();
    public string[] DescriptionArray = System.Array.Empty<string>();
    public string[] PicImageArray = System.Array.Empty<string>();
    public UILabel?[] title = System.Array.Empty<UILabel?>();
    public UILabel?[] description = System.Array.Empty<UILabel?>();
    /// <summary>
    /// Shows the row's item count from TotalPriceArray.
    /// </summary>
    public UILabel?[] totalprice = System.Array.Empty<UILabel?>();
    public UILabel?[] coinstextprice = System.Array.Empty<UILabel?>();
    public UISprite?[] PicImage = System.Array.Empty<UISprite?>();

    /// <summary>
    /// Set by the first LoadGarage, so that Escape and a button pressed together, or a second
    /// press, load the scene only once.
    /// </summary>
    bool _leaving;

    /// <summary>
    /// The steps depend on their order: rows must exist and be renamed before their labels are
    /// looked up, and labels must be found before they are filled. A scene object that is missing
    /// leaves a null that later code skips.
    /// </summary>
    protected override void Start()
    {
        // 1. Screens and labels.
        Panel_StoreScreen = GameObject.Find("Panel_StoreScreen");
        Panel_PromtScreen = GameObject.Find("Panel_StorePromptScreen");
        Panel_CoinsPackageScreen = GameObject.Find("Panel_CoinsPackageScreen");
        Panel_TransactionPromptScreen = GameObject.Find("Panel_TransactionPromptScreen");
        Panel_TransactionFailedScreen = GameObject.Find("Panel_TransactionFailedScreen");
        Transactiontext = GameObject.Find("Transactiontext")?.GetComponent<UILabel>();
        UIRoot = GameObject.Find("UI Root");
        ScrollView = GameObject.Find("StoreBg/Scroll View/StoreSetParent");
        TotalCoinStatusPrice = GameObject.Find("Panel_StoreScreen/Window/TotalCoinStatusPrice")?.GetComponent<UILabel>();

        // 2. Cart data.
        if (!PlayerPrefs.HasKey(StoreManagerScript.BalanceKey)) PlayerPrefs.SetInt(StoreManagerScript.BalanceKey, 0);
        TotalCoinStatusValue = PlayerPrefs.GetInt(StoreManagerScript.BalanceKey);
        // Overrides the field's initial 10, so a value set before Start has no effect. The arrays
        // below are sized from it and must stay the same length.
        StoreSetLength = 4;
        TotalPriceArray = new int[StoreSetLength];
        CoinsTextPriceArray = new int[StoreSetLength];
        CoinsTextTotalArray = new int[StoreSetLength];
        TitleArray = new string[StoreSetLength];
        DescriptionArray = new string[StoreSetLength];
        PicImageArray = new string[StoreSetLength];
        for (int i = 0; i < StoreSetLength; i++)
        {
            // One item costs 1000, 2000, 3000 or 4000 coins, from the first row to the last. The
            // counts in TotalPriceArray are still zero, so each total starts at zero.
            CoinsTextPriceArray[i] = 1000 * (i + 1);
            CoinsTextTotalArray[i] = CoinsTextPriceArray[i] * TotalPriceArray[i];
            TitleArray[i] = "TITLE_" + (i + 1);
            DescriptionArray[i] = "Description_" + (i + 1) + " in 2 lines";
            PicImageArray[i] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // 3. Pack data.
        for (int i = 0; i < CoinPacks.Count; i++)
        {
            CoinsAmountArray[i] = CoinPacks.AmountLabels[i];
            CoinsAmountPriceArray[i] = CoinPacks.BuiltInPrices[i];
            PackageTextArray[i] = CoinPacks.Names[i];
            BestDealTextArray[i] = CoinPacks.BadgeTexts[i];
            DontShowBestDealOfferArray[i] = false;
        }

        // 4. Item rows from the template.
        StoreSet = new GameObject?[StoreSetLength];
        var template = Resources.Load<Prefab>(RowTemplate);
        for (int i = 0; i < StoreSetLength && template != null && ScrollView != null; i++)
        {
            var row = Instantiate(template);
            row.name = "StoreSet_" + i;
            row.transform.SetParent(ScrollView.transform, false);
            // Rows run downwards at equal steps: with the default fields, y is 110, -5, -120 and
            // -235.
            row.transform.localPosition = new Vector3(0f, Initial_y - Difference_y * i, 0f);
            row.transform.localRotation = Quaternion.Identity;
            row.transform.localScale = Vector3.One;
            string suffix = "_" + i;
            // Every copy carries the template's names, so the row number is appended to tell them
            // apart: a widget called "Title" becomes "Title_2" in the third row. Step 5 finds
            // labels by these names and RowOf reads the row back from them, so both must change
            // together with this suffix.
            foreach (var w in row.GetComponentsInChildren<UIWidget>(true))
                if (w is UILabel || w is UISprite) w.gameObject.name += suffix;
            foreach (var m in row.GetComponentsInChildren<UIButtonMessage>(true)) m.target = UIRoot;
            StoreSet[i] = row;
        }

        // 5. Row labels and pack objects.
        title = new UILabel?[StoreSetLength];
        description = new UILabel?[StoreSetLength];
        totalprice = new UILabel?[StoreSetLength];
        coinstextprice = new UILabel?[StoreSetLength];
        PicImage = new UISprite?[StoreSetLength];
        for (int i = 0; i < StoreSetLength; i++)
        {
            title[i] = GameObject.Find("Title_" + i)?.GetComponent<UILabel>();
            description[i] = GameObject.Find("DescriptionText_" + i)?.GetComponent<UILabel>();
            totalprice[i] = GameObject.Find("TotalPrice_" + i)?.GetComponent<UILabel>();
            coinstextprice[i] = GameObject.Find("CoinsTextPrice_" + i)?.GetComponent<UILabel>();
            PicImage[i] = GameObject.Find("PicImage_" + i)?.GetComponent<UISprite>();
        }
        for (int i = 0; i < CoinPacks.Count; i++)
        {
            // Pack objects are numbered from 1 in the scene, while the arrays and the item rows
            // count from 0.
            int n = i + 1;
            coinsamount[i] = GameObject.Find("CoinsAmount_" + n)?.GetComponent<UILabel>();
            coinsamountprice[i] = GameObject.Find("CoinsPrice_" + n)?.GetComponent<UILabel>();
            packagetext[i] = GameObject.Find("PackageText_" + n)?.GetComponent<UILabel>();
            BestDeal[i] = GameObject.Find("BestDeal_" + n);
            BestDealText[i] = GameObject.Find("BestDealText_" + n)?.GetComponent<UILabel>();
        }

        // 6. Fill rows and packs. 7. Balance. 8. Shop prices.
        for (int i = 0; i < StoreSetLength; i++)
        {
            if (title[i] != null) title[i]!.text = TitleArray[i];
            if (description[i] != null) description[i]!.text = DescriptionArray[i];
            // Gives "store_item_1" for the first row up to "store_item_4" for the last.
            if (PicImage[i] != null) PicImage[i]!.spriteName = "store_item_" + PicImageArray[i];
            ShowRow(i);
        }
        for (int i = 0; i < CoinPacks.Count; i++)
        {
            if (coinsamount[i] != null) coinsamount[i]!.text = CoinsAmountArray[i];
            if (packagetext[i] != null) packagetext[i]!.text = PackageTextArray[i];
            if (BestDealText[i] != null) BestDealText[i]!.text = BestDealTextArray[i];
        }
        ShowBalance();
        // Also fills the price labels, which the loop above leaves out.
        ApplyShopPrices();

        // 9. Only the coin packs.
        Panel_StoreScreen?.SetActive(false);
        Panel_PromtScreen?.SetActive(false);
        Panel_TransactionPromptScreen?.SetActive(false);
        Panel_TransactionFailedScreen?.SetActive(false);
        Panel_CoinsPackageScreen?.SetActive(true);
        HideBadges();
    }

    protected override void Update()
    {
        // A purchase the storefront reported as failed opens the failed screen; its OK button closes it.
        if (Billing.Adaptor.TakeFailedPurchase(out _)) Panel_TransactionFailedScreen?.SetActive(true);

        // Comes after the failed-purchase check, so an Escape pressed in the frame that opens the
        // failed screen does not leave the store. A purchase in progress blocks Escape as well.
        if (IsOn(Panel_CoinsPackageScreen) && !IsOn(Panel_TransactionFailedScreen) && !Billing.Adaptor.purchaseInProgress
            && Input.GetKeyDown(KeyCode.Escape))
            LoadGarage();

        if (PlayerPrefs.HasKey(StoreManagerScript.BalanceKey) && StoreManagerScript.isOnceUpdateValue)
        {
            // The flag is static and set by StoreManagerScript when it credits a pack. Clearing it
            // gives one reload per signal; several credits before this frame need only one, since
            // the stored balance holds their sum.
            StoreManagerScript.isOnceUpdateValue = false;
            ReloadBalance();
        }
    }

    // Shop prices ---------------------------------------------------------------------------------------------

    /// <summary>Each pack takes the price the storefront listed for it, or keeps its built-in label.</summary>
    public void ApplyShopPrices()
    {
        for (int i = 0; i < CoinPacks.Count; i++)
        {
            string? listed = CoinPacks.ListedPrice(i);
            if (listed != null) CoinsAmountPriceArray[i] = listed;
            if (coinsamountprice[i] != null) coinsamountprice[i]!.text = CoinsAmountPriceArray[i];
        }
    }

    // Handlers ------------------------------------------------------------------------------------------------

    public void BuyCoinsButtonClick()
    {
        Panel_CoinsPackageScreen?.SetActive(true);
        // Reads the listings again, so prices stored since Start appear when the packs are opened.
        ApplyShopPrices();
        HideBadges();
    }

    public void OnCoinsCloseButtonClick() => LoadGarage();

    public void OnBackbuttonClick()
    {
        if (IsOn(Panel_CoinsPackageScreen) && !IsOn(Panel_TransactionFailedScreen)) LoadGarage();
    }

    public void OnOkbuttonClick() => Panel_TransactionPromptScreen?.SetActive(false);

    public void OnFailedOkbuttonClick() => Panel_TransactionFailedScreen?.SetActive(false);

    public void OnYesbuttonClick()
    {
        // The cart keeps its counts; only OnNobuttonClick empties it.
        Panel_PromtScreen?.SetActive(false);
        Panel_CoinsPackageScreen?.SetActive(true);
        HideBadges();
    }

    public void OnNobuttonClick()
    {
        Panel_PromtScreen?.SetActive(false);
        // Emptying the rows does not return their cost, so the stored balance is reloaded
        // afterwards to make the two agree.
        ClearCart();
        ReloadBalance();
    }

    /// <summary>Opens the item screen (the coin-packs screen's items button).</summary>
    public void OnItemsButtonClick()
    {
        Panel_CoinsPackageScreen?.SetActive(false);
        Panel_StoreScreen?.SetActive(true);
    }

    // The storefront adaptor starts a pack's purchase from its buy button; these do nothing themselves.
    public void OnBuy_1_ButtonClick() { }
    public void OnBuy_2_ButtonClick() { }
    public void OnBuy_3_ButtonClick() { }
    public void OnBuy_4_ButtonClick() { }
    public void OnBuy_5_ButtonClick() { }
    public void OnBuy_6_ButtonClick() { }

    public void PlusButtonClick(GameObject button)
    {
        int i = RowOf(button);
        if (i < 0) return;
        // No check for enough coins here: with 2500 stored, adding the 2000 item leaves 500 and
        // adding the 1000 item then leaves -500, which is caught only on buying.
        TotalCoinStatusValue -= CoinsTextPriceArray[i];
        ShowBalance();
        TotalPriceArray[i]++;
        ShowRow(i);
    }

    public void NegativeButtonClick(GameObject button)
    {
        int i = RowOf(button);
        // Stops at zero items, so a row can't hand back more coins than it took.
        if (i < 0 || TotalPriceArray[i] < 1) return;
        TotalCoinStatusValue += CoinsTextPriceArray[i];
        ShowBalance();
        TotalPriceArray[i]--;
        ShowRow(i);
    }

    public void BuyButtonClick(GameObject button)
    {
        int i = RowOf(button);
        if (i < 0) return;
        // Looks at the pressed row alone and comes before the balance test, so an empty row gets
        // this message even when other rows hold items.
        if (TotalPriceArray[i] == 0) { ShowResult(AddItemFirst); return; }
        // Exactly zero is enough: the cart's cost has already been taken off.
        if (TotalCoinStatusValue < 0) { Panel_PromtScreen?.SetActive(true); return; }
        ShowResult(BoughtOk);
        ClearCart();
        // Pays for the whole cart, not just the pressed row, because the working balance has every
        // row deducted. It must be stored before ReloadBalance, which would otherwise bring back
        // the unpaid amount.
        PlayerPrefs.SetInt(StoreManagerScript.BalanceKey, TotalCoinStatusValue);
        ReloadBalance();
    }

    // Helpers -------------------------------------------------------------------------------------------------

    /// <summary>The row a button belongs to: the number after the first "_" of its name; -1 when there is none.</summary>
    public int RowOf(GameObject? button)
    {
        if (button == null) return -1;
        string n = button.name;
        int cut = n.IndexOf('_');
        if (cut < 0) return -1;
        // The text up to a second "_" counts, so "Plus_2" and "Plus_2_2" both give row 2. A
        // template name with its own underscore fails: "Plus_Big_2" yields "Big", hence -1.
        string rest = n[(cut + 1)..];
        int end = rest.IndexOf('_');
        if (end >= 0) rest = rest[..end];
        // NumberStyles.None admits digits only, so a sign, a space or an empty text gives -1, as
        // does a number too large for an int. With four rows "Plus_4" is refused too. The array
        // length is tested as well because before Start the array is empty while StoreSetLength is
        // already 10.
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i)
            && i < StoreSetLength && i < TotalPriceArray.Length ? i : -1;
    }

    void ShowRow(int i)
    {
        // Recomputes the total from price and count, so callers change the count first. Three
        // items in the second row read "2000 x 3 = 6000".
        CoinsTextTotalArray[i] = CoinsTextPriceArray[i] * TotalPriceArray[i];
        if (totalprice[i] != null) totalprice[i]!.text = TotalPriceArray[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (coinstextprice[i] != null)
            coinstextprice[i]!.text = CoinsTextPriceArray[i] + " x " + TotalPriceArray[i] + " = " + CoinsTextTotalArray[i];
    }

    void ClearCart()
    {
        // Leaves the balance alone, which lets a purchase keep the deduction while a cancelled
        // cart reloads the stored amount.
        for (int i = 0; i < StoreSetLength; i++)
        {
            TotalPriceArray[i] = 0;
            ShowRow(i);
        }
    }

    void ReloadBalance()
    {
        TotalCoinStatusValue = PlayerPrefs.GetInt(StoreManagerScript.BalanceKey);
        ShowBalance();
    }

    void ShowBalance()
    {
        if (TotalCoinStatusPrice != null)
            TotalCoinStatusPrice.text = TotalCoinStatusValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void ShowResult(string text)
    {
        Panel_TransactionPromptScreen?.SetActive(true);
        if (Transactiontext != null) Transactiontext.text = text;
    }

    void HideBadges()
    {
        for (int i = 0; i < CoinPacks.Count; i++)
            if (!DontShowBestDealOfferArray[i]) BestDeal[i]?.SetActive(false);
    }

    /// <summary>
    /// A missing screen counts as closed.
    /// </summary>
    static bool IsOn(GameObject? go) => go != null && go.activeSelf;

    void LoadGarage()
    {
        if (_leaving) return;
        _leaving = true;
        SceneManager.LoadScene(StoreScene.GarageScene);
    }
}
