/*
 * Picks ad networks by id: 1 goes through AdNetworks.FullScreen, 5 through AdNetworks.Native.
 * Awake collects the device fields before Start posts them, and three coroutines fill the priority
 * lists in whatever order the answers come. fullAd and videoAd restart their list at index 0, and
 * the failure handlers move the index on until an entry answers or the list ends. Results leave
 * through static events and flags, which the prompts and the reward code read, so a new run begins
 * with ResetStatics.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using MetroCab.Engine;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game;

/// <summary>The game's one entry point for ads. When created it reports the device to the ad configuration server
/// and asks which networks to use for banners, interstitials and rewarded videos; then it shows the banner of the
/// native activity's network, interstitials at game over and rewarded videos, falling back along the priority
/// lists, and announces progress through its static events.</summary>
public sealed class AdEngine : Behaviour
{
    public const string BannerPath = "/sdk/banner.aspx", InterPath = "/sdk/inter.aspx", RewardPath = "/sdk/reward.aspx";
    public const string SwitchPath = "/android/jsads1.aspx";

    public static readonly int[] SupportedBanner = { 5 }, SupportedFullAd = { 1, 5 }, SupportedVideo = { 1 };

    public delegate void LoadingAd();
    public delegate void AdComplete();
    public delegate void InterLoadingAd();
    public delegate void InterAdComplete();

    public static AdEngine? _instance;
    public static event LoadingAd? OnLoadingAd;
    public static event AdComplete? OnAdLoaded;
    public static event AdComplete? OnSorryPrompt;
    public static event InterLoadingAd? OnInterLoadingAd;
    public static event InterAdComplete? OnInterAdLoaded;

    /// <summary>
    /// The loaded handlers set the first two and showing an ad clears them; being static, they can
    /// outlive the engine whose ad they describe. startappReward is raised when a rewarded video
    /// completes and lowered by AdCoVideoAdCalling.Update.
    /// </summary>
    public static bool startappfullad, startappvideoad, startappReward;

    // Configuration.
    public List<int> bannerPriority = new(), fulladPriority = new(), videoadPriority = new();
    /// <summary>
    /// At game over 1 runs the interstitial chain and 2 the video chain; with another value fullAd
    /// requests nothing and just raises its two events. It stays 1 until a server answer parses.
    /// </summary>
    public int fulladType = 1;
    public int bannerId = 3, fullAdId = 1, rewardAdId = 1;
    public int bannerPriorityIndex, fullAdPriorityIndex, videoAdPriorityIndex;
    public string deviceId = "", versionName = "", osVersion = "", model = "", appname = "", language = "";
    public string appid = "";
    public string url = "";
    public bool nativeAdBlank;

    // Mediation.
    public IFullScreenAd? startapp_fullad, startapp_rewardAd;
    public bool rewardedAd;
    public bool is_alternate_ads;

    /// <summary>The game's version name, sent to the configuration server as "appver".</summary>
    public static string AppVersion = typeof(AdEngine).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>Puts every class-level value back to how a new run starts.</summary>
    public static void ResetStatics()
    {
        _instance = null;
        OnLoadingAd = null; OnAdLoaded = null; OnSorryPrompt = null; OnInterLoadingAd = null; OnInterAdLoaded = null;
        startappfullad = startappvideoad = startappReward = false;
    }

    protected override void Awake()
    {
        var settings = MonetizationSettings.Current;
        appid = settings.AdAppId;
        if (url.Length == 0) url = MonetizationSettings.Join(settings.AdConfigServer, SwitchPath);
        StartCoroutine(TestUrl());
        _instance = this;
        // Has to run before Start, because Form copies these fields into the requests at the
        // moment the calls are made.
        getAndroidId();
        AdNetworks.Native.IntializeIntertital();
    }

    protected override void Start()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        StartCoroutine(WaitForRequestBanner(FetchBannerDetail()));
        StartCoroutine(WaitForRequestIntertetial(FetchIntertetialDetail()));
        StartCoroutine(WaitForRequestVideo(FetchVideoAddDetail()));
        hideNativeBanner();
    }

    protected override void OnDestroy()
    {
        // If a newer engine has taken over _instance, destroying this one leaves it registered.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // Configuration ------------------------------------------------------------------------------------------

    void getAndroidId()
    {
        // The fields are filled one by one, so a failure keeps the values already read and the
        // requests still go out with them.
        try
        {
            versionName = AppVersion;
            language = DeviceDescription.Language();
            osVersion = DeviceDescription.OperatingSystem();
            model = DeviceDescription.Model();
            deviceId = DeviceDescription.Id();
            appname = DeviceDescription.ProductName();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("Ads: the device description is incomplete: " + e.Message);
        }
    }

    List<KeyValuePair<string, string>> Form() => new()
    {
        new("id", deviceId), new("AppId", appid), new("appver", versionName), new("osver", osVersion),
        new("model", model), new("appname", appname), new("language", language),
    };

    string Server(string path) => MonetizationSettings.Join(MonetizationSettings.Current.AdConfigServer, path);

    public WebCall FetchBannerDetail() => GameWeb.Post(Server(BannerPath), Form());
    public WebCall FetchIntertetialDetail() => GameWeb.Post(Server(InterPath), Form());
    public WebCall FetchVideoAddDetail() => GameWeb.Post(Server(RewardPath), Form());

    IEnumerator TestUrl()
    {
        var call = GameWeb.Get(url);
        yield return call;
        string developerPage = MonetizationSettings.Current.DeveloperPage;
        // True only when the answer equals the configured developer page exactly; an error or an
        // unset page gives false. While it is true, UnHide_Ads shows no banner.
        nativeAdBlank = !call.isError && developerPage.Length > 0 && call.text == developerPage;
    }

    IEnumerator WaitForRequestBanner(WebCall call)
    {
        yield return call;
        // Parsing and filtering run with no yield between them, so code that polls bannerPriority,
        // such as MenuAdCalls, sees the filtered list. After an error the list stays empty and the
        // initializer picks its default.
        if (!call.isError) AdConfigParser.ParseIdList(call.text, bannerPriority);
        initializebannerSdk();
    }

    IEnumerator WaitForRequestIntertetial(WebCall call)
    {
        yield return call;
        if (!call.isError) AdConfigParser.ParseInterstitial(call.text, fulladPriority, ref fulladType);
        initializefulladSdk();
    }

    IEnumerator WaitForRequestVideo(WebCall call)
    {
        yield return call;
        if (!call.isError) AdConfigParser.ParseIdList(call.text, videoadPriority);
        initializevideoadSdk();
    }

    void initializebannerSdk()
    {
        // The answer "3#5" is filtered to 5 and gives bannerId 5. With "3#7" nothing survives,
        // index 0 is not below count 0, and bannerId keeps its starting value 3.
        if (bannerPriority.Count == 0) { bannerId = 5; return; }
        removeExtraBanId();
        if (bannerPriorityIndex < bannerPriority.Count) bannerId = bannerPriority[bannerPriorityIndex];
    }

    void initializefulladSdk()
    {
        // With id 5 an interstitial that loads later is not shown at once: OnStartAppInterLoaded
        // only sets the flag, and the next fullAd of kind 1 shows it.
        if (fulladPriority.Count == 0) { fullAdId = 5; return; }
        removeExtraFullId();
        if (fullAdPriorityIndex < fulladPriority.Count) fullAdId = fulladPriority[fullAdPriorityIndex];
    }

    void initializevideoadSdk()
    {
        if (videoadPriority.Count == 0) { rewardAdId = 1; return; }
        removeExtraVideoId();
        if (videoAdPriorityIndex < videoadPriority.Count) rewardAdId = videoadPriority[videoAdPriorityIndex];
    }

    void removeExtraBanId() => AdConfigParser.RemoveUnsupported(bannerPriority, SupportedBanner);
    void removeExtraFullId() => AdConfigParser.RemoveUnsupported(fulladPriority, SupportedFullAd);
    void removeExtraVideoId() => AdConfigParser.RemoveUnsupported(videoadPriority, SupportedVideo);

    // Banner ------------------------------------------------------------------------------------------------

    public void UnHide_Ads(bool Top)
    {
        if (S.isRemoveAds) return;
        // The list is empty until the configuration arrives, so an earlier call does nothing and
        // the caller has to ask again, as MenuAdCalls does.
        if (bannerPriority.Count == 0) return;
        if (bannerId == 5 && !nativeAdBlank) showNativeBanner(Top);
    }

    public void Hide_Ads() => hideNativeBanner();

    void showNativeBanner(bool top)
    {
        AdNetworks.Native.setAdLayout(top ? 1 : 0, 0);
        AdNetworks.Native.hideAds(false);
    }

    void hideNativeBanner() => AdNetworks.Native.hideAds(true);

    // Interstitial at game over -----------------------------------------------------------------------------

    public void fullAd()
    {
        // Returning before the loading event keeps the prompt from opening when ads are removed,
        // since nothing later would close it.
        if (S.isRemoveAds) return;
        OnInterLoadingAd?.Invoke();
        bool waiting = false;
        switch (fulladType)
        {
            case 1:
                if (fulladPriority.Count == 0) { if (startappfullad) startAppfullAd(); }
                else waiting = InterstitialChain();
                break;
            case 2:
                if (fulladPriority.Count == 0) { if (startappvideoad) startAppVideoAd(); }
                else { rewardedAd = false; VideoInterstitialChain(); }
                break;
        }
        // Nothing is being fetched (no list, or the native activity shows its own): the fetch has ended, so the
        // loading prompt closes now rather than standing over the round-end buttons until its time runs out.
        if (!waiting) OnInterAdLoaded?.Invoke();
    }

    /// <summary>Starts the interstitial chain; true while network 1 is asked (its answer ends the fetch).</summary>
    bool InterstitialChain()
    {
        rewardedAd = false;
        // Each game over starts at the head of the list, whatever entry an earlier failure had
        // moved on to.
        fullAdId = fulladPriority[0];
        fullAdPriorityIndex = 0;
        return RequestFullAd();
    }

    bool RequestFullAd()
    {
        // True tells the caller to leave OnInterAdLoaded to the loaded or failed handler. Network
        // 5 is handed over without handlers, so on false the caller must raise the event itself.
        if (fullAdId == 1) { startaap_requestIntertetial(); return true; }
        if (fullAdId == 5) showfullAds();
        return false;
    }

    void startaap_requestIntertetial()
    {
        // The field and the handlers are in place before Load, so an answer raised during that
        // call still finds its ad and is not lost.
        var ad = AdNetworks.FullScreen.NewInterstitial();
        startapp_fullad = ad;
        ad.Loaded += OnStartAppInterLoaded;
        ad.FailedToLoad += OnStartAppInterFailed;
        ad.Shown += Nothing;
        ad.Closed += Nothing;
        ad.Clicked += Nothing;
        ad.Load();
    }

    void OnStartAppInterLoaded()
    {
        startappfullad = true;
        // Requests from videoAd and VideoInterstitialChain end here too. If the current id is not
        // 1, the ad is kept with its flag set for a later fullAd without a list.
        if (fullAdId != 1) return;
        OnInterAdLoaded?.Invoke();
        startAppfullAd();
    }

    void OnStartAppInterFailed()
    {
        if (fullAdId != 1) return;
        // For the list 1, 5 a failure at index 0 moves to index 1 and hands over to network 5;
        // RequestFullAd returns false, so the prompt closes here. For 1, 1 the second request is
        // pending and its own answer closes the prompt.
        if (fullAdPriorityIndex + 1 < fulladPriority.Count)
        {
            fullAdPriorityIndex++;
            fullAdId = fulladPriority[fullAdPriorityIndex];
            if (!RequestFullAd()) OnInterAdLoaded?.Invoke();
        }
        else OnInterAdLoaded?.Invoke();
    }

    void startAppfullAd()
    {
        // A ready flag left by an earlier engine object is not shown without an ad object of this one.
        startapp_fullad?.Show();
        startappfullad = false;
    }

    void showfullAds()
    {
        AdNetworks.Native.loadInterstital(is_alternate_ads);
        is_alternate_ads = !is_alternate_ads;
    }

    static void Nothing() { }

    // Rewarded video ----------------------------------------------------------------------------------------

    public void videoAd()
    {
        try
        {
            if (!AdNetworks.HasNetwork()) { OnSorryPrompt?.Invoke(); return; }
            if (videoadPriority.Count == 0)
            {
                Debug.Log("no, we are in interstitial");
                // Without a video list an interstitial is requested, and a video plays only if one
                // is already loaded. rewardedAd is set before that Show so that its completion
                // counts.
                startaap_requestIntertetial();
                rewardedAd = true;
                if (startappvideoad) startAppVideoAd();
                return;
            }
            // OnStartAppVideoCompleted grants nothing while this is false, which is how videos at
            // game over give no reward.
            rewardedAd = true;
            rewardAdId = videoadPriority[0];
            videoAdPriorityIndex = 0;
            RaiseLoading();
            RequestVideo();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("Ads: the rewarded video call failed: " + e.Message);
        }
    }

    void RaiseLoading()
    {
        if (OnLoadingAd == null) return;
        OnLoadingAd.Invoke();
        Debug.Log("can we see our add" + videoadPriority.Count);
    }

    void RequestVideo()
    {
        if (rewardAdId == 1) startaap_requestRewarded();
    }

    void startaap_requestRewarded()
    {
        var ad = AdNetworks.FullScreen.NewRewardedVideo();
        startapp_rewardAd = ad;
        ad.Loaded += OnStartAppVideoLoaded;
        ad.FailedToLoad += OnStartAppVideoFailed;
        ad.VideoCompleted += OnStartAppVideoCompleted;
        ad.Shown += Nothing;
        ad.Closed += Nothing;
        ad.Clicked += Nothing;
        ad.Load();
    }

    void OnStartAppVideoLoaded()
    {
        startappvideoad = true;
        OnAdLoaded?.Invoke();
        if (rewardAdId == 1) startAppVideoAd();
    }

    void OnStartAppVideoFailed()
    {
        // As 1 is the one supported id, a next entry is a repeat: 1, 1 asks twice, raising the
        // loading event again, before the sorry prompt appears.
        if (videoAdPriorityIndex >= 0 && videoAdPriorityIndex + 1 < videoadPriority.Count)
        {
            videoAdPriorityIndex++;
            rewardAdId = videoadPriority[videoAdPriorityIndex];
            RaiseLoading();
            RequestVideo();
        }
        else
        {
            OnAdLoaded?.Invoke();
            OnSorryPrompt?.Invoke();
        }
    }

    static void OnStartAppVideoCompleted()
    {
        // Going through _instance lets the current engine judge the reward even when an earlier
        // one requested the ad. Clearing rewardedAd makes one request pay once, however often
        // completion is reported.
        var engine = _instance;
        if (engine != null && engine.rewardedAd)
        {
            engine.rewardedAd = false;
            startappReward = true;
        }
    }

    void startAppVideoAd()
    {
        startapp_rewardAd?.Show();
        startappvideoad = false;
    }

    // Video interstitial at game over (kind 2) -------------------------------------------------------------

    void VideoInterstitialChain()
    {
        if (!AdNetworks.HasNetwork()) return;
        if (videoadPriority.Count < 2)
        {
            startaap_requestIntertetial();
            rewardedAd = false;
            if (startappvideoad) startAppVideoAd();
            return;
        }
        rewardedAd = false;
        rewardAdId = videoadPriority[0];
        videoAdPriorityIndex = 0;
        OnLoadingAd?.Invoke();
        StartCoroutine(TimedVideoRequest());
    }

    IEnumerator TimedVideoRequest()
    {
        // The list length bounds the loop: each entry gets one request and a five-second wait, so
        // two entries take about ten seconds at most.
        while (true)
        {
            RequestVideo();
            yield return new WaitForSeconds(5f);
            if (rewardAdId == 1 && startappvideoad)
            {
                OnAdLoaded?.Invoke();
                startAppVideoAd();
                yield break;
            }
            if (videoAdPriorityIndex + 1 >= videoadPriority.Count)
            {
                OnAdLoaded?.Invoke();
                yield break;
            }
            videoAdPriorityIndex++;
            rewardAdId = videoadPriority[videoAdPriorityIndex];
        }
    }
}
