/*
 * Holds the engine's colours in two value types, one with float channels for arithmetic and one
 * with byte channels. Float results are not clamped, so sums and products may leave 0..1; values
 * are cut to range when they become bytes. Implicit conversions link the two types, which lets the
 * byte type borrow the float type's interpolation. The float type also converts to and from hue,
 * saturation and value, and parses hexadecimal text.
 */
using System;
using System.Globalization;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Nothing here enforces 0..1: constructor, indexer and operators store whatever they are
    /// given.
    /// </summary>
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Not full green plus red: as bytes this is (255, 235, 4).
    /// </summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Its hidden channels are black, so blending halfway to white gives (0.5, 0.5, 0.5, 0.5), a
    /// half-transparent grey.
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness (0..1).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    /// <summary>
    /// Leaves alpha out, and can exceed 1 when a channel does.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(r, MathF.Max(g, b));

    public float this[int i]
    {
        readonly get => i switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (i)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 continues past the end colours, so channels may go negative or above 1.
    /// Alpha is blended like the others, without weighting the colour by it.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t)
        => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static Color operator *(float s, Color x) => x * s;
    /// <summary>
    /// Alpha is divided too. A zero s throws nothing; it yields infinities or NaN, as float
    /// division does.
    /// </summary>
    public static Color operator /(Color x, float s) => new(x.r / s, x.g / s, x.b / s, x.a / s);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Alpha counts as well, and a NaN channel makes the result false, even against itself. The ==
    /// and != operators share this tolerance.
    /// </summary>
    public readonly bool Equals(Color o)
    {
        // Equal within a small tolerance, as colours come from float maths.
        const float eps = 1e-5f;
        return MathF.Abs(r - o.r) < eps && MathF.Abs(g - o.g) < eps && MathF.Abs(b - o.b) < eps && MathF.Abs(a - o.a) < eps;
    }

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(MathF.Round(r * 255f), MathF.Round(g * 255f), MathF.Round(b * 255f), MathF.Round(a * 255f));

    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);

    /// <summary>Hue, saturation and value (each 0..1) to an opaque colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Hue wraps instead of clamping: 1 becomes 0 and -0.25 becomes 0.75. Value is left
        // unclamped, so v above 1 gives channels above 1.
        h = h - MathF.Floor(h);
        s = Mathf.Clamp01(s);
        float c = v * s;
        float hp = h * 6f;
        // Each sixth of the hue circle has one channel at c, one at zero and one at x, which rises
        // and falls between them. With h 0.25, s 0.5, v 0.8: c is 0.4, hp 1.5 and x 0.2, so the
        // second case applies.
        float x = c * (1f - MathF.Abs(hp % 2f - 1f));
        float r1, g1, b1;
        if (hp < 1f) { r1 = c; g1 = x; b1 = 0f; }
        else if (hp < 2f) { r1 = x; g1 = c; b1 = 0f; }
        else if (hp < 3f) { r1 = 0f; g1 = c; b1 = x; }
        else if (hp < 4f) { r1 = 0f; g1 = x; b1 = c; }
        else if (hp < 5f) { r1 = x; g1 = 0f; b1 = c; }
        else { r1 = c; g1 = 0f; b1 = x; }
        // Lifts all three channels so that the largest equals v; the example ends as (0.6, 0.8,
        // 0.4).
        float m = v - c;
        return new Color(r1 + m, g1 + m, b1 + m, 1f);
    }

    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = c.maxColorComponent, min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        // Guards the division for black, which gets zero saturation.
        s = max <= 0f ? 0f : d / max;
        // Greys have no hue; returning 0 here also avoids dividing by zero below.
        if (d <= 0f) { h = 0f; return; }
        // Exact comparison works because max is a copy of one of the channels. On a tie red wins,
        // then green.
        if (max == c.r) h = (c.g - c.b) / d;
        else if (max == c.g) h = 2f + (c.b - c.r) / d;
        else h = 4f + (c.r - c.g) / d;
        h /= 6f;
        // Hues from magenta to red come out negative: (1, 0, 1) gives -1, then -1/6, and wraps to
        // about 0.833.
        if (h < 0f) h += 1f;
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' may be left out).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Every failing path leaves white in the result.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length == 3)
        {
            if (!Hex(s[0], out int r1) || !Hex(s[1], out int g1) || !Hex(s[2], out int b1)) return false;
            // Multiplying by 17 doubles the digit: 8 becomes 0x88, or 136, and F becomes 255.
            color = new Color(r1 * 17 / 255f, g1 * 17 / 255f, b1 * 17 / 255f, 1f);
            return true;
        }
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits gain an opaque alpha byte, so both lengths unpack alike: FF8000 becomes
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;

        static bool Hex(char ch, out int value)
        {
            value = ch >= '0' && ch <= '9' ? ch - '0' : ch >= 'a' && ch <= 'f' ? ch - 'a' + 10 : ch >= 'A' && ch <= 'F' ? ch - 'A' + 10 : -1;
            return value >= 0;
        }
    }
}

/// <summary>A colour of four bytes.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamps, then rounds to nearest by adding a half before truncating: 0.5 gives 128. A byte
    /// turned into a float channel comes back unchanged.
    /// </summary>
    internal static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    /// <summary>
    /// Converts both ends to float and the result back, so t is clamped and channels are rounded: 0
    /// to 255 at 0.5 gives 128.
    /// </summary>
    public static Color32 Lerp(Color32 x, Color32 y, float t) => Color.Lerp(x, y, t);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Packs the four bytes into one int without overlap, so different colours get different
    /// hashes.
    /// </summary>
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
