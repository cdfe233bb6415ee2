using System;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Keyboard, pointer (the mouse is the one touch), gamepad and device tilt, sampled once at the start of
/// every frame so every script sees the same edges all frame long.
///
/// The source is chosen by the host with <see cref="SetSource"/>: the real devices, nothing (headless) or a
/// script. Reading any value, or choosing a source, registers the sampling hook as the first frame-start hook
/// of the current runtime (once per runtime, so a <see cref="Runtime.Reset"/> is followed automatically).</summary>
public static class Input
{
    /// <summary>Smoothing of the keyboard axes, in units per second (as the familiar engine's defaults).</summary>
    public const float AxisSensitivity = 3f, AxisGravity = 3f;

    static IInputSource _source = NullInputSource.Instance;
    static InputState _cur = new(), _prev = new();
    static Runtime? _hooked;
    static readonly Action SampleHook = SampleFrame, PumpHook = Pump;

    static float _horizontalSmooth, _verticalSmooth;
    static bool _anyKey, _anyKeyDown;
    static bool _touchActive, _sourceFailing, _sourceChanged;
    static Touch _touch;
    static Vector2 _mouseDelta;
    static float _canvasScale = 1f;

    /// <summary>The virtual tilt behind <see cref="acceleration"/>.</summary>
    public static readonly VirtualTilt Tilt = new();

    /// <summary>The window's size in pixels (for the bottom-left origin of <see cref="mousePosition"/>). The real
    /// input source keeps it current; hosts with another source may set it or set <see cref="ScreenSizeProvider"/>.</summary>
    public static Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    /// <summary>Read at every sample when set (the desktop host points it at the window).</summary>
    public static Func<Vector2>? ScreenSizeProvider { get; set; }

    /// <summary>Window pixels per canvas pixel. Set by whoever lays the 1280 × 720 canvas onto the window.</summary>
    public static float CanvasScale
    {
        get => _canvasScale;
        set => _canvasScale = value > 1e-6f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Window pixel (top-left origin) where the canvas's top-left corner lies.</summary>
    public static Vector2 CanvasOffset { get; set; }

    public static IInputSource Source => _source;

    /// <summary>Chooses where input comes from; takes effect at the next frame's sample.</summary>
    public static void SetSource(IInputSource? source)
    {
        var next = source ?? NullInputSource.Instance;
        // What the old source held is let go: the new one starts from nothing pressed.
        if (!ReferenceEquals(next, _source)) _sourceChanged = true;
        _source = next;
        EnsureHooked(sampleNow: false);
    }

    // Keys ---------------------------------------------------------------------------------------------------

    public static bool GetKey(KeyCode key) { Ready(); return Held(_cur, key); }
    public static bool GetKeyDown(KeyCode key) { Ready(); return Held(_cur, key) && !Held(_prev, key); }
    public static bool GetKeyUp(KeyCode key) { Ready(); return !Held(_cur, key) && Held(_prev, key); }

    /// <summary>The first key (in key order) that went down this frame, or <see cref="KeyCode.None"/>: what a
    /// key-binding screen waits for.</summary>
    public static KeyCode FirstKeyDown()
    {
        Ready();
        for (int i = 1; i < InputState.KeyCount; i++)
            if (_cur.Keys[i] && !_prev.Keys[i]) return (KeyCode)i;
        return KeyCode.None;
    }

    /// <summary>Any key or mouse button is held.</summary>
    public static bool anyKey { get { Ready(); return _anyKey; } }
    /// <summary>Some key or mouse button went down this frame.</summary>
    public static bool anyKeyDown { get { Ready(); return _anyKeyDown; } }

    static bool Held(InputState s, KeyCode key) => (uint)key < InputState.KeyCount && key != KeyCode.None && s.Keys[(int)key];

    // Typed text -------------------------------------------------------------------------------------------

    static string _typed = "";
    static int _typedStamp = -1;

    /// <summary>Number of characters typed this frame (text entry; no control characters).</summary>
    public static int typedCharCount { get { Ready(); return _cur.CharCount; } }

    /// <summary>The i-th character typed this frame.</summary>
    public static char GetTypedChar(int i)
    {
        Ready();
        if ((uint)i >= (uint)_cur.CharCount) throw new ArgumentOutOfRangeException(nameof(i), i, "no such typed character this frame");
        return _cur.Chars[i];
    }

    /// <summary>The characters typed this frame as text ("" when none; a string is made only when something was typed).</summary>
    public static string inputString
    {
        get
        {
            Ready();
            if (_cur.CharCount == 0) return "";
            if (_typedStamp != Time.frameCount) { _typed = new string(_cur.Chars, 0, _cur.CharCount); _typedStamp = Time.frameCount; }
            return _typed;
        }
    }

    // Axes ---------------------------------------------------------------------------------------------------

    /// <summary>"Horizontal" (left/right, A/D, left stick), "Vertical" (up/down, W/S, left stick), "Mouse X",
    /// "Mouse Y", "Mouse ScrollWheel". Keys ease at <see cref="AxisSensitivity"/> toward their target and at
    /// <see cref="AxisGravity"/> back to rest, snapping through zero on reversal; a stick reads directly.</summary>
    public static float GetAxis(string axisName)
    {
        Ready();
        switch (axisName)
        {
            case "Horizontal": return Stronger(StickValue(GamepadAxis.LeftStickX), _horizontalSmooth);
            case "Vertical": return Stronger(StickValue(GamepadAxis.LeftStickY), _verticalSmooth);
            default: return MouseAxis(axisName);
        }
    }

    /// <summary>The axis without smoothing: −1, 0 or 1 from keys, or the stick's value when it is pushed further.</summary>
    public static float GetAxisRaw(string axisName)
    {
        Ready();
        switch (axisName)
        {
            case "Horizontal": return Stronger(StickValue(GamepadAxis.LeftStickX), KeyAxis(_cur, KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A));
            case "Vertical": return Stronger(StickValue(GamepadAxis.LeftStickY), KeyAxis(_cur, KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S));
            default: return MouseAxis(axisName);
        }
    }

    static float MouseAxis(string axisName) => axisName switch
    {
        "Mouse X" => _mouseDelta.X * 0.1f,
        "Mouse Y" => -_mouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => _cur.MouseScroll.Y * 0.1f,
        _ => throw new ArgumentException("Input axis " + axisName + " is not set up", nameof(axisName)),
    };

    static float Stronger(float a, float b) => MathF.Abs(a) > MathF.Abs(b) ? a : b;

    static float StickValue(GamepadAxis axis) => _cur.GamepadConnected ? _cur.GamepadAxes[(int)axis] : 0f;

    static int KeyAxis(InputState s, KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
        => ((s.Keys[(int)pos1] || s.Keys[(int)pos2]) ? 1 : 0) - ((s.Keys[(int)neg1] || s.Keys[(int)neg2]) ? 1 : 0);

    /// <summary>One step of keyboard-axis smoothing.</summary>
    internal static float SmoothAxis(float value, int target, float dt)
    {
        if (target != 0)
        {
            if (value != 0f && MathF.Sign(value) != target) value = 0f; // snap through zero on reversal
            return Mathf.MoveTowards(value, target, AxisSensitivity * dt);
        }
        return Mathf.MoveTowards(value, 0f, AxisGravity * dt);
    }

    // Pointer ------------------------------------------------------------------------------------------------

    /// <summary>Pointer in window pixels, origin bottom-left (z is 0).</summary>
    public static Vector3 mousePosition { get { Ready(); return new Vector3(_cur.MousePosition.X, ScreenSize.Y - _cur.MousePosition.Y, 0f); } }

    /// <summary>Pointer in window pixels, origin top-left (what the interface uses).</summary>
    public static Vector2 mousePositionTopLeft { get { Ready(); return _cur.MousePosition; } }

    /// <summary>Pointer on the 1280 × 720 canvas, origin top-left.</summary>
    public static Vector2 pointerCanvasPosition { get { Ready(); return WindowToCanvas(_cur.MousePosition); } }

    public static Vector2 mouseScrollDelta { get { Ready(); return _cur.MouseScroll; } }

    /// <summary>Window pixel (top-left origin) to canvas pixel.</summary>
    public static Vector2 WindowToCanvas(Vector2 window) => (window - CanvasOffset) / _canvasScale;

    /// <summary>Canvas pixel to window pixel (top-left origin).</summary>
    public static Vector2 CanvasToWindow(Vector2 canvas) => canvas * _canvasScale + CanvasOffset;

    public static bool mousePresent => true;

    public static bool GetMouseButton(int button) { Ready(); return _cur.MouseButtons[CheckButton(button)]; }
    public static bool GetMouseButtonDown(int button) { Ready(); int b = CheckButton(button); return _cur.MouseButtons[b] && !_prev.MouseButtons[b]; }
    public static bool GetMouseButtonUp(int button) { Ready(); int b = CheckButton(button); return !_cur.MouseButtons[b] && _prev.MouseButtons[b]; }

    static int CheckButton(int button)
    {
        if ((uint)button >= InputState.MouseButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0 (left), 1 (right) and 2 (middle)");
        return button;
    }

    /// <summary>1 while the left mouse button is held and in the frame it is released, else 0.</summary>
    public static int touchCount { get { Ready(); return _touchActive ? 1 : 0; } }

    public static bool touchSupported => false;

    public static Touch GetTouch(int index)
    {
        Ready();
        if (!_touchActive || index != 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch this frame");
        return _touch;
    }

    // Tilt and gamepad ---------------------------------------------------------------------------------------

    /// <summary>Device tilt in units of gravity: x −1 (full left) .. +1 (full right); at rest (0, −1, 0). The
    /// gravity vector keeps its length as it leans.</summary>
    public static Vector3 acceleration
    {
        get
        {
            Ready();
            float x = Tilt.Value;
            return new Vector3(x, -MathF.Sqrt(MathF.Max(0f, 1f - x * x)), 0f);
        }
    }

    public static bool gamepadConnected { get { Ready(); return _cur.GamepadConnected; } }

    public static float GetGamepadAxis(GamepadAxis axis)
    {
        Ready();
        return (uint)axis < InputState.GamepadAxisCount && _cur.GamepadConnected ? _cur.GamepadAxes[(int)axis] : 0f;
    }

    public static bool GetGamepadButton(GamepadButton b) { Ready(); return PadHeld(_cur, b); }
    public static bool GetGamepadButtonDown(GamepadButton b) { Ready(); return PadHeld(_cur, b) && !PadHeld(_prev, b); }
    public static bool GetGamepadButtonUp(GamepadButton b) { Ready(); return !PadHeld(_cur, b) && PadHeld(_prev, b); }

    static bool PadHeld(InputState s, GamepadButton b) => (uint)b < InputState.GamepadButtonCount && s.GamepadConnected && s.GamepadButtons[(int)b];

    /// <summary>The right trigger, 0 (released) .. 1 (fully pulled).</summary>
    public static float GamepadRightTrigger => GetGamepadAxis(GamepadAxis.RightTrigger);

    /// <summary>The left trigger, 0 (released) .. 1 (fully pulled).</summary>
    public static float GamepadLeftTrigger => GetGamepadAxis(GamepadAxis.LeftTrigger);

    // Keys that lean the virtual tilt: by default the arrows and A/D; a game with rebindable keys sets its own.
    static KeyCode[] _tiltLeft = { KeyCode.LeftArrow, KeyCode.A }, _tiltRight = { KeyCode.RightArrow, KeyCode.D };

    /// <summary>Chooses the keys that lean the virtual tilt left and right (see <see cref="acceleration"/>).</summary>
    public static void SetTiltKeys(ReadOnlySpan<KeyCode> left, ReadOnlySpan<KeyCode> right)
    {
        _tiltLeft = left.ToArray();
        _tiltRight = right.ToArray();
    }

    static int KeySide(InputState s, KeyCode[] positive, KeyCode[] negative)
    {
        int v = 0;
        for (int i = 0; i < positive.Length; i++) if (Held(s, positive[i])) { v++; break; }
        for (int i = 0; i < negative.Length; i++) if (Held(s, negative[i])) { v--; break; }
        return v;
    }

    /// <summary>Lets the source read the devices' events between the frame's phases (no effect for sources
    /// that only read once a frame).</summary>
    public static void Pump()
    {
        try { _source.Pump(); }
        catch (Exception ex)
        {
            if (!_sourceFailing) Debug.LogError("input: the input source failed: " + ex.Message);
            _sourceFailing = true;
        }
    }

    // Sampling -----------------------------------------------------------------------------------------------

    /// <summary>Makes sure this runtime samples input at frame start (cheap when it already does).</summary>
    static void Ready() => EnsureHooked(sampleNow: true);

    static void EnsureHooked(bool sampleNow)
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(rt, _hooked)) return;
        _hooked = rt;
        ResetState();
        rt.FrameStartHooks.Insert(0, SampleHook);
        // Before the frame is drawn (the long part of a slow frame) the source may read the devices once more.
        rt.AfterLateUpdateHooks.Add(PumpHook);
        // Read lazily from a script that runs before any sample: give it this moment's devices.
        if (sampleNow) Sample(0f);
    }

    static void ResetState()
    {
        var keepPointer = _cur.MousePosition;
        _cur.Clear();
        _prev.Clear();
        _cur.MousePosition = _prev.MousePosition = keepPointer;
        _horizontalSmooth = _verticalSmooth = 0f;
        ClearMouseEdges();
        _anyKey = _anyKeyDown = _touchActive = false;
        _mouseDelta = Vector2.Zero;
        Tilt.Reset();
    }

    static void SampleFrame() => Sample(Time.unscaledDeltaTime);

    static void Sample(float dt)
    {
        (_prev, _cur) = (_cur, _prev);
        _cur.CopyFrom(_prev);
        _cur.MouseScroll = Vector2.Zero;
        _cur.CharCount = 0; // typed characters belong to the frame they were typed in
        Array.Clear(_cur.MousePressed);
        Array.Clear(_cur.MouseReleased);
        if (_sourceChanged) { _cur.Clear(); _sourceChanged = false; ClearMouseEdges(); }
        if (ScreenSizeProvider != null) ScreenSize = ScreenSizeProvider();
        try
        {
            _source.Sample(_cur, dt);
            _sourceFailing = false;
        }
        catch (Exception ex)
        {
            // A failing source must not take the frame down: read nothing, and say so once per failure.
            if (!_sourceFailing) Debug.LogError("input: the input source failed: " + ex.Message);
            _sourceFailing = true;
            _cur.Clear();
        }
        MergeMouseEdges(_cur.MouseButtons, _prev.MouseButtons, _cur.MousePressed, _cur.MouseReleased);
        Derive(dt);
    }

    /// <summary>A mouse button's changes that have happened on the device but not yet been shown to the readers,
    /// one of which is shown a frame, and the button as the device last held it.</summary>
    internal sealed class MouseEdges
    {
        public const int Capacity = 8;
        readonly bool[] _queue = new bool[Capacity];
        int _head, _count;
        public bool deviceHeld;

        public void Clear() { _head = _count = 0; deviceHeld = false; }

        void Push(bool held)
        {
            if (_count == Capacity) return;
            _queue[(_head + _count) % Capacity] = held;
            _count++;
        }

        /// <summary>Takes one sample's reading and returns what the readers see this frame.</summary>
        public bool Next(bool reported, bool held, bool pressed, bool released)
        {
            bool was = deviceHeld;
            // Both kinds of event with one reading: the order follows from where the button started and ended.
            if (pressed && released)
            {
                if (!was) { Push(true); Push(false); if (held) Push(true); }
                else { Push(false); Push(true); if (!held) Push(false); }
            }
            else if (held != was) Push(held);
            deviceHeld = held;
            while (_count > 0)
            {
                bool next = _queue[_head];
                _head = (_head + 1) % Capacity;
                _count--;
                if (next != reported) return next;
            }
            // Nothing owed: the device's own state (after a change of source, a release of what was held).
            return held;
        }
    }

    static readonly MouseEdges[] _mouseEdges = { new(), new(), new() };

    /// <summary>Turns the buttons' events since the last sample into changes every reader sees, one a frame: a
    /// press and release that both came between two frames read as held for this frame and let go at the next
    /// (so a quick click still clicks), a release and new press read as let go now and held again at the next,
    /// and what is still owed waits for the frames after.</summary>
    static void MergeMouseEdges(bool[] now, bool[] was, bool[] pressed, bool[] released)
    {
        for (int b = 0; b < now.Length; b++)
            now[b] = _mouseEdges[b].Next(was[b], now[b], pressed[b], released[b]);
    }

    static void ClearMouseEdges()
    {
        for (int b = 0; b < _mouseEdges.Length; b++) _mouseEdges[b].Clear();
    }

    static void Derive(float dt)
    {
        _anyKey = _anyKeyDown = false;
        var keys = _cur.Keys;
        var was = _prev.Keys;
        for (int i = 1; i < InputState.KeyCount; i++)
        {
            if (!keys[i]) continue;
            _anyKey = true;
            if (!was[i]) { _anyKeyDown = true; break; }
        }
        for (int i = 0; i < InputState.MouseButtonCount; i++)
        {
            if (!_cur.MouseButtons[i]) continue;
            _anyKey = true;
            if (!_prev.MouseButtons[i]) _anyKeyDown = true;
        }

        _mouseDelta = _cur.MousePosition - _prev.MousePosition;
        _horizontalSmooth = SmoothAxis(_horizontalSmooth, KeyAxis(_cur, KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A), dt);
        _verticalSmooth = SmoothAxis(_verticalSmooth, KeyAxis(_cur, KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S), dt);

        Tilt.Step(KeySide(_cur, _tiltRight, _tiltLeft), StickValue(GamepadAxis.LeftStickX), dt);

        bool down = _cur.MouseButtons[0], wasDown = _prev.MouseButtons[0];
        _touchActive = down || wasDown;
        if (_touchActive)
        {
            var pos = new Vector2(_cur.MousePosition.X, ScreenSize.Y - _cur.MousePosition.Y);
            var delta = new Vector2(_mouseDelta.X, -_mouseDelta.Y);
            TouchPhase phase = !wasDown ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touch = new Touch(0, pos, phase == TouchPhase.Began ? Vector2.Zero : delta, phase, dt);
        }
    }
}
