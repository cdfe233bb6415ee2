/*
 * Drives the round's interface through its screens and checks what each press leaves behind. A
 * test builds a HudRig, writes the static round values in S where it needs its own, then presses a
 * handler by name, calls SetGameOver or lets frames run. It reads back the game state, the visible
 * screens, the stored preferences and the taxi's motion. The values in S are static, so a test
 * writes them after the rig has been built. Time passes only through frames, sixty to the second,
 * or by setting S.currentTime directly.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

public class ScreenFlowTests
{
    /// <summary>
    /// Used in two ways: to check that exactly one screen is up after set-up, and to switch the
    /// screens off before a handler is pressed. A new screen has to be added here, or neither test
    /// notices it.
    /// </summary>
    static readonly string[] Screens = { "GamePlay", "GamePause", "GameOver", "GameComp", "menu_ControlOption/Control_Option", "menu_ControlOption/FareOption", "Tutorial" };

    /// <summary>
    /// The first row has both the tutorial and the control choice due and expects the tutorial,
    /// which fixes their precedence. The round starts in GAME_PLAY only when neither is due.
    /// </summary>
    [Theory]
    // tutorial due, control choice due, control mode → state and the one screen shown
    [InlineData(true, 1, 1, S.GAME_IDLE, "Tutorial")]
    [InlineData(true, 0, 2, S.GAME_IDLE, "Tutorial")]
    [InlineData(false, 1, 1, S.GAME_IDLE, "menu_ControlOption/Control_Option")]
    [InlineData(false, 0, 1, S.GAME_PLAY, "GamePlay")]
    [InlineData(false, 0, 2, S.GAME_PLAY, "GamePlay")]
    public void Set_up_shows_the_tutorial_the_control_choice_or_the_driving_screen(bool showTut, int controlShow, int control, byte state, string shown)
    {
        using var rig = new HudRig(showTut, controlShow, control);

        Assert.Equal(state, HudRig.State);
        // Compares in both directions, so a second screen left showing fails just as the missing
        // one does.
        foreach (var screen in Screens) Assert.Equal(screen == shown, rig.Shown(screen));
        // Holds for the rows that passed true as well: set-up uses the flag up, so the tutorial is
        // not due again on the next load.
        Assert.False(S.showTut);
        Assert.False(S.gameWin);
        Assert.False(rig.Ui.bonusButton!.activeSelf);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        if (shown == "Tutorial")
        {
            // The tutorial opens on its first page, where there is nothing to go back to, so only
            // the Next button is active.
            Assert.True(rig.Shown("Tutorial/Page_1"));
            Assert.True(rig.Ui.tutorial_Next!.activeSelf);
            Assert.False(rig.Ui.tutorial_Back!.activeSelf);
        }
        if (state == S.GAME_PLAY)
        {
            // The hand brake and steering buttons belong to the mode.
            Assert.Equal(control == 1, rig.Ui.handBrake!.activeSelf);
            // Mode 2 swaps the hand brake button for the middle one and adds the left and right
            // panel; mode 1 has neither of these.
            Assert.Equal(control == 2, rig.Ui.handBrake_Mid!.activeSelf);
            Assert.Equal(control == 2, rig.Ui.LeftRightPanel!.activeSelf);
        }
    }

    // Which states each handler acts in, and how to see that it did (every screen starts switched off).
    static readonly (string handler, byte[] acts, Func<HudRig, bool> acted)[] Handlers =
    {
        ("Clicked_Pause", new[] { S.GAME_PLAY }, r => r.Shown("GamePause")),
        ("Clicked_Resume", new[] { S.GAME_PAUSE }, r => r.Shown("GamePlay")),
        ("Clicked_Restart", new[] { S.GAME_PAUSE, S.GAME_OVER }, _ => S.switchToWave == 1 && S.currentTime == 0f),
        ("Clicked_Next", new[] { S.GAME_PAUSE, S.GAME_OVER }, _ => S.switchToWave == 4 && S.currentWave == 0 && S.currentTime == 0f),
        ("Clicked_MainMenu", new[] { S.GAME_PAUSE, S.GAME_OVER }, _ => S.currentGameState == S.NOT_IN_SCENE),
        ("Clicked_BonusButton", new[] { S.GAME_PLAY }, _ => S.currentMoney == 510),
        ("Clicked_JoyStick", new[] { S.GAME_PAUSE, S.GAME_IDLE }, _ => S.currentControl == 2 && PlayerPrefs.GetInt("currentControl") == 2),
        ("Clicked_Tilt", new[] { S.GAME_PAUSE, S.GAME_IDLE }, _ => S.currentControl == 1 && PlayerPrefs.GetInt("currentControl") == 1),
        ("Clicked_DontShow", new[] { S.GAME_IDLE }, _ => S.isControl_Show == 0),
        ("Clicked_OkControl", new[] { S.GAME_IDLE }, r => r.Shown("GamePlay") && S.currentGameState == S.GAME_PLAY),
        ("Clicked_OkFare", new[] { S.GAME_IDLE }, r => r.Shown("GamePlay") && S.currentGameState == S.GAME_PLAY),
        ("Clicked_Fare_4", new[] { S.GAME_IDLE }, _ => S.currentCustomerFare == 22 && S.currentCat == 4),
    };

    /// <summary>
    /// Crosses the twelve handlers with four states into 48 cases. For example, Clicked_Restart
    /// expects an effect in GAME_PAUSE and GAME_OVER and none in GAME_PLAY and GAME_IDLE.
    /// </summary>
    public static IEnumerable<object[]> HandlerCases()
    {
        // Leaves the check delegate out of the case data; the test finds it again by handler name.
        // Names in the table must therefore stay unique, as Array.Find returns the first match.
        foreach (var (handler, acts, _) in Handlers)
            foreach (var state in new[] { S.GAME_PLAY, S.GAME_PAUSE, S.GAME_IDLE, S.GAME_OVER })
                yield return new object[] { handler, state, Array.IndexOf(acts, state) >= 0 };
    }

    [Theory]
    [MemberData(nameof(HandlerCases))]
    public void Handlers_ignore_presses_in_the_wrong_state(string handler, byte state, bool acts)
    {
        // Starts in the mode the handler does not choose. Clicked_Tilt must change 2 into 1 and
        // Clicked_JoyStick 1 into 2, so a press that does nothing cannot look like success.
        using var rig = new HudRig(control: handler == "Clicked_Tilt" ? 2 : 1);
        // Set-up leaves the driving screen showing, which would satisfy the checks for
        // Clicked_Resume and the Ok handlers without any press.
        foreach (var screen in Screens) rig.Path(screen).SetActive(false);
        // With no stored mode left over, the preference part of the Tilt and JoyStick checks
        // passes only if the handler wrote the key itself.
        PlayerPrefs.DeleteKey("currentControl");
        HudRig.State = state;
        // These values differ from what the table looks for, so each change can be seen: money 500
        // becomes 510, fare 5 becomes 22. Clicked_Next keeps switchToWave at 4, so its proof is
        // the wave going from 3 to 0 and the time from 5 to 0.
        S.currentTime = 5f;
        S.currentWave = 3;
        S.switchToWave = 4;
        S.currentMoney = 500;
        S.isControl_Show = 1;
        S.currentCat = 1;
        S.currentCustomerFare = 5;

        rig.Press(handler);

        var acted = Array.Find(Handlers, h => h.handler == handler).acted;
        // One comparison serves both kinds of case: the effect must appear in a listed state and
        // must be absent in the others.
        Assert.Equal(acts, acted(rig));
        if (!acts)
        {
            Assert.Equal(state, HudRig.State);
            // An ignored press must not leave a delayed call waiting either, since that would take
            // effect only after the checks here have run.
            Assert.False(rig.Ui.IsInvoking(nameof(Controller_GUIController.ChangePosition)));
        }
    }

    [Fact]
    public void Pause_stops_the_taxi_and_resume_gives_it_back_its_motion()
    {
        using var rig = new HudRig();
        var velocity = new Vector3(3f, 0.5f, 14f);
        var spin = new Vector3(0f, 0.8f, 0f);
        rig.Taxi.velocity = velocity;
        rig.Taxi.angularVelocity = spin;
        S.isAccPressed = S.isBrakePressed = S.isHBPressed = true;
        // Gives an acceleration of 4 units per second squared. Left free for the two seconds
        // below, a body starting at rest would travel about 8 units, so staying within a
        // thousandth really shows that it is held.
        rig.TaxiEngine.force = rig.Taxi.mass * 4f;

        rig.Press("Clicked_Pause");

        Assert.Equal(S.GAME_PAUSE, HudRig.State);
        Assert.True(rig.Shown("GamePause"));
        Assert.False(rig.Shown("GamePlay"));
        Assert.Equal(Vector3.Zero, rig.Taxi.velocity);
        Assert.Equal(Vector3.Zero, rig.Taxi.angularVelocity);
        // Pausing must let go of the pedals and hand brake, or a button held at that moment would
        // still count as pressed on resume.
        Assert.False(S.isAccPressed || S.isBrakePressed || S.isHBPressed);
        // The taxi stays where it stopped while paused, though its engine still pushes.
        var stopped = rig.Taxi.transform.position;
        HudRig.Seconds(2f);
        Assert.True(rig.Taxi.velocity.Length() < 1e-3f);
        Assert.True(Vector3.Distance(stopped, rig.Taxi.transform.position) < 1e-3f);
        // Cleared before resuming, so that the engine's push does not add to the velocity that is
        // compared with the stored one.
        rig.TaxiEngine.force = 0f;

        rig.Press("Clicked_Resume");

        Assert.Equal(S.GAME_PLAY, HudRig.State);
        Assert.True(rig.Shown("GamePlay"));
        Assert.False(rig.Shown("GamePause"));
        Assert.True(Vector3.Distance(velocity, rig.Taxi.velocity) < 1e-4f);
        Assert.True(Vector3.Distance(spin, rig.Taxi.angularVelocity) < 1e-4f);
        // Resume hands the stored motion back once and clears it, so a later resume cannot give
        // the taxi an old velocity.
        Assert.Equal(Vector3.Zero, rig.Ui.storedVelocity);
        Assert.Equal(Vector3.Zero, rig.Ui.storedAngVelocity);
        HudRig.Seconds(0.5f);
        // At 14 units per second, half a second covers about 7 units. The limit of 5 leaves room
        // for some slowing but still proves that the taxi moves again.
        Assert.True(rig.Taxi.transform.position.Z > stopped.Z + 5f);
    }

    /// <summary>
    /// Restart returns to wave 1 whatever was played. Next keeps the wave chosen at the round's
    /// end: after winning wave 5 that is 6, after losing it is still 5.
    /// </summary>
    [Theory]
    // handler, the round's end, wave played → wave the reload plays
    [InlineData("Clicked_Restart", true, 5, 1)]
    [InlineData("Clicked_Next", true, 5, 6)]
    [InlineData("Clicked_Next", false, 5, 5)]
    public void Restart_and_next_reset_the_round_and_reload_it_after_one_second(string handler, bool won, int wave, int nextWave)
    {
        using var rig = new HudRig();
        S.currentWave = wave;
        // Sets up what a finished round leaves for the buttons: a win has already moved
        // switchToWave on by one. Clicked_Next does not add to it, so wave 6 stays 6.
        S.switchToWave = won ? wave + 1 : wave;
        S.gameWin = won;
        HudRig.State = S.GAME_OVER;
        // Really brings up the result screen, so the later check that it is hidden has something
        // to prove.
        rig.Ui.SetGameOver();
        // Gives the round's values something other than their reset value, so that a field
        // forgotten by the reset shows up below.
        S.carGear = 3; S.currentTime = 77f; S.isCarHasCust = true; S.whatIsCarDoing = S.GOING_TO_LEAVE_CUST;
        S.currentStartPoint_Group = 4; S.currentCustomerCount = 2; S.currentMoney = 4321;
        S.isAccPressed = S.isBrakePressed = S.isHBPressed = true;
        S.showScorePrompt = S.showTimerPrompt = S.showMoneyPrompt = true;
        S.scorePromptValue = S.timerPromptValue = S.moneyPromptValue = 9f;
        // Must follow SetGameOver, which stops the taxi itself; set earlier, this velocity would
        // be gone before the handler is pressed.
        rig.Taxi.velocity = new Vector3(0f, 0f, 9f);

        rig.Press(handler);

        Assert.Equal(nextWave, S.switchToWave);
        Assert.Equal(0, S.currentWave);
        Assert.Equal(0, S.currentCustomerCount);
        Assert.Equal(0, S.carGear);
        Assert.Equal(0f, S.currentTime);
        Assert.False(S.isCarHasCust);
        Assert.Equal(S.NOTHING, S.whatIsCarDoing);
        Assert.Equal(0, S.currentStartPoint_Group);
        Assert.False(S.isAccPressed || S.isBrakePressed || S.isHBPressed);
        Assert.False(S.showScorePrompt || S.showTimerPrompt || S.showMoneyPrompt);
        Assert.Equal(0f, S.scorePromptValue + S.timerPromptValue + S.moneyPromptValue);
        Assert.Equal(Vector3.Zero, rig.Taxi.velocity);
        Assert.False(rig.Shown("GameOver") || rig.Shown("GameComp") || rig.Shown("GamePause"));
        // Money is the player's progress and not part of the round, so it is stored rather than
        // reset.
        Assert.Equal(4321, PlayerPrefs.GetInt("currentMoney"));

        // The two runs enclose the one second delay: after 57 frames the scene must not have
        // loaded yet, and after 62 frames, about 1.03 s, it must have.
        GameFixture.Frames(57); // 0.95 s
        Assert.NotEqual("Scene_Game", SceneManager.GetActiveScene().name);
        GameFixture.Frames(5);
        Assert.Equal("Scene_Game", SceneManager.GetActiveScene().name);
        // The chosen wave has to outlast the scene load, while currentWave was already put back to
        // 0 by the press.
        Assert.Equal(nextWave, S.switchToWave);
    }

    [Fact]
    public void Main_menu_stores_progress_and_leaves_at_once()
    {
        using var rig = new HudRig();
        // Clicked_MainMenu acts only in GAME_PAUSE or GAME_OVER, so the round has to be paused
        // first.
        rig.Press("Clicked_Pause");
        S.currentMoney = 2500; S.carSpeed = 40f; S.currentTime = 33f; S.currentRound_TimeLimit = 12f;
        S.isCarHasCust = true; S.showMoneyPrompt = true; S.moneyPromptValue = 10f;

        rig.Press("Clicked_MainMenu");

        Assert.Equal(S.NOT_IN_SCENE, HudRig.State);
        Assert.Equal(2500, PlayerPrefs.GetInt("currentMoney"));
        Assert.Equal(0f, S.carSpeed);
        Assert.Equal(0f, S.currentTime);
        // The time limit goes back to 500 and not to zero like the clock and the speed.
        Assert.Equal(500f, S.currentRound_TimeLimit);
        Assert.False(S.isCarHasCust || S.showMoneyPrompt);
        Assert.Equal(0f, S.moneyPromptValue);
        // One frame is enough here, unlike the one second wait of Restart and Next.
        GameFixture.Frames(1);
        Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData(true, "GameComp", "GameComp/Background/2D Sprite/score")]
    [InlineData(false, "GameOver", "GameOver/Background/2D Sprite/score")]
    public void Round_end_shows_the_result_with_the_score_and_stops_the_taxi(bool won, string screen, string label)
    {
        using var rig = new HudRig();
        S.currentScore = 1370;
        S.gameWin = won;
        rig.Taxi.velocity = new Vector3(0f, 0f, 20f);
        rig.Taxi.angularVelocity = new Vector3(0f, 1f, 0f);
        HudRig.State = S.GAME_OVER;

        rig.Ui.SetGameOver();

        Assert.True(rig.Shown(screen));
        Assert.False(rig.Shown(won ? "GameOver" : "GameComp"));
        Assert.False(rig.Shown("GamePlay"));
        Assert.Equal("1370", rig.Label(label).text);
        Assert.Equal(Vector3.Zero, rig.Taxi.velocity);
        Assert.Equal(Vector3.Zero, rig.Taxi.angularVelocity);
        // Each round end adds one to this counter, which decides when the rating prompt is due.
        Assert.Equal(1, rig.Ui.ratus_count);
        // Behind the result the taxi stays put, whatever its engine still does.
        rig.TaxiEngine.force = rig.Taxi.mass * 4f;
        // The position is taken after the stop and with the engine already pushing. An unheld taxi
        // would be about 2 units away after one second.
        var at = rig.Taxi.transform.position;
        HudRig.Seconds(1f);
        Assert.True(Vector3.Distance(at, rig.Taxi.transform.position) < 1e-3f);
    }

    /// <summary>Stands in for the rating prompt on "Rate_Us".</summary>
    [Theory]
    // stored "rate_check" (null: absent) → asked on the third round end, "rate_check" afterwards
    [InlineData(null, true, 0)]
    [InlineData(0, true, 0)]
    [InlineData(1, false, 1)]
    public void Every_third_round_end_asks_for_a_rating_until_the_player_has_rated(int? rateCheck, bool asks, int storedAfter)
    {
        using var rig = new HudRig();
        // The start-up scene's persistent "Rate_Us" takes the request: its prompt shows.
        var prompt = GameObject.Find("Rate_Us")!.GetComponent<Rateus_Handler>()!.rate_us_prompt!;
        // A null leaves the preference unwritten, which makes the first row the case of a player
        // who has never been asked.
        if (rateCheck.HasValue) PlayerPrefs.SetInt("rate_check", rateCheck.Value);
        HudRig.State = S.GAME_OVER;

        // The counter goes 1, 2 and then back to 0 on the third call. It starts again even in the
        // row where the player has rated and no prompt appears.
        rig.Ui.SetGameOver();
        rig.Ui.SetGameOver();
        Assert.False(prompt.activeSelf);
        Assert.Equal(2, rig.Ui.ratus_count);
        rig.Ui.SetGameOver();

        Assert.Equal(asks, prompt.activeSelf);
        Assert.Equal(0, rig.Ui.ratus_count);
        // Needed beside the value check: an absent key could also read as 0, and the third round
        // end has to create it.
        Assert.True(PlayerPrefs.HasKey("rate_check"));
        Assert.Equal(storedAfter, PlayerPrefs.GetInt("rate_check"));
    }

    [Fact]
    public void The_statistics_strip_cycles_every_ten_seconds_of_play_and_stores_progress()
    {
        using var rig = new HudRig();
        // Below the first achievement of each track, which would set its counter back to 0.
        S.totalDistance = 900; S.totalCrash = 7; S.totalDelivery = 9;
        // The distance is kept in metres and shown in kilometres, so 900 reads as 0.9 km. The
        // fourth entry repeats the first to show that the cycle wraps round.
        var expected = new[] { ("Total Distance", "0.9 km"), ("Total Crash", "7"), ("Total Delivery", "9"), ("Total Distance", "0.9 km") };

        // One frame after 9.9 the clock is still short of 10, so neither the strip nor the store
        // that goes with it may happen yet.
        S.currentTime = 9.9f;
        S.currentMoney = 640;
        GameFixture.Frames(1);
        Assert.False(PlayerPrefs.GetInt("currentMoney") == 640);

        for (int i = 0; i < expected.Length; i++)
        {
            S.currentTime = 10f * (i + 1) + 0.5f;
            // A different amount on each pass proves that the money was stored by this showing and
            // not left from the one before.
            S.currentMoney = 640 + i;
            GameFixture.Frames(1);
            Assert.Equal(expected[i].Item1, rig.Label("GamePlay/Stat/header").text);
            Assert.Equal(expected[i].Item2, rig.Label("GamePlay/Stat/data").text);
            Assert.True(rig.Path("GamePlay/Stat").GetComponent<UIAnimation>()!.IsPlaying("ShowStat"));
            Assert.Equal(640 + i, PlayerPrefs.GetInt("currentMoney"));
            // The next showing is counted from the present clock, not from multiples of ten: shown
            // at about 10.5, it is due again at about 20.5.
            Assert.Equal(S.currentTime + 10f, rig.Ui.showStatTime);
        }
    }

    [Fact]
    public void The_bonus_coin_is_offered_after_three_minutes_of_play_and_again_three_minutes_after_each_press()
    {
        using var rig = new HudRig();
        var bonus = rig.Ui.bonusButton!;
        S.currentMoney = 100;

        // One frame adds about 0.017 s, so the clock stays below 180 and the limit itself is
        // tested by the next step.
        S.currentTime = 179.9f;
        GameFixture.Frames(1);
        Assert.False(bonus.activeSelf);
        S.currentTime = 180f;
        GameFixture.Frames(1);
        Assert.True(bonus.activeSelf);

        // Clicks the button itself instead of calling the handler by name, so the link between the
        // two is tested as well.
        bonus.GetComponent<UIButton>()!.SimulateClick();
        Assert.False(bonus.activeSelf);
        Assert.Equal(110, S.currentMoney);
        Assert.True(S.showMoneyPrompt);
        Assert.Equal(10f, S.moneyPromptValue);

        // Taken at 180, the coin is next due at 360; a second before that it must still be hidden.
        S.currentTime = 359f;
        GameFixture.Frames(1);
        Assert.False(bonus.activeSelf);
        S.currentTime = 360f;
        GameFixture.Frames(1);
        Assert.True(bonus.activeSelf);

        // A prompt already waiting keeps its value; the money is paid all the same.
        S.showMoneyPrompt = true;
        S.moneyPromptValue = 40f;
        rig.Press("Clicked_BonusButton");
        Assert.Equal(120, S.currentMoney);
        Assert.Equal(40f, S.moneyPromptValue);
    }
}
