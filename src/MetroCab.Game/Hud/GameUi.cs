/*
 * Creates the round's interface in code. Build makes the root object with its controller, then
 * runs one builder per screen; each hangs its group below the root, stores the references the
 * controller needs in its fields and wires buttons to the controller's handlers by method name.
 * Rects are in canvas coordinates at every nesting level, not relative to the parent. Starting
 * numbers and marks are read from Controller_StaticValues once, while building. ConnectMiniMap is
 * a second step, called with the root that Build returned, because it looks the map up below it.
 */
using System.Globalization;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>Builds the round's interface "UI Root" on the 1280 × 720 canvas, with <see cref="Controller_GUIController"/>
/// on it and every object its scripts find by path:
/// <list type="bullet">
/// <item>"GamePlay": the driving screen — "Timer/Label" (top centre), "Money/Label" (top left), "Score/Label" (top
/// right), the pause button, "SpeedoMeter" with the taxi sign "meter/text" and the speed and gear labels
/// "2D Sprite/meter_2/text" and "2D Sprite/meter_3/text" between two speed bars, the statistics strip "Stat" with
/// "header", "data" and the clip "ShowStat", the bonus button, the pedals, both hand brakes and "LeftRightPanel".</item>
/// <item>"GamePause" with "Background_Pause/control_1|2/isSelected"; "GameOver" and "GameComp", each with
/// "Background/2D Sprite/score" (and "Background/Dialogue").</item>
/// <item>"menu_ControlOption/Control_Option" with "control_1|2/isSelected" and "Button_DontShowAgain/tickMark";
/// "menu_ControlOption/FareOption" with "fare_1" … "fare_9", each with "isSelected".</item>
/// <item>"Tutorial" with its eight pages and back/next buttons.</item>
/// <item>"MessageCentre": the lower message "Sprite_LowerMessage/message" (clip "showLowerMessage" on
/// "Sprite_LowerMessage") and the bonus prompts <see cref="ScorePromptPath"/>, <see cref="TimerPromptPath"/>,
/// <see cref="MoneyPromptPath"/> (each with a child "Label" and the clip "scorePromptAnim", "timerPromptAnim" or
/// "moneyPromptAnim"). They sit outside the driving screen so prompts show over the pause and round-end screens too.</item>
/// <item>"MiniMap": the <see cref="MiniMapScript"/>; the scene gives it the points with <see cref="ConnectMiniMap"/>.</item>
/// </list>
/// Everything is built switched on so the round controller can find it when it is created; the interface's
/// set-up switches the screens before the first frame.</summary>
public static class GameUi
{
    /// <summary>
    /// Names the object that Build creates and returns. The prompt and map paths below are relative
    /// to this object, so they don't contain this name.
    /// </summary>
    public const string RootName = "UI Root";
    /// <summary>Paths of the bonus prompts below "UI Root".</summary>
    public const string ScorePromptPath = "MessageCentre/ScorePrompt", TimerPromptPath = "MessageCentre/TimerPrompt", MoneyPromptPath = "MessageCentre/MoneyPrompt";
    /// <summary>
    /// Serves both as the map object's name in BuildMiniMap and as the path ConnectMiniMap searches
    /// for, so the map has to stay a direct child of the root.
    /// </summary>
    public const string MiniMapPath = "MiniMap";

    // Panel depths: later screens cover earlier ones.
    const int PlayDepth = 0, PauseDepth = 10, EndDepth = 12, ChoiceDepth = 20, TutorialDepth = 30, MessageDepth = 40, KeyHelpDepth = 50;

    /// <summary>The tutorial's pages: title, text and the pictures shown.</summary>
    internal static readonly (string title, string text)[] TutorialPages =
    {
        ("Welcome to Metro Cab", "You drive a yellow cab through the city. Pick customers up, take them where they want to go and earn money, score and extra seconds."),
        ("Find Your Customers", "Waiting customers stand at the kerb under a light beacon. The arrow at the top of the screen shows the way and how far it is; so do the map and the arrow over your bonnet."),
        ("Stop to Pick Up", "Bring the cab to a full stop beside the customer. The sign on the roof turns from FOR HIRE to BOOKED."),
        ("Drive to the Drop-off", "Follow the arrow to the drop-off beacon and stop there. The fare is paid and seconds are added to the clock."),
        ("Beat the Clock", "Each wave runs against the countdown. Deliver every customer of the wave before it reaches zero to win the wave."),
        ("Pedals and Hand Brake", "Hold the green pedal (Up or W) to drive and the red one (Down or S) to brake and reverse. The hand brake (Space) locks the rear wheels."),
        ("Steering", "Tilt: lean left or right (Left/Right or A/D). Buttons: hold the arrow buttons. Change the mode, the fare and your keys in the pause menu (Esc); F1 shows the keys."),
        ("Bonuses", "Grab time bonuses on the road, knock over hydrants and post boxes for points and take the coin for $10 (click it or press B). Ready? Let's drive!"),
    };

    /// <summary>Makes "UI Root" with the whole interface and returns it.</summary>
    public static GameObject Build()
    {
        var root = new GameObject(RootName);
        var uiRoot = root.AddComponent<UIRoot>();
        // The city fills the whole window; only the interface keeps to the canvas.
        uiRoot.drawBars = false;
        // Added before any screen is built, because the builders write their objects into its
        // fields and use its object as the target of their buttons. A handler named on a button is
        // therefore a method of this component.
        var gui = root.AddComponent<Controller_GUIController>();
        var t = root.transform;

        // The order of these calls matters in one place: BuildKeyHelp fills gui.keyHelp and
        // BuildMiniMap copies that reference into the map's overlays. With the two swapped, the
        // map would get a null entry and would not know about the key help.
        BuildGamePlay(t, gui);
        BuildPause(t, root);
        BuildRoundEnd(t, root, won: false);
        BuildRoundEnd(t, root, won: true);
        BuildChoices(t, root);
        BuildTutorial(t, gui);
        BuildKeyHelp(t, gui);
        BuildMessages(t);
        BuildMiniMap(t, gui);
        return root;
    }

    // The driving screen --------------------------------------------------------------------------------------

    static void BuildGamePlay(Transform root, Controller_GUIController gui)
    {
        // The object the buttons call is the root itself, since the controller sits on it.
        // BuildPause, BuildRoundEnd and BuildChoices get the same object directly, as they set no
        // controller fields.
        var target = gui.gameObject;
        var play = ScreenGroup(root, "GamePlay", PlayDepth).transform;
        gui.menu_GamePlay = play.gameObject;

        // Money, top left (above the map).
        var money = Anchored(Panel(play, "Money", "panel_glass", new Rect(22f, 10f, 214f, 50f)), UIAnchorSide.TopLeft);
        // Child rects repeat the panel's canvas position. The money panel spans x 22 to 236 and y
        // 10 to 60, and this icon x 32 to 88 and y 19 to 52, inside it. Moving the panel's rect
        // alone would leave its icon and label behind.
        Sprite(money.transform, "Icon", "money", new Rect(32f, 19f, 56f, 33f), 1);
        // Starts with the current value, so the panel is already right before anything updates it.
        // The score label does the same; the countdown starts empty instead.
        Label(money.transform, "Label", Number(Controller_StaticValues.currentMoney), new Rect(96f, 13f, 132f, 44f), 32, YellowLight, 2,
            UITextAlignment.Left, FontStyle.Bold, UILabelEffect.Shadow);

        // The countdown, top centre.
        var timer = Anchored(Panel(play, "Timer", "panel_glass", new Rect(546f, 6f, 188f, 64f)), UIAnchorSide.Top);
        Sprite(timer.transform, "Icon", "clock", new Rect(558f, 15f, 46f, 46f), 1);
        Label(timer.transform, "Label", "", new Rect(610f, 8f, 114f, 60f), 46, Color.white, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);

        // Score, top right, and the pause button beside it.
        var score = Anchored(Panel(play, "Score", "panel_glass", new Rect(996f, 10f, 196f, 50f)), UIAnchorSide.TopRight);
        Sprite(score.transform, "Icon", "star", new Rect(1005f, 16f, 38f, 38f), 1);
        Label(score.transform, "Label", Number(Controller_StaticValues.currentScore), new Rect(1050f, 13f, 134f, 44f), 32, Color.white, 2,
            UITextAlignment.Left, FontStyle.Bold, UILabelEffect.Shadow);
        // The handler goes in as a string, but nameof makes the compiler check it, so renaming the
        // method can't quietly break the button.
        Anchored(IconButton(play, "Button_Pause", "pause", new Rect(1204f, 6f, 62f, 62f), target, nameof(Controller_GUIController.Clicked_Pause)), UIAnchorSide.TopRight);

        // Under the minimap: where the keys are explained.
        Anchored(Label(play, "KeysHint", "F1  keys", new Rect(26f, 342f, 120f, 22f), 16, GreyLight, 2, UITextAlignment.Left, FontStyle.Bold, UILabelEffect.Outline), UIAnchorSide.TopLeft);

        // The statistics strip slides in under the score every ten seconds of play.
        var stat = Anchored(Panel(play, "Stat", "panel_glass", new Rect(1034f, 74f, 232f, 72f)), UIAnchorSide.TopRight);
        Label(stat.transform, "header", "Total Distance", new Rect(1048f, 80f, 204f, 24f), 18, GreyLight, 1, UITextAlignment.Left, FontStyle.Bold);
        Label(stat.transform, "data", "0", new Rect(1048f, 102f, 204f, 38f), 30, YellowLight, 1, UITextAlignment.Left, FontStyle.Bold, UILabelEffect.Shadow);
        // The offset of 280 is larger than the 246 units between the strip's left edge (1034) and
        // the canvas's right edge (1280), so the displaced strip lies wholly beyond that edge. A
        // wider strip reaching further left would need a larger offset.
        Animate(stat.gameObject, UIClips.SlideInHoldOut("ShowStat", new Vector2(280f, 0f), 0.4f, 5.5f), PlayDepth);

        // The bonus coin, offered now and then on the right.
        var bonus = Anchored(Sprite(play, "BonusButton", "circle_button", new Rect(1172f, 258f, 92f, 92f), 3), UIAnchorSide.Right);
        Sprite(bonus.transform, "Coin", "coin", new Rect(1190f, 266f, 56f, 56f), 4);
        Label(bonus.transform, "Label", "+$10", new Rect(1172f, 318f, 92f, 26f), 20, Ink, 5, UITextAlignment.Center, FontStyle.Bold);
        Label(bonus.transform, "KeyHint", "press B", new Rect(1162f, 352f, 112f, 22f), 16, GreyLight, 5, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Outline);
        var bonusButton = Button(bonus, target, nameof(Controller_GUIController.Clicked_BonusButton));
        bonusButton.hoverColor = new Color(1.06f, 1.06f, 1.06f, 1f);
        // The coin gets its animation component by hand, because its clip has to start by itself
        // whenever the button is switched on. The name in playOnEnable must match the name given
        // to the clip.
        var pulse = bonus.gameObject.AddComponent<UIAnimation>();
        pulse.AddClip(UIClips.Pulse("pulse", 1.1f, 0.9f));
        pulse.playOnEnable = "pulse";
        gui.bonusButton = bonus.gameObject;

        BuildSpeedometer(play, gui);
        BuildDrivingButtons(play, gui);
        BuildGuidance(play);
        // Adds its component to the driving screen's own object and leaves the hint's panel
        // inactive with zero opacity, so this line is an exception to the interface being built
        // switched on. The component keeps a reference to the panel and needs no path to find it.
        DrivingHints.Build(play);
    }

    /// <summary>The round status (wave, customers waiting and aboard) beside the timer and the direction marker
    /// under it.</summary>
    static void BuildGuidance(Transform play)
    {
        // The component sits on the driving screen and not on the marker it is given, so switching
        // the marker off would leave the component itself active.
        var g = play.gameObject.AddComponent<HudGuidance>();

        // Fits the gap between the money panel, which ends at x 236, and the timer, which starts
        // at 546: the status spans 262 to 534. It is anchored to the top centre like the timer, so
        // those two keep their distance when the window is wider than the canvas.
        var status = Anchored(Panel(play, "Status", "panel_glass", new Rect(262f, 10f, 272f, 50f)), UIAnchorSide.Top);
        g.waveLabel = Label(status.transform, "wave", "WAVE 1", new Rect(272f, 13f, 100f, 44f), 26, Yellow, 2, UITextAlignment.Left, FontStyle.Bold, UILabelEffect.Shadow);
        g.waitingLabel = Label(status.transform, "waiting", "0 waiting", new Rect(384f, 12f, 146f, 24f), 19, Cream, 2, UITextAlignment.Left, FontStyle.Bold);
        g.aboardLabel = Label(status.transform, "aboard", "0 aboard", new Rect(384f, 34f, 146f, 24f), 19, YellowLight, 2, UITextAlignment.Left, FontStyle.Bold);

        // The group's origin (640, 112) is the centre of the disc: 604 + 36 and 76 + 36. The
        // arrow's group uses the same point, and its picture is centred there too (612 + 28, 84 +
        // 28), so turning the arrow's transform spins the picture in place. Moving one of these
        // rects means moving both origins along.
        var marker = Anchored(Group(play, "Guidance", 640f, 112f).transform, UIAnchorSide.Top);
        g.marker = marker.gameObject;
        Sprite(marker, "Disc", "hud_disc", new Rect(604f, 76f, 72f, 72f), 1);
        var arrow = Group(marker, "Arrow", 640f, 112f).transform;
        g.arrow = arrow;
        g.arrowSprite = Sprite(arrow, "Picture", "hud_arrow", new Rect(612f, 84f, 56f, 56f), 2);
        g.distanceLabel = Label(marker, "distance", "0 m", new Rect(560f, 148f, 160f, 30f), 26, Color.white, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Outline);
        g.targetLabel = Label(marker, "target", HudGuidance.ToCustomer, new Rect(500f, 176f, 280f, 22f), 16, YellowLight, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Outline);
        g.turnLabel = Label(marker, "turn", "", new Rect(480f, 198f, 320f, 26f), 20, Color.white, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Outline);
    }

    /// <summary>
    /// Builds the roof sign, the readouts and the speed bars below one anchored group, so they move
    /// together with the bottom edge. The groups "meter", "meter_2" and "meter_3" each hold just
    /// one child called "text"; they are there because the labels and the sign are found by path,
    /// so removing a level breaks the lookup.
    /// </summary>
    static void BuildSpeedometer(Transform play, Controller_GUIController gui)
    {
        var meter = Anchored(Group(play, "SpeedoMeter", 640f, 640f).transform, UIAnchorSide.Bottom);
        var sign = Group(meter, "meter", 640f, 586f).transform;
        Sprite(sign, "text", "for_hire", new Rect(560f, 556f, 160f, 61f), 2);

        var dial = Panel(meter, "2D Sprite", "panel_glass", new Rect(392f, 620f, 496f, 94f));
        var speed = Group(dial.transform, "meter_2", 640f, 650f).transform;
        Label(speed, "text", "0 mph", new Rect(526f, 622f, 228f, 58f), 50, Color.white, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        var gear = Group(dial.transform, "meter_3", 640f, 692f).transform;
        // Uses the controller's own gear wording for gear 0, so the first text shown can't differ
        // in style from later ones made by the same method.
        Label(gear, "text", Controller_Main.GearText(0), new Rect(546f, 678f, 188f, 30f), 24, YellowLight, 2, UITextAlignment.Center, FontStyle.Bold);

        // Two segmented bars grow outward from the readout as the taxi speeds up.
        Sprite(dial.transform, "leftBarBack", "speedbar_bg", new Rect(406f, 652f, 116f, 28f), 1, UISpriteType.Simple).flip = UIFlip.Horizontally;
        // The two bars mirror each other around x 640: this one spans 406 to 522 and the right one
        // 758 to 874, both 118 units from the centre. Flip mirrors the picture and invert reverses
        // the end it fills from; both are needed, or the bar would grow towards the readout. Both
        // start empty.
        var left = Sprite(dial.transform, "speed_leftBar", "speedbar", new Rect(406f, 652f, 116f, 28f), 2, UISpriteType.Filled);
        left.flip = UIFlip.Horizontally;
        left.invert = true;
        left.fillAmount = 0f;
        Sprite(dial.transform, "rightBarBack", "speedbar_bg", new Rect(758f, 652f, 116f, 28f), 1, UISpriteType.Simple);
        var right = Sprite(dial.transform, "speed_rightBar", "speedbar", new Rect(758f, 652f, 116f, 28f), 2, UISpriteType.Filled);
        right.fillAmount = 0f;
        gui.speed_leftBar = left;
        gui.speed_rightBar = right;
    }

    /// <summary>
    /// Places the touch controls and stores each in the controller, which can then switch and scale
    /// them. The handlers named here are also the ones DrivingInputBridge calls for keys and
    /// gamepad, so a change to their meaning affects every input device.
    /// </summary>
    static void BuildDrivingButtons(Transform play, Controller_GUIController gui)
    {
        var target = gui.gameObject;

        var steer = Anchored(Group(play, "LeftRightPanel").transform, UIAnchorSide.BottomLeft);
        PedalButton(Sprite(steer, "Button_Left", "arrow_left", new Rect(24f, 570f, 126f, 126f), 3), target,
            nameof(Controller_GUIController.onPress_Left), nameof(Controller_GUIController.onRelease_Left));
        PedalButton(Sprite(steer, "Button_Right", "arrow_right", new Rect(164f, 570f, 126f, 126f), 3), target,
            nameof(Controller_GUIController.onPress_right), nameof(Controller_GUIController.onRelease_right));
        // Stores the group rather than the two buttons, so both steering buttons can be shown or
        // hidden with one switch.
        gui.LeftRightPanel = steer.gameObject;

        // In tilt mode the hand brake takes the steering buttons' corner; with buttons it moves beside the pedals.
        var hb = Anchored(Sprite(play, "handBrake", "handbrake", new Rect(40f, 586f, 110f, 110f), 3), UIAnchorSide.BottomLeft);
        PedalButton(hb, target, nameof(Controller_GUIController.onPress_HB), nameof(Controller_GUIController.onRelease_HB));
        // This hand brake covers x 40 to 150 and y 586 to 696, which lies within the left steering
        // button's rect (24 to 150, 570 to 696). The two must not be shown together, or they would
        // cover each other.
        gui.handBrake = hb.gameObject;
        var hbMid = Anchored(Sprite(play, "handBrake_Mid", "handbrake", new Rect(898f, 606f, 102f, 102f), 3), UIAnchorSide.BottomRight);
        // Both hand brake buttons call the same pair of handlers, so the controller can't tell
        // which one was pressed and doesn't need to.
        PedalButton(hbMid, target, nameof(Controller_GUIController.onPress_HB), nameof(Controller_GUIController.onRelease_HB));
        gui.handBrake_Mid = hbMid.gameObject;

        var brake = Anchored(Sprite(play, "brake", "pedal_brake", new Rect(1012f, 604f, 128f, 101f), 3), UIAnchorSide.BottomRight);
        var brakeButton = PedalButton(brake, target, nameof(Controller_GUIController.onPress_Brake), nameof(Controller_GUIController.onRelease_Brake));
        // Besides press and release, the brake alone also reports a completed click. This adds to
        // the button's list of click handlers and leaves the two hold handlers as they are.
        brakeButton.onClick.Add(new EventDelegate(target, nameof(Controller_GUIController.OnClick_Brake)));
        gui.brake = brake.gameObject;

        var acc = Anchored(Sprite(play, "accelerator", "pedal_acc", new Rect(1154f, 530f, 108f, 169f), 3), UIAnchorSide.BottomRight);
        PedalButton(acc, target, nameof(Controller_GUIController.onPress_Acc), nameof(Controller_GUIController.onRelease_Acc));
        gui.accelerator = acc.gameObject;
    }

    // Pause ----------------------------------------------------------------------------------------------------

    static void BuildPause(Transform root, GameObject target)
    {
        var pause = ScreenGroup(root, "GamePause", PauseDepth).transform;
        Shade(pause, 0.62f);
        // The steering tiles below take this panel as their parent, which gives the path
        // "Background_Pause/control_1|2/isSelected" its first part. Putting them directly on the
        // screen group would break that path.
        var back = Panel(pause, "Background_Pause", "panel_dark", new Rect(390f, 78f, 500f, 572f), 1).transform;
        Label(back, "Title", "PAUSED", new Rect(390f, 94f, 500f, 60f), 46, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        TextButton(back, "Button_Resume", "RESUME", new Rect(490f, 168f, 300f, 68f), target, nameof(Controller_GUIController.Clicked_Resume), "button_green", 32, Color.white);
        TextButton(back, "Button_Restart", "RESTART", new Rect(430f, 250f, 204f, 60f), target, nameof(Controller_GUIController.Clicked_Restart));
        TextButton(back, "Button_MainMenu", "MAIN MENU", new Rect(646f, 250f, 204f, 60f), target, nameof(Controller_GUIController.Clicked_MainMenu), "button_dark", 26, Color.white);
        TextButton(back, "Button_Fare", "FARE", new Rect(430f, 324f, 204f, 60f), target, nameof(Controller_GUIController.Clicked_PauseFare), "button_blue", 28, Color.white);
        TextButton(back, "Button_Settings", "SETTINGS", new Rect(646f, 324f, 204f, 60f), target, nameof(Controller_GUIController.Clicked_Settings), "button_blue", 28, Color.white);
        Sprite(back, "Divider", "white", new Rect(430f, 404f, 420f, 2f), 2, UISpriteType.Simple, new Color(1f, 1f, 1f, 0.15f));
        Label(back, "SteeringTitle", "STEERING", new Rect(390f, 412f, 500f, 30f), 22, GreyLight, 2, UITextAlignment.Center, FontStyle.Bold);
        ControlTile(back, 1, new Rect(432f, 448f, 200f, 182f), target, small: true);
        ControlTile(back, 2, new Rect(648f, 448f, 200f, 182f), target, small: true);
    }

    /// <summary>One steering mode's tile: picture, name, and the "isSelected" cover that dims the mode not chosen.</summary>
    static void ControlTile(Transform parent, int mode, Rect r, GameObject target, bool small)
    {
        // The mode number becomes part of the object's name, so it must match the number used in
        // the lookup path and in currentControl. Mode 1 gives the tilt tile; another number gives
        // the buttons tile, whose click goes to Clicked_JoyStick.
        var tile = Panel(parent, "control_" + mode.ToString(CultureInfo.InvariantCulture), "panel_light", r, 3);
        var button = Button(tile, target, mode == 1 ? nameof(Controller_GUIController.Clicked_Tilt) : nameof(Controller_GUIController.Clicked_JoyStick));
        button.hoverColor = new Color(1f, 0.97f, 0.88f, 1f);
        var t = tile.transform;
        float picH = small ? 104f : 150f;
        if (mode == 1)
        {
            // Keeps the picture's 300 to 190 proportions at the chosen height and centres it. A
            // small tile gives 104 × 300 / 190 ≈ 164 in a width of 200, so about 18 is left on
            // each side; a large one gives about 237 in 264.
            float picW = picH * 300f / 190f;
            Sprite(t, "Picture", "tut_tilt", new Rect(r.x + (r.width - picW) * 0.5f, r.y + 10f, picW, picH), 4);
        }
        else
        {
            // The arrows stand 6 units either side of the tile's middle. In a small tile, 200
            // wide, they span 16 to 94 and 106 to 184 from its left edge, and (104 - 78) / 2 = 13
            // centres them in the picture's height.
            float s = small ? 78f : 104f;
            Sprite(t, "PictureLeft", "arrow_left", new Rect(r.x + r.width * 0.5f - s - 6f, r.y + 10f + (picH - s) * 0.5f, s, s), 4);
            Sprite(t, "PictureRight", "arrow_right", new Rect(r.x + r.width * 0.5f + 6f, r.y + 10f + (picH - s) * 0.5f, s, s), 4);
        }
        float y = r.y + 14f + picH;
        Label(t, "Caption", mode == 1 ? "TILT" : "BUTTONS", new Rect(r.x, y, r.width, small ? 34f : 40f), small ? 26 : 32, Ink, 5, UITextAlignment.Center, FontStyle.Bold);
        // Only the large tile has room for this line. In the small one it would start 158 below
        // the top and end at 188, past the tile's height of 182.
        if (!small)
            Label(t, "Hint", mode == 1 ? "Lean with Left/Right or A/D" : "Left/Right or A/D steer at once", new Rect(r.x + 8f, y + 40f, r.width - 16f, 30f), 20, HudKit.Hex(0x5C636F), 5);
        // Shown on the mode that is not chosen; hidden (scaled to nothing) on the chosen one.
        var cover = Panel(t, "isSelected", "rounded", r, 8, new Color(0.05f, 0.06f, 0.09f, 0.62f));
        // Despite its name, full scale here marks the mode that is not in use, the reverse of
        // "isSelected" on the fare tiles. Depth 8 puts the cover over the picture (4) and caption
        // (5). Scaling to zero instead of deactivating keeps the object active for lookups by
        // path. If currentControl were neither 1 nor 2, both tiles would be dimmed.
        cover.transform.localScale = Controller_StaticValues.currentControl == mode ? Vector3.Zero : Vector3.One;
    }

    // Round end -------------------------------------------------------------------------------------------------

    static void BuildRoundEnd(Transform root, GameObject target, bool won)
    {
        // Called once for each outcome, giving two separate screens with the same inner names, so
        // one path below the screen works for both. They share a depth, so they are meant to be
        // shown one at a time.
        var screen = ScreenGroup(root, won ? "GameComp" : "GameOver", EndDepth).transform;
        Shade(screen, 0.6f);
        var back = Panel(screen, "Background", "panel_dark", new Rect(380f, 96f, 520f, 540f), 1).transform;
        // Three stars side by side, centred on 640, the middle one larger. They span x 556 to 608,
        // 608 to 672 and 672 to 724; the 6 taken off the middle one makes it touch the first.
        // Their tops differ (76, 64, 76) so that all end at y 128, overlapping the panel's top
        // edge at 96.
        if (won)
            for (int i = 0; i < 3; i++)
                Sprite(back, "Star_" + (i + 1).ToString(CultureInfo.InvariantCulture), "star", new Rect(556f + i * 58f - (i == 1 ? 6f : 0f), i == 1 ? 64f : 76f, i == 1 ? 64f : 52f, i == 1 ? 64f : 52f), 4);
        var banner = Panel(back, "Banner", won ? "panel_green" : "panel_red", new Rect(410f, 132f, 460f, 72f), 2).transform;
        Label(banner, "Title", won ? "WAVE COMPLETE!" : "TIME'S UP!", new Rect(410f, 136f, 460f, 64f), 44, Color.white, 3, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        var dialogue = Label(back, "Dialogue", won ? "Every customer of the wave got home. On to the next one!" : "The clock ran out before every customer got home.",
            new Rect(420f, 214f, 440f, 64f), 24, Cream, 2);
        dialogue.multiLine = true;

        // The odd name is part of the path "Background/2D Sprite/score" by which the score label
        // is found, so it can't be changed here alone.
        var plate = Panel(back, "2D Sprite", "panel_glass", new Rect(480f, 288f, 320f, 116f), 2).transform;
        Label(plate, "caption", "SCORE", new Rect(480f, 296f, 320f, 26f), 20, GreyLight, 3, UITextAlignment.Center, FontStyle.Bold);
        Label(plate, "score", Number(Controller_StaticValues.currentScore), new Rect(480f, 322f, 320f, 72f), 60, YellowLight, 3,
            UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);

        // Both outcomes call the same handler and differ here only in the caption, so the handler
        // has to work out for itself whether to go on or to repeat the wave.
        TextButton(back, "Button_Next", won ? "NEXT WAVE" : "TRY AGAIN", new Rect(440f, 424f, 400f, 70f), target,
            nameof(Controller_GUIController.Clicked_Next), "button_green", 34, Color.white);
        TextButton(back, "Button_Restart", "RESTART", new Rect(440f, 510f, 192f, 60f), target, nameof(Controller_GUIController.Clicked_Restart));
        TextButton(back, "Button_MainMenu", "MENU", new Rect(648f, 510f, 192f, 60f), target, nameof(Controller_GUIController.Clicked_MainMenu), "button_dark", 28, Color.white);
        Label(back, "Keys", won ? RoundEndKeysWon : RoundEndKeysLost, new Rect(400f, 584f, 480f, 28f), 20, GreyLight, 2);
    }

    /// <summary>
    /// These texts only describe the keys; changing them binds nothing, so they have to be kept in
    /// step with the code that reads the keys.
    /// </summary>
    public const string RoundEndKeysWon = "Enter or Space: next wave", RoundEndKeysLost = "Enter or Space: try again";
    public const string TutorialKeys = "Enter or Right: next     Left: back     Esc: skip";

    // Control choice and fare choice ------------------------------------------------------------------------

    static void BuildChoices(Transform root, GameObject target)
    {
        var holder = ScreenGroup(root, "menu_ControlOption", ChoiceDepth).transform;

        // The two choices are siblings with a shade of their own, so either can be shown without
        // the other and still darken the view behind it.
        var control = Group(holder, "Control_Option").transform;
        var fare = Group(holder, "FareOption").transform;

        Shade(control, 0.6f);
        var back = Panel(control, "Background", "panel_dark", new Rect(330f, 64f, 620f, 594f), 1).transform;
        Label(back, "Title", "CHOOSE YOUR CONTROLS", new Rect(330f, 82f, 620f, 56f), 38, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        // The tiles hang on the choice's group and not on its Background panel, because the path
        // is "Control_Option/control_1|2/isSelected". Their depth of 3 keeps them above the panel
        // at depth 1 all the same.
        ControlTile(control, 1, new Rect(370f, 150f, 264f, 262f), target, small: false);
        ControlTile(control, 2, new Rect(646f, 150f, 264f, 262f), target, small: false);

        var dontShow = Panel(control, "Button_DontShowAgain", "rounded", new Rect(370f, 432f, 300f, 54f), 3, new Color(1f, 1f, 1f, 0.07f));
        var dontShowButton = Button(dontShow, target, nameof(Controller_GUIController.Clicked_DontShow));
        dontShowButton.hoverColor = new Color(1f, 1f, 1f, 2f);
        Sprite(dontShow.transform, "box", "box", new Rect(382f, 439f, 40f, 40f), 4);
        var tick = Sprite(dontShow.transform, "tickMark", "tick", new Rect(380f, 435f, 44f, 44f), 5);
        // The stored value is the reverse of the tick: 1 means the screen is still to be shown, so
        // the tick is scaled to nothing; with another value it is visible.
        tick.transform.localScale = Controller_StaticValues.isControl_Show == 1 ? Vector3.Zero : Vector3.One;
        Label(dontShow.transform, "Label", "Don't show again", new Rect(434f, 439f, 230f, 40f), 24, Cream, 4, UITextAlignment.Left);

        TextButton(control, "Button_Fare", "CHOOSE FARE", new Rect(686f, 432f, 224f, 54f), target, nameof(Controller_GUIController.Clicked_ChooseFare), "button_blue", 24, Color.white, 3);
        Label(control, "Keys", "Left / Right choose    Enter drive    Tab fare", new Rect(330f, 496f, 620f, 28f), 18, Grey, 3);

        TextButton(control, "Button_OK", "OK", new Rect(490f, 536f, 300f, 80f), target, nameof(Controller_GUIController.Clicked_OkControl), "button_green", 44, Color.white, 3);

        BuildFare(fare, control.gameObject, target);
    }

    /// <summary>
    /// Builds the nine fare tiles in a 3 by 3 grid with the current class marked. Tile numbers and
    /// handler names count from 1, while the fare table and the class letters count from 0.
    /// </summary>
    static void BuildFare(Transform fare, GameObject controlScreen, GameObject target)
    {
        Shade(fare, 0.6f);
        var back = Panel(fare, "Background", "panel_dark", new Rect(230f, 36f, 820f, 650f), 1).transform;
        Label(back, "Title", "CHOOSE YOUR FARE", new Rect(230f, 50f, 820f, 54f), 38, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        Label(back, "Subtitle", "Higher classes pay more for each delivery and give more seconds.", new Rect(250f, 102f, 780f, 30f), 21, GreyLight, 2);

        // A class outside 1 to 9, such as 0, marks the first tile. This only decides the mark;
        // currentCat itself is left as it was.
        int selected = Controller_StaticValues.currentCat is >= 1 and <= 9 ? Controller_StaticValues.currentCat : 1;
        for (int i = 0; i < 9; i++)
        {
            int n = i + 1;
            // Needs at least nine entries in FareClasses, or building the interface throws here.
            var c = Controller_GUIController.FareClasses[i];
            // Column is i % 3 and row is i / 3. For i = 5 that is column 2, row 1: x = 262 + 516 =
            // 778 and y = 142 + 120 = 262. The steps of 258 and 120 leave gaps of 18 and 12, and
            // the last column ends at 1018, 32 inside the panel like the first.
            var r = new Rect(262f + (i % 3) * 258f, 142f + (i / 3) * 120f, 240f, 108f);
            var tile = Panel(fare, "fare_" + n.ToString(CultureInfo.InvariantCulture), "panel_light", r, 4);
            // The name is put together at run time, "Clicked_Fare_1" to "Clicked_Fare_9", so the
            // compiler doesn't check it. Renaming one of those methods means changing this line
            // too.
            var b = Button(tile, target, "Clicked_Fare_" + n.ToString(CultureInfo.InvariantCulture));
            b.hoverColor = new Color(1f, 0.97f, 0.88f, 1f);
            var t = tile.transform;
            // The mark: a yellow rim around the tile and a tick badge in its corner.
            var mark = Group(t, "isSelected", r.center.X, r.center.Y).transform;
            // Lies 6 units beyond the tile on each side at depth 3, under the tile's 4, so just
            // its edge is seen as a rim. At a higher depth it would cover the tile.
            Panel(mark, "Rim", "rounded", new Rect(r.x - 6f, r.y - 6f, r.width + 12f, r.height + 12f), 3, Yellow);
            Sprite(mark, "Badge", "circle", new Rect(r.xMax - 34f, r.y - 10f, 42f, 42f), 8, UISpriteType.Simple, Green);
            Sprite(mark, "Tick", "tick", new Rect(r.xMax - 30f, r.y - 7f, 34f, 34f), 9);
            // Here full scale marks the chosen class. The group's origin is the tile's centre, so
            // a scale between 0 and 1 would shrink the mark towards the middle.
            mark.localScale = n == selected ? Vector3.One : Vector3.Zero;

            Label(t, "Class", "CLASS " + (char)('A' + i), new Rect(r.x, r.y + 6f, r.width, 26f), 21, HudKit.Hex(0x5C636F), 5, UITextAlignment.Center, FontStyle.Bold);
            Label(t, "Fare", "$" + c.Fare.ToString(CultureInfo.InvariantCulture), new Rect(r.x, r.y + 30f, r.width, 46f), 42, Ink, 5, UITextAlignment.Center, FontStyle.Bold);
            Label(t, "Info", "per delivery  ·  " + c.Seconds.ToString(CultureInfo.InvariantCulture) + " s", new Rect(r.x + 6f, r.y + 76f, r.width - 12f, 26f), 19, HudKit.Hex(0x5C636F), 5);
        }

        TextButton(fare, "Button_Back", "BACK", new Rect(262f, 598f, 200f, 64f), target, nameof(Controller_GUIController.Clicked_FareBack), "button_dark", 28, Color.white, 3);
        Label(fare, "Keys", "Arrows choose    Enter OK    Esc back", new Rect(770f, 614f, 260f, 32f), 18, Grey, 3);
        TextButton(fare, "Button_OK", "OK", new Rect(530f, 594f, 220f, 72f), target, nameof(Controller_GUIController.Clicked_OkFare), "button_green", 40, Color.white, 3);
    }

    // Tutorial -------------------------------------------------------------------------------------------------

    static void BuildTutorial(Transform root, Controller_GUIController gui)
    {
        var target = gui.gameObject;
        var tut = ScreenGroup(root, "Tutorial", TutorialDepth).transform;
        gui.tutorialParent = tut.gameObject;
        Shade(tut, 0.72f);
        // The card, the skip button and the two arrows belong to the screen and not to a page, so
        // they stay in place while the pages change.
        Panel(tut, "Card", "panel_dark", new Rect(196f, 52f, 888f, 616f), 1);
        TextButton(tut, "Button_Skip", "SKIP  Esc", new Rect(920f, 70f, 144f, 46f), target, nameof(Controller_GUIController.Clicked_Tutorial_Done), "button_dark", 22, Color.white, 3);

        // Eight is fixed in several places: this loop, the page texts, the " / 8" label, the
        // last-page test and SetPage. A ninth page needs all of them changed; raising the count
        // alone would run past the end of TutorialPages.
        for (int i = 0; i < 8; i++)
        {
            // The pages lie on top of each other and are all active after building, so one has to
            // be picked before the tutorial is seen.
            var page = Group(tut, "Page_" + (i + 1).ToString(CultureInfo.InvariantCulture)).transform;
            var (title, text) = TutorialPages[i];
            Label(page, "Title", title, new Rect(300f, 70f, 680f, 56f), 40, Yellow, 3, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
            TutorialPicture(page, i + 1);
            var body = Label(page, "Text", text, new Rect(250f, 412f, 780f, 112f), 26, Cream, 3);
            body.multiLine = true;
            Label(page, "Page", (i + 1).ToString(CultureInfo.InvariantCulture) + " / 8", new Rect(560f, 606f, 160f, 30f), 20, Grey, 3, UITextAlignment.Center, FontStyle.Bold);
            Label(page, "Keys", TutorialKeys, new Rect(330f, 636f, 620f, 26f), 18, GreyLight, 3);
            // Only the last page gets this button. It calls the same handler as SKIP, so finishing
            // and skipping end the tutorial in the same way.
            if (i == 7)
                TextButton(page, "Button_Drive", "LET'S DRIVE!", new Rect(480f, 536f, 320f, 68f), target,
                    nameof(Controller_GUIController.Clicked_Tutorial_Done), "button_green", 34, Color.white, 3);
            SetPage(gui, i + 1, page.gameObject);
        }

        gui.tutorial_Back = IconButton(tut, "Button_Back", "back", new Rect(226f, 566f, 82f, 82f), target, nameof(Controller_GUIController.Clicked_Tutorial_Back), 3).gameObject;
        gui.tutorial_Next = IconButton(tut, "Button_Next", "next", new Rect(972f, 566f, 82f, 82f), target, nameof(Controller_GUIController.Clicked_Tutorial_Next), 3).gameObject;
    }

    /// <summary>
    /// Draws the picture for page n, counted from 1. Pages 1 and 4 share one. With the calls made
    /// here, the default case is page 8, the bonuses. The common area of 400 by 253 has about the
    /// same proportions as the tilt picture in the steering tiles, 300 to 190.
    /// </summary>
    static void TutorialPicture(Transform page, int n)
    {
        var area = new Rect(440f, 140f, 400f, 253f);
        switch (n)
        {
            case 1: case 4: Sprite(page, "Picture", "tut_road", area, 3); break;
            case 2: Sprite(page, "Picture", "tut_customer", area, 3); break;
            case 6: Sprite(page, "Picture", "tut_pedals", area, 3); break;
            case 7: Sprite(page, "Picture", "tut_tilt", area, 3); break;
            // The picture is shortened to 190 so that it ends at y 330 and leaves room for the row
            // at 336. Sign, arrow and sign join edge to edge, x 452 to 612, 612 to 668 and 668 to
            // 828, which centres the row on 640.
            case 3:
                Sprite(page, "Picture", "tut_customer", new Rect(440f, 140f, 400f, 190f), 3);
                Sprite(page, "SignBefore", "for_hire", new Rect(452f, 336f, 160f, 61f), 4);
                Label(page, "Arrow", ">", new Rect(612f, 336f, 56f, 60f), 44, Yellow, 4, UITextAlignment.Center, FontStyle.Bold);
                Sprite(page, "SignAfter", "booked", new Rect(668f, 336f, 160f, 61f), 4);
                break;
            case 5:
                Sprite(page, "Glow", "glow", new Rect(520f, 146f, 240f, 240f), 3, UISpriteType.Simple, new Color(1f, 0.8f, 0.2f, 0.5f));
                Sprite(page, "Picture", "clock", new Rect(560f, 186f, 160f, 160f), 4);
                break;
            default:
                Sprite(page, "Glow", "glow", new Rect(500f, 150f, 280f, 240f), 3, UISpriteType.Simple, new Color(1f, 0.85f, 0.3f, 0.45f));
                Sprite(page, "Coin", "coin", new Rect(470f, 210f, 110f, 110f), 4);
                Sprite(page, "Clock", "clock", new Rect(586f, 182f, 110f, 110f), 4);
                Sprite(page, "Star", "star", new Rect(702f, 210f, 110f, 110f), 4);
                break;
        }
    }

    /// <summary>
    /// Stores a page in the controller's numbered field, n counted from 1. Numbers other than 1 to
    /// 7 go to tutorial_8, so a further page would overwrite the eighth without an error.
    /// </summary>
    static void SetPage(Controller_GUIController gui, int n, GameObject page)
    {
        switch (n)
        {
            case 1: gui.tutorial_1 = page; break;
            case 2: gui.tutorial_2 = page; break;
            case 3: gui.tutorial_3 = page; break;
            case 4: gui.tutorial_4 = page; break;
            case 5: gui.tutorial_5 = page; break;
            case 6: gui.tutorial_6 = page; break;
            case 7: gui.tutorial_7 = page; break;
            default: gui.tutorial_8 = page; break;
        }
    }

    // Key help ---------------------------------------------------------------------------------------------

    static void BuildKeyHelp(Transform root, Controller_GUIController gui)
    {
        var help = ScreenGroup(root, "KeyHelp", KeyHelpDepth).transform;
        Shade(help, 0.55f);
        var card = Panel(help, "Card", "panel_dark", new Rect(340f, 104f, 600f, 512f), 1).transform;
        Label(card, "Title", "KEYS", new Rect(340f, 120f, 600f, 50f), 40, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        // The text is made once here from the controller's own wording. The label is also stored
        // in keyHelpText, so the text can be replaced later, for instance when keys are bound
        // differently.
        var text = Label(card, "Text", Controller_GUIController.KeyHelpText(), new Rect(380f, 180f, 520f, 330f), 24, Cream, 2, UITextAlignment.Left);
        text.multiLine = true;
        TextButton(card, "Button_Close", "OK", new Rect(540f, 528f, 200f, 64f), gui.gameObject, nameof(Controller_GUIController.Clicked_CloseKeyHelp), "button_green", 32, Color.white);
        gui.keyHelp = help.gameObject;
        gui.keyHelpText = text;
        // Starts hidden, so the controller reaches it through the keyHelp field and not by a path
        // lookup. The field must be set before BuildMiniMap runs; the map's reference stays valid
        // while the object is inactive.
        help.gameObject.SetActive(false);
    }

    // Messages and prompts -----------------------------------------------------------------------------------

    static void BuildMessages(Transform root)
    {
        var centre = ScreenGroup(root, "MessageCentre", MessageDepth).transform;

        var lower = Panel(centre, "Sprite_LowerMessage", "panel_glass", new Rect(200f, 494f, 880f, 58f), 0);
        Label(lower.transform, "message", "", new Rect(218f, 498f, 844f, 50f), 26, Color.white, 1, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        Animate(lower.gameObject, UIClips.SlideInHoldOut("showLowerMessage", new Vector2(0f, -110f), 0.35f, 3f), MessageDepth);

        // The prompts rise a little over the sky, below the direction marker and its turn line, above the hint line.
        Prompt(centre, "TimerPrompt", "timerPromptAnim", new Rect(460f, 238f, 360f, 52f), "panel_blue");
        // The prompts are 52 high at steps of 60, so they fill y 238 to 410 with gaps of 8. The
        // turn line ends at 224 and the driving hint starts at 416, so a fourth prompt would not
        // fit. The names are typed out here and again in the path constants; change both together.
        Prompt(centre, "ScorePrompt", "scorePromptAnim", new Rect(460f, 298f, 360f, 52f), "panel_yellow");
        Prompt(centre, "MoneyPrompt", "moneyPromptAnim", new Rect(460f, 358f, 360f, 52f), "panel_green");
    }

    /// <summary>
    /// Makes one bonus prompt: a panel with an empty label inset by 10 and 4, so 340 by 44 within
    /// 360 by 52. The clip's name has to be the one the prompt is later played by, and the child
    /// must stay called "Label".
    /// </summary>
    static void Prompt(Transform parent, string name, string clip, Rect r, string look)
    {
        var body = Panel(parent, name, look, r, 2);
        Label(body.transform, "Label", "", new Rect(r.x + 10f, r.y + 4f, r.width - 20f, r.height - 8f), 32, Color.white, 3,
            UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Outline);
        Animate(body.gameObject, UIClips.PopRiseFade(clip, 1.8f, 24f, 1.25f), MessageDepth);
    }

    // Minimap ----------------------------------------------------------------------------------------------

    static void BuildMiniMap(Transform root, Controller_GUIController gui)
    {
        var go = new GameObject(MiniMapPath);
        // With false, the map takes its place relative to the root instead of keeping its former
        // world position.
        go.transform.SetParent(root, false);
        var map = go.AddComponent<MiniMapScript>();
        MiniMapLooks.Apply(map);
        // The map draws over the widgets: it steps aside while the key help shows.
        map.overlays = new GameObject?[] { gui.keyHelp };
    }

    /// <summary>Gives the interface's minimap the round's points (every pick-up and drop-off point of the pool),
    /// the city's extent and a picture of the city's blocks as its background.</summary>
    public static void ConnectMiniMap(GameObject uiRoot, Controller_PickDrop? pool, City? city, Controller_Guide? guide = null)
    {
        // Does nothing, without an error, when the object has no map at that path, so the root
        // returned by Build has to be passed and not one of its screens. Pool, city and guide may
        // be null and are handed on as they are.
        var map = uiRoot.transform.Find(MiniMapPath)?.GetComponent<MiniMapScript>();
        if (map != null) MiniMapLooks.Connect(map, pool, city, guide);
    }

    /// <summary>A driving control held down with the pointer: its press and release call the two handlers.</summary>
    static UIButton PedalButton(UISprite body, GameObject target, string onPress, string onRelease)
    {
        // The button is returned so that the caller can add to it, as BuildDrivingButtons does
        // with the brake's click handler.
        var b = HoldButton(body, target, onPress, onRelease);
        // Held pedals grow (the interface scales them up itself); the toolkit's own shrink would fight that.
        b.pressedScale = 1f;
        b.pressedColor = new Color(0.92f, 0.92f, 0.92f, 1f);
        // Six more units on each side still keep neighbours apart: the brake ends at 1140 and the
        // accelerator starts at 1154, leaving 2 between their touch areas. The middle hand brake
        // ends at 1000 and the brake starts at 1012, so those just meet; a larger value would make
        // them overlap.
        b.hitPadding = 6f;
        return b;
    }

    /// <summary>
    /// Writes a whole number without group separators, 12500 as "12500", and the same under every
    /// system language.
    /// </summary>
    static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);
}
