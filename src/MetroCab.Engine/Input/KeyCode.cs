namespace MetroCab.Engine;

/// <summary>Keyboard keys. The values are dense so the input state can index arrays by them.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Space, Escape, Return, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,
    CapsLock, ScrollLock, Numlock, Print, Pause, Menu,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    Quote, Comma, Minus, Period, Slash, Semicolon, Equals, LeftBracket, Backslash, RightBracket, BackQuote,
}

/// <summary>Gamepad axes. Sticks run −1..1 with up and right positive; triggers run 0 (released) .. 1.</summary>
public enum GamepadAxis
{
    LeftStickX, LeftStickY, RightStickX, RightStickY, LeftTrigger, RightTrigger,
}

/// <summary>Gamepad buttons by position (South is A on an Xbox pad, cross on a PlayStation pad).</summary>
public enum GamepadButton
{
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftBumper, RightBumper, LeftTriggerButton, RightTriggerButton,
    Back, Start, Guide, LeftStick, RightStick,
}

/// <summary>What a touch is doing this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch. On the desktop the left mouse button is the one touch (finger 0).</summary>
public readonly struct Touch
{
    public Touch(int fingerId, System.Numerics.Vector2 position, System.Numerics.Vector2 deltaPosition, TouchPhase phase, float deltaTime)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.deltaPosition = deltaPosition;
        this.phase = phase;
        this.deltaTime = deltaTime;
    }

    public int fingerId { get; }
    /// <summary>Window pixels, origin bottom-left.</summary>
    public System.Numerics.Vector2 position { get; }
    public System.Numerics.Vector2 deltaPosition { get; }
    public TouchPhase phase { get; }
    public float deltaTime { get; }
    public int tapCount => 1;
}
