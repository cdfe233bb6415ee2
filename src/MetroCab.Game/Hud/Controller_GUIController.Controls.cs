using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The driving controls of the round's interface: the on-screen pedals, hand brake and steering
/// buttons set the shared input flags (the keyboard and gamepad go through the same handlers), the speed bars
/// follow the taxi's speed, the control-choice screen picks tilt or steering buttons, and the eight-page
/// tutorial runs before the first round after play.</summary>
public sealed partial class Controller_GUIController : IDrivingControls
{
    public const int tutorialScreen_1 = 1, tutorialScreen_2 = 2, tutorialScreen_3 = 3, tutorialScreen_4 = 4,
        tutorialScreen_5 = 5, tutorialScreen_6 = 6, tutorialScreen_7 = 7, tutorialScreen_8 = 8;

    /// <summary>Steering modes of <see cref="Controller_StaticValues.currentControl"/>.</summary>
    public const int CONTROL_TILT = 1, CONTROL_BUTTONS = 2;

    /// <summary>Scale of a pedal or hand-brake button while it is held.</summary>
    public const float PressedScale = 1.1f;

    public UISprite? speed_leftBar;
    public UISprite? speed_rightBar;
    public GameObject? accelerator;
    public GameObject? brake;
    public GameObject? handBrake;
    /// <summary>The hand brake placed for the steering-buttons mode.</summary>
    public GameObject? handBrake_Mid;
    public GameObject? LeftRightPanel;
    public GameObject? touchControl;
    public GameObject? tutorialParent;
    public GameObject? tutorial_1, tutorial_2, tutorial_3, tutorial_4, tutorial_5, tutorial_6, tutorial_7, tutorial_8;
    public GameObject? tutorial_Back;
    public GameObject? tutorial_Next;
    public int currentTutorialScreen = tutorialScreen_1;

    readonly DrivingInputBridge _devices = new();

    /// <summary>The keyboard and gamepad bridge this interface polls every frame.</summary>
    public DrivingInputBridge devices => _devices;

    // Hold buttons: they act in every game state -----------------------------------------------------------

    public void onPress_Acc() => DrivingFlags.Acc(true);
    public void onRelease_Acc() => DrivingFlags.Acc(false);
    public void onPress_Brake() => DrivingFlags.Brake(true);
    public void onRelease_Brake() => DrivingFlags.Brake(false);
    public void OnClick_Brake() { }
    public void onPress_HB() => DrivingFlags.HandBrake(true);
    public void onRelease_HB() => DrivingFlags.HandBrake(false);
    public void onPress_right() => DrivingFlags.Right(true);
    public void onRelease_right() => DrivingFlags.Right(false);
    public void onPress_Left() => DrivingFlags.Left(true);
    public void onRelease_Left() => DrivingFlags.Left(false);

    // Per-frame feedback ------------------------------------------------------------------------------------

    void UpdateSpeedBars()
    {
        float top = Controller_StaticValues.carSpeed_TopTemp;
        float fill = top > 0f ? Controller_StaticValues.carSpeed / top : 0f;
        if (speed_leftBar != null) speed_leftBar.fillAmount = fill;
        if (speed_rightBar != null) speed_rightBar.fillAmount = fill;
    }

    void UpdatePedalFeedback()
    {
        ScaleWhile(accelerator, Controller_StaticValues.isAccPressed);
        ScaleWhile(brake, Controller_StaticValues.isBrakePressed);
        ScaleWhile(handBrake, Controller_StaticValues.isHBPressed);
        ScaleWhile(handBrake_Mid, Controller_StaticValues.isHBPressed);
    }

    static void ScaleWhile(GameObject? button, bool held)
    {
        if (button == null) return;
        button.transform.localScale = held ? new Vector3(PressedScale) : Vector3.One;
    }

    /// <summary>Shows the hand brake and the steering buttons that belong to the steering mode: in tilt mode the
    /// hand brake sits where the steering buttons would be, in buttons mode it moves beside the pedals.</summary>
    public void PlaceHandBrake()
    {
        bool buttons = Controller_StaticValues.currentControl == CONTROL_BUTTONS;
        Show(LeftRightPanel, buttons);
        Show(handBrake, !buttons);
        Show(handBrake_Mid, buttons);
    }

    // Control choice ----------------------------------------------------------------------------------------

    /// <summary>Refreshes the marks of the two modes (on the pause screen while paused, on the control-choice
    /// screen while idle): the current mode's mark is hidden, the other's shown. Then the steering buttons
    /// panel follows the mode.</summary>
    public void ChangeControls()
    {
        byte state = State;
        Transform? marks = null;
        string prefix = "";
        if (state == Controller_StaticValues.GAME_PAUSE && menu_GamePause != null)
        {
            marks = menu_GamePause.transform;
            prefix = "Background_Pause/";
        }
        else if (state == Controller_StaticValues.GAME_IDLE && menu_ControlOption != null) marks = menu_ControlOption.transform;
        if (marks != null)
        {
            int current = Controller_StaticValues.currentControl;
            SetMark(marks.Find(prefix + "control_1/isSelected"), current != 1);
            SetMark(marks.Find(prefix + "control_2/isSelected"), current != 2);
        }
        Show(LeftRightPanel, Controller_StaticValues.currentControl == CONTROL_BUTTONS);
    }

    /// <summary>The don't-show-again tick: hidden while the control choice is still to be shown.</summary>
    public void ChangeDontShow()
    {
        if (menu_ControlOption == null) return;
        SetMark(menu_ControlOption.transform.Find("Button_DontShowAgain/tickMark"), Controller_StaticValues.isControl_Show != 1);
    }

    /// <summary>A mark is shown at full size and hidden by scaling it to nothing.</summary>
    static void SetMark(Transform? mark, bool shown)
    {
        if (mark != null) mark.localScale = shown ? Vector3.One : Vector3.Zero;
    }

    public void Clicked_JoyStick() => ChooseControl(CONTROL_BUTTONS);

    public void Clicked_Tilt() => ChooseControl(CONTROL_TILT);

    void ChooseControl(int mode)
    {
        if (State != Controller_StaticValues.GAME_PAUSE && State != Controller_StaticValues.GAME_IDLE) return;
        Controller_StaticValues.currentControl = mode;
        Show(LeftRightPanel, mode == CONTROL_BUTTONS);
        PlayerPrefs.SetInt("currentControl", mode);
        ChangeControls();
    }

    public void Clicked_DontShow()
    {
        if (State != Controller_StaticValues.GAME_IDLE) return;
        Controller_StaticValues.isControl_Show = Controller_StaticValues.isControl_Show == 1 ? 0 : 1;
        PlayerPrefs.SetInt("isControl_Show", Controller_StaticValues.isControl_Show);
        ChangeDontShow();
    }

    /// <summary>Stored once a player has confirmed a steering mode on the control choice.</summary>
    public const string ControlChosenKey = "ControlChosen";

    /// <summary>Until a player has confirmed a mode once, the control choice comes up on the steering buttons:
    /// on a keyboard they turn the cab at once with Left/Right, where the tilt only leans, so Enter alone gives
    /// a new player the mode that suits the keys.</summary>
    void OfferKeyboardControlFirst()
    {
        if (PlayerPrefs.HasKey(ControlChosenKey) || Controller_StaticValues.currentControl == CONTROL_BUTTONS) return;
        ChooseControl(CONTROL_BUTTONS);
    }

    public void Clicked_OkControl()
    {
        if (State != Controller_StaticValues.GAME_IDLE) return;
        PlayerPrefs.SetInt(ControlChosenKey, 1);
        Show(menu_ControlOption, false);
        Show(menu_FareOption, false);
        StartDriving();
    }

    void StartDriving()
    {
        Show(menu_GamePlay, true);
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        PlaceHandBrake();
    }

    // Tutorial ----------------------------------------------------------------------------------------------

    GameObject? TutorialPage(int page) => page switch
    {
        1 => tutorial_1, 2 => tutorial_2, 3 => tutorial_3, 4 => tutorial_4,
        5 => tutorial_5, 6 => tutorial_6, 7 => tutorial_7, 8 => tutorial_8,
        _ => null,
    };

    /// <summary>Shows the page <see cref="currentTutorialScreen"/> with the navigation that fits it: next only on
    /// the first page, back only on the last, both in between (and both, with no page, for a page number out of
    /// range).</summary>
    public void SwitchTutorialScreen()
    {
        for (int i = 1; i <= 8; i++) Show(TutorialPage(i), false);
        Show(tutorial_Back, false);
        Show(tutorial_Next, false);
        int page = currentTutorialScreen;
        Show(TutorialPage(page), true);
        Show(tutorial_Next, page != tutorialScreen_8);
        Show(tutorial_Back, page != tutorialScreen_1);
    }

    public void Clicked_Tutorial_Next()
    {
        if (currentTutorialScreen >= tutorialScreen_1 && currentTutorialScreen <= tutorialScreen_7) currentTutorialScreen++;
        SwitchTutorialScreen();
    }

    public void Clicked_Tutorial_Back()
    {
        if (currentTutorialScreen >= tutorialScreen_2 && currentTutorialScreen <= tutorialScreen_8) currentTutorialScreen--;
        SwitchTutorialScreen();
    }

    public void Clicked_Tutorial_Done()
    {
        Show(tutorialParent, false);
        if (Controller_StaticValues.isControl_Show == 1)
        {
            Show(menu_ControlOption, true);
            Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_IDLE;
            OfferKeyboardControlFirst();
            ChangeControls();
            ChangeDontShow();
            return;
        }
        Show(menu_FareOption, false);
        StartDriving();
    }
}
