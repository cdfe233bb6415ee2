/*
 * Guards the frame loop against garbage by ticking a populated world and comparing the thread's
 * allocated bytes before and after. Busy exercises the per-frame callbacks and a transform write,
 * while Looper keeps a coroutine and a repeating timer alive during the measurement.
 */
using System;
using System.Collections;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Core;

public class SteadyFrameAllocationTests
{
    sealed class Busy : Behaviour
    {
        float _t;
        protected internal override void FixedUpdate() => _t += Time.deltaTime;
        protected internal override void Update() => transform.localPosition = new System.Numerics.Vector3(_t, 0, 0);
        protected internal override void LateUpdate() => _t *= 0.999f;
    }

    sealed class Looper : Behaviour
    {
        protected internal override void Start()
        {
            StartCoroutine(Loop());
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
        }

        public void Tick() { }

        IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public void A_steady_headless_frame_allocates_nothing(int behaviours)
    {
        Runtime.Reset();
        for (int i = 0; i < behaviours; i++) new GameObject("b").AddComponent<Busy>();
        new GameObject("loop").AddComponent<Looper>();
        // Two seconds of warm-up take Start, the first timer calls and other first-use costs out
        // of the measured window, which counts this thread's allocations alone.
        for (int i = 0; i < 120; i++) Runtime.Current.Tick(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Runtime.Current.Tick(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
