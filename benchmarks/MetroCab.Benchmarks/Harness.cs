/*
 * Times benchmark cases one at a time on the calling thread and turns the readings into printed
 * tables. MeasureRepeated is the usual way in: it calls Measure once or several times and folds
 * the runs into one Result, which Print then lays out. Measure resets the shared Runtime, runs the
 * case's setup and a warm-up, and only then takes baselines of the physics and allocation
 * counters, so its figures are differences over the measured frames. The cases share
 * Runtime.Current and the optional tracer, so they must not run side by side.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using MetroCab.Engine;

namespace MetroCab.Benchmarks;

/// <summary>Measures a steady headless frame: warm up, then time many frames and count the bytes they allocate.
/// Over the same frames it reads how long the physics steps took and how much of that was Jitter2's own step
/// (the same bodies, after the same sync), so what the physics layer adds shows as a ratio. On a shared machine
/// one run is noisy: METROCAB_BENCH_REPEATS=N measures each case N times afresh and prints the medians with
/// the spread (lowest–highest) of the ratio.</summary>
public static class Harness
{
    /// <summary>
    /// Bytes is a total over all Frames, while the figures from StepMicros to AfterMicros are per
    /// physics step, not per frame. The ratio range stays at zero for a single run.
    /// </summary>
    public readonly record struct Result(string Name, double MicrosPerFrame, double P95Micros, long Bytes, int Frames,
        double StepMicros, double EngineMicros, double FollowMicros, double WheelMicros, double ForceMicros,
        double AfterMicros, int Runs = 1, double RatioLow = 0, double RatioHigh = 0)
    {
        public double BytesPerFrame => (double)Bytes / Frames;
        /// <summary>
        /// Zero stands for "no physics step was timed" and avoids dividing by zero.
        /// </summary>
        public double Ratio => EngineMicros > 0 ? StepMicros / EngineMicros : 0;
    }

    static readonly AllocationTracer? Tracer = AllocationTracer.StartIfAsked();

    /// <summary>METROCAB_BENCH_FRAMES overrides the number of measured frames (a long run shows a slow trickle
    /// of allocations that a short one rounds away).</summary>
    static int FramesOr(int frames)
        => int.TryParse(Environment.GetEnvironmentVariable("METROCAB_BENCH_FRAMES"), out int n) && n > 0 ? n : frames;

    internal static int Repeats
        => int.TryParse(Environment.GetEnvironmentVariable("METROCAB_BENCH_REPEATS"), out int n) && n > 0 ? n : 1;

    /// <summary>Measures a case <see cref="Repeats"/> times and keeps the median of each figure (the bytes: the
    /// most any run allocated).</summary>
    public static Result MeasureRepeated(string name, Action setup, Action? step = null)
    {
        int n = Repeats;
        // A single run keeps Runs at 1, which makes Print leave out the range.
        if (n == 1) return Measure(name, setup, step);
        var runs = new List<Result>(n);
        for (int i = 0; i < n; i++) runs.Add(Measure(name, setup, step));
        // An even count averages the two middle values: 1, 2, 3 and 10 give 2.5, so one slow run
        // hardly counts.
        static double Median(IEnumerable<double> xs)
        {
            var a = xs.OrderBy(x => x).ToArray();
            return a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
        }
        // Each figure's median is taken on its own, so the result's Ratio is median step over
        // median engine time, not the median of these ratios.
        var ratios = runs.Select(r => r.Ratio).ToArray();
        return new Result(name, Median(runs.Select(r => r.MicrosPerFrame)), Median(runs.Select(r => r.P95Micros)),
            runs.Max(r => r.Bytes), runs[0].Frames,
            Median(runs.Select(r => r.StepMicros)), Median(runs.Select(r => r.EngineMicros)),
            Median(runs.Select(r => r.FollowMicros)), Median(runs.Select(r => r.WheelMicros)),
            Median(runs.Select(r => r.ForceMicros)), Median(runs.Select(r => r.AfterMicros)),
            n, ratios.Min(), ratios.Max());
    }

    public static Result Measure(string name, Action setup, Action? step = null, int warmup = 300, int frames = 2000)
    {
        frames = FramesOr(frames);
        // The reset must come before setup, which loads its scene into Runtime.Current.
        Runtime.Reset();
        setup();
        step ??= () => Runtime.Current.Tick(1f / 60f);
        for (int i = 0; i < warmup; i++) step();
        // Collects what setup and warm-up left behind, so that this garbage is less likely to cost
        // time in the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[frames];
        var physics = Runtime.Current.Physics;
        // These counters already include the warm-up's steps; the values kept here are subtracted
        // at the end.
        long stepTicks = physics.StepTicks, engineTicks = physics.EngineStepTicks;
        long follow = physics.FollowTicks, wheels = physics.WheelTicks, forces = physics.ForceTicks, after = physics.AfterTicks;
        int steps = physics.TimedSteps;
        var sw = new Stopwatch();
        // Counts this thread only: what a step allocates on other threads does not show in the
        // bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Tracer?.Begin();
        long last = before;
        int gcs = GC.CollectionCount(0);
        int allocating = 0, firstFrame = -1;
        long firstBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            step();
            // The time is read before the allocation counter, so that the bookkeeping below stays
            // out of the frame's figure.
            times[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != last)
            {
                if (allocating++ == 0) { firstFrame = i; firstBytes = now - last; }
                last = now;
            }
        }
        // Must be read before the report below, whose string formatting allocates.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gcs;
        if (allocating > 0)
            Console.WriteLine($"  {name}: {allocating} of {frames} frames allocated; the first, frame {firstFrame} after warm-up, {firstBytes} B; {collections} collections");
        Tracer?.End(name);
        steps = physics.TimedSteps - steps;
        // Turns Stopwatch ticks into microseconds per step: at 1e9 ticks a second and 400 steps,
        // 40,000,000 ticks give 100 µs. With no steps it is 0, and Print leaves the physics
        // columns blank.
        double perStep = steps > 0 ? 1e6 / Stopwatch.Frequency / steps : 0;
        Array.Sort(times);
        double sum = 0;
        foreach (var t in times) sum += t;
        // The times are sorted by now, so with 2000 frames the p95 is the entry at index 1900.
        return new Result(name, sum / frames, times[(int)(frames * 0.95)], bytes, frames,
            (physics.StepTicks - stepTicks) * perStep, (physics.EngineStepTicks - engineTicks) * perStep,
            (physics.FollowTicks - follow) * perStep, (physics.WheelTicks - wheels) * perStep,
            (physics.ForceTicks - forces) * perStep, (physics.AfterTicks - after) * perStep);
    }

    public static void Print(IEnumerable<Result> results)
    {
        var list = results.ToList();
        int runs = list.Count > 0 ? list.Max(r => r.Runs) : 1;
        if (runs > 1) Console.WriteLine($"medians of {runs} runs of each case; ratio range: lowest–highest run");
        Console.WriteLine($"{"case",-46} {"mean µs",9} {"p95 µs",9} {"B/frame",9} {"step µs",9} {"Jitter2 µs",10} {"ratio",6}"
                          + (runs > 1 ? $" {"range",11}" : ""));
        foreach (var r in list)
        {
            // Cases that ran no physics get blank columns rather than zeros.
            string physics = r.StepMicros > 0 ? $"{r.StepMicros,9:0.0} {r.EngineMicros,10:0.0} {r.Ratio,6:0.00}" : "";
            if (r.StepMicros > 0 && r.Runs > 1) physics += $" {r.RatioLow,5:0.00}–{r.RatioHigh,-5:0.00}";
            Console.WriteLine($"{r.Name,-46} {r.MicrosPerFrame,9:0.0} {r.P95Micros,9:0.0} {r.BytesPerFrame,9:0.###} {physics}");
        }
        Console.WriteLine("step µs: the physics step as the game runs it; Jitter2 µs: Jitter2's own step inside it (the same");
        Console.WriteLine("bodies after the same sync); ratio: what the physics layer adds on top of Jitter2.");
        var withPhysics = list.Where(r => r.StepMicros > 0).ToList();
        if (withPhysics.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine($"{"physics step by section, µs",-46} {"follow",9} {"wheels",9} {"forces",9} {"Jitter2",9} {"after",9}");
        foreach (var r in withPhysics)
            Console.WriteLine($"{r.Name,-46} {r.FollowMicros,9:0.0} {r.WheelMicros,9:0.0} {r.ForceMicros,9:0.0} {r.EngineMicros,9:0.0} {r.AfterMicros,9:0.0}");
        Console.WriteLine("follow: moved transforms into the world; wheels: every wheel's step; forces: forces into velocities;");
        Console.WriteLine("after: poses back to the transforms and the step's contacts.");
    }
}
