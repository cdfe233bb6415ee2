using System;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The game's background music, synthesized at start-up: a relaxed city groove of four bars
/// (C, A minor, F, G) with bass, electric-piano chords, a light arpeggio and soft drums, made to loop
/// without a seam.</summary>
public static class MusicClips
{
    const int Rate = 22050;
    static AudioClip? _background;

    public static AudioClip Background() => _background ??= MakeBackground();

    static AudioClip MakeBackground()
    {
        const float bpm = 96f;
        float beat = 60f / bpm;
        const int bars = 8;
        int total = (int)(bars * 4 * beat * Rate);
        var data = new float[total];

        // Chord roots as MIDI notes, two bars each in the second half for a little variation.
        int[][] chords =
        {
            new[] { 48, 60, 64, 67 }, new[] { 45, 60, 64, 69 }, new[] { 41, 60, 65, 69 }, new[] { 43, 59, 62, 67 },
            new[] { 48, 60, 64, 67 }, new[] { 45, 60, 64, 69 }, new[] { 41, 60, 65, 69 }, new[] { 43, 59, 62, 67 },
        };
        var noise = new System.Random(1234);

        for (int bar = 0; bar < bars; bar++)
        {
            int[] ch = chords[bar];
            float barStart = bar * 4 * beat;
            // bass: root on each beat, octave on the off-beat "and" of 2 and 4
            for (int b = 0; b < 8; b++)
            {
                int note = ch[0] + ((b % 4 == 3) ? 12 : 0) - 12;
                if (b % 2 == 1 && b % 4 != 3) continue;
                AddTone(data, barStart + b * beat / 2f, beat * 0.45f, Freq(note), 0.22f, Wave.Bass);
            }
            // chords: on beat 1 and the "and" of 2
            foreach (float at in new[] { 0f, 1.5f * beat, 3f * beat })
                for (int k = 1; k < ch.Length; k++)
                    AddTone(data, barStart + at, beat * 1.2f, Freq(ch[k]), 0.06f, Wave.Piano);
            // arpeggio in the second half of the loop
            if (bar >= 4)
                for (int s = 0; s < 8; s++)
                    AddTone(data, barStart + s * beat / 2f, beat * 0.4f, Freq(ch[1 + s % 3] + 12), 0.045f, Wave.Pluck);
            // drums: kick on 1 and 3, snare on 2 and 4, hats on eighths
            for (int b = 0; b < 4; b++)
            {
                float t = barStart + b * beat;
                if (b % 2 == 0) AddKick(data, t);
                else AddNoise(data, t, 0.12f, 0.10f, noise, 0.35f);
                AddNoise(data, t + beat / 2f, 0.04f, 0.035f, noise, 0.9f);
                AddNoise(data, t, 0.03f, 0.025f, noise, 0.9f);
            }
        }

        // gentle limiter
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Tanh(data[i] * 1.4f) * 0.8f;

        var clip = AudioClip.Create("music_city", data.Length, 1, Rate, false);
        clip.SetData(data, 0);
        return clip;
    }

    enum Wave { Bass, Piano, Pluck }

    static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static void AddTone(float[] d, float start, float length, float f, float amp, Wave w)
    {
        int s0 = (int)(start * Rate), n = (int)((length + 0.3f) * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // wrap so the tail of the last notes lands at the start and the loop has no seam
            int idx = (s0 + i) % d.Length;
            float env = t < 0.008f ? t / 0.008f : MathF.Exp(-(t) * (w == Wave.Bass ? 4f : w == Wave.Piano ? 3f : 9f));
            if (t > length) env *= MathF.Max(0f, 1f - (t - length) / 0.3f);
            float ph = 2f * MathF.PI * f * t;
            float v = w switch
            {
                Wave.Bass => MathF.Sin(ph) + 0.3f * MathF.Sin(2f * ph),
                Wave.Piano => MathF.Sin(ph) + 0.25f * MathF.Sin(3f * ph) * MathF.Exp(-t * 6f) + 0.1f * MathF.Sin(4f * ph),
                _ => MathF.Sin(ph) * 0.7f + 0.3f * (2f * (f * t - MathF.Floor(f * t + 0.5f))),
            };
            d[idx] += v * env * amp;
        }
    }

    static void AddKick(float[] d, float start)
    {
        int s0 = (int)(start * Rate), n = (int)(0.25f * Rate);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 50f + 90f * MathF.Exp(-t * 30f);
            phase += 2f * MathF.PI * f / Rate;
            d[(s0 + i) % d.Length] += MathF.Sin(phase) * MathF.Exp(-t * 14f) * 0.35f;
        }
    }

    static void AddNoise(float[] d, float start, float length, float amp, System.Random rnd, float brightness)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = (float)(rnd.NextDouble() * 2 - 1);
            lp += (x - lp) * (1f - brightness);
            float hp = x - lp;
            d[(s0 + i) % d.Length] += hp * MathF.Exp(-t * (6f / length)) * amp;
        }
    }
}
