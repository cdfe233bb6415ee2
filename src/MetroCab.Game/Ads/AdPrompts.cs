/*
 * Turns the ad engine's static events and reward flag into what the player sees. AdLoading opens
 * and closes the prompts while it is enabled, and LoadingAd closes its own prompt after 15 seconds
 * even if no closing event arrives. AdCoVideoAdCalling starts the rewarded video, polls
 * AdEngine.startappReward and holds the amount until the player confirms it.
 */
using System.Collections;
using System.Globalization;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Shows and hides the ad prompts as the ad engine reports progress: the video loading prompt, the
/// "sorry" prompt and the interstitial loading prompt.</summary>
public sealed class AdLoading : Behaviour
{
    public GameObject? LoadingPrompt, SorryPrompt, InterLoadingPrompt;
    public static AdLoading? instance;

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        if (instance == null) instance = this;
    }

    /// <summary>
    /// The events are static, so each subscription here needs its match in OnDisable; otherwise a
    /// disabled object would still react, and enabling it again would subscribe it twice.
    /// </summary>
    protected override void OnEnable()
    {
        AdEngine.OnLoadingAd += EnableAdPrompt;
        AdEngine.OnAdLoaded += DisableAdPrompt;
        AdEngine.OnSorryPrompt += EnableSorryPrompt;
        AdEngine.OnInterLoadingAd += EnableInterAdPrompt;
        AdEngine.OnInterAdLoaded += DisableInterAdPrompt;
    }

    protected override void OnDisable()
    {
        AdEngine.OnLoadingAd -= EnableAdPrompt;
        AdEngine.OnAdLoaded -= DisableAdPrompt;
        AdEngine.OnSorryPrompt -= EnableSorryPrompt;
        AdEngine.OnInterLoadingAd -= EnableInterAdPrompt;
        AdEngine.OnInterAdLoaded -= DisableInterAdPrompt;
    }

    public void EnableAdPrompt() => LoadingPrompt?.SetActive(true);
    public void DisableAdPrompt() => LoadingPrompt?.SetActive(false);
    public void EnableSorryPrompt() => SorryPrompt?.SetActive(true);

    public void EnableInterAdPrompt()
    {
        // Only opening depends on the network; closing does not, so a prompt still closes if the
        // connection drops meanwhile.
        if (AdNetworks.HasNetwork()) InterLoadingPrompt?.SetActive(true);
    }

    public void DisableInterAdPrompt() => InterLoadingPrompt?.SetActive(false);

    public void SorryOk() => SorryPrompt?.SetActive(false);
}

/// <summary>A 15-second progress indicator on a prompt: fills its bar, shows the percentage and closes the prompt
/// when the time is up.</summary>
public sealed class LoadingAd : Behaviour
{
    public UISprite? loading;
    public UILabel? PERCENTAGE;
    public float startTime = 15f;
    Coroutine? _routine;
    float _elapsed;
    /// <summary>
    /// No real percentage is -1, so the first frame writes the label even at 0%.
    /// </summary>
    int _shownPercent = -1;

    static readonly string[] Percent = MakePercent();

    static string[] MakePercent()
    {
        // Holds "0%" to "110%", so the label needs no new string for each step. The entries above
        // 100 cover a long last frame: 16 of 15 seconds gives 106%. Anything beyond 110 is
        // formatted on the spot.
        var s = new string[111];
        for (int i = 0; i < s.Length; i++) s[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return s;
    }

    public float elapsed => _elapsed;

    protected override void OnEnable()
    {
        startTime = 15f;
        _elapsed = 0f;
        _shownPercent = -1;
        _routine = StartCoroutine(Run());
    }

    protected override void OnDisable()
    {
        StopCoroutine(_routine);
        _routine = null;
    }

    IEnumerator Run()
    {
        while (true)
        {
            // Tested before the time is advanced, so the full bar stays for one frame before the
            // prompt closes.
            if (_elapsed >= startTime)
            {
                gameObject.SetActive(false);
                yield break;
            }
            // Unscaled time keeps the countdown running while the game's time scale is zero.
            _elapsed += Time.unscaledDeltaTime;
            float p = _elapsed * 100f / startTime;
            if (loading != null) loading.fillAmount = p / 100f;
            int whole = (int)p;
            if (PERCENTAGE != null && whole != _shownPercent)
            {
                _shownPercent = whole;
                PERCENTAGE.text = whole >= 0 && whole < Percent.Length ? Percent[whole] : whole.ToString(CultureInfo.InvariantCulture) + "%";
            }
            yield return null;
        }
    }
}

/// <summary>On "Engine": what the video buttons call, and the reward of a rewarded video that ran to its end —
/// the reward prompt shows "50 $" and its confirm button adds the coins to the money.</summary>
public sealed class AdCoVideoAdCalling : Behaviour
{
    public const int Reward = 50;
    public const string LabelPath = "bg/Sprite_Controls (1)";

    public GameObject? VideoAddCongoPrompt;
    public int amountForVideo;

    protected override void Start() => VideoAddCongoPrompt?.SetActive(false);

    public void onVideoAddCalling() => AdEngine._instance?.videoAd();

    protected override void Update()
    {
        if (!AdEngine.startappReward) return;
        // Lowered before anything else, so one completed video opens the prompt once. The amount
        // is set even when there is no prompt object.
        AdEngine.startappReward = false;
        amountForVideo = Reward;
        if (VideoAddCongoPrompt == null) return;
        VideoAddCongoPrompt.SetActive(true);
        // The path is relative to the prompt; if no label is found there, the prompt still opens
        // with its text unchanged.
        var label = VideoAddCongoPrompt.transform.Find(LabelPath)?.GetComponent<UILabel>();
        if (label != null) label.text = amountForVideo + " $";
    }

    public void videoOkyBtn()
    {
        Controller_StaticValues.currentMoney += amountForVideo;
        PlayerPrefs.SetInt("currentMoney", Controller_StaticValues.currentMoney);
        // With the amount at zero, a second press adds nothing.
        amountForVideo = 0;
        VideoAddCongoPrompt?.SetActive(false);
    }
}
