/*
 * Plays whole journeys across scenes: a first start through both gates to a bought upgrade and a
 * drive, later starts on the same stored data, and a return to the menu out of an unfinished
 * round. MenuRig.Run loads the start-up scene with a script and a fixed clock; Play then continues
 * the running game with further scripts. The steps of a journey build on each other, because the
 * clicks aim at fixed canvas points and need the right scene or panel to be up. Progress is
 * checked in the static values, in PlayerPrefs and in the objects shown.
 */
using System;
using System.Linq;
using MetroCab.Engine;
using Xunit;
using Xunit.Abstractions;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Menus;

/// <summary>The game from its first scene, played through real clicks and keys on the canvas.</summary>
public class MenuFlowTests
{
    readonly ITestOutputHelper _out;
    public MenuFlowTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Each wait gives the next panel time to appear before it is clicked. With no bonus date
    /// stored, the script ends with the daily bonus panel open over the menu.
    /// </summary>
    const string ToMainMenu =
        "wait 0.3\n" + MenuRig.PolicyOk + "\n" +    // the privacy panel, box left ticked
        "wait 0.3\nkey Escape\n" +                  // the sign-in panel that start-up opens: not now
        "wait 0.5\n" + MenuRig.ConsentAccept + "\n" + // the consent prompt of the splash scene
        "wait 0.5\n";

    [Fact]
    public void A_first_start_passes_both_gates_buys_and_selects_top_speed_1_and_drives_with_it()
    {
        using var f = new GameFixture();
        MenuRig.Run(f, ToMainMenu);
        Assert.Equal(GameScenes.MainMenu, MenuRig.Scene);
        Assert.True(PlayerPrefs.HasKey("FirstTimeEntry") && PlayerPrefs.HasKey("PrivacyPolicy"));
        Assert.True(MenuRig.Shown("UI Root/DailyBonus"));
        // isLogin is followed by the sign-in request because no player name is stored yet.
        Assert.Equal(new[] { "setBuildForGplay", "set_AppId", "isLogin", "onSignInButtonClicked", "hideSplashView" }, NativeCalls.MethodsWithoutAds());

        // Collect the bonus with its button, then the player's earnings so far make the upgrade affordable.
        int bonus = GameObject.Find("Daily_Bonus")!.GetComponent<Daily_Bonus_Controller>()!.bonusCoin;
        Play("click 640 508\nwait 0.3\n");
        Assert.False(MenuRig.Shown("UI Root/DailyBonus"));
        // A new player starts with 1000.
        Assert.Equal(1000 + bonus, S.currentMoney);
        // Added straight to the static value. With the 1000 from the start this covers the price
        // of 3000 whatever the bonus was.
        S.currentMoney += 4000;
        int before = S.currentMoney;

        // The carousel: a step on, a swipe back, then play from the current option.
        var menu = GameObject.Find("UI Root")!.GetComponent<Controller_MainMenu>()!;
        Play("key Right\nwait 0.2\n");
        Assert.Equal(3, menu.currentOptionButton);
        Play("drag 500 350 800 350\nwait 0.2\n");
        Assert.Equal(2, menu.currentOptionButton);
        // The garage opens half a second after play is chosen, so 0.7 s is enough to arrive there.
        Play("key Return\nwait 0.7\n");
        Assert.Equal(GameScenes.Garage, MenuRig.Scene);

        // Garage: top-speed handle, option 1 (locked), buy, select it, drive.
        Play("click 170 160\nwait 0.6\nclick 1148 269\nwait 0.3\n");
        Assert.True(MenuRig.Shown("UI Root/Prompt_Buy"));
        Assert.Equal("3000", GameObject.Find("UI Root/Prompt_Buy/itemCost/Label")!.GetComponent<UILabel>()!.text);
        Play("click 520 455\nwait 0.3\n");
        Assert.False(MenuRig.Shown("UI Root/Prompt_Buy"));
        Assert.Equal(80f, S.carSpeed_Top); // bought, not yet selected
        // The same handle position is clicked twice: while locked it offers the purchase, once
        // unlocked it selects the option.
        Play("click 1148 269\nwait 0.3\n");
        Assert.Equal(100f, S.carSpeed_Top);
        Assert.Equal(before - 3000, S.currentMoney);
        Assert.Equal(before - 3000, PlayerPrefs.GetInt("currentMoney"));
        // Indexed by option: 0 and the newly bought 1 are open, 2 and 3 still locked.
        Assert.Equal(new[] { 1, 1, 0, 0 }, StoredIntArray.Get("speed_TotalUnlocked"));
        Assert.Equal(1, PlayerPrefs.GetInt("speed_CurrentSelected"));
        Play("click 1135 652\nwait 0.8\n");
        Assert.Equal(GameScenes.Game, MenuRig.Scene);
        var car = GameObject.Find("Car")!.GetComponent<CarAI_New>()!;
        // The selected top speed has to reach the vehicle itself, not just the stored choice.
        Assert.Equal(100, car._vehicleTorque.maxVelocityKMh);
        Assert.Empty(MenuRig.Errors());
    }

    /// <summary>
    /// Three fixtures share one folder to act as three starts of the same installation. The first
    /// two keep the data when disposed; the third does not ask for that, being the last to use it.
    /// </summary>
    [Fact]
    public void A_second_start_passes_both_gates_at_once_and_offers_no_bonus_the_same_day_but_does_the_next()
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "metrocab-test-" + Guid.NewGuid().ToString("N"));
        var day = new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Local);
        using (var first = new GameFixture(dataDir: dir, keepData: true))
        {
            MenuRig.Run(first, ToMainMenu, day);
            Assert.Equal(GameScenes.MainMenu, MenuRig.Scene);
        }
        using (var second = new GameFixture(freshPrefs: false, dataDir: dir, keepData: true))
        {
            // Ten hours after 9:00 is 19:00 on the same date, so no bonus is due. The day after,
            // the date differs and the panel opens. No clicks are scripted, so the gates must pass
            // by themselves in 0.3 s.
            MenuRig.Run(second, "wait 0.1\n", day.AddHours(10), extraSeconds: 0.2);
            Assert.Equal(GameScenes.MainMenu, MenuRig.Scene);
            Assert.False(MenuRig.Shown("UI Root/DailyBonus"));
            Assert.False(MenuRig.Shown("UI Root/Panel_PrivacyPolicy"));
        }
        using var third = new GameFixture(freshPrefs: false, dataDir: dir);
        MenuRig.Run(third, "wait 0.1\n", day.AddDays(1), extraSeconds: 0.2);
        Assert.True(MenuRig.Shown("UI Root/DailyBonus"));
    }

    /// <summary>
    /// The two rows leave the round by different ways, the pause menu or the end of time, and must
    /// lead to the same fresh start.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Main_menu_from_a_round_with_a_customer_aboard_or_after_times_up_gives_a_fresh_round(bool paused)
    {
        using var f = new GameFixture();
        Round.DrivenRoundTests.PrefsOfAReturningPlayer();
        PlayerPrefs.SetInt("FirstTimeEntry", 1);
        PlayerPrefs.SetInt("PrivacyPolicy", 0);
        PlayerPrefs.SetString(MainPanelActivity.PlayerNameKey, "Ada");
        f.Boot(GameScene.SceneName);
        GameFixture.Frames(3);
        Assert.Equal(S.GAME_PLAY, S.currentGameState);
        // Remembered before the round is disturbed, as the number a fresh round has to offer
        // again.
        int waiting = S.totalPickAvailable;
        Assert.True(waiting > 0);

        // A customer aboard, part of the wave done.
        S.isCarHasCust = true;
        S.currentCustomerCount = 1;
        S.whatIsCarDoing = S.GOING_TO_LEAVE_CUST;
        S.totalPickAvailable = 0;
        var ui = GameObject.Find("UI Root")!;
        if (paused) ui.SendMessage("Clicked_Pause");
        else
        {
            S.currentTime = 30f;
            // Shorter than one frame of 1/60 s, about 0.017 s, so two frames are enough to end the
            // round.
            S.currentRound_TimeLimit = 0.01f;
            GameFixture.Frames(2);
            Assert.Equal(S.GAME_OVER, S.currentGameState);
        }
        ui.SendMessage("Clicked_MainMenu");
        // Until gives up after 5 s, or 300 frames, and returns whether the condition was met, so a
        // scene that does not arrive fails here.
        Assert.True(MenuRig.Until(() => MenuRig.Scene == GameScenes.MainMenu));
        GameFixture.Frames(2);
        GameObject.Find("UI Root")!.SendMessage("Clicked_Play");
        Assert.True(S.showTut);
        S.showTut = false; // seen already: straight to driving
        Assert.True(MenuRig.Until(() => MenuRig.Scene == GameScenes.Garage));
        GameFixture.Frames(2);
        GameObject.Find("UI Root")!.SendMessage("Clicked_Exit");
        Assert.True(MenuRig.Until(() => MenuRig.Scene == GameScenes.Game));
        // The wave is checked with the state, because the drive starts once the switch from wave 0
        // to wave 1 is done.
        Assert.True(MenuRig.Until(() => S.currentGameState == S.GAME_PLAY && S.currentWave == 1));
        GameFixture.Frames(2);
        _out.WriteLine($"waiting {S.totalPickAvailable}, aboard {S.currentCustomerCount}, clock {S.currentRound_TimeLimit}");
        Assert.Equal(waiting, S.totalPickAvailable);
        Assert.Equal(0, S.currentCustomerCount);
        Assert.False(S.isCarHasCust);
        Assert.True(S.currentRound_TimeLimit < 400f, $"countdown {S.currentRound_TimeLimit}");
    }

    /// <summary>
    /// Runs the script's length rounded up plus two frames: 0.5 s gives 30 + 2 = 32. It keeps the
    /// current scene, unlike MenuRig.Run, which loads the start-up scene.
    /// </summary>
    static void Play(string script)
    {
        var input = ScriptedInput.Parse(script);
        Input.SetSource(input);
        int frames = (int)Math.Ceiling(input.Duration * 60.0) + 2;
        GameFixture.Frames(frames);
    }
}
