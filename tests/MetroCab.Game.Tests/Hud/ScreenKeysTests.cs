/*
 * Plays scripted key presses into a HudRig and checks which screen, state or stored choice they
 * lead to. PlayKeys turns a list of key names into a timed script, builds the rig on it and runs
 * frames until the script has ended. Tests that must change the state between two keys, or look at
 * it midway, write their own script and count the frames themselves. Key bindings are static, so
 * the test that changes one puts the defaults back afterwards.
 */
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

/// <summary>The keyboard on the round's screens, played as key presses through the input system.</summary>
public class ScreenKeysTests
{
    /// <summary>
    /// The beforeBuild action is handed to the rig for use during construction, while before runs
    /// once the rig exists but ahead of the frames played here. The caller owns the returned rig
    /// and must dispose it.
    /// </summary>
    static HudRig PlayKeys(string[] k, bool showTut = false, int isControlShow = 0, System.Action? before = null, System.Action? beforeBuild = null)
    {
        // Puts a pause between neighbouring keys so that each is a press of its own. Right and
        // Return become: wait 0.05, key Right, wait 0.2, key Return, wait 0.3.
        var lines = string.Join("\nwait 0.2\n", System.Array.ConvertAll(k, x => "key " + x));
        var script = ScriptedInput.Parse("wait 0.05\n" + lines + "\nwait 0.3");
        var rig = new HudRig(showTut: showTut, isControlShow: isControlShow, input: script, beforeBuild: beforeBuild);
        before?.Invoke();
        // Duration is in seconds and the game runs at 60 frames a second. The cast drops a part
        // frame, and the four extra frames make up for it and let the last key take effect.
        GameFixture.Frames((int)(script.Duration * 60) + 4);
        return rig;
    }

    /// <summary>
    /// Paging starts at 1 and stops at both ends. Return, space and Right lead to page 4 and Left
    /// goes back to 3; Left on page 1 stays there, and nine Rights stop at 8.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Right", "Right" }, 3)]
    [InlineData(new[] { "Return", "space", "Right", "Left" }, 3)]
    [InlineData(new[] { "Left" }, 1)]
    [InlineData(new[] { "Right", "Right", "Right", "Right", "Right", "Right", "Right", "Right", "Right" }, 8)]
    public void Left_Right_Enter_and_Space_turn_the_tutorial_pages(string[] keys, int page)
    {
        using var rig = PlayKeys(keys, showTut: true);
        Assert.Equal(page, rig.Ui.currentTutorialScreen);
        Assert.True(rig.Shown("Tutorial"));
        Assert.Equal(S.GAME_IDLE, HudRig.State);
    }

    [Theory]
    [InlineData(0, S.GAME_PLAY, "GamePlay")]
    [InlineData(1, S.GAME_IDLE, "menu_ControlOption/Control_Option")]
    public void Enter_on_the_last_page_and_Escape_anywhere_finish_the_tutorial(int isControlShow, byte state, string next)
    {
        // Seven Rights lead from page 1 to page 8, the last one. Only there does Return finish the
        // tutorial instead of turning a page.
        var seven = new string[8];
        for (int i = 0; i < 7; i++) seven[i] = "Right";
        seven[7] = "Return";
        using (var rig = PlayKeys(seven, showTut: true, isControlShow: isControlShow))
        {
            Assert.False(rig.Shown("Tutorial"));
            Assert.Equal(state, HudRig.State);
            Assert.True(rig.Shown(next));
        }
        // Escape is pressed on page 2 here, which shows that it does not need the last page as
        // Return does.
        using (var rig = PlayKeys(new[] { "Right", "Escape" }, showTut: true, isControlShow: isControlShow))
        {
            Assert.False(rig.Shown("Tutorial"));
            Assert.Equal(state, HudRig.State);
        }
    }

    [Theory]
    [InlineData(new[] { "Right" }, 2, S.GAME_IDLE, false)]
    [InlineData(new[] { "Right", "Left" }, 1, S.GAME_IDLE, false)]
    [InlineData(new[] { "Right", "Return" }, 2, S.GAME_PLAY, false)]
    [InlineData(new[] { "space" }, 2, S.GAME_PLAY, false)] // never chosen: the steering buttons come first
    [InlineData(new[] { "space" }, 1, S.GAME_PLAY, true)]  // chosen before: the stored tilt stays
    [InlineData(new[] { "Left", "Return" }, 1, S.GAME_PLAY, false)]
    public void Left_and_Right_choose_the_steering_and_Enter_or_Space_drive_off(string[] keys, int control, byte state, bool chosenBefore)
    {
        // The key has to be stored before the rig is built, because set-up decides from it whether
        // the steering buttons are preselected or the stored tilt is kept.
        using var rig = PlayKeys(keys, isControlShow: 1, beforeBuild: () => { if (chosenBefore) PlayerPrefs.SetInt(Controller_GUIController.ControlChosenKey, 1); });
        Assert.Equal(control, S.currentControl);
        Assert.Equal(control, PlayerPrefs.GetInt("currentControl"));
        Assert.Equal(state, HudRig.State);
        Assert.Equal(state == S.GAME_PLAY, rig.Shown("GamePlay"));
        // Moving the selection stores the mode at once, but only driving off marks it as chosen.
        // After a lone Right, currentControl is 2 while this key is still absent.
        Assert.Equal(state == S.GAME_PLAY || chosenBefore, PlayerPrefs.HasKey(Controller_GUIController.ControlChosenKey));
    }

    /// <summary>
    /// Tab leads from the control choice to the fare screen. Right moves on by one class and Down
    /// by three, so Down and Right go from 1 to 4 to 5. Up and Left on class 1 change nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Tab", "Right" }, 2, S.GAME_IDLE)]
    [InlineData(new[] { "Tab", "Down", "Right" }, 5, S.GAME_IDLE)]
    [InlineData(new[] { "Tab", "Left" }, 1, S.GAME_IDLE)]            // nothing before the first class
    [InlineData(new[] { "Tab", "Up", "Right", "Return" }, 2, S.GAME_PLAY)]
    public void Arrows_choose_the_fare_and_Enter_drives_off(string[] keys, int fare, byte state)
    {
        using var rig = PlayKeys(keys, isControlShow: 1);
        Assert.Equal(fare, rig.Ui.currentSelectedFare);
        // Classes are numbered from 1 but stored from index 0, so fare 5 is read from entry 4.
        Assert.Equal(Controller_GUIController.FareClasses[fare - 1].Fare, S.currentCustomerFare);
        Assert.True(rig.MarkShown("menu_ControlOption/FareOption/fare_" + fare + "/isSelected"));
        Assert.Equal(state, HudRig.State);
    }

    [Fact]
    public void Escape_on_the_fare_screen_goes_back_to_the_control_choice()
    {
        // Escape goes back a single step, so the round must still be waiting in GAME_IDLE and not
        // have started.
        using var rig = PlayKeys(new[] { "Tab", "Escape" }, isControlShow: 1);
        Assert.True(rig.Shown("menu_ControlOption/Control_Option"));
        Assert.False(rig.Shown("menu_ControlOption/FareOption"));
        Assert.Equal(S.GAME_IDLE, HudRig.State);
    }

    [Fact]
    public void The_fare_screen_opens_from_the_pause_screen_and_returns_there()
    {
        // The control choice is not shown any more ("don't show again"): the pause screen is the way to the fare.
        using var rig = new HudRig(isControlShow: 0);
        Assert.Equal(S.GAME_PLAY, HudRig.State);
        rig.Press("Clicked_Pause");
        rig.Press("Clicked_PauseFare");
        Assert.True(rig.Shown("menu_ControlOption/FareOption"));
        Assert.False(rig.Shown("GamePause"));
        rig.Press("Clicked_Fare_7");
        Assert.Equal(39, S.currentCustomerFare);
        // Where Ok leads depends on where the fare screen was opened. From the pause screen it
        // goes back to the pause, while from the control choice it starts the drive.
        rig.Press("Clicked_OkFare");
        Assert.Equal(S.GAME_PAUSE, HudRig.State);
        Assert.True(rig.Shown("GamePause"));
        Assert.False(rig.Shown("menu_ControlOption/FareOption"));
        Assert.False(rig.Shown("GamePlay"));

        // Back also returns to the pause screen; resume then drives on.
        rig.Press("Clicked_PauseFare");
        rig.Press("Clicked_FareBack");
        Assert.Equal(S.GAME_PAUSE, HudRig.State);
        // Back must not lead to the control choice here, as it does when the fare screen was
        // opened from there.
        Assert.False(rig.Shown("menu_ControlOption/Control_Option"));
        rig.Press("Clicked_Resume");
        Assert.Equal(S.GAME_PLAY, HudRig.State);
        // From driving the fare button does nothing.
        rig.Press("Clicked_PauseFare");
        Assert.False(rig.Shown("menu_ControlOption/FareOption"));
    }

    [Fact]
    public void F1_shows_the_keys_as_bound_and_holds_the_round_until_the_help_closes()
    {
        try
        {
            // Binds B only after the interface has been built, so the help text must follow the
            // bindings as they are when F1 is pressed and not as they were at set-up.
            using var rig = PlayKeys(new[] { "F1" }, before: () => KeyBindings.Bind(DriveAction.HandBrake, 1, KeyCode.B));
            Assert.True(rig.Shown("KeyHelp"));
            Assert.Contains("Hand brake:  Space / B", rig.Label("KeyHelp/Card/Text").text);
            // The clock stands while the player reads, and the pause menu keeps out of the way.
            Assert.Equal(S.GAME_PAUSE, HudRig.State);
            // The help uses the same GAME_PAUSE state as the pause menu, so the visible screen is
            // the only thing that tells the two apart.
            Assert.False(rig.Shown("GamePause"));
            Assert.Equal(0, MapDraws());
        }
        finally { KeyBindings.ResetDefaults(); }

        // Escape, Enter or F1 again closes it and the round drives on; Escape then pauses as ever.
        foreach (var close in new[] { "Escape", "Return", "F1" })
            using (var rig = PlayKeys(new[] { "F1", close }))
            {
                Assert.False(rig.Shown("KeyHelp"));
                Assert.Equal(S.GAME_PLAY, HudRig.State);
                Assert.True(rig.Shown("GamePlay"));
                Assert.True(MapDraws() > 0);
            }
        // Once the help has closed, Escape must have its usual meaning again and pause the round.
        using (var rig = PlayKeys(new[] { "F1", "F1", "Escape" }))
            Assert.Equal(S.GAME_PAUSE, HudRig.State);

        // Opened from the pause menu it closes back to it.
        using (var rig = PlayKeys(new[] { "Escape", "F1", "Escape" }))
        {
            Assert.False(rig.Shown("KeyHelp"));
            Assert.Equal(S.GAME_PAUSE, HudRig.State);
            Assert.True(rig.Shown("GamePause"));
        }
    }

    /// <summary>
    /// Counts the draw commands in the "miniMap" style, skipping those without a style. The list
    /// covers the last frame only, so zero means that the map was not drawn in that frame.
    /// </summary>
    static int MapDraws()
    {
        int n = 0;
        foreach (var c in GUI.LastFrameCommands) if (c.style?.name == "miniMap") n++;
        return n;
    }

    [Theory]
    [InlineData("Return", true)]
    [InlineData("space", true)]
    [InlineData("Left", false)]
    public void Enter_or_Space_on_the_round_end_takes_its_big_button(string key, bool leaves)
    {
        // The first wait leaves time to end the round by hand. Two frames take about 0.03 s, so
        // the key arrives when the result is already on screen.
        var script = ScriptedInput.Parse("wait 0.3\nkey " + key + "\nwait 0.3");
        using var rig = new HudRig(input: script);
        GameFixture.Frames(2);
        HudRig.State = S.GAME_OVER;
        rig.Ui.SetGameOver();
        Assert.True(rig.Shown("GameOver"));
        GameFixture.Frames((int)(script.Duration * 60));
        // Left is the counter-example: a key without a meaning here must leave the result
        // standing.
        Assert.Equal(!leaves, rig.Shown("GameOver"));
        if (leaves) Assert.Equal(0, S.currentWave); // the round is left as by the button, the scene loads next
    }

    [Theory]
    [InlineData("Up", true)]
    [InlineData("Down", false)]
    public void A_pedal_key_held_through_a_pause_works_its_pedal_again_on_resume(string key, bool accelerator)
    {
        // The pedal goes down at about 0.1 s and is never released by the script. The two Escapes
        // pause at about 0.6 s and resume at about 1.2 s, so the pedal working at the end can only
        // come from the key still held.
        var script = ScriptedInput.Parse($"wait 0.1\ndown {key}\nwait 0.5\nkey Escape\nwait 0.6\nkey Escape\nwait 0.4");
        using var rig = new HudRig(input: script);
        HudRig.State = S.GAME_PLAY;
        // The checks fall after 30, 60 and 100 frames, about 0.5, 1.0 and 1.7 s: before the pause,
        // during it and after the resume. Changing a wait in the script means moving these counts
        // too.
        GameFixture.Frames(30);
        Assert.Equal(S.GAME_PLAY, HudRig.State);
        Assert.True(accelerator ? S.isAccPressed : S.isBrakePressed);
        GameFixture.Frames(30);
        Assert.Equal(S.GAME_PAUSE, HudRig.State);
        Assert.False(S.isAccPressed || S.isBrakePressed); // the pause lets go of the pedals
        GameFixture.Frames(40);
        Assert.Equal(S.GAME_PLAY, HudRig.State);
        Assert.True(accelerator ? S.isAccPressed : S.isBrakePressed);
    }

    [Theory]
    [InlineData("b", true, 10)]
    [InlineData("Return", true, 10)]
    [InlineData("b", false, 0)]  // no coin offered: the key does nothing
    public void B_or_Enter_takes_the_bonus_coin_while_it_is_offered(string key, bool offered, int paid)
    {
        var script = ScriptedInput.Parse($"wait 0.2\nkey {key}\nwait 0.3");
        using var rig = new HudRig(input: script);
        HudRig.State = S.GAME_PLAY;
        GameFixture.Frames(2);
        // Sets the offer by hand instead of waiting for three minutes of play.
        rig.Ui.bonusButton!.SetActive(offered);
        // Puts the next offer out of reach, so that the coin cannot turn up during the run and be
        // taken by the key.
        if (!offered) rig.Ui.bonusTime = float.MaxValue;
        int before = S.currentMoney;
        GameFixture.Frames((int)(script.Duration * 60));
        Assert.Equal(before + paid, S.currentMoney);
        // Holds in each row: the coin was either taken by the key or never offered.
        Assert.False(rig.Ui.bonusButton.activeSelf);
        Assert.Equal(S.GAME_PLAY, HudRig.State);
    }
}
