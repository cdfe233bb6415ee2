using System;
using MetroCab.Engine;
using static MetroCab.Game.ProceduralNoise;

namespace MetroCab.Game;

/// <summary>The city's pictures, drawn in code: asphalt, road paint, paving, grass, gravel, water, and the
/// facades of five building styles with their windows (some lit).
///
/// A facade texture is 8 bays wide and 8 floors high, one 64-pixel cell per bay and floor. Row 0 (the bottom)
/// is the ground floor with shop fronts or a lobby; rows 1 to 7 are upper floors. Walls map whole bays and
/// floors onto the cells (<see cref="FacadeBays"/>, <see cref="FacadeRows"/>).</summary>
internal static class CityTextures
{
    public const int FacadeCell = 64;
    public const int FacadeBays = 8, FacadeRows = 8;

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    static Color Mul(Color c, float k) => new(Clamp01(c.r * k), Clamp01(c.g * k), Clamp01(c.b * k), 1f);
    static Color Mix(Color a, Color b, float t) => new(Lerp(a.r, b.r, t), Lerp(a.g, b.g, t), Lerp(a.b, b.b, t), 1f);

    static Texture2D New(string name, int size)
    {
        return new Texture2D(size, size, TextureFormat.RGBA32, true)
        {
            name = name, filterMode = FilterMode.Trilinear, anisoLevel = 8, wrapMode = TextureWrapMode.Repeat,
        };
    }

    static void Fill(Texture2D t, Func<int, int, Color> f)
    {
        int w = t.width, h = t.height;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = f(x, y);
        t.SetPixels32(px);
        t.Apply();
    }

    // Ground -----------------------------------------------------------------------------------------------

    /// <summary>Asphalt: dark fine grain with lighter stones and faint patches; one repeat covers 8 m.</summary>
    public static Texture2D Asphalt()
    {
        const int n = 512;
        var t = New("city asphalt", n);
        Fill(t, (x, y) =>
        {
            float large = Fbm(x, y, n, 4, 3, 11);
            float fine = Hash01(x, y, 5);
            float stone = Hash01(x / 2, y / 2, 9) > 0.93f ? 0.07f : 0f;
            float v = 0.25f + (large - 0.5f) * 0.07f + (fine - 0.5f) * 0.06f + stone;
            return new Color(v * 0.97f, v * 0.98f, v * 1.02f);
        });
        return t;
    }

    /// <summary>Road paint: white with a little wear, tinted by the markings' vertex colours.</summary>
    public static Texture2D Paint()
    {
        const int n = 128;
        var t = New("city paint", n);
        Fill(t, (x, y) =>
        {
            float wear = Fbm(x, y, n, 8, 3, 21);
            float v = 0.9f - MathF.Max(0f, wear - 0.6f) * 1.2f - Hash01(x, y, 3) * 0.06f;
            return new Color(v, v, v);
        });
        return t;
    }

    /// <summary>Sidewalk paving: square slabs of 0.75 m with dark joints and slight tone changes; one repeat
    /// covers 3 m (4 × 4 slabs).</summary>
    public static Texture2D Paving()
    {
        const int n = 256, slab = 64;
        var t = New("city paving", n);
        Fill(t, (x, y) =>
        {
            int sx = x / slab, sy = y / slab;
            int lx = x % slab, ly = y % slab;
            float tone = 0.72f + (Hash01(sx, sy, 41) - 0.5f) * 0.08f;
            float grain = (Hash01(x, y, 43) - 0.5f) * 0.05f + (Fbm(x, y, n, 8, 2, 44) - 0.5f) * 0.06f;
            float v = tone + grain;
            if (lx < 2 || ly < 2) v *= 0.72f;
            else if (lx < 3 || ly < 3) v *= 0.9f;
            return new Color(v * 1.0f, v * 0.98f, v * 0.95f);
        });
        return t;
    }

    /// <summary>Lawn: mottled greens with blades of lighter and darker grass; one repeat covers 6 m.</summary>
    public static Texture2D Grass()
    {
        const int n = 256;
        var t = New("city grass", n);
        Fill(t, (x, y) =>
        {
            float m = Fbm(x, y, n, 6, 4, 51);
            float blade = Hash01(x, y, 53);
            var dark = new Color(0.20f, 0.38f, 0.13f);
            var light = new Color(0.42f, 0.60f, 0.24f);
            var c = Mix(dark, light, Clamp01(m * 1.2f - 0.1f));
            return Mul(c, 0.9f + blade * 0.2f);
        });
        return t;
    }

    /// <summary>Gravel of flat roofs and park paths.</summary>
    public static Texture2D Gravel(string name, Color a, Color b, int seed)
    {
        const int n = 128;
        var t = New(name, n);
        Fill(t, (x, y) =>
        {
            float g = Hash01(x, y, seed);
            float m = Fbm(x, y, n, 8, 3, seed + 7);
            return Mul(Mix(a, b, m), 0.85f + g * 0.3f);
        });
        return t;
    }

    /// <summary>Water: deep blue-green with soft ripples.</summary>
    public static Texture2D Water()
    {
        const int n = 128;
        var t = New("city water", n);
        Fill(t, (x, y) =>
        {
            float r = Fbm(x, y, n, 6, 4, 61);
            float ripple = MathF.Sin((x + r * 40f) * 0.35f) * 0.5f + 0.5f;
            var deep = new Color(0.10f, 0.28f, 0.36f);
            var light = new Color(0.30f, 0.52f, 0.60f);
            return Mix(deep, light, r * 0.6f + ripple * 0.25f);
        });
        return t;
    }

    /// <summary>Near-white with faint grain: surfaces coloured by their vertices (kerbs, props, parapets).</summary>
    public static Texture2D Plain()
    {
        const int n = 64;
        var t = New("city plain", n);
        Fill(t, (x, y) =>
        {
            float v = 0.93f + (Hash01(x, y, 71) - 0.5f) * 0.08f + (Fbm(x, y, n, 4, 2, 72) - 0.5f) * 0.06f;
            return new Color(v, v, v);
        });
        return t;
    }

    /// <summary>Leaves: clumps of light and shade, tinted green by the foliage's vertex colours.</summary>
    public static Texture2D Leaves()
    {
        const int n = 128;
        var t = New("city leaves", n);
        Fill(t, (x, y) =>
        {
            float clump = Fbm(x, y, n, 8, 3, 151);
            float leaf = Hash01(x / 2, y / 2, 153);
            float v = 0.62f + clump * 0.3f + (leaf - 0.5f) * 0.22f;
            return new Color(v * 0.98f, v, v * 0.92f);
        });
        return t;
    }

    // Facades ----------------------------------------------------------------------------------------------

    /// <summary>A facade texture of the given style (8 × 8 cells, ground floor in the bottom row).</summary>
    public static Texture2D Facade(FacadeStyle style)
    {
        const int n = FacadeCell * FacadeBays;
        var t = New("city facade " + style, n);
        var px = new Color32[n * n];
        for (int row = 0; row < FacadeRows; row++)
            for (int bay = 0; bay < FacadeBays; bay++)
                for (int y = 0; y < FacadeCell; y++)
                    for (int x = 0; x < FacadeCell; x++)
                    {
                        Color c = row == 0 ? GroundCell(style, bay, x, y) : UpperCell(style, bay, row, x, y);
                        int gx = bay * FacadeCell + x, gy = row * FacadeCell + y;
                        // A faint diagonal sheen across the whole texture, so glass does not read as flat paint.
                        px[gy * n + gx] = c;
                    }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    static Color WallColor(FacadeStyle s, int gx, int gy)
    {
        float g = (Hash01(gx, gy, 81) - 0.5f) * 0.05f + (Fbm(gx, gy, 512, 16, 3, 82) - 0.5f) * 0.06f;
        switch (s)
        {
            case FacadeStyle.Brick:
            {
                // Running bond: bricks 8 × 3 px with light mortar.
                int course = gy / 3;
                int off = (course & 1) * 4;
                int bx = (gx + off) / 8;
                bool mortar = gy % 3 == 0 || (gx + off) % 8 == 0;
                if (mortar) return new Color(0.70f + g, 0.66f + g, 0.60f + g);
                float tone = (Hash01(bx, course, 83) - 0.5f) * 0.12f;
                return new Color(0.62f + tone + g, 0.30f + tone * 0.6f + g, 0.22f + tone * 0.4f + g);
            }
            case FacadeStyle.Stucco: return new Color(0.93f + g, 0.91f + g, 0.87f + g);
            case FacadeStyle.Office: return new Color(0.80f + g, 0.79f + g, 0.76f + g);
            case FacadeStyle.Modern: return new Color(0.30f + g, 0.31f + g, 0.33f + g);
            default: return new Color(0.55f + g, 0.60f + g, 0.64f + g);   // glass frames
        }
    }

    /// <summary>Window glass: the sky's reflection from light at the top to dark at the bottom of the pane, or a
    /// warm lit room, or half-drawn blinds.</summary>
    static Color Glass(float v, int gx, int gy, int state, float tintShift)
    {
        switch (state)
        {
            case 1:
            {
                // A lit room: warm light, brighter toward the ceiling, furniture dark in the lower part.
                if (v < 0.28f && ((gx / 5 + (int)(tintShift * 7f)) % 3) != 0) return new Color(0.30f, 0.24f, 0.20f);
                float k = 0.62f + v * 0.3f;
                return new Color(0.98f * k, (0.82f + tintShift * 0.08f) * k, (0.60f + tintShift * 0.1f) * k);
            }
            case 3:
            {
                // A shop window: the street reflected over a warm, busy interior.
                var refl = Glass(v, gx, gy, 0, tintShift);
                // Warm light from above, shelves every few pixels with goods of many colours on them.
                var inside = new Color(0.55f + v * 0.3f, 0.45f + v * 0.25f, 0.34f + v * 0.2f);
                if (gy % 11 < 2) inside = new Color(0.32f, 0.26f, 0.22f);
                else if (v < 0.75f && Hash01(gx / 3, gy / 11, 171 + (int)(tintShift * 50f)) > 0.45f)
                {
                    float h = Hash01(gx / 3, gy / 11, 173);
                    inside = Color.HSVToRGB(h, 0.3f, 0.45f + 0.25f * Hash01(gx / 3, gy / 11, 175));
                }
                return Mix(inside, refl, 0.4f + v * 0.4f);
            }
            case 2:
                // Blinds down to about two thirds, slats in stripes.
                if (v > 0.38f) return ((gy & 1) == 0) ? new Color(0.84f, 0.82f, 0.76f) : new Color(0.74f, 0.72f, 0.66f);
                goto default;
            default:
            {
                var top = new Color(0.52f, 0.66f, 0.80f);
                var bottom = new Color(0.12f, 0.17f, 0.24f);
                var c = Mix(bottom, top, Clamp01(v * 1.1f - 0.05f));
                // A soft band of reflected cloud.
                float band = MathF.Max(0f, 1f - MathF.Abs(((gx + gy * 0.6f) % 160f) - 60f) / 30f) * 0.18f;
                return new Color(c.r + band, c.g + band, c.b + band * 0.8f);
            }
        }
    }

    static int WindowState(int bay, int row, int seed)
    {
        float h = Hash01(bay, row, seed);
        return h < 0.08f ? 1 : h < 0.2f ? 2 : 0;
    }

    static Color UpperCell(FacadeStyle s, int bay, int row, int x, int y)
    {
        int gx = bay * FacadeCell + x, gy = row * FacadeCell + y;
        int state = WindowState(bay, row, 90 + (int)s);
        float shift = Hash01(bay, row, 93);
        switch (s)
        {
            case FacadeStyle.Glass:
            {
                // Curtain wall: full-height panes with thin mullions and a dark spandrel at each floor.
                if (y < 10) return Mul(new Color(0.22f, 0.27f, 0.31f), 1f + (Hash01(gx, gy, 95) - 0.5f) * 0.1f);
                if (x < 2 || x >= 62 || x == 31 || x == 32 || y < 12 || y >= 62) return WallColor(s, gx, gy);
                return Glass((y - 12) / 50f, gx, gy, state == 2 ? 0 : state, shift);
            }
            case FacadeStyle.Modern:
            {
                // Dark panels with a ribbon of windows across the whole floor.
                if (y < 18 || y >= 52) return WallColor(s, gx, gy) ;
                if (x % 16 == 0) return new Color(0.18f, 0.19f, 0.2f);
                return Glass((y - 18) / 34f, gx, gy, state, shift);
            }
            case FacadeStyle.Office:
            {
                // Concrete floor bands, windows between pilasters.
                bool pier = x < 6 || x >= 58;
                if (y < 16 || y >= 56 || pier)
                {
                    var w = WallColor(s, gx, gy);
                    // A shadow line under each band.
                    if (y >= 56 && y < 58 && !pier) w = Mul(w, 0.75f);
                    return w;
                }
                if (x == 31 || x == 32 || x == 6 || x == 57) return new Color(0.35f, 0.36f, 0.38f);
                return Glass((y - 16) / 40f, gx, gy, state, shift);
            }
            case FacadeStyle.Brick:
            {
                // Punched windows with a white frame, a stone sill and a lintel.
                const int x0 = 18, x1 = 46, y0 = 14, y1 = 52;
                if (x >= x0 - 3 && x < x1 + 3 && y >= y0 - 4 && y < y0 - 1) return new Color(0.82f, 0.80f, 0.74f);  // sill
                if (x >= x0 - 1 && x < x1 + 1 && y >= y1 + 1 && y < y1 + 5) return new Color(0.55f, 0.24f, 0.18f); // lintel
                if (x < x0 || x >= x1 || y < y0 || y >= y1) return WallColor(s, gx, gy);
                if (x < x0 + 3 || x >= x1 - 3 || y < y0 + 3 || y >= y1 - 3 || x == 31 || x == 32 || y == 38) return new Color(0.92f, 0.92f, 0.9f);
                if (state == 2 && y > 26) return (x < 32) ? new Color(0.80f, 0.72f, 0.60f) : new Color(0.76f, 0.68f, 0.56f); // curtains
                return Glass((y - y0) / (float)(y1 - y0), gx, gy, state, shift);
            }
            default:
            {
                // Plaster with tall windows, green shutters on some floors and a balcony rail on others.
                const int x0 = 20, x1 = 44, y0 = 10, y1 = 54;
                bool shutters = (row % 3) != 1;
                bool balcony = (row % 3) == 1;
                if (balcony && y >= y0 && y < y0 + 14 && x >= 8 && x < 56)
                {
                    if (y == y0 + 13 || y == y0 + 12 || x % 5 == 0) return new Color(0.20f, 0.20f, 0.22f);
                }
                if (shutters && y >= y0 && y < y1 && ((x >= x0 - 10 && x < x0 - 1) || (x >= x1 + 1 && x < x1 + 10)))
                    return (y % 4 == 0) ? new Color(0.18f, 0.32f, 0.24f) : new Color(0.24f, 0.42f, 0.31f);
                if (x < x0 || x >= x1 || y < y0 || y >= y1) return WallColor(s, gx, gy);
                if (x < x0 + 2 || x >= x1 - 2 || y < y0 + 2 || y >= y1 - 2 || x == 31 || x == 32) return new Color(0.95f, 0.94f, 0.9f);
                return Glass((y - y0) / (float)(y1 - y0), gx, gy, state, shift);
            }
        }
    }

    static readonly Color[] Awnings =
    {
        new(0.72f, 0.14f, 0.12f), new(0.12f, 0.34f, 0.22f), new(0.14f, 0.24f, 0.48f), new(0.80f, 0.58f, 0.12f), new(0.30f, 0.30f, 0.32f),
    };

    static Color GroundCell(FacadeStyle s, int bay, int x, int y)
    {
        int gx = bay * FacadeCell + x, gy = y;
        if (s == FacadeStyle.Glass || s == FacadeStyle.Modern)
        {
            // A lobby: tall glass with dark frames and a door in the middle bays.
            if (y >= 56) return s == FacadeStyle.Glass ? new Color(0.2f, 0.22f, 0.25f) : WallColor(s, gx, gy);
            if (x < 3 || x >= 61 || y < 3) return new Color(0.16f, 0.17f, 0.18f);
            if ((bay == 3 || bay == 4) && x > 18 && x < 46 && y < 44)
                return (x == 31 || x == 32) ? new Color(0.6f, 0.6f, 0.6f) : new Color(0.30f, 0.36f, 0.40f) ;
            return Glass(y / 56f * 0.8f + 0.1f, gx, gy, Hash01(bay, 0, 97) < 0.5f ? 3 : 0, 0.4f);
        }
        // Shops: a sign band with an awning colour, big windows on a low plinth, a door every few bays.
        int shop = bay / 2;
        var awning = Awnings[(int)(Hash01(shop, 1, 99) * Awnings.Length) % Awnings.Length];
        if (y >= 52)
        {
            // Sign band with a lighter sign board.
            bool board = y >= 55 && y < 62 && x > 8 && x < 56 && (bay & 1) == 0;
            return board ? new Color(0.95f, 0.93f, 0.86f) : awning;
        }
        if (y >= 46) return ((x / 8) & 1) == 0 ? awning : new Color(0.94f, 0.93f, 0.9f);     // striped awning
        if (y < 6) return Mul(WallColor(s == FacadeStyle.Brick ? FacadeStyle.Office : s, gx, gy), 0.8f);  // plinth
        bool door = (bay & 1) == 1 && x >= 20 && x < 44;
        if (x < 3 || x >= 61) return WallColor(s, gx, gy);
        if (door)
        {
            if (x < 22 || x >= 42 || y >= 44) return new Color(0.22f, 0.2f, 0.18f);
            return Glass((y - 6) / 38f, gx, gy, 3, 0.6f);
        }
        if (x < 5 || x >= 59 || y < 8 || y >= 44) return new Color(0.24f, 0.22f, 0.2f);
        return Glass((y - 8) / 36f, gx, gy, 3, Hash01(bay, 0, 98));
    }
}
