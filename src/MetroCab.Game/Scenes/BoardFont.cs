/*
 * Paints a sign's text into a pixel array, first the board and border, then letter cells from
 * BlockLetters as square blocks, and uploads the array once at the end. One whole-number scale
 * serves all lines. Nothing is cached, so each call creates another texture.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The proving ground's signs: block letters drawn into board textures.</summary>
internal static class BoardFont
{
    static readonly Color Ink = new(0.07f, 0.07f, 0.08f);
    static readonly Color Border = new(0.8f, 0.1f, 0.08f);

    /// <summary>White board with a red border and the text in black, centred, as big as fits.</summary>
    public static Texture2D Draw(string text, float aspect)
    {
        const int height = 128;
        // Aspects from 0.5 to 4 keep their shape; beyond that the width stops at 64 or 512.
        int width = Math.Clamp((int)(height * aspect), 64, 512);
        var tex = new Texture2D(width, height) { name = "Board " + text, wrapMode = TextureWrapMode.Clamp };
        var px = new Color[width * height];
        const int border = 7;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = x < border || y < border || x >= width - border || y >= height - border ? Border : new Color(0.96f, 0.96f, 0.94f);

        var lines = text.Split('\n');
        int longest = 0;
        foreach (var l in lines) longest = Math.Max(longest, l.Length);
        int cellsWide = longest * 6 - 1, cellsHigh = lines.Length * 9 - 2;
        int inner = border * 2 + 8;
        // For "TAXI" at aspect 2: min(234 / 23, 106 / 7) = 10 pixels a cell. Overlong text stays
        // at 1 and may overrun.
        int scale = Math.Max(1, Math.Min((width - inner) / cellsWide, (height - inner) / cellsHigh));
        int top = (height + cellsHigh * scale) / 2; // pixel row above the first line (rows count from the bottom)
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            int left = (width - (line.Length * 6 - 1) * scale) / 2;
            int lineTop = top - li * 9 * scale;
            for (int ci = 0; ci < line.Length; ci++)
            {
                // An unknown character still takes up its space.
                if (!BlockLetters.TryGet(line[ci], out var rows)) continue;
                for (int r = 0; r < BlockLetters.Rows; r++)
                    for (int c = 0; c < BlockLetters.Columns; c++)
                    {
                        if (rows[r][c] != '#') continue;
                        int gx = left + (ci * 6 + c) * scale, gy = lineTop - (r + 1) * scale;
                        for (int dy = 0; dy < scale; dy++)
                            for (int dx = 0; dx < scale; dx++)
                            {
                                int x = gx + dx, y = gy + dy;
                                // Clips overrunning text, which would otherwise wrap into
                                // neighbouring rows or leave the array.
                                if (x >= 0 && y >= 0 && x < width && y < height) px[y * width + x] = Ink;
                            }
                    }
            }
        }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}
