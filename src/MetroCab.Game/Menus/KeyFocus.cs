using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>Keyboard focus over every screen outside driving: Tab (Shift+Tab back) or Up/Down picks up a focus on
/// the buttons a click could reach now (a button under a dialogue's shade is not one), a yellow frame shows it,
/// the arrows then move it to the nearest button that way, Enter or Space presses it, and Esc lets it go (and
/// does what Esc does on the screen). Until a player moves the focus the screens keep their own keys (Enter for
/// their main button), so the focus only adds to them. Driving and the round's start screens (tutorial, control
/// and fare choice, which have their own full set of keys) are left alone, as is the sign-in panel while a name
/// is typed and the settings page, which reads its keys itself.</summary>
public sealed class KeyFocus : Behaviour
{
    public const string ObjectName = "KeyFocus";
    // Above every screen, dialogue and ad, so the frame is never hidden by what it points at.
    const int Depth = 5000;
    const float Pad = 6f, Edge = 4f;

    static KeyFocus? _current;

    readonly List<UIButton> _reachable = new(32);
    UIButton? _focused;
    int _pressedFrame = -1;
    GameObject _frame = null!;
    UISprite _top = null!, _bottom = null!, _left = null!, _right = null!;

    /// <summary>A button has the focus: the screens leave Enter, Space and the arrows to it.</summary>
    public static bool Engaged => _current != null && _current.IsAlive && (_current._focused != null || _current._pressedFrame == Time.frameCount);

    /// <summary>The button with the focus, or null.</summary>
    public static UIButton? Focused => _current != null && _current.IsAlive ? _current._focused : null;

    public static KeyFocus Create()
    {
        var go = new GameObject(ObjectName);
        go.AddComponent<UIRoot>().drawBars = false;
        DontDestroyOnLoad(go);
        var f = go.AddComponent<KeyFocus>();
        f.Build();
        return f;
    }

    protected override void Awake() => _current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    void Build()
    {
        _frame = ScreenGroup(transform, "Frame", Depth);
        _top = Bar("Top");
        _bottom = Bar("Bottom");
        _left = Bar("Left");
        _right = Bar("Right");
        _frame.SetActive(false);
    }

    UISprite Bar(string name)
    {
        var s = Sprite(_frame.transform, name, "white", new Rect(0f, 0f, 10f, 10f), 0, UISpriteType.Simple, Yellow);
        s.blocksPointer = false;
        return s;
    }

    /// <summary>The screens where the focus may not take keys.</summary>
    static bool KeysBelongElsewhere()
    {
        if (MainPanelActivity.SignInOpen || SettingsPanel.AnyOpen) return true;
        if (HouseAdPlayer.isShowing && HouseAdPlayer.Get().current is { rewarded: true }) return true;
        byte state = Controller_StaticValues.currentGameState;
        return state == Controller_StaticValues.GAME_PLAY || state == Controller_StaticValues.GAME_IDLE;
    }

    protected override void Update()
    {
        if (_focused != null && (Controller_StaticValues.currentGameState == Controller_StaticValues.GAME_PLAY || !Reachable(_focused))) _focused = null;

        bool tab = Input.GetKeyDown(KeyCode.Tab);
        bool up = Input.GetKeyDown(KeyCode.UpArrow), down = Input.GetKeyDown(KeyCode.DownArrow);
        bool left = Input.GetKeyDown(KeyCode.LeftArrow), right = Input.GetKeyDown(KeyCode.RightArrow);
        bool press = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space);
        bool back = Input.GetKeyDown(KeyCode.Escape);
        if (!(tab || up || down || left || right || press || back)) { Place(); return; }
        if (KeysBelongElsewhere()) { _focused = null; Place(); return; }

        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (back) _focused = null;
        else if (_focused == null)
        {
            // Up/Down pick up a focus only where the screen has no use of its own for them.
            if (tab || ((up || down) && !Controller_MainMenu.ScrollingPageShown)) Collect(out _focused, shift || up);
        }
        else if (tab) Step(shift ? -1 : 1);
        else if (up) Toward(new Vector2(0f, -1f));
        else if (down) Toward(new Vector2(0f, 1f));
        else if (left) Toward(new Vector2(-1f, 0f));
        else if (right) Toward(new Vector2(1f, 0f));
        else if (press)
        {
            var b = _focused;
            _focused = null;
            _pressedFrame = Time.frameCount;
            b.SimulateClick();
        }
        Place();
    }

    /// <summary>A click on the button's centre would press it.</summary>
    static bool Reachable(UIButton b)
    {
        if (!b.IsAlive || !b.isActiveAndEnabled || !b.hitEnabled) return false;
        var w = b.hitWidget;
        return w != null && w.IsAlive && w.finalAlpha > 0.05f && ReferenceEquals(UIManager.HitTest(w.canvasRect.center), b);
    }

    /// <summary>The reachable buttons in reading order; the first (or last) of them.</summary>
    void Collect(out UIButton? first, bool last)
    {
        _reachable.Clear();
        var list = UIManager.drawList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i].GetComponent<UIButton>();
            if (b != null && ReferenceEquals(b.hitWidget, list[i]) && !_reachable.Contains(b) && Reachable(b)) _reachable.Add(b);
        }
        _reachable.Sort(static (a, b) =>
        {
            Rect ra = a.hitWidget!.canvasRect, rb = b.hitWidget!.canvasRect;
            float dy = ra.center.Y - rb.center.Y;
            if (System.MathF.Abs(dy) > 24f) return dy < 0f ? -1 : 1;
            return ra.center.X.CompareTo(rb.center.X);
        });
        first = _reachable.Count == 0 ? null : _reachable[last ? _reachable.Count - 1 : 0];
    }

    void Step(int by)
    {
        var was = _focused;
        Collect(out _, false);
        if (_reachable.Count == 0) { _focused = null; return; }
        int i = was == null ? -1 : _reachable.IndexOf(was);
        int n = _reachable.Count;
        _focused = _reachable[((i < 0 ? (by > 0 ? -1 : 0) : i) + by + n) % n];
    }

    /// <summary>The nearest reachable button whose centre lies that way (within 60 degrees of it).</summary>
    void Toward(Vector2 dir)
    {
        var was = _focused!;
        Collect(out _, false);
        Vector2 from = was.hitWidget!.canvasRect.center;
        UIButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _reachable.Count; i++)
        {
            var b = _reachable[i];
            if (ReferenceEquals(b, was)) continue;
            Vector2 d = b.hitWidget!.canvasRect.center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f || along < d.Length() * 0.5f) continue;
            float across = System.MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) _focused = best;
    }

    /// <summary>The frame round the focused button (or hidden).</summary>
    void Place()
    {
        bool on = _focused != null && _focused.hitWidget != null;
        if (_frame.activeSelf != on) _frame.SetActive(on);
        if (!on) return;
        Rect r = _focused!.hitWidget!.canvasRect;
        float x = r.x - Pad, y = r.y - Pad, w = r.width + 2f * Pad, h = r.height + 2f * Pad;
        _top.SetCanvasRect(x, y, w, Edge);
        _bottom.SetCanvasRect(x, y + h - Edge, w, Edge);
        _left.SetCanvasRect(x, y, Edge, h);
        _right.SetCanvasRect(x + w - Edge, y, Edge, h);
    }
}
