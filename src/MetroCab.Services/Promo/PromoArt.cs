/*
 * Draws each game's icon and promotion picture from its two colours, emblem number and texts. Icon
 * and Picture each fill a fresh Canvas from back to front, since later shapes are blended over
 * earlier ones, and finish by encoding it through PngWriter. All shapes reach the pixels through
 * Canvas.Blend, which clips and mixes colours. Letters come from BlockFont as rows of bits and are
 * drawn as small squares. Colours are written as 0xAARRGGBB. Nothing is kept between calls.
 */
using System;

namespace MetroCab.Services.Promo;

/// <summary>Paints the promoted games' pictures in code: a 100 x 100 icon and an 800 x 360 promotion picture per
/// game (gradient, the game's emblem, its title in block letters), cached as PNG bytes.</summary>
public static class PromoArt
{
    public const int IconSize = 100, PictureWidth = 800, PictureHeight = 360;

    public static byte[] Icon(PromoGame g)
    {
        var c = new Canvas(IconSize, IconSize);
        // The gradient goes first: the canvas starts fully transparent, and the translucent shapes
        // need an opaque ground to tint.
        c.Gradient(g.Light, g.Dark);
        c.RoundedFrame(6, 0x20FFFFFF);
        Emblem(c, g, 50, 44, 30);
        c.Text(Short(g.Title), 50, 82, 2, 0xFFFFFFFF);
        return c.Png();
    }

    public static byte[] Picture(PromoGame g)
    {
        var c = new Canvas(PictureWidth, PictureHeight);
        c.Gradient(g.Light, g.Dark);
        // Road stripes across the bottom, a sun and the emblem.
        c.Rect(0, 290, PictureWidth, 70, 0x50000000);
        // Nine dashes, starting at x = 20, 110 and so on to 740; the last ends at 790, inside the
        // picture.
        for (int x = 20; x < PictureWidth; x += 90) c.Rect(x, 322, 50, 6, 0xC0FFFFFF);
        c.Circle(680, 80, 46, 0x60FFFFFF);
        Emblem(c, g, 170, 170, 110);
        // Titles shrink to fit the 480 pixels right of the emblem.
        string title = g.Title.ToUpperInvariant(), tagline = g.Tagline.ToUpperInvariant();
        // Centred on 540, a 480-pixel line spans 300 to 780, clear of the emblem, whose right edge
        // is at 280.
        c.Text(title, 540, 150, Fit(title, 480, 6), 0xFFFFFFFF);
        c.Text(tagline, 540, 215, Fit(tagline, 480, 3), 0xE0FFFFFF);
        c.RoundRect(440, 250, 200, 34, 10, 0xFF43C463);
        c.Text("PLAY FREE", 540, 267, 3, 0xFFFFFFFF);
        return c.Png();
    }

    /// <summary>
    /// A letter takes 6 cells of width, so "HARBOUR PARKING" with 15 letters gets 480 / 90 = 5,
    /// while a 20-letter tagline would get 4 but is held to its largest scale, 3. Empty text counts
    /// as one cell to avoid dividing by zero.
    /// </summary>
    static int Fit(string text, int width, int largest) => Math.Clamp(width / Math.Max(1, text.Length * 6), 1, largest);

    /// <summary>
    /// Takes the first word, so "Harbour Parking" becomes "HARBOUR". Eight letters at the icon's
    /// scale 2 are 94 pixels wide, the most that fits in 100.
    /// </summary>
    static string Short(string title)
    {
        string t = title.ToUpperInvariant();
        int space = t.IndexOf(' ');
        string first = space > 0 ? t[..space] : t;
        return first.Length > 8 ? first[..8] : first;
    }

    static void Emblem(Canvas c, PromoGame g, int cx, int cy, int r)
    {
        c.Circle(cx, cy, r, 0x40000000);
        // The white disc sits 2 pixels above the dark one, leaving a thin shadow visible below it.
        c.Circle(cx, cy - 2, r, 0xFFFFFFFF);
        uint ink = g.Dark;
        // Emblems are laid out in tenths of the radius, so one drawing serves both sizes: the unit
        // is 3 pixels on the icon and 11 on the picture. Below radius 10 it would be zero and the
        // shapes would vanish.
        int u = r / 10;
        switch (g.Emblem)
        {
            case 0: // boat
                c.Rect(cx - 6 * u, cy + 1 * u, 12 * u, 3 * u, ink);
                c.Rect(cx - 1 * u / 2, cy - 7 * u, u, 8 * u, ink);
                c.Triangle(cx, cy - 7 * u, cx + 5 * u, cy, cx, cy, ink);
                break;
            case 1: // bus
                c.RoundRect(cx - 7 * u, cy - 4 * u, 14 * u, 8 * u, u, ink);
                // Four windows of 2 units with 1-unit gaps take 11 of the body's 14 units; the
                // half unit centres the row.
                for (int i = 0; i < 4; i++) c.Rect(cx - 6 * u + i * 3 * u + u / 2, cy - 3 * u, 2 * u, 3 * u, 0xFFFFFFFF);
                c.Circle(cx - 4 * u, cy + 4 * u, 2 * u, 0xFF202020);
                c.Circle(cx + 4 * u, cy + 4 * u, 2 * u, 0xFF202020);
                break;
            case 2: // parcel
                c.Rect(cx - 5 * u, cy - 5 * u, 10 * u, 10 * u, ink);
                c.Rect(cx - u, cy - 5 * u, 2 * u, 10 * u, 0xFFFFFFFF);
                break;
            // Also catches any emblem number without a drawing of its own.
            default: // parking sign
                c.RoundRect(cx - 6 * u, cy - 6 * u, 12 * u, 12 * u, 2 * u, ink);
                // Seven letter rows must come to about 8 units: scale 3 gives 21 pixels on the
                // icon, scale 12 gives 84 on the picture.
                c.Text("P", cx, cy, Math.Max(1, 8 * u / 7), 0xFFFFFFFF);
                break;
        }
    }

    /// <summary>A small RGBA raster with source-over blending.</summary>
    sealed class Canvas
    {
        readonly int _w, _h;
        readonly byte[] _px;

        public Canvas(int w, int h) { _w = w; _h = h; _px = new byte[w * h * 4]; }

        public byte[] Png() => PngWriter.Encode(_w, _h, _px);

        /// <summary>
        /// Mixes one pixel with what lies beneath it; cover scales the alpha for partly covered
        /// edge pixels. Points outside the canvas are ignored, so shapes may run over the border.
        /// Black at alpha 0x50 over an opaque channel of 200 leaves 200 x (1 - 80/255), about 137.
        /// </summary>
        void Blend(int x, int y, uint argb, float cover = 1f)
        {
            if (x < 0 || y < 0 || x >= _w || y >= _h) return;
            float a = ((argb >> 24) & 0xFF) / 255f * cover;
            if (a <= 0f) return;
            int i = (y * _w + x) * 4;
            float da = _px[i + 3] / 255f;
            float oa = a + da * (1f - a);
            // The colour is ARGB but the buffer is RGBA, so k = 0, 1, 2 takes red, green and blue
            // from shifts 16, 8 and 0. Dividing by oa keeps the stored colour free of its alpha,
            // as PNG expects.
            for (int k = 0; k < 3; k++)
            {
                float s = ((argb >> (16 - 8 * k)) & 0xFF) / 255f, d = _px[i + k] / 255f;
                float o = oa > 0f ? (s * a + d * da * (1f - a)) / oa : 0f;
                _px[i + k] = (byte)MathF.Round(o * 255f);
            }
            _px[i + 3] = (byte)MathF.Round(oa * 255f);
        }

        public void Gradient(uint top, uint bottom)
        {
            for (int y = 0; y < _h; y++)
            {
                // Dividing by height minus one makes the last row exactly the bottom colour; a
                // single row takes the top colour.
                float t = _h > 1 ? y / (float)(_h - 1) : 0f;
                uint c = Lerp(top, bottom, t);
                for (int x = 0; x < _w; x++) Blend(x, y, c);
            }
        }

        public void Rect(int x0, int y0, int w, int h, uint c)
        {
            for (int y = y0; y < y0 + h; y++) for (int x = x0; x < x0 + w; x++) Blend(x, y, c);
        }

        public void RoundRect(int x0, int y0, int w, int h, int r, uint c)
        {
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                {
                    // Measured from the pixel centre, dx and dy are zero in the middle and grow
                    // only within r of a side, so the distance rounds the corners and leaves
                    // straight edges sharp.
                    float dx = MathF.Max(MathF.Max(x0 + r - (x + 0.5f), x + 0.5f - (x0 + w - r)), 0f);
                    float dy = MathF.Max(MathF.Max(y0 + r - (y + 0.5f), y + 0.5f - (y0 + h - r)), 0f);
                    float d = MathF.Sqrt(dx * dx + dy * dy) - r;
                    Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f));
                }
        }

        /// <summary>
        /// Paints one strip 3 pixels high, set in 3 pixels from the top and both sides; on the icon
        /// it covers x 3 to 96.
        /// </summary>
        public void RoundedFrame(int r, uint c)
        {
            RoundRect(3, 3, _w - 6, 3, 1, c);
        }

        public void Circle(int cx, int cy, int r, uint c)
        {
            for (int y = cy - r - 1; y <= cy + r + 1; y++)
                for (int x = cx - r - 1; x <= cx + r + 1; x++)
                {
                    float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - r;
                    // Coverage falls from 1 to 0 over one pixel around the rim, which smooths it;
                    // a pixel centre exactly on the rim gets half. The loops reach one pixel
                    // beyond the radius to include that fringe.
                    Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f));
                }
        }

        public void Triangle(int ax, int ay, int bx, int by, int qx, int qy, uint c)
        {
            int x0 = Math.Min(ax, Math.Min(bx, qx)), x1 = Math.Max(ax, Math.Max(bx, qx));
            int y0 = Math.Min(ay, Math.Min(by, qy)), y1 = Math.Max(ay, Math.Max(by, qy));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    float e0 = (bx - ax) * (py - ay) - (by - ay) * (px - ax);
                    float e1 = (qx - bx) * (py - by) - (qy - by) * (px - bx);
                    float e2 = (ax - qx) * (py - qy) - (ay - qy) * (px - qx);
                    // A centre is inside when it lies on the same side of all three edges;
                    // accepting both signs lets the corners come in either turning order. Pixels
                    // are fully in or out, without smoothing.
                    if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0)) Blend(x, y, c);
                }
        }

        /// <summary>Block letters (5 x 7 cells of <paramref name="scale"/> pixels) centred on (cx, cy).</summary>
        public void Text(string s, int cx, int cy, int scale, uint c)
        {
            int advance = 6 * scale;
            // The gap after the last letter is left out of the width: "PLAY FREE" at scale 3 is 9
            // x 18 - 3 = 159 pixels and starts at x = 461.
            int x = cx - (s.Length * advance - scale) / 2, y = cy - 7 * scale / 2;
            foreach (char ch in s)
            {
                var rows = BlockFont.Rows(ch);
                for (int r = 0; r < 7; r++)
                    for (int k = 0; k < 5; k++)
                        if ((rows[r] & (1 << (4 - k))) != 0) Rect(x + k * scale, y + r * scale, scale, scale, c);
                x += advance;
            }
        }

        /// <summary>
        /// Blends all four channels separately, alpha included; halfway between red 58 and 29 gives
        /// 43.5, rounded to 44.
        /// </summary>
        static uint Lerp(uint a, uint b, float t)
        {
            uint r = 0;
            for (int k = 0; k < 4; k++)
            {
                int sh = 24 - 8 * k;
                float va = (a >> sh) & 0xFF, vb = (b >> sh) & 0xFF;
                r |= (uint)MathF.Round(va + (vb - va) * t) << sh;
            }
            return r;
        }
    }
}

/// <summary>A 5 x 7 block font of capitals, digits and a few signs.</summary>
static class BlockFont
{
    /// <summary>
    /// Shared by characters without a shape, so callers must not write into it.
    /// </summary>
    static readonly byte[] Blank = new byte[7];

    /// <summary>
    /// Seven rows from top to bottom, five low bits each. Lower-case letters have no shape, hence
    /// the upper-casing in PromoArt; a space or unlisted sign stays blank but still takes up its
    /// width.
    /// </summary>
    public static byte[] Rows(char c) => c switch
    {
        'A' => R(0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11), 'B' => R(0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E),
        'C' => R(0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E), 'D' => R(0x1E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1E),
        'E' => R(0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F), 'F' => R(0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10),
        'G' => R(0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F), 'H' => R(0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11),
        'I' => R(0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E), 'J' => R(0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C),
        'K' => R(0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11), 'L' => R(0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F),
        'M' => R(0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11), 'N' => R(0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11),
        'O' => R(0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E), 'P' => R(0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10),
        'Q' => R(0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D), 'R' => R(0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11),
        'S' => R(0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E), 'T' => R(0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04),
        'U' => R(0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E), 'V' => R(0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04),
        'W' => R(0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A), 'X' => R(0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11),
        'Y' => R(0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, 0x04), 'Z' => R(0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F),
        '0' => R(0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E), '1' => R(0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E),
        '2' => R(0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F), '3' => R(0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E),
        '4' => R(0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02), '5' => R(0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E),
        '6' => R(0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E), '7' => R(0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08),
        '8' => R(0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E), '9' => R(0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C),
        '!' => R(0x04, 0x04, 0x04, 0x04, 0x04, 0x00, 0x04), '-' => R(0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00),
        '.' => R(0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C), ',' => R(0x00, 0x00, 0x00, 0x00, 0x0C, 0x04, 0x08),
        _ => Blank,
    };

    static byte[] R(params byte[] rows) => rows;
}
