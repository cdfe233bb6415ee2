/*
 * Runs the main menu as a state machine in which currentMenu names the page that is up and most
 * handlers first check it, so input meant for another page is ignored. Start finds the page
 * objects below its own transform, shows only the main page and resets the static round values.
 * Update then reads the input of each frame in a fixed order: overlays block everything, then come
 * swipes, the back key and the keys of the current page. Open and Close move between the main page
 * and a sub-page, while leaving the exit prompt goes through the orbisoft_engine flags that Update
 * picks up. Sound state and round values live in the static fields of Controller_StaticValues, so
 * they are shared with other scenes.
 */
using System.Numerics;
using MetroCab.Engine;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game;

/// <summary>The main menu of "Scene_MainMenu": a carousel of six options (about, play, sound, achievements,
/// licences, help) stepped by its previous and next buttons, by a swipe of the mouse and by the Left/Right
/// keys; the pages for about, help, achievements and licences; the sound toggle; the exit prompt on the back
/// key; share, leaderboard, privacy page, rewarded video and settings; and play, which leads to the garage.
/// Entering the menu resets the round values, so the next round starts afresh.</summary>
public sealed class Controller_MainMenu : Behaviour
{
    public const string SceneName = "Scene_MainMenu";
    public const string GarageScene = "Scene_Garage";
    public const string DetailDefault = "Press Any Achievment to see details. ";

    // Pages.
    public const byte MAIN_MENU = 1, ACHI_MENU = 2, ABOUT_MENU = 3, LICE_MENU = 4, HELP_MENU = 5, LOAD_MENU = 6, EXIT_MENU = 7, NONE = 99;

    /// <summary>
    /// Must change together with the page objects shown, because the click handlers and Keys trust
    /// it. The privacy and settings pages have no value here: they lie over the current page and
    /// are detected by their own objects.
    /// </summary>
    public byte currentMenu = MAIN_MENU;

    // The option carousel: 1 about, 2 play, 3 sound, 4 achievements, 5 licences, 6 help.
    public byte totalOptionButton = 6;
    /// <summary>
    /// The three option fields are always neighbours on a ring of 1 to totalOptionButton; the steps
    /// rely on that and shift them together, so never set one alone. The starting values 1, 2, 3
    /// put PLAY in the middle.
    /// </summary>
    public byte currentOptionButton = 2;
    public byte prevOptionButton = 1;
    public byte nextOptionButton = 3;

    // Swipes.
    public float touchThreshhold_X;
    public Vector2 touch_StartPos, touch_EndPos;
    public float currentTime;
    /// <summary>
    /// Both times are readings of currentTime, which sums deltaTime since the menu began, so only
    /// their difference has a meaning.
    /// </summary>
    float _pressTime, _releaseTime;
    bool _tracking;

    public bool is_login;
    /// <summary>
    /// Card number from 1 to 9; the licence buttons stop at both ends instead of wrapping.
    /// </summary>
    public byte currentLicenceShow = 1;
    /// <summary>
    /// Highest licence number whose card loses its Background in ShowLicence. It is refreshed from
    /// the achievements manager when the licence page opens, and keeps its last value if there is
    /// no manager.
    /// </summary>
    public int totalLicence = 1;

    /// <summary>The sound toggle button and its two pictures (0 sound on, 1 sound off).</summary>
    public UIButton? SoundOn;
    public string[] SOUND = { "sound_on", "sound_off" };

    /// <summary>
    /// Filled by Start and null where the scene lacks the object; Show ignores null, so a missing
    /// page is skipped without an exception.
    /// </summary>
    GameObject? _mainMenu, _about, _help, _achievements, _licences, _loading, _exitPrompt, _privacy;
    UILabel? _detail;
    UIScrollBar? _privacyScroll;
    UIButton? _current, _prev, _next;
    /// <summary>
    /// Read this through Shared() and the manager below through Manager(), which look the objects
    /// up again when the cached one is gone.
    /// </summary>
    Controller_StaticValues? _shared;
    Controller_AchieManager? _achievements_manager;

    /// <summary>
    /// Indexed directly by option number, with an empty entry at 0 because options count from 1. A
    /// further option needs a name here, a picture in OptionPicture, a case in
    /// Clicked_CurrentButton and a higher totalOptionButton; without the name, ShowOption would
    /// index past the end.
    /// </summary>
    public static readonly string[] OptionNames = { "", "ABOUT", "PLAY", "SOUND", "ACHIEVEMENTS", "LICENCES", "HELP" };

    /// <summary>The picture of an option (the sound option shows its state).</summary>
    public static string OptionPicture(int option) => option switch
    {
        1 => "menu_about",
        2 => "menu_play",
        3 => S.isSound == 1 ? "menu_sound_on" : "menu_sound_off",
        4 => "menu_achievements",
        5 => "menu_licences",
        _ => "menu_help",
    };

    protected override void Start()
    {
        MenuCalls.ShowBanner(false);
        S.currentLoadedScene = S.SCENE_ENGINE;
        S.currentGameState = S.NOT_IN_SCENE;

        var ui = transform;
        _mainMenu = ui.Find("MainMenu")?.gameObject;
        _about = ui.Find("AboutMenu")?.gameObject;
        _help = ui.Find("HelpMenu")?.gameObject;
        _achievements = ui.Find("Achievment")?.gameObject;
        _licences = ui.Find("LicenseMenu")?.gameObject;
        _loading = ui.Find("LoadingMenu")?.gameObject;
        _exitPrompt = ui.Find("Exit_prompt")?.gameObject;
        _privacy = ui.Find("privacy_policy_prompt")?.gameObject;
        _privacyScroll = ui.Find("privacy_policy_prompt/Draggable/LagPosition/DragTilt/Panel/Quest Log/Scroll Bar")?.GetComponent<UIScrollBar>();
        _detail = ui.Find("Achievment/Detail")?.GetComponent<UILabel>();
        _current = ui.Find("MainMenu/Butons_MainMenu/Button_Current")?.GetComponent<UIButton>();
        _prev = ui.Find("MainMenu/Butons_MainMenu/Button_Prev")?.GetComponent<UIButton>();
        _next = ui.Find("MainMenu/Butons_MainMenu/Button_Next")?.GetComponent<UIButton>();
        // A tenth of the screen width, measured once here: on a screen 1920 wide a drag must
        // exceed 192 to count as a swipe.
        touchThreshhold_X = Input.ScreenSize.X * 0.1f;

        // Sets every page explicitly, so the menu starts the same whichever objects the scene had
        // left active.
        Show(_about, false);
        Show(_achievements, false);
        Show(_licences, false);
        Show(_help, false);
        Show(_loading, false);
        Show(_privacy, false);
        Show(_exitPrompt, false);
        Show(_mainMenu, true);
        currentMenu = MAIN_MENU;

        // The music source sits on the same object as the shared controller, which is also where
        // Clicked_Sound stops and starts it.
        var music = Shared()?.GetComponent<AudioSource>();
        if (music != null) music.volume = 0.4f;

        ResetRoundValues(Shared());
        ShowSoundSprite();
        ShowCarousel();
    }

    /// <summary>The round values a fresh round starts from (also called by whoever leaves a round for the menu).</summary>
    public static void ResetRoundValues(Controller_StaticValues? shared)
    {
        S.carGear = 0;
        S.currentTime = 0f;
        S.isCarHasCust = false;
        S.whatIsCarDoing = S.NOTHING;
        // Without a shared controller only this call is skipped; the static values above and below
        // are still reset.
        shared?.SetPrefabs_All();
        S.currentStartPoint_Group = 0;
        S.isAccPressed = S.isBrakePressed = S.isHBPressed = false;
        S.showScorePrompt = S.showTimerPrompt = S.showMoneyPrompt = false;
        S.scorePromptValue = S.timerPromptValue = S.moneyPromptValue = 0f;
        S.currentWave = 0;
        S.switchToWave = 1;
        S.currentCustomerCount = 0;
    }

    /// <summary>
    /// Static, so it can outlive the scene of the menu it points to; ScrollingPageShown therefore
    /// checks IsAlive before using it.
    /// </summary>
    static Controller_MainMenu? _shown;

    /// <summary>The privacy page, which scrolls with Up/Down, is up in the main menu.</summary>
    public static bool ScrollingPageShown => _shown != null && _shown.IsAlive && _shown._privacy != null && _shown._privacy.activeSelf;

    protected override void Awake() => _shown = this;

    protected override void Update()
    {
        currentTime += Time.deltaTime;
        // While one of these overlays is up the menu reads no input, and dropping _tracking keeps
        // a press made before the overlay from ending as a swipe after it closes. The early return
        // also leaves a pending is_active_menu request waiting until the overlay is gone.
        if (MainPanelActivity.SignInOpen || Daily_Bonus_Controller.PanelUp || SettingsOpen) { _tracking = false; return; }
        DetectSwipe();

        // Escape is tested first, so it works even while KeyFocus is engaged or the privacy page
        // is up. The empty branch then swallows all other keys during key focus, and the last two
        // branches ensure that the arrows scroll the privacy page instead of turning the carousel
        // beneath it.
        if (Input.GetKeyDown(KeyCode.Escape)) BackKey();
        else if (KeyFocus.Engaged) { }
        else if (_privacy == null || !_privacy.activeSelf) Keys();
        else ScrollPrivacy();

        // A one-shot request to return to the main page, raised when the exit prompt closes. It is
        // cleared as it is served, and since the check follows the key handling, a prompt closed
        // by a key gives way to the menu within the same frame.
        if (orbisoft_engine.is_active_menu)
        {
            orbisoft_engine.is_active_menu = false;
            Show(_mainMenu, true);
            currentMenu = MAIN_MENU;
        }
    }

    void DetectSwipe()
    {
        if (Input.GetMouseButtonDown(0))
        {
            var p = Input.mousePosition;
            touch_StartPos = new Vector2(p.X, p.Y);
            _pressTime = currentTime;
            _tracking = true;
        }
        else if (_tracking && Input.GetMouseButtonUp(0))
        {
            _tracking = false;
            var p = Input.mousePosition;
            touch_EndPos = new Vector2(p.X, p.Y);
            // Recorded for every tracked release, including plain clicks; the duration does not
            // decide whether the movement is a swipe.
            _releaseTime = currentTime;
            float dx = touch_EndPos.X - touch_StartPos.X;
            // Dragging left brings in the next option and dragging right the previous one. With a
            // threshold of 192, a dx of -250 steps forward, 250 steps back, and anything from -192
            // to 192 changes nothing. Vertical movement is not looked at.
            if (dx < -touchThreshhold_X) StepForward();
            else if (dx > touchThreshhold_X) StepBack();
        }
    }

    /// <summary>Seconds the last swipe's press was held.</summary>
    public float LastSwipeSeconds => _releaseTime - _pressTime;

    /// <summary>
    /// Handles one level per press. There is no case for LOAD_MENU, so the back key does nothing
    /// once play has started the change of scene.
    /// </summary>
    void BackKey()
    {
        // The privacy page covers a page without changing currentMenu, so it must be closed first
        // and the method left; otherwise the same press would also act on the page beneath, for
        // instance by raising the exit prompt.
        if (_privacy != null && _privacy.activeSelf)
        {
            MenuCalls.ShowBanner(false);
            Show(_privacy, false);
            return;
        }
        switch (currentMenu)
        {
            case MAIN_MENU:
                currentMenu = EXIT_MENU;
                Show(_mainMenu, false);
                orbisoft_engine.is_show_prompt = true;
                Show(_exitPrompt, true);
                MenuCalls.HideBanner();
                break;
            case ACHI_MENU:
                MenuCalls.ShowBanner(false);
                Clicked_Back_AchieMenu();
                break;
            case ABOUT_MENU: Clicked_Back_AboutMenu(); break;
            case LICE_MENU:
                MenuCalls.ShowBanner(false);
                Clicked_Back_LiceMenu();
                break;
            case HELP_MENU: Clicked_Back_HelpMenu(); break;
            case EXIT_MENU:
                currentMenu = MAIN_MENU;
                orbisoft_engine.is_show_prompt = false;
                // The main page is not shown here: this flag makes Update do it at the end of the
                // same frame.
                orbisoft_engine.is_active_menu = true;
                Show(_exitPrompt, false);
                MenuCalls.ShowBanner(false);
                break;
        }
    }

    void Keys()
    {
        bool left = Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A);
        bool right = Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D);
        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        switch (currentMenu)
        {
            case MAIN_MENU:
                // One action per frame: left wins over right, and both win over Enter.
                if (left) Clicked_Prev();
                else if (right) Clicked_Next();
                else if (enter) Clicked_CurrentButton();
                break;
            case LICE_MENU:
                if (left) Clicked_PrevLicence();
                else if (right) Clicked_NextLicence();
                break;
            case EXIT_MENU:
                // Enter on the exit prompt means staying in the game; leaving takes the exit_yes
                // handler.
                if (enter) exit_no();
                break;
        }
    }

    void ScrollPrivacy()
    {
        if (_privacyScroll == null) return;
        float step = 0f;
        // Down and Up pressed in one frame cancel out to a step of 0.
        if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.PageDown)) step += 0.2f;
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.PageUp)) step -= 0.2f;
        // The wheel is subtracted because its Y is positive when turned up, while a larger bar
        // value is further down: one notch of -1 adds 0.08.
        step -= Input.mouseScrollDelta.Y * 0.08f;
        if (step != 0f) _privacyScroll.value += step;
    }

    // Carousel -------------------------------------------------------------------------------------------

    void StepForward()
    {
        // The order matters, since each field takes the old value of its neighbour before that is
        // overwritten. From 4, 5, 6 the step gives 5, 6 and then 1, because 6 + 1 exceeds
        // totalOptionButton.
        prevOptionButton = currentOptionButton;
        currentOptionButton = nextOptionButton;
        nextOptionButton = (byte)(nextOptionButton + 1 > totalOptionButton ? 1 : nextOptionButton + 1);
        ShowCarousel();
    }

    void StepBack()
    {
        // Mirror of StepForward, shifting from the other end. From 1, 2, 3 the step gives next 2,
        // current 1 and previous 6, as 1 wraps to totalOptionButton.
        nextOptionButton = currentOptionButton;
        currentOptionButton = prevOptionButton;
        prevOptionButton = (byte)(prevOptionButton == 1 ? totalOptionButton : prevOptionButton - 1);
        ShowCarousel();
    }

    public void Clicked_Next() { if (currentMenu == MAIN_MENU) StepForward(); }
    public void Clicked_Prev() { if (currentMenu == MAIN_MENU) StepBack(); }
    public void IncOption() => StepForward();
    public void DecOption() => StepBack();

    public void Clicked_CurrentButton()
    {
        if (currentMenu != MAIN_MENU) return;
        // The numbers follow the order of OptionNames. Sound is the only option that stays on the
        // main page.
        switch (currentOptionButton)
        {
            case 1: Clicked_About(); break;
            case 2: Clicked_Play(); break;
            case 3: Clicked_Sound(); break;
            case 4: MenuCalls.HideBanner(); Clicked_Achievment(); break;
            case 5: Clicked_License(); break;
            case 6: Clicked_Help(); break;
        }
    }

    void ShowCarousel()
    {
        ShowOption(_prev, prevOptionButton);
        ShowOption(_current, currentOptionButton);
        ShowOption(_next, nextOptionButton);
    }

    static void ShowOption(UIButton? button, int option)
    {
        // Button, picture and label may each be missing; whatever exists is still updated.
        if (button == null) return;
        var t = button.transform;
        var picture = t.Find("Picture")?.GetComponent<UISprite>();
        if (picture != null) picture.spriteName = OptionPicture(option);
        var name = t.Find("Name")?.GetComponent<UILabel>();
        if (name != null) name.text = OptionNames[option];
    }

    // Pages ----------------------------------------------------------------------------------------------

    void Open(GameObject? page, byte menu)
    {
        Show(_mainMenu, false);
        Show(page, true);
        currentMenu = menu;
    }

    /// <summary>
    /// Acts only when the given page is the current one, so a repeated click on a back button
    /// cannot bring up the main page over another one.
    /// </summary>
    void Close(GameObject? page, byte menu)
    {
        if (currentMenu != menu) return;
        Show(page, false);
        Show(_mainMenu, true);
        currentMenu = MAIN_MENU;
    }

    public void Clicked_About() { if (currentMenu == MAIN_MENU) Open(_about, ABOUT_MENU); }
    public void Clicked_Help() { if (currentMenu == MAIN_MENU) Open(_help, HELP_MENU); }

    public void Clicked_Achievment()
    {
        if (currentMenu != MAIN_MENU) return;
        Open(_achievements, ACHI_MENU);
        // Replaces the description left from an earlier visit.
        SetDefaultText_Achie();
        Manager()?.OpenAchie();
    }

    public void Clicked_License()
    {
        if (currentMenu != MAIN_MENU) return;
        Open(_licences, LICE_MENU);
        currentLicenceShow = 1;
        var m = Manager();
        if (m != null) totalLicence = m.totalLicence;
        ShowLicence();
    }

    public void Clicked_Back_AboutMenu() => Close(_about, ABOUT_MENU);
    public void Clicked_Back_HelpMenu() => Close(_help, HELP_MENU);
    public void Clicked_Back_AchieMenu() => Close(_achievements, ACHI_MENU);
    public void Clicked_Back_LiceMenu() => Close(_licences, LICE_MENU);

    /// <summary>
    /// Common back handler that picks the page from currentMenu; on the main page, the exit prompt
    /// and the loading page it does nothing.
    /// </summary>
    public void Clicked_Back()
    {
        switch (currentMenu)
        {
            case ABOUT_MENU: Clicked_Back_AboutMenu(); break;
            case HELP_MENU: Clicked_Back_HelpMenu(); break;
            case ACHI_MENU: Clicked_Back_AchieMenu(); break;
            case LICE_MENU: Clicked_Back_LiceMenu(); break;
        }
    }

    public void SetDefaultText_Achie()
    {
        if (_detail != null) _detail.text = DetailDefault;
    }

    /// <summary>
    /// The handlers below pass slots 1 to 16, used directly as indices, so Descriptions must reach
    /// index 16.
    /// </summary>
    void ShowAchievement(int slot)
    {
        if (_detail != null) _detail.text = Controller_AchieManager.Descriptions[slot];
    }

    public void Clicked_Achieve_1() => ShowAchievement(1);
    public void Clicked_Achieve_2() => ShowAchievement(2);
    public void Clicked_Achieve_3() => ShowAchievement(3);
    public void Clicked_Achieve_4() => ShowAchievement(4);
    public void Clicked_Achieve_5() => ShowAchievement(5);
    public void Clicked_Achieve_6() => ShowAchievement(6);
    public void Clicked_Achieve_7() => ShowAchievement(7);
    public void Clicked_Achieve_8() => ShowAchievement(8);
    public void Clicked_Achieve_9() => ShowAchievement(9);
    public void Clicked_Achieve_10() => ShowAchievement(10);
    public void Clicked_Achieve_11() => ShowAchievement(11);
    public void Clicked_Achieve_12() => ShowAchievement(12);
    public void Clicked_Achieve_13() => ShowAchievement(13);
    public void Clicked_Achieve_14() => ShowAchievement(14);
    public void Clicked_Achieve_15() => ShowAchievement(15);
    public void Clicked_Achieve_16() => ShowAchievement(16);

    public void Clicked_NextLicence()
    {
        if (currentMenu != LICE_MENU) return;
        // The sum is an int and is capped at 9 before the cast, so repeated clicks stay on the
        // last card.
        currentLicenceShow = (byte)System.Math.Min(currentLicenceShow + 1, 9);
        ShowLicence();
    }

    public void Clicked_PrevLicence()
    {
        if (currentMenu != LICE_MENU) return;
        currentLicenceShow = (byte)System.Math.Max(currentLicenceShow - 1, 1);
        ShowLicence();
    }

    public void ShowLicence()
    {
        if (_licences == null) return;
        var page = _licences.transform;
        // Activates the one card that matches and hides the rest. With totalLicence 3, card 2
        // appears with its Background switched off, while card 5 appears with its Background
        // untouched. Nothing here switches a Background on again.
        for (int i = 1; i <= 9; i++)
        {
            var card = page.Find(MainMenuScene.LicenceCardName(i))?.gameObject;
            if (card == null) continue;
            card.SetActive(i == currentLicenceShow);
            if (i == currentLicenceShow && totalLicence >= i) card.transform.Find("Background")?.gameObject.SetActive(false);
        }
    }

    // Play, sound, exit ------------------------------------------------------------------------------------

    public void Clicked_Play()
    {
        if (currentMenu != MAIN_MENU) return;
        Show(_mainMenu, false);
        Show(_loading, true);
        S.showTut = true;
        // Leaving MAIN_MENU makes the guard above reject further clicks, so the scene load is
        // scheduled only once.
        currentMenu = LOAD_MENU;
        MenuCalls.ShowBanner(true);
        // The delay lets the loading page be seen before the scene changes. Invoke finds the
        // method by name, and nameof keeps that name right if LoadGarage is renamed.
        Invoke(nameof(LoadGarage), 0.5f);
    }

    public void LoadGarage() => SceneManager.LoadScene(GarageScene);

    public void Clicked_Sound()
    {
        var music = Shared()?.GetComponent<AudioSource>();
        // Any value other than 1 counts as off and turns to 1 on the next click. The choice is
        // written to PlayerPrefs at once, under the key "isSound".
        if (S.isSound == 1)
        {
            S.isSound = 0;
            PlayerPrefs.SetInt("isSound", S.isSound);
            music?.Stop();
        }
        else
        {
            S.isSound = 1;
            PlayerPrefs.SetInt("isSound", S.isSound);
            music?.Play();
        }
        Shared()?.SetPrefab_isSound();
        ShowSoundSprite();
        // The sound option may be in any of the three visible places and its picture depends on
        // isSound, so the whole carousel is redrawn.
        ShowCarousel();
    }

    void ShowSoundSprite()
    {
        if (SoundOn == null) return;
        string sprite = S.isSound == 1 ? SOUND[0] : SOUND[1];
        // Sets both the button's normal sprite and the one drawn now, so the two agree.
        SoundOn.normalSprite = sprite;
        var body = SoundOn.GetComponent<UISprite>();
        if (body != null) body.spriteName = sprite;
    }

    /// <summary>
    /// Same steps as the back key on the exit prompt; Update shows the main page again once it sees
    /// is_active_menu.
    /// </summary>
    public void exit_no()
    {
        currentMenu = MAIN_MENU;
        orbisoft_engine.is_show_prompt = false;
        orbisoft_engine.is_active_menu = true;
        Show(_exitPrompt, false);
        MenuCalls.ShowBanner(false);
    }

    public void exit_yes()
    {
        // Closes the prompt first, so the menu state is already restored when the native side is
        // asked to exit. rate_us does the same before sending its message.
        exit_no();
        NativeBridge.Call("exit_Activity");
    }

    public void rate_us()
    {
        exit_no();
        MenuCalls.Send("Rate_Us", "rate_us");
    }

    // Buttons of the main page -------------------------------------------------------------------------------

    public void Clicked_Facebook()
    {
        // Asked afresh on every click. A player who is not signed in gets only the sign-in here
        // and must click again for the leaderboards.
        is_login = NativeBridge.Call<bool>("isLogin");
        if (is_login) NativeBridge.Call("onShowLeaderboardsRequested");
        else NativeBridge.Call("onSignInButtonClicked");
    }

    public void Clicked_Share() => NativeBridge.Call<string>("ShareOption", MenuSettings.ShareText);

    /// <summary>
    /// Leaves currentMenu alone; Update and BackKey recognise the page by its active state. The
    /// scroll value returns to 0, so each opening starts from the same place.
    /// </summary>
    public void OnPrivacyClick()
    {
        MenuCalls.HideBanner();
        Show(_privacy, true);
        if (_privacyScroll != null) _privacyScroll.value = 0f;
    }

    public void OnprivacyBackClick()
    {
        MenuCalls.ShowBanner(false);
        Show(_privacy, false);
    }

    public void OnprivacyPolicyLink() => MenuLinks.Open(MenuSettings.PrivacyPolicyUrl);

    /// <summary>The rewarded video: the caller on "Engine" requests it and pays its reward.</summary>
    public void VideoAd_btn() => MenuCalls.Send("Engine", "onVideoAddCalling");

    /// <summary>The gear button: the game's settings page over the menu.</summary>
    public void Clicked_Settings()
    {
        // A second click while the page is open is ignored, which keeps one settings page at a
        // time.
        if (currentMenu != MAIN_MENU || SettingsOpen) return;
        _settings = SettingsPanel.Open(transform, () => _settings = null);
    }

    /// <summary>
    /// Cleared by the callback given to SettingsPanel.Open; SettingsOpen also checks IsAlive, so a
    /// page that is gone without the callback does not keep the menu's input blocked.
    /// </summary>
    GameObject? _settings;

    /// <summary>The settings page is open over the menu (it takes the keys meanwhile).</summary>
    public bool SettingsOpen => _settings != null && _settings.IsAlive;

    // Helpers --------------------------------------------------------------------------------------------

    static void Show(GameObject? go, bool on) => go?.SetActive(on);

    Controller_StaticValues? Shared()
    {
        // Searches by object name only when nothing usable is cached. A failed search leaves null,
        // so the next call tries again and callers must accept null.
        if (_shared == null || !_shared.IsAlive)
            _shared = GameObject.Find("Controller_StaticValues")?.GetComponent<Controller_StaticValues>();
        return _shared;
    }

    Controller_AchieManager? Manager()
    {
        if (_achievements_manager == null || !_achievements_manager.IsAlive)
            _achievements_manager = GameObject.Find(Controller_AchieManager.ObjectName)?.GetComponent<Controller_AchieManager>();
        return _achievements_manager;
    }
}
