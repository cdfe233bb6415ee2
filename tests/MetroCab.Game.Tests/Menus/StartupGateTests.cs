/*
 * Checks the way from the start-up scene to the main menu: the order of native calls, the sign-in
 * panel, and the policy and consent gates. A gate is open once its key is stored in PlayerPrefs,
 * so tests write those keys, and a player name where the sign-in panel would get in the way,
 * before they boot. Most then run a few frames, since scene changes and engine calls need them,
 * and compare the active scene, the shown panel and the call log. NativeCalls leaves the ad calls
 * out of that log, so these comparisons concern the remaining calls.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests.Menus;

/// <summary>The start-up engine's calls, the activity's profile and the two privacy gates.</summary>
public class StartupGateTests
{
    /// <summary>
    /// Passes both gates. The presence of the key is what counts: accepting the consent prompt
    /// itself stores 0, so 0 here does not mean refused.
    /// </summary>
    static void Accepted()
    {
        PlayerPrefs.SetInt("FirstTimeEntry", 1);
        PlayerPrefs.SetInt("PrivacyPolicy", 0);
    }

    /// <summary>
    /// The calls are compared as a whole list, so an extra or reordered one fails. The sign-in
    /// request is made just when no name is stored.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "setBuildForGplay", "set_AppId", "isLogin", "onSignInButtonClicked" })]
    [InlineData(true, new[] { "setBuildForGplay", "set_AppId", "isLogin" })]
    public void Start_up_calls_the_activity_in_order_and_hides_the_splash_view_once_a_second_after(bool signedIn, string[] first)
    {
        using var f = new GameFixture();
        Accepted();
        if (signedIn) PlayerPrefs.SetString(MainPanelActivity.PlayerNameKey, "Ada");
        f.Boot();
        Assert.Equal(first, NativeCalls.MethodsWithoutAds());
        Assert.Equal("1", MainPanelActivity.ctx!.BuildChannel);
        Assert.Equal(MenuSettings.AppId, MainPanelActivity.ctx.GameId);
        Assert.Equal(signedIn, !MainPanelActivity.SignInOpen);

        GameFixture.Frames(55); // 0.93 s in: the splash view is still up, whatever scene shows
        Assert.DoesNotContain("hideSplashView", NativeBridge.MethodsCalled());
        Assert.True(MainPanelActivity.ctx.SplashShowing);
        // Brings the count to 65 frames, past the one second. The 300 after that would reveal a
        // second hideSplashView.
        GameFixture.Frames(10);
        GameFixture.Frames(300);
        Assert.Equal(first.Append("hideSplashView"), NativeCalls.MethodsWithoutAds());
        Assert.False(MainPanelActivity.ctx.SplashShowing);
    }

    [Fact]
    public void A_failing_activity_call_ends_the_step_that_made_it_but_not_the_game()
    {
        using var f = new GameFixture();
        Accepted();
        // Loaded directly instead of through Boot, because this returns before the engine has
        // called the activity and so leaves room to take the activity away.
        Runtime.Current.LoadSceneNow(GameScenes.Startup);
        // The activity goes away before the start-up engine speaks to it.
        MainPanelActivity.ctx = null;
        GameFixture.Frames(5);
        // Each step stops at its failing call: no sign-in query after the failed id.
        Assert.Equal(new[] { new NativeCall("setBuildForGplay", "1", true), new NativeCall("set_AppId", MenuSettings.AppId, true) }, NativeCalls.WithoutAds());
        // The exception is caught and logged with the name of the step, so the test reads it from
        // the log.
        Assert.Contains(Debug.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("orbisoft_engine.Awake") && e.Text.Contains("ctx"));
        // The privacy gate moves on to the splash scene itself, and the game carries on to the menu.
        GameFixture.Frames(5);
        Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Blank names are refused, as is one of 17 letters. The accepted one is stored trimmed, as
    /// "Ada Lovelace". "long" is a marker which the last line of the test swaps for
    /// LongNameMessage.
    /// </summary>
    [Theory]
    [InlineData("", MainPanelActivity.EmptyNameMessage, false)]
    [InlineData("   ", MainPanelActivity.EmptyNameMessage, false)]
    [InlineData("Abcdefghijklmnopq", "long", false)]
    [InlineData("  Ada Lovelace ", "", true)]
    public void The_sign_in_panel_keeps_a_typed_name_and_explains_a_bad_one(string typed, string message, bool signedIn)
    {
        using var f = new GameFixture();
        StartupScene.CreatePersistentObjects();
        GameFixture.Frames(1);
        var activity = MainPanelActivity.ctx!;
        Assert.False(activity.isLogin());
        activity.onSignInButtonClicked();
        // A blank name has no type step: the script just presses Return on the empty field.
        var script = (typed.Trim().Length > 0 ? "type " + typed + "\n" : "") + "wait 0.1\nkey Return\nwait 0.2\n";
        Input.SetSource(ScriptedInput.Parse(script));
        GameFixture.Frames(30);
        Assert.Equal(signedIn, activity.isLogin());
        Assert.Equal(signedIn, !MainPanelActivity.SignInOpen);
        if (signedIn) Assert.Equal(typed.Trim(), PlayerPrefs.GetString(MainPanelActivity.PlayerNameKey));
        else Assert.Equal(message == "long" ? MainPanelActivity.LongNameMessage : message, activity.SignInMessage);
    }

    [Fact]
    public void The_ad_calls_leave_the_banner_and_interstitial_state_for_whoever_draws_them()
    {
        using var f = new GameFixture();
        StartupScene.CreatePersistentObjects();
        var a = MainPanelActivity.ctx!;
        Assert.True(a.BannerHidden);
        // Later entries are addressed relative to this count. setAdLayout is the third call made
        // here, hence first + 2.
        int first = NativeBridge.CallLog.Count; // the start-up's own calls come before
        NativeBridge.Call("IntializeIntertital");
        NativeBridge.Call("hideAds", true);
        NativeBridge.Call("setAdLayout", 1, 0);
        NativeBridge.Call("hideAds", false);
        NativeBridge.Call("loadInterstital", false);
        NativeBridge.Call("loadInterstital", true);
        Assert.True(a.InterstitialsPrepared);
        // The last call of a kind decides: hideAds ended with false and loadInterstital with true,
        // after two loads. The banner position is the first argument of setAdLayout.
        Assert.Equal((false, 1, 2, true), (a.BannerHidden, a.BannerPosition, a.InterstitialLoads, a.LastInterstitialFlag));
        Assert.Equal("setAdLayout", NativeBridge.CallLog[first + 2].Method);
        Assert.Equal("1, 0", NativeBridge.CallLog[first + 2].Arguments);
        // An unknown method throws to the caller and is still logged, as the last entry and marked
        // failed.
        Assert.Throws<MissingMethodException>(() => NativeBridge.Call("noSuchCall"));
        Assert.True(NativeBridge.CallLog[^1].Failed);
    }

    // The policy panel ----------------------------------------------------------------------------------------

    static PrivacyPolicy Gate() => GameObject.Find("UI Root")!.GetComponent<PrivacyPolicy>()!;

    [Fact]
    public void Clearing_the_box_refuses_back_keeps_it_cleared_and_ticking_again_accepts()
    {
        using var f = new GameFixture();
        Runtime.Current.LoadSceneNow(GameScenes.Startup);
        GameFixture.Frames(1);
        var gate = Gate();
        var box = gate.tickBox!.GetComponent<UISprite>()!;
        Assert.True(MenuRig.Shown("UI Root/Panel_PrivacyPolicy"));
        Assert.Equal(PrivacyPolicy.Ticked, box.spriteName);

        // The box starts ticked, so this one click clears it and OK then leads to the refusal
        // panel without storing the key.
        gate.Clicked_CheckBox();
        gate.OnPrivacyOkButtonClick();
        Assert.True(MenuRig.Shown("UI Root/Panel_PrivacyPolicyAccept"));
        Assert.False(MenuRig.Shown("UI Root/Panel_PrivacyPolicy"));
        Assert.False(PlayerPrefs.HasKey("FirstTimeEntry"));

        gate.OnPrivacyBackButtonClick();
        Assert.True(MenuRig.Shown("UI Root/Panel_PrivacyPolicy"));
        Assert.Equal(PrivacyPolicy.Cleared, box.spriteName);
        // The flag is true here with the box cleared, and false on an untouched panel, so it must
        // not be read as "accepted".
        Assert.True(gate.isPrivacyPolicyAccept);

        gate.Clicked_CheckBox();
        gate.OnPrivacyOkButtonClick();
        Assert.Equal(1, PlayerPrefs.GetInt("FirstTimeEntry"));
        GameFixture.Frames(1);
        Assert.Equal(GameScenes.Splash, SceneManager.GetActiveScene().name);
        Assert.Equal("setBuildForGplay", NativeCalls.MethodsWithoutAds()[0]);
    }

    /// <summary>
    /// The click works from the picture's name: one that is neither Ticked nor Cleared leaves both
    /// the picture and the flag alone.
    /// </summary>
    [Fact]
    public void A_tick_box_with_another_picture_changes_nothing()
    {
        using var f = new GameFixture();
        Runtime.Current.LoadSceneNow(GameScenes.Startup);
        GameFixture.Frames(1);
        var gate = Gate();
        var box = gate.tickBox!.GetComponent<UISprite>()!;
        box.spriteName = "tick";
        gate.Clicked_CheckBox();
        Assert.Equal("tick", box.spriteName);
        Assert.False(gate.isPrivacyPolicyAccept);
    }

    /// <summary>
    /// With no key the start stops at the policy, with the first key at the consent prompt, and
    /// with both it runs through to the menu within three frames.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Scene_Engine", "UI Root/Panel_PrivacyPolicy")]
    [InlineData(true, false, "Scene_Splash", "UI Root/privacy_policy_prompt")]
    [InlineData(true, true, "Scene_MainMenu", "UI Root/MainMenu")]
    public void Each_gate_passes_straight_through_once_its_key_is_stored(bool policy, bool consent, string scene, string shown)
    {
        using var f = new GameFixture();
        if (policy) PlayerPrefs.SetInt("FirstTimeEntry", 1);
        if (consent) PlayerPrefs.SetInt("PrivacyPolicy", 0);
        // Keeps the sign-in panel from opening during the start.
        PlayerPrefs.SetString(MainPanelActivity.PlayerNameKey, "Ada");
        f.Boot();
        GameFixture.Frames(3);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.True(MenuRig.Shown(shown), shown);
    }

    [Fact]
    public void Accepting_the_consent_prompt_stores_it_and_opens_the_main_menu()
    {
        using var f = new GameFixture();
        PlayerPrefs.SetInt("FirstTimeEntry", 1);
        PlayerPrefs.SetString(MainPanelActivity.PlayerNameKey, "Ada");
        f.Boot();
        GameFixture.Frames(2);
        GameObject.Find("UI Root/privacy_policy_prompt/Button_Accept")!.GetComponent<UIButton>()!.SimulateClick();
        // The accepted value is 0, which is also what a missing key reads as by default. Asking
        // with 5 as the default tells the two apart.
        Assert.Equal(0, PlayerPrefs.GetInt("PrivacyPolicy", 5));
        GameFixture.Frames(1);
        Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Booting a named scene skips the start-up engine: the persistent objects exist, but the
    /// splash view is already down and the log holds nothing besides ad calls.
    /// </summary>
    [Fact]
    public void A_chosen_scene_is_reached_straight_after_the_persistent_objects_are_made()
    {
        using var f = new GameFixture();
        f.Boot(GameScenes.Garage);
        Assert.Equal(GameScenes.Garage, SceneManager.GetActiveScene().name);
        foreach (var name in new[] { "Controller_StaticValues", Controller_AchieManager.ObjectName, MainPanelActivity.ObjectName, "NonDestructible", "Rate_Us" })
            Assert.NotNull(GameObject.Find(name));
        Assert.False(MainPanelActivity.ctx!.SplashShowing);
        Assert.Empty(NativeCalls.WithoutAds());
    }
}
