/*
 * Lays out the two privacy screens and connects them to the scripts that run them. In both, the
 * script sits on the "UI Root" object and the buttons call its methods by name on that root, so
 * moving the script elsewhere would cut the buttons off. BuildPolicyPanel makes the acceptance
 * panel and a hidden refusal panel, while BuildSplash makes a title with the consent prompt over
 * it. Both start from MenuBackdrop, and neither decides what follows a click.
 */
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>The two start-up gates' screens: the privacy-policy panel of the first scene and the splash scene
/// "Scene_Splash" with its consent prompt.</summary>
public static class PrivacyScenes
{
    public const string SplashScene = "Scene_Splash";

    /// <summary>"UI Root" with "Panel_PrivacyPolicy" (text, tick box, OK, policy link) and
    /// "Panel_PrivacyPolicyAccept" (the refusal panel with its back button), run by <see cref="PrivacyPolicy"/>.</summary>
    public static GameObject BuildPolicyPanel()
    {
        var root = MenuBackdrop("UI Root");
        // Above the start-up title card, which fades only once the game moves on.
        root.AddComponent<UIPanel>().depth = 1000;
        var gate = root.AddComponent<PrivacyPolicy>();
        var t = root.transform;
        // Reaches 40 units past the canvas on every side: it starts at -40, and the extra 80 in
        // width and height covers both edges. The colour matches the bars set in MenuBackdrop, so
        // no seam shows.
        Sprite(t, "Cover", "white", new Rect(-40f, -40f, UICanvas.Width + 80f, UICanvas.Height + 80f), 0, UISpriteType.Simple, Hex(0x10141B));

        var panel = Panel(t, "Panel_PrivacyPolicy", "panel_dark", new Rect(220f, 70f, 840f, 580f), 1).transform;
        Label(panel, "Title", "PRIVACY POLICY", new Rect(220f, 88f, 840f, 60f), 46, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        var text = Label(panel, "Text", MenuTexts.PrivacySummary, new Rect(270f, 160f, 740f, 190f), 26, Cream, 2);
        text.multiLine = true;
        TextButton(panel, "Button_Policy", "READ THE FULL POLICY", new Rect(440f, 366f, 400f, 60f), root, nameof(PrivacyPolicy.OnPrivacyButtonClick), "button_blue", 26, Color.white, 3);
        // Starts with the ticked picture. The same object is both the click target and the one
        // handed to the gate as tickBox.
        var box = Sprite(panel, "CheckBox", PrivacyPolicy.Ticked, new Rect(350f, 452f, 52f, 52f), 3);
        Button(box, root, nameof(PrivacyPolicy.Clicked_CheckBox)).hitPadding = 6f;
        // The root is already active when PrivacyPolicy is added, unlike the ad prompts' roots, so
        // that script cannot count on tickBox while it is being added.
        gate.tickBox = box.gameObject;
        Label(panel, "CheckLabel", "I have read and accept the privacy policy", new Rect(416f, 452f, 560f, 52f), 26, Color.white, 3, UITextAlignment.Left);
        TextButton(panel, "Button_Ok", "OK", new Rect(540f, 530f, 200f, 76f), root, nameof(PrivacyPolicy.OnPrivacyOkButtonClick), "button_green", 36, Color.white, 3);
        Label(panel, "Keys", PrivacyPolicy.KeysText, new Rect(270f, 612f, 740f, 28f), 20, GreyLight, 2);

        // A sibling of the policy panel, not its child, so either can be shown while the other is
        // off. Both have depth 1, so they are meant to be shown in turn.
        var refuse = Panel(t, "Panel_PrivacyPolicyAccept", "panel_dark", new Rect(320f, 170f, 640f, 380f), 1).transform;
        Label(refuse, "Title", "ACCEPTANCE NEEDED", new Rect(320f, 190f, 640f, 60f), 40, Red, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        var why = Label(refuse, "Text", "Metro Cab can start only once you accept its privacy policy. Go back, tick the box and press OK.",
            new Rect(370f, 262f, 540f, 140f), 28, Cream, 2);
        why.multiLine = true;
        TextButton(refuse, "Button_Back", "BACK", new Rect(540f, 430f, 200f, 76f), root, nameof(PrivacyPolicy.OnPrivacyBackButtonClick), "button", 34, Ink, 3);
        Label(refuse, "Keys", "Enter or Esc: back", new Rect(370f, 512f, 540f, 28f), 20, GreyLight, 2);
        // Hidden last, once its contents exist, so the gate opens on the policy panel alone.
        refuse.gameObject.SetActive(false);
        return root;
    }

    /// <summary>The splash scene: the title over the city's colours and the consent prompt
    /// "UI Root/privacy_policy_prompt", run by <see cref="Controller_EngineUI"/>.</summary>
    public static void BuildSplash()
    {
        // Set before Controller_EngineUI is added, so the controller already finds this state when
        // it starts.
        Controller_StaticValues.currentGameState = Controller_StaticValues.NOT_IN_SCENE;
        var root = MenuBackdrop("UI Root");
        root.AddComponent<Controller_EngineUI>();
        var t = root.transform;
        Sprite(t, "Background", "white", new Rect(-40f, -40f, UICanvas.Width + 80f, UICanvas.Height + 80f), 0, UISpriteType.Simple, Hex(0x1B2230));
        Sprite(t, "Glow", "glow", new Rect(240f, -160f, 800f, 640f), 1, UISpriteType.Simple, new Color(1f, 0.78f, 0.2f, 0.22f));
        Label(t, "Title", "Metro Cab", new Rect(240f, 40f, 800f, 110f), 96, Yellow, 3, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);

        // Depth 4 puts the prompt above the background, glow and title (0, 1 and 3); its texts use
        // 5 and its buttons 6. A new element inside needs at least 5 to stay in front of the
        // panel.
        var prompt = Panel(t, "privacy_policy_prompt", "panel_dark", new Rect(260f, 170f, 760f, 470f), 4).transform;
        Label(prompt, "Title", "BEFORE YOU PLAY", new Rect(260f, 188f, 760f, 56f), 42, Yellow, 5, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        // The summary is shared with the policy panel, so a change to MenuTexts.PrivacySummary
        // must fit both text boxes. The added sentence begins with a space because it is joined
        // straight on.
        var text = Label(prompt, "Text", MenuTexts.PrivacySummary + " Press ACCEPT to agree and start playing.", new Rect(300f, 254f, 680f, 220f), 26, Cream, 5);
        text.multiLine = true;
        TextButton(prompt, "Button_Policy", "PRIVACY POLICY", new Rect(330f, 520f, 290f, 72f), root, nameof(Controller_EngineUI.Clicked_PolicyPage), "button_blue", 28, Color.white, 6);
        TextButton(prompt, "Button_Accept", "ACCEPT", new Rect(660f, 520f, 290f, 72f), root, nameof(Controller_EngineUI.PrivacyPolicyAccept), "button_green", 34, Color.white, 6);
        Label(prompt, "Keys", Controller_EngineUI.KeysText, new Rect(300f, 600f, 680f, 28f), 20, GreyLight, 5);
    }

    /// <summary>An interface root on its own dark bars.</summary>
    internal static GameObject MenuBackdrop(string name)
    {
        // Returns the root switched on, so a script added to it can wake before the rest of the
        // screen is built.
        var root = new GameObject(name);
        root.AddComponent<UIRoot>().barColor = Hex(0x10141B);
        return root;
    }
}
