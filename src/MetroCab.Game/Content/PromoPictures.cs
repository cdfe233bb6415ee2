/*
 * Paints the pictures with vector shapes, so no image files are loaded for them. The first call to
 * BuiltIn runs Tile through Paint four times, and Paint copies each finished canvas into a
 * texture. Later calls return the same cached array, so a caller that replaces an element or
 * alters a texture changes it for all callers.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.Shapes;
using static MetroCab.Engine.UISkinArt;

namespace MetroCab.Game;

/// <summary>The carousel's four built-in pictures (three of the maker's other games and "more games"), painted
/// once into 100 x 100 textures.</summary>
public static class PromoPictures
{
    static Texture2D[]? _builtIn;

    public static Texture2D[] BuiltIn() => _builtIn ??= new[]
    {
        Paint(p => Tile(p, Hex("#1D5EB3"), Hex("#3A97F0"), 0)),
        Paint(p => Tile(p, Hex("#22873C"), Hex("#43C463"), 1)),
        Paint(p => Tile(p, Hex("#A62A20"), Hex("#EA4B3E"), 2)),
        Paint(p => Tile(p, Hex("#9A5B06"), Hex("#F5B021"), 3)),
    };

    static Texture2D Paint(Action<UIPainter> draw)
    {
        const int size = 100;
        var p = new UIPainter(size, size, 1f);
        draw(p);
        var pixels = new Color32[size * size];
        p.Blit(pixels, size, size, 0, 0);
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false) { name = "promo_builtin" };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Shapes are laid down back to front: card, light rim, symbol, then the dark outline.
    /// Coordinates assume the 100-unit canvas set up in Paint, so changing its size alone would
    /// leave the art misplaced.
    /// </summary>
    static void Tile(UIPainter p, Color dark, Color light, int kind)
    {
        // The built-in pictures are dark cards with a coloured rim (the downloaded icons are bright).
        var box = RoundRect(2, 2, 96, 96, 20);
        p.Fill(box, Vertical(2, Hex("#3B414D"), 98, Hex("#15171C")));
        p.Stroke(RoundRect(5, 5, 90, 90, 17), 4f, light);
        switch (kind)
        {
            case 0: // a boat
                p.Fill(Polygon(new Vector2(18, 56), new Vector2(82, 56), new Vector2(70, 72), new Vector2(28, 72)), White);
                p.Fill(Rect(46, 26, 4, 30), White);
                p.Fill(Polygon(new Vector2(50, 26), new Vector2(72, 50), new Vector2(50, 50)), Cream);
                break;
            case 1: // a bus
                p.Fill(RoundRect(16, 28, 68, 40, 8), Yellow);
                // Windows start at x = 22, 37, 52 and 67; the last ends at 78, inside the body's
                // right edge at 84.
                for (int i = 0; i < 4; i++) p.Fill(Rect(22 + i * 15, 34, 11, 12), Ink);
                p.Fill(Union(Circle(30, 70, 7), Circle(70, 70, 7)), Ink);
                break;
            case 2: // a parcel
                p.Fill(RoundRect(24, 26, 52, 48, 4), Hex("#C98A4B"));
                p.Fill(Rect(46, 26, 8, 48), Hex("#8B5A2B"));
                break;
            default: // four small tiles: more games
                // i % 2 picks the column and i / 2 the row, so i = 3 lands at (52, 44), leaving
                // 4-unit gaps.
                for (int i = 0; i < 4; i++) p.Fill(RoundRect(24 + (i % 2) * 28, 16 + (i / 2) * 28, 24, 24, 5), i == 0 ? Red : i == 1 ? Blue : i == 2 ? Green : White);
                break;
        }
        p.Stroke(box, 2f, A(dark, 0.8f));
    }
}
