/*
 * Calls the HUD's handlers by name through HudRig and checks what they leave in the shared static
 * state (S), in PlayerPrefs and on the screen. Handlers set flags at once, but pedal sizes and
 * speed bars are checked only after GameFixture.Frames(1), because the HUD takes them over from S
 * in a tick. Each rig starts the HUD on the screen its case needs: tutorial, control choice or
 * driving. S is static and outlives a rig, so every test disposes its own.
 */
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

public class ControlsTests
{
    /// <summary>
    /// Releasing one button must not cancel the other: after "LRl" the right turn goes on and
    /// isPressed stays true. The lone "r" covers a release without a press, which must leave all
    /// three flags false.
    /// </summary>
    [Theory]
    // presses and releases in order (L/R press, l/r release) → isLeftPressed, isRightPressed, isPressed after
    [InlineData("L", true, false, true)]
    [InlineData("Ll", false, false, false)]
    [InlineData("LRl", false, true, true)]
    [InlineData("LRr", true, false, true)]
    [InlineData("LRlr", false, false, false)]
    [InlineData("RLrl", false, false, false)]
    [InlineData("r", false, false, false)]
    public void Steering_buttons_keep_the_turn_while_either_is_held(string sequence, bool left, bool right, bool pressed)
    {
        using var rig = new HudRig(control: 2);
        // Any character other than L, l and R counts as a right release, so a typo in a sequence
        // would not be reported.
        foreach (char c in sequence)
            rig.Press(c switch { 'L' => "onPress_Left", 'l' => "onRelease_Left", 'R' => "onPress_right", _ => "onRelease_right" });

        Assert.Equal(left, S.isLeftPressed);
        Assert.Equal(right, S.isRightPressed);
        Assert.Equal(pressed, S.isPressed);
    }

    [Theory]
    [InlineData(S.GAME_PLAY)]
    [InlineData(S.GAME_PAUSE)]
    [InlineData(S.GAME_OVER)]
    public void Pedal_handlers_set_the_flags_in_every_state_and_the_held_pedal_grows(byte state)
    {
        using var rig = new HudRig();
        // Set after the rig is built, so the handlers are tried in a state the HUD did not reach
        // by its own path.
        HudRig.State = state;

        rig.Press("onPress_Acc");
        rig.Press("onPress_Brake");
        rig.Press("onPress_HB");
        Assert.True(S.isAccPressed && S.isBrakePressed && S.isHBPressed);
        // The flags are already set, but the pictures change size only when a frame has run.
        GameFixture.Frames(1);
        Assert.Equal(new Vector3(1.1f), rig.Ui.accelerator!.transform.localScale);
        Assert.Equal(new Vector3(1.1f), rig.Ui.brake!.transform.localScale);
        Assert.Equal(new Vector3(1.1f), rig.Ui.handBrake!.transform.localScale);
        // Both hand brake pictures follow the one isHBPressed flag, whichever of them the steering
        // mode shows.
        Assert.Equal(new Vector3(1.1f), rig.Ui.handBrake_Mid!.transform.localScale);

        rig.Press("onRelease_Acc");
        rig.Press("onRelease_Brake");
        rig.Press("onRelease_HB");
        Assert.False(S.isAccPressed || S.isBrakePressed || S.isHBPressed);
        GameFixture.Frames(1);
        Assert.Equal(Vector3.One, rig.Ui.accelerator.transform.localScale);
        Assert.Equal(Vector3.One, rig.Ui.handBrake_Mid.transform.localScale);
    }

    /// <summary>
    /// The fill is speed divided by top speed, held at 1: 90 / 120 gives 0.75, while 200 / 150
    /// would be 1.33 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 150f, 0f)]
    [InlineData(75f, 150f, 0.5f)]
    [InlineData(90f, 120f, 0.75f)]
    [InlineData(200f, 150f, 1f)]
    public void Speed_bars_fill_with_the_share_of_top_speed(float speed, float top, float fill)
    {
        using var rig = new HudRig();
        S.carSpeed = speed;
        S.carSpeed_TopTemp = top;
        GameFixture.Frames(1);
        Assert.Equal(fill, rig.Ui.speed_leftBar!.fillAmount, 4);
        Assert.Equal(fill, rig.Ui.speed_rightBar!.fillAmount, 4);
    }

    /// <summary>
    /// The isSelected marks work the other way round from their name: choosing mode 2 shows the
    /// mark of control_1 and hides that of control_2.
    /// </summary>
    [Theory]
    // the screen's state, the handler → mode stored, marks (tilt, buttons) shown, steering panel on
    [InlineData(S.GAME_IDLE, "Clicked_JoyStick", 2, true, false, true)]
    [InlineData(S.GAME_IDLE, "Clicked_Tilt", 1, false, true, false)]
    [InlineData(S.GAME_PAUSE, "Clicked_JoyStick", 2, true, false, true)]
    [InlineData(S.GAME_PAUSE, "Clicked_Tilt", 1, false, true, false)]
    public void Choosing_a_steering_mode_stores_it_and_marks_the_other_mode(byte state, string handler, int mode, bool tiltMark, bool buttonsMark, bool panel)
    {
        // 3 - mode starts the rig in the other mode (1 for 2, 2 for 1), so the handler has a real
        // change to make. The control choice appears only with isControlShow 1; with 0 the game is
        // already being driven and can be paused.
        using var rig = new HudRig(isControlShow: state == S.GAME_IDLE ? 1 : 0, control: 3 - mode);
        if (state == S.GAME_PAUSE) rig.Press("Clicked_Pause");
        string marks = state == S.GAME_PAUSE ? "GamePause/Background_Pause/" : "menu_ControlOption/Control_Option/";

        rig.Press(handler);

        Assert.Equal(mode, S.currentControl);
        Assert.Equal(mode, PlayerPrefs.GetInt("currentControl"));
        Assert.Equal(tiltMark, rig.MarkShown(marks + "control_1/isSelected"));
        Assert.Equal(buttonsMark, rig.MarkShown(marks + "control_2/isSelected"));
        // activeSelf reads the panel's own switch, which is set even while the driving screen
        // around it is hidden. After resume, activeInHierarchy checks that it can really be seen.
        Assert.Equal(panel, rig.Ui.LeftRightPanel!.activeSelf);
        if (state == S.GAME_PAUSE)
        {
            // The choice takes effect on the driving screen at resume.
            rig.Press("Clicked_Resume");
            Assert.Equal(mode == 1, rig.Ui.handBrake!.activeInHierarchy);
            Assert.Equal(mode == 2, rig.Ui.handBrake_Mid!.activeInHierarchy);
            Assert.Equal(mode == 2, rig.Ui.LeftRightPanel.activeInHierarchy);
        }
    }

    /// <summary>
    /// The stored value is the opposite of the tick: 0 means the choice is not shown again and the
    /// tick is visible, 1 means the reverse.
    /// </summary>
    [Fact]
    public void Dont_show_again_toggles_stores_and_ticks()
    {
        using var rig = new HudRig(isControlShow: 1);
        const string tick = "menu_ControlOption/Control_Option/Button_DontShowAgain/tickMark";
        Assert.False(rig.MarkShown(tick));

        rig.Press("Clicked_DontShow");
        Assert.Equal(0, S.isControl_Show);
        Assert.Equal(0, PlayerPrefs.GetInt("isControl_Show"));
        Assert.True(rig.MarkShown(tick));

        rig.Press("Clicked_DontShow");
        Assert.Equal(1, S.isControl_Show);
        // The fallback of -1 cannot be mistaken for either stored value, so a missing key fails.
        Assert.Equal(1, PlayerPrefs.GetInt("isControl_Show", -1));
        Assert.False(rig.MarkShown(tick));

        rig.Press("Clicked_OkControl");
        Assert.Equal(S.GAME_PLAY, HudRig.State);
        Assert.False(rig.Shown("menu_ControlOption/Control_Option"));
        Assert.True(rig.Shown("GamePlay"));
    }

    [Theory]
    // page reached → back shown, next shown
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(7, true, true)]
    [InlineData(8, true, false)]
    public void Tutorial_pages_show_the_navigation_that_fits(int page, bool back, bool next)
    {
        using var rig = new HudRig(showTut: true);
        // The rig opens on page 1, so page - 1 presses are needed: none for page 1, seven for page
        // 8.
        for (int i = 1; i < page; i++) rig.Press("Clicked_Tutorial_Next");

        Assert.Equal(page, rig.Ui.currentTutorialScreen);
        for (int i = 1; i <= 8; i++) Assert.Equal(i == page, rig.Shown("Tutorial/Page_" + i));
        Assert.Equal(back, rig.Ui.tutorial_Back!.activeSelf);
        Assert.Equal(next, rig.Ui.tutorial_Next!.activeSelf);
    }

    [Fact]
    public void Tutorial_navigation_stops_at_both_ends_and_an_unknown_page_shows_no_page()
    {
        using var rig = new HudRig(showTut: true);
        rig.Press("Clicked_Tutorial_Back");
        Assert.Equal(1, rig.Ui.currentTutorialScreen);
        Assert.True(rig.Shown("Tutorial/Page_1"));
        // Ten presses would lead to page 11; the seventh reaches page 8 and the other three must
        // change nothing.
        for (int i = 0; i < 10; i++) rig.Press("Clicked_Tutorial_Next");
        Assert.Equal(8, rig.Ui.currentTutorialScreen);
        Assert.True(rig.Shown("Tutorial/Page_8"));

        // The handlers cannot get past page 8, so the field is set directly and the screen
        // refreshed by hand. With no page to show, both navigation buttons stay on.
        rig.Ui.currentTutorialScreen = 9;
        rig.Ui.SwitchTutorialScreen();
        for (int i = 1; i <= 8; i++) Assert.False(rig.Shown("Tutorial/Page_" + i));
        Assert.True(rig.Ui.tutorial_Back!.activeSelf && rig.Ui.tutorial_Next!.activeSelf);
    }

    [Theory]
    [InlineData(1, S.GAME_IDLE, "menu_ControlOption/Control_Option")]
    [InlineData(0, S.GAME_PLAY, "GamePlay")]
    public void Tutorial_done_goes_to_the_control_choice_or_straight_to_driving(int controlShow, byte state, string shown)
    {
        using var rig = new HudRig(showTut: true, isControlShow: controlShow, control: 2);
        Assert.True(rig.Shown("Tutorial"));

        // The same handler leads to two screens: with isControlShow 1 the game stays idle on the
        // control choice, with 0 it goes straight to play.
        rig.Press("Clicked_Tutorial_Done");

        Assert.False(rig.Shown("Tutorial"));
        Assert.Equal(state, HudRig.State);
        Assert.True(rig.Shown(shown));
        if (state == S.GAME_IDLE)
        {
            // The marks show the current mode (buttons): its own mark hidden, tilt's shown.
            Assert.True(rig.MarkShown("menu_ControlOption/Control_Option/control_1/isSelected"));
            Assert.False(rig.MarkShown("menu_ControlOption/Control_Option/control_2/isSelected"));
        }
        else Assert.True(rig.Ui.handBrake_Mid!.activeSelf);
    }

    /// <summary>
    /// The message is compared character by character, so the trailing space in the rows for 90 and
    /// 120 seconds is part of what is expected.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 5, "You Will Get 5$ for each delivery. You will Get 60 Seconds.")]
    [InlineData(2, 2, 10, "You Will Get 10$ for each delivery. You will Get 90 Seconds. ")]
    [InlineData(3, 3, 14, "You Will Get 14$ for each delivery. You will Get 120 Seconds. ")]
    [InlineData(4, 4, 22, "You Will Get 22$ for each delivery. You will Get 150 Seconds.")]
    [InlineData(5, 5, 29, "You Will Get 29$ for each delivery. You will Get 160 Seconds.")]
    [InlineData(6, 6, 34, "You Will Get 34$ for each delivery. You will Get 170 Seconds.")]
    [InlineData(7, 7, 39, "You Will Get 39$ for each delivery. You will Get 180 Seconds.")]
    [InlineData(8, 8, 44, "You Will Get 44$ for each delivery. You will Get 190 Seconds.")]
    [InlineData(9, 9, 50, "You Will Get 50$ for each delivery. You will Get 200 Seconds.")]
    public void A_fare_class_sets_category_and_fare_marks_itself_alone_and_says_what_it_pays(int n, int cat, int fare, string message)
    {
        using var rig = new HudRig(isControlShow: 1);
        // Clicks the button itself instead of naming a handler, so the link from button to fare
        // screen is tested too.
        rig.Path("menu_ControlOption/Control_Option/Button_Fare").GetComponent<UIButton>()!.SimulateClick();
        Assert.True(rig.Shown("menu_ControlOption/FareOption"));
        Assert.False(rig.Shown("menu_ControlOption/Control_Option"));
        GameFixture.Frames(1);

        rig.Press("Clicked_Fare_" + n);

        Assert.Equal(cat, S.currentCat);
        Assert.Equal(fare, S.currentCustomerFare);
        Assert.Equal(n, rig.Ui.currentSelectedFare);
        // Here the mark belongs to the chosen fare, unlike the steering marks, and the other eight
        // must be hidden.
        for (int i = 1; i <= 9; i++) Assert.Equal(i == n, rig.MarkShown("menu_ControlOption/FareOption/fare_" + i + "/isSelected"));
        Assert.Equal(message, rig.Label("MessageCentre/Sprite_LowerMessage/message").text);
        Assert.True(rig.Path("MessageCentre/Sprite_LowerMessage").GetComponent<UIAnimation>()!.IsPlaying("showLowerMessage"));

        rig.Press("Clicked_OkFare");
        Assert.Equal(S.GAME_PLAY, HudRig.State);
        Assert.False(rig.Shown("menu_ControlOption/FareOption"));
        Assert.True(rig.Shown("GamePlay"));
    }

    [Fact]
    public void Choosing_the_same_fare_again_repeats_the_message_and_keeps_the_mark()
    {
        using var rig = new HudRig(isControlShow: 1);
        rig.Press("Clicked_Fare_6");
        var animation = rig.Path("MessageCentre/Sprite_LowerMessage").GetComponent<UIAnimation>()!;
        // Lets the message animation run on, so that a restart can be told from one that simply
        // continues.
        HudRig.Seconds(1.5f);
        float before = animation.time;

        rig.Press("Clicked_Fare_6");

        // A smaller time proves the restart; IsPlaying alone could also be true for the first
        // showing.
        Assert.True(animation.time < before);
        Assert.True(animation.IsPlaying("showLowerMessage"));
        Assert.True(rig.MarkShown("menu_ControlOption/FareOption/fare_6/isSelected"));
        Assert.False(rig.MarkShown("menu_ControlOption/FareOption/fare_1/isSelected"));
    }
}
