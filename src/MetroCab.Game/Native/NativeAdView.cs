using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>Draws network 5, the native activity's own ads, from what the activity was told: its banner as a strip
/// along the top or bottom edge, and its interstitial over the whole window (closable after 3 seconds). The banner
/// never shows during a round, so it can never cover the driving controls or the heads-up display.</summary>
public sealed class NativeAdView : Behaviour
{
    public const string ObjectName = "NativeAds";
    public const float BannerHeight = 64f;
    const int BannerDepth = 800, InterDepth = 940;

    GameObject _banner = null!, _bannerTop = null!, _bannerBottom = null!;
    GameObject _inter = null!, _interClose = null!;
    UITexture _interPicture = null!;
    float _interElapsed;
    int _interstitialsSeen;

    public bool bannerVisible => _banner.activeSelf;
    public bool bannerAtTop => _bannerTop.activeSelf;
    public bool interstitialVisible => _inter.activeSelf;

    /// <summary>True while the activity's interstitial covers the screen.</summary>
    public static bool interstitialShowing => GameObject.Find(ObjectName)?.GetComponent<NativeAdView>() is { interstitialVisible: true };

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
        _bannerTop = BannerStrip(_banner.transform, "Top", 0f);
        _bannerBottom = BannerStrip(_banner.transform, "Bottom", UICanvas.Height - BannerHeight);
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
        _inter.SetActive(false);
    }

    GameObject BannerStrip(Transform parent, string name, float y)
    {
        var g = Group(parent, name);
        var t = g.transform;
        var bg = Sprite(t, "Strip", "white", new Rect(0f, y, UICanvas.Width, BannerHeight), 0, UISpriteType.Simple, Hex(0x0E1016, 0.96f));
        bg.blocksPointer = true;
        Sprite(t, "Edge", "white", new Rect(0f, y == 0f ? y + BannerHeight - 3f : y, UICanvas.Width, 3f), 1, UISpriteType.Simple, Yellow);
        Panel(t, "AdTagBg", "rounded", new Rect(14f, y + 16f, 52f, 32f), 1, Yellow);
        Label(t, "AdTag", "AD", new Rect(14f, y + 17f, 52f, 30f), 20, Ink, 2, UITextAlignment.Center, FontStyle.Bold);
        Sprite(t, "Icon", "_IN", new Rect(80f, y + 6f, 52f, 52f), 1);
        Label(t, "Text", "Free games from the makers of Metro Cab: race, park and deliver!", new Rect(146f, y + 10f, 860f, 44f), 24, Cream, 2, UITextAlignment.Left, FontStyle.Bold);
        TextButton(t, "Button_Open", "OPEN", new Rect(1100f, y + 8f, 160f, 48f), gameObject, nameof(OpenDeveloperPage), "button_green", 24, Color.white, 2);
        return g;
    }

    protected override void Update()
    {
        var activity = MainPanelActivity.ctx;
        bool inRound = Controller_StaticValues.currentGameState != Controller_StaticValues.NOT_IN_SCENE;
        bool show = activity != null && !activity.BannerHidden && !inRound;
        if (_banner.activeSelf != show) _banner.SetActive(show);
        bool top = activity != null && activity.BannerPosition == 1;
        if (show && (_bannerTop.activeSelf != top || _bannerBottom.activeSelf == top))
        {
            _bannerTop.SetActive(top);
            _bannerBottom.SetActive(!top);
        }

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
            if (!_interClose.activeSelf && _interElapsed >= HouseAd.CloseAfter) _interClose.SetActive(true);
            if (_interClose.activeSelf && Input.GetKeyDown(KeyCode.Escape)) CloseInterstitial();
        }
    }

    void OpenInterstitial()
    {
        var engine = GameObject.Find(MonetizationObjects.EngineName)?.GetComponent<velkora_engine>();
        _interPicture.mainTexture = engine?.txt_cp_ads;
        _interPicture.gameObject.SetActive(engine?.txt_cp_ads != null);
        _interElapsed = 0f;
        _interClose.SetActive(false);
        _inter.SetActive(true);
    }

    public void CloseInterstitial()
    {
        if (_interClose.activeSelf) _inter.SetActive(false);
    }

    public void OpenDeveloperPage()
    {
        var engine = GameObject.Find(MonetizationObjects.EngineName)?.GetComponent<velkora_engine>();
        string link = engine != null && engine.cp_target_link.Length > 0 ? engine.cp_target_link : MonetizationSettings.Current.DeveloperPage;
        PlatformLinks.Open(link);
    }
}
