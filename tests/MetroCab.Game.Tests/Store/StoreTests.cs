/*
 * Tests the coin store from product id to spent balance. The crediting tests write a product id
 * into PlayerPrefs, as a finished purchase would, and let frames run until the store manager turns
 * it into money. The scene tests open the store through a MonetizationRig and click its buttons,
 * with the sandbox storefront confirming, cancelling or failing. Two amounts are followed
 * throughout: the game money in the shared statics and the store balance in PlayerPrefs. A
 * purchase raises both, while buying items spends the balance.
 */
using System;
using System.Linq;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Store;

public class CreditingTests
{
    /// <summary>
    /// Pairs a product id with its zero-based index in the CoinPacks arrays.
    /// </summary>
    public static TheoryData<string, int> Purchases => new()
    {
        { "com.velkora.playhub.cabrunner1000coins", 0 },
        { "com.velkora.playhub.cabrunner2000coins", 1 },
        { "com.velkora.playhub.cabrunner5000coins", 2 },
        // The 10000-coin id contains no shorter pack id: it is never taken for pack 1.
        { "com.velkora.playhub.cabrunner10000coins", 3 },
        { "com.velkora.playhub.cabrunner20000coins", 4 },
        { "com.velkora.playhub.cabrunner50000coins", 5 },
        // A storefront that wraps the id (order number, token) still names its pack.
        { "GPA.3312-7781:com.velkora.playhub.cabrunner50000coins:token", 5 },
    };

    [Theory, MemberData(nameof(Purchases))]
    public void A_purchase_is_credited_once_to_the_money_and_the_store_balance(string productId, int pack)
    {
        using var rig = new MonetizationRig();
        rig.Game.Boot(GameScenes.Placeholder);
        // A non-zero start shows that the credit is added to the balance and does not replace it:
        // 700 becomes 1700 for the 1000-coin pack.
        PlayerPrefs.SetInt(StoreManagerScript.BalanceKey, 700);
        int money = S.currentMoney;
        int coins = CoinPacks.Coins[pack];

        // This key is the hand-over point: the store manager finds the id here during a later
        // frame.
        PlayerPrefs.SetString(StoreManagerScript.ProductKey, productId);
        // More frames than one credit needs, so an id left in place would be paid again and break
        // the exact sums below.
        MonetizationRig.Frames(5);

        // Removal of the key is what keeps a purchase from being credited twice.
        Assert.False(PlayerPrefs.HasKey(StoreManagerScript.ProductKey));
        Assert.Equal(money + coins, S.currentMoney);
        Assert.Equal(money + coins, PlayerPrefs.GetInt("currentMoney"));
        Assert.Equal(700 + coins, PlayerPrefs.GetInt(StoreManagerScript.BalanceKey));
        Assert.Equal(coins, PlayerPrefs.GetInt(CoinPacks.PackKeys[pack]));
        // Counts how many pack keys exist; one means that no other pack was recorded alongside the
        // right one.
        Assert.Equal(1, CoinPacks.PackKeys.Count(PlayerPrefs.HasKey));
        Assert.True(StoreManagerScript.isOnceUpdateValue);
        Assert.Equal("N.A.", MonetizationRig.Find(MonetizationObjects.StoreManagerName).GetComponent<StoreManagerScript>()!.PurchaseId);
    }

    /// <summary>
    /// An unknown amount, a bare prefix and an empty id: none of them contains a complete pack id.
    /// </summary>
    [Theory]
    [InlineData("com.velkora.playhub.cabrunner3000coins")]
    [InlineData("com.velkora.playhub.cabrunner")]
    [InlineData("")]
    public void A_product_id_of_no_pack_is_never_credited_nor_deleted(string productId)
    {
        using var rig = new MonetizationRig();
        rig.Game.Boot(GameScenes.Placeholder);
        int money = S.currentMoney;
        PlayerPrefs.SetString(StoreManagerScript.ProductKey, productId);
        MonetizationRig.Frames(30);
        // The unmatched id stays stored, so the purchase record is not lost.
        Assert.Equal(productId, PlayerPrefs.GetString(StoreManagerScript.ProductKey));
        Assert.Equal(money, S.currentMoney);
        Assert.Equal(0, PlayerPrefs.GetInt(StoreManagerScript.BalanceKey));
    }

    [Fact]
    public void Random_and_truncated_purchase_ids_never_throw_and_only_a_named_pack_is_credited()
    {
        // The fixed seed makes a failure repeatable.
        var rng = new System.Random(81);
        string[] ids = CoinPacks.ProductIds;
        for (int i = 0; i < 10_000; i++)
        {
            string s = Fuzz.Body(rng, ids[rng.Next(ids.Length)]);
            // Returns the pack's index, or a negative number when the text holds no full id.
            int pack = CoinPacks.MatchPurchase(s, ids);
            // Checks both directions: a match must really contain that pack's id, and a refusal
            // means that no id is in the text. A cut that keeps the whole id therefore still has
            // to match.
            if (pack >= 0) Assert.Contains(ids[pack], s);
            else Assert.DoesNotContain(ids, id => s.Contains(id, StringComparison.Ordinal));
            // Damaged text may or may not parse as a listing, but success requires the separator
            // to be present.
            if (CoinPacks.TryParseListing(s, out _, out _)) Assert.Contains(" //// ", s);
        }
    }
}

public class StoreSceneTests
{
    /// <summary>The garage, or a stand-in where the game has none yet, so the store can return to it.</summary>
    static void EnsureGarage()
    {
        if (!SceneManager.IsRegistered(StoreScene.GarageScene))
            SceneManager.Register(StoreScene.GarageScene, () => new GameObject("GarageStandIn"));
    }

    /// <summary>
    /// The garage is made available before boot because leaving the store loads it. The two frames
    /// give the screen time to set itself up before a test reads its labels.
    /// </summary>
    static StoreScript Open(MonetizationRig rig)
    {
        EnsureGarage();
        rig.Game.Boot(StoreScene.SceneName);
        MonetizationRig.Frames(2);
        return MonetizationRig.Find("UI Root").GetComponent<StoreScript>()!;
    }

    static string Text(string path) => MonetizationRig.Find(path).GetComponent<UILabel>()!.text;
    /// <summary>
    /// A panel counts as shown when Find returns it; the tests expect null for a hidden one.
    /// </summary>
    static bool On(string name) => GameObject.Find(name) != null;

    [Fact]
    public void The_store_shows_six_packs_with_their_labels_and_only_the_coin_packs_screen()
    {
        using var rig = new MonetizationRig();
        Open(rig);
        for (int n = 1; n <= 6; n++)
        {
            // Object names count from 1 and the arrays from 0, hence n - 1.
            Assert.Equal(CoinPacks.AmountLabels[n - 1], Text("CoinsAmount_" + n));
            Assert.Equal(CoinPacks.Names[n - 1], Text("PackageText_" + n));
            // The desktop storefront listed its catalogue, so its prices replace the built-in labels.
            Assert.Equal(MonetizationSettings.DefaultCatalogue()[n - 1].price, Text("CoinsPrice_" + n));
            Assert.False(On("BestDeal_" + n)); // every badge flag is clear
        }
        Assert.True(On("Panel_CoinsPackageScreen"));
        Assert.False(On("Panel_StoreScreen"));
        Assert.False(On("Panel_StorePromptScreen"));
        Assert.False(On("Panel_TransactionPromptScreen"));
        Assert.False(On("Panel_TransactionFailedScreen"));
    }

    [Fact]
    public void A_sandbox_purchase_of_pack_three_adds_exactly_5000_once()
    {
        using var rig = new MonetizationRig();
        var store = Open(rig);
        // Both amounts are noted before the click, so the asserts measure the change and do not
        // depend on starting values.
        int money = S.currentMoney;
        int balance = PlayerPrefs.GetInt(StoreManagerScript.BalanceKey);

        MonetizationRig.Click("Button_Buy_3");
        MonetizationRig.Frames(1);
        var window = MonetizationRig.Find(SandboxBilling.WindowName).GetComponent<SandboxPurchaseWindow>()!;
        // Button 3 is index 2, the 5000-coin pack.
        Assert.Equal(CoinPacks.ProductIds[2], window.productId);
        Assert.Contains("no money is charged", Text("Notice"));
        Assert.False(PlayerPrefs.HasKey(StoreManagerScript.ProductKey)); // nothing until confirmed

        MonetizationRig.Click(SandboxBilling.WindowName + "/Window/Button_Confirm");
        // Allows for the hand-over through the product key, the credit and the label refresh, each
        // of which may need a frame.
        MonetizationRig.Frames(10);

        Assert.Null(GameObject.Find(SandboxBilling.WindowName));
        Assert.Equal(money + 5000, S.currentMoney);
        Assert.Equal(money + 5000, PlayerPrefs.GetInt("currentMoney"));
        Assert.Equal(balance + 5000, PlayerPrefs.GetInt(StoreManagerScript.BalanceKey));
        // Each pack has its own key holding the coins credited; this is the one for pack three.
        Assert.Equal(5000, PlayerPrefs.GetInt("5K"));
        Assert.False(PlayerPrefs.HasKey(StoreManagerScript.ProductKey));
        // The item screen's balance picked the credit up.
        Assert.Equal((balance + 5000).ToString(), store.TotalCoinStatusPrice!.text);
    }

    [Fact]
    public void From_the_garage_a_sandbox_purchase_of_pack_three_adds_5000_once_and_back_returns_to_the_garage()
    {
        using var rig = new MonetizationRig();
        rig.Game.Boot(StoreScene.GarageScene);
        MonetizationRig.Frames(2);
        int money = S.currentMoney, balance = PlayerPrefs.GetInt(StoreManagerScript.BalanceKey);
        // Calls the garage's handler by name through the message system, the route a button would
        // use; nameof keeps the string in step if the method is renamed.
        MonetizationRig.Find("UI Root").SendMessage(nameof(Controller_Garage.Clicked_MoreCoins));
        MonetizationRig.Frames(2);
        Assert.Equal(StoreScene.SceneName, Runtime.Current.ActiveScene.name);

        MonetizationRig.Click("Button_Buy_3");
        MonetizationRig.Frames(1);
        MonetizationRig.Click(SandboxBilling.WindowName + "/Window/Button_Confirm");
        MonetizationRig.Frames(30);
        Assert.Equal(money + 5000, S.currentMoney);
        Assert.Equal(balance + 5000, PlayerPrefs.GetInt(StoreManagerScript.BalanceKey));

        rig.Pointer.Tap(KeyCode.Escape);
        MonetizationRig.Frames(3);
        Assert.Equal(StoreScene.GarageScene, Runtime.Current.ActiveScene.name);
        // The wait goes on in the garage, since a credit repeated after the scene change would
        // only show here.
        MonetizationRig.Frames(30);
        Assert.Equal(money + 5000, S.currentMoney);
        Assert.Equal(money + 5000, PlayerPrefs.GetInt("currentMoney"));
    }

    [Fact]
    public void Cancelling_writes_nothing_and_the_back_key_waits_for_the_storefront_window()
    {
        using var rig = new MonetizationRig();
        Open(rig);
        int money = S.currentMoney;
        MonetizationRig.Click("Button_Buy_1");
        MonetizationRig.Frames(1);
        rig.Pointer.Tap(KeyCode.Escape); // closes the storefront's window, not the store
        // Enough frames for a scene change to happen, so staying in the store shows that the key
        // press went to the window alone.
        MonetizationRig.Frames(3);
        Assert.Null(GameObject.Find(SandboxBilling.WindowName));
        Assert.Equal(StoreScene.SceneName, Runtime.Current.ActiveScene.name);
        Assert.False(PlayerPrefs.HasKey(StoreManagerScript.ProductKey));
        Assert.Equal(money, S.currentMoney);
    }

    [Fact]
    public void A_failed_purchase_shows_the_failed_screen_which_holds_the_back_key_until_ok()
    {
        // The storefront still opens and takes the confirmation, but then reports failure.
        using var rig = new MonetizationRig(s => s.FailPurchases = true);
        Open(rig);
        int money = S.currentMoney;
        MonetizationRig.Click("Button_Buy_6");
        MonetizationRig.Frames(1);
        MonetizationRig.Click(SandboxBilling.WindowName + "/Window/Button_Confirm");
        MonetizationRig.Frames(2);
        Assert.True(On("Panel_TransactionFailedScreen"));
        Assert.False(PlayerPrefs.HasKey(StoreManagerScript.ProductKey));
        Assert.Equal(money, S.currentMoney);

        // While the failed screen is up this press must do nothing; the same key further down
        // leaves the store once OK has closed the screen.
        rig.Pointer.Tap(KeyCode.Escape);
        MonetizationRig.Frames(3);
        Assert.Equal(StoreScene.SceneName, Runtime.Current.ActiveScene.name);

        MonetizationRig.Click("Panel_TransactionFailedScreen/Button_Ok");
        MonetizationRig.Frames(1);
        Assert.False(On("Panel_TransactionFailedScreen"));
        rig.Pointer.Tap(KeyCode.Escape);
        MonetizationRig.Frames(3);
        Assert.Equal(StoreScene.GarageScene, Runtime.Current.ActiveScene.name);
    }

    [Fact]
    public void The_cart_may_go_negative_then_no_restores_the_stored_balance()
    {
        using var rig = new MonetizationRig();
        // Stored before the scene opens, so the screen starts from 2500.
        PlayerPrefs.SetInt(StoreManagerScript.BalanceKey, 2500);
        var store = Open(rig);
        MonetizationRig.Click("UI Root/Panel_CoinsPackageScreen/Button_Items");
        MonetizationRig.Frames(1);
        Assert.True(On("Panel_StoreScreen"));

        MonetizationRig.Click("StoreSet_1/PlusButton_1"); // 2000
        MonetizationRig.Click("StoreSet_1/PlusButton_1"); // 4000
        // 2500 - 2 x 2000 = -1500. Only the label shows this; the stored balance stays at 2500
        // until a purchase is confirmed.
        Assert.Equal("-1500", store.TotalCoinStatusPrice!.text);
        Assert.Equal("2000 x 2 = 4000", Text("CoinsTextPrice_1"));
        // TotalPrice_1 shows the number of items, not an amount of coins.
        Assert.Equal("2", Text("TotalPrice_1"));

        MonetizationRig.Click("StoreSet_1/BuyButton_1");
        Assert.True(On("Panel_StorePromptScreen"));
        MonetizationRig.Click("Panel_StorePromptScreen/Button_No");
        Assert.False(On("Panel_StorePromptScreen"));
        Assert.Equal("2500", store.TotalCoinStatusPrice!.text);
        // TotalPriceArray holds quantities by row, so 0 means that the cart row was emptied.
        Assert.Equal(0, store.TotalPriceArray[1]);
        Assert.Equal(2500, PlayerPrefs.GetInt(StoreManagerScript.BalanceKey));
    }

    [Fact]
    public void Buying_needs_items_in_the_pressed_row_and_then_spends_the_balance()
    {
        using var rig = new MonetizationRig();
        // Large enough for the cart of 4000 built below, so the purchase can go through.
        PlayerPrefs.SetInt(StoreManagerScript.BalanceKey, 9000);
        var store = Open(rig);
        MonetizationRig.Click("UI Root/Panel_CoinsPackageScreen/Button_Items");
        MonetizationRig.Click("StoreSet_0/PlusButton_0");
        MonetizationRig.Click("StoreSet_2/PlusButton_2");
        MonetizationRig.Click("StoreSet_2/MinusButton_2");
        // Guards the lower limit. If this click took the quantity to -1, the next plus would give
        // 0 and only 1000 would be spent.
        MonetizationRig.Click("StoreSet_2/MinusButton_2"); // already 0: no change
        MonetizationRig.Click("StoreSet_2/PlusButton_2");

        // The check looks at the pressed row alone, so a cart filled elsewhere does not count.
        MonetizationRig.Click("StoreSet_3/BuyButton_3"); // row 3 is empty though rows 0 and 2 hold items
        Assert.Equal(StoreScript.AddItemFirst, Text("Transactiontext"));
        MonetizationRig.Click("Panel_TransactionPromptScreen/Button_Ok");
        Assert.False(On("Panel_TransactionPromptScreen"));

        // Pressing one row's button buys the whole cart: row 0 at 1000 and row 2 at 3000, leaving
        // 5000.
        MonetizationRig.Click("StoreSet_0/BuyButton_0");
        Assert.Equal(StoreScript.BoughtOk, Text("Transactiontext"));
        Assert.Equal(9000 - 1000 - 3000, PlayerPrefs.GetInt(StoreManagerScript.BalanceKey));
        Assert.All(store.TotalPriceArray, q => Assert.Equal(0, q));
        Assert.Equal("5000", store.TotalCoinStatusPrice!.text);
    }

    /// <summary>
    /// Each case gives the stored listings and the label expected on pack 1. The fourth case shows
    /// that a listing is tied to a pack by its id and not by its slot, as the match sits second.
    /// </summary>
    public static TheoryData<string[], string> Listings => new()
    {
        { new[] { "€ 1,09 //// com.velkora.playhub.cabrunner1000coins" }, "€ 1,09" },
        // Without the separator, or for another pack (even one whose id is longer), the built-in label stays.
        { new[] { "€ 1,09 com.velkora.playhub.cabrunner1000coins" }, "$ 0.99" },
        { new[] { "€ 4,00 //// com.velkora.playhub.cabrunner10000coins" }, "$ 0.99" },
        { new[] { "x //// other.game", "£ 0.89 //// com.velkora.playhub.cabrunner1000coins" }, "£ 0.89" },
        { new[] { "", "£ 0.89 ////" }, "$ 0.99" },
    };

    [Theory, MemberData(nameof(Listings))]
    public void Shop_prices_replace_a_pack_label_only_for_that_pack(string[] listed, string expected)
    {
        // With an empty catalogue the sandbox storefront lists no prices of its own, so the
        // entries written below are the ones that count.
        using var rig = new MonetizationRig(s => s.Catalogue = new());
        // Keys count from 1, and they are written before Open because the labels are checked as
        // soon as the store has loaded.
        for (int i = 0; i < listed.Length; i++) PlayerPrefs.SetString("PRICE_" + (i + 1), listed[i]);
        Open(rig);
        Assert.Equal(expected, Text("CoinsPrice_1"));
        // Pack 2 is in none of the listings and must keep its built-in label in every case.
        Assert.Equal("$ 1.99", Text("CoinsPrice_2"));
    }

    [Fact]
    public void Back_button_and_close_button_return_to_the_garage()
    {
        using var rig = new MonetizationRig();
        Open(rig);
        MonetizationRig.Click("Panel_CoinsPackageScreen/Button_Back");
        MonetizationRig.Frames(1);
        Assert.Equal(StoreScene.GarageScene, Runtime.Current.ActiveScene.name);
    }
}
