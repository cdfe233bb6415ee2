/*
 * Paints named interface pictures from geometric shapes rather than image files. Register hands
 * AddTo to the atlas as a callback; AddTo then pairs a name and a pixel size with a drawing method
 * or lambda that receives a UIPainter. Coordinates are literal pixels inside that size, with y
 * growing downward and angles turning clockwise on screen, so a picture's size and the numbers in
 * its method must change together. Shapes are built first with Union, Intersect, Subtract, Grow
 * and Rotate, then painted back to front, so the order of Soft, Fill and Stroke calls decides what
 * covers what.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.Shapes;
using static MetroCab.Engine.UISkinArt;

namespace MetroCab.Game;

/// <summary>The game's interface pictures, painted into the default atlas beside the toolkit's own: driving
/// controls, the roof signs, money and clock marks, menu icons, minimap marks and the tutorial diagrams.</summary>
public static class GameAtlasArt
{
    /// <summary>Adds the game's pictures to the default atlas (before it is first painted).</summary>
    public static void Register() => UIAtlas.AddPictures(AddTo);

    /// <summary>
    /// The names are the keys under which the pictures are stored, so renaming one here also means
    /// changing the code that asks for it. Drawing methods with extra parameters are wrapped in
    /// lambdas that fix those arguments, which lets one method serve several names.
    /// </summary>
    public static void AddTo(UIAtlasBuilder b)
    {
        // Shortens the entries below by supplying a border of 0 unless one is given; among these
        // entries, map_bg is the one that gives it.
        void Add(string name, float w, float h, Action<UIPainter> draw, float border = 0f) => b.Add(name, w, h, draw, border);

        // Driving controls.
        Add("pedal_acc", 96, 150, PedalAcc);
        Add("pedal_brake", 132, 104, PedalBrake);
        Add("handbrake", 104, 104, Handbrake);
        Add("arrow_left", 112, 112, p => SteerArrow(p, true));
        Add("arrow_right", 112, 112, p => SteerArrow(p, false));

        // Taxi roof signs.
        Add("for_hire", 200, 76, p => RoofSign(p, "FOR HIRE", Hex("#7CFF8A"), Hex("#1D7A33")));
        Add("booked", 200, 76, p => RoofSign(p, "BOOKED", Hex("#FF6B5E"), Hex("#8C1A12")));

        // Small pictures.

        Add("lock", 64, 64, LockPicture);
        Add("coin", 64, 64, CoinPicture);
        Add("clock", 64, 64, ClockPicture);
        Add("money", 96, 56, MoneyPicture);
        // Both bars come from the same method at the same size, so lit and unlit segments coincide
        // when one picture is laid exactly over the other.
        Add("speedbar", 240, 32, p => SpeedBar(p, true));
        Add("speedbar_bg", 240, 32, p => SpeedBar(p, false));

        // Icons for the menus, garage and store.
        Add("trophy", 64, 64, Trophy);
        Add("settings", 64, 64, Gear);
        Add("sound_on", 64, 64, p => Speaker(p, true));
        Add("sound_off", 64, 64, p => Speaker(p, false));
        Add("cart", 64, 64, Cart);
        Add("video", 64, 64, Video);
        Add("gift", 64, 64, Gift);
        Add("wrench", 64, 64, Wrench);
        Add("badge", 64, 64, Badge);
        Add("info", 64, 64, Info);
        // The arrow is modelled pointing right, so a turn of -90 makes it point up and 90 makes it
        // point down.
        Add("arrow_up", 64, 64, p => WhiteArrow(p, -90f));
        Add("arrow_down", 64, 64, p => WhiteArrow(p, 90f));
        Add("steering", 64, 64, Steering);
        Add("tyre", 64, 64, Tyre);
        Add("paint", 64, 64, PaintDrop);
        Add("speedometer", 64, 64, Speedometer);
        Add("car", 96, 56, CarSide);

        // Minimap marks and background.
        Add("map_bg", 96, 96, p =>
        {
            // The fill starts 1 px in with a corner radius of 14, so the rounding ends 15 px from
            // the edge and lies within the border of 20 passed below. A larger radius needs a
            // larger border.
            p.Fill(RoundRect(1, 1, 94, 94, 14), A(Hex("#1B2A22"), 0.82f));
            p.Stroke(RoundRect(2, 2, 92, 92, 13), 2.5f, A(White, 0.55f));
        }, 20);
        Add("map_taxi", 32, 32, p =>
        {
            // The outline comes from HudAtlasArt, so a change to that shape also changes this
            // mark. Painting a copy grown by 2 px in Ink first leaves a dark rim around the yellow
            // arrow.
            var arrow = HudAtlasArt.MapArrowShape();
            p.Fill(Grow(arrow, 2f), Ink);
            p.Fill(arrow, Yellow);
        });
        Add("map_pickup", 32, 32, p =>
        {
            // Three discs go from large to small: a translucent halo of radius 15, a white disc of
            // 9.5 and a green one of 7, which leaves a white ring 2.5 px wide.
            p.Fill(Circle(16, 16, 15), A(Green, 0.35f));
            p.Fill(Circle(16, 16, 9.5f), White);
            p.Fill(Circle(16, 16, 7), Green);
        });
        Add("map_dropoff", 32, 32, p =>
        {
            // The pole goes down first so that the flag's dark rim and red cloth cover its edge;
            // the small disc at the end closes the foot of the pole.
            p.Fill(Capsule(8, 4, 8, 29, 1.6f), Ink);
            var flag = Polygon(new Vector2(9, 4), new Vector2(28, 9.5f), new Vector2(9, 16));
            p.Fill(Grow(flag, 1.2f), Ink);
            p.Fill(flag, Red);
            p.Fill(Circle(8, 29, 3), Ink);
        });

        // Tutorial diagrams.
        Add("tut_customer", 300, 190, TutorialCustomer);
        Add("tut_road", 300, 190, TutorialRoad);
        Add("tut_pedals", 300, 190, TutorialPedals);
        Add("tut_tilt", 300, 190, TutorialTilt);
    }

    // Driving controls ---------------------------------------------------------------------------------

    static void PedalAcc(UIPainter p)
    {
        // The plate stops short of the 96 × 150 picture's edges, leaving room for the outline and
        // for the shadow, which falls 3 px lower.
        var plate = RoundRect(8, 6, 80, 138, 18);
        p.Soft(plate, 0, 3, 4, A(Color.black, 0.45f));
        p.Fill(plate, Vertical(6, Hex("#5A616E"), 144, Hex("#2A2E36")));
        p.Stroke(plate, 2.5f, Ink);
        p.Stroke(RoundRect(10.5f, 8.5f, 75, 133, 15.5f), 1.5f, A(White, 0.2f));
        // Seven grips run from y = 30 to y = 30 + 6 × 15 = 120, below the green arrow that ends at
        // y = 22. A lighter, thinner bar 1.2 px higher leaves dark showing mostly beneath it, so
        // the grip looks raised.
        for (int i = 0; i < 7; i++)
        {
            float y = 30 + i * 15;
            p.Fill(Capsule(24, y, 72, y, 3.2f), Ink);
            p.Fill(Capsule(24, y - 1.2f, 72, y - 1.2f, 2f), Hex("#7D8594"));
        }
        var arrow = Polygon(new Vector2(48, 11), new Vector2(60, 22), new Vector2(36, 22));
        p.Fill(arrow, Green);
    }

    static void PedalBrake(UIPainter p)
    {
        var plate = RoundRect(6, 6, 120, 92, 18);
        p.Soft(plate, 0, 3, 4, A(Color.black, 0.45f));
        p.Fill(plate, Vertical(6, Hex("#5A616E"), 98, Hex("#2A2E36")));
        p.Stroke(plate, 2.5f, Ink);
        p.Stroke(RoundRect(8.5f, 8.5f, 115, 87, 15.5f), 1.5f, A(White, 0.2f));
        // Five grips at y = 28 to 80 fit this lower, wider plate. The red bar above them ends at y
        // = 18, so it stays clear of the first grip.
        for (int i = 0; i < 5; i++)
        {
            float y = 28 + i * 13;
            p.Fill(Capsule(26, y, 106, y, 3.2f), Ink);
            p.Fill(Capsule(26, y - 1.2f, 106, y - 1.2f, 2f), Hex("#7D8594"));
        }
        p.Fill(RoundRect(42, 11, 48, 7, 3.5f), Red);
    }

    static void Handbrake(UIPainter p)
    {
        // The button face must come first, since the ring, brackets and letter are painted on top.
        // They are centred on y = 50, 2 px above the middle of the 104 px picture.
        RoundButton(p, 104, Red, Lighten(Red, 0.28f), RedDark, 0f);
        float cx = 52, cy = 50;
        p.Fill(Ring(cx, cy, 24, 5.5f), White);
        // Angle 180 points left and 0 points right, so spans of 40 degrees either side of them
        // give two mirrored brackets outside the ring.
        var left = Polyline(Arc(cx, cy, 34, 34, 140, 220, 10), 3f);
        var right = Polyline(Arc(cx, cy, 34, 34, -40, 40, 10), 3f);
        p.Fill(Union(left, right), White);
        // Centered returns the letter's shape and also b, which belongs to this text and is passed
        // on with it to Fill.
        var letter = StrokeFont.Centered("P", cx + 0.5f, cy, 24f, 5.5f, out var b);
        p.Fill(letter, White, b);
    }

    static void SteerArrow(UIPainter p, bool left)
    {
        float c = 56, r = 50;
        p.Soft(Circle(c, c + 2, r), 0, 1, 3, A(Color.black, 0.45f));
        p.Fill(Circle(c, c, r), Vertical(c - r, A(CharcoalLight, 0.9f), c + r, A(Ink, 0.9f)));
        p.Stroke(Circle(c, c, r - 2f), 3f, A(White, 0.85f));
        // The sign d mirrors the head about the centre c = 56: for the right arrow the tip is at x
        // = 86 and the base at 54, for the left one they are at 26 and 58.
        float d = left ? -1f : 1f;
        var head = Polygon(new Vector2(c + d * 30, c), new Vector2(c - d * 2, c - 28), new Vector2(c - d * 2, c + 28));
        // RoundRect takes a left edge, so the shaft cannot be mirrored by d alone. It spans 30 to
        // 60 for the right arrow and 52 to 82 for the left, overlapping the head by 6 px in both
        // cases so that the union has no gap.
        var shaft = RoundRect(left ? c - 4 : c - 26, c - 10, 30, 20, 4);
        var arrow = Grow(Union(head, shaft), 1.5f);
        p.Soft(arrow, 0, 2, 2, A(Color.black, 0.5f));
        p.Fill(arrow, Vertical(c - 28, White, c + 28, Hex("#D9DEE6")));
    }

    // Signs and pictures -------------------------------------------------------------------------------

    static void RoofSign(UIPainter p, string word, Color lit, Color litDark)
    {
        // A taxi roof light: a rounded yellow box on a dark foot, with a lit display panel.
        p.Soft(RoundRect(8, 10, 184, 60, 20), 0, 3, 4, A(Color.black, 0.45f));
        // The foot spans y = 58 to 72 and is painted before the body, which ends at y = 64, so
        // only its lower 8 px show.
        p.Fill(RoundRect(20, 58, 160, 14, 5), Ink);
        var body = RoundRect(6, 4, 188, 60, 22);
        p.Fill(body, Vertical(4, YellowLight, 64, YellowDark));
        // Intersecting the gloss with the body keeps the pale strip from spilling over the rounded
        // corners.
        p.Fill(Intersect(body, RoundRect(14, 7, 172, 18, 9)), A(White, 0.3f));
        p.Stroke(body, 2.5f, Darken(YellowDark, 0.45f));
        var panel = RoundRect(18, 16, 164, 38, 10);
        p.Fill(panel, Vertical(16, Hex("#1A1D22"), 54, Hex("#2B3038")));
        p.Stroke(panel, 2f, Ink);
        float cap = 20f;
        // The spacing of 0.16 must be the same here and in Centered below, or the measured width
        // would not be that of the text drawn.
        float w = StrokeFont.Measure(word, cap, 0.16f);
        // Shrinks a long word to 140 px, which leaves 12 px at either side of the 164 px panel,
        // and never enlarges a short one. A word measuring 175 px gets scale 0.8, so its height
        // becomes 16 and its stroke 3.2.
        float scale = MathF.Min(1f, 140f / w);
        var text = StrokeFont.Centered(word, 100, 35, cap * scale, 4f * scale, out var tb, 0.16f);
        // Three layers make the word glow: an unshifted blur in the lit colour, a darker rim 0.6
        // px wider than the letters, then the letters themselves.
        p.Soft(text, 0, 0, 4f, A(lit, 0.55f), tb);
        p.Fill(Grow(text, 0.6f), litDark, tb);
        p.Fill(text, lit, tb);
    }

    static void LockPicture(UIPainter p)
    {
        // The arc from 180 to 360 degrees is the upper half circle, since y grows downward. The
        // two extra points carry its legs to y = 30, where the body, painted later from y = 28,
        // hides their ends.
        var shackle = Polyline(Shapes.Join(new[] { new Vector2(20, 30) }, Arc(32, 22, 12, 12, 180, 360, 16), new[] { new Vector2(44, 30) }), 4.5f);
        p.Soft(shackle, 0, 1.5f, 1.5f, Shadow);
        p.Fill(shackle, Vertical(8, Hex("#D5DAE1"), 32, Hex("#8D95A2")));
        var body = RoundRect(12, 28, 40, 30, 7);
        p.Soft(body, 0, 2, 2, Shadow);
        p.Fill(body, Vertical(28, YellowLight, 58, YellowDark));
        p.Stroke(body, 2f, Darken(YellowDark, 0.45f));
        p.Fill(Union(Circle(32, 40, 4.5f), Capsule(32, 40, 32, 50, 2.2f)), Ink);
    }

    static void CoinPicture(UIPainter p)
    {
        p.Soft(Circle(32, 34, 28), 0, 1.5f, 2f, Shadow);
        // The dark disc sits 2 px lower than the bright one painted over it, so a crescent of it
        // remains at the bottom as the coin's thickness.
        p.Fill(Circle(32, 33, 28), Hex("#B87A0A"));
        p.Fill(Circle(32, 31, 28), Vertical(3, YellowLight, 59, Hex("#F0A21A")));
        p.Stroke(Circle(32, 31, 21), 2.5f, A(Hex("#B87A0A"), 0.85f));
        var dollar = StrokeFont.Centered("$", 32.5f, 31, 24, 4.2f, out var b);
        p.Fill(dollar, Hex("#9A6206"), b);
        p.Stroke(Circle(32, 31, 28), 1.5f, Hex("#8E5C05"));
    }

    static void ClockPicture(UIPainter p)
    {
        p.Soft(Circle(32, 33, 28), 0, 1.5f, 2f, Shadow);
        p.Fill(Circle(32, 32, 28), Vertical(4, Lighten(Blue, 0.2f), 60, BlueDark));
        p.Fill(Circle(32, 32, 22), Vertical(10, White, 54, Hex("#DCE3EA")));
        for (int i = 0; i < 12; i++)
        {
            // The angle is measured clockwise from twelve: sine gives x and the negated cosine
            // gives y. For i = 3 the angle is a quarter turn, which puts the mark at the right, at
            // three o'clock.
            float a = i * MathF.PI / 6f;
            // Marks at 12, 3, 6 and 9 start at radius 15 instead of 17, so they are 4.5 px long
            // rather than 2.5, and they are thicker too.
            float r0 = i % 3 == 0 ? 15f : 17f;
            p.Fill(Capsule(32 + MathF.Sin(a) * r0, 32 - MathF.Cos(a) * r0, 32 + MathF.Sin(a) * 19.5f, 32 - MathF.Cos(a) * 19.5f, i % 3 == 0 ? 1.4f : 0.9f), Ink);
        }
        // The longer hand points straight up and the shorter one to the lower right, so the clock
        // reads about four. The red hub is painted last to cover the point where they meet.
        p.Fill(Capsule(32, 32, 32, 18, 2.2f), Ink);
        p.Fill(Capsule(32, 32, 42, 37, 2.2f), Ink);
        p.Fill(Circle(32, 32, 3), Red);
    }

    static void MoneyPicture(UIPainter p)
    {
        // A second note, tilted by 8 degrees, is painted first so that only its corners show
        // behind the front one.
        var back = Rotate(RoundRect(10, 8, 80, 40, 5), 48, 28, -8f);
        p.Soft(back, 0, 2, 2, Shadow);
        p.Fill(back, GreenDark);
        var note = RoundRect(6, 10, 84, 40, 5);
        p.Soft(note, 0, 2, 2, Shadow);
        p.Fill(note, Vertical(10, Hex("#8EE39C"), 50, Hex("#3FAF5A")));
        p.Stroke(RoundRect(10, 14, 76, 32, 3), 1.5f, A(Hex("#1D6B30"), 0.7f));
        p.Fill(Ellipse(48, 30, 12, 12), A(Hex("#E9FBEA"), 0.85f));
        var dollar = StrokeFont.Centered("$", 48.5f, 30, 17, 3.2f, out var b);
        p.Fill(dollar, Hex("#1D6B30"), b);
        p.Stroke(note, 1.5f, Hex("#1D6B30"));
    }

    static void SpeedBar(UIPainter p, bool lit)
    {
        const int segments = 12;
        // Each of the 12 segments gets a slot of 20 px; an inset of 2 px and a width of w - 4
        // leave 4 px between neighbours.
        float w = 240f / segments;
        for (int i = 0; i < segments; i++)
        {
            // Dividing by segments - 1 makes t run from exactly 0 to exactly 1. The cast matters:
            // integer division would give 0 for the segments before the last.
            float t = i / (float)(segments - 1);
            // Two blends meet at yellow, each rescaled to its own 0 to 1 range. Segment 5 has t =
            // 0.45 and is still nearly pure yellow from the green side; segment 6 has t = 0.55 and
            // has begun to turn red.
            Color c = t < 0.5f ? Color.Lerp(Green, Yellow, t * 2f) : Color.Lerp(Yellow, Red, (t - 0.5f) * 2f);
            float x = i * w + 2f;
            // Heights grow from 12 to 28 px while the bottom stays at y = 30, so the tops climb
            // from y = 18 to y = 2, inside the 32 px picture.
            float hgt = 12f + 16f * t;
            var seg = RoundRect(x, 30 - hgt, w - 4f, hgt, 3f);
            if (lit)
            {
                p.Soft(seg, 0, 0, 2.5f, A(c, 0.5f));
                p.Fill(seg, Vertical(30 - hgt, Lighten(c, 0.3f), 30, c));
                p.Stroke(seg, 1.2f, A(Darken(c, 0.4f), 0.9f));
            }
            else
            {
                p.Fill(seg, A(Ink, 0.7f));
                p.Stroke(seg, 1.2f, A(White, 0.15f));
            }
        }
    }

    // Menu icons -----------------------------------------------------------------------------------------

    static readonly Color Gold = Hex("#F5B021"), GoldLight = Hex("#FFE27A"), GoldDark = Hex("#9A5B06");

    static void Trophy(UIPainter p)
    {
        var cup = Union(Polygon(new Vector2(16, 8), new Vector2(48, 8), new Vector2(45, 28), new Vector2(32, 40), new Vector2(19, 28)),
                        Ellipse(32, 24, 15, 16));
        var handles = Union(Ring(15, 20, 7, 3.5f), Ring(49, 20, 7, 3.5f));
        var stem = Union(RoundRect(28, 36, 8, 12, 2), RoundRect(20, 47, 24, 8, 3));
        // Joining the cup, handles and stem into one shape gives them a single shadow, gradient
        // and outline, with no seams where they overlap.
        var all = Union(Intersect(cup, Rect(0, 8, 64, 40)), handles, stem);
        p.Soft(all, 0, 2, 2, Shadow);
        p.Fill(all, Vertical(8, GoldLight, 56, Gold));
        p.Fill(RoundRect(18, 52, 28, 6, 2), GoldDark);
        p.Fill(Intersect(cup, Ellipse(26, 16, 6, 9)), A(White, 0.35f));
        p.Stroke(all, 1.5f, GoldDark);
    }

    static void Gear(UIPainter p)
    {
        var teeth = new List<Sdf> { Circle(32, 32, 20) };
        // Eight copies of one tooth are turned about the centre in steps of 45 degrees. A tooth
        // spans y = 6 to 20 and the disc's top is at y = 12, so 6 px stand out and the rest is
        // rooted in the disc.
        for (int i = 0; i < 8; i++) teeth.Add(Rotate(RoundRect(28, 6, 8, 14, 2), 32, 32, i * 45f));
        // The hole is cut after the union, so the outline stroked below follows both the toothed
        // rim and the hole.
        var gear = Subtract(Union(teeth.ToArray()), Circle(32, 32, 8));
        p.Soft(gear, 0, 2, 2, Shadow);
        p.Fill(gear, Vertical(6, Hex("#DDE2E8"), 58, Hex("#8A929E")));
        p.Stroke(gear, 1.5f, Hex("#4B525C"));
    }

    static void Speaker(UIPainter p, bool on)
    {
        var body = Grow(Polygon(new Vector2(10, 24), new Vector2(20, 24), new Vector2(32, 12), new Vector2(32, 52), new Vector2(20, 40), new Vector2(10, 40)), 1.5f);
        p.Soft(body, 0, 2, 2, Shadow);
        p.Fill(body, White);
        if (on)
        {
            // The waves are arcs about (32, 32), spread around angle 0, so they open to the right,
            // away from the speaker. When the sound is off, a red cross takes their place.
            var waves = Union(Polyline(Arc(32, 32, 10, 10, -45, 45, 10), 2.6f), Polyline(Arc(32, 32, 19, 19, -50, 50, 14), 2.6f));
            p.Soft(waves, 0, 2, 2, Shadow);
            p.Fill(waves, White);
        }
        else
        {
            var x = Union(Capsule(40, 24, 54, 40, 3f), Capsule(54, 24, 40, 40, 3f));
            p.Soft(x, 0, 2, 2, Shadow);
            p.Fill(x, Red);
        }
    }

    static void Cart(UIPainter p)
    {
        var basket = Polygon(new Vector2(14, 16), new Vector2(56, 16), new Vector2(50, 38), new Vector2(20, 38));
        var handle = Polyline(new[] { new Vector2(4, 9), new Vector2(12, 9), new Vector2(20, 42), new Vector2(50, 42) }, 2.6f);
        var all = Union(basket, handle, Circle(24, 50, 5), Circle(46, 50, 5));
        p.Soft(all, 0, 2, 2, Shadow);
        p.Fill(all, White);
        // The slots are wider than the basket's lower part, so intersecting them with the basket
        // trims them to its slanting sides.
        p.Fill(Intersect(basket, Union(Rect(18, 22, 36, 2.5f), Rect(18, 29, 36, 2.5f))), A(Ink, 0.35f));
    }

    static void Video(UIPainter p)
    {
        var body = RoundRect(6, 14, 52, 36, 8);
        p.Soft(body, 0, 2, 2, Shadow);
        p.Fill(body, Vertical(14, Lighten(Blue, 0.2f), 50, BlueDark));
        p.Stroke(body, 1.5f, Darken(BlueDark, 0.4f));
        p.Fill(Grow(Polygon(new Vector2(26, 23), new Vector2(42, 32), new Vector2(26, 41)), 1.2f), White);
    }

    static void Gift(UIPainter p)
    {
        var box = RoundRect(10, 26, 44, 30, 4);
        var lid = RoundRect(7, 18, 50, 11, 3);
        p.Soft(Union(box, lid), 0, 2, 2, Shadow);
        p.Fill(box, Vertical(26, Lighten(Red, 0.15f), 56, RedDark));
        p.Fill(lid, Vertical(18, Lighten(Red, 0.3f), 29, Red));
        // The ribbon spans y = 18 to 56, across the lid and the box, so it has to be painted after
        // both.
        p.Fill(Union(Rect(28, 18, 8, 38)), Gold);
        // The two loops just touch at x = 32; the knot painted last covers that join.
        var bow = Union(Ellipse(24, 13, 8, 5), Ellipse(40, 13, 8, 5));
        p.Fill(Subtract(bow, Union(Ellipse(24, 13, 3.5f, 2), Ellipse(40, 13, 3.5f, 2))), GoldLight);
        p.Fill(Circle(32, 16, 4), Gold);
    }

    static void Wrench(UIPainter p)
    {
        // The wrench is built upright, with the jaw's notch cut from the top, and then turned as a
        // whole. Its farthest point is 19 + 11 = 30 px from the centre (32, 32), so it stays
        // within the 64 px picture at any angle.
        var shape = Rotate(Union(Subtract(Circle(32, 13, 11), Union(RoundRect(28, 0, 8, 14, 1.5f))), RoundRect(28, 18, 8, 40, 4)), 32, 32, 45f);
        p.Soft(shape, 0, 2, 2, Shadow);
        p.Fill(shape, Vertical(4, Hex("#E6EAEF"), 60, Hex("#8D95A2")));
        p.Stroke(shape, 1.5f, Hex("#4B525C"));
    }

    static void Badge(UIPainter p)
    {
        var shield = Polygon(new Vector2(32, 4), new Vector2(56, 12), new Vector2(53, 36), new Vector2(32, 60), new Vector2(11, 36), new Vector2(8, 12));
        var round = Grow(shield, 1f);
        p.Soft(round, 0, 2, 2, Shadow);
        p.Fill(round, Vertical(4, Lighten(Blue, 0.2f), 60, BlueDark));
        p.Stroke(Grow(shield, -4f), 2f, A(White, 0.6f));
        p.Fill(Star(32, 31, 13, 6), Vertical(18, GoldLight, 44, Gold));
        p.Stroke(round, 1.5f, Darken(BlueDark, 0.45f));
    }

    static void Info(UIPainter p)
    {
        p.Soft(Circle(32, 33, 27), 0, 1.5f, 2, Shadow);
        p.Fill(Circle(32, 32, 27), Vertical(5, Lighten(Blue, 0.2f), 59, BlueDark));
        p.Fill(Union(Circle(32, 19, 4), Capsule(32, 29, 32, 46, 3.6f)), White);
    }

    static void WhiteArrow(UIPainter p, float turn)
    {
        // The shaft ends at x = 38 and the head starts at x = 34, so they overlap and leave no
        // seam. The turn is applied to the finished arrow about the picture's centre, which keeps
        // it centred in any direction.
        var arrow = Rotate(Grow(Union(Polygon(new Vector2(56, 32), new Vector2(34, 10), new Vector2(34, 54)), RoundRect(8, 24, 30, 16, 3)), 1.5f), 32, 32, turn);
        p.Soft(arrow, 0, 2, 2, A(Color.black, 0.5f));
        p.Fill(arrow, White);
    }

    static void Steering(UIPainter p)
    {
        // The spokes start at the hub's centre and end within the rim; two slope slightly downward
        // and the third points straight down.
        var wheel = Union(Ring(32, 32, 23, 7), Circle(32, 32, 7), Capsule(32, 32, 11, 38, 3.5f), Capsule(32, 32, 53, 38, 3.5f), Capsule(32, 32, 32, 55, 3.5f));
        p.Soft(wheel, 0, 2, 2, Shadow);
        p.Fill(wheel, Vertical(4, CharcoalLight, 60, Ink));
        p.Stroke(Ring(32, 32, 23, 7), 1f, A(White, 0.25f));
    }

    static void Tyre(UIPainter p)
    {
        p.Soft(Circle(32, 33, 27), 0, 2, 2, Shadow);
        p.Fill(Circle(32, 32, 27), Ink);
        // Sixteen blocks at 22.5 degrees make a full turn, as do the five nuts below at 72
        // degrees. Changing a count means changing its step as well.
        for (int i = 0; i < 16; i++) p.Fill(Rotate(RoundRect(30, 4, 4, 8, 1.5f), 32, 32, i * 22.5f), CharcoalLight);
        p.Fill(Circle(32, 32, 15), Vertical(17, Hex("#E6EAEF"), 47, Hex("#8D95A2")));
        for (int i = 0; i < 5; i++) p.Fill(Rotate(Circle(32, 23, 2.2f), 32, 32, i * 72f), GreyDark);
        p.Fill(Circle(32, 32, 4), GreyDark);
    }

    static void PaintDrop(UIPainter p)
    {
        // The triangle's lower corners lie about 17.9 px from the disc's centre, almost on its
        // radius of 18, so the straight sides run smoothly into the round part.
        var drop = Union(Circle(32, 38, 18), Polygon(new Vector2(32, 4), new Vector2(47.5f, 29), new Vector2(16.5f, 29)));
        p.Soft(drop, 0, 2, 2, Shadow);
        // The hue follows x across the drop: from about 0.04 (red) at its left edge, x = 14, to
        // about 0.73 (violet) at its right edge, x = 50. The factor 0.85 stops the range before it
        // comes round to red again.
        p.Fill(drop, (x, y) => Color.HSVToRGB((x - 12f) / 44f * 0.85f, 0.75f, 1f));
        p.Fill(Ellipse(25, 36, 4, 7), A(White, 0.45f));
        p.Stroke(drop, 1.5f, A(Ink, 0.6f));
    }

    static void Speedometer(UIPainter p)
    {
        var dial = Intersect(Circle(32, 38, 27), Rect(0, 0, 64, 48));
        p.Soft(dial, 0, 2, 2, Shadow);
        p.Fill(dial, Vertical(10, CharcoalLight, 48, Ink));
        for (int i = 0; i <= 8; i++)
        {
            // Nine ticks run from 200 to 340 degrees in steps of 17.5; 270 is straight up, so the
            // scale arches over the top from left to right.
            float a = (200f + i * 140f / 8f) * MathF.PI / 180f;
            // Ticks 0 to 4 are white, 5 and 6 yellow, 7 and 8 red. The needle at 300 degrees falls
            // between ticks 5 and 6, in the yellow part.
            Color c = i < 5 ? White : i < 7 ? Yellow : Red;
            p.Fill(Capsule(32 + MathF.Cos(a) * 19, 38 + MathF.Sin(a) * 19, 32 + MathF.Cos(a) * 24, 38 + MathF.Sin(a) * 24, 1.3f), c);
        }
        float n = 300f * MathF.PI / 180f;
        p.Fill(Capsule(32, 38, 32 + MathF.Cos(n) * 20, 38 + MathF.Sin(n) * 20, 2f), Red);
        p.Fill(Circle(32, 38, 4), White);
    }

    static void CarSide(UIPainter p)
    {
        var body = Union(RoundRect(4, 24, 88, 18, 7), Polygon(new Vector2(24, 26), new Vector2(34, 10), new Vector2(64, 10), new Vector2(76, 26)));
        p.Soft(body, 0, 2, 2, Shadow);
        p.Fill(body, Vertical(10, YellowLight, 42, YellowDark));
        p.Fill(Union(Polygon(new Vector2(29, 25), new Vector2(37, 13), new Vector2(48, 13), new Vector2(48, 25)),
                     Polygon(new Vector2(52, 25), new Vector2(52, 13), new Vector2(62, 13), new Vector2(71, 25))), Hex("#2D4A66"));
        p.Fill(RoundRect(40, 4, 16, 7, 2), Yellow);
        // The checks alternate by index and are 5 px wide in steps of 10 px, so the yellow body
        // shows between them.
        for (int i = 0; i < 8; i++) p.Fill(Rect(6 + i * 10, 31, 5, 4), (i % 2 == 0) ? Ink : White);
        p.Stroke(body, 1.5f, Darken(YellowDark, 0.5f));
        // The wheels come after the body and its outline because they cover its lower edge.
        foreach (float wx in new[] { 24f, 72f })
        {
            p.Fill(Circle(wx, 43, 9), Ink);
            p.Fill(Circle(wx, 43, 4.5f), Grey);
        }
    }

    // Tutorial diagrams --------------------------------------------------------------------------------

    static void Frame(UIPainter p, Color top, Color bottom)
    {
        // This rectangle is repeated in FrameEdge and in the clip shapes of the road scenes; the
        // copies must stay equal, or content would show beyond the edge.
        var frame = RoundRect(2, 2, 296, 186, 16);
        p.Fill(frame, Vertical(2, top, 188, bottom));
    }

    /// <summary>
    /// Called last by the tutorial diagrams, so that the white edge covers the cut ends of whatever
    /// reaches the frame.
    /// </summary>
    static void FrameEdge(UIPainter p) => p.Stroke(RoundRect(2, 2, 296, 186, 16), 3f, A(White, 0.85f));

    /// <summary>A taxi seen from above, its nose pointing along +x, centred on (cx, cy).</summary>
    static void TaxiTop(UIPainter p, float cx, float cy, float len, float angle = 0f)
    {
        float wdt = len * 0.48f;
        // Turns a part about the taxi's centre, so that the parts move together; an angle of 0
        // returns the shape without a rotation around it. A new part must pass through R too, or
        // it would stay behind when the taxi is turned.
        Sdf R(Sdf s) => angle == 0f ? s : Rotate(s, cx, cy, angle);
        var body = R(RoundRect(cx - len / 2, cy - wdt / 2, len, wdt, wdt * 0.3f));
        p.Soft(body, 2, 3, 3, A(Color.black, 0.4f));
        // The pairs are factors: the first times the length, the second choosing the side. The
        // wheels are centred on the body's sides and painted before it, so only their outer halves
        // show.
        foreach (var (wx, wy) in new[] { (-0.3f, -1f), (0.3f, -1f), (-0.3f, 1f), (0.3f, 1f) })
            p.Fill(R(RoundRect(cx + wx * len - len * 0.1f, cy + wy * wdt * 0.5f - wdt * 0.1f, len * 0.2f, wdt * 0.2f, 2f)), Ink);
        p.Fill(body, Vertical(cy - wdt / 2, YellowLight, cy + wdt / 2, YellowDark));
        p.Stroke(body, 1.5f, Darken(YellowDark, 0.5f));
        p.Fill(R(RoundRect(cx + len * 0.08f, cy - wdt * 0.36f, len * 0.16f, wdt * 0.72f, 3f)), Hex("#2D4A66"));
        p.Fill(R(RoundRect(cx - len * 0.34f, cy - wdt * 0.34f, len * 0.12f, wdt * 0.68f, 3f)), Hex("#2D4A66"));
        p.Fill(R(RoundRect(cx - len * 0.13f, cy - wdt * 0.16f, len * 0.14f, wdt * 0.32f, 2f)), Hex("#FFF3C4"));
        p.Fill(R(Circle(cx + len * 0.47f, cy - wdt * 0.3f, 2.2f)), White);
        p.Fill(R(Circle(cx + len * 0.47f, cy + wdt * 0.3f, 2.2f)), White);
    }

    static void Person(UIPainter p, float cx, float feetY, float h, Color shirt)
    {
        // Measures are fractions of h, counted up from the feet. The head's centre is at 0.86 h
        // and its radius is 0.14 h, so the figure's top is exactly h above feetY.
        float head = h * 0.14f;
        p.Soft(Ellipse(cx, feetY, h * 0.22f, h * 0.06f), 0, 0, 2, A(Color.black, 0.35f));
        var legs = Union(Capsule(cx - h * 0.07f, feetY - h * 0.4f, cx - h * 0.08f, feetY - h * 0.04f, h * 0.055f),
                         Capsule(cx + h * 0.07f, feetY - h * 0.4f, cx + h * 0.08f, feetY - h * 0.04f, h * 0.055f));
        p.Fill(legs, Hex("#2E3440"));
        var torso = RoundRect(cx - h * 0.16f, feetY - h * 0.74f, h * 0.32f, h * 0.38f, h * 0.1f);
        p.Fill(torso, shirt);
        // The arm rises from the shoulder to the upper right, to 0.92 h, as if hailing the taxi.
        var arm = Capsule(cx + h * 0.16f, feetY - h * 0.66f, cx + h * 0.34f, feetY - h * 0.92f, h * 0.05f);
        p.Fill(arm, shirt);
        p.Fill(Circle(cx, feetY - h * 0.86f, head), Hex("#F1C8A0"));
        // The hair is the top of the head's own circle: the rectangle covers 0.8 of a radius out
        // of a diameter of 2, so the upper 40 percent.
        p.Fill(Intersect(Circle(cx, feetY - h * 0.86f, head), Rect(cx - head, feetY - h * 0.86f - head, head * 2, head * 0.8f)), Hex("#4A3426"));
    }

    static void TutorialCustomer(UIPainter p)
    {
        Frame(p, Hex("#9ED36A"), Hex("#6BAF45"));
        // The bands below are 300 px wide; clipping them to the frame's shape ends them at x = 2
        // and x = 298.
        var clip = RoundRect(2, 2, 296, 186, 16);
        p.Fill(Intersect(clip, Rect(0, 40, 300, 40)), Hex("#D5D0C4"));
        p.Fill(Intersect(clip, Rect(0, 78, 300, 4)), Hex("#8E8A80"));
        p.Fill(Intersect(clip, Rect(0, 82, 300, 82)), Hex("#4A4F57"));
        // The dashes are centred on y = 123, midway between the road's edges at 82 and 164.
        for (int i = 0; i < 6; i++) p.Fill(RoundRect(10 + i * 52, 121, 30, 4, 2), A(White, 0.85f));
        // The pick-up zone and the taxi stopped in it.
        p.Fill(Ellipse(150, 104, 62, 30), A(Green, 0.35f));
        p.Stroke(Ellipse(150, 104, 62, 30), 3f, A(Lighten(Green, 0.4f), 0.95f));
        TaxiTop(p, 150, 104, 80);
        Person(p, 208, 74, 46, Blue);
        // "Stop here" bubble.
        var bubble = Union(RoundRect(222, 8, 66, 30, 12), Polygon(new Vector2(228, 32), new Vector2(240, 32), new Vector2(222, 46)));
        p.Soft(bubble, 0, 2, 2, Shadow);
        p.Fill(bubble, White);
        var word = StrokeFont.Centered("STOP", 255, 23, 13, 2.8f, out var b);
        p.Fill(word, Red, b);
        FrameEdge(p);
    }

    static void TutorialRoad(UIPainter p)
    {
        Frame(p, Hex("#9ED36A"), Hex("#6BAF45"));
        var clip = RoundRect(2, 2, 296, 186, 16);
        // The path starts and ends outside the picture, at x = -10 and x = 320, so the clip cuts
        // off its ends and the road seems to go on past the frame.
        var path = new[] { new Vector2(-10, 150), new Vector2(90, 150), new Vector2(140, 120), new Vector2(170, 70), new Vector2(220, 44), new Vector2(320, 44) };
        var road = Intersect(clip, Polyline(path, 24));
        // The kerb uses the same path with a larger width and is filled before the road, so it
        // remains visible as a strip on both sides.
        p.Fill(Intersect(clip, Polyline(path, 28)), Hex("#8E8A80"));
        p.Fill(road, Hex("#4A4F57"));
        p.Fill(Intersect(clip, Polyline(path, 1.6f)), A(White, 0.7f));
        // The route repeats the road's inner points so that it follows the bends, and stops at
        // (205, 50), where the arrowhead covers its end. The taxi painted afterwards hides its
        // start.
        var route = Polyline(new[] { new Vector2(40, 150), new Vector2(90, 150), new Vector2(140, 120), new Vector2(170, 70), new Vector2(205, 50) }, 5f);
        p.Fill(route, A(Green, 0.95f));
        p.Fill(Polygon(new Vector2(226, 42), new Vector2(200, 36), new Vector2(208, 60)), Green);
        TaxiTop(p, 44, 150, 54);
        // The drop-off flag.
        p.Fill(Capsule(258, 18, 258, 62, 2f), Ink);
        var flag = Polygon(new Vector2(259, 18), new Vector2(290, 27), new Vector2(259, 36));
        p.Fill(Grow(flag, 1.2f), Ink);
        p.Fill(flag, Red);
        p.Fill(Ellipse(258, 62, 10, 4), A(Color.black, 0.3f));
        FrameEdge(p);
    }

    static void TutorialPedals(UIPainter p)
    {
        Frame(p, Hex("#3A404C"), Hex("#22262E"));
        void Pedal(float x, float y, float w, float h, Color accent)
        {
            var plate = RoundRect(x, y, w, h, 12);
            p.Soft(plate, 0, 3, 3, A(Color.black, 0.5f));
            p.Fill(plate, Vertical(y, Hex("#5A616E"), y + h, Hex("#2A2E36")));
            p.Stroke(plate, 2f, Ink);
            // The number of grips follows from the height: the brake, from y = 76 and 70 high,
            // gets 4 (94 to 127), and the gas pedal, from y = 44 and 104 high, gets 8 (62 to 139).
            for (float ry = y + 18; ry < y + h - 8; ry += 11) p.Fill(Capsule(x + 14, ry, x + w - 14, ry, 2.4f), Hex("#7D8594"));
            p.Fill(RoundRect(x + w * 0.3f, y + 6, w * 0.4f, 5, 2.5f), accent);
        }
        Pedal(48, 76, 88, 70, Red);
        Pedal(190, 44, 60, 104, Green);
        void Press(float cx, float cy)
        {
            // The arrow's tip is at cy + 4. The calls below choose cy so that it ends 8 px above
            // the pedal: 64 gives 68 over the brake's top at 76, and 32 gives 36 over the gas
            // pedal's top at 44.
            var arrow = Union(RoundRect(cx - 5, cy - 26, 10, 18, 3), Polygon(new Vector2(cx - 14, cy - 10), new Vector2(cx + 14, cy - 10), new Vector2(cx, cy + 4)));
            p.Soft(arrow, 0, 2, 2, Shadow);
            p.Fill(arrow, White);
        }
        Press(92, 64);
        Press(220, 32);
        var brake = StrokeFont.Centered("BRAKE", 92, 166, 13, 2.6f, out var b1);
        p.Fill(brake, Lighten(Red, 0.2f), b1);
        var gas = StrokeFont.Centered("GAS", 220, 166, 13, 2.6f, out var b2);
        p.Fill(gas, Lighten(Green, 0.2f), b2);
        FrameEdge(p);
    }

    static void TutorialTilt(UIPainter p)
    {
        Frame(p, Hex("#4AA3F2"), Hex("#2169BE"));
        float cx = 150, cy = 98;
        // The device, the screen and the band on it share the same centre and the same turn of -14
        // degrees, so they tilt as one; the left side goes down and the right side up.
        var device = Rotate(RoundRect(cx - 78, cy - 46, 156, 92, 14), cx, cy, -14f);
        var screen = Rotate(RoundRect(cx - 64, cy - 36, 128, 72, 6), cx, cy, -14f);
        p.Soft(device, 0, 4, 4, A(Color.black, 0.45f));
        p.Fill(device, Vertical(cy - 50, Hex("#3B414D"), cy + 50, Ink));
        p.Fill(screen, Vertical(cy - 36, Hex("#9ED36A"), cy + 36, Hex("#5E9E3C")));
        p.Fill(Intersect(screen, Rotate(Rect(cx - 80, cy - 12, 160, 24), cx, cy, -14f)), Hex("#4A4F57"));
        // The taxi's nose points along +x when unturned; -90 makes it point up, and the further
        // -14 matches the tilt of the screen.
        TaxiTop(p, cx, cy, 40, -14f - 90f);
        // The spans mirror each other about the vertical: 180 - 200 = -20 and 180 - 232 = -52.
        var left = Polyline(Arc(cx, cy + 10, 120, 80, 200, 232, 12), 4f);
        var right = Polyline(Arc(cx, cy + 10, 120, 80, -52, -20, 12), 4f);
        p.Fill(left, White);
        p.Fill(right, White);
        // Finds a point on an ellipse with Arc's angle convention. The calls below must use the
        // same centre and radii as the arcs, or the arrowheads would come away from the lines.
        static Vector2 On(float cx, float cy, float rx, float ry, float deg) => new(cx + rx * MathF.Cos(deg * MathF.PI / 180f), cy + ry * MathF.Sin(deg * MathF.PI / 180f));
        var lt = On(cx, cy + 10, 120, 80, 200);
        var rt = On(cx, cy + 10, 120, 80, -20);
        p.Fill(Polygon(lt + new Vector2(-8, -12), lt + new Vector2(10, -6), lt + new Vector2(-2, 12)), White);
        // These offsets are those of the left head negated, so the left one points down and the
        // right one up, in keeping with the device's tilt.
        p.Fill(Polygon(rt + new Vector2(8, 12), rt + new Vector2(-10, 6), rt + new Vector2(2, -12)), White);
        FrameEdge(p);
    }
}
