/*
 * Builds the main menu scene: one root with Controller_MainMenu, the main page with its carousel,
 * and the pages and prompts as sibling groups layered by depth. Buttons take the root as target
 * and a controller method by name, except the daily bonus button, which calls
 * Daily_Bonus_Controller on an object of its own. Of these groups, the code here switches off just
 * the daily bonus. Two small behaviours work once the scene runs: MenuMoneyLabel polls the
 * player's money, which the garage uses too, and MenuScrollContent moves the privacy text when its
 * scroll bar changes.
 */
using System.Globalization;
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>Builds "Scene_MainMenu": "UI Root" with <see cref="Controller_MainMenu"/> and every object its
/// scripts find by path:
/// <list type="bullet">
/// <item>"MainMenu": the title, money, the carousel "Butons_MainMenu/Button_Prev|Button_Current|Button_Next"
/// (each with "Picture" and "Name"), the row of share, scores, privacy, free-coins and settings buttons, the
/// sound toggle, and the empty anchor "CrossPromotion" (bottom right) where the promotion carousel goes.</item>
/// <item>"AboutMenu", "HelpMenu", "Achievment" (entries "Achi_1".."Achi_16" with "isLocked", and "Detail"),
/// "LicenseMenu" (cards "Lic_1".."Lic_9" with "Background"), "LoadingMenu", "Exit_prompt",
/// "privacy_policy_prompt" (with its scroll bar at "Draggable/LagPosition/DragTilt/Panel/Quest Log/Scroll Bar")
/// and the daily bonus panel "DailyBonus" run by <see cref="Daily_Bonus_Controller"/>.</item>
/// </list></summary>
public static class MainMenuScene
{
    public const string SceneName = Controller_MainMenu.SceneName;

    // Panel depths: later pages cover earlier ones.
    const int MainDepth = 0, PageDepth = 10, PromptDepth = 20, PrivacyDepth = 30, BonusDepth = 40;

    /// <summary>
    /// The index is the licence number, 1 to 9. Entry 0 is empty so that the number can be used
    /// directly. LicenceNeeds follows the same rule, and BuildLicences reads both up to index 9, so
    /// each needs ten entries.
    /// </summary>
    public static readonly string[] LicenceNames =
    {
        "", "LEARNER", "ROOKIE", "CITY DRIVER", "CABBIE", "NIGHT CABBIE", "SENIOR CABBIE", "EXPERT CABBIE", "MASTER CABBIE", "DOWNTOWN LEGEND",
    };

    /// <summary>What earns each licence (index = licence).</summary>
    public static readonly string[] LicenceNeeds =
    {
        "", "Every driver starts here.", "Unlock LITTLE WRECKER", "Unlock SMART RIDER", "Unlock ROAD SLAMMER", "Unlock CRAZY RUNNER",
        "Unlock FIRST MEAT", "Unlock AMAZING RUN", "Unlock PEOPLES' CHOICE", "Unlock HOT STREAK",
    };

    /// <summary>
    /// Gives a card's object name, such as "Lic_3". Code that looks a card up should call this too,
    /// so that builder and lookup cannot drift apart.
    /// </summary>
    public static string LicenceCardName(int i) => "Lic_" + i.ToString(CultureInfo.InvariantCulture);

    public static void Build()
    {
        // Set before the controller is added, so behaviours created below already see the menu's
        // state.
        Controller_StaticValues.currentGameState = Controller_StaticValues.NOT_IN_SCENE;
        var root = PrivacyScenes.MenuBackdrop("UI Root");
        // Attached to the root because that object is the target of the buttons on the pages. The
        // pages are created afterwards, so they cannot be found while this component is being
        // added.
        var menu = root.AddComponent<Controller_MainMenu>();
        var t = root.transform;

        // A depth of -10 keeps the picture behind the main page at 0 and the higher pages. It
        // reaches 40 units past each canvas edge.
        var back = ScreenGroup(t, "Backdrop", -10).transform;
        Sprite(back, "Background", "menu_backdrop", new Rect(-40f, -40f, UICanvas.Width + 80f, UICanvas.Height + 80f), 0);

        BuildMain(t, root, menu);
        // Looks the page up by name, so it has to follow BuildMain; before that there is no
        // "MainMenu" to find.
        MainMenuMonetization.AddTo(t.Find("MainMenu")!);
        BuildAbout(t, root);
        BuildHelp(t, root);
        BuildAchievements(t, root);
        BuildLicences(t, root);
        BuildLoading(t);
        BuildExitPrompt(t, root);
        BuildPrivacy(t, root);
        BuildDailyBonus(t);
    }

    // The main page ------------------------------------------------------------------------------------------

    static void BuildMain(Transform root, GameObject target, Controller_MainMenu menu)
    {
        var main = ScreenGroup(root, "MainMenu", MainDepth).transform;
        Sprite(main, "Sign", "for_hire", new Rect(565f, 18f, 150f, 57f), 2);
        Label(main, "Title", "Metro Cab", new Rect(340f, 70f, 600f, 100f), 88, Yellow, 3, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);

        var money = Panel(main, "Money", "panel_glass", new Rect(24f, 20f, 220f, 56f), 1);
        Sprite(money.transform, "Icon", "coin", new Rect(34f, 26f, 44f, 44f), 2);
        var moneyLabel = Label(money.transform, "Label", "", new Rect(86f, 24f, 150f, 48f), 32, YellowLight, 2, UITextAlignment.Left, FontStyle.Bold, UILabelEffect.Shadow);
        // The money label is built empty and gets its text from this behaviour's first Update.
        main.gameObject.AddComponent<MenuMoneyLabel>().label = moneyLabel;

        // Sound toggle and settings, top right.
        var sound = Sprite(main, "Button_Sound", "sound_on", new Rect(1116f, 20f, 60f, 60f), 3);
        var soundButton = Button(sound, target, nameof(Controller_MainMenu.Clicked_Sound));
        soundButton.hoverColor = new Color(1.1f, 1.1f, 1.1f, 1f);
        // The controller is handed the button directly rather than finding it by path. The sprite
        // is built as "sound_on" without a look at the current setting, so a muted start needs the
        // controller to correct it.
        menu.SoundOn = soundButton;
        var gear = Sprite(main, "Button_Settings", "settings", new Rect(1196f, 20f, 60f, 60f), 3);
        Button(gear, target, nameof(Controller_MainMenu.Clicked_Settings)).hoverColor = new Color(1.1f, 1.1f, 1.1f, 1f);

        // The carousel: previous, current and next option.
        var row = Group(main, "Butons_MainMenu").transform;
        // The cards mirror each other around x 640: the side cards stop 184 units from it and the
        // current card reaches 150 to either side. They are fixed places; choosing another option
        // changes what they show, not their order.
        CarouselCard(row, "Button_Prev", new Rect(236f, 232f, 220f, 240f), target, nameof(Controller_MainMenu.Clicked_Prev), false);
        CarouselCard(row, "Button_Current", new Rect(490f, 186f, 300f, 330f), target, nameof(Controller_MainMenu.Clicked_CurrentButton), true);
        CarouselCard(row, "Button_Next", new Rect(824f, 232f, 220f, 240f), target, nameof(Controller_MainMenu.Clicked_Next), false);
        Sprite(row, "HintLeft", "arrow_left", new Rect(150f, 318f, 68f, 68f), 1, UISpriteType.Simple, new Color(1f, 1f, 1f, 0.55f));
        Sprite(row, "HintRight", "arrow_right", new Rect(1062f, 318f, 68f, 68f), 1, UISpriteType.Simple, new Color(1f, 1f, 1f, 0.55f));

        // The row of small buttons.
        float x = 230f;
        // Each call moves x on for the next one. Four buttons of 190 with gaps of 20 fill x 230 to
        // 1050, centred on 640; a fifth would end at 1260 and reach the promotion anchor at (1160,
        // 620).
        SmallButton(main, "Button_Share", "menu_share", "SHARE", ref x, target, nameof(Controller_MainMenu.Clicked_Share));
        // The button captioned SCORES is wired to Clicked_Facebook, so that is the handler to
        // change for it.
        SmallButton(main, "Button_Leaderboard", "star", "SCORES", ref x, target, nameof(Controller_MainMenu.Clicked_Facebook));
        SmallButton(main, "Button_Privacy", "info", "PRIVACY", ref x, target, nameof(Controller_MainMenu.OnPrivacyClick));
        SmallButton(main, "Button_Video", "video", "FREE COINS", ref x, target, nameof(Controller_MainMenu.VideoAd_btn));

        Label(main, "Keys", "Left/Right choose   Enter select   drag to swipe   Esc back", new Rect(240f, 522f, 800f, 30f), 20, GreyLight, 3,
            UITextAlignment.Center, FontStyle.Normal, UILabelEffect.Outline);

        // The promotion carousel's corner (filled by the cross-promotion owner).
        Group(main, "CrossPromotion", 1160f, 620f);
    }

    /// <summary>
    /// The flag `big` marks the middle card: larger picture and text, the light panel, an extra
    /// hint, and layers 4 to 6 instead of 2 to 4. The cards share child names, so code can treat
    /// them alike through "Picture" and "Name".
    /// </summary>
    static void CarouselCard(Transform parent, string name, Rect r, GameObject target, string onClick, bool big)
    {
        var body = Panel(parent, name, big ? "panel_light" : "panel_glass", r, big ? 4 : 2);
        var b = Button(body, target, onClick);
        b.hoverColor = new Color(1.06f, 1.06f, 1.06f, 1f);
        float pic = big ? 190f : 130f;
        // Half of the spare width goes to each side: on the 300-wide card a picture of 190 starts
        // 55 in, on a 220-wide card one of 130 starts 45 in. The three cards begin with the same
        // picture and an empty name.
        Sprite(body.transform, "Picture", "menu_play", new Rect(r.x + (r.width - pic) * 0.5f, r.y + 22f, pic, pic), big ? 5 : 3);
        Label(body.transform, "Name", "", new Rect(r.x + 6f, r.y + r.height - (big ? 92f : 70f), r.width - 12f, big ? 64f : 46f),
            big ? 40 : 28, big ? Ink : Cream, big ? 6 : 4, UITextAlignment.Center, FontStyle.Bold);
        if (big)
            Label(body.transform, "Hint", "press Enter", new Rect(r.x, r.y + r.height - 34f, r.width, 26f), 18, Hex(0x5C636F), 6);
    }

    /// <summary>
    /// `x` is the caller's running left edge. The rectangle is taken from it first, then it moves
    /// on by 210, the button's width of 190 plus a gap of 20.
    /// </summary>
    static void SmallButton(Transform parent, string name, string icon, string caption, ref float x, GameObject target, string onClick)
    {
        var r = new Rect(x, 556f, 190f, 96f);
        x += 210f;
        var body = Panel(parent, name, "panel_glass", r, 2);
        var b = Button(body, target, onClick);
        b.hoverColor = new Color(1.12f, 1.12f, 1.12f, 1f);
        Sprite(body.transform, "Icon", icon, new Rect(r.x + 71f, r.y + 8f, 48f, 48f), 3);
        Label(body.transform, "Label", caption, new Rect(r.x + 4f, r.y + 58f, r.width - 8f, 32f), 22, Color.white, 3, UITextAlignment.Center, FontStyle.Bold);
    }

    // Pages ----------------------------------------------------------------------------------------------

    static Transform Page(Transform root, string name, string title, GameObject target, string back, int depth = PageDepth)
    {
        // Common frame for the about, help, achievement and licence pages: a dimmed screen, a
        // titled panel and a back button. The returned transform is the group itself, so what
        // callers add becomes a sibling of "Background", with a path directly under the page's
        // name.
        var page = ScreenGroup(root, name, depth).transform;
        Shade(page, 0.55f);
        var panel = Panel(page, "Background", "panel_dark", new Rect(120f, 40f, 1040f, 640f), 1).transform;
        Label(panel, "Title", title, new Rect(120f, 56f, 1040f, 60f), 46, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        IconButton(page, "Button_Back", "back", new Rect(140f, 56f, 64f, 64f), target, back, 4);
        return page;
    }

    static void BuildAbout(Transform root, GameObject target)
    {
        var page = Page(root, "AboutMenu", "ABOUT", target, nameof(Controller_MainMenu.Clicked_Back_AboutMenu));
        Sprite(page, "Logo", "menu_play", new Rect(560f, 130f, 160f, 160f), 3);
        float y = 300f;
        foreach (var line in MenuTexts.AboutLines)
        {
            // The heading is recognised by its exact text, so rewording "CONTROLS" in MenuTexts
            // would turn it into an ordinary line.
            bool head = line == "CONTROLS";
            // Lines over 70 characters get a narrower, taller box in which to wrap. Both widths
            // stay centred on x 640: 240 to 1040 and 180 to 1100.
            bool longLine = line.Length > 70;
            var l = Label(page, "Line", line, new Rect(longLine ? 240f : 180f, y, longLine ? 800f : 920f, head ? 44f : longLine ? 60f : 40f), head ? 28 : 24, head ? Yellow : Cream, 3,
                UITextAlignment.Center, head ? FontStyle.Bold : FontStyle.Normal);
            l.multiLine = true;
            // Each line pushes the next one down: a long line at y 300 puts the next at 370, and a
            // short one there puts the following at 416. Nothing scrolls, so the texts must end
            // above the panel's foot at 680.
            y += longLine ? 70f : 46f;
        }
    }

    static void BuildHelp(Transform root, GameObject target)
    {
        var page = Page(root, "HelpMenu", "HOW TO PLAY", target, nameof(Controller_MainMenu.Clicked_Back_HelpMenu));
        for (int i = 0; i < MenuTexts.HelpPages.Length; i++)
        {
            var (picture, title, text) = MenuTexts.HelpPages[i];
            // Cards are 310 wide and 330 apart, starting at x 160, 490 and 820. A fourth help page
            // would start at 1150 and run past the panel's right edge at 1160.
            float x = 160f + i * 330f;
            Panel(page, "Card_" + (i + 1).ToString(CultureInfo.InvariantCulture), "panel_glass", new Rect(x, 140f, 310f, 500f), 2);
            // Picture, title and text are children of the page, not of the card, and carry the
            // same names for each card, so a lookup by path cannot tell one card's pieces from
            // another's.
            Sprite(page, "Picture", picture, new Rect(x + 5f, 150f, 300f, 190f), 3);
            Label(page, "Title", title, new Rect(x, 350f, 310f, 44f), 30, Yellow, 3, UITextAlignment.Center, FontStyle.Bold);
            var l = Label(page, "Text", text, new Rect(x + 16f, 400f, 278f, 220f), 24, Cream, 3);
            l.multiLine = true;
            // Top alignment makes texts of different lengths start on the same line across the
            // cards.
            l.verticalAlignment = UIVerticalAlignment.Top;
        }
    }

    static void BuildAchievements(Transform root, GameObject target)
    {
        var page = Page(root, "Achievment", "ACHIEVEMENTS", target, nameof(Controller_MainMenu.Clicked_Back_AchieMenu));
        string[] tracks = { "DISTANCE", "CRASHES", "DELIVERIES", "ENGINES" };
        string[] icons = { "menu_road", "menu_crash", "menu_delivery", "speedometer" };
        // One row per track, four levels to a row. The last row starts at y 126 + 3 * 112 = 462
        // and ends at 562, above the detail text at 580.
        for (int track = 0; track < 4; track++)
        {
            float y = 126f + track * 112f;
            Sprite(page, "TrackIcon", icons[track], new Rect(150f, y + 18f, 56f, 56f), 3);
            Label(page, "Track", tracks[track], new Rect(140f, y + 74f, 80f, 24f), 14, GreyLight, 3, UITextAlignment.Center, FontStyle.Bold);
            for (int level = 0; level < 4; level++)
            {
                // Numbers the entries from 1 along the rows: track 2, level 1 gives 2 * 4 + 1 + 1
                // = 10. The object name, the click handler and the title share this number, so
                // changing the order of tracks or levels changes which achievement an entry stands
                // for.
                int slot = track * 4 + level + 1;
                var r = new Rect(230f + level * 228f, y, 214f, 100f);
                var entry = Panel(page, "Achi_" + slot.ToString(CultureInfo.InvariantCulture), "panel_light", r, 3);
                // The handler name is put together as text, for example "Clicked_Achieve_10". The
                // controller needs such a method for 1 to 16, and the compiler does not check it.
                Button(entry, target, "Clicked_Achieve_" + slot.ToString(CultureInfo.InvariantCulture)).hoverColor = new Color(1f, 0.97f, 0.86f, 1f);
                Sprite(entry.transform, "Trophy", "trophy", new Rect(r.x + 10f, r.y + 20f, 58f, 58f), 4);
                var name = Label(entry.transform, "Name", Controller_AchieManager.Titles[slot], new Rect(r.x + 70f, r.y + 10f, 140f, 80f), 20, Ink, 4,
                    UITextAlignment.Left, FontStyle.Bold);
                name.multiLine = true;
                // Lies over the entry above the trophy and the name, which stay faintly visible.
                // Each entry is built with its cover on, so an unlocked one needs it switched off.
                var locked = Panel(entry.transform, "isLocked", "rounded", r, 6, new Color(0.06f, 0.07f, 0.1f, 0.72f));
                Sprite(locked.transform, "Lock", "lock", new Rect(r.x + 18f, r.y + 26f, 44f, 44f), 7);
            }
        }
        var detail = Label(page, "Detail", Controller_MainMenu.DetailDefault, new Rect(160f, 580f, 960f, 70f), 28, YellowLight, 4,
            UITextAlignment.Center, FontStyle.Bold);
        detail.multiLine = true;
    }

    static void BuildLicences(Transform root, GameObject target)
    {
        var page = Page(root, "LicenseMenu", "DRIVER LICENCES", target, nameof(Controller_MainMenu.Clicked_Back_LiceMenu));
        for (int i = 1; i <= 9; i++)
        {
            // The nine cards share one rectangle, so just one should be active at a time; the
            // arrow buttons below step through them. This method leaves them all as built.
            var r = new Rect(360f, 130f, 560f, 440f);
            var card = Panel(page, LicenceCardName(i), "panel_light", r, 3).transform;
            Sprite(card, "Badge", "menu_licence", new Rect(520f, 150f, 240f, 150f), 4);
            Label(card, "Number", "LICENCE " + i.ToString(CultureInfo.InvariantCulture) + " OF 9", new Rect(360f, 310f, 560f, 40f), 26, Hex(0x5C636F), 4, UITextAlignment.Center, FontStyle.Bold);
            Label(card, "Name", LicenceNames[i], new Rect(360f, 350f, 560f, 64f), 46, Ink, 4, UITextAlignment.Center, FontStyle.Bold);
            Label(card, "Earned", "EARNED", new Rect(360f, 424f, 560f, 50f), 34, HudKit.Green, 4, UITextAlignment.Center, FontStyle.Bold);
            Label(card, "Needs", LicenceNeeds[i], new Rect(360f, 480f, 560f, 40f), 24, Hex(0x5C636F), 4);
            // The card's "Background" is the cover of a licence not yet earned, not its backing.
            // It has to be hidden for the "EARNED" text, which lies in the same rectangle as "NOT
            // EARNED YET", to show clearly.
            var cover = Panel(card, "Background", "rounded", r, 6, new Color(0.06f, 0.07f, 0.1f, 0.78f)).transform;
            Sprite(cover, "Lock", "lock", new Rect(600f, 190f, 80f, 80f), 7);
            Label(cover, "NotEarned", "NOT EARNED YET", new Rect(360f, 424f, 560f, 50f), 34, Red, 7, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Outline);
            // The same text serves the card and, with this ending, the cover: licence 3 reads
            // "Unlock SMART RIDER to earn it". New entries should therefore have no closing full
            // stop.
            Label(cover, "Needs", LicenceNeeds[i] + " to earn it", new Rect(360f, 480f, 560f, 40f), 24, Cream, 7);
        }
        IconButton(page, "Button_PrevLicence", "arrow_left", new Rect(220f, 300f, 110f, 110f), target, nameof(Controller_MainMenu.Clicked_PrevLicence), 5);
        IconButton(page, "Button_NextLicence", "arrow_right", new Rect(950f, 300f, 110f, 110f), target, nameof(Controller_MainMenu.Clicked_NextLicence), 5);
        Label(page, "Hint", "Licences are granted from achievements, one per start of the game.", new Rect(160f, 596f, 960f, 40f), 24, GreyLight, 4);
    }

    static void BuildLoading(Transform root)
    {
        // Takes no target object, because the page has nothing to press.
        var page = ScreenGroup(root, "LoadingMenu", PromptDepth).transform;
        Shade(page, 0.85f);
        Sprite(page, "Sign", "booked", new Rect(490f, 250f, 300f, 114f), 2);
        Label(page, "Label", "LOADING THE GARAGE...", new Rect(240f, 390f, 800f, 60f), 40, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
    }

    static void BuildExitPrompt(Transform root, GameObject target)
    {
        // On the prompt layer, so it covers the main page and the ordinary pages but stays below
        // the privacy policy and the daily bonus.
        var page = ScreenGroup(root, "Exit_prompt", PromptDepth).transform;
        Shade(page, 0.6f);
        var panel = Panel(page, "Background", "panel_dark", new Rect(340f, 180f, 600f, 360f), 1).transform;
        Label(panel, "Title", "LEAVING SO SOON?", new Rect(340f, 200f, 600f, 60f), 44, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        Label(panel, "Text", "Do you want to quit Metro Cab?", new Rect(360f, 280f, 560f, 50f), 28, Cream, 2);
        TextButton(panel, "Button_Yes", "YES", new Rect(380f, 370f, 160f, 72f), target, nameof(Controller_MainMenu.exit_yes), "button_red", 32, Color.white, 3);
        TextButton(panel, "Button_No", "NO", new Rect(560f, 370f, 160f, 72f), target, nameof(Controller_MainMenu.exit_no), "button_green", 32, Color.white, 3);
        TextButton(panel, "Button_Rate", "RATE US", new Rect(740f, 370f, 160f, 72f), target, nameof(Controller_MainMenu.rate_us), "button", 28, Ink, 3);
        Label(panel, "Keys", "Esc or Enter: back to the menu", new Rect(340f, 470f, 600f, 40f), 20, Grey, 2);
    }

    static void BuildPrivacy(Transform root, GameObject target)
    {
        var page = ScreenGroup(root, "privacy_policy_prompt", PrivacyDepth).transform;
        Shade(page, 0.65f);
        var panel = Panel(page, "Frame", "panel_dark", new Rect(160f, 40f, 960f, 640f), 1).transform;
        Label(panel, "Title", "PRIVACY POLICY", new Rect(160f, 56f, 960f, 60f), 44, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        IconButton(page, "Button_Back", "back", new Rect(180f, 56f, 64f, 64f), target, nameof(Controller_MainMenu.OnprivacyBackClick), 4);
        TextButton(page, "Button_Link", "OPEN IN BROWSER", new Rect(820f, 60f, 270f, 56f), target, nameof(Controller_MainMenu.OnprivacyPolicyLink), "button_blue", 22, Color.white, 4);

        // Draggable/LagPosition/DragTilt/Panel holds the clipped text ("Quest Log") and its scroll bar.
        var drag = Group(page, "Draggable").transform;
        var lag = Group(drag, "LagPosition").transform;
        var tilt = Group(lag, "DragTilt").transform;
        // The group's origin is at y 395, the middle of a window 510 high that shows y 140 to 650.
        // The clip rectangle is measured from this origin, hence its top and bottom of -255 and
        // 255.
        var viewGo = Group(tilt, "Panel", 640f, 395f);
        var view = viewGo.AddComponent<UIPanel>();
        // One above the prompt's own depth, so the text is drawn over the frame and not behind it.
        view.depth = PrivacyDepth + 1;
        view.clipping = true;
        view.clipRect = new Rect(-440f, -255f, 860f, 510f);
        var log = Group(viewGo.transform, "Quest Log").transform;
        // The text has its own parent beside the scroll bar, so scrolling moves the text and
        // leaves the bar in place.
        var content = Group(log, "Content").transform;
        float y = 140f;
        foreach (var para in MenuTexts.PrivacyPolicy)
        {
            // A paragraph without lower-case letters counts as a heading, which includes one made
            // up of digits or signs alone.
            bool head = para == para.ToUpperInvariant();
            var l = Label(content, "Text", para, new Rect(210f, y, 820f, head ? 44f : 150f), head ? 28 : 26, head ? YellowLight : Cream, 2,
                UITextAlignment.Left, head ? FontStyle.Bold : FontStyle.Normal);
            l.multiLine = true;
            l.verticalAlignment = UIVerticalAlignment.Top;
            // The step is the box height plus a small gap: 44 + 4 for a heading, 150 + 10 for a
            // paragraph. The height is fixed, so a paragraph needing more than 150 units would not
            // push the next one down.
            y += head ? 48f : 160f;
        }
        // How far the text runs past the window's lower edge at 650. Two headings and five
        // paragraphs end at 140 + 96 + 800 = 1036, an overflow of 386; text that fits gives 0.
        float overflow = System.Math.Max(0f, y - 650f);

        var barBack = Panel(log, "Scroll Bar", "rounded", new Rect(1056f, 140f, 24f, 510f), 3, new Color(1f, 1f, 1f, 0.12f));
        var thumb = Panel(barBack.transform, "Thumb", "rounded", new Rect(1056f, 140f, 24f, 120f), 4, Yellow);
        var bar = barBack.gameObject.AddComponent<UIScrollBar>();
        bar.background = barBack;
        bar.foreground = thumb;
        bar.vertical = true;
        // The visible share of the text: with an overflow of 386 it is 510 / 896, about 0.57, and
        // with none it is 1, a full bar with nothing to scroll.
        bar.barSize = 510f / (510f + overflow);
        // Must sit on the same object as the scroll bar: its `bar` field is not set here, and
        // Follow finds the bar with GetComponent.
        var scroller = barBack.gameObject.AddComponent<MenuScrollContent>();
        scroller.content = content;
        scroller.travel = overflow;
        bar.onChange.Add(new EventDelegate(scroller.Follow));
    }

    static void BuildDailyBonus(Transform root)
    {
        var holder = ScreenGroup(root, "DailyBonus", BonusDepth);
        var t = holder.transform;
        Shade(t, 0.6f);
        var panel = Panel(t, "Background", "panel_dark", new Rect(390f, 150f, 500f, 420f), 1).transform;
        Sprite(panel, "Gift", "gift", new Rect(580f, 120f, 120f, 120f), 3);
        Label(panel, "Title", "DAILY BONUS", new Rect(390f, 250f, 500f, 60f), 46, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        Label(panel, "Text", "A gift for driving with us today:", new Rect(410f, 318f, 460f, 40f), 26, Cream, 2);
        Sprite(panel, "Coin", "coin", new Rect(470f, 372f, 60f, 60f), 3);
        var amount = Label(panel, "Label", "", new Rect(540f, 366f, 300f, 72f), 52, YellowLight, 3, UITextAlignment.Left, FontStyle.Bold, UILabelEffect.Shadow);
        // The controller sits beside the panel, which stays hidden unless the check shows it.
        var controller = Group(root, "Daily_Bonus");
        var bonus = controller.AddComponent<Daily_Bonus_Controller>();
        // The target is the controller's object, not the menu root, because the handler belongs to
        // Daily_Bonus_Controller.
        TextButton(panel, "Button_Ok", "COLLECT", new Rect(520f, 452f, 240f, 76f), controller, nameof(Daily_Bonus_Controller.Clicked_Bonus_Button_Ok), "button_green", 34, Color.white, 3);
        Label(panel, "Keys", Daily_Bonus_Controller.KeysText, new Rect(410f, 534f, 460f, 26f), 19, GreyLight, 2);
        // These references are filled in after the component was added, so the controller can
        // count on them only from a later step on.
        bonus.dailyBonus = holder;
        bonus.labelBonus = amount;
        holder.SetActive(false);
    }
}

/// <summary>Keeps a label showing the player's money, set only when the money changes.</summary>
public sealed class MenuMoneyLabel : Behaviour
{
    public UILabel? label;
    /// <summary>
    /// Starts at a value the money is not expected to have, so that the first Update writes the
    /// label even when the player has 0.
    /// </summary>
    int _shown = int.MinValue;

    protected override void Update()
    {
        int m = Controller_StaticValues.currentMoney;
        // Returning on a missing label leaves _shown as it was, so a label assigned later still
        // gets its text. Comparing first avoids building the same string every frame.
        if (m == _shown || label == null) return;
        _shown = m;
        label.text = Controller_Main.NumberText(m);
    }
}

/// <summary>Moves a page's clipped content with its scroll bar.</summary>
public sealed class MenuScrollContent : Behaviour
{
    public Transform? content;
    /// <summary>
    /// Distance in canvas units between the top and the end of the text; 0 keeps the content still.
    /// </summary>
    public float travel;
    public UIScrollBar? bar;

    /// <summary>
    /// Runs on each change of the scroll bar. A bar value of 0 puts the content at height 0, 0.5
    /// with a travel of 386 at 193, and 1 at the full travel.
    /// </summary>
    public void Follow()
    {
        // Looks the bar up on first use and keeps it; a bar assigned beforehand is used as it is.
        bar ??= GetComponent<UIScrollBar>();
        if (content == null || bar == null) return;
        var p = content.localPosition;
        // Sets the height outright instead of adding to it, so repeated calls do not build up. It
        // assumes the content was built at local height 0; x and z are kept.
        content.localPosition = new System.Numerics.Vector3(p.X, bar.value * travel, p.Z);
    }
}
