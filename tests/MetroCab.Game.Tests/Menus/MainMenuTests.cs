/*
 * Runs the main menu scene and checks what the player's input does to it. xUnit builds a new
 * instance for each test case, so the constructor boots a fresh menu and Dispose takes it down
 * afterwards. Tests act through Play, which installs an input script and runs frames until it has
 * ended, or through SendMessage and SimulateClick, which reach a handler directly. They then read
 * the controller's fields, the shown objects and static state such as PlayerPrefs, the round
 * values and the native call log, so a test must set what it needs before the boot or click that
 * reads it.
 */
using System;
using System.Linq;
using MetroCab.Engine;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Menus;

/// <summary>The main menu scene driven through its buttons, keys and the pointer.</summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// One fixed value feeds both the game's clock and the stored bonus date, so the two agree
    /// whatever day the tests run.
    /// </summary>
    static readonly DateTime Today = new(2026, 5, 4, 15, 0, 0, DateTimeKind.Local);
    readonly GameFixture _f;
    readonly Controller_MainMenu _menu;

    public MainMenuTests()
    {
        _f = new GameFixture();
        // Today's bonus has been seen, so no panel covers the menu.
        Daily_Bonus_Controller.Now = () => Today;
        // The clock and this key must be in place before Boot: a menu entered without a stored
        // date for the day opens the bonus panel over the buttons the tests click.
        PlayerPrefs.SetString(Daily_Bonus_Controller.DateKey, Daily_Bonus_Controller.Encode(Today));
        _f.Boot(GameScenes.MainMenu);
        GameFixture.Frames(1);
        // Belongs to the scene booted here. A test that boots again reads static values or looks
        // its objects up anew.
        _menu = GameObject.Find("UI Root")!.GetComponent<Controller_MainMenu>()!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Replaces the current input source and runs the script at 60 frames a second, rounded up:
    /// 0.51 s with the default extra gives 0.61 * 60 = 36.6, so 37 frames. The extra time lets the
    /// last step take effect before the caller asserts.
    /// </summary>
    static void Play(string script, float extra = 0.1f)
    {
        var input = ScriptedInput.Parse(script);
        Input.SetSource(input);
        GameFixture.Frames((int)Math.Ceiling((input.Duration + extra) * 60.0));
    }

    (int, int, int) Carousel => (_menu.prevOptionButton, _menu.currentOptionButton, _menu.nextOptionButton);

    /// <summary>
    /// "Butons" is how the scene spells the object, and the lookup must match it. A missing button
    /// ends in a null reference, which fails the test.
    /// </summary>
    static string Shown(string button) => GameObject.Find("UI Root/MainMenu/Butons_MainMenu/" + button + "/Name")!.GetComponent<UILabel>()!.text;

    /// <summary>
    /// The menu starts on option 2, which the empty row checks. Four steps on go 3, 4, 5, 6 and
    /// leave 1 as the next; one step back reaches 1 with 6 behind it. Seven steps back are one full
    /// round of six plus one, so they end where a single step does.
    /// </summary>
    [Theory]
    [InlineData("", 1, 2, 3)]
    [InlineData("FFFFFF", 1, 2, 3)]
    [InlineData("B", 6, 1, 2)]
    [InlineData("FFFF", 5, 6, 1)]
    [InlineData("BBBBBBB", 6, 1, 2)]
    public void The_carousel_wraps_around_its_six_options(string steps, int prev, int cur, int next)
    {
        // No frame runs between these messages and the assertions, so the handlers themselves must
        // update both the numbers and the labels.
        foreach (char c in steps) GameObject.Find("UI Root")!.SendMessage(c == 'F' ? "Clicked_Next" : "Clicked_Prev");
        Assert.Equal((prev, cur, next), Carousel);
        // Option numbers run from 1 to 6 and index OptionNames directly, with no one subtracted.
        Assert.Equal(Controller_MainMenu.OptionNames[cur], Shown("Button_Current"));
        Assert.Equal(Controller_MainMenu.OptionNames[prev], Shown("Button_Prev"));
        Assert.Equal(Controller_MainMenu.OptionNames[next], Shown("Button_Next"));
    }

    /// <summary>
    /// The canvas is 1280 wide, so the threshold is 128 and must be exceeded: 728 - 600 = 128 stays
    /// on option 2, while 729 - 600 = 129 steps back to 1.
    /// </summary>
    [Theory]
    [InlineData("drag 600 360 728 360", 2)]  // exactly 10 % of the width: nothing
    [InlineData("drag 600 360 472 360", 2)]
    [InlineData("drag 600 360 729 360", 1)]  // more to the right: one step back
    [InlineData("drag 600 360 471 360", 3)]  // more to the left: one step on
    [InlineData("key Right", 3)]
    [InlineData("key Left", 1)]
    [InlineData("click 934 352", 3)]        // the next button
    [InlineData("click 346 352", 1)]        // the previous button
    public void Swipes_keys_and_buttons_step_the_carousel_once(string step, int current)
    {
        // The wait and the extra frames run on after the gesture, so a key or drag that repeated
        // itself would move the carousel past the expected option.
        Play(step + "\nwait 0.1\n");
        Assert.Equal(current, _menu.currentOptionButton);
    }

    /// <summary>
    /// Options 2 and 3 are absent because they open no such page: 2 starts play and 3 shows the
    /// sound state. Both have tests of their own.
    /// </summary>
    [Theory]
    [InlineData(1, "UI Root/AboutMenu", Controller_MainMenu.ABOUT_MENU)]
    [InlineData(4, "UI Root/Achievment", Controller_MainMenu.ACHI_MENU)]
    [InlineData(5, "UI Root/LicenseMenu", Controller_MainMenu.LICE_MENU)]
    [InlineData(6, "UI Root/HelpMenu", Controller_MainMenu.HELP_MENU)]
    public void Enter_opens_the_current_options_page_and_the_back_key_returns(int option, string page, byte menu)
    {
        while (_menu.currentOptionButton != option) GameObject.Find("UI Root")!.SendMessage("Clicked_Next");
        // Return acts on whichever option is current, so the loop above has to reach it first.
        // From 2, option 1 takes five steps on: 3, 4, 5, 6, 1.
        Play("key Return\nwait 0.1\n");
        Assert.Equal(menu, _menu.currentMenu);
        Assert.True(MenuRig.Shown(page));
        // A page takes the menu's place, unlike the settings and privacy overlays, which leave
        // currentMenu at MAIN_MENU.
        Assert.False(MenuRig.Shown("UI Root/MainMenu"));
        // Left and right keys on a page do not step the carousel behind it.
        Play("key Right\nwait 0.1\n");
        Assert.Equal(option, _menu.currentOptionButton);
        Play("key Escape\nwait 0.1\n");
        Assert.Equal(Controller_MainMenu.MAIN_MENU, _menu.currentMenu);
        Assert.False(MenuRig.Shown(page));
        Assert.True(MenuRig.Shown("UI Root/MainMenu"));
    }

    [Fact]
    public void The_back_key_opens_the_exit_prompt_and_closes_it_again()
    {
        Play("key Escape\nwait 0.1\n");
        Assert.Equal(Controller_MainMenu.EXIT_MENU, _menu.currentMenu);
        // The open prompt is also recorded in static flags outside the menu controller, so closing
        // it has to clear those as well as currentMenu.
        Assert.True(orbisoft_engine.is_show_prompt);
        Assert.True(MenuRig.Shown("UI Root/Exit_prompt"));
        Assert.False(MenuRig.Shown("UI Root/MainMenu"));
        Play("key Escape\nwait 0.1\n");
        Assert.Equal(Controller_MainMenu.MAIN_MENU, _menu.currentMenu);
        Assert.False(orbisoft_engine.is_show_prompt || orbisoft_engine.is_active_menu); // consumed: the page is back
        Assert.False(MenuRig.Shown("UI Root/Exit_prompt"));
        Assert.True(MenuRig.Shown("UI Root/MainMenu"));
    }

    /// <summary>
    /// A null call means the button has no further effect to check. The three buttons, Yes
    /// included, put currentMenu back to MAIN_MENU.
    /// </summary>
    [Theory]
    [InlineData("Button_No", false, null)]
    [InlineData("Button_Rate", false, "rate")]
    [InlineData("Button_Yes", true, "exit_Activity")]
    public void The_exit_prompts_buttons_return_to_the_menu_rate_or_close_the_game(string button, bool quits, string? call)
    {
        // The prompt has to be open first, because Find does not return objects that are hidden.
        Play("key Escape\nwait 0.1\n");
        GameObject.Find("UI Root/Exit_prompt/Background/" + button)!.GetComponent<UIButton>()!.SimulateClick();
        Assert.Equal(Controller_MainMenu.MAIN_MENU, _menu.currentMenu);
        Assert.Equal(quits, Application.isQuitRequested);
        if (call == "exit_Activity")
        {
            Assert.Equal("exit_Activity", NativeBridge.MethodsCalled().Last());
            // Run is asked for 100 frames and must report 0, as 0 + 1 = 1.
            Assert.Equal(1, HeadlessHost.Run(100) + 1); // the host stops before another frame
        }
        if (call == "rate") Assert.True(GameObject.Find("Rate_Us") != null);
        GameFixture.Frames(1);
        Assert.True(MenuRig.Shown("UI Root/MainMenu"));
    }

    [Fact]
    public void Sound_off_stops_the_music_at_once_and_survives_a_restart()
    {
        // The music plays on the object that holds the static values, not on one under the menu's
        // UI Root.
        var music = GameObject.Find("Controller_StaticValues")!.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);
        var sound = GameObject.Find("UI Root/MainMenu/Button_Sound")!.GetComponent<UISprite>()!;
        Assert.Equal("sound_on", sound.spriteName);
        Play("click 1146 50\nwait 0.1\n");
        Assert.False(music.isPlaying);
        Assert.Equal(0, PlayerPrefs.GetInt("isSound"));
        Assert.Equal("sound_off", sound.spriteName);
        // The carousel's sound option shows the state too.
        GameObject.Find("UI Root")!.SendMessage("Clicked_Next");
        Assert.Equal("menu_sound_off", GameObject.Find("UI Root/MainMenu/Butons_MainMenu/Button_Current/Picture")!.GetComponent<UISprite>()!.spriteName);

        // Reuses the first fixture's folder without fresh preferences, so the stored isSound of 0
        // is what the new start reads. It is disposed at the end of this method, before xUnit
        // calls Dispose for the first one.
        using var again = new GameFixture(freshPrefs: false, dataDir: _f.DataDir);
        again.Boot(GameScenes.MainMenu);
        GameFixture.Frames(2);
        Assert.False(GameObject.Find("Controller_StaticValues")!.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal("sound_off", GameObject.Find("UI Root/MainMenu/Button_Sound")!.GetComponent<UISprite>()!.spriteName);
    }

    [Fact]
    public void Play_shows_the_loading_page_asks_for_the_tutorial_and_opens_the_garage_half_a_second_later()
    {
        // Cleared first, so the true found below must come from pressing play.
        S.showTut = false;
        // No extra time is added, because the frames counted below are measured from the end of
        // the key press.
        Play("key Return\n", 0f);
        Assert.Equal(Controller_MainMenu.LOAD_MENU, _menu.currentMenu);
        Assert.True(S.showTut);
        Assert.True(MenuRig.Shown("UI Root/LoadingMenu"));
        // 20 frames are 0.33 s, short of the half second; the 15 that follow make 35 frames, or
        // 0.58 s, which is past it.
        GameFixture.Frames(20);
        Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
        GameFixture.Frames(15);
        Assert.Equal(GameScenes.Garage, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Entering_the_menu_resets_the_round_clock_and_stores_money_and_counters()
    {
        // Leftovers of an unfinished round. The values differ from the expected ones, so a field
        // that is not reset shows up.
        S.currentTime = 77f;
        S.currentMoney = 321;
        S.totalCrash = 4;
        S.currentWave = 3;
        S.switchToWave = 4;
        S.currentCustomerCount = 2;
        _f.Boot(GameScenes.MainMenu);
        GameFixture.Frames(1);
        // A fresh start is wave 0 with a switch to wave 1 pending, not wave 1 itself.
        Assert.Equal((0f, 0, 1, 0), (S.currentTime, S.currentWave, S.switchToWave, S.currentCustomerCount));
        Assert.Equal((321, 4), (PlayerPrefs.GetInt("currentMoney"), PlayerPrefs.GetInt("totalCrash")));
    }

    [Fact]
    public void Share_puts_the_game_on_the_clipboard_and_says_so()
    {
        Play("click 325 604\nwait 0.1\n");
        // Compared character by character, including the leading space.
        Assert.Equal(" Beat me on'Metro Cab' -" + MenuSettings.StorePageUrl, Clipboard.lastText);
        Assert.Equal("ShareOption", NativeBridge.MethodsCalled().Last());
        Assert.Equal(MainPanelActivity.CopiedMessage, MainPanelActivity.ctx!.ToastText);
        // 150 frames are 2.5 s, by which time the toast has cleared itself.
        GameFixture.Frames(150);
        Assert.Equal("", MainPanelActivity.ctx.ToastText);
    }

    [Theory]
    [InlineData(false, new[] { "isLogin", "onSignInButtonClicked" })]
    [InlineData(true, new[] { "isLogin", "onShowLeaderboardsRequested" })]
    public void The_leaderboard_button_asks_for_sign_in_first(bool signedIn, string[] calls)
    {
        // The stored name is what counts as being signed in. It is written after the boot, so the
        // button has to ask again at the click.
        if (signedIn) PlayerPrefs.SetString(MainPanelActivity.PlayerNameKey, "Ada");
        // Drops the calls logged during the boot, leaving those of the click.
        NativeBridge.ClearLog();
        Play("click 535 604\nwait 0.1\n");
        Assert.Equal(calls, NativeCalls.MethodsWithoutAds());
        Assert.Equal(!signedIn, MainPanelActivity.SignInOpen);
        if (signedIn)
        {
            GameFixture.Frames(1);
            Assert.Equal(MainPanelActivity.LeaderboardScene, SceneManager.GetActiveScene().name);
        }
    }

    [Fact]
    public void The_privacy_page_opens_at_the_top_scrolls_and_closes_with_the_back_key()
    {
        Play("click 745 604\nwait 0.1\n");
        // Looked up after the click, since Find does not see a hidden page. The same reference
        // serves again when the page is reopened, where it must be back at 0.
        var bar = GameObject.Find("UI Root/privacy_policy_prompt/Draggable/LagPosition/DragTilt/Panel/Quest Log/Scroll Bar")!.GetComponent<UIScrollBar>()!;
        Assert.Equal(0f, bar.value);
        Play("key Down\nwait 0.1\nkey Down\nwait 0.1\n");
        Assert.True(bar.value > 0.3f, "scrolled to " + bar.value);
        Assert.Equal(Controller_MainMenu.MAIN_MENU, _menu.currentMenu); // an overlay, not a page
        Assert.Equal(2, _menu.currentOptionButton); // keys scroll, they do not step the carousel
        Play("key Escape\nwait 0.1\n");
        Assert.False(MenuRig.Shown("UI Root/privacy_policy_prompt"));
        Assert.Equal(Controller_MainMenu.MAIN_MENU, _menu.currentMenu);
        Play("click 745 604\nwait 0.1\n");
        Assert.Equal(0f, bar.value);
    }

    [Fact]
    public void The_settings_page_opens_over_the_menu_and_takes_the_back_key()
    {
        Play("click 1226 50\nwait 0.1\n");
        Assert.True(_menu.SettingsOpen);
        // The same key opens the exit prompt when nothing lies over the menu, so the overlay has
        // to take it first.
        Play("key Escape\nwait 0.1\n");
        Assert.False(_menu.SettingsOpen);
        Assert.Equal(Controller_MainMenu.MAIN_MENU, _menu.currentMenu); // not the exit prompt
    }

    [Fact]
    public void The_rewarded_video_button_is_harmless_without_the_ad_caller()
    {
        Play("click 955 604\nwait 0.1\n");
        // An exception in a game step can end up in the log instead of reaching the test, so the
        // log is checked for errors.
        Assert.Empty(MenuRig.Errors());
        Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
    }
}
