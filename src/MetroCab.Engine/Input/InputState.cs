using System;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>One frame's raw reading of the devices, filled by an <see cref="IInputSource"/>. The arrays are
/// made once and reused; a source overwrites every field it knows and leaves the rest as <see cref="Clear"/>
/// left them.</summary>
public sealed class InputState
{
    public const int KeyCount = (int)KeyCode.BackQuote + 1;
    public const int MouseButtonCount = 3;
    public const int GamepadAxisCount = (int)GamepadAxis.RightTrigger + 1;
    public const int GamepadButtonCount = (int)GamepadButton.RightStick + 1;

    /// <summary>Held keys, indexed by <see cref="KeyCode"/>.</summary>
    public readonly bool[] Keys = new bool[KeyCount];
    /// <summary>Held mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] MouseButtons = new bool[MouseButtonCount];
    /// <summary>A press (or a release) of the mouse button came since the last sample, whatever the button's
    /// state now: a source that sees the device's events fills these, so a click made and let go between two
    /// frames is not lost. Cleared before every sample.</summary>
    public readonly bool[] MousePressed = new bool[MouseButtonCount], MouseReleased = new bool[MouseButtonCount];
    /// <summary>Pointer in window pixels, origin top-left.</summary>
    public Vector2 MousePosition;
    /// <summary>Wheel movement this frame (y up positive).</summary>
    public Vector2 MouseScroll;
    public bool GamepadConnected;
    /// <summary>Gamepad axes after dead zones: sticks −1..1 (up and right positive), triggers 0..1.</summary>
    public readonly float[] GamepadAxes = new float[GamepadAxisCount];
    public readonly bool[] GamepadButtons = new bool[GamepadButtonCount];
    /// <summary>Characters typed this frame, in order (text entry); only the first <see cref="CharCount"/> count.</summary>
    public readonly char[] Chars = new char[MaxChars];
    public int CharCount;
    public const int MaxChars = 64;

    /// <summary>Adds a typed character (ignored once the frame's buffer is full).</summary>
    public void AddChar(char c)
    {
        if (CharCount < MaxChars) Chars[CharCount++] = c;
    }

    /// <summary>Releases everything except the pointer position, which stays where it was.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        MouseScroll = Vector2.Zero;
        GamepadConnected = false;
        Array.Clear(GamepadAxes);
        Array.Clear(GamepadButtons);
        CharCount = 0;
    }

    public void CopyFrom(InputState other)
    {
        Array.Copy(other.Keys, Keys, KeyCount);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtonCount);
        Array.Copy(other.MousePressed, MousePressed, MouseButtonCount);
        Array.Copy(other.MouseReleased, MouseReleased, MouseButtonCount);
        MousePosition = other.MousePosition;
        MouseScroll = other.MouseScroll;
        GamepadConnected = other.GamepadConnected;
        Array.Copy(other.GamepadAxes, GamepadAxes, GamepadAxisCount);
        Array.Copy(other.GamepadButtons, GamepadButtons, GamepadButtonCount);
    }
}

/// <summary>Where input comes from: the real devices, nothing (headless), or a script.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> with this frame's reading. <paramref name="deltaSeconds"/> is the
    /// unscaled time since the previous sample (0 for a first sample).</summary>
    void Sample(InputState state, float deltaSeconds);

    /// <summary>Called between the frame's phases: a source that can read the devices' events more often than
    /// once a frame does it here and keeps what it saw for the next <see cref="Sample"/>.</summary>
    void Pump() { }
}

/// <summary>Nothing pressed, pointer resting where it was. The headless host's default.</summary>
public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();

    public void Sample(InputState state, float deltaSeconds) => state.Clear();
}
