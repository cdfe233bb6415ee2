using System;
using System.Collections.Generic;
using System.Diagnostics;
using MetroCab.Engine;

namespace MetroCab.Benchmarks;

/// <summary>Measures a steady headless frame: warm up, then time many frames and count the bytes they allocate.
/// Over the same frames it reads how long the physics steps took and how much of that was Jitter2's own step
/// (the same bodies, after the same sync), so what the physics layer adds shows as a ratio.</summary>
public static class Harness
{
    public readonly record struct Result(string Name, double MicrosPerFrame, double P95Micros, long Bytes, int Frames,
        double StepMicros, double EngineMicros)
    {
        public double BytesPerFrame => (double)Bytes / Frames;
        public double Ratio => EngineMicros > 0 ? StepMicros / EngineMicros : 0;
    }

    static readonly AllocationTracer? Tracer = AllocationTracer.StartIfAsked();

    /// <summary>METROCAB_BENCH_FRAMES overrides the number of measured frames (a long run shows a slow trickle
    /// of allocations that a short one rounds away).</summary>
    static int FramesOr(int frames)
        => int.TryParse(Environment.GetEnvironmentVariable("METROCAB_BENCH_FRAMES"), out int n) && n > 0 ? n : frames;

    public static Result Measure(string name, Action setup, Action? step = null, int warmup = 300, int frames = 2000)
    {
        frames = FramesOr(frames);
        Runtime.Reset();
        setup();
        step ??= () => Runtime.Current.Tick(1f / 60f);
        for (int i = 0; i < warmup; i++) step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[frames];
        var physics = Runtime.Current.Physics;
        long stepTicks = physics.StepTicks, engineTicks = physics.EngineStepTicks;
        int steps = physics.TimedSteps;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Tracer?.Begin();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            step();
            times[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Tracer?.End(name);
        steps = physics.TimedSteps - steps;
        double tickMicros = 1e6 / Stopwatch.Frequency;
        double stepMicros = steps > 0 ? (physics.StepTicks - stepTicks) * tickMicros / steps : 0;
        double engineMicros = steps > 0 ? (physics.EngineStepTicks - engineTicks) * tickMicros / steps : 0;
        Array.Sort(times);
        double sum = 0;
        foreach (var t in times) sum += t;
        return new Result(name, sum / frames, times[(int)(frames * 0.95)], bytes, frames, stepMicros, engineMicros);
    }

    public static void Print(IEnumerable<Result> results)
    {
        Console.WriteLine($"{"case",-46} {"mean µs",9} {"p95 µs",9} {"B/frame",9} {"step µs",9} {"Jitter2 µs",10} {"ratio",6}");
        foreach (var r in results)
        {
            string physics = r.StepMicros > 0 ? $"{r.StepMicros,9:0.0} {r.EngineMicros,10:0.0} {r.Ratio,6:0.00}" : "";
            Console.WriteLine($"{r.Name,-46} {r.MicrosPerFrame,9:0.0} {r.P95Micros,9:0.0} {r.BytesPerFrame,9:0.###} {physics}");
        }
        Console.WriteLine("step µs: the physics step as the game runs it; Jitter2 µs: Jitter2's own step inside it (the same");
        Console.WriteLine("bodies after the same sync); ratio: what the physics layer adds on top of Jitter2.");
    }
}
