/*
 * Checks the input script language, in which ScriptedInput turns text into timed key and pointer
 * events and named shots, or refuses it with an InputScriptException carrying the line. A running
 * clock times the steps: wait moves it on, and key and click add a tenth of a second. Parsing
 * tests read Events and Shots directly, while the sampling test passes time steps to Sample and
 * then drains TryTakeDueShot. The drag and type test instead installs a script as the source of
 * the static Input and ticks the Runtime, so it resets both.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.InputTests;

public class ScriptParserTests
{
    [Fact]
    public void Every_step_gets_its_time_with_key_and_click_holding_a_tenth_of_a_second()
    {
        var s = ScriptedInput.Parse(string.Join("\n",
            "# start the round",
            "",
            "wait 1.5",
            "down Up",
            "   key space   # hand brake tap",
            "shot driving",
            "wait 2",
            "click 640 360",
            "up UP",
            "key W",
            "wait 0.25",
            "shot end"));

        // Times are sums of decimal fractions that binary floating point can't hold exactly, so
        // they are rounded before the exact tuple comparison.
        var e = s.Events.Select(x => (Math.Round(x.Time, 6), x.Kind, x.Key, x.Line)).ToArray();
        Assert.Equal(new[]
        {
            (1.5, ScriptEventKind.KeyDown, KeyCode.UpArrow, 4),
            (1.5, ScriptEventKind.KeyDown, KeyCode.Space, 5),
            (1.6, ScriptEventKind.KeyUp, KeyCode.Space, 5),
            (3.6, ScriptEventKind.PointerDown, KeyCode.None, 8),
            (3.7, ScriptEventKind.PointerUp, KeyCode.None, 8),
            (3.7, ScriptEventKind.KeyUp, KeyCode.UpArrow, 9),
            (3.7, ScriptEventKind.KeyDown, KeyCode.W, 10),
            (3.8, ScriptEventKind.KeyUp, KeyCode.W, 10),
        }, e);
        Assert.Equal(new Vector2(640, 360), s.Events[3].Point);
        // The shot named driving falls at 1.6, not 1.5, because the key step before it has already
        // used its tenth of a second.
        Assert.Equal(new[] { ("driving", 1.6, 6), ("end", 4.05, 12) },
            s.Shots.Select(x => (x.Name, Math.Round(x.Time, 6), x.Line)).ToArray());
        Assert.Equal(4.05, s.Duration, 6);
    }

    [Theory]
    [InlineData("wait", 1, "missing value")]
    [InlineData("wait soon", 1, "'soon' is not a number")]
    [InlineData("wait -1", 1, "0 seconds or more")]
    [InlineData("wait 1 2", 1, "too many values")]
    [InlineData("# intro\n\nwait 1\njump 3", 4, "unknown step 'jump'")]
    [InlineData("down\n", 1, "missing value")]
    [InlineData("wait 1\ndown Hyper", 2, "unknown key 'Hyper'")]
    [InlineData("key F13", 1, "unknown key 'F13'")]
    [InlineData("click 10", 1, "expected 'click X Y'")]
    [InlineData("click 1281 5", 1, "outside the 1280 x 720 canvas")]
    [InlineData("click 5 -1", 1, "outside")]
    [InlineData("shot ../../etc/passwd", 1, "shot name")]
    [InlineData("shot a/b", 1, "shot name")]
    [InlineData("Wait 1", 1, "unknown step 'Wait'")]
    public void A_bad_step_is_refused_naming_its_line(string script, int line, string fragment)
    {
        var ex = Assert.Throws<InputScriptException>(() => ScriptedInput.Parse(script));
        Assert.Equal(line, ex.Line);
        Assert.StartsWith("line " + line + ": ", ex.Message);
        Assert.Contains(fragment, ex.Message);
    }

    /// <summary>
    /// Letter case is ignored in key names: 'c' and 'P' both resolve, as 'space' does here and 'UP'
    /// does in the timing test.
    /// </summary>
    [Theory]
    [InlineData("Up", KeyCode.UpArrow)]
    [InlineData("Down", KeyCode.DownArrow)]
    [InlineData("Left", KeyCode.LeftArrow)]
    [InlineData("Right", KeyCode.RightArrow)]
    [InlineData("space", KeyCode.Space)]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("Return", KeyCode.Return)]
    [InlineData("F11", KeyCode.F11)]
    [InlineData("F1", KeyCode.F1)]
    [InlineData("c", KeyCode.C)]
    [InlineData("P", KeyCode.P)]
    [InlineData("m", KeyCode.M)]
    [InlineData("0", KeyCode.Alpha0)]
    [InlineData("9", KeyCode.Alpha9)]
    [InlineData("Shift_L", KeyCode.LeftShift)]
    [InlineData("KP_5", KeyCode.Keypad5)]
    public void Key_names_are_the_x_keysyms(string name, KeyCode expected)
    {
        Assert.True(ScriptedInput.TryParseKeyName(name, out var k));
        Assert.Equal(expected, k);
    }

    [Fact]
    public void Shots_come_due_in_order_as_script_time_passes()
    {
        // Shots a and b share time 0.05 and c is due at 0.15. The samples bring script time to
        // 0.04, 0.06 and 0.16, so nothing is due at first, then a and b together, then c.
        var s = ScriptedInput.Parse("wait 0.05\nshot a\nshot b\nwait 0.1\nshot c");
        var state = new InputState();
        s.Sample(state, 0.04f);
        Assert.False(s.TryTakeDueShot(out _));
        s.Sample(state, 0.02f);
        Assert.True(s.TryTakeDueShot(out var a));
        Assert.True(s.TryTakeDueShot(out var b));
        // Taking a shot consumes it, so a third call at the same time finds nothing until the
        // clock reaches c.
        Assert.False(s.TryTakeDueShot(out _));
        Assert.Equal(("a", "b"), (a.Name, b.Name));
        Assert.False(s.IsFinished);
        s.Sample(state, 0.1f);
        Assert.True(s.TryTakeDueShot(out var c));
        Assert.Equal("c", c.Name);
        Assert.True(s.IsFinished);
    }

    [Fact]
    public void Load_reads_a_file_and_its_errors_name_file_and_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "metrocab-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string good = Path.Combine(dir, "good.txt"), bad = Path.Combine(dir, "bad.txt");
            // Windows line endings must not become part of the key name; the single key step
            // yields a press and a release, hence two events.
            File.WriteAllText(good, "wait 1\r\nkey Escape\r\n");
            File.WriteAllText(bad, "wait 1\nkey Escape\nclick 1 2 3\n");
            var s = ScriptedInput.Load(good);
            Assert.Equal(2, s.Events.Count);
            Assert.Equal(KeyCode.Escape, s.Events[0].Key);
            var ex = Assert.Throws<InputScriptException>(() => ScriptedInput.Load(bad));
            Assert.Equal(3, ex.Line);
            // Load puts the path in front of the message, whereas Parse starts directly with the
            // line number.
            Assert.StartsWith(bad + ":line 3: ", ex.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class ScriptFileLimitTests
{
    /// <summary>
    /// The zero device never ends and holds no line break, so only a bounded read can refuse it.
    /// Random bytes may fail for different reasons, so that row expects no more than a mention of a
    /// line.
    /// </summary>
    public static TheoryData<string, string> EndlessOrBadSources() => new()
    {
        { "/dev/zero", "longer than" },
        { "/dev/urandom", "line " },
        { "folder", "is a folder" },
        { "missing", "no such file" },
    };

    [Theory]
    [MemberData(nameof(EndlessOrBadSources))]
    public void A_source_that_is_not_a_script_is_refused_with_a_short_message(string source, string fragment)
    {
        // Windows has no such device files, so those rows return early there and count as passed.
        if (OperatingSystem.IsWindows() && source.StartsWith("/dev/")) return;
        string dir = Path.Combine(Path.GetTempPath(), "metrocab-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = source switch
            {
                "folder" => dir,
                "missing" => Path.Combine(dir, "none.txt"),
                _ => source,
            };
            var ex = Assert.Throws<InputScriptException>(() => ScriptedInput.Load(path));
            Assert.Contains(fragment, ex.Message);
            Assert.StartsWith(path, ex.Message);
            // Never the whole line: the message stays short whatever the source held.
            Assert.True(ex.Message.Length < path.Length + 200, ex.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_line_at_the_limit_is_read_and_one_past_it_is_refused()
    {
        // Padding brings the second line to exactly MaxLineLength characters. The refused variant
        // adds one '#', which would otherwise be a harmless comment, so length alone causes the
        // error.
        string pad = new string(' ', ScriptedInput.MaxLineLength - "wait 1".Length);
        // The key step takes 0.1 s, so a duration above 1.0 proves that the padded wait on the
        // second line was read too.
        Assert.Single(new[] { ScriptedInput.Parse("key a\nwait 1" + pad + "\n") }, s => s.Duration > 1.0);
        var ex = Assert.Throws<InputScriptException>(() => ScriptedInput.Parse("key a\nwait 1" + pad + "#\n"));
        Assert.Equal(2, ex.Line);
        Assert.Contains("longer than", ex.Message);
    }
}

public class DragAndTypeStepTests
{
    [Fact]
    public void A_drag_presses_moves_and_releases_and_typed_text_lasts_one_frame()
    {
        Runtime.Reset();
        Input.SetSource(ScriptedInput.Parse("drag 100 300 400 300\nwait 0.1\ntype Hi there\nwait 0.2\n"));
        float downX = float.NaN, upX = float.NaN;
        int moves = 0, typedFrames = 0;
        string typed = "";
        float lastX = float.NaN;
        // Sixty ticks of a sixtieth cover one second of script time, enough for the drag, both
        // waits and the typing.
        for (int i = 0; i < 60; i++)
        {
            Runtime.Current.Tick(1f / 60f);
            float x = Input.pointerCanvasPosition.X;
            if (Input.GetMouseButtonDown(0)) downX = x;
            // A move is a frame with the button held and a position different from the last one.
            // The NaN start value keeps the first frame from counting.
            if (Input.GetMouseButton(0) && !float.IsNaN(lastX) && x != lastX) moves++;
            if (Input.GetMouseButtonUp(0)) upX = x;
            lastX = x;
            if (Input.typedCharCount > 0) { typedFrames++; typed = Input.inputString; }
        }
        // The press must be seen at the start point and the release at the end point, or a dragged
        // object would be picked up or dropped in the wrong place.
        Assert.Equal(100f, downX, 3);
        Assert.Equal(400f, upX, 3);
        Assert.True(moves >= 3, moves + " moves");
        // Text lingering for a second frame would be entered twice by code that reads inputString
        // every frame.
        Assert.Equal(1, typedFrames);
        Assert.Equal("Hi there", typed);
        // Input is static, so the script is detached before the reset to keep it out of later
        // tests.
        Input.SetSource(null);
        Runtime.Reset();
    }

    [Theory]
    [InlineData("drag 1 2 3", "expected 'drag X1 Y1 X2 Y2'")]
    [InlineData("drag 0 0 1300 10", "outside")]
    [InlineData("type", "expected 'type TEXT'")]
    public void Bad_drag_and_type_steps_name_their_line(string step, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => ScriptedInput.Parse("wait 1\n" + step));
        Assert.Equal(2, e.Line);
        Assert.Contains(message, e.Message);
    }
}
