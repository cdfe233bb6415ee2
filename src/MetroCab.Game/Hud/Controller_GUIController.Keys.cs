using System;
using System.Text;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The keyboard on the round's screens: Escape pauses and resumes (and closes what is open on top),
/// Enter or Space confirms and Left/Right choose on the tutorial, the control choice and the fare screen, F1 shows
/// the keys, and the pause screen opens the fare screen and the settings.</summary>
public sealed partial class Controller_GUIController
{
    /// <summary>The key help overlay, switched by F1.</summary>
    public GameObject? keyHelp;
    public UILabel? keyHelpText;

    GameObject? _settings;
    bool _fareFromPause;

    /// <summary>The settings page is open over the round.</summary>
    public bool settingsOpen => _settings != null && _settings.IsAlive;

    /// <summary>The key that takes the bonus coin while it is offered (Enter does too).</summary>
    public const KeyCode BonusKey = KeyCode.B;

    void HandleScreenKeys()
    {
        // The settings page reads the keys itself (it may be waiting for a key to bind).
        if (settingsOpen) return;
        bool back = _devices.BackKeyDown();
        // A gamepad works the screens too: south button to confirm, the pad's left and right to choose.
        bool confirm = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space)
                       || Input.GetGamepadButtonDown(GamepadButton.South);
        bool left = Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft);
        bool right = Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadRight);

        if (Input.GetKeyDown(KeyCode.F1)) { ShowKeyHelp(keyHelp == null || !keyHelp.activeSelf); return; }
        if (keyHelp != null && keyHelp.activeSelf)
        {
            if (back || confirm) ShowKeyHelp(false);
            return;
        }
        _helpPaused = false;

        switch (State)
        {
            case Controller_StaticValues.GAME_PLAY:
                if (back) Clicked_Pause();
                // The bonus coin: B or Enter takes it, as a click does.
                else if (bonusButton != null && bonusButton.activeInHierarchy
                         && (Input.GetKeyDown(BonusKey) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
                    Clicked_BonusButton();
                break;
            case Controller_StaticValues.GAME_PAUSE:
                if (back) Clicked_Resume();
                break;
            case Controller_StaticValues.GAME_IDLE:
                IdleKeys(back, confirm, left, right);
                break;
            case Controller_StaticValues.GAME_OVER:
                // The round-end screen's big button (next wave, or try again); not while an ad covers it.
                bool endShown = (menu_GameOver != null && menu_GameOver.activeInHierarchy) || (menu_GameComp != null && menu_GameComp.activeInHierarchy);
                if (confirm && endShown && !KeyFocus.Engaged && !HouseAdPlayer.takesKeys && !NativeAdView.interstitialTakesKeys) Clicked_Next();
                break;
        }
    }

    void IdleKeys(bool back, bool confirm, bool left, bool right)
    {
        if (tutorialParent != null && tutorialParent.activeSelf)
        {
            if (back) Clicked_Tutorial_Done();
            else if (left) Clicked_Tutorial_Back();
            else if (right || confirm)
            {
                if (currentTutorialScreen >= tutorialScreen_8) { if (confirm) Clicked_Tutorial_Done(); }
                else Clicked_Tutorial_Next();
            }
            return;
        }
        if (menu_FareOption != null && menu_FareOption.activeInHierarchy)
        {
            int step = left ? -1 : right ? 1 : Input.GetKeyDown(KeyCode.UpArrow) ? -3 : Input.GetKeyDown(KeyCode.DownArrow) ? 3 : 0;
            if (step != 0)
            {
                int n = currentSelectedFare + step;
                if (n >= 1 && n <= FareClasses.Length) ChooseFare(n);
            }
            else if (confirm) Clicked_OkFare();
            else if (back) Clicked_FareBack();
            return;
        }
        if (menu_ControlOption != null && menu_ControlOption.activeInHierarchy)
        {
            if (left) Clicked_Tilt();
            else if (right) Clicked_JoyStick();
            else if (confirm) Clicked_OkControl();
            else if (Input.GetKeyDown(KeyCode.Tab)) Clicked_ChooseFare();
        }
    }

    // Fare screen from the control choice and from the pause screen -------------------------------------------

    /// <summary>The control choice's fare button: the fare screen instead of the control choice.</summary>
    public void Clicked_ChooseFare()
    {
        if (State != Controller_StaticValues.GAME_IDLE) return;
        Show(menu_ControlOption, false);
        Show(menu_FareOption, true);
    }

    /// <summary>The pause screen's fare button: the fare screen, with the round held; OK or back returns to the
    /// pause screen. (Otherwise a player who ticked "don't show again" on the control choice could never choose a
    /// fare again.)</summary>
    public void Clicked_PauseFare()
    {
        if (State != Controller_StaticValues.GAME_PAUSE) return;
        _fareFromPause = true;
        Show(menu_GamePause, false);
        Show(menu_FareOption, true);
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_IDLE;
    }

    /// <summary>The fare screen's back button: to the pause screen when it came from there, else to the control
    /// choice.</summary>
    public void Clicked_FareBack()
    {
        if (State != Controller_StaticValues.GAME_IDLE) return;
        Show(menu_FareOption, false);
        if (ReturnToPause()) return;
        Show(menu_ControlOption, true);
        ChangeControls();
        ChangeDontShow();
    }

    bool ReturnToPause()
    {
        if (!_fareFromPause) return false;
        _fareFromPause = false;
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PAUSE;
        Show(menu_GamePause, true);
        ChangeControls();
        return true;
    }

    // Settings -------------------------------------------------------------------------------------------------

    /// <summary>The pause screen's settings button: the settings page over the pause screen.</summary>
    public void Clicked_Settings()
    {
        if (State != Controller_StaticValues.GAME_PAUSE || settingsOpen) return;
        Show(menu_GamePause, false);
        _settings = SettingsPanel.Open(transform, OnSettingsClosed);
    }

    void OnSettingsClosed()
    {
        _settings = null;
        if (State == Controller_StaticValues.GAME_PAUSE) Show(menu_GamePause, true);
        RefreshKeyHelp();
    }

    // Key help -------------------------------------------------------------------------------------------------

    /// <summary>The help was opened from driving, which it paused: closing it drives on.</summary>
    bool _helpPaused;

    /// <summary>Shows or hides the key help. Opened while driving it holds the round (the clock must not run while
    /// the player reads), with the pause menu out of the way; closed, the round drives on.</summary>
    public void ShowKeyHelp(bool on)
    {
        if (keyHelp == null) return;
        if (on && State == Controller_StaticValues.GAME_PLAY)
        {
            Clicked_Pause();
            Show(menu_GamePause, false);
            _helpPaused = true;
        }
        if (on) RefreshKeyHelp();
        keyHelp.SetActive(on);
        if (!on && _helpPaused)
        {
            _helpPaused = false;
            if (State == Controller_StaticValues.GAME_PAUSE) Clicked_Resume();
        }
    }

    public void Clicked_CloseKeyHelp() => ShowKeyHelp(false);

    /// <summary>The overlay's text from the player's keys.</summary>
    public static string KeyHelpText()
    {
        var sb = new StringBuilder(256);
        for (int a = 0; a < KeyBindings.ActionCount; a++)
        {
            var action = (DriveAction)a;
            sb.Append(KeyBindings.Title(action)).Append(":  ");
            AppendKeys(sb, action);
            sb.Append('\n');
        }
        sb.Append("Back on the wheels:  R      Bonus coin:  B or Enter\n");
        sb.Append("Pause and resume:  Esc\n");
        sb.Append("Choose on a screen:  Left / Right, Enter or Space\n");
        sb.Append("Full screen:  F11      These keys:  F1");
        return sb.ToString();
    }

    static void AppendKeys(StringBuilder sb, DriveAction action)
    {
        KeyCode a = KeyBindings.Get(action, 0), b = KeyBindings.Get(action, 1);
        if (a != KeyCode.None) sb.Append(KeyBindings.KeyName(a));
        if (a != KeyCode.None && b != KeyCode.None) sb.Append(" / ");
        if (b != KeyCode.None) sb.Append(KeyBindings.KeyName(b));
        if (a == KeyCode.None && b == KeyCode.None) sb.Append("—");
    }

    void RefreshKeyHelp()
    {
        if (keyHelpText != null) keyHelpText.text = KeyHelpText();
    }
}
