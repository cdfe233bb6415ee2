/*
 * Runs scripts against a freshly reset runtime and uses a counting behaviour as the witness for
 * what the engine did. In the first test one object throws from the place named by the theory row
 * while a second object must still get all its callbacks. The second test drives the headless host
 * and raises a quit request from its after-frame hook. Runtime and log state are static, so the
 * tests reset them before use.
 */
using System;
using System.Collections;
using System.Linq;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Core;

/// <summary>A script that throws in any callback is logged with its class and object, and the frame goes on.</summary>
public class CallbackFailureTests
{
    sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Null until the test assigns it after AddComponent; that is early enough because Start
        /// waits for the first Tick.
        /// </summary>
        public string? failIn;
        protected internal override void Start() { if (failIn == "Start") throw new InvalidOperationException("boom in Start"); }
        protected internal override void Update()
        {
            if (failIn == "Update") throw new InvalidOperationException("boom in Update");
            // The frameCount guard on this and the next two lines triggers the failing call in one
            // frame, not in all five.
            if (failIn == "Invoke" && Time.frameCount == 1) Invoke(nameof(Later), 0f);
            if (failIn == "Routine" && Time.frameCount == 1) StartCoroutine(Routine());
            if (failIn == "Message" && Time.frameCount == 1) gameObject.SendMessage(nameof(Handler));
        }
        protected internal override void LateUpdate() { if (failIn == "LateUpdate") throw new InvalidOperationException("boom in LateUpdate"); }
        public void Later() => throw new InvalidOperationException("boom in Invoke");
        public void Handler() => throw new InvalidOperationException("boom in Message");
        IEnumerator Routine()
        {
            // StartCoroutine runs a routine up to its first yield, so this yield moves the throw
            // to a later resume by the runtime.
            yield return null;
            throw new InvalidOperationException("boom in Routine");
        }
    }

    sealed class Counter : Behaviour
    {
        public int updates, lates;
        protected internal override void Update() => updates++;
        protected internal override void LateUpdate() => lates++;
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("Invoke")]
    [InlineData("Routine")]
    [InlineData("Message")]
    public void A_throwing_callback_is_logged_with_its_script_and_object_and_the_next_ones_run(string where)
    {
        Runtime.Reset();
        Debug.Clear();
        new GameObject("Broken Thing").AddComponent<Faulty>().failIn = where;
        var counter = new GameObject("Bystander").AddComponent<Counter>();
        for (int i = 0; i < 5; i++) Runtime.Current.Tick(1f / 60f);

        // A throwing Update or LateUpdate fails on all five ticks; Distinct folds the repeats, so
        // Single demands one distinct text.
        var error = Assert.Single(Debug.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).Distinct());
        Assert.Contains("Faulty", error);
        Assert.Contains("'Broken Thing'", error);
        Assert.Contains("boom in " + where, error);
        Assert.Equal(5, counter.updates);
        Assert.Equal(5, counter.lates);
        Runtime.Reset();
    }

    [Fact]
    public void A_quit_request_stops_the_headless_host_after_the_frame_that_asked()
    {
        Runtime.Reset();
        var counter = new GameObject("Quitter").AddComponent<Counter>();
        int frames = HeadlessHost.Run(100, afterFrame: _ => { if (counter.updates == 3) Application.Quit(); });
        Assert.Equal(3, frames);
        Assert.True(Application.isQuitRequested);
        // The request outlives the run that received it, so a new run does zero frames until Reset
        // clears it.
        Assert.Equal(0, HeadlessHost.Run(10));
        Runtime.Reset();
        Assert.False(Application.isQuitRequested);
    }
}
