using System.Globalization;
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>Shows network 1's house ads over whatever scene is on screen: the picture fills the window (touching
/// it opens the promoted game's page), a close button appears after 3 seconds, and a rewarded video runs 15
/// seconds with a countdown and a progress bar, reporting completion only when it has run to the end.</summary>
public sealed class HouseAdPlayer : Behaviour
{
    public const string ObjectName = "HouseAds";
    const int Depth = 950;

    static HouseAdPlayer? _player;

    GameObject _screen = null!;
    UITexture _picture = null!;
    GameObject _close = null!;
    UILabel _countdown = null!;
    UISprite _progress = null!;
    GameObject _progressBack = null!;
    HouseAd? _ad;
    UILabel _keys = null!;
    int _closedFrame = -1;
    float _elapsed;
    int _shownSecond = -1;

    static readonly string[] Countdown = MakeCountdown();

    /// <summary>The ad being shown, or null.</summary>
    public HouseAd? current => _ad;

    /// <summary>True while a house ad covers the screen (keys meant for the screen beneath wait for it).</summary>
    public static bool isShowing => _player != null && _player.IsAlive && _player._ad != null;

    /// <summary>A house ad holds the keys: it is up, or the key that closed it went down this frame.</summary>
    public static bool takesKeys => isShowing || (_player != null && _player.IsAlive && _player._closedFrame == Time.frameCount);

    public const string CloseWaitText = "You can close this ad in a moment", CloseKeysText = "Esc or Enter: close the ad",
        VideoKeysText = "Esc: stop the video (no reward)";

    /// <summary>The ad's key line (how to close it).</summary>
    public string keysText => _keys.text;
    public float elapsed => _elapsed;
    public bool closeShown => _close.activeSelf;
    public string countdownText => _countdown.text;

    public static HouseAdPlayer Get()
    {
        if (_player != null && _player.IsAlive && _player.gameObject.IsAlive) return _player;
        var root = new GameObject(ObjectName);
        root.AddComponent<UIRoot>().drawBars = false;
        DontDestroyOnLoad(root);
        _player = root.AddComponent<HouseAdPlayer>();
        _player.Build();
        return _player;
    }

    static string[] MakeCountdown()
    {
        var s = new string[(int)HouseAd.VideoLength + 1];
        for (int i = 0; i < s.Length; i++) s[i] = "Reward in " + i.ToString(CultureInfo.InvariantCulture) + " s";
        return s;
    }

    void Build()
    {
        _screen = ScreenGroup(transform, "HouseAd", Depth);
        var t = _screen.transform;
        Shade(t, 0.94f, 0);
        var picGo = new GameObject("Picture");
        picGo.transform.SetParent(t, false);
        _picture = picGo.AddComponent<UITexture>();
        _picture.depth = 1;
        _picture.SetCanvasRect(new Rect(60f, 50f, 1160f, 580f));
        var click = picGo.AddComponent<UIButton>();
        click.pressedScale = 1f;
        click.onClick.Add(new EventDelegate(ClickPicture));
        Panel(t, "AdTagBg", "rounded", new Rect(24f, 20f, 70f, 36f), 5, new Color(1f, 0.78f, 0.2f, 1f));
        Label(t, "AdTag", "AD", new Rect(24f, 22f, 70f, 32f), 24, Ink, 6, UITextAlignment.Center, FontStyle.Bold);
        _close = IconButton(t, "Button_Close", "close", new Rect(1186f, 14f, 72f, 72f), gameObject, nameof(Close), 6).gameObject;
        _keys = Label(t, "Keys", CloseWaitText, new Rect(340f, 600f, 600f, 36f), 24, Color.white, 6, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        _countdown = Label(t, "Countdown", "", new Rect(440f, 640f, 400f, 40f), 30, Color.white, 6, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        _progressBack = Sprite(t, "ProgressBg", "progress_bg", new Rect(240f, 684f, 800f, 18f), 5, UISpriteType.Sliced).gameObject;
        _progress = Sprite(t, "Progress", "progress_fill", new Rect(240f, 684f, 800f, 18f), 6, UISpriteType.Filled);
        _progress.fillDirection = UIFillDirection.Horizontal;
        _screen.SetActive(false);
    }

    /// <summary>Starts showing an ad; false while another is on screen.</summary>
    internal bool Play(HouseAd ad)
    {
        if (_ad != null) return false;
        _ad = ad;
        _elapsed = 0f;
        _shownSecond = (int)HouseAd.VideoLength;
        _countdown.text = Countdown[_shownSecond];
        _picture.mainTexture = ad.picture;
        Fit(ad.picture!);
        _close.SetActive(false);
        _keys.text = CloseWaitText;
        _countdown.gameObject.SetActive(ad.rewarded);
        _progress.gameObject.SetActive(ad.rewarded);
        _progressBack.SetActive(ad.rewarded);
        _progress.fillAmount = 0f;
        _screen.SetActive(true);
        return true;
    }

    void Fit(Texture2D pic)
    {
        const float maxW = 1160f, maxH = 580f;
        float aspect = pic.height > 0 ? pic.width / (float)pic.height : 2f;
        float w = maxW, h = maxW / aspect;
        if (h > maxH) { h = maxH; w = maxH * aspect; }
        _picture.SetCanvasRect(new Rect((UICanvas.Width - w) / 2f, 50f + (maxH - h) / 2f, w, h));
    }

    protected override void Update()
    {
        if (_ad == null) return;
        _elapsed += Time.unscaledDeltaTime;
        if (!_close.activeSelf && _elapsed >= HouseAd.CloseAfter)
        {
            _close.SetActive(true);
            _keys.text = _ad.rewarded ? VideoKeysText : CloseKeysText;
        }
        if (_ad.rewarded)
        {
            float p = _elapsed / HouseAd.VideoLength;
            _progress.fillAmount = p > 1f ? 1f : p;
            // The "video" drifts slowly across the picture.
            float z = 0.08f * (p > 1f ? 1f : p);
            _picture.uvRect = new Rect(z * 0.5f, z * 0.3f, 1f - z, 1f - z);
            int left = (int)System.MathF.Ceiling(HouseAd.VideoLength - _elapsed);
            if (left < 0) left = 0;
            if (left != _shownSecond) { _shownSecond = left; _countdown.text = Countdown[left]; }
            if (_elapsed >= HouseAd.VideoLength)
            {
                var ad = _ad;
                Finish();
                ad.RaiseCompleted();
                ad.RaiseClosed();
                return;
            }
        }
        // Enter closes a plain ad; a rewarded video stops early only on Esc, so a stray Enter never costs the reward.
        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space);
        if (_close.activeSelf && (Input.GetKeyDown(KeyCode.Escape) || (enter && !_ad.rewarded && !KeyFocus.Engaged))) Close();
    }

    /// <summary>The close button: ends the ad now (a rewarded video closed early earns nothing).</summary>
    public void Close()
    {
        if (_ad == null || !_close.activeSelf) return;
        var ad = _ad;
        Finish();
        ad.RaiseClosed();
    }

    void ClickPicture()
    {
        if (_ad == null) return;
        _ad.RaiseClicked();
        if (GameWeb.LooksLikeWebAddress(_ad.link)) PlatformLinks.Open(_ad.link);
    }

    void Finish()
    {
        _ad = null;
        _closedFrame = Time.frameCount;
        _picture.uvRect = new Rect(0f, 0f, 1f, 1f);
        _screen.SetActive(false);
    }
}
