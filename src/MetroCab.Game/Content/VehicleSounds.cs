using System;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The taxi's sounds, synthesized once on first use (no sound files):
/// <list type="bullet">
/// <item>the engine, a one-second seamless loop: a four-stroke's firing pulses at 44 Hz (pitch 1) with a few
/// harmonics, a half-order rumble, exhaust noise puffing with the firings and a slight wobble of speed and
/// loudness — pitched by the controller from 0.85 (idle) to 3 (the top of a gear);</item>
/// <item>the tyre squeal, a two-second seamless loop of a wavering tone over a band of rubber noise;</item>
/// <item>a short tyre chirp, for the skid-sound objects the wheels drop;</item>
/// <item>the suspension thump of a wheel hitting a kerb or landing;</item>
/// <item>three collision crunches: a body thud, crumpling metal and panel ring, each a little different.</item>
/// </list>
/// Every loop's partials complete whole cycles over its length and its noise is filtered circularly, so the
/// last sample runs into the first without a click.</summary>
public static class VehicleSounds
{
    public const int Rate = 22050;
    /// <summary>Firing frequency of the engine loop at pitch 1, Hz.</summary>
    public const float EngineFiringHz = 44f;
    /// <summary>Main frequency of the tyre squeal, Hz.</summary>
    public const float SquealHz = 780f;

    static AudioClip? _engine, _skid, _chirp, _thump;
    static AudioClip[]? _collisions;
    static Prefab? _skidSoundPrefab;
    static readonly System.Random ChirpVariation = new(5);

    public static AudioClip Engine() => _engine ??= MakeEngine();
    public static AudioClip Skid() => _skid ??= MakeSquealLoop();
    public static AudioClip SkidChirp() => _chirp ??= MakeChirp();
    public static AudioClip Thump() => _thump ??= MakeThump();

    /// <summary>The collision crunches (a new array each call; the clips are shared).</summary>
    public static AudioClip[] Collisions()
    {
        _collisions ??= new[] { MakeCrunch("car_crash_1", 11, 0), MakeCrunch("car_crash_2", 23, 1), MakeCrunch("car_crash_3", 37, 2) };
        return (AudioClip[])_collisions.Clone();
    }

    /// <summary>The skid-sound object a sliding wheel drops at its contact point: a positional source playing the
    /// chirp once, gone when it has finished.</summary>
    public static Prefab SkidSoundPrefab => _skidSoundPrefab ??= new Prefab("SkidSound", BuildSkidSound);

    static GameObject BuildSkidSound()
    {
        var go = new GameObject("SkidSound");
        var source = go.AddComponent<AudioSource>();
        var clip = SkidChirp();
        source.clip = clip;
        source.loop = false;
        source.spatialBlend = 1f;
        source.dopplerLevel = 0f;
        source.minDistance = 8f;
        source.volume = 0.18f;
        // A little variety between chirps, from a generator of its own so the game's random numbers stay put.
        source.pitch = 0.92f + 0.16f * (float)ChirpVariation.NextDouble();
        source.Play();
        var timer = go.AddComponent<DestroyTimerScript>();
        timer.destroyAfter = clip.length / source.pitch + 0.1f;
        return go;
    }

    // Engine -------------------------------------------------------------------------------------------------

    static AudioClip MakeEngine()
    {
        int n = Rate;                       // one second: 44 firing cycles, whole cycles of every wobble and of the half order
        var noise = CircularLowPass(WhiteNoise(n, 4242), 0.22f, 2);
        var d = new float[n];
        float f0 = EngineFiringHz;
        const float wobble1 = 0.006f, wobble1Hz = 3f, wobble2 = 0.004f, wobble2Hz = 5f;
        float pulseMean = (1f - MathF.Exp(-7f)) / 7f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Firing phase with a slow speed wobble; the wobble's phase integral returns to 0 at the loop end.
            float phase = f0 * t
                          + f0 * wobble1 * (1f - MathF.Cos(MathF.Tau * wobble1Hz * t)) / (MathF.Tau * wobble1Hz)
                          + f0 * wobble2 * (1f - MathF.Cos(MathF.Tau * wobble2Hz * t)) / (MathF.Tau * wobble2Hz);
            float x = phase - MathF.Floor(phase);
            float a = MathF.Tau * phase;
            float pulse = MathF.Exp(-7f * x) - pulseMean;
            float s = 0.45f * MathF.Sin(a)
                      + 0.28f * MathF.Sin(2f * a + 0.7f)
                      + 0.16f * MathF.Sin(3f * a + 1.9f)
                      + 0.08f * MathF.Sin(4f * a + 0.4f)
                      + 0.05f * MathF.Sin(6f * a + 2.2f)
                      + 0.2f * MathF.Sin(0.5f * a + 0.3f)      // half-order rumble of uneven firings
                      + 0.35f * pulse
                      + noise[i] * 1.1f * (0.3f + 1.6f * MathF.Exp(-5f * x));   // exhaust puffs
            s *= 1f + 0.05f * MathF.Sin(MathF.Tau * 2f * t) + 0.03f * MathF.Sin(MathF.Tau * 7f * t + 1f);
            d[i] = s;
        }
        d = CircularLowPass(d, 0.16f, 2);
        Normalize(d, 0.85f, true);
        return MakeClip("engine_loop", d);
    }

    // Tyres --------------------------------------------------------------------------------------------------

    static float SquealSample(float t, float f, float[] band, int i)
    {
        // Vibrato of whole cycles per loop (integer Hz over two seconds).
        float phase = f * t
                      + f * 0.025f * (1f - MathF.Cos(MathF.Tau * 6f * t)) / (MathF.Tau * 6f)
                      + f * 0.012f * (1f - MathF.Cos(MathF.Tau * 11f * t)) / (MathF.Tau * 11f);
        float a = MathF.Tau * phase;
        float tone = 0.6f * MathF.Sin(a) + 0.25f * MathF.Sin(2f * a + 0.5f) + 0.1f * MathF.Sin(3f * a + 1.3f);
        float flutter = 1f + 0.25f * MathF.Sin(MathF.Tau * 13f * t) * (0.5f + 0.5f * MathF.Sin(MathF.Tau * 3f * t))
                        + 0.1f * MathF.Sin(MathF.Tau * 27f * t);
        return (tone + band[i] * 2.2f) * flutter;
    }

    static AudioClip MakeSquealLoop()
    {
        int n = 2 * Rate;
        var band = BandNoise(n, 99, 0.45f, 0.12f);
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = SquealSample(i / (float)Rate, SquealHz, band, i);
        Normalize(d, 0.8f, true);
        return MakeClip("tyre_squeal_loop", d);
    }

    static AudioClip MakeChirp()
    {
        int n = (int)(0.32f * Rate);
        var band = BandNoise(n, 7, 0.45f, 0.12f);
        var d = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.015f) * MathF.Exp(-t / 0.12f);
            d[i] = SquealSample(t, SquealHz * 1.12f, band, i) * env;
        }
        FadeOut(d, 0.03f);
        Normalize(d, 0.8f, false);
        return MakeClip("tyre_chirp", d);
    }

    // Suspension ---------------------------------------------------------------------------------------------

    static AudioClip MakeThump()
    {
        int n = (int)(0.35f * Rate);
        var knock = CircularLowPass(WhiteNoise(n, 31), 0.3f, 2);
        var rattle = WhiteNoise(n, 57);
        var d = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 45f + 50f * MathF.Exp(-t / 0.06f);
            phase += f / Rate;
            float attack = MathF.Min(1f, t / 0.003f);
            d[i] = attack * (MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t / 0.09f)
                             + knock[i] * 1.4f * MathF.Exp(-t / 0.015f)
                             + rattle[i] * 0.06f * MathF.Exp(-t / 0.05f));
        }
        FadeOut(d, 0.03f);
        Normalize(d, 0.9f, false);
        return MakeClip("wheel_thump", d);
    }

    // Collisions ---------------------------------------------------------------------------------------------

    static AudioClip MakeCrunch(string name, int seed, int variant)
    {
        int n = (int)(0.9f * Rate);
        var random = new System.Random(seed);
        var d = new float[n];

        // Body thud.
        float phase = 0f;
        float thudTop = 60f + 15f * variant;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            phase += (38f + thudTop * MathF.Exp(-t / 0.05f)) / Rate;
            d[i] += 0.7f * MathF.Min(1f, t / 0.002f) * MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t / 0.12f);
        }

        // Crumpling: short bursts of filtered noise crowded into the first quarter second.
        var crackle = CircularLowPass(WhiteNoise(n, seed * 3 + 1), 0.35f + 0.1f * variant, 1);
        int grains = 26 + 6 * variant;
        for (int g = 0; g < grains; g++)
        {
            float start = 0.25f * MathF.Pow((float)random.NextDouble(), 1.6f);
            float length = 0.005f + 0.02f * (float)random.NextDouble();
            float amp = (0.35f + 0.65f * (float)random.NextDouble()) * MathF.Exp(-start / 0.12f);
            int s0 = (int)(start * Rate), len = (int)(length * Rate);
            for (int k = 0; k < len && s0 + k < n; k++)
            {
                float w = MathF.Sin(MathF.PI * k / len);
                d[s0 + k] += crackle[s0 + k] * 2.2f * amp * w;
            }
        }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            d[i] += crackle[i] * 0.9f * MathF.Exp(-t / 0.08f);
        }

        // Panel ring: inharmonic partials dying away at different rates.
        float[] ratios = { 1f, 1.58f, 2.31f, 3.07f, 4.12f };
        float baseHz = 300f + 45f * variant + 20f * (float)random.NextDouble();
        for (int p = 0; p < ratios.Length; p++)
        {
            float f = baseHz * ratios[p];
            float amp = 0.11f / (1f + p * 0.6f);
            float decay = 0.45f / (1f + p * 0.5f);
            float offset = (float)random.NextDouble() * MathF.Tau;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                d[i] += amp * MathF.Min(1f, t / 0.004f) * MathF.Sin(MathF.Tau * f * t + offset) * MathF.Exp(-t / decay);
            }
        }
        FadeOut(d, 0.08f);
        Normalize(d, 0.95f, true);
        return MakeClip(name, d);
    }

    // Helpers ------------------------------------------------------------------------------------------------

    static AudioClip MakeClip(string name, float[] data)
    {
        var clip = AudioClip.Create(name, data.Length, 1, Rate, false);
        clip.SetData(data, 0);
        return clip;
    }

    static float[] WhiteNoise(int n, int seed)
    {
        var random = new System.Random(seed);
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = (float)(random.NextDouble() * 2.0 - 1.0);
        return d;
    }

    /// <summary>One-pole low-pass, cascaded the given times. Each stage runs over the buffer twice and keeps the
    /// second pass, so its state at the end equals its state at the start: the result loops seamlessly.</summary>
    static float[] CircularLowPass(float[] input, float k, int stages)
    {
        var a = input;
        for (int s = 0; s < stages; s++)
        {
            var o = new float[a.Length];
            float y = 0f;
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < a.Length; i++)
                {
                    y += k * (a[i] - y);
                    if (pass == 1) o[i] = y;
                }
            a = o;
        }
        return a;
    }

    /// <summary>White noise between two one-pole corners (wide low-pass minus narrow low-pass), seamless.</summary>
    static float[] BandNoise(int n, int seed, float high, float low)
    {
        var white = WhiteNoise(n, seed);
        var wide = CircularLowPass(white, high, 2);
        var narrow = CircularLowPass(white, low, 2);
        for (int i = 0; i < n; i++) wide[i] -= narrow[i];
        return wide;
    }

    static void FadeOut(float[] d, float seconds)
    {
        int len = Math.Min(d.Length, (int)(seconds * Rate));
        for (int k = 0; k < len; k++) d[d.Length - 1 - k] *= k / (float)len;
    }

    /// <summary>Scales to the given peak, optionally through a gentle saturation first.</summary>
    static void Normalize(float[] d, float peak, bool saturate)
    {
        float max = 1e-6f;
        for (int i = 0; i < d.Length; i++) max = MathF.Max(max, MathF.Abs(d[i]));
        if (saturate)
        {
            for (int i = 0; i < d.Length; i++) d[i] = MathF.Tanh(d[i] / max * 1.6f);
            max = 1e-6f;
            for (int i = 0; i < d.Length; i++) max = MathF.Max(max, MathF.Abs(d[i]));
        }
        float g = peak / max;
        for (int i = 0; i < d.Length; i++) d[i] *= g;
    }
}
