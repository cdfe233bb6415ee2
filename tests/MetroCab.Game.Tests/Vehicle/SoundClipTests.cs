/*
 * Checks the taxi's synthesized clips by measuring their raw samples. One theory runs over a table
 * of names, turns each into a clip and tests its format, length, peak, loudness and ending. The
 * other tests look at content: engine and squeal through a DFT at chosen frequencies, the crashes
 * by sample differences. The class holds no state, so each test gets its clips from VehicleSounds
 * itself.
 */
using System;
using System.Collections.Generic;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The taxi's synthesized clips: shape, loudness, seamless loops and the engine's and squeal's pitch.</summary>
public sealed class SoundClipTests
{
    public static IEnumerable<object[]> Clips()
    {
        yield return new object[] { "engine", 0.99f, 1.01f, true };
        yield return new object[] { "squeal", 1.99f, 2.01f, true };
        yield return new object[] { "chirp", 0.2f, 0.5f, false };
        yield return new object[] { "thump", 0.2f, 0.5f, false };
        yield return new object[] { "crash0", 0.5f, 1.2f, false };
        yield return new object[] { "crash1", 0.5f, 1.2f, false };
        yield return new object[] { "crash2", 0.5f, 1.2f, false };
    }

    /// <summary>
    /// Names without an arm of their own use their last character as the crash index: "crash2"
    /// gives '2' - '0' = 2. A new clip that isn't a crash therefore needs its own arm.
    /// </summary>
    static AudioClip Clip(string name) => name switch
    {
        "engine" => VehicleSounds.Engine(),
        "squeal" => VehicleSounds.Skid(),
        "chirp" => VehicleSounds.SkidChirp(),
        "thump" => VehicleSounds.Thump(),
        _ => VehicleSounds.Collisions()[name[^1] - '0'],
    };

    static float[] Samples(AudioClip clip)
    {
        var d = new float[clip.samples * clip.channels];
        clip.GetData(d, 0);
        return d;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_a_clean_mono_sound_and_loops_join_without_a_click(string name, float minSeconds, float maxSeconds, bool loops)
    {
        var clip = Clip(name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(VehicleSounds.Rate, clip.frequency);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        var d = Samples(clip);
        float peak = 0f, maxStep = 0f;
        double power = 0;
        for (int i = 0; i < d.Length; i++)
        {
            Assert.False(float.IsNaN(d[i]));
            peak = MathF.Max(peak, MathF.Abs(d[i]));
            power += d[i] * d[i];
            if (i > 0) maxStep = MathF.Max(maxStep, MathF.Abs(d[i] - d[i - 1]));
        }
        Assert.InRange(peak, 0.5f, 1f);
        // RMS catches what the peak misses: one full-scale sample among 10,000 silent ones has
        // peak 1 but RMS 0.01.
        Assert.True(Math.Sqrt(power / d.Length) > 0.05, $"{name} is nearly silent");
        // A loop plays its first sample right after its last, so that jump may not exceed the
        // largest step inside the clip. A one-shot must end near zero, or its cut-off would click.
        if (loops) Assert.True(MathF.Abs(d[^1] - d[0]) <= maxStep, $"{name}: seam {MathF.Abs(d[^1] - d[0])}, largest step {maxStep}");
        else Assert.True(MathF.Abs(d[^1]) < 0.01f, $"{name} ends at {d[^1]}");
    }

    /// <summary>Magnitude of the clip's content at a frequency (a single DFT bin).</summary>
    static double Magnitude(float[] d, double hz, int rate)
    {
        // w is the phase advance per sample in radians. Dividing by the length below keeps results
        // independent of clip length: a sine of amplitude 1 over whole cycles gives 0.5.
        double re = 0, im = 0, w = 2 * Math.PI * hz / rate;
        for (int i = 0; i < d.Length; i++)
        {
            re += d[i] * Math.Cos(w * i);
            im -= d[i] * Math.Sin(w * i);
        }
        return Math.Sqrt(re * re + im * im) / d.Length;
    }

    [Fact]
    public void The_engine_is_its_firing_note_and_harmonics_over_a_little_noise()
    {
        var d = Samples(VehicleSounds.Engine());
        double f = VehicleSounds.EngineFiringHz;
        double harmonics = Magnitude(d, f, VehicleSounds.Rate) + Magnitude(d, 2 * f, VehicleSounds.Rate) + Magnitude(d, 3 * f, VehicleSounds.Rate);
        // These factors avoid whole and half multiples of f, so the sum reads the noise floor
        // between the harmonics.
        double between = Magnitude(d, 1.43 * f, VehicleSounds.Rate) + Magnitude(d, 2.41 * f, VehicleSounds.Rate) + Magnitude(d, 3.37 * f, VehicleSounds.Rate);
        Assert.True(harmonics > 8 * between, $"harmonics {harmonics:F4}, between {between:F4}");
        Assert.True(Magnitude(d, f / 2, VehicleSounds.Rate) > 2 * Magnitude(d, 0.71 * f, VehicleSounds.Rate), "half-order rumble");
    }

    [Fact]
    public void The_squeal_sings_near_its_note()
    {
        var d = Samples(VehicleSounds.Skid());
        double best = 0, bestHz = 0;
        for (int hz = 200; hz <= 3000; hz += 10)
        {
            double m = Magnitude(d, hz, VehicleSounds.Rate);
            if (m > best) { best = m; bestHz = hz; }
        }
        Assert.InRange(bestHz, VehicleSounds.SquealHz - 40, VehicleSounds.SquealHz + 40);
    }

    [Fact]
    public void The_three_crashes_differ()
    {
        var crashes = VehicleSounds.Collisions();
        Assert.Equal(3, crashes.Length);
        var a = Samples(crashes[0]);
        for (int k = 1; k < 3; k++)
        {
            var b = Samples(crashes[k]);
            double diff = 0;
            // Only the overlap is compared, but the mean is taken over crash 0's length, so a
            // shorter crash k adds nothing for its missing tail.
            for (int i = 0; i < Math.Min(a.Length, b.Length); i++) diff += Math.Abs(a[i] - b[i]);
            Assert.True(diff / a.Length > 0.02, $"crash {k} is nearly crash 0");
        }
    }
}
