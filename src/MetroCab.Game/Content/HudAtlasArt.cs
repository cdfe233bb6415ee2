using System;
using System.Globalization;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.Shapes;
using static MetroCab.Engine.UISkinArt;

namespace MetroCab.Game;

/// <summary>The heads-up display's own pictures: the direction marker's arrow and disc, the minimap's taxi turned
/// to each of <see cref="TaxiHeadings"/> headings, the settings page's slider knob and key caps.</summary>
public static class HudAtlasArt
{
    /// <summary>How many turned pictures of the minimap's taxi there are ("map_taxi_0" points up, the rest turn
    /// clockwise in equal steps).</summary>
    public const int TaxiHeadings = 24;

    public static string TaxiHeadingPicture(int i) => Headings[((i % TaxiHeadings) + TaxiHeadings) % TaxiHeadings];

    static readonly string[] Headings = MakeHeadingNames();

    static string[] MakeHeadingNames()
    {
        var n = new string[TaxiHeadings];
        for (int i = 0; i < n.Length; i++) n[i] = "map_taxi_" + i.ToString(CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>The direction marker's arrow on its 64 × 64 canvas, pointing up: a broad head with its tip at
    /// the top and a short square tail, mirror-symmetric about the middle, turned about the canvas centre. The
    /// tip is the point farthest from the centre, so the picture reads one way only.</summary>
    public static Sdf HudArrowShape() => Polygon(
        new Vector2(32, 5), new Vector2(56, 33), new Vector2(41, 33), new Vector2(41, 53),
        new Vector2(23, 53), new Vector2(23, 33), new Vector2(8, 33));

    /// <summary>The minimap's taxi arrow on its 32 × 32 canvas, pointing up (the same outline, smaller).</summary>
    public static Sdf MapArrowShape() => Polygon(
        new Vector2(16, 3), new Vector2(27, 17), new Vector2(20, 17), new Vector2(20, 27),
        new Vector2(12, 27), new Vector2(12, 17), new Vector2(5, 17));

    public static void AddTo(UIAtlasBuilder b)
    {
        b.Add("hud_arrow", 64, 64, p =>
        {
            var arrow = HudArrowShape();
            p.Soft(arrow, 0, 2, 3, A(Color.black, 0.55f));
            p.Fill(Grow(arrow, 3f), Ink);
            p.Fill(arrow, White);
        });
        b.Add("hud_disc", 96, 96, p =>
        {
            p.Fill(Circle(48, 48, 46), A(Ink, 0.62f));
            p.Stroke(Circle(48, 48, 44), 2.5f, A(White, 0.5f));
        });
        for (int i = 0; i < TaxiHeadings; i++)
        {
            float turn = i * 360f / TaxiHeadings;
            b.Add(Headings[i], 32, 32, p =>
            {
                var arrow = Rotate(MapArrowShape(), 16, 16, turn);
                p.Fill(Grow(arrow, 2f), Ink);
                p.Fill(arrow, Yellow);
            });
        }
        b.Add("slider_knob", 40, 40, p =>
        {
            p.Soft(Circle(20, 21, 16), 0, 1.5f, 2, A(Color.black, 0.45f));
            p.Fill(Circle(20, 20, 16), White);
            p.Fill(Circle(20, 20, 9), Yellow);
        });
        b.Add("keycap", 48, 48, p =>
        {
            p.Fill(RoundRect(2, 4, 44, 42, 8), Darken(Cream, 0.35f));
            p.Fill(RoundRect(2, 2, 44, 40, 8), Cream);
        }, 12f);
        b.Add("keycap_active", 48, 48, p =>
        {
            p.Fill(RoundRect(2, 4, 44, 42, 8), YellowDark);
            p.Fill(RoundRect(2, 2, 44, 40, 8), Yellow);
        }, 12f);
    }
}
