using System;
using System.Globalization;

namespace MetroCab.Engine;

/// <summary>Frame times of a run: a short window for the on-screen figures and a histogram of the whole run
/// (0.1 ms bins) for its mean and 95th percentile. Recording allocates nothing.</summary>
public sealed class FrameStats
{
    const float BinMs = 0.1f;
    const int Bins = 20000;              // up to two seconds a frame; longer ones land in the last bin

    readonly int[] _histogram = new int[Bins];
    readonly float[] _recent = new float[64];
    int _recentCount, _recentAt;
    double _sumMs;
    float _maxMs;

    /// <summary>Frames at the start of a run left out of the summary (loading, compiling shaders).</summary>
    public int skipFirst { get; }

    /// <summary>Frames seen, including skipped ones.</summary>
    public int frames { get; private set; }

    /// <summary>Frames in the summary.</summary>
    public int counted { get; private set; }

    public FrameStats(int skipFirst = 0)
    {
        if (skipFirst < 0) throw new ArgumentOutOfRangeException(nameof(skipFirst));
        this.skipFirst = skipFirst;
    }

    /// <summary>Adds one frame's duration in milliseconds (negative or not-a-number durations count as 0).</summary>
    public void Add(float ms)
    {
        if (!(ms >= 0f)) ms = 0f;
        frames++;
        _recent[_recentAt] = ms;
        _recentAt = (_recentAt + 1) % _recent.Length;
        if (_recentCount < _recent.Length) _recentCount++;
        if (frames <= skipFirst) return;
        counted++;
        _sumMs += ms;
        if (ms > _maxMs) _maxMs = ms;
        _histogram[Math.Min(Bins - 1, (int)(ms / BinMs))]++;
    }

    /// <summary>Mean frame time of the counted frames, in milliseconds (0 with none).</summary>
    public double meanMilliseconds => counted == 0 ? 0 : _sumMs / counted;

    /// <summary>Longest counted frame, in milliseconds.</summary>
    public float maxMilliseconds => _maxMs;

    /// <summary>The frame time that the given share of counted frames do not exceed (upper edge of its 0.1 ms
    /// bin, and never above the longest frame), in milliseconds.</summary>
    public double Percentile(double share)
    {
        if (counted == 0) return 0;
        share = Math.Clamp(share, 0.0, 1.0);
        int need = Math.Max(1, (int)Math.Ceiling(share * counted));
        int seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += _histogram[i];
            // The last bin also holds every longer frame: its edge says nothing about them.
            if (seen >= need) return i == Bins - 1 ? _maxMs : Math.Min((i + 1) * BinMs, _maxMs);
        }
        return _maxMs;
    }

    /// <summary>Mean of the last (up to 64) frames, skipped ones too, in milliseconds.</summary>
    public double recentMilliseconds
    {
        get
        {
            if (_recentCount == 0) return 0;
            double s = 0;
            for (int i = 0; i < _recentCount; i++) s += _recent[i];
            return s / _recentCount;
        }
    }

    /// <summary>One line for the end of a run: frames, mean and 95th-percentile frame time, frame rate.</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        double mean = meanMilliseconds;
        string fps = mean > 0 ? (1000.0 / mean).ToString("0.0", c) : "-";
        return string.Format(c, "frames: {0} (first {1} left out), mean {2:0.00} ms ({3} fps), p95 {4:0.00} ms, max {5:0.00} ms",
            counted, Math.Min(skipFirst, frames), mean, fps, Percentile(0.95), maxMilliseconds);
    }
}
