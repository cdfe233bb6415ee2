using System;
using System.Reflection;
using MetroCab.Engine;

namespace MetroCab.Benchmarks;

/// <summary>An hour of headless round play with traffic (216,000 frames at 60 a second, after the usual warm-up),
/// counting every byte the frames allocate and how many frames allocated at all: a stray allocation once an
/// hour (a pool or list growing late, something done for the first time a minute in) shows here and nowhere
/// else. It also shows the size of the runtime's own cache of type casts as the hour starts and ends: that
/// table is shared by all threads and grows when they need it, on whichever thread happens to ask.</summary>
internal static class LongRun
{
    const int HourOfFrames = 60 * 60 * 60;
    const int Warmup = 300;

    public static int Run()
    {
        int calls = 0, warm = -1, start = -1;
        CastCacheEntries();
        var r = Harness.Measure("an hour of round play with traffic", Cases.Round(true), () =>
        {
            ++calls;
            if (calls == Warmup) warm = CastCacheEntries();
            else if (calls == Warmup + 1) start = CastCacheEntries();
            Runtime.Current.Tick(1f / 60f);
        }, Warmup, HourOfFrames);
        int end = CastCacheEntries();
        Console.WriteLine($"{r.Name}: {r.Frames:N0} frames, {r.Bytes:N0} B allocated, {r.MicrosPerFrame:0.0} µs a frame "
                          + $"(p95 {r.P95Micros:0.0}), physics step {r.StepMicros:0.0} µs, Jitter2 {r.EngineMicros:0.0} µs, ratio {r.Ratio:0.00}");
        Console.WriteLine($"runtime's cast cache: {warm} entries after the warm-up, {start} as the hour starts, {end} at its end");
        Debug.Sink = null;
        return r.Bytes == 0 ? 0 : 1;
    }

    static FieldInfo? _castTable;

    /// <summary>Entries in the runtime's cache of type casts (an int array of 24-byte entries and a header entry).</summary>
    static int CastCacheEntries()
    {
        _castTable ??= typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers")
            ?.GetField("s_table", BindingFlags.Static | BindingFlags.NonPublic);
        return _castTable?.GetValue(null) is int[] table ? table.Length * sizeof(int) / 24 - 1 : -1;
    }
}
