using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The desktop's keys and gamepad working the round's on-screen controls. Each control is held while
/// any of its keys (or the gamepad) holds it; when that changes, the bridge calls the same press and release
/// handler the touch button calls, so a mouse press on the pedal and a key work alike and neither undoes the
/// other while it is idle.
///
/// The keys are the player's (<see cref="KeyBindings"/>; by default Up or W accelerates, Down or S brakes and
/// reverses, Space is the hand brake, Left/A and Right/D steer). The gamepad's right trigger is the accelerator
/// pedal and its left trigger the brake pedal; its south button is the hand brake. Left, right and the stick pushed
/// sideways hold the steering buttons in the buttons mode (in the tilt mode the same keys and the stick lean the
/// virtual device instead, which the input system does by itself). Escape or the gamepad's start button is the
/// phone's back key.</summary>
public sealed class DrivingInputBridge
{
    /// <summary>A trigger counts as pressed beyond <see cref="TriggerPress"/> and released again below
    /// <see cref="TriggerRelease"/>, so a resting finger doesn't flicker the pedal.</summary>
    public const float TriggerPress = 0.35f, TriggerRelease = 0.2f;
    /// <summary>The same for the stick in the buttons mode.</summary>
    public const float StickPress = 0.5f, StickRelease = 0.3f;

    /// <summary>The accelerator pedal on the gamepad, 0..1: the right trigger.</summary>
    public static float GamepadAccelerator => Input.GamepadRightTrigger;

    /// <summary>The brake pedal on the gamepad, 0..1: the left trigger.</summary>
    public static float GamepadBrake => Input.GamepadLeftTrigger;

    bool _acc, _brake, _hb, _left, _right;
    bool _padAcc, _padBrake, _padLeft, _padRight;

    /// <summary>Reads the devices and calls the handlers whose control changed since the last poll.</summary>
    public void Poll(IDrivingControls ui)
    {
        bool pad = Input.gamepadConnected;
        _padAcc = pad && Pedal(_padAcc, GamepadAccelerator, TriggerPress, TriggerRelease);
        _padBrake = pad && Pedal(_padBrake, GamepadBrake, TriggerPress, TriggerRelease);
        float stick = pad ? Input.GetGamepadAxis(GamepadAxis.LeftStickX) : 0f;
        _padLeft = pad && Pedal(_padLeft, -stick, StickPress, StickRelease);
        _padRight = pad && Pedal(_padRight, stick, StickPress, StickRelease);

        bool acc = KeyBindings.Held(DriveAction.Accelerate) || _padAcc;
        if (acc != _acc)
        {
            _acc = acc;
            if (acc) ui.onPress_Acc(); else ui.onRelease_Acc();
        }

        bool brake = KeyBindings.Held(DriveAction.Brake) || _padBrake;
        if (brake != _brake)
        {
            _brake = brake;
            if (brake) ui.onPress_Brake(); else ui.onRelease_Brake();
        }

        bool hb = KeyBindings.Held(DriveAction.HandBrake) || Input.GetGamepadButton(GamepadButton.South);
        if (hb != _hb)
        {
            _hb = hb;
            if (hb) ui.onPress_HB(); else ui.onRelease_HB();
        }

        // Steering buttons: pressed only in the buttons mode; a press made there is always let go with its key,
        // even if the mode changed in between, so no flag is left behind.
        bool buttonsMode = Controller_StaticValues.currentControl == Controller_GUIController.CONTROL_BUTTONS;
        bool left = KeyBindings.Held(DriveAction.Left) || _padLeft;
        bool right = KeyBindings.Held(DriveAction.Right) || _padRight;
        if (left && right) { left = _left; right = _right; } // both held: keep what was held first
        if (!left && _left) { _left = false; ui.onRelease_Left(); }
        if (!right && _right) { _right = false; ui.onRelease_right(); }
        if (buttonsMode && left && !_left) { _left = true; ui.onPress_Left(); }
        if (buttonsMode && right && !_right) { _right = true; ui.onPress_right(); }
    }

    /// <summary>Forgets which pedals the keys held, after something else let go of them (the pause screen does):
    /// a pedal key still held then presses its pedal again at the next poll, so a player who keeps Up down through
    /// a pause drives on when the round resumes.</summary>
    public void ForgetPedals() => _acc = _brake = _hb = false;

    /// <summary>The back key went down this frame.</summary>
    public bool BackKeyDown() => Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start);

    static bool Pedal(bool held, float value, float press, float release) => held ? value > release : value > press;
}
