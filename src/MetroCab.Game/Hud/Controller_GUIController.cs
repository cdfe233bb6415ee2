using System;
using System.Globalization;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The round scene's interface, on "UI Root": sets the screens up before the first frame, runs the
/// driving screen's bonus offer and statistics strip, pauses and resumes the taxi, shows the round-end screens
/// and restarts, continues or leaves the round. Buttons reach the public handlers by name; every handler checks
/// the game state first and ignores presses that come in the wrong state.
///
/// The driving controls and the tutorial live in Controller_GUIController.Controls.cs, the fare choice in
/// Controller_GUIController.Fare.cs.</summary>
public sealed partial class Controller_GUIController : Behaviour
{
    public const string RoundScene = "Scene_Game";
    public const string MainMenuScene = "Scene_MainMenu";
    public const string TaxiName = "Car";

    // Screens, found by their paths below "UI Root" at set-up.
    public GameObject? menu_GamePlay;
    public GameObject? menu_GamePause;
    public GameObject? menu_GameOver;
    public GameObject? menu_GameComp;
    public GameObject? menu_ControlOption;
    public GameObject? menu_FareOption;
    public GameObject? messageCentre;

    public UILabel? label_ScoreLose;
    public UILabel? label_ScoreWin;
    /// <summary>The round-lost screen's dialogue label; shown as the scene made it.</summary>
    public UILabel? gameWin;
    /// <summary>The statistics strip on the driving screen (child "Stat"), with labels "header" and "data".</summary>
    public GameObject? showStat;
    public GameObject? bonusButton;

    public Vector3 storedVelocity;
    public Vector3 storedAngVelocity;
    public float showStatTime = 10f;
    public float showStatTimeGap = 10f;
    public int optionStat = 1;
    public float bonusTime = 180f;
    public float bonusTimeGap = 180f;
    public int ratus_count;

    UILabel? _statHeader, _statData;
    UIAnimation? _statAnimation;
    Rigidbody? _taxiBody;
    Controller_StaticValues? _shared;

    protected override void Start() => SetUp();

    /// <summary>Set-up before the first frame: screens found and switched off, then the tutorial, the control
    /// choice or straight to driving.</summary>
    void SetUp()
    {
        Controller_StaticValues.gameWin = false;
        Controller_StaticValues.levelScore = 0;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;

        menu_GamePlay = Find("GamePlay") ?? menu_GamePlay;
        menu_GamePause = Find("GamePause") ?? menu_GamePause;
        menu_GameOver = Find("GameOver") ?? menu_GameOver;
        menu_GameComp = Find("GameComp") ?? menu_GameComp;
        menu_ControlOption = Find("menu_ControlOption/Control_Option") ?? menu_ControlOption;
        menu_FareOption = Find("menu_ControlOption/FareOption") ?? menu_FareOption;
        messageCentre = Find("MessageCentre") ?? messageCentre;
        label_ScoreLose = Find("GameOver/Background/2D Sprite/score")?.GetComponent<UILabel>() ?? label_ScoreLose;
        label_ScoreWin = Find("GameComp/Background/2D Sprite/score")?.GetComponent<UILabel>() ?? label_ScoreWin;
        gameWin = Find("GameOver/Background/Dialogue")?.GetComponent<UILabel>() ?? gameWin;
        if (menu_GamePlay != null) showStat = menu_GamePlay.transform.Find("Stat")?.gameObject ?? showStat;
        if (showStat != null)
        {
            _statHeader = showStat.transform.Find("header")?.GetComponent<UILabel>();
            _statData = showStat.transform.Find("data")?.GetComponent<UILabel>();
            _statAnimation = showStat.GetComponent<UIAnimation>();
        }

        Show(menu_GamePlay, false);
        Show(menu_GamePause, false);
        Show(menu_GameOver, false);
        Show(menu_GameComp, false);
        Show(menu_ControlOption, false);
        Show(menu_FareOption, false);
        Show(bonusButton, false);

        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_IDLE;
        currentTutorialScreen = tutorialScreen_1;
        for (int i = 1; i <= 8; i++) Show(TutorialPage(i), false);
        Show(tutorial_Back, false);
        Show(tutorial_Next, false);

        if (Controller_StaticValues.showTut)
        {
            Controller_StaticValues.showTut = false;
            Show(tutorialParent, true);
            SwitchTutorialScreen();
            return;
        }

        Show(tutorialParent, false);
        if (Controller_StaticValues.isControl_Show == 1)
        {
            Show(menu_ControlOption, true);
            OfferKeyboardControlFirst();
            ChangeControls();
            ChangeDontShow();
            return;
        }

        Show(menu_FareOption, false);
        Show(menu_GamePlay, true);
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        PlaceHandBrake();
    }

    protected override void Update()
    {
        UpdateSpeedBars();
        OfferBonus();
        _devices.Poll(this);
        UpdateStatStrip();
        HandleScreenKeys();
        UpdatePedalFeedback();
        RoundWorldFreeze.Follow(this);
    }

    // Bonus offer and statistics strip ----------------------------------------------------------------------

    void OfferBonus()
    {
        if (State != Controller_StaticValues.GAME_PLAY || bonusButton == null) return;
        if (Controller_StaticValues.currentTime >= bonusTime && !bonusButton.activeSelf) bonusButton.SetActive(true);
    }

    void UpdateStatStrip()
    {
        float now = Controller_StaticValues.currentTime;
        if (showStatTime > now) return;
        showStatTime = now + showStatTimeGap;
        switch (optionStat)
        {
            case 1:
                SetStat("Total Distance", KilometresText(Controller_StaticValues.totalDistance));
                optionStat = 2;
                break;
            case 2:
                SetStat("Total Crash", Controller_StaticValues.totalCrash.ToString(CultureInfo.InvariantCulture));
                optionStat = 3;
                break;
            case 3:
                SetStat("Total Delivery", Controller_StaticValues.totalDelivery.ToString(CultureInfo.InvariantCulture));
                optionStat = 1;
                break;
        }
        _statAnimation?.Play("ShowStat");
        SharedState()?.SetPrefabs_All();
    }

    void SetStat(string header, string value)
    {
        if (_statHeader != null) _statHeader.text = header;
        if (_statData != null) _statData.text = value;
    }

    /// <summary>The distance counter (whole metres) in kilometres with one decimal: 12345 shows "12.3 km".</summary>
    public static string KilometresText(int metres)
        => (Math.Max(0, metres) / 100 / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + " km";

    public void Clicked_BonusButton()
    {
        if (State != Controller_StaticValues.GAME_PLAY) return;
        bonusTime = Controller_StaticValues.currentTime + bonusTimeGap;
        Show(bonusButton, false);
        Controller_StaticValues.AddTo(ref Controller_StaticValues.currentMoney, 10);
        if (!Controller_StaticValues.showMoneyPrompt)
        {
            Controller_StaticValues.moneyPromptValue = 10;
            Controller_StaticValues.showMoneyPrompt = true;
        }
    }

    // Pause and resume -------------------------------------------------------------------------------------

    public void Clicked_Pause()
    {
        if (State != Controller_StaticValues.GAME_PLAY) return;
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PAUSE;
        Show(menu_GamePlay, false);
        Show(menu_GamePause, true);
        var body = TaxiBody();
        if (body != null)
        {
            storedVelocity = body.velocity;
            storedAngVelocity = body.angularVelocity;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            Freeze(body);
        }
        ClearPedals();
        ChangeControls();
    }

    public void Clicked_Resume()
    {
        if (State != Controller_StaticValues.GAME_PAUSE) return;
        Show(menu_GamePause, false);
        Show(menu_GamePlay, true);
        var body = TaxiBody();
        if (body != null)
        {
            Thaw(body);
            body.velocity = storedVelocity;
            body.angularVelocity = storedAngVelocity;
        }
        storedVelocity = Vector3.Zero;
        storedAngVelocity = Vector3.Zero;
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        _devices.ForgetPedals();
        PlaceHandBrake();
    }

    // Restart, next, main menu ------------------------------------------------------------------------------

    public void Clicked_Restart()
    {
        if (!PausedOrOver) return;
        LeaveRound();
        Controller_StaticValues.switchToWave = 1;
        Invoke(nameof(ChangePosition), 1f);
    }

    /// <summary>As restart, but the wave number stays: after a won wave the next one is played, after a lost
    /// round the same one again.</summary>
    public void Clicked_Next()
    {
        if (!PausedOrOver) return;
        LeaveRound();
        Invoke(nameof(ChangePosition), 1f);
    }

    /// <summary>What restart and next share: the round's fields back to the start of a round, progress stored,
    /// the taxi stopped.</summary>
    void LeaveRound()
    {
        Controller_StaticValues.carGear = 0;
        Controller_StaticValues.currentTime = 0f;
        Controller_StaticValues.isCarHasCust = false;
        Controller_StaticValues.whatIsCarDoing = Controller_StaticValues.NOTHING;
        Show(menu_GamePause, false);
        Show(menu_GameOver, false);
        Show(menu_GameComp, false);
        SharedState()?.SetPrefabs_All();
        Controller_StaticValues.currentStartPoint_Group = 0;
        StopTaxi();
        ClearPedals();
        ClearPrompts();
        Controller_StaticValues.currentWave = 0;
        Controller_StaticValues.currentCustomerCount = 0;
    }

    /// <summary>The delayed step of restart and next: the round scene again.</summary>
    public void ChangePosition() => SceneManager.LoadScene(RoundScene);

    public void Clicked_MainMenu()
    {
        if (!PausedOrOver) return;
        Show(menu_GamePause, false);
        Controller_StaticValues.currentGameState = Controller_StaticValues.NOT_IN_SCENE;
        Controller_StaticValues.whatIsCarDoing = Controller_StaticValues.NOTHING;
        Controller_StaticValues.isCarHasCust = false;
        SharedState()?.SetPrefabs_All();
        Controller_StaticValues.carSpeed = 0f;
        Controller_StaticValues.currentTime = 0f;
        ClearPrompts();
        Controller_StaticValues.currentRound_TimeLimit = 500f;
        SceneManager.LoadScene(MainMenuScene);
    }

    // Round end ---------------------------------------------------------------------------------------------

    /// <summary>Called by the round controller once it has set the game over: the wave-complete or round-lost
    /// screen with the score, the taxi stopped, and now and then the rating prompt.</summary>
    public void SetGameOver()
    {
        HudAdCalls.FullAd();
        ratus_count++;
        Show(menu_GamePlay, false);
        string score = Controller_StaticValues.currentScore.ToString(CultureInfo.InvariantCulture);
        if (Controller_StaticValues.gameWin)
        {
            Show(menu_GameComp, true);
            if (label_ScoreWin != null) label_ScoreWin.text = score;
        }
        else
        {
            Show(menu_GameOver, true);
            if (label_ScoreLose != null) label_ScoreLose.text = score;
        }
        StopTaxi();
        LeaderboardHooks.OfferSubmit(Controller_StaticValues.gameWin ? menu_GameComp : menu_GameOver, gameObject);

        if (ratus_count >= 3)
        {
            if (!PlayerPrefs.HasKey("rate_check"))
            {
                PlayerPrefs.SetInt("rate_check", 0);
                AskForRating();
            }
            else if (PlayerPrefs.GetInt("rate_check") != 0) ratus_count = 0;
            else AskForRating();
        }
    }

    void AskForRating()
    {
        GameObject.Find("Rate_Us")?.SendMessage("rate_us", null, SendMessageOptions.DontRequireReceiver);
        ratus_count = 0;
    }

    // Helpers -----------------------------------------------------------------------------------------------

    static byte State => Controller_StaticValues.currentGameState;

    static bool PausedOrOver => State == Controller_StaticValues.GAME_PAUSE || State == Controller_StaticValues.GAME_OVER;

    /// <summary>An object below "UI Root" (this object) by its path, switched on or not.</summary>
    GameObject? Find(string path) => transform.Find(path)?.gameObject;

    static void Show(GameObject? go, bool on) => go?.SetActive(on);

    static void ClearPedals()
    {
        Controller_StaticValues.isAccPressed = false;
        Controller_StaticValues.isBrakePressed = false;
        Controller_StaticValues.isHBPressed = false;
    }

    static void ClearPrompts()
    {
        Controller_StaticValues.showScorePrompt = false;
        Controller_StaticValues.showTimerPrompt = false;
        Controller_StaticValues.showMoneyPrompt = false;
        Controller_StaticValues.scorePromptValue = 0f;
        Controller_StaticValues.timerPromptValue = 0f;
        Controller_StaticValues.moneyPromptValue = 0f;
    }

    void StopTaxi()
    {
        var body = TaxiBody();
        if (body == null) return;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        Freeze(body);
    }

    // The taxi keeps its last throttle outside play, so a stopped taxi would drive off again behind the pause
    // or round-end screen: its body is held still until play resumes (or the scene goes).
    bool _frozeTaxi;

    void Freeze(Rigidbody body)
    {
        if (body.isKinematic) return;
        body.isKinematic = true;
        _frozeTaxi = true;
    }

    void Thaw(Rigidbody body)
    {
        if (!_frozeTaxi) return;
        _frozeTaxi = false;
        body.isKinematic = false;
    }

    Rigidbody? TaxiBody()
    {
        if (_taxiBody == null || !_taxiBody.IsAlive)
            _taxiBody = GameObject.Find(TaxiName)?.GetComponent<Rigidbody>();
        return _taxiBody;
    }

    Controller_StaticValues? SharedState()
    {
        if (_shared == null || !_shared.IsAlive)
            _shared = GameObject.Find("Controller_StaticValues")?.GetComponent<Controller_StaticValues>();
        return _shared;
    }
}
