/*
 * Builds the two online leaderboard screens and the template for one row of the rankings. Register
 * passes the builder methods to the scene and resource registries. Both scene builders start from
 * MenuRoot, add an object carrying the screen's behaviour, SubmitScoreUI or ScoreUI, and wire
 * buttons to that object by method name. Strips are laid out around their own centre in local
 * units and drawn larger through their parent's scale, while the headings above them use canvas
 * units, so a column has to be moved in both places.
 */
using System.Globalization;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>The online leaderboard's two scenes: the submit board and the rankings view, with the rankings' strip template.</summary>
public static class LeaderboardScenes
{
    public const string SubmitScene = "Scene_SubmitScore";
    public const string RankingsScene = "Scene_Leaderboard";

    /// <summary>Scale of the strips' parent: the strips keep their 36-unit step and are drawn larger.</summary>
    public const float StripScale = 1.25f;

    public static void Register()
    {
        SceneManager.Register(SubmitScene, BuildSubmit);
        SceneManager.Register(RankingsScene, BuildRankings);
        // The key is ScoreUI.StripTemplate, while "SetOfOne" is the name given to the prefab and
        // to the object BuildStrip makes. The method is passed, not called, so registering creates
        // no strip.
        Resources.Register(ScoreUI.StripTemplate, new Prefab("SetOfOne", BuildStrip));
    }

    /// <summary>
    /// Common base of both scenes. The game state is set before any object is created, so
    /// behaviours added afterwards already see NOT_IN_SCENE.
    /// </summary>
    static GameObject MenuRoot()
    {
        Controller_StaticValues.currentGameState = Controller_StaticValues.NOT_IN_SCENE;
        var root = new GameObject("UI Root");
        root.AddComponent<UIRoot>().barColor = Hex(0x10141B);
        var t = root.transform;
        Sprite(t, "Background", "white", new Rect(0f, 0f, UICanvas.Width, UICanvas.Height), 0, UISpriteType.Simple, Hex(0x1B2230));
        Sprite(t, "Glow", "glow", new Rect(240f, -160f, 800f, 560f), 1, UISpriteType.Simple, new Color(1f, 0.78f, 0.2f, 0.14f));
        return root;
    }

    // Submit board ---------------------------------------------------------------------------------------------

    public static void BuildSubmit()
    {
        var root = MenuRoot();
        var board = new GameObject("Panel - SubmitBoard");
        board.transform.SetParent(root.transform, false);
        // The behaviour sits on the board because `go`, the target of the buttons below, is the
        // same object and their handlers are SubmitScoreUI methods.
        var ui = board.AddComponent<SubmitScoreUI>();
        var go = board;
        var b = Panel(board.transform, "Background", "panel_dark", new Rect(240f, 50f, 800f, 620f), 1).transform;

        Label(b, "Title", "SUBMIT YOUR SCORE", new Rect(240f, 72f, 800f, 56f), 44, Yellow, 3, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        IconButton(b, "CloseButton", "close", new Rect(980f, 30f, 72f, 72f), go, nameof(SubmitScoreUI.closeButtonClick), 4);

        Sprite(b, "AvatarRing", "circle", new Rect(292f, 152f, 156f, 156f), 2, UISpriteType.Simple, Hex(0x3B414D));
        Sprite(b, "Character", "character_1", new Rect(300f, 160f, 140f, 140f), 3);

        Label(b, "NameCaption", "PLAYER NAME", new Rect(480f, 150f, 300f, 26f), 20, GreyLight, 3, UITextAlignment.Left, FontStyle.Bold);
        var box = Panel(b, "NameSprite", "panel_light", new Rect(480f, 178f, 460f, 60f), 3);
        var nameText = Label(box.transform, "NameText", SubmitScoreUI.NoName, new Rect(496f, 182f, 420f, 52f), 30, Ink, 4, UITextAlignment.Left, FontStyle.Bold);
        var caret = Sprite(box.transform, "Caret", "white", new Rect(500f, 188f, 3f, 40f), 5, UISpriteType.Simple, Ink);
        var entry = box.gameObject.AddComponent<TextEntry>();
        entry.label = nameText;
        entry.caret = caret;
        // The typed name, this placeholder and "DefaultNameText" all start from
        // SubmitScoreUI.NoName, so changing that constant keeps them alike.
        entry.placeholder = SubmitScoreUI.NoName;
        entry.maxLength = 20;
        // Submitting from the text box runs the same method as the SUBMIT button, so a check
        // placed in submitButtonClick covers both ways.
        entry.onSubmit = ui.submitButtonClick;
        var boxButton = box.gameObject.AddComponent<UIButton>();
        // A scale of 1 keeps the box at its size while pressed; a click here just gives the text
        // entry the focus.
        boxButton.pressedScale = 1f;
        boxButton.onClick.Add(new EventDelegate(entry.Focus));

        // The plain name and the EDIT button lie over the area of the text box, x 480 to 940. They
        // are two states of one place, and this builder hides neither, so SubmitScoreUI has to
        // show one at a time.
        Label(b, "DefaultNameText", SubmitScoreUI.NoName, new Rect(480f, 178f, 360f, 60f), 36, Color.white, 3, UITextAlignment.Left, FontStyle.Bold);
        TextButton(b, "EditName", "EDIT", new Rect(850f, 184f, 90f, 48f), go, nameof(SubmitScoreUI.editButtonClick), "button", 24);

        Label(b, "ScoreCaption", "BEST SCORE", new Rect(480f, 252f, 300f, 26f), 20, GreyLight, 3, UITextAlignment.Left, FontStyle.Bold);
        Label(b, "ScoreText", "0", new Rect(480f, 274f, 260f, 50f), 44, YellowLight, 3, UITextAlignment.Left, FontStyle.Bold, UILabelEffect.Shadow);
        var stars = Group(b, "Stars").transform;
        // Stars are named from 1 and placed 40 apart. The fifth spans x 900 to 936, just inside
        // the name box's right edge at 940.
        for (int i = 1; i <= 5; i++)
            Sprite(stars, "Star_" + i.ToString(CultureInfo.InvariantCulture), "star", new Rect(740f + (i - 1) * 40f, 280f, 36f, 36f), 3);

        var icons = Group(b, "Icon List").transform;
        Label(icons, "AvatarCaption", "CHOOSE YOUR DRIVER", new Rect(240f, 332f, 800f, 26f), 20, GreyLight, 3, UITextAlignment.Center, FontStyle.Bold);
        // Ten avatars, 64 wide and 72 apart. The last one ends at x 285 + 9 * 72 + 64 = 997,
        // inside the board's edge at 1040. The number in the object name equals the one in the
        // sprite name.
        for (int n = 1; n <= 10; n++)
        {
            var body = Sprite(icons, "Avatar_" + n.ToString(CultureInfo.InvariantCulture), "character_" + n.ToString(CultureInfo.InvariantCulture),
                new Rect(285f + (n - 1) * 72f, 366f, 64f, 64f), 3);
            // Declared inside the loop body, so each click handler captures its own object; a
            // variable shared by the whole loop would leave every button passing the last avatar.
            var avatar = body.gameObject;
            var button = body.gameObject.AddComponent<UIButton>();
            button.hoverColor = new Color(1.08f, 1.08f, 1.08f, 1f);
            button.onClick.Add(new EventDelegate(() => ui.character_id(avatar)));
        }

        TextButton(b, "SubmitButton", "SUBMIT", new Rect(490f, 470f, 300f, 80f), go, nameof(SubmitScoreUI.submitButtonClick), "button_green", 40, Color.white);
        // The notice spans y 452 to 508 and the SUBMIT button 470 to 550, so they collide if both
        // are visible with text. The notice starts empty.
        Label(b, "NoticeBoardText", "", new Rect(260f, 452f, 760f, 56f), 32, Color.white, 3, UITextAlignment.Center, FontStyle.Bold);
        TextButton(b, "OkName", "OK", new Rect(540f, 540f, 200f, 76f), go, nameof(SubmitScoreUI.okButtonClick), "button", 36);
        Label(b, "Keys", "Type your name, Enter submits", new Rect(240f, 630f, 800f, 28f), 18, Grey, 3);
    }

    // Rankings -------------------------------------------------------------------------------------------------

    public static void BuildRankings()
    {
        var root = MenuRoot();
        var t = root.transform;
        // The view's behaviour is created inactive so its creation step finds the strip parent set.
        var view = new GameObject("Leaderboard");
        view.SetActive(false);
        view.transform.SetParent(t, false);
        var ui = view.AddComponent<ScoreUI>();
        var go = view;
        var v = view.transform;

        Label(v, "Title", "LEADERBOARD", new Rect(240f, 14f, 800f, 64f), 50, Yellow, 3, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        IconButton(v, "OkButton", "back", new Rect(36f, 18f, 76f, 76f), go, nameof(ScoreUI.okButtonClick), 4);

        // The sprites passed here give the opening look: "My_world_ranking_on" and
        // "today_selected" are lit, the rest are not. ScoreUI's starting selection has to match,
        // or the tabs and the list disagree.
        Tab(v, "MyWorldRanking", "My_world_ranking_on", "MY WORLD RANKING", new Rect(324f, 88f, 310f, 58f), go, nameof(ScoreUI.ClickOnWorldRanking), 26);
        Tab(v, "Top10Players", "top_ten_off", "TOP TEN", new Rect(646f, 88f, 310f, 58f), go, nameof(ScoreUI.ClickOnTopTen), 26);
        Tab(v, "TodaySprite", "today_selected", "TODAY", new Rect(370f, 156f, 170f, 44f), go, nameof(ScoreUI.OnTodayClick), 22);
        Tab(v, "WeekSprite", "week_unselected", "WEEK", new Rect(555f, 156f, 170f, 44f), go, nameof(ScoreUI.OnWeekClick), 22);
        Tab(v, "MonthSprite", "month_unselected", "MONTH", new Rect(740f, 156f, 170f, 44f), go, nameof(ScoreUI.OnMonthClick), 22);

        var header = Group(v, "Header").transform;
        Label(header, "RankHead", "#", new Rect(240f, 212f, 80f, 24f), 18, Grey, 3, UITextAlignment.Center, FontStyle.Bold);
        Label(header, "NameHead", "DRIVER", new Rect(478f, 212f, 200f, 24f), 18, Grey, 3, UITextAlignment.Left, FontStyle.Bold);
        Label(header, "ScoreHead", "SCORE", new Rect(780f, 212f, 150f, 24f), 18, Grey, 3, UITextAlignment.Right, FontStyle.Bold);
        Label(header, "CountryHead", "COUNTRY", new Rect(940f, 212f, 100f, 24f), 18, Grey, 3, UITextAlignment.Center, FontStyle.Bold);

        // The group's origin is the middle of the column area. A strip 640 wide times 1.25 covers
        // 800 units, x 240 to 1040, the same span as the headings, and the step of 36 becomes 45
        // on the canvas.
        var scroll = Group(v, "ScrollView", 640f, 272f);
        scroll.transform.localScale = new Vector3(StripScale, StripScale, 1f);
        ui.ScrollView = scroll;

        Label(v, "NoticeBoardText", "Loading Data.", new Rect(290f, 380f, 700f, 60f), 34, Color.white, 6, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        // Activated last, so that ScoreUI starts with ScrollView assigned and the tabs and notice
        // label already below it.
        view.SetActive(true);
    }

    static void Tab(Transform parent, string name, string sprite, string caption, Rect r, GameObject target, string handler, int fontSize)
    {
        // Sliced, so one tab picture can serve both widths in use, 310 and 170.
        var body = Sprite(parent, name, sprite, r, 3, UISpriteType.Sliced);
        Label(body.transform, "Label", caption, new Rect(r.x + 6f, r.y + 4f, r.width - 12f, r.height - 8f), fontSize, Color.white, 4,
            UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Outline);
        var b = Button(body, target, handler);
        b.hoverColor = new Color(1.08f, 1.08f, 1.08f, 1f);
    }

    /// <summary>One entry strip, in the strip's own units (origin at its centre, y up).</summary>
    static GameObject BuildStrip()
    {
        var go = new GameObject("SetOfOne");
        var s = go.AddComponent<UISprite>();
        s.spriteName = "strip_unselected";
        s.type = UISpriteType.Sliced;
        s.depth = 2;
        // The strip reaches from -320 to 320 around its centre; the x values of the columns below
        // are measured from that centre.
        Size(s, 0f, 0f, 640f, 32f);
        var t = go.transform;
        LocalLabel(t, "Number", -296f, 48f, 18, Color.white, UITextAlignment.Center);
        var icon = new GameObject("Icon");
        icon.transform.SetParent(t, false);
        var iconSprite = icon.AddComponent<UISprite>();
        iconSprite.spriteName = "character_1";
        iconSprite.depth = 3;
        Size(iconSprite, -248f, 0f, 28f, 28f);
        for (int i = 1; i <= 5; i++)
        {
            var star = new GameObject("Star_" + i.ToString(CultureInfo.InvariantCulture));
            star.transform.SetParent(t, false);
            var ss = star.AddComponent<UISprite>();
            ss.spriteName = "star";
            ss.depth = 3;
            // Star centres run from -212 to -152 in steps of 15. The fifth ends at -145, left of
            // the name column, which starts at -127.
            Size(ss, -212f + (i - 1) * 15f, 0f, 14f, 14f);
        }
        // The x given is the column's middle even for left-aligned text: 250 wide around -2 starts
        // at -127, which on the canvas is 640 - 127 * 1.25, about 481, close to the DRIVER heading
        // at 478.
        LocalLabel(t, "Name", -2f, 250f, 18, Color.white, UITextAlignment.Left);
        LocalLabel(t, "Score", 162f, 120f, 18, YellowLight, UITextAlignment.Right);
        LocalLabel(t, "Country", 276f, 72f, 16, GreyLight, UITextAlignment.Center);
        return go;
    }

    static void LocalLabel(Transform parent, string name, float x, float w, int size, Color color, UITextAlignment align)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var l = go.AddComponent<UILabel>();
        l.fontSize = size;
        l.color = color;
        l.alignment = align;
        l.fontStyle = FontStyle.Bold;
        l.depth = 4;
        // A long name or country is shrunk to its column's width instead of running on into the
        // next column.
        l.overflowMethod = UILabelOverflow.ShrinkContent;
        Size(l, x, 0f, w, 28f);
    }

    static void Size(UIWidget w, float x, float y, float width, float height)
    {
        // The pivot must be the centre, because callers give x and y as the widget's middle; with
        // a corner pivot each piece would shift by half its size.
        w.pivot = UIPivot.Center;
        w.width = width;
        w.height = height;
        w.transform.localPosition = new Vector3(x, y, 0f);
    }
}
