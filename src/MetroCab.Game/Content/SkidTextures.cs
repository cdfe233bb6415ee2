using System;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Pictures of the tyre marks and the tyre smoke, generated in code.
///
/// The mark texture and its normal map are 32 × 32 and constant along x (the length of a mark); their rows run
/// across the mark's width: the two rows at each edge are faint, three pairs of rows (6-7, 15-16, 24-25) are the
/// tread grooves, and the rows between are full rubber.</summary>
public static class SkidTextures
{
    public const int Size = 32;

    /// <summary>Rows at the edges of a mark (colour A).</summary>
    public static readonly int[] EdgeRows = { 0, 1, 30, 31 };
    /// <summary>Rows of the tread grooves (colour B).</summary>
    public static readonly int[] GrooveRows = { 6, 7, 15, 16, 24, 25 };

    public static readonly Color TextureEdge = new(1f, 1f, 1f, 0.15f);
    public static readonly Color TextureGroove = new(1f, 1f, 1f, 0.6f);
    public static readonly Color NormalEdge = new(0f, 0f, 0f, 0.5f);
    public static readonly Color NormalGroove = new(0f, 0f, 0f, 1f);

    /// <summary>A new mark texture (isTexture) or normal map: white, with the edge and groove rows in their
    /// colours.</summary>
    public static Texture2D Generate(bool isTexture) => Generate(isTexture, false);

    /// <summary>The same stripes laid out by column instead of by row (for quads whose texture x runs across
    /// the mark, as the wheels' short-lived quads do).</summary>
    public static Texture2D GenerateColumns(bool isTexture) => Generate(isTexture, true);

    static Texture2D Generate(bool isTexture, bool byColumn)
    {
        Color a = isTexture ? TextureEdge : NormalEdge;
        Color b = isTexture ? TextureGroove : NormalGroove;
        var tex = new Texture2D(Size, Size, TextureFormat.ARGB32, true)
        {
            name = isTexture ? "SkidMarkTexture" : "SkidMarkNormalMap",
            wrapMode = TextureWrapMode.Repeat,
            filterMode = FilterMode.Bilinear,
        };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int k = byColumn ? x : y;
                tex.SetPixel(x, y, Array.IndexOf(GrooveRows, k) >= 0 ? b : Array.IndexOf(EdgeRows, k) >= 0 ? a : Color.white);
            }
        tex.Apply();
        return tex;
    }

    static Texture2D? _smoke;

    /// <summary>A soft, slightly lumpy white puff for tyre smoke (alpha falls off from the middle), shared.</summary>
    public static Texture2D SmokePuff() => _smoke ??= MakeSmokePuff();

    static Texture2D MakeSmokePuff()
    {
        const int size = 64;
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, true)
        {
            name = "TyreSmoke",
            wrapMode = TextureWrapMode.Clamp,
        };
        var random = new System.Random(77);
        // A few overlapping blobs make the puff's outline irregular.
        const int blobs = 7;
        var bx = new float[blobs];
        var by = new float[blobs];
        var br = new float[blobs];
        for (int k = 0; k < blobs; k++)
        {
            float angle = k * MathF.Tau / blobs + (float)random.NextDouble() * 0.6f;
            float dist = 0.18f + (float)random.NextDouble() * 0.14f;
            bx[k] = MathF.Cos(angle) * dist;
            by[k] = MathF.Sin(angle) * dist;
            br[k] = 0.38f + (float)random.NextDouble() * 0.14f;
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float density = Falloff(MathF.Sqrt(u * u + v * v) / 0.62f);
                for (int k = 0; k < blobs; k++)
                {
                    float du = u - bx[k], dv = v - by[k];
                    density = MathF.Max(density, Falloff(MathF.Sqrt(du * du + dv * dv) / br[k]) * 0.85f);
                }
                float grain = 0.88f + 0.12f * (float)random.NextDouble();
                float shade = 0.9f + 0.1f * (1f - MathF.Min(1f, MathF.Sqrt(u * u + v * v)));
                tex.SetPixel(x, y, new Color(shade, shade, shade, Mathf.Clamp01(density * grain)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>1 in the middle, easing to 0 at radius 1.</summary>
    static float Falloff(float r)
    {
        if (r >= 1f) return 0f;
        float k = 1f - r * r;
        return k * k;
    }
}
