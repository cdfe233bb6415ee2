/*
 * Tests coroutines, delayed invokes and messages sent by method name, all on one Host behaviour
 * whose methods leave a trace in its log or counters. A test makes a host in a reset runtime,
 * starts work on it, then ticks fixed frames and checks what ran by then. Ticks are the sole
 * source of time here, so expected moments follow from frame count, frame length and
 * Time.timeScale.
 */
using System.Collections;
using System.Collections.Generic;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        public int Calls, Repeats;
        public void Ping() { Calls++; Log.Add($"ping@{Time.time:0.00}"); }
        public void Tick() { Repeats++; }
        public void Named(string s) => Log.Add("named:" + s);

        public IEnumerator Seconds(float s)
        {
            Log.Add("begin");
            yield return new WaitForSeconds(s);
            Log.Add($"scaled@{Time.time:0.00}");
        }

        public IEnumerator Realtime(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            Log.Add($"real@{Time.realtimeSinceStartup:0.00}");
        }

        /// <summary>
        /// Waits on Inner in two ways: by yielding the enumerator itself, then by yielding a
        /// coroutine that was started separately. Both must hold back the next outer entry until
        /// Inner has finished.
        /// </summary>
        public IEnumerator Outer()
        {
            Log.Add("outer-1");
            yield return Inner();
            Log.Add("outer-2");
            yield return StartCoroutine(Inner());
            Log.Add("outer-3");
        }

        IEnumerator Inner()
        {
            Log.Add("inner-1");
            yield return null;
            Log.Add("inner-2");
        }

        public bool Flag;
        public IEnumerator Until()
        {
            yield return new WaitUntil(() => Flag);
            Log.Add("until");
        }
    }

    /// <summary>
    /// The reset comes first because it replaces the world the new object is to live in.
    /// </summary>
    static Host Make()
    {
        Runtime.Reset();
        return new GameObject("host").AddComponent<Host>();
    }

    static void Run(float seconds, float frame = 0.1f)
    {
        // Rounds rather than truncates, so a quotient a hair under a whole number does not lose a
        // frame. 1.05 / 0.1 gives 10 frames, or 1.0 s.
        int n = (int)System.MathF.Round(seconds / frame);
        for (int i = 0; i < n; i++) Runtime.Current.Tick(frame);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_realtime_waits_ignore_it()
    {
        var h = Make();
        h.StartCoroutine(h.Seconds(1f));
        h.StartCoroutine(h.Realtime(1f));
        Assert.Equal(new[] { "begin" }, h.Log); // runs at once up to the first yield
        Time.timeScale = 0.5f;
        Run(1.05f);
        Assert.Equal(new[] { "begin", "real@1.00" }, h.Log); // 1 s real = 0.5 s scaled
        Run(1.0f);
        // 20 frames of 0.1 s at half speed add up to 1.0 s scaled.
        Assert.Equal("scaled@1.00", h.Log[2]);

        // a paused clock never ends a scaled wait
        h.Log.Clear();
        h.StartCoroutine(h.Seconds(0.1f));
        Time.timeScale = 0f;
        Run(2f);
        Assert.Equal(new[] { "begin" }, h.Log);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_one_frame_per_yield()
    {
        var h = Make();
        var c = h.StartCoroutine(h.Outer());
        Assert.Equal(new[] { "outer-1", "inner-1" }, h.Log);
        Runtime.Current.Tick(0.02f);
        // One tick finishes Inner, resumes the parent and starts the second Inner up to its yield;
        // returning from a nested routine costs no extra frame.
        Assert.Equal(new[] { "outer-1", "inner-1", "inner-2", "outer-2", "inner-1" }, h.Log);
        Runtime.Current.Tick(0.02f);
        Runtime.Current.Tick(0.02f);
        Assert.Equal("outer-3", h.Log[^1]);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void WaitUntil_stop_and_deactivation_end_or_hold_routines()
    {
        var h = Make();
        h.StartCoroutine(h.Until());
        Run(0.5f);
        Assert.Empty(h.Log);
        h.Flag = true;
        Runtime.Current.Tick(0.02f);
        Assert.Equal(new[] { "until" }, h.Log);

        h.Log.Clear();
        var c = h.StartCoroutine(h.Seconds(0.1f));
        // "begin" was logged inside StartCoroutine, so stopping can prevent the later entry but
        // not that one.
        h.StopCoroutine(c);
        Run(0.5f);
        Assert.Equal(new[] { "begin" }, h.Log);

        h.Log.Clear();
        h.StartCoroutine(h.Seconds(0.1f));
        h.gameObject.SetActive(false);
        // Reactivating does not resume a routine that deactivation ended.
        h.gameObject.SetActive(true);
        Run(0.5f);
        Assert.Equal(new[] { "begin" }, h.Log); // deactivating the object stopped it
    }

    [Fact]
    public void Invoke_and_InvokeRepeating_fire_on_scaled_time_and_cancel()
    {
        var h = Make();
        h.Invoke("Ping", 1f);
        h.InvokeRepeating("Tick", 0.5f, 0.25f);
        Time.timeScale = 2f;
        // Scaled time moves 0.2 s per frame, so the call due at 0.5 runs in the frame reaching
        // 0.6, and the one due at 0.75 in the frame reaching 0.8.
        Run(0.4f); // 0.8 s scaled
        Assert.Equal(0, h.Calls);
        Assert.Equal(2, h.Repeats); // at 0.5 and 0.75
        Run(0.1f); // 1.0 s scaled
        Assert.Equal(1, h.Calls);
        Assert.True(h.IsInvoking("Tick"));
        // A one-shot call stops counting as pending once it has fired, while the repeating one
        // stays until cancelled.
        Assert.False(h.IsInvoking("Ping"));
        h.CancelInvoke("Tick");
        int r = h.Repeats;
        Run(1f);
        Assert.Equal(r, h.Repeats);

        // an unknown method is reported, not thrown
        Debug.Clear();
        h.Invoke("NoSuchMethod", 0f);
        // No Tick comes before this check: the name is looked up when Invoke is called, even with
        // a zero delay.
        Assert.Contains(Debug.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("NoSuchMethod"));
    }

    [Fact]
    public void SendMessage_finds_methods_by_name_with_or_without_argument()
    {
        var h = Make();
        h.gameObject.SendMessage("Ping");
        h.gameObject.SendMessage("Named", "x");
        Assert.Equal(1, h.Calls);
        Assert.Contains("named:x", h.Log);
        Debug.Clear();
        h.gameObject.SendMessage("Missing", null, SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Debug.Recent);
        h.gameObject.SendMessage("Missing");
        // By default a missing receiver leaves one log entry; DontRequireReceiver above leaves
        // none.
        Assert.Single(Debug.Recent);
    }
}
