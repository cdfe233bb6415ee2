/*
 * Draws the menu and garage pictures in code, from layered shapes, when the atlas builder runs the
 * painters that AddTo registers. GameContentInit passes AddTo to UIAtlas at module load. The round
 * 128-unit icons share one recipe: Disc lays down the shadow, face and rim, then a glyph method
 * draws on top, so Disc has to come first. The other pictures have a painter of their own or one
 * that takes a variant, such as the look number of a swatch. The painters share only constant
 * colours, so they do not depend on each other's order.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.Shapes;
using static MetroCab.Engine.UISkinArt;

namespace MetroCab.Game;

/// <summary>The menus' and garage's pictures: the city backdrop, the carousel's option pictures, the tick box,
/// the achievement track marks, the licence card and the garage's paint and tyre swatches.</summary>
public static class MenuAtlasArt
{
    /// <summary>
    /// Shared between pictures: Taxi colours both the play icon and the paint swatches, Orange the
    /// help disc and paint look 3, and FleetWhite paint look 4 and the band of tyre look 2.
    /// </summary>
    static readonly Color Taxi = Hex("#F5B808"), Orange = Hex("#FF7312"), FleetWhite = Hex("#F0F0EB"), FleetGreen = Hex("#0D753D");

    public static void AddTo(UIAtlasBuilder b)
    {
        b.Add("menu_backdrop", 320, 180, Backdrop);

        b.Add("menu_about", 128, 128, p => { Disc(p, Blue, BlueDark); InfoGlyph(p); });
        b.Add("menu_play", 128, 128, p => { Disc(p, Green, GreenDark); TaxiFront(p); });
        b.Add("menu_sound_on", 128, 128, p => { Disc(p, Hex("#8E5BD8"), Hex("#5A2F9E")); SpeakerGlyph(p, true); });
        b.Add("menu_sound_off", 128, 128, p => { Disc(p, Hex("#6B6F78"), Hex("#3E4249")); SpeakerGlyph(p, false); });
        b.Add("menu_achievements", 128, 128, p => { Disc(p, Yellow, YellowDark); StarGlyph(p); });
        // The card spans x 24 to 104 and y 38 to 90, which centres it on the disc at (64, 64).
        b.Add("menu_licences", 128, 128, p => { Disc(p, Hex("#22A6A0"), Hex("#11706B")); CardGlyph(p, 24, 38, 80, 52); });
        b.Add("menu_help", 128, 128, p => { Disc(p, Orange, Hex("#B04A06")); QuestionGlyph(p); });

        b.Add("menu_share", 64, 64, Share);
        b.Add("menu_road", 64, 64, Road);
        b.Add("menu_crash", 64, 64, Crash);
        b.Add("menu_delivery", 64, 64, Delivery);
        b.Add("menu_licence", 240, 150, LicenceCard);

        b.Add("check_sign", 48, 48, p => CheckBox(p, true));
        b.Add("check_bar", 48, 48, p => CheckBox(p, false));

        for (int look = 1; look <= 4; look++)
        {
            // Each pass needs its own copy, because the painters capture the variable and not its
            // value; look itself would read 5 after the loop.
            int l = look;
            b.Add("paint_look_" + l, 96, 96, p => PaintSwatch(p, l));
            b.Add("tyre_look_" + l, 96, 96, p => TyreSwatch(p, l));
        }
        b.Add("turntable_glow", 96, 48, p => p.Fill(Ellipse(48, 24, 46, 22), (x, y) =>
        {
            float dx = (x - 48) / 46f, dy = (y - 24) / 22f;
            // Distance scaled to the ellipse: 0 at the centre, 1 on its edge. Opacity falls from
            // 0.6 through 0.3 halfway out to 0, and Max stops it going negative for samples just
            // past the edge.
            float d = MathF.Sqrt(dx * dx + dy * dy);
            return new Color(1f, 0.85f, 0.45f, MathF.Max(0f, 1f - d) * 0.6f);
        }));
    }

    // Backdrop: a dusk skyline over a lit street.
    static void Backdrop(UIPainter p)
    {
        p.Fill(Rect(0, 0, 320, 180), Vertical(0, Hex("#0E1522"), 150, Hex("#3A2A3E")));
        // The glow is painted before the skyline so that the buildings stand in front of it.
        p.Fill(Circle(250, 60, 70), Radial(250, 60, 70, A(Hex("#FFB347"), 0.35f), A(Hex("#FFB347"), 0f)));
        // Neighbouring blocks touch or overlap, and their feet reach y 156 or lower, so the street
        // painted later from y 150 hides the uneven bottoms.
        var far = Union(Rect(0, 96, 26, 60), Rect(22, 80, 20, 80), Rect(40, 100, 30, 60), Rect(66, 70, 18, 90), Rect(84, 92, 34, 70),
            Rect(116, 60, 22, 100), Rect(136, 86, 30, 80), Rect(164, 76, 20, 90), Rect(184, 98, 36, 70), Rect(218, 66, 24, 100),
            Rect(240, 90, 30, 80), Rect(268, 74, 22, 90), Rect(288, 96, 32, 70));
        p.Fill(far, Hex("#1A2233"));
        p.Fill(far, (x, y) =>
        {
            // Lit windows in a loose grid.
            int cx = (int)(x / 3f), cy = (int)(y / 4f);
            // Each 3 by 4 cell holds one window, in the part beyond 1.2 across and 1.8 down. The
            // hash takes the cell's indices, so a whole window is lit or dark together. For
            // example, (8, 10) lies in cell (2, 2) with remainders 2 and 2 and may be lit, while
            // (7, 10) has remainder 1 across and is wall.
            bool window = x % 3f > 1.2f && y % 4f > 1.8f && ProceduralNoise.Hash01(cx, cy, 11) < 0.18f;
            return window ? A(Hex("#FFD77A"), 0.85f) : new Color(0f, 0f, 0f, 0f);
        });
        p.Fill(Rect(0, 150, 320, 30), Hex("#191B21"));
        p.Fill(Rect(0, 148, 320, 3), Hex("#4A4E57"));
        // Dashes start 38 apart; the ninth starts at 312 and runs past the 320-wide canvas.
        for (int i = 0; i < 9; i++) p.Fill(RoundRect(8 + i * 38, 164, 20, 3, 1.5f), A(Hex("#F0D060"), 0.45f));
    }

    static void Disc(UIPainter p, Color face, Color rim)
    {
        p.Soft(Circle(64, 66, 58), 0, 3, 4, Shadow);
        p.Fill(Circle(64, 64, 58), Vertical(6, Lighten(face, 0.2f), 122, face));
        p.Stroke(Circle(64, 64, 57), 4f, rim);
        // Clipping the sheen to radius 52 keeps it off the rim, which is stroked at radius 57.
        p.Fill(Intersect(Circle(64, 64, 52), Ellipse(64, 34, 44, 24)), A(White, 0.12f));
    }

    static void InfoGlyph(UIPainter p)
    {
        var g = Union(Circle(64, 36, 8), RoundRect(56, 52, 16, 44, 5));
        p.Soft(g, 0, 2, 2, Shadow);
        p.Fill(g, White);
    }

    static void TaxiFront(UIPainter p)
    {
        // The cabin reaches y 62, 2 below the top of the lower body, so the two join into one
        // outline for the shadow, fill and stroke.
        var body = Union(RoundRect(26, 60, 76, 30, 9), Polygon(new Vector2(38, 62), new Vector2(46, 40), new Vector2(82, 40), new Vector2(90, 62)));
        p.Soft(body, 0, 2, 3, Shadow);
        p.Fill(body, Taxi);
        p.Fill(Polygon(new Vector2(45, 60), new Vector2(51, 45), new Vector2(77, 45), new Vector2(83, 60)), Hex("#2C3E55"));
        p.Fill(RoundRect(54, 30, 20, 10, 3), Hex("#FFF1B0"));
        p.Fill(Union(Circle(38, 74, 6), Circle(90, 74, 6)), Hex("#FFF6D8"));
        p.Fill(RoundRect(50, 78, 28, 6, 2), Ink);
        p.Fill(Union(RoundRect(28, 88, 16, 12, 4), RoundRect(84, 88, 16, 12, 4)), Ink);
        p.Stroke(body, 2f, A(Ink, 0.8f));
    }

    static void SpeakerGlyph(UIPainter p, bool on)
    {
        var body = Grow(Polygon(new Vector2(30, 52), new Vector2(46, 52), new Vector2(66, 32), new Vector2(66, 96), new Vector2(46, 76), new Vector2(30, 76)), 2f);
        p.Soft(body, 0, 2, 2, Shadow);
        p.Fill(body, White);
        if (on)
        {
            // Both waves are centred on the speaker's mouth at (66, 64); the muted cross is
            // centred at the same height.
            var waves = Union(Polyline(Arc(66, 64, 16, 16, -45, 45, 10), 4f), Polyline(Arc(66, 64, 30, 30, -50, 50, 14), 4f));
            p.Fill(waves, White);
        }
        else
        {
            var x = Union(Capsule(78, 50, 100, 78, 5f), Capsule(100, 50, 78, 78, 5f));
            p.Fill(x, Hex("#FF6B5E"));
        }
    }

    static void StarGlyph(UIPainter p)
    {
        var s = Star(64, 66, 38, 16);
        p.Soft(s, 0, 2, 3, Shadow);
        p.Fill(s, White);
        p.Stroke(s, 2f, A(YellowDark, 0.8f));
    }

    static void CardGlyph(UIPainter p, float x, float y, float w, float h)
    {
        var card = RoundRect(x, y, w, h, 6);
        p.Soft(card, 0, 2, 3, Shadow);
        p.Fill(card, White);
        p.Fill(Intersect(card, Rect(x, y, w, h * 0.24f)), Hex("#1D5EB3"));
        // Measures are fractions of the card, so the glyph scales with w and h. The photo runs
        // from 0.08 to 0.34 of the width, which puts the head at the middle, 0.21.
        p.Fill(RoundRect(x + w * 0.08f, y + h * 0.36f, w * 0.26f, h * 0.52f, 3), Hex("#C9D6E8"));
        p.Fill(Circle(x + w * 0.21f, y + h * 0.54f, h * 0.1f), Hex("#5C6B80"));
        for (int i = 0; i < 3; i++) p.Fill(RoundRect(x + w * 0.42f, y + h * (0.42f + i * 0.16f), w * (0.46f - i * 0.08f), h * 0.07f, 1.5f), Hex("#8A929E"));
    }

    static void QuestionGlyph(UIPainter p)
    {
        // The arc ends at 60 degrees, about (73, 65.6), where the capsule starts, so hook and stem
        // join without a break.
        var hook = Union(Polyline(Arc(64, 50, 18, 18, -200, 60, 18), 7f), Capsule(73, 66, 64, 76, 7f), Circle(64, 96, 8));
        p.Soft(hook, 0, 2, 2, Shadow);
        p.Fill(hook, White);
    }

    static void Share(UIPainter p)
    {
        var g = Union(Capsule(20, 32, 44, 18, 3f), Capsule(20, 32, 44, 46, 3f), Circle(20, 32, 9), Circle(44, 17, 9), Circle(44, 47, 9));
        p.Soft(g, 0, 2, 2, Shadow);
        p.Fill(g, White);
    }

    static void Road(UIPainter p)
    {
        var road = Polygon(new Vector2(22, 6), new Vector2(42, 6), new Vector2(58, 58), new Vector2(6, 58));
        p.Soft(road, 0, 2, 2, Shadow);
        p.Fill(road, Hex("#4B525C"));
        for (int i = 0; i < 3; i++) p.Fill(RoundRect(30, 10 + i * 17, 4, 10, 1.5f), Yellow);
    }

    static void Crash(UIPainter p)
    {
        var burst = Star(32, 32, 28, 14, 8);
        p.Soft(burst, 0, 2, 2, Shadow);
        p.Fill(burst, Vertical(4, Hex("#FFB347"), 60, Red));
        p.Fill(Star(32, 32, 14, 7, 8), Hex("#FFF1B0"));
    }

    static void Delivery(UIPainter p)
    {
        // At y 32 the circle is about 16 wide on each side and the triangle 14, so the triangle's
        // top corners stay hidden inside it.
        var pin = Union(Circle(32, 24, 18), Polygon(new Vector2(18, 32), new Vector2(46, 32), new Vector2(32, 60)));
        p.Soft(pin, 0, 2, 2, Shadow);
        p.Fill(pin, Green);
        p.Fill(Circle(32, 24, 8), White);
    }

    static void LicenceCard(UIPainter p)
    {
        var card = RoundRect(6, 6, 228, 138, 14);
        p.Soft(card, 0, 3, 5, Shadow);
        p.Fill(card, Vertical(6, Hex("#FFFDF5"), 144, Hex("#EDE6D0")));
        p.Fill(Intersect(card, Rect(6, 6, 228, 34)), Vertical(6, Yellow, 40, YellowDark));
        p.Fill(RoundRect(20, 54, 62, 76, 6), Hex("#C9D6E8"));
        p.Fill(Union(Circle(51, 80, 14), Ellipse(51, 120, 24, 16)), Hex("#5C6B80"));
        // Bars shrink from 120 to 78 wide; the last ends at x 174, clear of the star, which starts
        // at 184.
        for (int i = 0; i < 4; i++) p.Fill(RoundRect(96, 58 + i * 18, 120 - i * 14, 8, 3), Hex("#8A929E"));
        p.Fill(Star(200, 118, 16, 7), Hex("#E0A31A"));
        p.Stroke(card, 2f, A(Ink, 0.35f));
    }

    static void PaintSwatch(UIPainter p, int look)
    {
        var s = RoundRect(6, 6, 84, 84, 16);
        p.Soft(s, 0, 2, 3, Shadow);
        switch (look)
        {
            case 2:
                p.Fill(s, Taxi);
                // Adds the column and row of 8-unit squares and colours by parity: (20, 50) gives
                // 1 + 1, even, so Ink; (20, 42) gives 1 + 0, odd, so White.
                p.Fill(Intersect(s, Rect(6, 40, 84, 16)), (x, y) => ((int)((x - 6) / 8f) + (int)((y - 40) / 8f)) % 2 == 0 ? Ink : White);
                break;
            case 3: p.Fill(s, Orange); break;
            case 4:
                p.Fill(s, FleetGreen);
                p.Fill(Intersect(s, Rect(6, 6, 84, 44)), FleetWhite);
                break;
            // Look 1 lands here, as would any number without a case.
            default: p.Fill(s, Taxi); break;
        }
        p.Fill(Intersect(s, Ellipse(36, 22, 30, 12)), A(White, 0.3f));
        p.Stroke(s, 2f, A(Ink, 0.6f));
    }

    static void TyreSwatch(UIPainter p, int look)
    {
        var tyre = Circle(48, 48, 42);
        p.Soft(tyre, 0, 2, 3, Shadow);
        p.Fill(tyre, Hex("#1E1F22"));
        // Sixteen blocks at 22.5 degrees close the circle. They start at y 4 while the tyre starts
        // at 6, so they stick out and roughen its outline. Look 1 matches none of these tests and
        // stays plain.
        if (look == 3)
            for (int i = 0; i < 16; i++) p.Fill(Rotate(RoundRect(45, 4, 6, 9, 1.5f), 48, 48, i * 22.5f), Hex("#3A3C41"));
        if (look == 2) p.Fill(Ring(48, 48, 30, 5), FleetWhite);
        if (look == 4) p.Fill(Ring(48, 48, 29, 2.5f), Red);
        p.Fill(Circle(48, 48, 22), Vertical(26, Hex("#E3E6EA"), 70, Hex("#8A929E")));
        // Painted after the hub so the spokes show; each lies 8 to 18 from the centre, inside the
        // hub's radius of 22.
        for (int i = 0; i < 5; i++) p.Fill(Rotate(Capsule(48, 30, 48, 40, 3f), 48, 48, i * 72f), Hex("#5C636F"));
        p.Fill(Circle(48, 48, 5), Hex("#4B525C"));
    }
}
