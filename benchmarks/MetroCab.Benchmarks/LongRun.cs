using System;
using MetroCab.Engine;

namespace MetroCab.Benchmarks;

/// <summary>An hour of headless round play with traffic (216,000 frames at 60 a second, after the usual warm-up),
/// counting every byte the frames allocate and how many frames allocated at all: a stray allocation once an
/// hour (a pool or list growing late, something done for the first time a minute in) shows here and nowhere
/// else.</summary>
internal static class LongRun
{
    const int HourOfFrames = 60 * 60 * 60;

    public static int Run()
    {
        var r = Harness.Measure("an hour of round play with traffic", Cases.Round(true), null, frames: HourOfFrames);
        Console.WriteLine($"{r.Name}: {r.Frames:N0} frames, {r.Bytes:N0} B allocated, {r.MicrosPerFrame:0.0} µs a frame "
                          + $"(p95 {r.P95Micros:0.0}), physics step {r.StepMicros:0.0} µs, Jitter2 {r.EngineMicros:0.0} µs, ratio {r.Ratio:0.00}");
        Debug.Sink = null;
        return r.Bytes == 0 ? 0 : 1;
    }
}
