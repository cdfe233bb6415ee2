using System;

namespace MetroCab.Game;

/// <summary>Repeatable lattice hashes and tiling value noise for the procedural textures, touching no shared
/// random generator, so content comes out the same on every start.</summary>
public static class ProceduralNoise
{
    public static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    /// <summary>0..1 from a lattice point.</summary>
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    /// <summary>0..1 from one integer.</summary>
    public static float Hash01(int i) => Hash01(i, 0, 0);

    /// <summary>Smooth value noise that repeats every 'period' lattice cells.</summary>
    public static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int xa = Mod(x0, period), xb = Mod(x0 + 1, period), ya = Mod(y0, period), yb = Mod(y0 + 1, period);
        float a = Hash01(xa, ya, seed), b = Hash01(xb, ya, seed), c = Hash01(xa, yb, seed), d = Hash01(xb, yb, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Fractal noise in 0..1 over a texture of the given size, tiling seamlessly.</summary>
    public static float Fbm(int px, int py, int size, int baseCells, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            sum += ValueNoise(px * cells / (float)size, py * cells / (float)size, cells, seed + o * 31) * amp;
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        return sum / norm;
    }

    static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
