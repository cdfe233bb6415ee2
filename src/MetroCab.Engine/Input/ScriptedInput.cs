using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text;

namespace MetroCab.Engine;

/// <summary>What a script step does to the devices.</summary>
public enum ScriptEventKind { KeyDown, KeyUp, PointerDown, PointerUp, PointerMove, Text }

/// <summary>A timed device change of an input script. <see cref="Point"/> is in canvas pixels; <see cref="Text"/>
/// holds the characters of a typing step.</summary>
public readonly record struct ScriptEvent(double Time, ScriptEventKind Kind, KeyCode Key, Vector2 Point, int Line, string? Text = null);

/// <summary>A screenshot request of an input script, at script time <see cref="Time"/>.</summary>
public readonly record struct ScriptShot(double Time, string Name, int Line);

/// <summary>A script that cannot be read; the message starts with the line ("line 4: ...").</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(int line, string message, string? source = null)
        : base(line > 0 ? (source != null ? source + ":" : "") + "line " + line + ": " + message
                        : (source != null ? source + ": " : "") + message)
    {
        Line = line;
    }

    public int Line { get; }
}

/// <summary>Input played from a script, one step a line:
/// <c>wait SECONDS</c>, <c>down KEY</c>, <c>up KEY</c>, <c>key KEY</c> (press, hold 0.1 s, release),
/// <c>click X Y</c> (left click at canvas pixel X, Y of the 1280 × 720 canvas: press, hold 0.1 s, release),
/// <c>drag X1 Y1 X2 Y2</c> (press at X1, Y1, move to X2, Y2 over 0.3 s, release there),
/// <c>type TEXT</c> (types the rest of the line as text in one frame, then waits 0.1 s),
/// <c>shot NAME</c> (a screenshot request; no input), <c># comment</c> and blank lines. KEY is an X keysym
/// name (Up, Down, Left, Right, space, Escape, Return, F11, letters, digits, ...), case-insensitive.
///
/// Script time starts at the first sample and advances by each frame's unscaled time, so a headless run with
/// a fixed frame time is repeatable. A key pressed and released within one frame is still held for that one
/// frame and released at the next, so no step is lost to a long frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    public const float HoldSeconds = 0.1f;
    public const float CanvasWidth = 1280f, CanvasHeight = 720f;

    readonly ScriptEvent[] _events;
    readonly ScriptShot[] _shots;
    readonly bool[] _keyChanged = new bool[InputState.KeyCount];
    int _next, _nextShot;
    double _clock;

    ScriptedInput(List<ScriptEvent> events, List<ScriptShot> shots, double duration)
    {
        _events = events.ToArray();
        _shots = shots.ToArray();
        Duration = duration;
    }

    /// <summary>The device changes in time order.</summary>
    public IReadOnlyList<ScriptEvent> Events => _events;

    /// <summary>The screenshot requests in time order.</summary>
    public IReadOnlyList<ScriptShot> Shots => _shots;

    /// <summary>Script time at which the last step ends.</summary>
    public double Duration { get; }

    /// <summary>Script time reached by the samples so far.</summary>
    public double Clock => _clock;

    /// <summary>Every step has been played and the script's time has run out.</summary>
    public bool IsFinished => _next >= _events.Length && _clock >= Duration - Epsilon;

    const double Epsilon = 1e-6;

    /// <summary>Hands out, one per call, the screenshot requests whose time has come.</summary>
    public bool TryTakeDueShot(out ScriptShot shot)
    {
        if (_nextShot < _shots.Length && _shots[_nextShot].Time <= _clock + Epsilon)
        {
            shot = _shots[_nextShot++];
            return true;
        }
        shot = default;
        return false;
    }

    /// <summary>Starts the script again from time 0.</summary>
    public void Rewind()
    {
        _next = _nextShot = 0;
        _clock = 0;
    }

    public void Sample(InputState state, float deltaSeconds)
    {
        if (deltaSeconds > 0f && float.IsFinite(deltaSeconds)) _clock += deltaSeconds;
        Array.Clear(_keyChanged);
        bool pointerChanged = false;
        while (_next < _events.Length)
        {
            var e = _events[_next];
            if (e.Time > _clock + Epsilon) break;
            switch (e.Kind)
            {
                case ScriptEventKind.KeyDown:
                case ScriptEventKind.KeyUp:
                {
                    int k = (int)e.Key;
                    bool down = e.Kind == ScriptEventKind.KeyDown;
                    if (_keyChanged[k] && state.Keys[k] != down) return; // keep this frame's change; undo it next frame
                    if (state.Keys[k] != down) { state.Keys[k] = down; _keyChanged[k] = true; }
                    break;
                }
                case ScriptEventKind.Text:
                    foreach (char c in e.Text ?? "") state.AddChar(c);
                    break;
                case ScriptEventKind.PointerMove:
                    state.MousePosition = Input.CanvasToWindow(e.Point);
                    break;
                default:
                {
                    bool down = e.Kind == ScriptEventKind.PointerDown;
                    if (pointerChanged && state.MouseButtons[0] != down) return;
                    state.MousePosition = Input.CanvasToWindow(e.Point);
                    if (state.MouseButtons[0] != down) { state.MouseButtons[0] = down; pointerChanged = true; }
                    break;
                }
            }
            _next++;
        }
    }

    // Reading ------------------------------------------------------------------------------------------------

    /// <summary>Longest line a script may have; longer ones are refused (and never echoed whole).</summary>
    public const int MaxLineLength = 1024;
    /// <summary>Most lines a script may have (a day of steps at several a second).</summary>
    public const int MaxLines = 1_000_000;

    /// <summary>Reads a script file line by line (a pipe works too). A folder, a missing file, a line over
    /// <see cref="MaxLineLength"/> or more than <see cref="MaxLines"/> lines is refused with an
    /// <see cref="InputScriptException"/>, so an endless device such as /dev/zero cannot fill the memory.</summary>
    public static ScriptedInput Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileKind kind = FileProbe.TargetKindOf(path);
        if (kind == FileKind.Directory) throw new InputScriptException(0, "is a folder, not an input script", path);
        if (kind == FileKind.Missing) throw new InputScriptException(0, "no such file", path);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            using var reader = new StreamReader(stream, new UTF8Encoding(false, false), detectEncodingFromByteOrderMarks: true, bufferSize: 4096);
            return Parse(ReadLines(reader, path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException(0, "cannot be read (" + e.Message + ")", path);
        }
    }

    public static ScriptedInput Parse(string text, string? sourceName = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Parse(ReadLines(new StringReader(text), sourceName), sourceName);
    }

    /// <summary>The lines of a text, each at most <see cref="MaxLineLength"/> characters: reading stops at the
    /// first longer line rather than holding it in memory.</summary>
    static IEnumerable<string> ReadLines(TextReader reader, string? sourceName)
    {
        var line = new StringBuilder(128);
        int lineNo = 0;
        bool pendingCr = false;
        while (true)
        {
            int c = reader.Read();
            if (c < 0)
            {
                if (line.Length > 0 || pendingCr) yield return line.ToString();
                yield break;
            }
            if (c == '\n')
            {
                lineNo++;
                if (lineNo > MaxLines) throw new InputScriptException(lineNo, $"the script has more than {MaxLines} lines", sourceName);
                yield return line.ToString();
                line.Clear();
                pendingCr = false;
                continue;
            }
            if (pendingCr) { line.Append('\r'); pendingCr = false; }
            if (c == '\r') { pendingCr = true; continue; } // dropped at a line end (CRLF files)
            if (line.Length >= MaxLineLength)
                throw new InputScriptException(lineNo + 1, $"the line is longer than {MaxLineLength} characters ('{Shorten(line.ToString())}')", sourceName);
            line.Append((char)c);
        }
    }

    static string Shorten(string s)
    {
        var b = new StringBuilder(36);
        foreach (char c in s)
        {
            if (b.Length >= 32) { b.Append('…'); break; }
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }

    static ScriptedInput Parse(IEnumerable<string> lines, string? sourceName)
    {
        var events = new List<ScriptEvent>();
        var shots = new List<ScriptShot>();
        double t = 0;
        int lineNo = 0;
        foreach (string raw in lines)
        {
            lineNo++;
            int hash = raw.IndexOf('#');
            string line = (hash >= 0 ? raw.Substring(0, hash) : raw).Trim();
            if (line.Length == 0) continue;
            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string verb = w[0];
            switch (verb)
            {
                case "wait":
                    Args(w, 1, lineNo, sourceName, "wait SECONDS");
                    double s = Number(w[1], lineNo, sourceName, "seconds");
                    if (s < 0) throw new InputScriptException(lineNo, "wait needs a time of 0 seconds or more, not " + Shorten(w[1]), sourceName);
                    t += s;
                    break;
                case "down":
                    Args(w, 1, lineNo, sourceName, "down KEY");
                    events.Add(new ScriptEvent(t, ScriptEventKind.KeyDown, Key(w[1], lineNo, sourceName), default, lineNo));
                    break;
                case "up":
                    Args(w, 1, lineNo, sourceName, "up KEY");
                    events.Add(new ScriptEvent(t, ScriptEventKind.KeyUp, Key(w[1], lineNo, sourceName), default, lineNo));
                    break;
                case "key":
                {
                    Args(w, 1, lineNo, sourceName, "key KEY");
                    var k = Key(w[1], lineNo, sourceName);
                    events.Add(new ScriptEvent(t, ScriptEventKind.KeyDown, k, default, lineNo));
                    t += HoldSeconds;
                    events.Add(new ScriptEvent(t, ScriptEventKind.KeyUp, k, default, lineNo));
                    break;
                }
                case "click":
                {
                    Args(w, 2, lineNo, sourceName, "click X Y");
                    double x = Number(w[1], lineNo, sourceName, "X"), y = Number(w[2], lineNo, sourceName, "Y");
                    if (x < 0 || x > CanvasWidth || y < 0 || y > CanvasHeight)
                        throw new InputScriptException(lineNo, $"click {Shorten(w[1])} {Shorten(w[2])} is outside the {CanvasWidth:0} x {CanvasHeight:0} canvas", sourceName);
                    var p = new Vector2((float)x, (float)y);
                    events.Add(new ScriptEvent(t, ScriptEventKind.PointerDown, KeyCode.None, p, lineNo));
                    t += HoldSeconds;
                    events.Add(new ScriptEvent(t, ScriptEventKind.PointerUp, KeyCode.None, p, lineNo));
                    break;
                }
                case "drag":
                {
                    Args(w, 4, lineNo, sourceName, "drag X1 Y1 X2 Y2");
                    var a = CanvasPoint(w[1], w[2], lineNo, sourceName, "drag");
                    var b = CanvasPoint(w[3], w[4], lineNo, sourceName, "drag");
                    events.Add(new ScriptEvent(t, ScriptEventKind.PointerDown, KeyCode.None, a, lineNo));
                    const int Steps = 6;
                    for (int i = 1; i <= Steps; i++)
                        events.Add(new ScriptEvent(t + DragSeconds * i / Steps, ScriptEventKind.PointerMove, KeyCode.None, Vector2.Lerp(a, b, i / (float)Steps), lineNo));
                    t += DragSeconds + HoldSeconds;
                    events.Add(new ScriptEvent(t, ScriptEventKind.PointerUp, KeyCode.None, b, lineNo));
                    break;
                }
                case "type":
                {
                    string typed = line.Substring(4).Trim();
                    if (typed.Length == 0) throw new InputScriptException(lineNo, "missing value, expected 'type TEXT'", sourceName);
                    if (typed.Length > InputState.MaxChars) throw new InputScriptException(lineNo, $"type takes at most {InputState.MaxChars} characters", sourceName);
                    events.Add(new ScriptEvent(t, ScriptEventKind.Text, KeyCode.None, default, lineNo, typed));
                    t += HoldSeconds;
                    break;
                }
                case "shot":
                    Args(w, 1, lineNo, sourceName, "shot NAME");
                    if (!IsSafeName(w[1]))
                        throw new InputScriptException(lineNo, "shot name '" + Shorten(w[1]) + "' may hold only letters, digits, '-', '_' and '.'", sourceName);
                    shots.Add(new ScriptShot(t, w[1], lineNo));
                    break;
                default:
                    throw new InputScriptException(lineNo, "unknown step '" + Shorten(verb) + "' (steps: wait, down, up, key, click, drag, type, shot)", sourceName);
            }
        }
        return new ScriptedInput(events, shots, t);
    }

    /// <summary>Seconds a drag takes from press to its end point.</summary>
    public const float DragSeconds = 0.3f;

    static Vector2 CanvasPoint(string xs, string ys, int line, string? src, string verb)
    {
        double x = Number(xs, line, src, "X"), y = Number(ys, line, src, "Y");
        if (x < 0 || x > CanvasWidth || y < 0 || y > CanvasHeight)
            throw new InputScriptException(line, $"{verb} point {xs} {ys} is outside the {CanvasWidth:0} x {CanvasHeight:0} canvas", src);
        return new Vector2((float)x, (float)y);
    }

    static void Args(string[] w, int count, int line, string? src, string usage)
    {
        if (w.Length != count + 1)
            throw new InputScriptException(line, (w.Length <= count ? "missing value" : "too many values") + ", expected '" + usage + "'", src);
    }

    static double Number(string s, int line, string? src, string what)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new InputScriptException(line, what + " '" + Shorten(s) + "' is not a number", src);
        return v;
    }

    static bool IsSafeName(string s)
    {
        if (s.Length == 0 || s[0] == '.') return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.')) return false;
        return true;
    }

    static KeyCode Key(string name, int line, string? src)
        => TryParseKeyName(name, out var k) ? k : throw new InputScriptException(line, "unknown key '" + Shorten(name) + "'", src);

    /// <summary>Reads an X keysym name as used by xdotool ("Up", "space", "Escape", "Return", "F11", "a", "7",
    /// "Shift_L", ...), ignoring case.</summary>
    public static bool TryParseKeyName(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1)
        {
            char c = char.ToLowerInvariant(name[0]);
            if (c >= 'a' && c <= 'z') { key = KeyCode.A + (c - 'a'); return true; }
            if (c >= '0' && c <= '9') { key = KeyCode.Alpha0 + (c - '0'); return true; }
        }
        string n = name.ToLowerInvariant();
        if (n.Length >= 2 && n[0] == 'f' && int.TryParse(n.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int fn) && fn >= 1 && fn <= 12)
        {
            key = KeyCode.F1 + (fn - 1);
            return true;
        }
        if (n.Length == 4 && n.StartsWith("kp_", StringComparison.Ordinal) && n[3] >= '0' && n[3] <= '9')
        {
            key = KeyCode.Keypad0 + (n[3] - '0');
            return true;
        }
        key = n switch
        {
            "up" => KeyCode.UpArrow,
            "down" => KeyCode.DownArrow,
            "left" => KeyCode.LeftArrow,
            "right" => KeyCode.RightArrow,
            "space" => KeyCode.Space,
            "escape" or "esc" => KeyCode.Escape,
            "return" or "enter" => KeyCode.Return,
            "tab" => KeyCode.Tab,
            "backspace" => KeyCode.Backspace,
            "delete" => KeyCode.Delete,
            "insert" => KeyCode.Insert,
            "home" => KeyCode.Home,
            "end" => KeyCode.End,
            "prior" or "page_up" => KeyCode.PageUp,
            "next" or "page_down" => KeyCode.PageDown,
            "shift_l" or "shift" => KeyCode.LeftShift,
            "shift_r" => KeyCode.RightShift,
            "control_l" or "ctrl" => KeyCode.LeftControl,
            "control_r" => KeyCode.RightControl,
            "alt_l" or "alt" => KeyCode.LeftAlt,
            "alt_r" => KeyCode.RightAlt,
            "super_l" => KeyCode.LeftCommand,
            "super_r" => KeyCode.RightCommand,
            "caps_lock" => KeyCode.CapsLock,
            "pause" => KeyCode.Pause,
            "print" => KeyCode.Print,
            "kp_enter" => KeyCode.KeypadEnter,
            "kp_add" => KeyCode.KeypadPlus,
            "kp_subtract" => KeyCode.KeypadMinus,
            "kp_multiply" => KeyCode.KeypadMultiply,
            "kp_divide" => KeyCode.KeypadDivide,
            "kp_decimal" => KeyCode.KeypadPeriod,
            "minus" => KeyCode.Minus,
            "equal" => KeyCode.Equals,
            "comma" => KeyCode.Comma,
            "period" => KeyCode.Period,
            "slash" => KeyCode.Slash,
            "backslash" => KeyCode.Backslash,
            "semicolon" => KeyCode.Semicolon,
            "apostrophe" => KeyCode.Quote,
            "grave" => KeyCode.BackQuote,
            "bracketleft" => KeyCode.LeftBracket,
            "bracketright" => KeyCode.RightBracket,
            _ => KeyCode.None,
        };
        return key != KeyCode.None;
    }
}
