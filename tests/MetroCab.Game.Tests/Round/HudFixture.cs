using MetroCab.Engine;

namespace MetroCab.Game.Tests.Round;

/// <summary>The parts of "UI Root" the round controller and the lower message use, and nothing else: the
/// display labels, the taxi sign, the three prompts with their clips, the lower message, and a stand-in for the
/// in-game interface that counts round ends.</summary>
internal sealed class HudFixture
{
    /// <summary>Receives the round end as the in-game interface does, by its method name.</summary>
    public sealed class RoundEndProbe : Behaviour
    {
        public int calls;
        public void SetGameOver() => calls++;
    }

    public readonly GameObject root;
    public readonly UILabel timer, money, score, speed, gear, message;
    public readonly UISprite sign;
    public readonly GameObject scorePrompt, timerPrompt, moneyPrompt, lowerMessage;
    public readonly RoundEndProbe probe;

    public HudFixture()
    {
        root = new GameObject("UI Root");
        probe = root.AddComponent<RoundEndProbe>();
        var play = Child(root, "GamePlay");
        timer = Label(Child(Child(play, "Timer"), "Label"));
        money = Label(Child(Child(play, "Money"), "Label"));
        score = Label(Child(Child(play, "Score"), "Label"));
        var meter = Child(play, "SpeedoMeter");
        sign = Child(Child(meter, "meter"), "text").AddComponent<UISprite>();
        var dials = Child(meter, "2D Sprite");
        speed = Label(Child(Child(dials, "meter_2"), "text"));
        gear = Label(Child(Child(dials, "meter_3"), "text"));
        scorePrompt = Prompt(play, "ScorePrompt", "scorePromptAnim");
        timerPrompt = Prompt(play, "TimerPrompt", "timerPromptAnim");
        moneyPrompt = Prompt(play, "MoneyPrompt", "moneyPromptAnim");
        lowerMessage = Child(Child(root, "MessageCentre"), "Sprite_LowerMessage");
        var text = Child(lowerMessage, "message");
        message = Label(text);
        Clip(text.AddComponent<UIAnimation>(), "showLowerMessage");
    }

    /// <summary>The round controller and the lower message, wired to this interface, made as the scene makes
    /// them (the message first).</summary>
    public Controller_Main MakeController()
    {
        new GameObject("Controller_Message").AddComponent<Controller_Message>();
        var go = new GameObject("Controller_Main");
        go.SetActive(false);
        var main = go.AddComponent<Controller_Main>();
        main.UI_Root = root;
        main.scorePrompt = scorePrompt;
        main.timerPrompt = timerPrompt;
        main.moneyPrompt = moneyPrompt;
        go.SetActive(true);
        return main;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    static UILabel Label(GameObject go) => go.AddComponent<UILabel>();

    static GameObject Prompt(GameObject parent, string name, string clip)
    {
        var prompt = Child(parent, name);
        Label(Child(prompt, "Label"));
        Clip(prompt.AddComponent<UIAnimation>(), clip);
        return prompt;
    }

    static void Clip(UIAnimation animation, string name)
    {
        var clip = new UIClip(name);
        clip.Track(UITrackProperty.Alpha).Key(0f, 0f).Key(0.3f, 1f).Key(1.5f, 1f).Key(2f, 0f);
        animation.AddClip(clip);
    }
}
