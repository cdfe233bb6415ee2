/*
 * Registers vector-drawn icons with a UI atlas builder under fixed names. AddTo is the entry
 * point: it passes the builder a name, a pixel size and a callback, and the callbacks lead to the
 * private painters. Those work in the pixel coordinates of their own picture, with y growing
 * downward, so a changed size in AddTo needs matching changes in the painter. Later fills cover
 * earlier ones, which makes the order of drawing calls part of each picture.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.Shapes;
using static MetroCab.Engine.UISkinArt;

namespace MetroCab.Game;

/// <summary>Pictures of the coin store, the ads and the promotion carousel: coin stacks for the six packs, the four
/// cart items, the carousel's corner button in both states and its round strip.</summary>
public static class StoreAtlasArt
{
    static readonly Color Gold = Hex("#F5B021"), GoldLight = Hex("#FFE27A"), GoldDark = Hex("#9A5B06");

    public static void AddTo(UIAtlasBuilder b)
    {
        for (int n = 1; n <= CoinPacks.Count; n++)
        {
            // A for loop has one variable for all its turns, so a callback capturing n and run
            // after the loop would see CoinPacks.Count + 1; this copy keeps each pack's own
            // number.
            int coins = n;
            b.Add("coin_stack_" + n, 128, 112, p => CoinStack(p, coins));
        }
        b.Add("store_item_1", 96, 96, p => Item(p, 0));
        b.Add("store_item_2", 96, 96, p => Item(p, 1));
        b.Add("store_item_3", 96, 96, p => Item(p, 2));
        b.Add("store_item_4", 96, 96, p => Item(p, 3));
        b.Add("_IN", 96, 96, p => Corner(p, true));
        b.Add("_Out", 96, 96, p => Corner(p, false));
        b.Add("promo_strip", 128, 128, Strip, 0f);
    }

    static void Coin(UIPainter p, float cx, float cy, float r)
    {
        p.Soft(Ellipse(cx, cy + 3, r, r * 0.42f), 0, 1, 2, Shadow);
        // The dark ellipse sits 2.5 lower than the face drawn next, so only a crescent of it stays
        // visible as the coin's thickness.
        p.Fill(Ellipse(cx, cy + 2.5f, r, r * 0.42f), GoldDark);
        p.Fill(Ellipse(cx, cy, r, r * 0.42f), Vertical(cy - r * 0.42f, GoldLight, cy + r * 0.42f, Gold));
        p.Stroke(Ellipse(cx, cy, r * 0.72f, r * 0.28f), 1.4f, A(GoldDark, 0.7f));
    }

    /// <summary>Bigger packs stand as more and taller columns of coins.</summary>
    static void CoinStack(UIPainter p, int pack)
    {
        // Packs 1 to 6 give 1, 2, 3, 3, 4 and 4 columns. Pack 6 has height 8 and span 78, so its
        // columns centre on x 25, 51, 77 and 103 and, with radius 17, fill x 8 to 120 of 128.
        int columns = pack <= 2 ? pack : pack <= 4 ? 3 : 4;
        int height = 2 + pack;
        float w = 128f, r = 17f, step = 7f;
        float span = (columns - 1) * 26f;
        for (int c = 0; c < columns; c++)
        {
            float cx = w / 2 - span / 2 + c * 26f;
            // Odd columns are one coin shorter, which makes the top uneven: pack 6 stands 8, 7, 8,
            // 7.
            int h = height - (c % 2);
            // Coins go from the bottom up, so each covers the back of the one below.
            for (int k = 0; k < h; k++) Coin(p, cx, 96 - k * step, r);
        }
    }

    static void Item(UIPainter p, int kind)
    {
        var disc = Circle(48, 48, 42);
        Color[] faces = { Blue, Green, Red, Hex("#9B59D0") };
        p.Soft(disc, 0, 2, 3, Shadow);
        // The index is read before the switch, so a kind outside 0 to 3 throws here and never
        // reaches the default case.
        p.Fill(disc, Vertical(6, Lighten(faces[kind], 0.25f), 90, Darken(faces[kind], 0.25f)));
        p.Stroke(disc, 2f, Darken(faces[kind], 0.5f));
        switch (kind)
        {
            case 0: // turbo: a lightning bolt
                p.Fill(Polygon(new Vector2(54, 16), new Vector2(30, 52), new Vector2(46, 52), new Vector2(40, 80), new Vector2(66, 40), new Vector2(50, 40)), White);
                break;
            case 1: // shield
                p.Fill(Polygon(new Vector2(48, 18), new Vector2(72, 28), new Vector2(68, 56), new Vector2(48, 78), new Vector2(28, 56), new Vector2(24, 28)), White);
                break;
            case 2: // magnet
                p.Fill(Subtract(Circle(48, 50, 24), Circle(48, 50, 12)), White);
                // Painting the disc's colour over the ring's upper half leaves a U; the next fill
                // adds the two pole tips.
                p.Fill(Rect(24, 22, 48, 28), Darken(faces[2], 0f));
                p.Fill(Union(Rect(24, 44, 12, 10), Rect(60, 44, 12, 10)), White);
                break;
            default: // clock
                p.Fill(Ring(48, 48, 24, 6), White);
                p.Fill(Union(Capsule(48, 48, 48, 32, 3), Capsule(48, 48, 60, 54, 3)), White);
                break;
        }
    }

    static void Corner(UIPainter p, bool folded)
    {
        var disc = Circle(48, 48, 40);
        p.Soft(disc, 0, 2, 3, Shadow);
        p.Fill(disc, Vertical(8, Lighten(Yellow, 0.2f), 88, YellowDark));
        p.Stroke(disc, 2.5f, Darken(YellowDark, 0.45f));
        // Four tiles: "more games"; an arrow shows which way the strip moves.
        for (int i = 0; i < 4; i++)
            p.Fill(RoundRect(30 + (i % 2) * 20, 26 + (i / 2) * 20, 16, 16, 3), i == 0 ? Red : i == 1 ? Blue : i == 2 ? Green : Ink);
        // Folded points down, with its tip at y 84 under a base at 74; otherwise the arrow points
        // up.
        var arrow = folded
            ? Polygon(new Vector2(64, 74), new Vector2(80, 74), new Vector2(72, 84))
            : Polygon(new Vector2(64, 84), new Vector2(80, 84), new Vector2(72, 74));
        p.Fill(arrow, Ink);
    }

    static void Strip(UIPainter p)
    {
        // The centre is the picture's bottom right corner, so just a quarter of the ring falls
        // inside the 128 by 128 area.
        var ring = Ring(128, 128, 96, 36);
        p.Soft(ring, 0, 2, 4, Shadow);
        p.Fill(ring, A(Charcoal, 0.88f));
        p.Stroke(ring, 2f, A(Yellow, 0.9f));
    }
}
