using System;
using System.Collections.Generic;
using System.Diagnostics;
using MetroCab.Engine;

namespace MetroCab.Benchmarks;

/// <summary>Measures a steady headless frame: warm up, then time many frames and count the bytes they allocate.</summary>
public static class Harness
{
    public readonly record struct Result(string Name, double MicrosPerFrame, double P95Micros, long BytesPerFrame, int Frames);

    static readonly AllocationTracer? Tracer = AllocationTracer.StartIfAsked();

    public static Result Measure(string name, Action setup, Action? step = null, int warmup = 300, int frames = 2000)
    {
        Runtime.Reset();
        setup();
        step ??= () => Runtime.Current.Tick(1f / 60f);
        for (int i = 0; i < warmup; i++) step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        Tracer?.Begin();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            step();
            times[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Tracer?.End(name);
        Array.Sort(times);
        double sum = 0;
        foreach (var t in times) sum += t;
        return new Result(name, sum / frames, times[(int)(frames * 0.95)], bytes / frames, frames);
    }

    public static void Print(IEnumerable<Result> results)
    {
        Console.WriteLine($"{"case",-44} {"mean µs",10} {"p95 µs",10} {"bytes/frame",12}");
        foreach (var r in results)
            Console.WriteLine($"{r.Name,-44} {r.MicrosPerFrame,10:0.0} {r.P95Micros,10:0.0} {r.BytesPerFrame,12}");
    }
}
