/*
 * Builds the rating prompt and feedback form entirely in code and wires their buttons to one
 * Rateus_Handler. A star tap passes the star's object to the handler, and RATE then either opens
 * the store page or raises the form over the prompt. The handler finds stars and hints by object
 * name and path, so the names given here are part of its contract.
 */
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>Makes the persistent "Rate_Us": its own interface root (drawn above every scene) with the rating prompt
/// and the feedback form, both hidden until asked for.</summary>
public static class RateUsObject
{
    public const string Name = "Rate_Us";
    /// <summary>
    /// The form needs the higher depth because the handler leaves the prompt active beneath it
    /// after a rating of one to three stars.
    /// </summary>
    const int PromptDepth = 900, FormDepth = 910;

    public static void CreateOnce()
    {
        if (GameObject.Find(Name) != null) return;
        var go = new GameObject(Name);
        // Stays inactive until the handler's references are set at the end, so nothing goes active
        // half wired.
        go.SetActive(false);
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<UIRoot>().drawBars = false;
        var handler = go.AddComponent<Rateus_Handler>();
        var t = go.transform;

        // The rating prompt.
        var prompt = ScreenGroup(t, "rate_us_prompt_new", PromptDepth);
        Shade(prompt.transform, 0.55f);
        var panel = Panel(prompt.transform, "Panel", "panel_dark", new Rect(340f, 140f, 600f, 440f), 1).transform;
        Label(panel, "Title", "ENJOYING METRO CAB?", new Rect(340f, 166f, 600f, 56f), 42, Yellow, 3, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        Label(panel, "Text", "Tap the stars to rate the game", new Rect(360f, 226f, 560f, 36f), 26, Cream, 3);
        // The number is the star's object name: rateUsStarsTap parses it, and ShowStars looks up
        // paths such as "rate_us_prompt_new/Panel/3/fill".
        for (int i = 1; i <= 5; i++)
        {
            var star = Sprite(panel, i.ToString(System.Globalization.CultureInfo.InvariantCulture), "star_empty", new Rect(402f + (i - 1) * 96f, 282f, 84f, 84f), 3);
            Sprite(star.transform, "fill", "star", new Rect(402f + (i - 1) * 96f, 282f, 84f, 84f), 4).gameObject.SetActive(false);
            // Declared inside the loop so each click handler captures its own star; capturing i
            // would give all five the final value, 6.
            var starGo = star.gameObject;
            var b = star.gameObject.AddComponent<UIButton>();
            b.hoverColor = new Color(1.1f, 1.1f, 1.1f, 1f);
            b.onClick.Add(new EventDelegate(() => handler.rateUsStarsTap(starGo)));
        }
        // The handler name is left empty because rate_yes_fn takes the button's object, which the
        // delegate below supplies.
        var rate = TextButton(panel, "RateButton", "RATE", new Rect(380f, 470f, 250f, 76f), go, "", "button_green", 36, Color.white, 3);
        var rateGo = rate.gameObject;
        rate.onClick.Add(new EventDelegate(() => handler.rate_yes_fn(rateGo)));
        // A child of the button so that rate_yes_fn can find it there, yet its rectangle is in
        // canvas coordinates and puts it above the button.
        Label(rate.transform, "Label2", "Choose the stars first!", new Rect(340f, 384f, 600f, 36f), 26, Red, 5, UITextAlignment.Center, FontStyle.Bold)
            .gameObject.SetActive(false);
        TextButton(panel, "LaterButton", "LATER", new Rect(650f, 470f, 250f, 76f), go, nameof(Rateus_Handler.rate_later_fn), "button_dark", 32, Color.white, 3);
        prompt.SetActive(false);

        // The feedback form.
        var form = ScreenGroup(t, "rate_us_feedback", FormDepth);
        var feedback = form.AddComponent<rateUs_feedBack>();
        feedback.rate_us_prompt_new = prompt;
        Shade(form.transform, 0.45f);
        var fp = Panel(form.transform, "Panel", "panel_dark", new Rect(300f, 90f, 680f, 540f), 1).transform;
        Label(fp, "Title", "HOW CAN WE DO BETTER?", new Rect(300f, 112f, 680f, 56f), 40, Yellow, 3, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        IconButton(fp, "CloseButton", "close", new Rect(930f, 66f, 72f, 72f), go, nameof(Rateus_Handler.feedBack_close), 4);
        var box = Panel(fp, "mail_box", "panel_light", new Rect(340f, 180f, 600f, 260f), 3);
        var text = Label(box.transform, "Label", rateUs_feedBack.Placeholder, new Rect(356f, 192f, 568f, 236f), 26, Ink, 4, UITextAlignment.Left);
        text.multiLine = true;
        text.verticalAlignment = UIVerticalAlignment.Top;
        var caret = Sprite(box.transform, "Caret", "white", new Rect(360f, 196f, 3f, 30f), 5, UISpriteType.Simple, Ink);
        var entry = box.gameObject.AddComponent<TextEntry>();
        entry.label = text;
        entry.caret = caret;
        entry.placeholder = rateUs_feedBack.Placeholder;
        entry.maxLength = 500;
        var boxButton = box.gameObject.AddComponent<UIButton>();
        // Clicking the box only starts typing, so it keeps its size when pressed.
        boxButton.pressedScale = 1f;
        boxButton.onClick.Add(new EventDelegate(entry.Focus));

        var send = TextButton(fp, "rate_submit", "SEND", new Rect(490f, 530f, 300f, 76f), go, "", "button_green", 36, Color.white, 3);
        var sendGo = send.gameObject;
        send.onClick.Add(new EventDelegate(() => feedback.SendEmail(sendGo)));
        // feedBack_close hides this by the path "Panel/rate_submit/feedBackText"; renaming any
        // part of it would leave the hint showing when the form is reopened.
        Label(send.transform, "feedBackText", "Write something first!", new Rect(340f, 452f, 600f, 34f), 24, Red, 5, UITextAlignment.Center, FontStyle.Bold)
            .gameObject.SetActive(false);
        var submitting = Group(send.transform, "submitText");
        feedback.submitting_text = Label(submitting.transform, "Label", "Submitting.", new Rect(340f, 452f, 600f, 34f), 26, Cream, 5, UITextAlignment.Center, FontStyle.Bold);
        submitting.SetActive(false);
        form.SetActive(false);

        handler.rate_us_prompt = prompt;
        // Both fields must hold the same form: rate_yes_fn opens it through this one, while
        // closing it and ignoring star taps beneath it go through the next.
        handler.rate_us_submit_prompt = form;
        handler.rate_us_Feedback_prompt = form;
        go.SetActive(true);
    }
}
