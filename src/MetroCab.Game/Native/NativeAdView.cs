using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>Draws network 5, the native activity's own ads, from what the activity was told: its banner, and its
/// interstitial over the whole window (closable after 3 seconds, with Esc, Enter or the close button).
///
/// Every menu screen fills the top of the canvas with its title, coins and buttons, so on the desktop the banner
/// always sits in the one place the menus keep free: a compact strip at the middle of the window's bottom edge
/// (kept to the window's edge, so a taller window only moves it further from the menu). Where the activity was
/// asked to put it (top or bottom) is still kept, by the activity. The banner never shows during a round, so it
/// can never cover the driving controls or the heads-up display.</summary>
public sealed class NativeAdView : Behaviour
{
    public const string ObjectName = "NativeAds";
    public const float BannerHeight = 48f, BannerWidth = 660f;
    /// <summary>The banner's place on the canvas before it is kept to the window's bottom edge.</summary>
    public static readonly Rect BannerSlot = new((UICanvas.Width - BannerWidth) * 0.5f, UICanvas.Height - BannerHeight - 4f, BannerWidth, BannerHeight);
    const int BannerDepth = 800, InterDepth = 940;

    GameObject _banner = null!;
    UISprite _bannerStrip = null!;
    GameObject _inter = null!, _interClose = null!;
    UITexture _interPicture = null!;
    UILabel _interKeys = null!;
    float _interElapsed;
    int _interClosedFrame = -1;
    int _interstitialsSeen;

    public bool bannerVisible => _banner.activeSelf;
    /// <summary>The banner's strip as laid out in the current window (canvas units).</summary>
    public Rect bannerRect => _bannerStrip.canvasRect;
    public bool interstitialVisible => _inter.activeSelf;

    /// <summary>True while the activity's interstitial covers the screen.</summary>
    public static bool interstitialShowing => GameObject.Find(ObjectName)?.GetComponent<NativeAdView>() is { interstitialVisible: true };

    /// <summary>The interstitial holds the keys: it is up, or the key that closed it went down this frame (so
    /// that key does not also press the screen beneath).</summary>
    public static bool interstitialTakesKeys =>
        GameObject.Find(ObjectName)?.GetComponent<NativeAdView>() is { } v && (v.interstitialVisible || v._interClosedFrame == Time.frameCount);

    public const string CloseWaitText = "You can close this ad in a moment", CloseKeysText = "Esc or Enter: close the ad";

    /// <summary>The interstitial's key line (how to close it).</summary>
    public string interstitialKeysText => _interKeys.text;

    public static NativeAdView Create()
    {
        var go = new GameObject(ObjectName);
        go.AddComponent<UIRoot>().drawBars = false;
        DontDestroyOnLoad(go);
        var v = go.AddComponent<NativeAdView>();
        v._interstitialsSeen = MainPanelActivity.ctx?.InterstitialLoads ?? 0;
        v.Build();
        return v;
    }

    void Build()
    {
        _banner = ScreenGroup(transform, "Banner", BannerDepth);
        _bannerStrip = BannerStrip(_banner.transform, "Strip", BannerSlot);
        _banner.SetActive(false);

        _inter = ScreenGroup(transform, "Interstitial", InterDepth);
        var t = _inter.transform;
        Shade(t, 0.95f, 0);
        Panel(t, "Card", "rounded", new Rect(140f, 70f, 1000f, 580f), 1, Charcoal);
        Label(t, "Title", "More games from the makers of Metro Cab", new Rect(160f, 96f, 960f, 60f), 40, Yellow, 2, UITextAlignment.Center, FontStyle.Bold);
        var pic = new GameObject("Picture");
        pic.transform.SetParent(t, false);
        _interPicture = pic.AddComponent<UITexture>();
        _interPicture.depth = 2;
        _interPicture.SetCanvasRect(new Rect(240f, 170f, 800f, 360f));
        var open = pic.AddComponent<UIButton>();
        open.pressedScale = 1f;
        open.onClick.Add(new EventDelegate(OpenDeveloperPage));
        TextButton(t, "Button_Open", "SEE THE GAMES", new Rect(490f, 556f, 300f, 70f), gameObject, nameof(OpenDeveloperPage), "button_green", 28, Color.white, 3);
        Panel(t, "AdTagBg", "rounded", new Rect(24f, 20f, 70f, 36f), 5, Yellow);
        Label(t, "AdTag", "AD", new Rect(24f, 22f, 70f, 32f), 24, Ink, 6, UITextAlignment.Center, FontStyle.Bold);
        _interClose = IconButton(t, "Button_Close", "close", new Rect(1186f, 14f, 72f, 72f), gameObject, nameof(CloseInterstitial), 6).gameObject;
        _interKeys = Label(t, "Keys", CloseWaitText, new Rect(340f, 660f, 600f, 40f), 26, Color.white, 6, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        _inter.SetActive(false);
    }

    UISprite BannerStrip(Transform parent, string name, Rect r)
    {
        var t = Anchored(Group(parent, name).transform, UIAnchorSide.Bottom);
        float x = r.x, y = r.y;
        var bg = Panel(t, "Back", "rounded", r, 0, Hex(0x0E1016, 0.96f));
        bg.blocksPointer = true;
        Sprite(t, "Edge", "white", new Rect(x + 10f, y, r.width - 20f, 2f), 1, UISpriteType.Simple, Yellow);
        Panel(t, "AdTagBg", "rounded", new Rect(x + 10f, y + 12f, 44f, 24f), 1, Yellow);
        Label(t, "AdTag", "AD", new Rect(x + 10f, y + 12f, 44f, 24f), 16, Ink, 2, UITextAlignment.Center, FontStyle.Bold);
        Sprite(t, "Icon", "_IN", new Rect(x + 62f, y + 6f, 36f, 36f), 1);
        Label(t, "Text", "Free games from the makers of Metro Cab", new Rect(x + 106f, y + 8f, r.width - 236f, 32f), 20, Cream, 2, UITextAlignment.Left, FontStyle.Bold);
        TextButton(t, "Button_Open", "OPEN", new Rect(x + r.width - 120f, y + 7f, 110f, 34f), gameObject, nameof(OpenDeveloperPage), "button_green", 18, Color.white, 2);
        return bg;
    }

    protected override void Update()
    {
        var activity = MainPanelActivity.ctx;
        bool inRound = Controller_StaticValues.currentGameState != Controller_StaticValues.NOT_IN_SCENE;
        bool show = activity != null && !activity.BannerHidden && !inRound;
        if (_banner.activeSelf != show) _banner.SetActive(show);

        // Each interstitial the activity was asked for is shown once.
        int loads = activity?.InterstitialLoads ?? _interstitialsSeen;
        if (loads != _interstitialsSeen)
        {
            bool more = loads > _interstitialsSeen;
            _interstitialsSeen = loads;
            if (more && !_inter.activeSelf) OpenInterstitial();
        }
        if (_inter.activeSelf)
        {
            _interElapsed += Time.unscaledDeltaTime;
            if (!_interClose.activeSelf && _interElapsed >= HouseAd.CloseAfter)
            {
                _interClose.SetActive(true);
                _interKeys.text = CloseKeysText;
            }
            if (_interClose.activeSelf && (Input.GetKeyDown(KeyCode.Escape) || (!KeyFocus.Engaged && (Input.GetKeyDown(KeyCode.Return) ||
                                           Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space)))))
                CloseInterstitial();
        }
    }

    void OpenInterstitial()
    {
        var engine = GameObject.Find(MonetizationObjects.EngineName)?.GetComponent<velkora_engine>();
        _interPicture.mainTexture = engine?.txt_cp_ads;
        _interPicture.gameObject.SetActive(engine?.txt_cp_ads != null);
        _interElapsed = 0f;
        _interClose.SetActive(false);
        _interKeys.text = CloseWaitText;
        _inter.SetActive(true);
    }

    public void CloseInterstitial()
    {
        if (!_interClose.activeSelf || !_inter.activeSelf) return;
        _inter.SetActive(false);
        _interClosedFrame = Time.frameCount;
    }

    public void OpenDeveloperPage()
    {
        var engine = GameObject.Find(MonetizationObjects.EngineName)?.GetComponent<velkora_engine>();
        string link = engine != null && engine.cp_target_link.Length > 0 ? engine.cp_target_link : MonetizationSettings.Current.DeveloperPage;
        PlatformLinks.Open(link);
    }
}
