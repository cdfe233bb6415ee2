using System;
using System.Globalization;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The round controller of "Scene_Game". While the round is played it starts each wave, declares the
/// wave won when every customer is delivered, counts the countdown down and ends the round lost when it runs
/// out after the first ten seconds of play, and refreshes the heads-up display: timer (blinking under a
/// minute), money, score, speed, gear and the taxi sign. In every state it shows the bonus prompts other
/// scripts ask for.
///
/// Display texts are set only when the shown value changes, from tables made once, so a frame allocates nothing.</summary>
public sealed class Controller_Main : Behaviour
{
    public const string HighScoreMessage = "You Made New High Score.";
    public const string ForHire = "for_hire", Booked = "booked";

    public UILabel? label_RoundTimer;
    public UILabel? label_Money;
    public UILabel? label_Score;
    public UISprite? taxiMeter;
    public UILabel? speedMeter;
    public UILabel? gearMeter;
    public Vector3 carVelocity, carAngVelocity;
    public Controller_Message? controllerMesg;
    /// <summary>The new-high-score message has been shown in this run of the game.</summary>
    public static bool showHighScorePrompt;
    public float blinkTime;
    public float blinkTimeGap = 1.0f;
    public GameObject? scorePrompt, timerPrompt, moneyPrompt;
    public GameObject? UI_Root;

    /// <summary>Hides the ad engine's banner; the ad engine sets it (the round shows no banner).</summary>
    public static Action? hideAds;

    static readonly string[] GearTexts = { "R Gear", "0 Gear", "1st Gear", "2nd Gear", "3rd Gear", "4th Gear", "5th Gear" };
    const int CachedNumbers = 1024;
    const int CachedSpeeds = 400;
    static readonly string[] Numbers = MakeNumbers();
    static readonly string[] Speeds = MakeSpeeds();

    Controller_PickDrop? _pool;
    // What each display shows now; a text is set only when its value changes.
    int _shownTimer = int.MinValue, _shownScore = int.MinValue, _shownMoney = int.MinValue, _shownSpeed = int.MinValue, _shownGear = int.MinValue;
    bool _timerHidden;
    string? _shownSign;

    static string[] MakeNumbers()
    {
        var t = new string[CachedNumbers];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    static string[] MakeSpeeds()
    {
        var t = new string[CachedSpeeds + 1];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + " mph";
        return t;
    }

    /// <summary>The text of a whole number.</summary>
    public static string NumberText(int value)
        => value >= 0 && value < CachedNumbers ? Numbers[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The speed text: the speed truncated to whole miles per hour, then " mph".</summary>
    public static string SpeedText(float mph)
    {
        int v = (int)mph;
        return v >= 0 && v <= CachedSpeeds ? Speeds[v] : v.ToString(CultureInfo.InvariantCulture) + " mph";
    }

    /// <summary>The gear text: "R Gear" for −1, "0 Gear" for 0, "1st Gear" … "5th Gear", "0" for anything else.</summary>
    public static string GearText(int gear) => gear >= -1 && gear <= 5 ? GearTexts[gear + 1] : "0";

    /// <summary>A prompt's text: "GOT " + the value in its shortest form + the suffix.</summary>
    public static string PromptText(float value, string suffix) => "GOT " + value.ToString(CultureInfo.InvariantCulture) + suffix;

    protected override void Awake()
    {
        hideAds?.Invoke();
        Controller_StaticValues.currentLoadedScene = Controller_StaticValues.SCENE_GAME;
        Controller_StaticValues.currentGameState = Controller_StaticValues.NONE;

        if (UI_Root == null) UI_Root = GameObject.Find("UI Root");
        if (UI_Root != null)
        {
            var ui = UI_Root.transform;
            label_RoundTimer = ui.Find("GamePlay/Timer/Label")?.GetComponent<UILabel>();
            label_Money = ui.Find("GamePlay/Money/Label")?.GetComponent<UILabel>();
            label_Score = ui.Find("GamePlay/Score/Label")?.GetComponent<UILabel>();
            taxiMeter = ui.Find("GamePlay/SpeedoMeter/meter/text")?.GetComponent<UISprite>();
            speedMeter = ui.Find("GamePlay/SpeedoMeter/2D Sprite/meter_2/text")?.GetComponent<UILabel>();
            gearMeter = ui.Find("GamePlay/SpeedoMeter/2D Sprite/meter_3/text")?.GetComponent<UILabel>();
        }
        controllerMesg = GameObject.Find("Controller_Message")?.GetComponent<Controller_Message>();

        var music = GameObject.Find("Controller_StaticValues")?.GetComponent<AudioSource>();
        if (music != null) music.volume = 0.05f;
    }

    protected override void Start()
    {
        _pool = GameObject.Find("Controller_PickDrop")?.GetComponent<Controller_PickDrop>();
    }

    protected override void Update()
    {
        ShowPrompts();
        if (Controller_StaticValues.currentGameState != Controller_StaticValues.GAME_PLAY) return;

        CheckWave();
        CountDown(Time.deltaTime);
        ShowScore();
        SetInt(label_Money, ref _shownMoney, Controller_StaticValues.currentMoney);
        ShowSpeed();
        ShowGear();
    }

    // Bonus prompts ----------------------------------------------------------------------------------------

    void ShowPrompts()
    {
        if (Controller_StaticValues.showScorePrompt)
        {
            Prompt(scorePrompt, Controller_StaticValues.scorePromptValue, " BONUS", "scorePromptAnim");
            Controller_StaticValues.scorePromptValue = 0f;
            Controller_StaticValues.showScorePrompt = false;
        }
        if (Controller_StaticValues.showTimerPrompt)
        {
            Prompt(timerPrompt, Controller_StaticValues.timerPromptValue, " SECONDS", "timerPromptAnim");
            Controller_StaticValues.timerPromptValue = 0f;
            Controller_StaticValues.showTimerPrompt = false;
        }
        if (Controller_StaticValues.showMoneyPrompt)
        {
            Prompt(moneyPrompt, Controller_StaticValues.moneyPromptValue, " $", "moneyPromptAnim");
            Controller_StaticValues.moneyPromptValue = 0f;
            Controller_StaticValues.showMoneyPrompt = false;
        }
    }

    static void Prompt(GameObject? prompt, float value, string suffix, string clip)
    {
        if (prompt == null) return;
        var label = prompt.transform.Find("Label")?.GetComponent<UILabel>();
        if (label != null) label.text = PromptText(value, suffix);
        prompt.GetComponent<UIAnimation>()?.Play(clip);
    }

    // Waves ------------------------------------------------------------------------------------------------

    void CheckWave()
    {
        if (Controller_StaticValues.currentWave != Controller_StaticValues.switchToWave)
        {
            Controller_StaticValues.currentWave = Controller_StaticValues.switchToWave;
            _pool ??= GameObject.Find("Controller_PickDrop")?.GetComponent<Controller_PickDrop>();
            _pool?.ShufflePoints();
            _pool?.ActivatePickPoints();
        }
        // Nobody waiting and nobody aboard. Counts below zero also end the wave: wave 24 switches on one point
        // more than it counts, and that extra customer must not keep the wave from ending.
        else if (Controller_StaticValues.totalPickAvailable <= 0 && Controller_StaticValues.totalDropAvailable <= 0)
        {
            Controller_StaticValues.switchToWave += 1;
            Controller_StaticValues.gameWin = true;
            Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_OVER;
            RoundEnd();
        }

        string sign = Controller_StaticValues.currentCustomerCount <= 0 ? ForHire : Booked;
        if (taxiMeter != null && !ReferenceEquals(sign, _shownSign))
        {
            _shownSign = sign;
            taxiMeter.spriteName = sign;
        }
    }

    void RoundEnd() => UI_Root?.SendMessage("SetGameOver", null, SendMessageOptions.DontRequireReceiver);

    // The countdown -----------------------------------------------------------------------------------------

    void CountDown(float dt)
    {
        Controller_StaticValues.currentRound_TimeLimit -= dt;
        int s = (int)Controller_StaticValues.currentRound_TimeLimit;
        if (s >= 60)
        {
            blinkTime = 0f;
            ShowTimer(s);
        }
        else if (blinkTime >= blinkTimeGap)
        {
            blinkTime = 0f;
            HideTimer();
        }
        else
        {
            blinkTime += dt;
            ShowTimer(s);
        }

        // A wave won this frame has already ended the round.
        if (s <= 0 && Controller_StaticValues.currentTime > 10f && Controller_StaticValues.currentGameState == Controller_StaticValues.GAME_PLAY)
        {
            Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_OVER;
            var root = GameObject.Find("UI Root") ?? UI_Root;
            root?.SendMessage("SetGameOver", null, SendMessageOptions.DontRequireReceiver);
        }
    }

    void ShowTimer(int seconds)
    {
        // The clock may dip below zero during the first seconds of play; it reads 0 then.
        if (seconds < 0) seconds = 0;
        if (!_timerHidden && seconds == _shownTimer) return;
        _timerHidden = false;
        _shownTimer = seconds;
        if (label_RoundTimer != null) label_RoundTimer.text = NumberText(seconds);
    }

    void HideTimer()
    {
        if (_timerHidden) return;
        _timerHidden = true;
        if (label_RoundTimer != null) label_RoundTimer.text = "";
    }

    // Score, money, speed, gear -----------------------------------------------------------------------------

    void ShowScore()
    {
        int score = Controller_StaticValues.currentScore;
        SetInt(label_Score, ref _shownScore, score);
        if (score >= Controller_StaticValues.highScore && score > 0)
        {
            Controller_StaticValues.highScore = score;
            if (!showHighScorePrompt)
            {
                showHighScorePrompt = true;
                controllerMesg ??= GameObject.Find("Controller_Message")?.GetComponent<Controller_Message>();
                controllerMesg?.ShowLowerMessage(HighScoreMessage);
            }
        }
    }

    static void SetInt(UILabel? label, ref int shown, int value)
    {
        if (value == shown) return;
        shown = value;
        if (label != null) label.text = NumberText(value);
    }

    void ShowSpeed()
    {
        int v = (int)Controller_StaticValues.carSpeed;
        if (v == _shownSpeed) return;
        _shownSpeed = v;
        if (speedMeter != null) speedMeter.text = SpeedText(Controller_StaticValues.carSpeed);
    }

    void ShowGear()
    {
        int g = Controller_StaticValues.carGear;
        if (g == _shownGear) return;
        _shownGear = g;
        if (gearMeter != null) gearMeter.text = GearText(g);
    }
}
