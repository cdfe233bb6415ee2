/*
 * Builds a fixed widget tree under a new UI root and keeps it moving with one component on that
 * root. Build adds the driver early, then stores in its fields the widgets it must reach later;
 * the captioned and icon buttons name the root object and "OnDemoClick" as their target, so a
 * rename of that method must be made in those strings too. After that the driver works alone:
 * Update rewrites the fill amounts, OnGUI draws the map outside the widget tree, and a click ends
 * in OnDemoClick, which changes the message and replays its clip.
 */
using System;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>A page that shows the toolkit: panels, buttons in their colours, labels in several sizes, filled
/// bars and dials, the driving controls, the roof signs, every atlas picture with its name, an animated
/// message and an immediate-mode minimap. For looking at the interface, not part of the game.</summary>
public static class UIDemo
{
    public static UIRoot Build()
    {
        var root = UIBuild.Root();
        var t = root.transform;
        var driver = root.gameObject.AddComponent<UIDemoDriver>();

        // Covers just the 1280 × 720 canvas, so a window of another shape shows area beyond it.
        // The depths -100 and -99 keep this and the glow beneath the widgets at 0 and above.
        var bg = UIBuild.Sprite(t, "Background", "white", new Rect(0, 0, 1280, 720), -100);
        bg.color = new Color(0.16f, 0.2f, 0.27f, 1f);
        var glow = UIBuild.Sprite(t, "Glow", "glow", new Rect(240, -260, 800, 620), -99);
        glow.color = new Color(0.45f, 0.62f, 1f, 0.18f);

        var title = UIBuild.Label(t, "Title", "Metro Cab interface kit", new Rect(40, 18, 700, 56), 44, Color.white, UITextAlignment.Left);
        title.effect = UILabelEffect.Shadow;
        title.fontStyle = FontStyle.Bold;
        UIBuild.Label(t, "Subtitle", "Panels, buttons, labels, fills, controls and every picture of the atlas", new Rect(42, 70, 760, 28), 20,
            new Color(0.78f, 0.84f, 0.95f, 1f), UITextAlignment.Left);

        // Buttons on a panel.
        var panel = UIBuild.Panel(t, "ButtonsPanel", new Rect(30, 110, 380, 330));
        var pt = panel.transform;
        // Children take canvas positions, not offsets from their panel: the panel starts at (30,
        // 110) and this header at (50, 122). To move a panel in this layout, change its children's
        // rectangles as well.
        UIBuild.Label(pt, "Header", "Buttons", new Rect(50, 122, 340, 34), 26, new Color(1f, 0.86f, 0.4f, 1f), UITextAlignment.Left);
        UIBuild.Button(pt, "Play", "button", new Rect(50, 164, 160, 58), root.gameObject, "OnDemoClick", "PLAY");
        UIBuild.Button(pt, "Garage", "button_green", new Rect(228, 164, 160, 58), root.gameObject, "OnDemoClick", "GARAGE");
        UIBuild.Button(pt, "Quit", "button_red", new Rect(50, 236, 160, 58), root.gameObject, "OnDemoClick", "QUIT");
        UIBuild.Button(pt, "Scores", "button_blue", new Rect(228, 236, 160, 58), root.gameObject, "OnDemoClick", "SCORES");
        var off = UIBuild.Button(pt, "Locked", "button", new Rect(50, 308, 160, 58), root.gameObject, "OnDemoClick", "LOCKED");
        // Puts the button in the Disabled state: its Update tints it with disabledColor, and
        // TakesPointer turns false, so OnDemoClick is not reached from here.
        off.hitEnabled = false;
        // The caption argument is what gives the button a label to find; the icon buttons below
        // pass none, so the same lookup would not suit them.
        UIBuild.Button(pt, "Dark", "button_dark", new Rect(228, 308, 160, 58), root.gameObject, "OnDemoClick", "OPTIONS").GetComponentInChildren<UILabel>()!.color = Color.white;
        string[] icons = { "pause", "play", "restart", "home", "next" };
        for (int i = 0; i < icons.Length; i++)
            UIBuild.Button(pt, icons[i], icons[i], new Rect(50 + i * 68, 378, 58, 58), root.gameObject, "OnDemoClick");

        // Labels.
        var lp = UIBuild.Panel(t, "LabelsPanel", new Rect(430, 110, 390, 330), "panel_light");
        var lt = lp.transform;
        var dark = new Color(0.14f, 0.15f, 0.18f, 1f);
        UIBuild.Label(lt, "Big", "$ 1,250", new Rect(450, 122, 350, 64), 56, dark, UITextAlignment.Left).fontStyle = FontStyle.Bold;
        UIBuild.Label(lt, "Medium", "Wave 3 complete", new Rect(450, 188, 350, 36), 30, new Color(0.13f, 0.53f, 0.24f, 1f), UITextAlignment.Left);
        UIBuild.Label(lt, "Right", "right aligned", new Rect(450, 226, 350, 26), 20, dark, UITextAlignment.Right);
        var wrap = UIBuild.Label(lt, "Wrapped", "Stop the taxi next to a waiting customer to pick them up, then drive to the flag to drop them off.",
            new Rect(450, 256, 350, 80), 20, dark, UITextAlignment.Left);
        // Lines past the bottom are dropped, not shrunk. At size 20 the line advance is 20 × 1.15
        // = 23, so a height of 80 keeps floor((80 - 20) / 23) + 1 = 3 lines.
        wrap.overflowMethod = UILabelOverflow.ClampContent;
        wrap.verticalAlignment = UIVerticalAlignment.Top;
        var shrink = UIBuild.Label(lt, "Shrunk", "This long line shrinks to fit its box", new Rect(450, 340, 350, 30), 30, dark, UITextAlignment.Left);
        // Without this the text could wrap, and the height of 30 would force the shrinking. On one
        // line the width decides: text measuring 400 at size 30 gives 350 / 400 = 0.875, so the
        // next try is size 26.
        shrink.multiLine = false;
        var outlined = UIBuild.Label(lt, "Outlined", "GOT 40 $", new Rect(450, 374, 350, 52), 42, new Color(1f, 0.85f, 0.2f, 1f));
        outlined.effect = UILabelEffect.Outline;
        outlined.effectColor = new Color(0.1f, 0.08f, 0.02f, 1f);
        outlined.effectDistance = new Vector2(2f, 2f);
        outlined.fontStyle = FontStyle.Bold;

        // Fills.
        var fp = UIBuild.Panel(t, "FillPanel", new Rect(840, 110, 410, 330));
        var ft = fp.transform;
        UIBuild.Label(ft, "Header", "Fills", new Rect(860, 122, 360, 34), 26, new Color(1f, 0.86f, 0.4f, 1f), UITextAlignment.Left);
        UIBuild.Sprite(ft, "SpeedBg", "speedbar_bg", new Rect(860, 166, 360, 48), 0);
        // Shares its rectangle with the background at depth 0 and lies one above it, so the
        // background shows where the fill stops.
        var speed = UIBuild.Sprite(ft, "Speed", "speedbar", new Rect(860, 166, 360, 48), 1, UISpriteType.Filled);
        driver.speed = speed;
        UIBuild.Sprite(ft, "ProgressBg", "progress_bg", new Rect(860, 232, 360, 26), 0, UISpriteType.Sliced);
        var prog = UIBuild.Sprite(ft, "Progress", "progress_fill", new Rect(860, 232, 360, 26), 1, UISpriteType.Filled);
        driver.progress = prog;
        var dialBg = UIBuild.Sprite(ft, "DialBg", "circle", new Rect(866, 280, 120, 120), 0);
        dialBg.color = new Color(0f, 0f, 0f, 0.35f);
        var dial = UIBuild.Sprite(ft, "Dial", "circle", new Rect(866, 280, 120, 120), 1, UISpriteType.Filled);
        dial.fillDirection = UIFillDirection.Radial360;
        dial.color = new Color(0.3f, 0.85f, 0.45f, 1f);
        driver.dial = dial;
        UIBuild.Sprite(ft, "DialClock", "clock", new Rect(896, 310, 60, 60), 2);
        var vbarBg = UIBuild.Sprite(ft, "VBarBg", "rounded", new Rect(1010, 280, 40, 130), 0, UISpriteType.Sliced);
        vbarBg.color = new Color(0f, 0f, 0f, 0.35f);
        var vbar = UIBuild.Sprite(ft, "VBar", "rounded", new Rect(1010, 280, 40, 130), 1, UISpriteType.Filled);
        vbar.fillDirection = UIFillDirection.Vertical;
        vbar.color = new Color(1f, 0.78f, 0.2f, 1f);
        driver.vbar = vbar;
        UIBuild.Sprite(ft, "Hire", "for_hire", new Rect(1066, 284, 170, 64), 0);
        UIBuild.Sprite(ft, "Booked", "booked", new Rect(1066, 352, 170, 64), 0);

        // The driving controls.
        UIBuild.Sprite(t, "Brake", "pedal_brake", new Rect(40, 600, 112, 88), 0).gameObject.AddComponent<UIButton>();
        UIBuild.Sprite(t, "Acc", "pedal_acc", new Rect(160, 560, 82, 128), 0).gameObject.AddComponent<UIButton>();
        UIBuild.Sprite(t, "HB", "handbrake", new Rect(252, 600, 88, 88), 0).gameObject.AddComponent<UIButton>();
        UIBuild.Sprite(t, "Left", "arrow_left", new Rect(1040, 596, 96, 96), 0).gameObject.AddComponent<UIButton>();
        UIBuild.Sprite(t, "Right", "arrow_right", new Rect(1150, 596, 96, 96), 0).gameObject.AddComponent<UIButton>();

        // Every other picture with its name.
        string[] pics = { "star", "star_empty", "tick", "box", "tick_box", "lock", "coin", "clock", "money", "map_taxi", "map_pickup", "map_dropoff", "close", "back", "circle_button", "ring",
            "trophy", "settings", "sound_on", "sound_off", "cart", "video", "gift", "wrench", "badge", "info", "arrow_up", "arrow_down", "steering", "tyre", "paint", "speedometer", "car" };
        for (int i = 0; i < pics.Length; i++)
        {
            // Eleven to a row: i = 32 lands in column 10 of row 2, at (950, 548), and its name
            // ends at y = 596, just above the tutorial pictures at 600.
            float x = 350 + (i % 11) * 60, y = 452 + (i / 11) * 48;
            var s = UIBuild.Sprite(t, "Pic_" + pics[i], pics[i], new Rect(x, y, 40, 40), 0);
            var nat = s.sprite?.size ?? new Vector2(40, 40);
            // Fits the longer side to 36 units and keeps the proportions, enlarging small pictures
            // too. A 72 × 36 picture gets k = 0.5 and becomes 36 × 18, centred on (x + 28, y +
            // 18), which is also the middle of the name below it.
            float k = MathF.Min(36f / nat.X, 36f / nat.Y);
            s.SetCanvasRect(x + 28 - nat.X * k * 0.5f, y + 18 - nat.Y * k * 0.5f, nat.X * k, nat.Y * k);
            UIBuild.Label(t, "Name_" + pics[i], pics[i], new Rect(x - 2, y + 36, 60, 12), 10, new Color(0.8f, 0.85f, 0.95f, 1f));
        }
        string[] tuts = { "tut_customer", "tut_road", "tut_pedals", "tut_tilt" };
        for (int i = 0; i < tuts.Length; i++) UIBuild.Sprite(t, tuts[i], tuts[i], new Rect(350 + i * 170, 600, 160, 101), 0);

        // The lower message.
        var msgBg = UIBuild.Panel(t, "Sprite_LowerMessage", new Rect(390, 640, 500, 56), "panel_glass", 20);
        msgBg.gameObject.SetActive(true);
        var msg = UIBuild.Label(msgBg.transform, "message", "Click a button", new Rect(400, 646, 480, 44), 26, Color.white);
        // One above the panel's 20, so the text is not hidden by its own background.
        msg.depth = 21;
        var anim = msgBg.gameObject.AddComponent<UIAnimation>();
        anim.AddClip(UIClips.SlideInHoldOut("showLowerMessage", new Vector2(0f, -90f), 0.35f, 2f));
        driver.message = msg;
        driver.messageAnim = anim;
        // Keeps the message unseen at the start. No later line here raises alpha, so its showing
        // depends on the clip that OnDemoClick plays.
        msgBg.alpha = 0f;
        return root;
    }
}

/// <summary>Moves the demo's fills and answers its buttons.</summary>
public sealed class UIDemoDriver : Behaviour
{
    /// <summary>
    /// Null until Build assigns them; each use checks for null, so the driver also runs with some
    /// of them missing.
    /// </summary>
    public UISprite? speed, progress, dial, vbar;
    public UILabel? message;
    public UIAnimation? messageAnim;
    float _t;
    /// <summary>
    /// Created once with the driver, so OnGUI does not look the styles up on each call.
    /// </summary>
    readonly GUIStyle _map = GUIStyle.FromSprite("map_bg"), _taxi = GUIStyle.FromSprite("map_taxi"), _pick = GUIStyle.FromSprite("map_pickup"), _drop = GUIStyle.FromSprite("map_dropoff");

    protected internal override void Update()
    {
        _t += Time.unscaledDeltaTime;
        // Swings between 0 and 1 about every 7 seconds (2π / 0.9). Speed therefore runs from 0.15
        // to 0.95, while progress uses 1 - a and falls as speed rises.
        float a = 0.5f + 0.5f * MathF.Sin(_t * 0.9f);
        if (speed != null) speed.fillAmount = 0.15f + 0.8f * a;
        if (progress != null) progress.fillAmount = 0.35f + 0.6f * (1f - a);
        if (dial != null) dial.fillAmount = 0.72f;
        if (vbar != null) vbar.fillAmount = 0.3f + 0.6f * a;
    }

    protected internal override void OnGUI()
    {
        float w = Screen.width, h = Screen.height;
        // Window pixels, not canvas units, so the map follows the window's size and corner rather
        // than the centred canvas. At 1280 × 720 it is 204.8 × 93.6 at (1049.6, 10.8).
        var r = new Rect(w - w * 0.02f - w * 0.16f, h * 0.015f, w * 0.16f, h * 0.13f);
        GUI.BeginGroup(r, _map);
        float icon = w * 0.02f;
        // Marker positions are fractions of the group's size, measured from its corner;
        // subtracting half the icon centres the marker on that point.
        GUI.Box(new Rect(r.width * 0.3f - icon * 0.5f, r.height * 0.5f - icon * 0.5f, icon, icon), "", _taxi);
        GUI.Box(new Rect(r.width * 0.62f - icon * 0.5f, r.height * 0.3f - icon * 0.5f, icon, icon), "", _pick);
        GUI.Box(new Rect(r.width * 0.82f - icon * 0.5f, r.height * 0.7f - icon * 0.5f, icon, icon), "", _drop);
        GUI.EndGroup();
    }

    public void OnDemoClick()
    {
        if (message != null) message.text = "Clicked at " + Time.frameCount;
        // Stopping first lets a click during the clip start it over. The name played next must
        // match the one given to SlideInHoldOut in Build.
        messageAnim?.Stop();
        messageAnim?.Play("showLowerMessage");
    }
}
