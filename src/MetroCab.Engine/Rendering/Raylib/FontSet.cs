/*
 * Draws and measures text with up to four faces, one per style, each loaded the first time Draw or
 * Measure asks Get for it. Get finds a file, has raylib rasterise the listed code points and
 * indexes the glyphs; later calls reuse the stored face. Draw and Measure then walk the string by
 * the same steps (NextCodepoint, Glyph, advance), so a change to one must be made in the other or
 * measured and drawn widths drift apart. Loading creates a texture, so the raylib window must be
 * open before the first call.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Rl = Raylib_cs;

namespace MetroCab.Engine;

/// <summary>The interface's fonts: a TTF face found on the system, loaded at a large size with mipmaps and
/// trilinear filtering so it scales cleanly; raylib's built-in font when none is found.</summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const int BaseSize = 72;

    /// <summary>
    /// The row index is the FontStyle value, so the rows must keep this order. Within a row the
    /// first existing file wins, so earlier paths are preferred.
    /// </summary>
    static readonly string[][] Candidates =
    {
        // Normal, Bold, Italic, BoldAndItalic
        new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "C:\\Windows\\Fonts\\segoeui.ttf", "C:\\Windows\\Fonts\\arial.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
        },
        new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "C:\\Windows\\Fonts\\segoeuib.ttf", "C:\\Windows\\Fonts\\arialbd.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
        },
        new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf", "/usr/share/fonts/TTF/DejaVuSans-Oblique.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Oblique.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Italic.ttf",
            "C:\\Windows\\Fonts\\segoeuii.ttf", "C:\\Windows\\Fonts\\ariali.ttf", "/System/Library/Fonts/Supplemental/Arial Italic.ttf",
        },
        new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-BoldOblique.ttf", "/usr/share/fonts/TTF/DejaVuSans-BoldOblique.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-BoldOblique.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-BoldItalic.ttf",
            "C:\\Windows\\Fonts\\segoeuiz.ttf", "C:\\Windows\\Fonts\\arialbi.ttf", "/System/Library/Fonts/Supplemental/Arial Bold Italic.ttf",
        },
    };

    sealed class Face
    {
        public Rl.Font Font;
        public bool Owned;
        /// <summary>
        /// Glyph index for code points 0 to 127, or -1 where the font has none; the rest go through
        /// the dictionary.
        /// </summary>
        public readonly int[] Ascii = new int[128];
        public readonly Dictionary<int, int> Other = new();
        /// <summary>
        /// Glyph shown for characters the font lacks: the one for '?', or glyph 0 if there is no
        /// '?'.
        /// </summary>
        public int Fallback;
        public float Scale => (float)BaseSize / Font.BaseSize;
    }

    /// <summary>
    /// Indexed by style. Several slots may hold the same Face, because a style without a usable
    /// file stores the normal one.
    /// </summary>
    readonly Face?[] _faces = new Face?[4];
    readonly bool[] _tried = new bool[4];
    static readonly int[] Codepoints = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var list = new List<int>(400);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c);   // Latin-1 and Latin Extended-A: names from anywhere in Europe
        int[] extra =
        {
            0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2122, 0x2212, 0x221E,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, 0x25B6, 0x25C0,
            0x25A0, 0x25CF, 0x2665, 0x266A, 0x2191, 0x00D7,
        };
        // Contains drops repeats: 0x2191 is listed twice and 0x00D7 already lies in the Latin
        // range. That leaves 95 + 224 + 28 = 347 code points.
        foreach (var c in extra) if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Path of the font file used for a style, or null for raylib's own.</summary>
    public static string? FindFile(FontStyle style)
    {
        foreach (var path in Candidates[(int)style])
            if (File.Exists(path)) return path;
        return null;
    }

    Face Get(FontStyle style)
    {
        // The mask keeps any style value within the four slots.
        int i = (int)style & 3;
        if (_faces[i] != null) return _faces[i]!;
        if (!_tried[i])
        {
            _tried[i] = true;
            var path = FindFile((FontStyle)i);
            if (path != null)
            {
                var font = Rl.Raylib.LoadFontEx(path, BaseSize, Codepoints, Codepoints.Length);
                // A font without glyphs or texture is not stored, and control drops to the
                // fallback below.
                if (font.GlyphCount > 0 && font.Texture.Id != 0)
                {
                    // Order matters: this records the mip count in font.Texture through the ref,
                    // trilinear filtering depends on those levels, and the struct is copied into
                    // the Face only afterwards.
                    Rl.Raylib.GenTextureMipmaps(ref font.Texture);
                    Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
                    _faces[i] = Index(new Face { Font = font, Owned = true });
                    return _faces[i]!;
                }
            }
        }
        // A missing style falls back to the normal face, and that to raylib's font.
        if (i != 0) return _faces[i] = Get(FontStyle.Normal);
        return _faces[0] = Index(new Face { Font = Rl.Raylib.GetFontDefault(), Owned = false });
    }

    static Face Index(Face f)
    {
        // 0 is a valid glyph index, so absence needs -1.
        Array.Fill(f.Ascii, -1);
        int n = f.Font.GlyphCount;
        for (int g = 0; g < n; g++)
        {
            int cp = f.Font.Glyphs[g].Value;
            if (cp >= 0 && cp < 128) f.Ascii[cp] = g;
            else f.Other[cp] = g;
            if (cp == '?') f.Fallback = g;
        }
        return f;
    }

    static int Glyph(Face f, int cp)
    {
        if (cp >= 0 && cp < 128) { int g = f.Ascii[cp]; return g >= 0 ? g : f.Fallback; }
        return f.Other.TryGetValue(cp, out int gi) ? gi : f.Fallback;
    }

    /// <summary>
    /// Reads one code point and moves i past it: by two for a surrogate pair, otherwise by one. An
    /// unpaired surrogate is returned as it is.
    /// </summary>
    static int NextCodepoint(string s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        return c;
    }

    public static float LineAdvance(float size) => size * 1.15f;

    public void Draw(string text, System.Numerics.Vector2 pos, float size, Rl.Color tint)
        => Draw(text, pos, size, tint, FontStyle.Normal);

    public void Draw(string text, System.Numerics.Vector2 pos, float size, Rl.Color tint, FontStyle style)
    {
        var f = Get(style);
        var font = f.Font;
        // The font's own pixel height maps to the requested size.
        float k = size / font.BaseSize;
        // The start is rounded to whole pixels; advances within a line stay fractional, so
        // rounding errors do not add up.
        float x0 = MathF.Round(pos.X), x = x0, y = MathF.Round(pos.Y);
        float pad = font.GlyphPadding;
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { x = x0; y += LineAdvance(size); continue; }
            if (cp == '\r') continue;
            int g = Glyph(f, cp);
            var info = font.Glyphs[g];
            var rec = font.Recs[g];
            // Tab is not in Codepoints, so a loaded face gives it the fallback glyph; skipping the
            // draw keeps a '?' off the screen while x still advances.
            if (cp != ' ' && cp != '\t')
            {
                // Takes in the padding around the glyph so that filtered edges are not cut off.
                // The target grows to match: with pad 4 and k 0.25 it starts 1 pixel earlier and
                // is 2 pixels wider, leaving the glyph itself in place.
                var src = new Rl.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                var dst = new Rl.Rectangle(x + (info.OffsetX - pad) * k, y + (info.OffsetY - pad) * k, src.Width * k, src.Height * k);
                Rl.Raylib.DrawTexturePro(font.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, tint);
            }
            // A glyph without an advance of its own moves x by its rectangle's width.
            x += (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) * k;
        }
    }

    /// <summary>
    /// Width is that of the widest line. Empty text still counts as one line, giving width 0 and
    /// height size.
    /// </summary>
    public System.Numerics.Vector2 Measure(string text, float size, FontStyle style)
    {
        var f = Get(style);
        var font = f.Font;
        float k = size / font.BaseSize;
        float line = 0f, widest = 0f;
        int lines = 1;
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { widest = MathF.Max(widest, line); line = 0f; lines++; continue; }
            if (cp == '\r') continue;
            int g = Glyph(f, cp);
            var info = font.Glyphs[g];
            line += (info.AdvanceX != 0 ? info.AdvanceX : font.Recs[g].Width) * k;
        }
        // The last line has no newline after it to record its width.
        widest = MathF.Max(widest, line);
        // The gap below the last line is left out: at size 20, two lines give 46 - 3 = 43.
        return new System.Numerics.Vector2(widest, LineAdvance(size) * lines - (LineAdvance(size) - size));
    }

    /// <summary>
    /// Raylib's built-in font is not owned and is left for raylib to free.
    /// </summary>
    public void Dispose()
    {
        for (int i = 0; i < _faces.Length; i++)
        {
            var f = _faces[i];
            if (f == null) continue;
            bool shared = false;
            for (int j = 0; j < i; j++) if (ReferenceEquals(_faces[j], f)) shared = true;
            if (!shared && f.Owned) Rl.Raylib.UnloadFont(f.Font);
            _faces[i] = null;
        }
    }
}
