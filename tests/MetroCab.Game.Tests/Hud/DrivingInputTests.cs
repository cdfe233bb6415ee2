/*
 * Runs the HUD rig on a made-up input source, either a parsed key script or a settable gamepad,
 * and checks which shared driving flags come on and go off. Each test builds its source first and
 * hands it to the rig, then advances frames and reads the static state. At 60 frames a second the
 * frame counts are picked to land inside the script's waits, so a changed wait needs its frame
 * counts changed too.
 */
using System;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

/// <summary>Keys, gamepad and the mouse on the on-screen buttons all end in the same input flags.</summary>
public class DrivingInputTests
{
    /// <summary>
    /// The order is what the flag column of the key cases indexes. A steering entry counts as held
    /// only when its side flag and the common isPressed are both set.
    /// </summary>
    static readonly Func<bool>[] Flags =
    {
        () => S.isAccPressed, () => S.isBrakePressed, () => S.isHBPressed,
        () => S.isLeftPressed && S.isPressed, () => S.isRightPressed && S.isPressed,
    };

    [Theory]
    // key, steering mode → the flag it holds (index into Flags), or -1 for none
    [InlineData("Up", 1, 0)]
    [InlineData("w", 2, 0)]
    [InlineData("Down", 1, 1)]
    [InlineData("s", 1, 1)]
    [InlineData("space", 1, 2)]
    [InlineData("Left", 2, 3)]
    [InlineData("a", 2, 3)]
    [InlineData("Right", 2, 4)]
    [InlineData("d", 2, 4)]
    [InlineData("Left", 1, -1)]
    [InlineData("d", 1, -1)]
    public void A_held_key_holds_its_control_and_lets_go_with_the_key(string key, int mode, int flag)
    {
        var script = ScriptedInput.Parse($"down {key}\nwait 0.5\nup {key}\nwait 0.5");
        using var rig = new HudRig(control: mode, input: script);

        // 20 frames is about 0.33 s, inside the 0.5 s hold; the 30 after it reach about 0.83 s,
        // past the release.
        GameFixture.Frames(20);
        // Also proves that the key sets no other control; with flag -1 no index matches, so all
        // five must be off.
        for (int i = 0; i < Flags.Length; i++) Assert.Equal(i == flag, Flags[i]());
        GameFixture.Frames(30);
        for (int i = 0; i < Flags.Length; i++) Assert.False(Flags[i]());
        Assert.False(S.isPressed);
    }

    [Theory]
    [InlineData("Left", -1f)]
    [InlineData("d", 1f)]
    public void In_tilt_mode_the_steering_keys_lean_the_device(string key, float side)
    {
        var script = ScriptedInput.Parse($"down {key}\nwait 1");
        using var rig = new HudRig(control: 1, input: script);
        GameFixture.Frames(30);
        // Multiplying by the side lets one comparison serve both directions: a lean of -0.95 times
        // -1 gives 0.95 and passes.
        Assert.True(Input.acceleration.X * side > 0.9f);
    }

    [Fact]
    public void A_second_key_for_the_same_pedal_keeps_it_down_when_the_first_is_let_go()
    {
        var script = ScriptedInput.Parse("down w\nwait 0.2\ndown Up\nwait 0.2\nup Up\nwait 0.2\nup w\nwait 0.2");
        using var rig = new HudRig(input: script);
        // Frame 30 is at 0.5 s, after Up is released at 0.4 s but before w is at 0.6 s; 12 more
        // frames reach 0.7 s, with both up.
        GameFixture.Frames(30);
        Assert.True(S.isAccPressed);
        GameFixture.Frames(12);
        Assert.False(S.isAccPressed);
    }

    [Fact]
    public void Escape_pauses_while_driving_and_resumes_from_the_pause()
    {
        var script = ScriptedInput.Parse("wait 0.1\nkey Escape\nwait 0.3\nkey Escape\nwait 0.3");
        using var rig = new HudRig(input: script);
        GameFixture.Frames(20);
        Assert.Equal(S.GAME_PAUSE, HudRig.State);
        Assert.True(rig.Shown("GamePause"));
        GameFixture.Frames(30);
        Assert.Equal(S.GAME_PLAY, HudRig.State);
        Assert.False(rig.Shown("GamePause"));
        Assert.True(rig.Shown("GamePlay"));
    }

    [Fact]
    public void Clicking_the_on_screen_accelerator_holds_it_while_the_pointer_is_down()
    {
        var pedal = new Rect(1154f, 530f, 108f, 169f).center;
        var script = ScriptedInput.Parse($"wait 0.05\nclick {pedal.X} {pedal.Y}\nwait 0.3");
        using var rig = new HudRig(input: script);
        // Checks that the clicked point, (1208, 614.5), lies on the pedal, so a moved button fails
        // here and not as a missing flag.
        Assert.True(rig.Ui.accelerator!.GetComponent<UISprite>()!.canvasRect.Contains(pedal));

        GameFixture.Frames(6);
        Assert.True(S.isAccPressed);
        GameFixture.Frames(8);
        Assert.False(S.isAccPressed);
    }

    /// <summary>A gamepad whose right trigger and stick the test sets.</summary>
    sealed class Pad : IInputSource
    {
        public float trigger, stickX;

        public void Sample(InputState state, float deltaSeconds)
        {
            // Starts from an empty state, so each sample carries just the two axes set below.
            state.Clear();
            state.GamepadConnected = true;
            state.GamepadAxes[(int)GamepadAxis.RightTrigger] = trigger;
            state.GamepadAxes[(int)GamepadAxis.LeftStickX] = stickX;
        }
    }

    [Fact]
    public void The_gamepad_trigger_is_the_accelerator_with_a_margin_against_flicker()
    {
        var pad = new Pad();
        using var rig = new HudRig(input: pad);
        // The same 0.3 pull leaves the pedal up, while 0.25 after a full press keeps it down:
        // pressing takes more than 0.3, and letting go happens somewhere between 0.25 and 0.15.
        float[] pulls = { 0.3f, 0.5f, 0.25f, 0.15f, 0.3f };
        bool[] held = { false, true, true, false, false };
        for (int i = 0; i < pulls.Length; i++)
        {
            pad.trigger = pulls[i];
            GameFixture.Frames(2);
            Assert.Equal(held[i], S.isAccPressed);
        }
    }

    [Theory]
    [InlineData(2, -0.8f, true)]
    [InlineData(2, -0.4f, false)]
    [InlineData(1, -0.8f, false)]
    public void The_stick_presses_the_steering_buttons_in_buttons_mode(int mode, float stick, bool left)
    {
        var pad = new Pad { stickX = stick };
        using var rig = new HudRig(control: mode, input: pad);
        GameFixture.Frames(3);
        Assert.Equal(left, S.isLeftPressed);
        // In tilt mode the same stick leans the device instead of pressing the button.
        if (mode == 1) Assert.True(Input.acceleration.X < -0.7f);
    }
}
