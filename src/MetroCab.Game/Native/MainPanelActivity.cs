using System;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>The desktop's stand-in for the phone's native activity, on the persistent object
/// "MainPanelActivity". The game reaches it only through <see cref="NativeBridge"/>, by method name.
///
/// On the desktop: exit stores the preferences and closes the window; sign-in is a local player profile (a
/// name typed into an in-game panel and kept in the stored preferences); the leaderboard opens the game's own
/// score board scene when the build has one; sharing puts the text on the clipboard; the splash view is the
/// title card over the first frames; the ad calls keep the banner and interstitial state for whoever draws
/// them. Its own panels are drawn on an interface root of its own, above every scene.</summary>
public sealed class MainPanelActivity : Behaviour
{
    public const string ObjectName = "MainPanelActivity";
    public const string PlayerNameKey = "PlayerName";
    /// <summary>Stored once the player has said "not now" to the sign-in: the start-up offer is not made again
    /// (the score button of the menu still opens it).</summary>
    public const string SignInDeclinedKey = "SignInDeclined";
    public const string SignInKeysText = "Enter: sign in     Esc: not now (later from SCORES)";
    public const int MaxNameLength = 16;
    public const string LeaderboardScene = "Scene_Leaderboard";
    public const string CopiedMessage = "Copied to clipboard";
    public const string EmptyNameMessage = "Please type a name first.";
    public static readonly string LongNameMessage = "A name may have at most " + MaxNameLength + " characters.";

    /// <summary>The running activity (the platform's static "ctx"); null when none runs.</summary>
    public static MainPanelActivity? ctx;

    const int SplashDepth = 900, SignInDepth = 950, ToastDepth = 960;
    const float ToastSeconds = 2f, SplashFadeSeconds = 0.6f;

    // What the calls left behind, for whoever draws ads and for checks.
    public string? BuildChannel { get; private set; }
    public string? GameId { get; private set; }
    public bool InterstitialsPrepared { get; private set; }
    public int InterstitialLoads { get; private set; }
    public bool LastInterstitialFlag { get; private set; }
    /// <summary>The activity's own banner is hidden (true until an ad engine shows it).</summary>
    public bool BannerHidden { get; private set; } = true;
    /// <summary>Where the banner goes: 1 top, 0 bottom.</summary>
    public int BannerPosition { get; private set; }
    public bool SplashShowing { get; private set; } = true;

    /// <summary>The sign-in panel is open (scenes leave keys and the back key alone meanwhile). It counts as open in the frame it closes too, so the key that closed it does nothing else.</summary>
    public static bool SignInOpen => ctx != null && ctx._signIn != null && (ctx._signIn.activeSelf || ctx._closedFrame == Time.frameCount);

    int _closedFrame = -1;
    bool _startupOfferMade;

    GameObject? _splash, _signIn, _toast;
    UILabel? _nameLabel, _messageLabel, _toastLabel;
    string _typed = "";
    float _toastUntil;

    protected override void Awake()
    {
        ctx = this;
        DontDestroyOnLoad(gameObject);
        BuildInterface();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ctx, this)) ctx = null;
    }

    protected override void Update()
    {
        if (_toast != null && _toast.activeSelf && Time.unscaledTime >= _toastUntil) _toast.SetActive(false);
        if (_signIn == null || !_signIn.activeSelf) return;
        int n = Input.typedCharCount;
        for (int i = 0; i < n; i++)
        {
            char c = Input.GetTypedChar(i);
            if (!char.IsControl(c) && _typed.Length < MaxNameLength + 8) _typed += c;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && _typed.Length > 0) _typed = _typed.Substring(0, _typed.Length - 1);
        if (n > 0 || Input.GetKeyDown(KeyCode.Backspace)) ShowTyped();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Clicked_SignInOk();
        else if (Input.GetKeyDown(KeyCode.Escape)) Clicked_SignInCancel();
    }

    // The calls ------------------------------------------------------------------------------------------

    /// <summary>Stores the preferences and closes the game.</summary>
    public void exit_Activity()
    {
        PlayerPrefs.Save();
        Application.Quit();
    }

    /// <summary>A player name is kept: the player is signed in.</summary>
    public bool isLogin() => PlayerName.Length > 0;

    /// <summary>Opens the sign-in panel; nobody waits for it. The first call of a run is the start-up's offer,
    /// which a player who once answered "not now" is not shown again.</summary>
    public void onSignInButtonClicked()
    {
        if (_signIn == null || _signIn.activeSelf) return;
        bool startup = !_startupOfferMade;
        _startupOfferMade = true;
        if (startup && PlayerPrefs.GetInt(SignInDeclinedKey, 0) == 1)
        {
            Debug.Log("activity: sign-in offer skipped (declined before)");
            return;
        }
        _typed = PlayerName;
        ShowTyped();
        SetMessage("");
        _signIn.SetActive(true);
    }

    /// <summary>The score boards: the game's own scene when the build has one.</summary>
    public void onShowLeaderboardsRequested()
    {
        if (SceneManager.IsRegistered(LeaderboardScene)) SceneManager.LoadScene(LeaderboardScene);
        else Debug.Log("activity: this build has no score board scene (" + LeaderboardScene + ")");
    }

    /// <summary>Shares by putting the text on the clipboard; answers the text shared.</summary>
    public string ShareOption(string text)
    {
        Clipboard.SetText(text);
        ShowToast(CopiedMessage);
        return text;
    }

    public void IntializeIntertital()
    {
        InterstitialsPrepared = true;
        Debug.Log("activity: interstitials prepared");
    }

    public void loadInterstital(bool flag)
    {
        InterstitialLoads++;
        LastInterstitialFlag = flag;
        Debug.Log("activity: interstitial requested (" + (flag ? "true" : "false") + ")");
    }

    public void setAdLayout(int position, int unused)
    {
        BannerPosition = position;
        Debug.Log("activity: banner placed at the " + (position == 1 ? "top" : "bottom"));
    }

    public void hideAds(bool hide)
    {
        BannerHidden = hide;
        Debug.Log("activity: banner " + (hide ? "hidden" : "shown"));
    }

    public void setBuildForGplay(string channel)
    {
        BuildChannel = channel;
        Debug.Log("activity: store channel " + channel);
    }

    public void set_AppId(string id)
    {
        GameId = id;
        Debug.Log("activity: game id " + id);
    }

    /// <summary>Fades the title card out.</summary>
    public void hideSplashView()
    {
        if (!SplashShowing) return;
        SplashShowing = false;
        _splash?.GetComponent<UIAnimation>()?.Play("fade");
    }

    /// <summary>Removes the title card at once (a start that goes straight to a chosen scene).</summary>
    public void SkipSplash()
    {
        SplashShowing = false;
        _splash?.SetActive(false);
    }

    // The profile ----------------------------------------------------------------------------------------

    public static string PlayerName => PlayerPrefs.GetString(PlayerNameKey, "");

    /// <summary>Why a name cannot be used, or null when it can.</summary>
    public static string? CheckName(string name)
    {
        string n = (name ?? "").Trim();
        if (n.Length == 0) return EmptyNameMessage;
        if (n.Length > MaxNameLength) return LongNameMessage;
        return null;
    }

    public void Clicked_SignInOk()
    {
        if (_signIn == null || !_signIn.activeSelf) return;
        string? problem = CheckName(_typed);
        if (problem != null) { SetMessage(problem); return; }
        PlayerPrefs.SetString(PlayerNameKey, _typed.Trim());
        CloseSignIn();
        ShowToast("Signed in as " + _typed.Trim());
    }

    public void Clicked_SignInCancel()
    {
        if (_signIn == null || !_signIn.activeSelf) return;
        if (!isLogin()) PlayerPrefs.SetInt(SignInDeclinedKey, 1);
        CloseSignIn();
    }

    void CloseSignIn()
    {
        _signIn?.SetActive(false);
        _closedFrame = Time.frameCount;
    }

    /// <summary>The text being typed into the sign-in panel.</summary>
    public string TypedName => _typed;

    /// <summary>The sign-in panel's message line.</summary>
    public string SignInMessage => _messageLabel?.text ?? "";

    /// <summary>The toast line when shown, else "".</summary>
    public string ToastText => _toast != null && _toast.activeSelf ? _toastLabel?.text ?? "" : "";

    void ShowTyped()
    {
        if (_nameLabel != null) _nameLabel.text = _typed + "_";
    }

    void SetMessage(string text)
    {
        if (_messageLabel != null) _messageLabel.text = text;
    }

    void ShowToast(string text)
    {
        if (_toast == null) return;
        if (_toastLabel != null) _toastLabel.text = text;
        _toast.SetActive(true);
        _toastUntil = Time.unscaledTime + ToastSeconds;
    }

    // Its own interface ----------------------------------------------------------------------------------

    void BuildInterface()
    {
        var root = gameObject.AddComponent<UIRoot>();
        root.drawBars = false;
        var t = transform;

        var splash = ScreenGroup(t, "Splash", SplashDepth);
        var card = Sprite(splash.transform, "Card", "white", new Rect(-40f, -40f, UICanvas.Width + 80f, UICanvas.Height + 80f), 0, UISpriteType.Simple, Hex(0x10141B));
        card.blocksPointer = false;
        Sprite(splash.transform, "Glow", "glow", new Rect(240f, -60f, 800f, 640f), 1, UISpriteType.Simple, new Color(1f, 0.78f, 0.2f, 0.25f));
        Sprite(splash.transform, "Sign", "for_hire", new Rect(540f, 170f, 200f, 76f), 2);
        Label(splash.transform, "Title", "Metro Cab", new Rect(240f, 260f, 800f, 120f), 104, Yellow, 3, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        Label(splash.transform, "Subtitle", "Pick them up. Drop them off. Beat the clock.", new Rect(240f, 380f, 800f, 40f), 28, GreyLight, 3);
        var fade = UIClips.Fade("fade", 1f, 0f, SplashFadeSeconds);
        fade.deactivateAtEnd = true;
        splash.AddComponent<UIAnimation>().AddClip(fade);
        _splash = splash;

        var signIn = ScreenGroup(t, "SignIn", SignInDepth);
        Shade(signIn.transform, 0.6f);
        var box = Panel(signIn.transform, "Box", "panel_dark", new Rect(380f, 180f, 520f, 340f), 1).transform;
        Label(box, "Title", "SIGN IN", new Rect(380f, 196f, 520f, 54f), 40, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        var hint = Label(box, "Hint", "Type the player name your scores are kept under.", new Rect(410f, 252f, 460f, 52f), 22, Cream, 2);
        hint.multiLine = true;
        Panel(box, "Field", "panel_light", new Rect(430f, 312f, 420f, 60f), 2);
        _nameLabel = Label(box, "Name", "_", new Rect(446f, 318f, 388f, 48f), 32, Ink, 3, UITextAlignment.Left, FontStyle.Bold);
        _messageLabel = Label(box, "Message", "", new Rect(410f, 378f, 460f, 30f), 22, Red, 2, UITextAlignment.Center, FontStyle.Bold);
        TextButton(box, "Button_Ok", "OK", new Rect(430f, 414f, 200f, 64f), gameObject, nameof(Clicked_SignInOk), "button_green", 30, Color.white, 3);
        TextButton(box, "Button_Cancel", "NOT NOW", new Rect(650f, 414f, 200f, 64f), gameObject, nameof(Clicked_SignInCancel), "button_dark", 28, Color.white, 3);
        Label(box, "Keys", SignInKeysText, new Rect(390f, 484f, 500f, 28f), 19, GreyLight, 2);
        signIn.SetActive(false);
        _signIn = signIn;

        var toast = ScreenGroup(t, "Toast", ToastDepth);
        Panel(toast.transform, "Back", "panel_glass", new Rect(440f, 600f, 400f, 56f), 0);
        _toastLabel = Label(toast.transform, "Label", "", new Rect(450f, 606f, 380f, 44f), 26, Color.white, 1, UITextAlignment.Center, FontStyle.Bold);
        toast.SetActive(false);
        _toast = toast;
    }
}
