/*
 * Builds the store as one tree under "UI Root", where StoreScript sits and where the buttons of
 * the screens send their clicks. Register hands the scene builder and the row builder over by
 * name; Build then makes the root first and passes it to one method per screen. Clicks are wired
 * by method name, so the handlers have to exist on StoreScript under the names given here, and the
 * script finds objects by the names set here. Screens are stacked by depth: items lowest, coin
 * packs over them, then the three dialogs. The cart row is built apart from the scene, without a
 * root, so that copies can be put under the row parent.
 */
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>Builds "StoreScene": "UI Root" with <see cref="StoreScript"/> and the objects it finds — the coin packs
/// "Panel_CoinsPackageScreen" (per pack n: "CoinsAmount_n", "CoinsPrice_n", "PackageText_n", "BestDeal_n",
/// "BestDealText_n" and a buy button the storefront adaptor serves), the item screen "Panel_StoreScreen" with
/// "Window/TotalCoinStatusPrice" and the row parent "StoreBg/Scroll View/StoreSetParent", the prompt
/// "Panel_StorePromptScreen", the result message "Panel_TransactionPromptScreen" with "Transactiontext" and the
/// failed screen "Panel_TransactionFailedScreen". Registers the cart row template "StorePrefab/SetOfStore".</summary>
public static class StoreScene
{
    public const string SceneName = StoreScript.SceneName;
    public const string GarageScene = "Scene_Garage";

    /// <summary>
    /// Steps of ten between screens are wider than the widget depths used inside a screen (0 to 6),
    /// which leaves room between one screen's widgets and the next screen.
    /// </summary>
    const int ItemDepth = 10, PacksDepth = 20, PromptDepth = 30, ResultDepth = 40, FailedDepth = 50;

    /// <summary>
    /// Passes Build as a delegate, so the scene is not built here. The row's key comes from
    /// StoreScript.RowTemplate, the same constant the script offers, so the two cannot drift apart.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(SceneName, Build);
        Resources.Register(StoreScript.RowTemplate, new Prefab("SetOfStore", BuildRow));
    }

    public static void Build()
    {
        // Shared static state: it is set before any object is made, so code that runs during the
        // build already reads NOT_IN_SCENE.
        Controller_StaticValues.currentGameState = Controller_StaticValues.NOT_IN_SCENE;
        var root = new GameObject("UI Root");
        root.AddComponent<UIRoot>().barColor = Hex(0x10141B);
        // The script is attached before the screens exist. A lookup of a panel made at this moment
        // would find nothing; it has to wait until Build has finished.
        root.AddComponent<StoreScript>();
        var t = root.transform;

        Sprite(t, "Background", "white", new Rect(0f, 0f, UICanvas.Width, UICanvas.Height), 0, UISpriteType.Simple, Hex(0x1B2230));
        Sprite(t, "Glow", "glow", new Rect(240f, -200f, 800f, 560f), 1, UISpriteType.Simple, new Color(1f, 0.78f, 0.2f, 0.16f));
        BuildItems(t, root);
        BuildPacks(t, root);
        BuildPrompt(t, root);
        BuildResult(t, root);
        BuildFailed(t, root);
    }

    /// <summary>
    /// Title and back button shared by the two full screens. "back" is the name of a method called
    /// on root, which lets the same button leave the packs but open the packs from the items.
    /// </summary>
    static void Header(Transform screen, string title, GameObject root, string back)
    {
        Label(screen, "Title", title, new Rect(340f, 24f, 600f, 70f), 56, Yellow, 3, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        IconButton(screen, "Button_Back", "back", new Rect(30f, 26f, 72f, 72f), root, back, 4);
    }

    /// <summary>
    /// Lays out one card per entry of CoinPacks. The labels, names, prices, product ids and badge
    /// texts are parallel arrays read with the same index, so each needs at least CoinPacks.Count
    /// entries or the build throws.
    /// </summary>
    static void BuildPacks(Transform t, GameObject root)
    {
        var screen = ScreenGroup(t, "Panel_CoinsPackageScreen", PacksDepth).transform;
        // Same colour and size as the scene background: it hides the item screen underneath, and
        // blocksPointer keeps clicks from falling through to that screen's buttons.
        Sprite(screen, "Cover", "white", new Rect(0f, 0f, UICanvas.Width, UICanvas.Height), 0, UISpriteType.Simple, Hex(0x1B2230)).blocksPointer = true;
        Header(screen, "COIN STORE", root, nameof(StoreScript.OnBackbuttonClick));
        IconButton(screen, "Button_Close", "close", new Rect(1178f, 26f, 72f, 72f), root, nameof(StoreScript.OnCoinsCloseButtonClick), 4);
        Label(screen, "Hint", "Coins you buy go to your money and to your store balance.", new Rect(240f, 96f, 800f, 30f), 22, GreyLight, 3);

        const float w = 350f, h = 236f, gap = 28f;
        // Centres three columns. On a 1280 wide canvas, x0 = (1280 - 1050 - 56) / 2 = 87, so the
        // cards start at 87, 465 and 843 and the last ends at 1193.
        float x0 = (UICanvas.Width - 3 * w - 2 * gap) / 2f;
        for (int i = 0; i < CoinPacks.Count; i++)
        {
            // Object names, sprites and handlers count from 1, the arrays from 0.
            int n = i + 1;
            // Column is i % 3, row is i / 3. Pack 5 (i = 4) lands at x = 465, y = 140 + 258 = 398.
            // The second row ends at 634, just above the items button at 650; a seventh pack would
            // start at 656 and cover it.
            float x = x0 + (i % 3) * (w + gap), y = 140f + (i / 3) * (h + 22f);
            var card = Group(screen, "Pack_" + n).transform;
            Panel(card, "Card", "rounded", new Rect(x, y, w, h), 1, Cream);
            Sprite(card, "Stack", "coin_stack_" + n, new Rect(x + 14f, y + 16f, 128f, 112f), 2);
            Label(card, "CoinsAmount_" + n, CoinPacks.AmountLabels[i], new Rect(x + 150f, y + 18f, w - 164f, 64f), 58, Charcoal, 3, UITextAlignment.Center, FontStyle.Bold);
            Label(card, "Coins", "COINS", new Rect(x + 150f, y + 80f, w - 164f, 28f), 22, Grey, 3, UITextAlignment.Center, FontStyle.Bold);
            Label(card, "PackageText_" + n, CoinPacks.Names[i], new Rect(x + 12f, y + 132f, w - 24f, 30f), 24, Ink, 3, UITextAlignment.Center, FontStyle.Bold);
            var buy = Panel(card, "Button_Buy_" + n, "button_green", new Rect(x + 40f, y + 168f, w - 80f, 56f), 3);
            // Child rectangles use the same coordinates as their parent's: x + 48 lies inside the
            // button that starts at x + 40.
            Label(buy.transform, "CoinsPrice_" + n, CoinPacks.BuiltInPrices[i], new Rect(x + 48f, y + 172f, w - 96f, 46f), 30, Color.white, 4, UITextAlignment.Center, FontStyle.Bold);
            // The handler name is put together at run time, so the compiler does not check it: a
            // new pack needs its own OnBuy_n_ButtonClick. The same object also carries the product
            // id for billing.
            var b = Button(buy, root, "OnBuy_" + n + "_ButtonClick");
            b.hoverColor = new Color(1.08f, 1.08f, 1.08f, 1f);
            buy.gameObject.AddComponent<BillingBuyButton>().productId = CoinPacks.ProductIds[i];
            var badge = Sprite(card, "BestDeal_" + n, "badge", new Rect(x - 14f, y - 14f, 84f, 84f), 5);
            Label(badge.transform, "BestDealText_" + n, CoinPacks.BadgeTexts[i], new Rect(x - 10f, y + 8f, 76f, 40f), 15, Color.white, 6, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Outline);
        }
        TextButton(screen, "Button_Items", "STORE ITEMS", new Rect(490f, 650f, 300f, 58f), root, nameof(StoreScript.OnItemsButtonClick), "button_blue", 28, Color.white, 3);
    }

    static void BuildItems(Transform t, GameObject root)
    {
        var screen = ScreenGroup(t, "Panel_StoreScreen", ItemDepth).transform;
        var window = Group(screen, "Window").transform;
        // Back from the items goes to the coin packs.
        Header(window, "STORE ITEMS", root, nameof(StoreScript.BuyCoinsButtonClick));
        Panel(window, "BalanceBg", "rounded", new Rect(390f, 112f, 500f, 64f), 1, Charcoal);
        Sprite(window, "Coin", "coin", new Rect(404f, 118f, 52f, 52f), 2);
        Label(window, "BalanceCaption", "STORE BALANCE", new Rect(462f, 124f, 200f, 40f), 24, GreyLight, 2, UITextAlignment.Left, FontStyle.Bold);
        Label(window, "TotalCoinStatusPrice", "0", new Rect(660f, 118f, 216f, 52f), 40, Yellow, 2, UITextAlignment.Right, FontStyle.Bold);
        TextButton(window, "Button_BuyCoins", "BUY COINS", new Rect(1000f, 112f, 240f, 64f), root, nameof(StoreScript.BuyCoinsButtonClick), "button_green", 28, Color.white, 3);
        var bg = Group(screen, "StoreBg").transform;
        var view = Group(bg, "Scroll View").transform;
        // Starts empty; the store adds the rows. Half the canvas width puts rows, which are
        // centred on their own origin, in the middle of the screen.
        Group(view, "StoreSetParent", UICanvas.Width / 2f, 400f);
    }

    /// <summary>One cart row, laid out about its own origin (the store puts copies under the row parent).</summary>
    static GameObject BuildRow()
    {
        var row = new GameObject("SetOfStore");
        var t = row.transform;
        // The row spans x 190 to 1090 and y 310 to 410, so its centre is (640, 360), the middle of
        // a 1280 × 720 canvas. Moving y shifts the row off its own origin.
        const float y = 310f;
        Panel(t, "Bg", "rounded", new Rect(190f, y, 900f, 100f), 1, Cream);
        Sprite(t, "PicImage", "store_item_1", new Rect(206f, y + 8f, 84f, 84f), 2);
        Label(t, "Title", "TITLE", new Rect(306f, y + 8f, 330f, 36f), 28, Ink, 2, UITextAlignment.Left, FontStyle.Bold);
        Label(t, "DescriptionText", "", new Rect(306f, y + 46f, 330f, 48f), 20, Charcoal, 2, UITextAlignment.Left);
        Label(t, "CoinsTextPrice", "", new Rect(640f, y + 10f, 210f, 30f), 22, Charcoal, 2, UITextAlignment.Center, FontStyle.Bold);
        RowButton(t, "MinusButton", "-", new Rect(660f, y + 46f, 46f, 46f), "circle_button", nameof(StoreScript.NegativeButtonClick), Ink);
        Label(t, "TotalPrice", "0", new Rect(708f, y + 46f, 84f, 46f), 32, Ink, 2, UITextAlignment.Center, FontStyle.Bold);
        RowButton(t, "PlusButton", "+", new Rect(794f, y + 46f, 46f, 46f), "circle_button", nameof(StoreScript.PlusButtonClick), Ink);
        RowButton(t, "BuyButton", "BUY", new Rect(876f, y + 20f, 196f, 62f), "button_green", nameof(StoreScript.BuyButtonClick), Color.white);
        return row;
    }

    /// <summary>
    /// Sets only the function name, since a template row has no scene root to pass as the receiver.
    /// </summary>
    static void RowButton(Transform t, string name, string caption, Rect r, string look, string handler, Color text)
    {
        // The wide green button goes through Panel like the other stretched shapes; the round ones
        // are plain sprites in a square rectangle.
        var body = look == "button_green" ? Panel(t, name, look, r, 3) : Sprite(t, name, look, r, 3);
        Label(body.transform, "Label", caption, new Rect(r.x, r.y + 2f, r.width, r.height - 6f), look == "button_green" ? 30 : 34, text, 4, UITextAlignment.Center, FontStyle.Bold);
        var b = body.gameObject.AddComponent<UIButton>();
        b.hoverColor = new Color(1.08f, 1.08f, 1.08f, 1f);
        body.gameObject.AddComponent<UIButtonMessage>().functionName = handler;
    }

    /// <summary>
    /// Shade plus a frame centred on screen: a height of 300 gives y = 210 to 510 on a 720 high
    /// canvas. Callers place their text and buttons at fixed positions, so changing the height does
    /// not move them.
    /// </summary>
    static Transform Dialog(Transform t, string name, int depth, float height)
    {
        var screen = ScreenGroup(t, name, depth).transform;
        Shade(screen, 0.65f, 0);
        float y = (UICanvas.Height - height) / 2f;
        Panel(screen, "Frame", "rounded", new Rect(390f, y, 500f, height), 1, Cream);
        return screen;
    }

    static void BuildPrompt(Transform t, GameObject root)
    {
        var s = Dialog(t, "Panel_StorePromptScreen", PromptDepth, 300f);
        Label(s, "Text", "Not enough coins!\nBuy more coins?", new Rect(410f, 230f, 460f, 120f), 34, Ink, 2, UITextAlignment.Center, FontStyle.Bold);
        TextButton(s, "Button_Yes", "YES", new Rect(420f, 380f, 200f, 66f), root, nameof(StoreScript.OnYesbuttonClick), "button_green", 30, Color.white, 3);
        TextButton(s, "Button_No", "NO", new Rect(660f, 380f, 200f, 66f), root, nameof(StoreScript.OnNobuttonClick), "button_red", 30, Color.white, 3);
    }

    static void BuildResult(Transform t, GameObject root)
    {
        var s = Dialog(t, "Panel_TransactionPromptScreen", ResultDepth, 280f);
        // Left empty here because the message depends on the transaction; the script looks the
        // label up by this exact name.
        Label(s, "Transactiontext", "", new Rect(410f, 240f, 460f, 120f), 34, Ink, 2, UITextAlignment.Center, FontStyle.Bold);
        TextButton(s, "Button_Ok", "OK", new Rect(540f, 380f, 200f, 66f), root, nameof(StoreScript.OnOkbuttonClick), "button_green", 30, Color.white, 3);
    }

    static void BuildFailed(Transform t, GameObject root)
    {
        var s = Dialog(t, "Panel_TransactionFailedScreen", FailedDepth, 280f);
        Label(s, "Text", "Purchase failed.\nNo coins were added.", new Rect(410f, 240f, 460f, 120f), 34, Red, 2, UITextAlignment.Center, FontStyle.Bold);
        // Has its own handler, apart from the result dialog's. Both buttons are called
        // "Button_Ok", so a search by that name alone is ambiguous.
        TextButton(s, "Button_Ok", "OK", new Rect(540f, 380f, 200f, 66f), root, nameof(StoreScript.OnFailedOkbuttonClick), "button_green", 30, Color.white, 3);
    }
}
