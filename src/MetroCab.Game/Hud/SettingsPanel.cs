/*
 * Builds the settings page in code and keeps its widgets in step with the live settings. Open
 * creates the page object, runs Build to make the widgets and Refresh to fill them. Buttons call
 * the public handlers by name; a handler passes the change to PlayerSettings or KeyBindings, and
 * Refresh then reads the values back, so the page shows what took effect. Rebinding is a small
 * state machine held in _waiting: a click on a cap starts the wait, and Update takes the next key,
 * or Escape, to end it. Closing destroys the page and then runs the opener's callback.
 */
using System;
using System.Globalization;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>The settings page, a panel over whatever screen opens it (the pause screen, the main menu): music and
/// effects volume, graphics quality, full screen and the driving keys. A key is rebound by clicking its cap and
/// pressing the new key (Escape cancels; a key that another action holds swaps places with the old one). Every
/// change is stored at once. Escape or the close button closes the page and calls the opener back.
///
/// Open it with <see cref="Open"/> below any "UI Root".</summary>
public sealed class SettingsPanel : Behaviour
{
    public const string ObjectName = "Settings";
    public const int Depth = 60;
    public const string WaitingText = "Press a key";

    /// <summary>
    /// Indexed by quality level, so the order must follow QualityLow, QualityMedium, QualityHigh
    /// (0, 1, 2); Refresh compares the same index with the current level to pick the green button.
    /// </summary>
    static readonly string[] QualityNames = { "LOW", "MEDIUM", "HIGH" };

    Action? _onClose;
    UISprite? _musicTrack, _effectsTrack;
    UISprite? _musicFill, _effectsFill;
    Transform? _musicKnob, _effectsKnob;
    UILabel? _musicValue, _effectsValue;
    readonly UISprite?[] _quality = new UISprite?[3];
    Transform? _fullScreenTick, _steeringHelpTick;
    /// <summary>
    /// Flat arrays over action and slot, where index = action * SlotCount + slot. Build,
    /// WaitForKey, Update and Refresh share this numbering, and the Clicked_Key_ handlers carry it
    /// in their names.
    /// </summary>
    readonly UISprite?[] _caps = new UISprite?[KeyBindings.ActionCount * KeyBindings.SlotCount];
    readonly UILabel?[] _capLabels = new UILabel?[KeyBindings.ActionCount * KeyBindings.SlotCount];
    UILabel? _hint;
    /// <summary>
    /// The cap index that waits for a key, with -1 for none. While it is 0 or more, Update treats
    /// key presses as bindings and not as page commands.
    /// </summary>
    int _waiting = -1;
    /// <summary>
    /// The frame in which the page opened. Update skips that frame, so the Escape or Start press
    /// that opened the page cannot also close it.
    /// </summary>
    int _openedFrame;

    /// <summary>
    /// Holds the page that woke last and is not cleared on closing, which is why AnyOpen also asks
    /// whether that page is alive and enabled.
    /// </summary>
    static SettingsPanel? _open;

    /// <summary>A settings page is open (it reads the keys itself meanwhile).</summary>
    public static bool AnyOpen => _open != null && _open.IsAlive && _open.isActiveAndEnabled;

    protected override void Awake() => _open = this;
    bool _closed;

    /// <summary>The key cap waiting for a key (action × 2 + slot), or −1.</summary>
    public int waitingFor => _waiting;

    /// <summary>Builds the page under the interface root and shows it; <paramref name="onClose"/> is called
    /// once when it closes. Returns the page's object.</summary>
    public static GameObject Open(Transform uiRoot, Action? onClose)
    {
        var page = ScreenGroup(uiRoot, ObjectName, Depth);
        var panel = page.AddComponent<SettingsPanel>();
        panel._onClose = onClose;
        panel._openedFrame = Time.frameCount;
        // Build must come before Refresh, because Refresh skips widgets that are still null and
        // the page would keep its placeholder values.
        panel.Build();
        panel.Refresh();
        return page;
    }

    // Layout --------------------------------------------------------------------------------------------------

    void Build()
    {
        // The rectangles are in canvas coordinates with y growing downward, also for widgets
        // nested in a panel: the full screen box at x 222 lies inside its panel, which starts at x
        // 210.
        var t = transform;
        var me = gameObject;
        Shade(t, 0.7f);
        var card = Panel(t, "Card", "panel_dark", new Rect(170f, 30f, 940f, 660f), 1).transform;
        Label(card, "Title", "SETTINGS", new Rect(170f, 42f, 940f, 56f), 42, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);

        Header(card, "SoundTitle", "SOUND", 210f, 108f);
        Slider(card, "Music", "Music", 150f, out _musicTrack, out _musicFill, out _musicKnob, out _musicValue, nameof(OnPressMusic));
        Slider(card, "Effects", "Effects", 206f, out _effectsTrack, out _effectsFill, out _effectsKnob, out _effectsValue, nameof(OnPressEffects));

        Header(card, "GraphicsTitle", "GRAPHICS", 210f, 272f);
        Label(card, "QualityLabel", "Quality", new Rect(210f, 310f, 200f, 36f), 24, Cream, 2, UITextAlignment.Left);
        // Handlers in level order, matched by index to QualityNames. The buttons start at x 210,
        // 350 and 490, and the last ends at 620, level with the right edge of the check box panels
        // below.
        string[] handlers = { nameof(Clicked_QualityLow), nameof(Clicked_QualityMedium), nameof(Clicked_QualityHigh) };
        for (int i = 0; i < 3; i++)
            _quality[i] = TextButton(card, "Quality_" + QualityNames[i], QualityNames[i], new Rect(210f + i * 140f, 350f, 130f, 54f), me, handlers[i], "button_dark", 24, Color.white, 3).GetComponent<UISprite>();

        var full = Panel(card, "FullScreen", "rounded", new Rect(210f, 430f, 410f, 56f), 3, new Color(1f, 1f, 1f, 0.07f));
        Button(full, me, nameof(Clicked_FullScreen)).hoverColor = new Color(1f, 1f, 1f, 2f);
        Sprite(full.transform, "box", "box", new Rect(222f, 438f, 40f, 40f), 4);
        // The tick is kept as a transform because Refresh shows and hides it by scale, one or
        // zero, over the box that stays visible.
        _fullScreenTick = Sprite(full.transform, "tickMark", "tick", new Rect(220f, 434f, 44f, 44f), 5).transform;
        Label(full.transform, "Label", "Full screen (F11)", new Rect(276f, 438f, 330f, 40f), 24, Cream, 4, UITextAlignment.Left);

        Header(card, "DrivingTitle", "DRIVING", 210f, 510f);
        var help = Panel(card, "SteeringHelp", "rounded", new Rect(210f, 548f, 410f, 56f), 3, new Color(1f, 1f, 1f, 0.07f));
        Button(help, me, nameof(Clicked_SteeringHelp)).hoverColor = new Color(1f, 1f, 1f, 2f);
        Sprite(help.transform, "box", "box", new Rect(222f, 556f, 40f, 40f), 4);
        _steeringHelpTick = Sprite(help.transform, "tickMark", "tick", new Rect(220f, 552f, 44f, 44f), 5).transform;
        Label(help.transform, "Label", "Steering help on streets", new Rect(276f, 556f, 340f, 40f), 24, Cream, 4, UITextAlignment.Left);

        Header(card, "KeysTitle", "DRIVING KEYS", 660f, 108f);
        _hint = Label(card, "Hint", "Click a key, then press the new one. Esc cancels.", new Rect(660f, 140f, 420f, 26f), 18, Grey, 2, UITextAlignment.Left);
        for (int a = 0; a < KeyBindings.ActionCount; a++)
        {
            // Rows are 58 apart and key caps 118 apart: action 2, slot 1 puts its cap at y = 174 +
            // 116 = 290 and x = 846 + 118 = 964.
            float y = 174f + a * 58f;
            Label(card, "Action_" + (DriveAction)a, KeyBindings.Title((DriveAction)a), new Rect(660f, y, 180f, 48f), 22, Cream, 2, UITextAlignment.Left);
            for (int s = 0; s < KeyBindings.SlotCount; s++)
            {
                int i = a * KeyBindings.SlotCount + s;
                var cap = Panel(card, "Key_" + (DriveAction)a + "_" + s.ToString(CultureInfo.InvariantCulture), "keycap", new Rect(846f + s * 118f, y, 110f, 48f), 3);
                // The handler name is put together at run time, so the compiler does not check it.
                // Each cap index needs a public method Clicked_Key_ with that number; when actions
                // or slots are added, add the methods too.
                Button(cap, me, "Clicked_Key_" + i.ToString(CultureInfo.InvariantCulture)).hoverColor = new Color(1.05f, 1.05f, 1.05f, 1f);
                _caps[i] = cap;
                _capLabels[i] = Label(cap.transform, "Label", "", new Rect(850f + s * 118f, y + 4f, 102f, 38f), 20, Ink, 4, UITextAlignment.Center, FontStyle.Bold);
            }
        }
        TextButton(card, "Button_ResetKeys", "RESET KEYS", new Rect(846f, 528f, 228f, 54f), me, nameof(Clicked_ResetKeys), "button_dark", 24, Color.white, 3);

        TextButton(card, "Button_Close", "CLOSE", new Rect(530f, 608f, 220f, 64f), me, nameof(Clicked_Close), "button_green", 32, Color.white, 3);
    }

    static void Header(Transform parent, string name, string text, float x, float y)
        => Label(parent, name, text, new Rect(x, y, 400f, 30f), 22, GreyLight, 2, UITextAlignment.Left, FontStyle.Bold);

    /// <summary>
    /// Makes one volume row and hands its parts back through out parameters, so the same code fills
    /// the music and the effects fields. The press handler sets the volume at the pointer, and the
    /// drag callback goes on from there.
    /// </summary>
    void Slider(Transform parent, string name, string title, float y, out UISprite track, out UISprite fill, out Transform knob, out UILabel value, string onPress)
    {
        Label(parent, name + "Label", title, new Rect(210f, y, 120f, 40f), 24, Cream, 2, UITextAlignment.Left);
        track = Panel(parent, name + "Slider", "progress_bg", new Rect(336f, y + 10f, 200f, 20f), 3);
        var b = Button(track, gameObject, onPress);
        b.hitPadding = 14f;
        b.pressedScale = 1f;
        fill = Sprite(track.transform, "Fill", "progress_fill", new Rect(336f, y + 10f, 200f, 20f), 4, UISpriteType.Filled);
        // The knob starts at the 100% position: its centre is 516 + 20 = 536, the right end of the
        // track (336 + 200). ShowSlider moves it to the real value.
        knob = Sprite(track.transform, "Knob", "slider_knob", new Rect(516f, y, 40f, 40f), 5).transform;
        value = Label(parent, name + "Value", "100%", new Rect(562f, y, 60f, 40f), 20, YellowLight, 2, UITextAlignment.Right, FontStyle.Bold);
        var self = this;
        // A lambda cannot capture an out parameter, so the track is copied into a local for the
        // drag callback.
        var t = track;
        b.onDrag = (_, p) => self.DragSlider(t, p);
    }

    // Handlers -----------------------------------------------------------------------------------------------

    public void OnPressMusic() { if (_musicTrack != null) DragSlider(_musicTrack, Input.pointerCanvasPosition); }
    public void OnPressEffects() { if (_effectsTrack != null) DragSlider(_effectsTrack, Input.pointerCanvasPosition); }

    /// <summary>
    /// Turns a pointer position into a volume by its share of the track's width, clamped to 0..1,
    /// so dragging past an end holds that end. With a track from 336 to 536, a pointer at x 436
    /// gives 100 / 200 = 0.5. A track of zero width gives 0 instead of a division by zero.
    /// </summary>
    void DragSlider(UISprite track, Vector2 canvas)
    {
        var r = track.canvasRect;
        float v = r.width > 0f ? Math.Clamp((canvas.X - r.x) / r.width, 0f, 1f) : 0f;
        // The track tells which volume is meant, and whatever is not the music track counts as
        // effects; a third slider would need its own branch here.
        if (ReferenceEquals(track, _musicTrack)) PlayerSettings.SetMusicVolume(v);
        else PlayerSettings.SetEffectsVolume(v);
        Refresh();
    }

    public void Clicked_QualityLow() => SetQuality(PlayerSettings.QualityLow);
    public void Clicked_QualityMedium() => SetQuality(PlayerSettings.QualityMedium);
    public void Clicked_QualityHigh() => SetQuality(PlayerSettings.QualityHigh);

    void SetQuality(int level)
    {
        // Refresh marks the level the engine reports afterwards, not the one clicked, so the
        // buttons agree with the quality in use.
        PlayerSettings.SetGraphicsQuality(level);
        Refresh();
    }

    public void Clicked_SteeringHelp()
    {
        PlayerSettings.SetSteeringHelp(!SteeringAssist.enabled);
        Refresh();
    }

    public void Clicked_FullScreen()
    {
        PlayerSettings.SetFullScreen(!Screen.fullScreen);
        Refresh();
    }

    public void Clicked_Key_0() => WaitForKey(0);
    public void Clicked_Key_1() => WaitForKey(1);
    public void Clicked_Key_2() => WaitForKey(2);
    public void Clicked_Key_3() => WaitForKey(3);
    public void Clicked_Key_4() => WaitForKey(4);
    public void Clicked_Key_5() => WaitForKey(5);
    public void Clicked_Key_6() => WaitForKey(6);
    public void Clicked_Key_7() => WaitForKey(7);
    public void Clicked_Key_8() => WaitForKey(8);
    public void Clicked_Key_9() => WaitForKey(9);
    public void Clicked_Key_10() => WaitForKey(10);
    public void Clicked_Key_11() => WaitForKey(11);

    /// <summary>The cap of (action, slot) waits for the next key.</summary>
    public void WaitForKey(int cap)
    {
        // The unsigned comparison rejects negative numbers and those past the end in one test,
        // since -1 becomes a very large value.
        if ((uint)cap >= (uint)_caps.Length) return;
        _waiting = cap;
        // Division gives the action and the remainder gives the slot: with two slots, cap 7 is
        // action 3, slot 1. A click on another cap during a wait simply moves the wait there.
        if (_hint != null) _hint.text = "Press the new key for " + KeyBindings.Title((DriveAction)(cap / KeyBindings.SlotCount)) + ". Esc cancels.";
        Refresh();
    }

    public void Clicked_ResetKeys()
    {
        // Ends a pending wait first, so that the next key pressed does not overwrite one of the
        // restored defaults.
        _waiting = -1;
        KeyBindings.ResetDefaults();
        Refresh();
    }

    public void Clicked_Close()
    {
        // Closing can be asked for by the button, Escape or Start. The flag lets the first request
        // through and turns later ones into nothing, so the callback runs once.
        if (_closed) return;
        _closed = true;
        _waiting = -1;
        // The callback is taken out of the field before the page is destroyed, and runs last, when
        // the page already counts as closed.
        var done = _onClose;
        _onClose = null;
        Destroy(gameObject);
        done?.Invoke();
    }

    protected override void Update()
    {
        if (_closed || Time.frameCount == _openedFrame) return;
        if (_waiting >= 0)
        {
            // Escape is tested before the general key lookup, so it cancels the wait and is not
            // offered as a binding. The return keeps the same press from reaching the close test
            // below.
            if (Input.GetKeyDown(KeyCode.Escape)) { StopWaiting(); return; }
            KeyCode k = Input.FirstKeyDown();
            if (k == KeyCode.None) return;
            if (KeyBindings.IsReserved(k))
            {
                // A reserved key leaves _waiting as it is, so the player can press another key
                // without clicking the cap again.
                if (_hint != null) _hint.text = KeyBindings.KeyName(k) + " is kept for the menus. Choose another key.";
                return;
            }
            // StopWaiting resets _waiting, so the cap index is read before that and split into
            // action and slot for Bind.
            int cap = _waiting;
            KeyBindings.Bind((DriveAction)(cap / KeyBindings.SlotCount), cap % KeyBindings.SlotCount, k);
            StopWaiting();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start)) Clicked_Close();
    }

    void StopWaiting()
    {
        _waiting = -1;
        if (_hint != null) _hint.text = "Click a key, then press the new one. Esc cancels.";
        Refresh();
    }

    // Showing the values ---------------------------------------------------------------------------------------

    void Refresh()
    {
        ShowSlider(_musicTrack, _musicFill, _musicKnob, _musicValue, PlayerSettings.musicVolume);
        ShowSlider(_effectsTrack, _effectsFill, _effectsKnob, _effectsValue, PlayerSettings.effectsVolume);
        for (int i = 0; i < 3; i++)
            if (_quality[i] != null) _quality[i]!.spriteName = i == PlayerSettings.graphicsQuality ? "button_green" : "button_dark";
        if (_fullScreenTick != null) _fullScreenTick.localScale = Screen.fullScreen ? Vector3.One : Vector3.Zero;
        if (_steeringHelpTick != null) _steeringHelpTick.localScale = SteeringAssist.enabled ? Vector3.One : Vector3.Zero;
        for (int i = 0; i < _caps.Length; i++)
        {
            bool waiting = i == _waiting;
            if (_caps[i] != null) _caps[i]!.spriteName = waiting ? "keycap_active" : "keycap";
            var key = KeyBindings.Get((DriveAction)(i / KeyBindings.SlotCount), i % KeyBindings.SlotCount);
            if (_capLabels[i] != null) _capLabels[i]!.text = waiting ? WaitingText : KeyBindings.KeyName(key);
        }
    }

    static void ShowSlider(UISprite? track, UISprite? fill, Transform? knob, UILabel? value, float v)
    {
        if (track == null) return;
        if (fill != null) fill.fillAmount = v;
        var r = track.canvasRect;
        if (knob != null && r.width > 0f)
        {
            // The knob's origin sits at its centre; place it along the track.
            var frame = UIManager.FrameOf(knob.parent);
            // FrameOf gives the parent's place on the canvas, and its inverse turns the canvas
            // point into the parent's local space. A volume of 0.25 on the track from 336 to 536
            // gives canvas x 386. Local y grows upward, hence the minus sign, and a NaN result
            // leaves the knob where it was.
            var local = frame.Inverse(new Vector2(r.x + v * r.width, r.y + r.height * 0.5f));
            if (!float.IsNaN(local.X)) knob.localPosition = new Vector3(local.X, -local.Y, 0f);
        }
        // Rounds to whole percent. MathF.Round takes exact halves to the even number, so 0.125
        // shows as 12%.
        if (value != null) value.text = ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
