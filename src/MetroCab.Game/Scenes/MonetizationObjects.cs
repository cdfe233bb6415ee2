/*
 * Builds in code the objects that the store, the ads and the promotions use across scenes. Create
 * looks for each object by name and makes it only when it is not found, so the start-up scene can
 * call it again. BuildEngine and BuildPrompts assemble their interface trees under a root that is
 * switched off, hand the finished prompts to the scripts on that root, and only then switch it on.
 * ResetStatics works apart from this: it resets class-level values and destroys no object itself.
 */
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>The persistent objects of the store, the ads and the promotions, made once by the start-up scene:
/// "StoreManager" (<see cref="StoreManagerScript"/>), "Engine" (<see cref="velkora_engine"/>,
/// <see cref="AdCoVideoAdCalling"/> and its reward prompt), "CrossProm_Object_InEngine" (<see cref="CrossPromotion"/>),
/// "AdEngine" (<see cref="AdEngine"/>), "AdPrompts" (<see cref="AdLoading"/> and its three prompts) and the view of
/// the native activity's ads.</summary>
public static class MonetizationObjects
{
    public const string EngineName = "Engine", StoreManagerName = "StoreManager", AdEngineName = "AdEngine", PromptsName = "AdPrompts";
    /// <summary>
    /// The loading prompts use 920, the "no video" prompt 921 and the reward prompt 960, so the
    /// reward has the highest depth of them.
    /// </summary>
    const int PromptDepth = 920, RewardDepth = 960;

    /// <summary>Registers the store scene and its row template.</summary>
    public static void RegisterScenes() => StoreScene.Register();

    /// <summary>Puts every class-level value of these scripts back to how a new run starts (tests).</summary>
    public static void ResetStatics()
    {
        AdEngine.ResetStatics();
        velkora_engine.ResetStatics();
        CrossPromotion.isCalled = false;
        StoreManagerScript.isOnceUpdateValue = false;
        AdLoading.instance = null;
        AdNetworks.Reset();
        HouseAdNetwork.ClearCache();
    }

    /// <summary>
    /// Tests each name on its own, so a call that finds some of the objects still makes the rest.
    /// </summary>
    public static void Create()
    {
        if (GameObject.Find(StoreManagerName) == null)
        {
            new GameObject(StoreManagerName).AddComponent<StoreManagerScript>();
            // Sits inside the branch that makes the store manager, so a repeat call that finds the
            // manager does not connect again. The script is added before connecting.
            Billing.Adaptor.Connect();
        }
        if (GameObject.Find(CrossPromotion.ObjectName) == null) new GameObject(CrossPromotion.ObjectName).AddComponent<CrossPromotion>();
        if (GameObject.Find(EngineName) == null) BuildEngine();
        if (GameObject.Find(PromptsName) == null) BuildPrompts();
        if (GameObject.Find(NativeAdView.ObjectName) == null) NativeAdView.Create();
        // Comes last, so the prompts and the native ad view have been made or found by the time
        // the AdEngine script is added.
        if (GameObject.Find(AdEngineName) == null)
        {
            var ads = new GameObject(AdEngineName);
            DontDestroyOnLoad(ads);
            ads.AddComponent<AdEngine>();
        }
    }

    static void DontDestroyOnLoad(GameObject go) => EngineObject.DontDestroyOnLoad(go);

    static void BuildEngine()
    {
        var go = new GameObject(EngineName);
        // Off until the last line, so the scripts wake only after VideoAddCongoPrompt is set.
        // Switching the root on earlier would let them start without it.
        go.SetActive(false);
        DontDestroyOnLoad(go);
        go.AddComponent<UIRoot>().drawBars = false;
        go.AddComponent<velkora_engine>();
        var caller = go.AddComponent<AdCoVideoAdCalling>();
        var prompt = ScreenGroup(go.transform, "VideoAddCongoPrompt", RewardDepth);
        var t = prompt.transform;
        Shade(t, 0.7f, 0);
        // The contents are placed in the panel's own screen space, not relative to its corner. The
        // panel spans x 390 to 890, centre 640, and the title at 410 with width 460 has that same
        // centre. Moving the panel means moving every rectangle below.
        var bg = Panel(t, "bg", "rounded", new Rect(390f, 190f, 500f, 340f), 1, Cream).transform;
        Sprite(bg, "Gift", "gift", new Rect(590f, 150f, 100f, 100f), 3);
        Label(bg, "Title", "CONGRATULATIONS!", new Rect(410f, 256f, 460f, 50f), 38, Ink, 3, UITextAlignment.Center, FontStyle.Bold);
        Label(bg, "Text", "You watched the video and earned", new Rect(410f, 308f, 460f, 36f), 24, Charcoal, 3);
        Sprite(bg, "Coin", "coin", new Rect(520f, 356f, 64f, 64f), 3);
        Label(bg, "Sprite_Controls (1)", "", new Rect(594f, 352f, 180f, 72f), 56, Hex(0xD99410), 3, UITextAlignment.Left, FontStyle.Bold);
        // The click is sent by method name to the root, so AdCoVideoAdCalling must stay on that
        // object. Using nameof keeps the name right after a rename.
        TextButton(bg, "Button_Ok", "COLLECT", new Rect(530f, 440f, 220f, 70f), go, nameof(AdCoVideoAdCalling.videoOkyBtn), "button_green", 30, Color.white, 4);
        caller.VideoAddCongoPrompt = prompt;
        go.SetActive(true);
    }

    static void BuildPrompts()
    {
        var go = new GameObject(PromptsName);
        // As in BuildEngine, the root stays off until AdLoading has its three prompts.
        go.SetActive(false);
        DontDestroyOnLoad(go);
        go.AddComponent<UIRoot>().drawBars = false;
        var loading = go.AddComponent<AdLoading>();
        loading.LoadingPrompt = LoadingPrompt(go.transform, "LoadingPrompt", "Loading your video…");
        loading.InterLoadingPrompt = LoadingPrompt(go.transform, "InterLoadingPrompt", "Loading…");

        var sorry = ScreenGroup(go.transform, "SorryPrompt", PromptDepth + 1);
        var t = sorry.transform;
        Shade(t, 0.65f, 0);
        Panel(t, "bg", "rounded", new Rect(390f, 220f, 500f, 280f), 1, Cream);
        Sprite(t, "Video", "video", new Rect(600f, 236f, 80f, 80f), 2);
        Label(t, "Text", "Sorry, no video is available\nright now. Please try again later.", new Rect(410f, 320f, 460f, 80f), 26, Ink, 2, UITextAlignment.Center, FontStyle.Bold);
        TextButton(t, "Button_Ok", "OK", new Rect(540f, 416f, 200f, 66f), go, nameof(AdLoading.SorryOk), "button_green", 30, Color.white, 3);

        // Each prompt gets its own off switch before the root goes on; otherwise the last line
        // would show all three together. AdLoading keeps references, so it can reach them while
        // they are off.
        loading.LoadingPrompt.SetActive(false);
        loading.InterLoadingPrompt.SetActive(false);
        sorry.SetActive(false);
        loading.SorryPrompt = sorry;
        go.SetActive(true);
    }

    static GameObject LoadingPrompt(Transform parent, string name, string text)
    {
        var p = ScreenGroup(parent, name, PromptDepth);
        var t = p.transform;
        Shade(t, 0.55f, 0);
        Panel(t, "bg", "rounded", new Rect(440f, 270f, 400f, 180f), 1, Charcoal);
        Label(t, "Text", text, new Rect(460f, 290f, 360f, 44f), 28, Cream, 2, UITextAlignment.Center, FontStyle.Bold);
        Sprite(t, "BarBg", "progress_bg", new Rect(480f, 350f, 320f, 22f), 2, UISpriteType.Sliced);
        // Shares the rectangle of "BarBg" and lies one depth above it. The Filled type lets part
        // of the bar show as progress, with the background visible behind the rest.
        var bar = Sprite(t, "Bar", "progress_fill", new Rect(480f, 350f, 320f, 22f), 3, UISpriteType.Filled);
        var pct = Label(t, "Percentage", "0%", new Rect(480f, 384f, 320f, 40f), 26, Yellow, 2, UITextAlignment.Center, FontStyle.Bold);
        // The parent passed in is still switched off, so LoadingAd does not wake before its bar
        // and percentage label are set.
        var l = p.AddComponent<LoadingAd>();
        l.loading = bar;
        l.PERCENTAGE = pct;
        return p;
    }
}
