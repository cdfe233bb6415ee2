using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text;
using MetroCab.Engine;

namespace MetroCab.Desktop;

/// <summary>A replay that cannot be read; the message names the file and line.</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message) : base(message) { }
}

/// <summary>
/// A recorded round: the seed, the scene it went to, a digest of the preferences it started from, and for every
/// frame the frame time the game was ticked with and what changed on the devices at that frame's input sample.
/// The game is a pure function of these, so playing them back gives the same round, in the window or headless.
/// <code>
/// metrocab-replay 1
/// seed 11
/// scene Scene_Game
/// prefs 3f2a…
/// 1 0.016666668
/// 97 0.016666668 k+UpArrow
/// 120 0.017 m+0 p:640,576
/// end 3600
/// </code>
/// A frame line is written when the frame time changes or the devices do; the pointer is in canvas pixels.
/// </summary>
public sealed class Replay
{
    public const string Header = "metrocab-replay 1";
    /// <summary>How the "clock" line writes the run's starting date and time.</summary>
    public const string ClockFormat = "yyyy-MM-ddTHH:mm:ss";

    public int Seed;
    /// <summary>The date and time the recorded run started at; null in recordings made before runs kept it.</summary>
    public DateTime? Clock;
    public string? Scene;
    public string PrefsDigest = "";
    /// <summary>Frames the recording covers.</summary>
    public int Frames;
    readonly SortedDictionary<int, (float dt, string[] changes)> _lines = new();

    /// <summary>The frame time of frame <paramref name="frame"/> (1 is the first): the last one recorded at or
    /// before it.</summary>
    public float SecondsOf(int frame)
    {
        if (_seconds == null)
        {
            _seconds = new float[Frames + 2];
            float dt = HeadlessHost.FrameSeconds;
            var e = _lines.GetEnumerator();
            bool has = e.MoveNext();
            for (int f = 0; f < _seconds.Length; f++)
            {
                while (has && e.Current.Key <= f) { dt = e.Current.Value.dt; has = e.MoveNext(); }
                _seconds[f] = dt;
            }
        }
        return _seconds[Math.Clamp(frame, 0, _seconds.Length - 1)];
    }

    float[]? _seconds;

    /// <summary>Every frame was ticked with the headless frame time (a headless recording).</summary>
    public bool HasHeadlessFrames
    {
        get
        {
            foreach (var line in _lines.Values)
                if (BitConverter.SingleToInt32Bits(line.dt) != BitConverter.SingleToInt32Bits(HeadlessHost.FrameSeconds)) return false;
            return true;
        }
    }

    public static Replay Load(string path)
    {
        var r = new Replay();
        int lineNo = 0;
        bool header = false, ended = false;
        int last = 0;
        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8);
            for (string? line = ReadBounded(reader); line != null; line = ReadBounded(reader))
            {
                lineNo++;
                if (line.Length == 0 || line[0] == '#') continue;
                if (!header)
                {
                    if (line != Header) throw Bad(path, lineNo, "not a replay (expected \"" + Header + "\")");
                    header = true;
                    continue;
                }
                string[] w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                switch (w[0])
                {
                    case "seed" when w.Length == 2 && int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed):
                        r.Seed = seed; continue;
                    case "scene" when w.Length == 2: r.Scene = w[1]; continue;
                    case "clock" when w.Length == 2 && DateTime.TryParseExact(w[1], ClockFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var clock):
                        r.Clock = clock; continue;
                    case "prefs" when w.Length == 2: r.PrefsDigest = w[1]; continue;
                    case "end" when w.Length == 2 && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames):
                        r.Frames = frames; ended = true; continue;
                }
                if (w.Length < 2 || !int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < last
                    || !float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt >= 0f) || float.IsInfinity(dt))
                    throw Bad(path, lineNo, "not a frame line");
                foreach (string change in w.AsSpan(2))
                    if (!InputChanges.IsValid(change)) throw Bad(path, lineNo, "unknown change '" + Cut(change) + "'");
                r._lines[frame] = (dt, w[2..]);
                last = frame;
            }
        }
        catch (IOException e) { throw new ReplayException($"{path}: cannot be read ({e.Message})"); }
        catch (UnauthorizedAccessException e) { throw new ReplayException($"{path}: cannot be read ({e.Message})"); }
        if (!header) throw Bad(path, lineNo, "empty file, not a replay");
        // A recording cut off (the game was killed) plays as far as it goes.
        if (!ended) r.Frames = last;
        return r;
    }

    const int MaxLine = 64 * 1024;

    static string? ReadBounded(StreamReader reader)
    {
        var b = new StringBuilder();
        while (true)
        {
            int c = reader.Read();
            if (c < 0) return b.Length > 0 ? b.ToString() : null;
            if (c == '\n') return b.ToString().TrimEnd('\r');
            if (b.Length >= MaxLine) throw new ReplayException("a replay line is longer than " + MaxLine + " characters");
            b.Append((char)c);
        }
    }

    static string Cut(string s) => s.Length <= 32 ? s : s[..32] + "…";

    static ReplayException Bad(string path, int line, string why) => new($"{path}:line {line}: {why}");

    /// <summary>Plays the recorded device changes back, frame by frame, into the input system.</summary>
    public IInputSource Player() => new ReplayInput(this);

    sealed class ReplayInput : IInputSource
    {
        readonly Replay _replay;
        readonly IEnumerator<KeyValuePair<int, (float dt, string[] changes)>> _next;
        bool _has;

        public ReplayInput(Replay replay)
        {
            _replay = replay;
            _next = replay._lines.GetEnumerator();
            _has = _next.MoveNext();
        }

        public void Sample(InputState state, float deltaSeconds)
        {
            int frame = Time.frameCount;
            while (_has && _next.Current.Key <= frame)
            {
                foreach (string change in _next.Current.Value.changes) InputChanges.Apply(state, change);
                _has = _next.MoveNext();
            }
        }
    }
}

/// <summary>Records the input of a run as a <see cref="Replay"/>: wraps the run's real input source and writes,
/// at every input sample, the frame, its frame time and what the source changed.</summary>
public sealed class ReplayRecorder : IInputSource, IDisposable
{
    readonly StreamWriter _out;
    readonly InputState _before = new();
    readonly List<string> _changes = new();
    IInputSource _inner = NullInputSource.Instance;
    float _lastDt = float.NaN;

    public ReplayRecorder(string path, int seed, string? scene, string prefsDigest, DateTime clock)
    {
        _out = new StreamWriter(path, false, new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = false };
        _out.WriteLine(Replay.Header);
        _out.WriteLine("seed " + seed.ToString(CultureInfo.InvariantCulture));
        _out.WriteLine("clock " + clock.ToString(Replay.ClockFormat, CultureInfo.InvariantCulture));
        if (scene != null) _out.WriteLine("scene " + scene);
        _out.WriteLine("prefs " + prefsDigest);
    }

    /// <summary>The source whose input is recorded (the real devices, a script).</summary>
    public IInputSource Inner
    {
        get => _inner;
        set => _inner = value ?? NullInputSource.Instance;
    }

    public void Sample(InputState state, float deltaSeconds)
    {
        _before.CopyFrom(state);
        _inner.Sample(state, deltaSeconds);
        int frame = Time.frameCount;
        float dt = Time.unscaledDeltaTime;
        InputChanges.Diff(_before, state, _changes);
        if (_changes.Count == 0 && BitConverter.SingleToInt32Bits(dt) == BitConverter.SingleToInt32Bits(_lastDt)) return;
        // Formatted in place: a recording of measured frame times writes a line every frame.
        Span<char> number = stackalloc char[32];
        frame.TryFormat(number, out int n, default, CultureInfo.InvariantCulture);
        _out.Write(number[..n]);
        _out.Write(' ');
        dt.TryFormat(number, out n, "R", CultureInfo.InvariantCulture);
        _out.Write(number[..n]);
        foreach (string c in _changes) { _out.Write(' '); _out.Write(c); }
        _out.WriteLine();
        _lastDt = dt;
        // Once a second of frames the lines go to the file, so a crash loses little of the recording.
        if (frame % 60 == 0) _out.Flush();
    }

    /// <summary>Writes the closing line (the frames run) and closes the file.</summary>
    public void Finish(int frames)
    {
        _out.WriteLine("end " + frames.ToString(CultureInfo.InvariantCulture));
        _out.Flush();
    }

    public void Dispose() => _out.Dispose();
}

/// <summary>The text form of one device change: "k+NAME"/"k-NAME" keys, "m+N"/"m-N" mouse buttons,
/// "p:X,Y" pointer in canvas pixels, "w:X,Y" wheel, "g+"/"g-" gamepad, "aN:V" gamepad axis, "b+N"/"b-N"
/// gamepad buttons.</summary>
internal static class InputChanges
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Diff(InputState a, InputState b, List<string> into)
    {
        into.Clear();
        for (int i = 0; i < InputState.KeyCount; i++)
            if (a.Keys[i] != b.Keys[i]) into.Add((b.Keys[i] ? "k+" : "k-") + ((KeyCode)i).ToString());
        if (a.MousePosition != b.MousePosition)
        {
            Vector2 c = Input.WindowToCanvas(b.MousePosition);
            into.Add("p:" + c.X.ToString("R", Inv) + "," + c.Y.ToString("R", Inv));
        }
        for (int i = 0; i < InputState.MouseButtonCount; i++)
            if (a.MouseButtons[i] != b.MouseButtons[i]) into.Add((b.MouseButtons[i] ? "m+" : "m-") + i.ToString(Inv));
        if (a.MouseScroll != b.MouseScroll)
            into.Add("w:" + b.MouseScroll.X.ToString("R", Inv) + "," + b.MouseScroll.Y.ToString("R", Inv));
        if (a.GamepadConnected != b.GamepadConnected) into.Add(b.GamepadConnected ? "g+" : "g-");
        for (int i = 0; i < InputState.GamepadAxisCount; i++)
            if (BitConverter.SingleToInt32Bits(a.GamepadAxes[i]) != BitConverter.SingleToInt32Bits(b.GamepadAxes[i]))
                into.Add("a" + i.ToString(Inv) + ":" + b.GamepadAxes[i].ToString("R", Inv));
        for (int i = 0; i < InputState.GamepadButtonCount; i++)
            if (a.GamepadButtons[i] != b.GamepadButtons[i]) into.Add((b.GamepadButtons[i] ? "b+" : "b-") + i.ToString(Inv));
    }

    public static bool IsValid(string change)
    {
        var probe = new InputState();
        return Apply(probe, change);
    }

    public static bool Apply(InputState s, string c)
    {
        if (c.Length < 2) return false;
        bool on = c.Length > 1 && c[1] == '+';
        switch (c[0])
        {
            case 'k' when c[1] is '+' or '-':
                if (!Enum.TryParse(c.AsSpan(2), false, out KeyCode k) || (int)k <= 0 || (int)k >= InputState.KeyCount) return false;
                s.Keys[(int)k] = on;
                return true;
            case 'm' when c[1] is '+' or '-':
                if (!int.TryParse(c.AsSpan(2), NumberStyles.None, Inv, out int m) || m >= InputState.MouseButtonCount) return false;
                s.MouseButtons[m] = on;
                return true;
            case 'b' when c[1] is '+' or '-':
                if (!int.TryParse(c.AsSpan(2), NumberStyles.None, Inv, out int b) || b >= InputState.GamepadButtonCount) return false;
                s.GamepadButtons[b] = on;
                return true;
            case 'g' when c.Length == 2 && c[1] is '+' or '-':
                s.GamepadConnected = on;
                return true;
            case 'p' or 'w' when c[1] == ':':
            {
                int comma = c.IndexOf(',');
                if (comma < 0 || !float.TryParse(c.AsSpan(2, comma - 2), NumberStyles.Float, Inv, out float x)
                    || !float.TryParse(c.AsSpan(comma + 1), NumberStyles.Float, Inv, out float y)) return false;
                if (c[0] == 'p') s.MousePosition = Input.CanvasToWindow(new Vector2(x, y));
                else s.MouseScroll = new Vector2(x, y);
                return true;
            }
            case 'a':
            {
                int colon = c.IndexOf(':');
                if (colon < 2 || !int.TryParse(c.AsSpan(1, colon - 1), NumberStyles.None, Inv, out int axis) || axis >= InputState.GamepadAxisCount
                    || !float.TryParse(c.AsSpan(colon + 1), NumberStyles.Float, Inv, out float v)) return false;
                s.GamepadAxes[axis] = v;
                return true;
            }
        }
        return false;
    }
}
