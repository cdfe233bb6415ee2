using System;
using System.Linq;
using MetroCab.Engine;
using MetroCab.Game.Tests.Hud;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Menus;

/// <summary>A new player at the keyboard: from a first start to the taxi moving with keys only, the sign-in
/// offer that is not repeated once declined, the full-screen ad at the round end that the keys close without
/// pressing the screen beneath, and the banner that keeps off the menus' titles, money and buttons.</summary>
public class KeyboardWayInTests
{
    const string FirstStartToDriving =
        "wait 0.3\nkey Return\n" +  // privacy panel: OK, the box as it starts (ticked)
        "wait 0.3\nkey Escape\n" +  // sign-in offer: not now
        "wait 0.5\nkey Return\n" +  // consent prompt: accept
        "wait 0.8\nkey Return\n" +  // daily bonus: collect (and nothing else)
        "wait 0.5\nkey Return\n" +  // main menu: play, the option it starts on
        "wait 1.2\nkey Return\n" +  // garage: drive
        "wait 2.0\nkey Escape\n" +  // tutorial: skip
        "wait 0.5\nkey Return\n" +  // control choice: OK
        "wait 0.3\ndown Up\nwait 0.5\n";

    static void Play(string script)
    {
        var input = ScriptedInput.Parse(script);
        Input.SetSource(input);
        GameFixture.Frames((int)Math.Ceiling(input.Duration * 60.0) + 2);
    }

    [Fact]
    public void Eight_keys_take_a_first_start_to_the_taxi_driving_on_the_steering_buttons()
    {
        using var f = new GameFixture();
        MenuRig.Run(f, FirstStartToDriving, extraSeconds: 0.2);
        Assert.Equal(GameScenes.Game, MenuRig.Scene);
        Assert.Equal(S.GAME_PLAY, S.currentGameState);
        Assert.True(S.isAccPressed);
        // The Enter that collected the bonus did not also press Play: the bonus is in the stored money.
        int money = PlayerPrefs.GetInt("currentMoney");
        Assert.InRange(money, 1000 + Daily_Bonus_Controller.MinBonus, 1000 + Daily_Bonus_Controller.MaxBonus);
        Assert.Equal(Controller_GUIController.CONTROL_BUTTONS, S.currentControl);
        Assert.Equal(1, PlayerPrefs.GetInt(MainPanelActivity.SignInDeclinedKey));
        Assert.Empty(MenuRig.Errors());
    }

    [Fact]
    public void A_declined_sign_in_is_not_offered_at_the_next_start_but_the_scores_button_still_opens_it()
    {
        string dir;
        using (var first = new GameFixture(keepData: true))
        {
            dir = first.DataDir;
            MenuRig.Run(first, "wait 0.3\nkey Return\nwait 0.3\nkey Escape\nwait 0.5\nkey Return\nwait 0.5\n");
            Assert.Equal(GameScenes.MainMenu, MenuRig.Scene);
            PlayerPrefs.Save();
        }
        using var again = new GameFixture(freshPrefs: false, dataDir: dir);
        again.Boot();
        GameFixture.Frames(30);
        Assert.Contains("onSignInButtonClicked", NativeBridge.MethodsCalled()); // start-up still asks
        Assert.False(MainPanelActivity.SignInOpen);
        Assert.Equal(GameScenes.MainMenu, MenuRig.Scene);

        GameObject.Find("UI Root")!.GetComponent<Controller_MainMenu>()!.Clicked_Facebook();
        GameFixture.Frames(1);
        Assert.True(MainPanelActivity.SignInOpen);
        Play("type Ada\nwait 0.1\nkey Return\nwait 0.2\n");
        Assert.Equal("Ada", MainPanelActivity.PlayerName);
    }

    [Theory]
    [InlineData("Return")]
    [InlineData("Escape")]
    [InlineData("space")]
    public void The_round_end_ad_closes_with_a_key_that_does_not_also_press_the_round_end(string key)
    {
        using var rig = new HudRig();
        GameFixture.Frames(2);
        HudRig.State = S.GAME_OVER;
        rig.Ui.SetGameOver();
        MainPanelActivity.ctx!.loadInterstital(false);
        GameFixture.Frames(1);
        var view = GameObject.Find(NativeAdView.ObjectName)!.GetComponent<NativeAdView>()!;
        Assert.True(view.interstitialVisible);
        Assert.Equal(NativeAdView.CloseWaitText, view.interstitialKeysText);

        Play("key " + key + "\nwait 0.2\n"); // before it may close: nothing moves
        Assert.True(view.interstitialVisible);
        Assert.True(rig.Shown("GameOver"));

        HudRig.Seconds(HouseAd.CloseAfter);
        Assert.Equal(NativeAdView.CloseKeysText, view.interstitialKeysText);
        Play("key " + key + "\nwait 0.2\n");
        Assert.False(view.interstitialVisible);
        Assert.True(rig.Shown("GameOver"));
        Assert.Equal(S.GAME_OVER, HudRig.State);

        Play("key Return\nwait 0.2\n"); // now the round end's big button
        Assert.False(rig.Shown("GameOver"));
    }

    [Fact]
    public void Tab_and_the_arrows_move_a_focus_over_the_round_end_buttons_and_Enter_presses_the_focused_one()
    {
        using var rig = new HudRig();
        GameFixture.Frames(2);
        HudRig.State = S.GAME_OVER;
        rig.Ui.SetGameOver();
        GameFixture.Frames(1);
        Assert.Null(KeyFocus.Focused);
        Play("key Tab\nwait 0.1\n");
        Assert.Equal("Button_Next", KeyFocus.Focused?.gameObject.name);
        Assert.True(GameObject.Find(KeyFocus.ObjectName + "/Frame")!.activeInHierarchy);
        Play("key Down\nwait 0.1\nkey Right\nwait 0.1\n");
        Assert.Equal("Button_MainMenu", KeyFocus.Focused?.gameObject.name);
        Play("key Left\nwait 0.1\n");
        Assert.Equal("Button_Restart", KeyFocus.Focused?.gameObject.name);
        Play("key Right\nwait 0.1\nkey Return\nwait 0.1\n"); // MENU, not the big button that Enter takes unfocused
        Assert.Null(KeyFocus.Focused);
        Assert.Equal(S.NOT_IN_SCENE, S.currentGameState);
    }

    [Fact]
    public void The_focus_reaches_only_what_a_click_could_reach_and_Escape_lets_it_go()
    {
        using var f = new GameFixture();
        MenuRig.Run(f, "wait 0.3\nkey Return\nwait 0.3\nkey Escape\nwait 0.5\nkey Return\nwait 0.8\n");
        Assert.True(MenuRig.Shown("UI Root/DailyBonus"));
        Play("key Tab\nwait 0.1\nkey Tab\nwait 0.1\nkey Down\nwait 0.1\n"); // the bonus panel's shade covers the menu
        Assert.Equal("Button_Ok", KeyFocus.Focused?.gameObject.name);
        Play("key space\nwait 0.2\n");
        Assert.False(MenuRig.Shown("UI Root/DailyBonus"));
        Assert.Equal(GameScenes.MainMenu, MenuRig.Scene); // collected, and the menu's own keys did not play

        Play("key Down\nwait 0.1\n");
        Assert.NotNull(KeyFocus.Focused);
        Play("key Escape\nwait 0.1\n");
        Assert.Null(KeyFocus.Focused);
        Assert.False(GameObject.Find(KeyFocus.ObjectName + "/Frame")?.activeInHierarchy ?? false);
    }

    /// <summary>The headless window at a size for one test, back to 1280 × 720 after.</summary>
    sealed class WindowSize : IDisposable
    {
        public WindowSize(int w, int h) => Screen.SetResolution(w, h, false);
        public void Dispose() => Screen.SetResolution(1280, 720, false);
    }

    public static TheoryData<string, int, int> MenusAndWindows()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var scene in new[] { GameScenes.MainMenu, GameScenes.Garage })
        foreach (var (w, h) in new[] { (1280, 720), (1440, 1080), (2520, 1080), (1024, 768) })
            d.Add(scene, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(MenusAndWindows))]
    public void The_banner_covers_no_title_money_text_or_button_of_a_menu(string scene, int w, int h)
    {
        using var rig = new MonetizationRig();
        rig.Web.Text("http://ads.test" + AdEngine.BannerPath, "5");
        using var window = new WindowSize(w, h);
        rig.Game.Boot(scene);
        MonetizationRig.Frames(3);
        AdEngine._instance!.UnHide_Ads(scene == GameScenes.Garage); // the garage asks for the top, the menu for the bottom
        MonetizationRig.Frames(2);
        var view = MonetizationRig.Find(NativeAdView.ObjectName).GetComponent<NativeAdView>()!;
        Assert.True(view.bannerVisible);
        var banner = view.bannerRect;
        var visible = UICanvas.visibleRect;
        Assert.True(banner.yMax <= visible.yMax && banner.yMin >= visible.yMax - NativeAdView.BannerHeight - 8f, "the banner keeps to the window's bottom edge");

        var covered = UIManager.drawList
            .Where(wd => wd.transform.root.gameObject.name != NativeAdView.ObjectName && wd.finalAlpha > 0.05f)
            .Where(wd => (wd is UILabel l && l.text.Length > 0) || wd.GetComponent<UIButton>() != null)
            .Where(wd => wd.canvasRect.Overlaps(banner))
            .Select(wd => wd.gameObject.name + " " + wd.canvasRect)
            .ToList();
        Assert.Empty(covered);
    }
}
