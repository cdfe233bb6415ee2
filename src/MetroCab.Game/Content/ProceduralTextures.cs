using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Where the taxi's paint texture keeps what. The body has two materials and the garage paints both
/// with the same texture, so the texture is an atlas: the livery of the sides, of the nose and tail, of the
/// top, and a white block that the trim (glass, lights, bumpers) samples, taking its colour from the vertices.
///
/// Heights and lengths are metres in the taxi model's frame, ground at 0, nose toward +z.</summary>
public static class TaxiPaintLayout
{
    public const int Width = 512, Height = 256;

    /// <summary>Heights the livery covers, sill to roof.</summary>
    public const float BottomY = 0.25f, TopY = 1.62f;
    /// <summary>Length the side livery covers, tail to nose.</summary>
    public const float RearZ = -2.46f, FrontZ = 2.46f;
    /// <summary>Half the width the nose and tail livery covers.</summary>
    public const float HalfWidth = 1f;

    /// <summary>Sides: u runs tail to nose, v sill to roof.</summary>
    public static readonly Rect Side = new(0f, 0.25f, 1f, 0.75f);
    /// <summary>Nose and tail: u runs across the car, v sill to roof (the colour bands of the sides, no decals).</summary>
    public static readonly Rect End = new(0f, 0f, 0.5f, 0.25f);
    /// <summary>Bonnet, roof and boot lid: the upper body colour.</summary>
    public static readonly Rect Top = new(0.5f, 0f, 0.25f, 0.25f);
    /// <summary>Plain white: the trim's colour comes from its vertices.</summary>
    public static readonly Rect Trim = new(0.75f, 0f, 0.25f, 0.25f);

    // Geometry samples a little inside each region so filtering never picks up a neighbour.
    const float PadU = 2.5f / Width, PadV = 2.5f / Height;

    public static Vector2 SideUV(float z, float y) => In(Side, (z - RearZ) / (FrontZ - RearZ), (y - BottomY) / (TopY - BottomY));

    public static Vector2 EndUV(float x, float y) => In(End, (x + HalfWidth) / (2f * HalfWidth), (y - BottomY) / (TopY - BottomY));

    public static Vector2 TopUV(float x, float z) => In(Top, (x + HalfWidth) / (2f * HalfWidth), (z - RearZ) / (FrontZ - RearZ));

    public static Vector2 TrimUV => Trim.center;

    static Vector2 In(Rect r, float s, float t)
    {
        s = Mathf.Clamp01(s);
        t = Mathf.Clamp01(t);
        return new Vector2(r.x + PadU + s * (r.width - 2f * PadU), r.y + PadV + t * (r.height - 2f * PadV));
    }

    /// <summary>The region a texture coordinate falls in: 0 side, 1 end, 2 top, 3 trim.</summary>
    internal static int RegionOf(float u, float v) => v >= Side.y ? 0 : u < End.xMax ? 1 : u < Top.xMax ? 2 : 3;
}

/// <summary>Where the tyre texture keeps what: u runs once round the wheel, v across the tyre from the rim edge
/// of one sidewall over the tread to the rim edge of the other.</summary>
public static class TyreLayout
{
    public const int Width = 512, Height = 64;

    /// <summary>v at the outer edge of the first sidewall, at the start of the tread, and the mirror values.</summary>
    public const float SidewallEnd = 0.30f, TreadStart = 0.36f, TreadEnd = 0.64f, SecondSidewallStart = 0.70f;

    /// <summary>How far out a v on a sidewall lies: 0 at the rim, 1 at the shoulder; −1 off the sidewalls.</summary>
    public static float SidewallFraction(float v)
    {
        if (v < SidewallEnd) return v / SidewallEnd;
        if (v > SecondSidewallStart) return (1f - v) / (1f - SecondSidewallStart);
        return -1f;
    }

    /// <summary>Where a v on the tread lies across it: 0 at one edge, 1 at the other; −1 off the tread.</summary>
    public static float TreadFraction(float v) => v < TreadStart || v > TreadEnd ? -1f : (v - TreadStart) / (TreadEnd - TreadStart);
}

/// <summary>The paint and tyre looks the garage offers, drawn at start-up: "Texture/car_1".."car_4" (classic
/// yellow, yellow with a chequered band, orange, white over green) and "Texture/tyre_1".."tyre_4" (plain, white
/// wall, sport tread, red line).</summary>
public static class ProceduralTextures
{
    public const int CarLooks = 4, TyreLooks = 4;
    public const string CarPath = "Texture/car_", TyrePath = "Texture/tyre_";

    // Livery heights and lengths, metres.
    internal const float CheckerBottom = 0.60f, CheckerTop = 0.76f, CheckerSquare = 0.08f;
    internal const float DoorsRearZ = -0.92f, DoorsFrontZ = 0.98f;
    internal const float TwoToneSplit = 0.70f;

    internal static readonly Color TaxiYellow = new(0.96f, 0.72f, 0.03f);
    internal static readonly Color TaxiOrange = new(1f, 0.45f, 0.07f);
    internal static readonly Color FleetWhite = new(0.94f, 0.94f, 0.92f);
    internal static readonly Color FleetGreen = new(0.05f, 0.46f, 0.24f);
    internal static readonly Color Charcoal = new(0.13f, 0.13f, 0.14f);
    internal static readonly Color Ink = new(0.05f, 0.05f, 0.05f);

    /// <summary>Registers the eight looks (each drawn on its first load). Safe to call more than once.</summary>
    public static void RegisterAll()
    {
        for (int n = 1; n <= CarLooks; n++)
        {
            int look = n;
            if (!Resources.Has(CarPath + n)) Resources.Register(CarPath + n, () => CarPaint(look));
        }
        for (int n = 1; n <= TyreLooks; n++)
        {
            int look = n;
            if (!Resources.Has(TyrePath + n)) Resources.Register(TyrePath + n, () => Tyre(look));
        }
    }

    // Paint ------------------------------------------------------------------------------------------------

    /// <summary>Draws paint look 1..4 (other numbers are clamped into that range).</summary>
    public static Texture2D CarPaint(int look)
    {
        look = Math.Clamp(look, 1, CarLooks);
        return Draw("car_" + look, TaxiPaintLayout.Width, TaxiPaintLayout.Height, TextureWrapMode.Clamp, look,
            static (look, px, py, u, v) => PaintAt(look, u, v));
    }

    /// <summary>A texture of width × height whose pixel (px, py) is colorAt(look, px, py, u, v), with u and v the
    /// pixel's centre as a share of the width and the height.</summary>
    static Texture2D Draw(string name, int width, int height, TextureWrapMode wrap, int look, Func<int, int, int, float, float, Color> colorAt)
    {
        var tex = new Texture2D(width, height) { name = name, wrapMode = wrap };
        var pixels = new Color[width * height];
        for (int py = 0; py < height; py++)
        {
            float v = (py + 0.5f) / height;
            for (int px = 0; px < width; px++)
            {
                float u = (px + 0.5f) / width;
                pixels[py * width + px] = colorAt(look, px, py, u, v);
            }
        }
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }

    static Color PaintAt(int look, float u, float v)
    {
        switch (TaxiPaintLayout.RegionOf(u, v))
        {
            case 0:
            {
                var r = TaxiPaintLayout.Side;
                float z = Mathf.Lerp(TaxiPaintLayout.RearZ, TaxiPaintLayout.FrontZ, (u - r.x) / r.width);
                float y = Mathf.Lerp(TaxiPaintLayout.BottomY, TaxiPaintLayout.TopY, (v - r.y) / r.height);
                return Sheen(SideColor(look, z, y), y);
            }
            case 1:
            {
                var r = TaxiPaintLayout.End;
                float y = Mathf.Lerp(TaxiPaintLayout.BottomY, TaxiPaintLayout.TopY, (v - r.y) / r.height);
                return Sheen(BandColor(look, y), y);
            }
            case 2:
                return UpperColor(look);
            default:
                return Color.white;
        }
    }

    /// <summary>The colour bands every look shows all round the car, by height.</summary>
    static Color BandColor(int look, float y)
    {
        switch (look)
        {
            case 3:
                if (y < 0.43f) return Charcoal;
                if (y >= 0.90f && y < 0.925f) return FleetWhite;
                return TaxiOrange;
            case 4:
                if (y >= TwoToneSplit - 0.02f && y < TwoToneSplit + 0.02f) return TaxiYellow;
                return y < TwoToneSplit ? FleetGreen : FleetWhite;
            default:
                if (y >= 0.925f && y < 0.94f) return Ink;
                return TaxiYellow;
        }
    }

    static Color SideColor(int look, float z, float y)
    {
        if (look == 2 && z >= DoorsRearZ && z <= DoorsFrontZ && y >= CheckerBottom - 0.012f && y < CheckerTop + 0.012f)
        {
            // A black-edged band of two rows of squares along the doors.
            if (y < CheckerBottom || y >= CheckerTop) return Ink;
            int col = (int)MathF.Floor((z - DoorsRearZ) / CheckerSquare);
            int row = (int)MathF.Floor((y - CheckerBottom) / CheckerSquare);
            return ((col + row) & 1) == 0 ? Ink : FleetWhite;
        }
        return BandColor(look, y);
    }

    /// <summary>The bonnet, roof and boot lid face the sun, so their paint is a shade deeper than the sides' to
    /// keep its colour in full light.</summary>
    static Color UpperColor(int look)
    {
        Color c = look switch { 3 => TaxiOrange, 4 => FleetWhite, _ => TaxiYellow };
        return new Color(c.r * 0.86f, c.g * 0.86f, c.b * 0.86f, 1f);
    }

    /// <summary>A touch lighter toward the roof and darker toward the sill, as paint catches the sky.</summary>
    static Color Sheen(Color c, float y)
    {
        float k = Mathf.Lerp(0.88f, 1f, Mathf.InverseLerp(TaxiPaintLayout.BottomY, TaxiPaintLayout.TopY, y));
        return new Color(Mathf.Clamp01(c.r * k), Mathf.Clamp01(c.g * k), Mathf.Clamp01(c.b * k), 1f);
    }

    // Tyres ------------------------------------------------------------------------------------------------

    static readonly Color Rubber = new(0.085f, 0.085f, 0.09f);
    static readonly Color SidewallRubber = new(0.12f, 0.12f, 0.125f);
    static readonly Color Groove = new(0.03f, 0.03f, 0.032f);
    static readonly Color WhiteWall = new(0.93f, 0.93f, 0.9f);
    static readonly Color RedLine = new(0.85f, 0.09f, 0.07f);
    static readonly Color Lettering = new(0.3f, 0.3f, 0.31f);

    /// <summary>Draws tyre look 1..4 (other numbers are clamped into that range).</summary>
    public static Texture2D Tyre(int look)
    {
        look = Math.Clamp(look, 1, TyreLooks);
        return Draw("tyre_" + look, TyreLayout.Width, TyreLayout.Height, TextureWrapMode.Repeat, look, static (look, px, py, u, v) =>
        {
            Color c = TyreAt(look, u, v);
            // Fine grain so the rubber does not look like plastic.
            float grain = (ProceduralNoise.Hash01(px, py, look) - 0.5f) * 0.02f;
            return new Color(Mathf.Clamp01(c.r + grain), Mathf.Clamp01(c.g + grain), Mathf.Clamp01(c.b + grain), 1f);
        });
    }

    static Color TyreAt(int look, float u, float v)
    {
        float s = TyreLayout.SidewallFraction(v);
        if (s >= 0f) return SidewallAt(look, u, s);
        float t = TyreLayout.TreadFraction(v);
        if (t < 0f) return Rubber; // shoulders
        return look == 3 ? SportTread(u, t) : RoadTread(u, t);
    }

    static Color SidewallAt(int look, float u, float s)
    {
        switch (look)
        {
            case 2:
                if (s >= 0.30f && s < 0.78f) return s < 0.33f || s >= 0.75f ? Groove : WhiteWall;
                break;
            case 3:
                if (s >= 0.84f && s < 0.88f) return new Color(0.55f, 0.55f, 0.57f);
                break;
            case 4:
                if (s >= 0.62f && s < 0.71f) return RedLine;
                break;
        }
        // A moulded bead ring near the rim and three arcs of maker's lettering.
        if (s >= 0.10f && s < 0.15f) return new Color(0.16f, 0.16f, 0.165f);
        if (look != 2 && s >= 0.45f && s < 0.56f)
        {
            float arc = u * 3f - MathF.Floor(u * 3f);
            if (arc > 0.1f && arc < 0.4f && Frac(u * 160f) < 0.55f) return Lettering;
        }
        return SidewallRubber;
    }

    /// <summary>Three straight grooves and slanted sipes across the outer ribs.</summary>
    static Color RoadTread(float u, float t)
    {
        if (MathF.Abs(t - 0.5f) < 0.03f || MathF.Abs(t - 0.24f) < 0.03f || MathF.Abs(t - 0.76f) < 0.03f) return Groove;
        bool outerRib = t < 0.21f || t > 0.79f;
        if (outerRib && Frac(u * 64f + t * 0.6f) < 0.16f) return Groove;
        if (!outerRib && Frac(u * 96f - t * 0.8f) < 0.08f) return Groove;
        return Rubber;
    }

    /// <summary>Directional chevrons either side of a solid centre rib.</summary>
    static Color SportTread(float u, float t)
    {
        float d = MathF.Abs(t - 0.5f);
        if (d < 0.06f) return Rubber;
        if (t < 0.05f || t > 0.95f) return Rubber;
        if (Frac(u * 40f + d * 1.6f) < 0.2f) return Groove;
        return Rubber;
    }

    static float Frac(float x) => x - MathF.Floor(x);

}
