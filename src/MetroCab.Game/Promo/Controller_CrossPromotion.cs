using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The promotion carousel in a corner of a menu: the corner button unfolds a round strip with three
/// picture buttons (previous, current, next). The side buttons and vertical drags step through the maker's games;
/// the current picture opens its link. It starts with built-in pictures, asks the icon feed for the real list
/// five seconds in, and switches to the downloaded icons once all of them have arrived.</summary>
public sealed class Controller_CrossPromotion : Behaviour
{
    public const string Corner = "Button_Corner_Main";

    public int totalButton = 4;
    public Texture?[] texture = System.Array.Empty<Texture?>();
    public string[] links = System.Array.Empty<string>();
    public int currentValue = 1, nextValue = 2, prevValue = 0;
    public bool isButtonsOut;
    public CrossPromotion? crossPromotion;

    GameObject? _next, _prev, _current, _strip, _stripChild;
    UITexture? _texNext, _texCurrent, _texPrev;
    Vector3 _nextPos, _prevPos, _currentPos, _stripPos;
    Vector2 _cornerPoint;
    Vector2 _press, _release;
    bool _pressed, _checking;

    public GameObject? stripObject => _strip;
    public UITexture? currentTexture => _texCurrent;
    public UITexture? nextTexture => _texNext;
    public UITexture? prevTexture => _texPrev;
    public bool animating => IsInvoking(nameof(UnfoldStep)) || IsInvoking(nameof(FoldStep));
    /// <summary>True once the downloaded icons are the picture source.</summary>
    public bool usingDownloaded => crossPromotion != null && crossPromotion.isAllImagesDownloaded;

    protected override void Start()
    {
        totalButton = 4;
        crossPromotion = GameObject.Find(CrossPromotion.ObjectName)?.GetComponent<CrossPromotion>();
        _next = Part("Button_Next");
        _prev = Part("Button_Prev");
        _current = Part("Button_Current");
        _texNext = Part("Texture_Next")?.GetComponent<UITexture>();
        _texCurrent = Part("Texture_Current")?.GetComponent<UITexture>();
        _texPrev = Part("Texture_Prev")?.GetComponent<UITexture>();
        _strip = Part("Sprite_RoundStrip");
        _stripChild = Part("Sprite_RoundStrip/Sprite");

        string friend = MonetizationSettings.Join(MonetizationSettings.Current.PromoServer, "/links/friendlink.aspx?id=");
        string[] ids = MonetizationSettings.Current.FriendGameIds;
        links = new string[4];
        for (int i = 0; i < 3; i++) links[i] = friend + (i < ids.Length ? ids[i] : "");
        links[3] = velkora_engine.DefaultPromotionLink();

        if (_next != null) _nextPos = _next.transform.localPosition;
        if (_prev != null) _prevPos = _prev.transform.localPosition;
        if (_current != null) _currentPos = _current.transform.localPosition;
        if (_strip != null) _stripPos = _strip.transform.localPosition;
        if (_stripChild != null) _cornerPoint = UIManager.FrameOf(_stripChild.transform).origin;
        ChangeTexture();

        Invoke(nameof(FoldAway), 0.1f);
        Invoke(nameof(CallFeed), 5f);
        _checking = true;
        InvokeRepeating(nameof(CheckFeed), 10f, 0.1f);
    }

    /// <summary>A part of the widget below "Button_Corner_Main", found even while its menu page is hidden.</summary>
    GameObject? Part(string path) => transform.Find(path)?.gameObject ?? GameObject.Find(Corner + "/" + path);

    public void FoldAway()
    {
        foreach (var go in Parts()) Place(go, Vector3.Zero, 0f);
    }

    public void CallFeed() => crossPromotion?.StartLoading();

    public void CheckFeed()
    {
        if (crossPromotion == null) return;
        if (crossPromotion.isAllImagesDownloaded) { StopChecking(); ChangeTexture(); }
        else if (crossPromotion.ResponseFail) StopChecking();
    }

    void StopChecking()
    {
        _checking = false;
        CancelInvoke(nameof(CheckFeed));
    }

    // Picture source ---------------------------------------------------------------------------------------

    int SourceCount() => usingDownloaded ? crossPromotion!.image?.Length ?? 0 : System.Math.Min(totalButton, texture.Length);

    Texture? SourcePicture(int i) => usingDownloaded ? crossPromotion!.image![i] : texture[i];

    string? SourceLink(int i)
    {
        if (usingDownloaded) return i >= 0 && i < crossPromotion!.AppLink.Count ? crossPromotion.AppLink[i] : null;
        return i >= 0 && i < links.Length && i < totalButton ? links[i] : null;
    }

    public void ChangeTexture()
    {
        int n = SourceCount();
        for (int i = 0; i < n; i++)
        {
            if (i == currentValue) { if (_texCurrent != null) _texCurrent.mainTexture = SourcePicture(i); }
            else if (i == nextValue) { if (_texNext != null) _texNext.mainTexture = SourcePicture(i); }
            else if (i == prevValue) { if (_texPrev != null) _texPrev.mainTexture = SourcePicture(i); }
        }
    }

    public void IncPosition()
    {
        int last = SourceCount() - 1;
        prevValue = currentValue;
        currentValue = nextValue;
        nextValue = nextValue + 1 > last ? 0 : nextValue + 1;
        ChangeTexture();
    }

    public void DecPosition()
    {
        int last = SourceCount() - 1;
        nextValue = currentValue;
        currentValue = prevValue;
        prevValue = prevValue - 1 < 0 ? last : prevValue - 1;
        ChangeTexture();
    }

    // Buttons ----------------------------------------------------------------------------------------------

    public void Clicked_CrossPromo(GameObject button)
    {
        if (button == null || button.name != Corner || animating) return;
        var sprite = GetComponent<UISprite>();
        if (!isButtonsOut)
        {
            if (sprite != null) sprite.spriteName = "_IN";
            InvokeRepeating(nameof(UnfoldStep), 0f, 0.1f);
        }
        else
        {
            if (sprite != null) sprite.spriteName = "_Out";
            InvokeRepeating(nameof(FoldStep), 0f, 0.1f);
        }
    }

    public void MakeButtonGoIn()
    {
        if (!isButtonsOut || animating) return;
        var sprite = GetComponent<UISprite>();
        if (sprite != null) sprite.spriteName = "_Out";
        InvokeRepeating(nameof(FoldStep), 0f, 0.1f);
    }

    public void Clicked_ButtonCurrent()
    {
        string? link = SourceLink(currentValue);
        if (link != null) PlatformLinks.Open(link);
    }

    public void Clicked_ButtonNext() => DecPosition();

    public void Clicked_ButtonPrev() => IncPosition();

    // Folding ----------------------------------------------------------------------------------------------

    public void UnfoldStep()
    {
        float dt = Time.deltaTime;
        MoveToward(_strip, _stripPos, 1f, dt * 30f);
        MoveToward(_next, _nextPos, 1f, dt * 20f);
        MoveToward(_prev, _prevPos, 1f, dt * 20f);
        MoveToward(_current, _currentPos, 1f, dt * 20f);
        FollowButtons();
        if (_current == null || Vector3.Distance(_current.transform.localPosition, _currentPos) < 0.1f)
        {
            CancelInvoke(nameof(UnfoldStep));
            isButtonsOut = true;
            Place(_strip, _stripPos, 1f);
            Place(_next, _nextPos, 1f);
            Place(_prev, _prevPos, 1f);
            Place(_current, _currentPos, 1f);
            FollowButtons();
        }
    }

    public void FoldStep()
    {
        float dt = Time.deltaTime;
        MoveToward(_strip, Vector3.Zero, 0f, dt * 10f);
        MoveToward(_next, Vector3.Zero, 0f, dt * 20f);
        MoveToward(_prev, Vector3.Zero, 0f, dt * 20f);
        MoveToward(_current, Vector3.Zero, 0f, dt * 20f);
        FollowButtons();
        if (_current == null || _current.transform.localPosition.Length() < 0.1f)
        {
            CancelInvoke(nameof(FoldStep));
            isButtonsOut = false;
            Place(_strip, Vector3.Zero, 0f);
            Place(_next, Vector3.Zero, 0f);
            Place(_prev, Vector3.Zero, 0f);
            Place(_current, Vector3.Zero, 0f);
            FollowButtons();
        }
    }

    static void MoveToward(GameObject? go, Vector3 pos, float scale, float k)
    {
        if (go == null) return;
        if (k > 1f) k = 1f;
        var t = go.transform;
        t.localPosition = Vector3.Lerp(t.localPosition, pos, k);
        t.localScale = Vector3.Lerp(t.localScale, new Vector3(scale, scale, scale), k);
    }

    static void Place(GameObject? go, Vector3 pos, float scale)
    {
        if (go == null) return;
        go.transform.localPosition = pos;
        go.transform.localScale = new Vector3(scale, scale, scale);
    }

    void FollowButtons()
    {
        Follow(_texNext, _next);
        Follow(_texCurrent, _current);
        Follow(_texPrev, _prev);
    }

    static void Follow(UITexture? tex, GameObject? button)
    {
        if (tex == null || button == null) return;
        tex.transform.localPosition = button.transform.localPosition;
        tex.transform.localScale = button.transform.localScale;
    }

    System.Collections.Generic.IEnumerable<GameObject?> Parts()
    {
        yield return _next; yield return _prev; yield return _current;
        yield return _texNext?.gameObject; yield return _texCurrent?.gameObject; yield return _texPrev?.gameObject;
        yield return _strip;
    }

    // Drags ------------------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_checking && crossPromotion != null && crossPromotion.isAllImagesDownloaded)
        {
            StopChecking();
            ChangeTexture();
        }
        if (Input.GetMouseButtonDown(0)) { _pressed = true; _press = Input.mousePositionTopLeft; }
        if (_pressed && Input.GetMouseButtonUp(0))
        {
            _pressed = false;
            _release = Input.mousePositionTopLeft;
            EvaluateSwipe(_press, _release);
        }
    }

    /// <summary>A vertical drag near the widget steps the pictures: down steps forward, up steps back.</summary>
    public void EvaluateSwipe(Vector2 press, Vector2 release)
    {
        Vector2 self = Input.CanvasToWindow(UIManager.FrameOf(transform).origin);
        float r = Vector2.Distance(self, Input.CanvasToWindow(_cornerPoint));
        if (Vector2.Distance(self, press) > r || Vector2.Distance(self, release) > r) return;
        if (System.MathF.Abs(release.Y - press.Y) <= 20f) return;
        if (press.Y < release.Y) { IncPosition(); Debug.Log("Dec"); }
        else { DecPosition(); Debug.Log("Inc"); }
    }
}

