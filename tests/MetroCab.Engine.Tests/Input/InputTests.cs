/*
 * Tests input from script or device reading through to what game code sees: key edges, axes,
 * pointer, touch and tilt. Most tests install a text script with Play, then advance the runtime
 * with Frames, whose frame-start hook samples the source before any Update. Expected frame numbers
 * come from script time at 60 frames a second, so 0.5 s is frame 30. InputFixture resets the
 * static input settings around each of its tests; the classes for raw device readings call pure
 * helpers and do without it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.InputTests;

/// <summary>Fresh world and input settings per test; restores the process-wide input settings afterwards.</summary>
public abstract class InputFixture : IDisposable
{
    protected const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this runs before each one
    /// and Dispose after it.
    /// </summary>
    protected InputFixture()
    {
        Runtime.Reset();
        Input.CanvasScale = 1f;
        Input.CanvasOffset = Vector2.Zero;
        Input.ScreenSize = new Vector2(1280, 720);
        Input.ScreenSizeProvider = null;
    }

    public void Dispose()
    {
        Input.SetSource(null);
        Input.CanvasScale = 1f;
        Input.CanvasOffset = Vector2.Zero;
        Input.ScreenSize = new Vector2(1280, 720);
        Runtime.Reset();
    }

    /// <summary>
    /// Replaces the current source, so a second call in a test starts a new script from its own
    /// time zero.
    /// </summary>
    protected static ScriptedInput Play(string script)
    {
        var s = ScriptedInput.Parse(script);
        Input.SetSource(s);
        return s;
    }

    /// <summary>
    /// Passing a longer dt lets one frame span several script events, which the short-tap test
    /// depends on.
    /// </summary>
    protected static void Frames(int n, float dt = Frame)
    {
        for (int i = 0; i < n; i++) Runtime.Current.Tick(dt);
    }
}

/// <summary>Reads the keys in Update and again in LateUpdate, so a test can see that edges hold all frame.</summary>
public sealed class KeyProbe : Behaviour
{
    public KeyCode Key = KeyCode.W;
    /// <summary>
    /// Gets one entry per Update, so index i holds frame i + 1 when the probe exists from the first
    /// frame.
    /// </summary>
    public readonly List<(bool down, bool held, bool up, bool any)> Seen = new();
    /// <summary>
    /// Stays true once set, so a single disagreement in any frame fails the test at the end.
    /// </summary>
    public bool Mismatch;

    protected internal override void Update() =>
        Seen.Add((Input.GetKeyDown(Key), Input.GetKey(Key), Input.GetKeyUp(Key), Input.anyKeyDown));

    protected internal override void LateUpdate()
    {
        // The last entry is the one Update added earlier in this same frame, so any difference
        // means an edge changed partway through.
        var s = Seen[^1];
        if (s.down != Input.GetKeyDown(Key) || s.held != Input.GetKey(Key) || s.up != Input.GetKeyUp(Key)) Mismatch = true;
    }
}

public class KeyEdgeTests : InputFixture
{
    [Fact]
    public void Down_and_up_edges_last_exactly_one_frame_and_hold_through_the_frame()
    {
        Play("wait 0.5\ndown w\nwait 0.5\nup w");
        var probe = new GameObject("probe").AddComponent<KeyProbe>();
        Frames(70);

        var downs = new List<int>(); var ups = new List<int>(); var anyDowns = new List<int>();
        int held = 0;
        for (int i = 0; i < probe.Seen.Count; i++)
        {
            // Adds one to turn the list index into a frame number counted from 1.
            if (probe.Seen[i].down) downs.Add(i + 1);
            if (probe.Seen[i].up) ups.Add(i + 1);
            if (probe.Seen[i].any) anyDowns.Add(i + 1);
            if (probe.Seen[i].held) held++;
        }
        Assert.Equal(new[] { 30 }, downs);      // script time 0.5 s is reached by frame 30
        // The two waits total 1.0 s, hence frame 60. The key already reads as not held in that
        // frame, which leaves 60 - 30 = 30 held frames.
        Assert.Equal(new[] { 60 }, ups);
        Assert.Equal(new[] { 30 }, anyDowns);
        Assert.Equal(30, held);                 // frames 30..59
        Assert.False(probe.Mismatch);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_is_held_for_one_frame_then_released()
    {
        // A key line presses and holds for 0.1 s, so both taps end 0.2 s into the script, inside
        // the first 0.25 s frame. Their four edges are then spread out: press in frame 1, release
        // in 2, press in 3, release in 4.
        Play("key space\nkey space");
        var probe = new GameObject("probe").AddComponent<KeyProbe>();
        probe.Key = KeyCode.Space;
        Frames(5, 0.25f); // each frame covers both 0.1 s holds

        Assert.Equal((true, true, false, true), probe.Seen[0]);
        Assert.Equal((false, false, true, false), probe.Seen[1]);
        Assert.Equal((true, true, false, true), probe.Seen[2]); // the second tap is not lost
        Assert.Equal((false, false, true, false), probe.Seen[3]);
        Assert.Equal((false, false, false, false), probe.Seen[4]);
    }

    [Fact]
    public void Sampling_follows_a_reset_world_and_runs_before_other_frame_start_hooks()
    {
        bool sawKeyAtFrameStart = false;
        // Added before Play installs a source, so the checks below prove that sampling goes to the
        // front of the list and not to its end. Otherwise this hook would read the state of the
        // previous frame.
        Runtime.Current.FrameStartHooks.Add(() => sawKeyAtFrameStart |= Input.GetKeyDown(KeyCode.D));
        Play("down d");
        // A second registration would sample twice per frame and advance the script at double
        // speed, so the count must stay at one.
        Assert.Equal(1, Runtime.Current.FrameStartHooks.CountWhere(h => h.Method.Name == "SampleFrame"));
        Assert.Equal("SampleFrame", Runtime.Current.FrameStartHooks[0].Method.Name);
        Frames(1);
        Assert.True(sawKeyAtFrameStart);

        // A new world: the next read registers sampling there, once, and edges work again.
        Runtime.Reset();
        Play("wait 0.1\ndown d");
        Assert.False(Input.GetKey(KeyCode.D));
        // Six frames make 0.1 s, so the press lands in the sixth and its down edge is gone one
        // frame later.
        Frames(6);
        Assert.True(Input.GetKeyDown(KeyCode.D));
        Frames(1);
        Assert.True(Input.GetKey(KeyCode.D));
        Assert.False(Input.GetKeyDown(KeyCode.D));
        Assert.Equal(1, Runtime.Current.FrameStartHooks.CountWhere(h => h.Method.Name == "SampleFrame"));
    }

    [Fact]
    public void Script_time_runs_on_while_the_game_is_paused()
    {
        Play("wait 0.5\nkey Escape");
        Time.timeScale = 0f;
        Frames(30);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        // Time.time has not moved although 30 frames passed, so the script must be fed unscaled
        // frame time.
        Assert.Equal(0f, Time.time);
    }

    sealed class BrokenSource : IInputSource
    {
        public void Sample(InputState state, float deltaSeconds) => throw new InvalidOperationException("device unplugged");
    }

    [Fact]
    public void A_failing_source_reads_as_nothing_pressed_and_is_reported_once()
    {
        // Holds W under a working source first, so the check after the failure shows that a held
        // key is let go.
        Play("down w");
        Frames(1);
        Assert.True(Input.GetKey(KeyCode.W));
        Debug.Clear();
        Input.SetSource(new BrokenSource());
        Frames(5);
        Assert.False(Input.GetKey(KeyCode.W));
        // The source throws in all five frames, yet one error is logged, not one per frame.
        Assert.Single(Debug.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("device unplugged"));
    }

    [Fact]
    public void Changing_source_or_the_null_source_release_everything_and_keep_the_pointer()
    {
        Play("down Up\nclick 100 200\nwait 0.05");
        Frames(1);
        Assert.True(Input.GetKey(KeyCode.UpArrow));
        Assert.True(Input.GetMouseButton(0));

        Play("wait 5");                          // a new source starts from nothing held
        Frames(1);
        // The old script never lifted the key; the up edge comes from the change of source, so
        // game code waiting for a release still sees one.
        Assert.True(Input.GetKeyUp(KeyCode.UpArrow));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(100, 200), Input.mousePositionTopLeft);

        Play("down Up\ndown space");
        Frames(1);
        Input.SetSource(null);
        Frames(1);
        Assert.False(Input.GetKey(KeyCode.UpArrow));
        // Removing the source also produces release edges in the next sampled frame, and the
        // pointer stays where the last click put it.
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.anyKey);
        Assert.Equal(new Vector2(100, 200), Input.mousePositionTopLeft);
    }
}

/// <summary>
/// The file modifier keeps this extension from clashing with a type of the same name elsewhere in
/// the test project.
/// </summary>
file static class HookListExtensions
{
    public static int CountWhere(this List<Action> hooks, Func<Action, bool> pick)
    {
        int n = 0;
        foreach (var h in hooks) if (pick(h)) n++;
        return n;
    }
}

public class AxisTests : InputFixture
{
    [Fact]
    public void Horizontal_eases_in_falls_back_and_snaps_through_zero_on_reversal()
    {
        // Timeline: d alone until 0.2 s, nothing until 0.3 s, a alone until 0.8 s, then a and d
        // together. GetAxis eases toward the raw value, while GetAxisRaw jumps.
        Play("down d\nwait 0.2\nup d\nwait 0.1\ndown a\nwait 0.5\ndown d");
        var h = new List<float>(); var raw = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            h.Add(Input.GetAxis("Horizontal"));
            raw.Add(Input.GetAxisRaw("Horizontal"));
        }
        // frame 1: d pressed at t=0 -> 3 units/s -> 0.05 per frame
        Assert.Equal(0.05f, h[0], 4);
        // Ten frames at 0.05 each.
        Assert.Equal(0.5f, h[9], 4);
        Assert.Equal(1f, raw[9]);
        // Frame 11 reached 0.55, and the first falling frame takes off 0.05.
        Assert.Equal(0.5f, h[11], 3);          // frame 12 (t=0.2): released, falls at 3/s
        Assert.Equal(0f, raw[11]);
        // Three more falling frames: 0.5 - 0.15 = 0.35.
        Assert.Equal(0.35f, h[14], 3);
        // frame 18 (t=0.3): a pressed while still positive -> snaps to zero, then eases negative
        Assert.Equal(-0.05f, h[17], 3);
        Assert.Equal(-1f, raw[17]);
        // By frame 47, a has been held for 30 frames, worth 1.5 units, so the value has been
        // stopped at -1.
        Assert.Equal(-1f, h[46], 3);
        // frame 48 (t=0.8): both held -> raw 0, the value returns toward rest
        Assert.Equal(0f, raw[47]);
        Assert.Equal(-0.95f, h[47], 3);
    }

    [Fact]
    public void Vertical_reads_up_w_down_s_and_unknown_axes_are_refused()
    {
        // w is released at 0.5 s, which is frame 30, so the readings at frames 20 and 40 fall on
        // either side of the change.
        Play("down w\nwait 0.5\nup w\ndown Down");
        Frames(20);
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Frames(20);
        Assert.Equal(-1f, Input.GetAxisRaw("Vertical"));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Throttle"));
    }
}

public class PointerTests : InputFixture
{
    /// <summary>
    /// A window pixel is the canvas pixel times the scale plus the offset: 640 × 0.5 + 40 = 360 and
    /// 360 × 0.5 = 180 in the third row.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 640f, 360f)]
    [InlineData(1.5f, 0f, 0f, 960f, 540f)]        // 1920 x 1080 window
    [InlineData(0.5f, 40f, 0f, 360f, 180f)]       // a small window, letterboxed sideways
    [InlineData(1.25f, 0f, 90f, 800f, 540f)]      // letterboxed top and bottom
    public void A_scripted_click_lands_on_its_canvas_pixel_at_any_window_size(float scale, float offX, float offY, float winX, float winY)
    {
        Input.CanvasScale = scale;
        Input.CanvasOffset = new Vector2(offX, offY);
        // The window is the scaled canvas plus a bar on both sides: 1280 × 0.5 + 2 × 40 = 720 wide
        // in the third row.
        Input.ScreenSize = new Vector2(1280 * scale + 2 * offX, 720 * scale + 2 * offY);
        Play("click 640 360");
        Frames(1);

        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(winX, winY), Input.mousePositionTopLeft);
        // mousePosition counts y upward from the bottom edge, whereas mousePositionTopLeft counts
        // it downward from the top.
        Assert.Equal(Input.ScreenSize.Y - winY, Input.mousePosition.Y, 3);
        var canvas = Input.pointerCanvasPosition;
        Assert.Equal(640f, canvas.X, 3);
        Assert.Equal(360f, canvas.Y, 3);
        // a real click at the same window pixel maps to the same canvas point
        Assert.Equal(canvas, Input.WindowToCanvas(new Vector2(winX, winY)));
    }

    [Fact]
    public void The_mouse_is_the_one_touch_through_began_stationary_ended()
    {
        // A click holds the button for 0.1 s before the script goes on, so the second press comes
        // at 0.1 + 0.2 = 0.3 s and its release at 0.4 s, frame 24.
        Play("click 100 100\nwait 0.2\nclick 300 100");
        var phases = new List<TouchPhase?>();
        var buttonDowns = new List<int>(); var buttonUps = new List<int>();
        for (int f = 1; f <= 24; f++)
        {
            Frames(1);
            // Null records a frame without a touch, which keeps that apart from any real phase.
            phases.Add(Input.touchCount == 1 ? Input.GetTouch(0).phase : null);
            if (Input.GetMouseButtonDown(0)) buttonDowns.Add(f);
            if (Input.GetMouseButtonUp(0)) buttonUps.Add(f);
        }
        Assert.Equal(TouchPhase.Began, phases[0]);
        Assert.Equal(TouchPhase.Stationary, phases[1]);
        // The touch still counts as present in the frame of its release and disappears in the next
        // one, so game code can see Ended.
        Assert.Equal(TouchPhase.Ended, phases[5]);   // released at 0.1 s: frame 6
        Assert.Null(phases[6]);
        Assert.Equal(new[] { 1, 18 }, buttonDowns);   // second click at 0.3 s: frame 18
        Assert.Equal(TouchPhase.Began, phases[17]);
        Assert.Equal(TouchPhase.Stationary, phases[18]);
        Assert.Equal(new[] { 6, 24 }, buttonUps);
        Frames(1);
        Assert.Equal(0, Input.touchCount);
        // An index at or past touchCount throws, so callers must check the count first.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
        Assert.Equal(new Vector2(300, 720 - 100), new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
    }
}

public class TiltTests : InputFixture
{
    /// <summary>
    /// The lean is held / 0.25 s, capped at 1: 0.05 s gives 0.2 and 0.15 s gives 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.2f)]
    [InlineData(0.15f, 0.6f)]
    [InlineData(0.25f, 1f)]
    [InlineData(1f, 1f)]
    public void Holding_a_steering_key_leans_the_virtual_device_over_a_quarter_second_and_the_other_key_levels_it_quicker(float held, float lean)
    {
        var t = new VirtualTilt();
        int frames = (int)MathF.Round(held * 60f);
        for (int i = 0; i < frames; i++) t.Step(+1, 0f, Frame);
        Assert.Equal(lean, t.Value, 3);
        // Presses the opposite key for as long as the first was held.
        for (int i = 0; i < frames; i++) t.Step(-1, 0f, Frame);
        // Back to level in 0.12 s from a full lean, then over to the left at the leaning rate.
        float toLevel = lean * VirtualTilt.LevelSeconds;
        // If the hold is too short to reach level, part of the lean remains; otherwise the time
        // left over leans the other way. For a 0.05 s hold, levelling from 0.2 takes 0.024 s, and
        // the remaining 0.026 s gives -0.026 / 0.25 = -0.104. Level is crossed in the middle of a
        // frame, so Step has to spend the rest of that frame on the new lean to match.
        float expected = held <= toLevel ? lean - held / VirtualTilt.LevelSeconds
            : -MathF.Min((held - toLevel) / VirtualTilt.FullTravelSeconds, 1f);
        Assert.Equal(expected, t.Value, 3);
    }

    [Fact]
    public void Letting_go_levels_the_virtual_device_in_an_eighth_of_a_second()
    {
        var t = new VirtualTilt();
        for (int i = 0; i < 30; i++) t.Step(-1, 0f, Frame);
        Assert.Equal(-1f, t.Value);
        // One frame of levelling is worth (1/60) / 0.12, about 0.139, so the preview is about
        // -0.861 while Value stays at -1.
        Assert.Equal(-1f + Frame / VirtualTilt.LevelSeconds, t.Next(0, Frame), 4); // a look ahead takes nothing
        Assert.Equal(-1f, t.Value);
        int frames = 0;
        // Comparing with exactly zero works because the last step is cut off at level: 0.12 s is
        // 7.2 frames, so the eighth would otherwise overshoot. The limit of 60 turns a lean that
        // never levels into a failed assertion instead of a hang.
        while (t.Value != 0f && frames < 60) { t.Step(0, 0f, Frame); frames++; }
        Assert.Equal(8, frames); // 0.12 s at 60 a second, the last step landing on level
    }

    [Fact]
    public void Keys_lean_the_acceleration_and_release_levels_it_a_stick_sets_it_directly()
    {
        Play("down Left\nwait 0.5\nup Left");
        Frames(1);
        Assert.True(Input.acceleration.X < 0f);
        Frames(20);
        var full = Input.acceleration;
        // 21 frames are 0.35 s, longer than the 0.25 s a full lean takes.
        Assert.Equal(-1f, full.X, 4);
        Assert.Equal(0f, full.Y, 3);             // gravity has swung fully sideways
        Frames(30);                              // released at 0.5 s, level within 0.12 s
        Assert.Equal(new Vector3(0f, -1f, 0f), Input.acceleration);

        var tilt = new VirtualTilt();
        tilt.Step(+1, 0f, 0.1f);
        // The stick wins over the key held the other way and takes effect in a single frame, with
        // no easing from the earlier lean of 0.4.
        tilt.Step(+1, -0.3f, Frame);
        Assert.Equal(-0.3f, tilt.Value);
    }
}

public class InputAllocationTests : InputFixture
{
    [Fact]
    public void Sampling_and_reading_allocate_nothing_once_running()
    {
        // Leaves d and Up held and goes through a click and a key tap; the long final wait keeps
        // the script from running out early.
        Play("down d\ndown Up\nclick 10 10\nwait 0.05\nkey space\nwait 30");
        Frames(3);
        // Sampling is the first hook in the list; calling it directly keeps the rest of the frame
        // loop out of the measurement.
        var sample = Runtime.Current.FrameStartHooks[0];
        // Collects the readings and is asserted at the end, so the calls have a used result and
        // cannot be dropped as dead code.
        float sink = 0f;
        // Steady means a whole window with nothing allocated; a one-off cost of the runtime's own (a busy
        // machine can land one in the first window) gets a second and third window.
        long allocated = -1;
        // Starting from -1 forces the first window to run. One clean window is enough, whereas a
        // steady allocation shows up in all three and fails.
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++)
            {
                sample();
                sink += Input.GetAxis("Horizontal") + Input.GetAxisRaw("Vertical") + Input.acceleration.X;
                sink += Input.GetKeyDown(KeyCode.Space) ? 1 : 0;
                sink += Input.pointerCanvasPosition.X + Input.mousePosition.Y + Input.touchCount;
                if (Input.touchCount > 0) sink += Input.GetTouch(0).position.X;
                sink += Input.GamepadRightTrigger + (Input.anyKeyDown ? 1 : 0);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.True(sink > 0f);
    }
}

public class RaylibReadingTests
{
    /// <summary>
    /// Columns: held last frame, down now, press queued since then, press owed from last frame,
    /// then the expected reading and the press owed to the next frame. Where a held key was
    /// released and pressed again, this frame reads as up so that the release is seen, and the new
    /// press is put off by one frame.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, false, false)] // nothing
    [InlineData(false, true, true, false, true, false)]    // an ordinary press
    [InlineData(true, true, false, false, true, false)]    // held on
    [InlineData(false, false, true, false, true, false)]   // tapped between two frames: held for one frame
    [InlineData(true, true, true, false, false, true)]     // released and pressed again between frames
    [InlineData(true, false, true, false, false, true)]    // ... and released again
    [InlineData(false, false, false, true, true, false)]   // the press owed from last frame arrives
    public void Queued_presses_keep_every_edge(bool wasHeld, bool downNow, bool queued, bool owed, bool reported, bool owedNext)
    {
        var keys = new bool[InputState.KeyCount];
        var was = new bool[InputState.KeyCount];
        var next = new bool[InputState.KeyCount];
        int k = (int)KeyCode.Space;
        // keys and next are both input and output: the merge overwrites the current reading and
        // replaces the debt taken from last frame with the one for the next.
        keys[k] = downNow; was[k] = wasHeld; next[k] = owed;
        var presses = queued ? new[] { KeyCode.Space } : Array.Empty<KeyCode>();
        RaylibInputSource.MergeKeyPresses(keys, was, next, presses);
        Assert.Equal(reported, keys[k]);
        Assert.Equal(owedNext, next[k]);
    }

    /// <summary>
    /// At rest the raw value is -1, and pressed fully it is 1, so the travel is (raw + 1) / 2. A
    /// raw 0 would then mean half pressed, which is wrong for a pad that has not reported yet; the
    /// seen flag, kept by the caller, tells the two apart.
    /// </summary>
    [Fact]
    public void A_trigger_reads_released_until_it_has_been_seen_at_rest()
    {
        bool seen = false;
        Assert.Equal(0f, RaylibInputSource.Trigger(0f, ref seen));    // pads that report 0 until first touched
        Assert.Equal(1f, RaylibInputSource.Trigger(1f, ref seen));
        // This raw -1 sets the flag, which is why the same raw 0 that gave 0 above gives 0.5 on
        // the next line.
        Assert.Equal(0f, RaylibInputSource.Trigger(-1f, ref seen));
        Assert.Equal(0.5f, RaylibInputSource.Trigger(0f, ref seen));  // now 0 is half way
        // The formula alone would give 0.025; so small a value is reported as fully released.
        Assert.Equal(0f, RaylibInputSource.Trigger(-0.95f, ref seen)); // resting noise
    }

    /// <summary>
    /// The rows fit a dead radius of 0.18 with the rest stretched to full range: (0.59 - 0.18) /
    /// 0.82 = 0.5. The distance from the centre is what counts: (0.12, 0.12) is about 0.17 away and
    /// reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.12f, 0.12f, 0f, 0f)]     // inside the radius on the diagonal too
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.59f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    public void Sticks_have_a_round_dead_zone_and_still_reach_full_travel(float x, float y, float ex, float ey)
    {
        var v = RaylibInputSource.DeadZone(new Vector2(x, y));
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }
}
