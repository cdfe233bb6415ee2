/*
 * Checks the frame-time statistics: Add takes one duration in milliseconds, and the mean, maximum,
 * percentiles and summary are read afterwards. The first frames, as many as the constructor is
 * told, are left out of the figures. Percentiles are allowed to land up to about 0.11 ms above the
 * true value, while the mean is held to three decimals.
 */
using System;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Rendering;

public sealed class FrameStatsTests
{
    [Fact]
    public void Mean_and_percentiles_cover_the_frames_after_the_skipped_ones()
    {
        var f = new FrameStats(skipFirst: 3);
        // Three slow loading frames, then 100 frames of 1..100 ms in a shuffled order.
        f.Add(500f); f.Add(400f); f.Add(300f);
        var order = new int[100];
        // 37 and 100 share no factor, so i * 37 % 100 hits each of 0..99 once, and adding 1 gives
        // 1..100.
        for (int i = 0; i < 100; i++) order[i] = (i * 37) % 100 + 1;
        foreach (int ms in order) f.Add(ms);

        Assert.Equal(103, f.frames);
        Assert.Equal(100, f.counted);
        Assert.Equal(50.5, f.meanMilliseconds, 3);
        Assert.Equal(100f, f.maxMilliseconds);
        Assert.InRange(f.Percentile(0.95), 95.0, 95.11);
        Assert.InRange(f.Percentile(0.5), 50.0, 50.11);
        Assert.Equal(100.0, f.Percentile(1.0), 3);
    }

    [Fact]
    public void Bad_durations_count_as_zero_and_an_empty_run_reports_zero()
    {
        var empty = new FrameStats();
        Assert.Equal(0, empty.meanMilliseconds);
        Assert.Equal(0, empty.Percentile(0.95));
        Assert.Contains("frames: 0", empty.Summary());

        var f = new FrameStats();
        f.Add(float.NaN);
        f.Add(-4f);
        f.Add(9f);
        Assert.Equal(3, f.counted);
        // NaN and -4 enter as 0 but still count as frames: (0 + 0 + 9) / 3 = 3.
        Assert.Equal(3.0, f.meanMilliseconds, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameStats(-1));
    }

    [Fact]
    public void Frames_longer_than_the_histogram_still_count_at_their_length()
    {
        var f = new FrameStats();
        for (int i = 0; i < 19; i++) f.Add(10f);
        f.Add(5000f);
        Assert.Equal(5000.0, f.Percentile(1.0), 3);
        // 19 of the 20 frames, exactly 95%, last 10 ms, so the long one must not reach p95.
        Assert.InRange(f.Percentile(0.95), 10.0, 10.11);
        Assert.Equal((19 * 10 + 5000) / 20.0, f.meanMilliseconds, 3);
    }

    [Fact]
    public void The_summary_line_gives_frames_mean_rate_and_p95()
    {
        var f = new FrameStats(1);
        f.Add(100f);
        f.Add(20f);
        f.Add(20f);
        string s = f.Summary();
        Assert.Contains("frames: 2 (first 1 left out)", s);
        Assert.Contains("mean 20.00 ms (50.0 fps)", s);
        Assert.Contains("p95 20.00 ms", s);
    }
}
