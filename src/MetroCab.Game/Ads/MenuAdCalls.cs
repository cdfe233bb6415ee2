using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>A menu's ad calls: shows the native banner at the chosen edge when the menu opens (and once more as
/// soon as the banner configuration arrives, if the menu opened before it), hides it when the menu goes.</summary>
public sealed class MenuAdCalls : Behaviour
{
    public bool bannerTop = true;
    /// <summary>False for a screen that only hides the banner (the rankings view).</summary>
    public bool showBanner = true;
    bool _waitingForConfig;

    protected override void Start()
    {
        var ads = AdEngine._instance;
        if (ads == null) return;
        if (!showBanner) { ads.Hide_Ads(); return; }
        ads.UnHide_Ads(bannerTop);
        _waitingForConfig = ads.bannerPriority.Count == 0;
    }

    protected override void Update()
    {
        if (!_waitingForConfig) return;
        var ads = AdEngine._instance;
        if (ads == null) { _waitingForConfig = false; return; }
        if (ads.bannerPriority.Count == 0) return;
        _waitingForConfig = false;
        ads.UnHide_Ads(bannerTop);
    }

    protected override void OnDestroy()
    {
        if (showBanner) AdEngine._instance?.Hide_Ads();
    }

    /// <summary>The video buttons: the rewarded video through "Engine".</summary>
    public static void PlayRewardedVideo()
    {
        GameObject.Find(MonetizationObjects.EngineName)?.GetComponent<AdCoVideoAdCalling>()?.onVideoAddCalling();
    }

    public void Clicked_FreeCoins() => PlayRewardedVideo();

    /// <summary>Adds the menu's ad calls to a menu's "UI Root".</summary>
    public static MenuAdCalls AddTo(GameObject uiRoot, bool bannerTop = true, bool showBanner = true)
    {
        var c = uiRoot.AddComponent<MenuAdCalls>();
        c.bannerTop = bannerTop;
        c.showBanner = showBanner;
        return c;
    }
}

/// <summary>What the store, ads and promotions add to the main menu: the banner calls, the promotion carousel in
/// the bottom-right corner and a free-coins video button.</summary>
public static class MainMenuMonetization
{
    public static void AddTo(GameObject uiRoot, bool withVideoButton = true)
    {
        MenuAdCalls.AddTo(uiRoot, bannerTop: true);
        PromoCarousel.Build(uiRoot.transform, UICanvas.Width - 64f, UICanvas.Height - 64f);
        if (!withVideoButton) return;
        var b = HudKit.TextButton(uiRoot.transform, "Button_FreeCoins", "FREE 50 COINS", new Rect(40f, 630f, 300f, 66f), uiRoot,
            nameof(MenuAdCalls.Clicked_FreeCoins), "button_blue", 26, Color.white, 4);
        HudKit.Sprite(b.transform, "Video", "video", new Rect(44f, 636f, 54f, 54f), 6);
    }
}
