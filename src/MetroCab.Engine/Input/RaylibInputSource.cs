using System;
using System.Numerics;
using Raylib_cs;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace MetroCab.Engine;

/// <summary>The real devices through raylib: keyboard, mouse and gamepad 0. Needs the window to exist; raylib
/// refreshes its readings when the host ends a drawn frame, and this source copies them at frame start.</summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>Stick readings inside this radius count as centred; beyond it they are rescaled to 0..1.</summary>
    public const float StickDeadZone = 0.18f;
    /// <summary>Trigger readings below this count as released.</summary>
    public const float TriggerDeadZone = 0.05f;

    static readonly (KeyCode code, KeyboardKey key)[] KeyMap = BuildKeyMap();
    static readonly KeyCode[] FromRaylib = BuildReverse();

    static readonly (GamepadButton ours, RlButton theirs)[] ButtonMap =
    {
        (GamepadButton.South, RlButton.RightFaceDown), (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft), (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.DpadUp, RlButton.LeftFaceUp), (GamepadButton.DpadDown, RlButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlButton.LeftFaceLeft), (GamepadButton.DpadRight, RlButton.LeftFaceRight),
        (GamepadButton.LeftBumper, RlButton.LeftTrigger1), (GamepadButton.RightBumper, RlButton.RightTrigger1),
        (GamepadButton.LeftTriggerButton, RlButton.LeftTrigger2), (GamepadButton.RightTriggerButton, RlButton.RightTrigger2),
        (GamepadButton.Back, RlButton.MiddleLeft), (GamepadButton.Guide, RlButton.Middle),
        (GamepadButton.Start, RlButton.MiddleRight), (GamepadButton.LeftStick, RlButton.LeftThumb),
        (GamepadButton.RightStick, RlButton.RightThumb),
    };

    // Some pads report a trigger as 0 until it is first moved, though its rest is −1; until a trigger has been
    // seen at rest, a reading of 0 means released rather than half pressed.
    bool _leftTriggerSeenRest, _rightTriggerSeenRest;
    bool _exitKeyCleared;
    readonly bool[] _was = new bool[InputState.KeyCount];
    readonly bool[] _pressNext = new bool[InputState.KeyCount];
    readonly KeyCode[] _pressed = new KeyCode[32];

    /// <summary>The window's size in pixels; a host can use it as <see cref="Input.ScreenSizeProvider"/>.</summary>
    public static Vector2 ReadScreenSize() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    // What the polls since the last sample saw: the queued key presses, the mouse buttons' presses and releases,
    // and the wheel. raylib forgets each of them at its next poll.
    int _queued;
    readonly bool[] _mouseSeen = new bool[InputState.MouseButtonCount];
    readonly bool[] _mousePressed = new bool[InputState.MouseButtonCount], _mouseReleased = new bool[InputState.MouseButtonCount];
    Vector2 _scroll;
    static readonly MouseButton[] MouseButtons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    /// <summary>Reads the devices' events once more in the middle of a frame, so a click or key tap shorter than
    /// a slow frame is still seen.</summary>
    public void Pump()
    {
        if (!Raylib.IsWindowReady()) return;
        Raylib.PollInputEvents();
        ReadEvents();
    }

    /// <summary>Takes what the latest poll left: the key presses queued, the mouse buttons' changes, the wheel.</summary>
    void ReadEvents()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)FromRaylib.Length && FromRaylib[k] != KeyCode.None && _queued < _pressed.Length) _pressed[_queued++] = FromRaylib[k];
        for (int b = 0; b < MouseButtons.Length; b++)
        {
            bool down = Raylib.IsMouseButtonDown(MouseButtons[b]);
            if (down && !_mouseSeen[b]) _mousePressed[b] = true;
            if (!down && _mouseSeen[b]) _mouseReleased[b] = true;
            _mouseSeen[b] = down;
        }
        _scroll += Raylib.GetMouseWheelMoveV();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c < 0xD800 && c != 127 && _charCount < _chars.Length) _chars[_charCount++] = (char)c;
    }

    // Characters typed since the last sample.
    readonly char[] _chars = new char[InputState.MaxChars];
    int _charCount;

    public void Sample(InputState state, float deltaSeconds)
    {
        if (!_exitKeyCleared)
        {
            // raylib closes the window on Esc by default; here Esc is the back key, so the game decides.
            Raylib.SetExitKey(KeyboardKey.Null);
            _exitKeyCleared = true;
        }
        ReadEvents();
        var keys = state.Keys;
        Array.Copy(keys, _was, InputState.KeyCount);
        for (int i = 0; i < KeyMap.Length; i++) keys[(int)KeyMap[i].code] = Raylib.IsKeyDown(KeyMap[i].key);
        MergeKeyPresses(keys, _was, _pressNext, _pressed.AsSpan(0, _queued));
        _queued = 0;
        for (int i = 0; i < _charCount; i++) state.AddChar(_chars[i]);
        _charCount = 0;

        for (int b = 0; b < MouseButtons.Length; b++)
        {
            state.MouseButtons[b] = _mouseSeen[b];
            state.MousePressed[b] = _mousePressed[b];
            state.MouseReleased[b] = _mouseReleased[b];
            _mousePressed[b] = _mouseReleased[b] = false;
        }
        state.MouseScroll = _scroll;
        _scroll = Vector2.Zero;
        state.MousePosition = Raylib.GetMousePosition();
        Input.ScreenSize = ReadScreenSize();

        bool pad = Raylib.IsGamepadAvailable(0);
        state.GamepadConnected = pad;
        if (!pad)
        {
            Array.Clear(state.GamepadAxes);
            Array.Clear(state.GamepadButtons);
            return;
        }
        var lx = Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX);
        var ly = Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY);
        var rx = Raylib.GetGamepadAxisMovement(0, RlAxis.RightX);
        var ry = Raylib.GetGamepadAxisMovement(0, RlAxis.RightY);
        var left = DeadZone(new Vector2(lx, -ly));   // raylib's y grows downward; ours grows upward
        var right = DeadZone(new Vector2(rx, -ry));
        state.GamepadAxes[(int)GamepadAxis.LeftStickX] = left.X;
        state.GamepadAxes[(int)GamepadAxis.LeftStickY] = left.Y;
        state.GamepadAxes[(int)GamepadAxis.RightStickX] = right.X;
        state.GamepadAxes[(int)GamepadAxis.RightStickY] = right.Y;
        state.GamepadAxes[(int)GamepadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger), ref _leftTriggerSeenRest);
        state.GamepadAxes[(int)GamepadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger), ref _rightTriggerSeenRest);
        for (int i = 0; i < ButtonMap.Length; i++)
            state.GamepadButtons[(int)ButtonMap[i].ours] = Raylib.IsGamepadButtonDown(0, ButtonMap[i].theirs);
    }

    /// <summary>raylib gives the keys' state once a frame plus a queue of the presses since the last frame. A
    /// press that came and went between two frames is only in the queue: it is held for this one frame. A key
    /// held last frame that is in the queue again was released and pressed in between: it reads released now
    /// and pressed in the next frame, so neither edge is lost.</summary>
    /// <param name="keys">This frame's held keys, from the device; corrected in place.</param>
    /// <param name="was">Last frame's held keys as reported.</param>
    /// <param name="pressNext">Presses owed from the last frame; filled with those owed to the next.</param>
    /// <param name="pressed">The queued presses.</param>
    internal static void MergeKeyPresses(bool[] keys, bool[] was, bool[] pressNext, ReadOnlySpan<KeyCode> pressed)
    {
        for (int i = 0; i < pressNext.Length; i++)
        {
            if (!pressNext[i]) continue;
            keys[i] = true;
            pressNext[i] = false;
            was[i] = false; // its press is this frame's, not a new one
        }
        for (int i = 0; i < pressed.Length; i++)
        {
            int k = (int)pressed[i];
            if (was[k]) { keys[k] = false; pressNext[k] = true; }
            else keys[k] = true;
        }
    }

    /// <summary>Radial dead zone, rescaled so the stick's travel past it still covers 0..1.</summary>
    internal static Vector2 DeadZone(Vector2 v)
    {
        float m = v.Length();
        if (!(m > StickDeadZone)) return Vector2.Zero;
        float scaled = MathF.Min(1f, (m - StickDeadZone) / (1f - StickDeadZone));
        return v * (scaled / m);
    }

    /// <summary>raylib reports a trigger from −1 (rest) to +1 (full); ours runs 0..1.</summary>
    internal static float Trigger(float raw, ref bool seenRest)
    {
        if (raw < -0.5f) seenRest = true;
        if (!seenRest && MathF.Abs(raw) < 0.01f) return 0f;
        float v = Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
        return v < TriggerDeadZone ? 0f : v;
    }

    static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new System.Collections.Generic.List<(KeyCode, KeyboardKey)>(128);
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        list.Add((KeyCode.UpArrow, KeyboardKey.Up));
        list.Add((KeyCode.DownArrow, KeyboardKey.Down));
        list.Add((KeyCode.LeftArrow, KeyboardKey.Left));
        list.Add((KeyCode.RightArrow, KeyboardKey.Right));
        list.Add((KeyCode.Space, KeyboardKey.Space));
        list.Add((KeyCode.Escape, KeyboardKey.Escape));
        list.Add((KeyCode.Return, KeyboardKey.Enter));
        list.Add((KeyCode.Tab, KeyboardKey.Tab));
        list.Add((KeyCode.Backspace, KeyboardKey.Backspace));
        list.Add((KeyCode.Delete, KeyboardKey.Delete));
        list.Add((KeyCode.Insert, KeyboardKey.Insert));
        list.Add((KeyCode.Home, KeyboardKey.Home));
        list.Add((KeyCode.End, KeyboardKey.End));
        list.Add((KeyCode.PageUp, KeyboardKey.PageUp));
        list.Add((KeyCode.PageDown, KeyboardKey.PageDown));
        list.Add((KeyCode.LeftShift, KeyboardKey.LeftShift));
        list.Add((KeyCode.RightShift, KeyboardKey.RightShift));
        list.Add((KeyCode.LeftControl, KeyboardKey.LeftControl));
        list.Add((KeyCode.RightControl, KeyboardKey.RightControl));
        list.Add((KeyCode.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((KeyCode.RightAlt, KeyboardKey.RightAlt));
        list.Add((KeyCode.LeftCommand, KeyboardKey.LeftSuper));
        list.Add((KeyCode.RightCommand, KeyboardKey.RightSuper));
        list.Add((KeyCode.CapsLock, KeyboardKey.CapsLock));
        list.Add((KeyCode.ScrollLock, KeyboardKey.ScrollLock));
        list.Add((KeyCode.Numlock, KeyboardKey.NumLock));
        list.Add((KeyCode.Print, KeyboardKey.PrintScreen));
        list.Add((KeyCode.Pause, KeyboardKey.Pause));
        list.Add((KeyCode.Menu, KeyboardKey.KeyboardMenu));
        list.Add((KeyCode.KeypadPeriod, KeyboardKey.KpDecimal));
        list.Add((KeyCode.KeypadDivide, KeyboardKey.KpDivide));
        list.Add((KeyCode.KeypadMultiply, KeyboardKey.KpMultiply));
        list.Add((KeyCode.KeypadMinus, KeyboardKey.KpSubtract));
        list.Add((KeyCode.KeypadPlus, KeyboardKey.KpAdd));
        list.Add((KeyCode.KeypadEnter, KeyboardKey.KpEnter));
        list.Add((KeyCode.KeypadEquals, KeyboardKey.KpEqual));
        list.Add((KeyCode.Quote, KeyboardKey.Apostrophe));
        list.Add((KeyCode.Comma, KeyboardKey.Comma));
        list.Add((KeyCode.Minus, KeyboardKey.Minus));
        list.Add((KeyCode.Period, KeyboardKey.Period));
        list.Add((KeyCode.Slash, KeyboardKey.Slash));
        list.Add((KeyCode.Semicolon, KeyboardKey.Semicolon));
        list.Add((KeyCode.Equals, KeyboardKey.Equal));
        list.Add((KeyCode.LeftBracket, KeyboardKey.LeftBracket));
        list.Add((KeyCode.Backslash, KeyboardKey.Backslash));
        list.Add((KeyCode.RightBracket, KeyboardKey.RightBracket));
        list.Add((KeyCode.BackQuote, KeyboardKey.Grave));
        return list.ToArray();
    }

    static KeyCode[] BuildReverse()
    {
        var r = new KeyCode[(int)KeyboardKey.KeyboardMenu + 1];
        foreach (var (code, key) in KeyMap) r[(int)key] = code;
        return r;
    }
}
