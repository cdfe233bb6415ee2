/*
 * Paints the pictures that sprites look up by name: plain shapes, panels, buttons, icons, stars
 * and progress bars. AddTo is the entry point; it hands an atlas builder a name, a size, a slicing
 * border and a callback for each picture. The callbacks compose Sdf shapes in the picture's own
 * units, y down from its top-left corner, and paint them back to front, so a later fill or stroke
 * covers an earlier one. The button, glyph and panel methods share only the read-only palette and
 * keep nothing between calls, so a game can call them in any order for its own pictures.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using static MetroCab.Engine.Shapes;

namespace MetroCab.Engine;

/// <summary>The toolkit's own pictures (plain shapes, panels, buttons, icon buttons, stars, ticks, progress bars)
/// and the palette and painting helpers a game uses to paint its own pictures in the same style. A game adds its
/// pictures to the default atlas with <see cref="UIAtlas.AddPictures"/>.</summary>
public static class UISkinArt
{
    // Palette.
    public static readonly Color Yellow = Hex("#FFC934"), YellowLight = Hex("#FFE07A"), YellowDark = Hex("#D99410");
    public static readonly Color Charcoal = Hex("#23272F"), CharcoalLight = Hex("#3B414D"), Ink = Hex("#15171C");
    public static readonly Color Blue = Hex("#3A97F0"), BlueDark = Hex("#1D5EB3");
    public static readonly Color Green = Hex("#43C463"), GreenDark = Hex("#22873C");
    public static readonly Color Red = Hex("#EA4B3E"), RedDark = Hex("#A62A20");
    public static readonly Color Cream = Hex("#F8F4EA"), Grey = Hex("#9AA1AD"), GreyDark = Hex("#5C636F");
    public static readonly Color White = Color.white, Shadow = new(0f, 0f, 0f, 0.4f);

    /// <summary>
    /// The parser's success flag is dropped, so a malformed string does not throw here; the result
    /// is then whatever colour the parser left in c.
    /// </summary>
    public static Color Hex(string s) { Color.TryParseHtml(s, out var c); return c; }
    public static Color A(Color c, float a) => c.WithAlpha(a);

    /// <summary>Adds the toolkit's pictures.</summary>
    public static void AddTo(UIAtlasBuilder b)
    {
        // The names are lookup keys: a UISprite whose spriteName matches no picture logs a warning
        // and draws nothing, so renaming one means changing its users too. The border is the width
        // kept unstretched along each side when sliced, and 0 suits pictures that stretch whole.
        void Add(string name, float w, float h, Action<UIPainter> draw, float border = 0f) => b.Add(name, w, h, draw, border);

        // Plain shapes for tinting.
        Add("white", 8, 8, p => p.Fill(Rect(0, 0, 8, 8), White));
        Add("circle", 64, 64, p => p.Fill(Circle(32, 32, 31), White));
        Add("ring", 64, 64, p => p.Fill(Ring(32, 32, 28, 5), White));
        // The corner curve ends 1 + 14 = 15 units in, inside the border of 18, so slicing
        // stretches only straight edges and the plain 12-unit middle.
        Add("rounded", 48, 48, p => p.Fill(RoundRect(1, 1, 46, 46, 14), White), 18);
        Add("glow", 96, 96, p => p.Fill(Circle(48, 48, 46), (x, y) =>
        {
            // Distance from the centre as a share of the radius: 0 in the middle, 1 on the
            // circle's edge.
            float d = MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48)) / 46f;
            // Clamped before squaring, because a sample just past the edge would give a negative
            // value that the square turns positive again.
            float a = MathF.Max(0f, 1f - d);
            // Squaring makes the light fall off faster near the middle: halfway out, a is 0.5 and
            // the alpha 0.25.
            return new Color(1f, 1f, 1f, a * a);
        }));
        // The 32-unit shape sits in a 64-unit picture to leave 16 units on each side for the soft
        // edge. Its corners end at 16 + 8 = 24, within the border of 28, so only the middle 8
        // units stretch.
        Add("shadow", 64, 64, p => p.Soft(RoundRect(16, 16, 32, 32, 8), 0, 0, 12, new Color(0, 0, 0, 0.7f)), 28);

        // Panels, sliced.
        PanelSet(Add);

        // Buttons, sliced: normal, hover, pressed, disabled; and colour variants.
        Add("button", 96, 52, p => ButtonBody(p, 96, 52, Yellow, YellowLight, YellowDark, 0f), 24);
        Add("button_hover", 96, 52, p => ButtonBody(p, 96, 52, Lighten(Yellow, 0.12f), Lighten(YellowLight, 0.1f), YellowDark, 0f), 24);
        // The gradient now starts at plain Yellow, and the last argument of 1 moves the face down
        // by 4 units.
        Add("button_pressed", 96, 52, p => ButtonBody(p, 96, 52, Darken(Yellow, 0.1f), Yellow, Darken(YellowDark, 0.1f), 1f), 24);
        Add("button_disabled", 96, 52, p => ButtonBody(p, 96, 52, Grey, Lighten(Grey, 0.2f), GreyDark, 0f), 24);
        Add("button_green", 96, 52, p => ButtonBody(p, 96, 52, Green, Lighten(Green, 0.25f), GreenDark, 0f), 24);
        Add("button_red", 96, 52, p => ButtonBody(p, 96, 52, Red, Lighten(Red, 0.25f), RedDark, 0f), 24);
        Add("button_blue", 96, 52, p => ButtonBody(p, 96, 52, Blue, Lighten(Blue, 0.25f), BlueDark, 0f), 24);
        Add("button_dark", 96, 52, p => ButtonBody(p, 96, 52, CharcoalLight, Lighten(CharcoalLight, 0.15f), Ink, 0f), 24);

        // Round buttons.
        Add("circle_button", 96, 96, p => RoundButton(p, 96, Yellow, YellowLight, YellowDark, 0f));
        Add("circle_button_hover", 96, 96, p => RoundButton(p, 96, Lighten(Yellow, 0.12f), Lighten(YellowLight, 0.1f), YellowDark, 0f));
        Add("circle_button_pressed", 96, 96, p => RoundButton(p, 96, Darken(Yellow, 0.1f), Yellow, Darken(YellowDark, 0.1f), 1f));

        // Icon buttons: a round yellow button with a dark glyph.
        Add("pause", 96, 96, p => { RoundButton(p, 96, Yellow, YellowLight, YellowDark, 0f); Glyph(p, 48, 46, PauseGlyph); });
        Add("play", 96, 96, p => { RoundButton(p, 96, Yellow, YellowLight, YellowDark, 0f); Glyph(p, 48, 46, PlayGlyph); });
        Add("restart", 96, 96, p => { RoundButton(p, 96, Yellow, YellowLight, YellowDark, 0f); Glyph(p, 48, 46, RestartGlyph); });
        Add("home", 96, 96, p => { RoundButton(p, 96, Yellow, YellowLight, YellowDark, 0f); Glyph(p, 48, 46, HomeGlyph); });
        Add("next", 96, 96, p => { RoundButton(p, 96, Yellow, YellowLight, YellowDark, 0f); Glyph(p, 48, 46, NextGlyph); });
        Add("back", 96, 96, p => { RoundButton(p, 96, Yellow, YellowLight, YellowDark, 0f); Glyph(p, 48, 46, BackGlyph); });
        // The glyph is centred on the face, not on the picture: at rest the face of a 72-unit
        // button is centred at 36 + 1.5 - 3.5 = 34, just as 46 serves the 96-unit buttons.
        Add("close", 72, 72, p => { RoundButton(p, 72, Red, Lighten(Red, 0.25f), RedDark, 0f); Glyph(p, 36, 34, CloseGlyph, White, 0.72f); });

        Add("star", 64, 64, p => StarPicture(p, true));
        Add("star_empty", 64, 64, p => StarPicture(p, false));
        Add("tick", 48, 48, p =>
        {
            var t = Polyline(new[] { new Vector2(9, 25), new Vector2(19, 35), new Vector2(39, 12) }, 4.5f);
            p.Soft(t, 0, 1.5f, 1.5f, Shadow);
            p.Fill(t, Green);
        });
        Add("box", 48, 48, p => CheckBox(p, false));
        Add("tick_box", 48, 48, p => CheckBox(p, true));
        Add("progress_bg", 48, 20, p => { p.Fill(RoundRect(0.5f, 0.5f, 47, 19, 9.5f), A(Ink, 0.85f)); p.Stroke(RoundRect(1, 1, 46, 18, 9), 1f, A(White, 0.18f)); }, 9.5f);
        // Has the same size and border as progress_bg, so the two line up when sliced to one
        // rectangle. Starting at 2 where the background starts at 0.5 leaves a 1.5-unit rim of it
        // showing.
        Add("progress_fill", 48, 20, p =>
        {
            p.Fill(RoundRect(2, 2, 44, 16, 8), Vertical(2, Lighten(Green, 0.3f), 18, GreenDark));
            p.Fill(RoundRect(5, 3.5f, 38, 5, 2.5f), A(White, 0.35f));
        }, 9.5f);
    }

    /// <summary>
    /// A k of 0 keeps the colour and 1 gives White. The alpha of c is put back afterwards so that
    /// blending with an opaque colour cannot change a translucent one's opacity.
    /// </summary>
    public static Color Lighten(Color c, float k) => Color.Lerp(c, White, k).WithAlpha(c.a);
    public static Color Darken(Color c, float k) => Color.Lerp(c, Color.black, k).WithAlpha(c.a);

    // Panels -------------------------------------------------------------------------------------------

    public static void PanelSet(Action<string, float, float, Action<UIPainter>, float> add)
    {
        // Alpha scales every layer, so a translucent panel's shadow and highlight fade with its
        // body: at 0.82 the shadow's 0.35 becomes 0.287. The border of 26 clears the corners,
        // which end at 3 + 16 = 19.
        void Panel(string name, Color top, Color bottom, Color edge, float alpha = 1f)
            => add(name, 72, 72, p =>
            {
                p.Soft(RoundRect(4, 5, 64, 64, 16), 0, 1.5f, 3f, A(Color.black, 0.35f * alpha));
                var body = RoundRect(3, 3, 66, 64, 16);
                p.Fill(body, Vertical(3, A(top, alpha), 67, A(bottom, alpha)));
                // The highlight follows the body inset by 1.5 on each side, with the radius cut by
                // the same 1.5 (16 to 14.5) to keep the two curves parallel. Change them together.
                p.Stroke(RoundRect(4.5f, 4.5f, 63, 61, 14.5f), 1.5f, A(White, 0.16f * alpha));
                p.Stroke(body, 2f, A(edge, alpha));
            }, 26);
        Panel("panel_dark", Hex("#3A404C"), Hex("#22262E"), Hex("#121419"));
        Panel("panel_glass", Hex("#2A303A"), Hex("#171A20"), Hex("#0D0F12"), 0.82f);
        Panel("panel_light", Hex("#FFFFFF"), Hex("#E7E2D6"), Hex("#B9B2A2"));
        Panel("panel_blue", Hex("#4AA3F2"), Hex("#2169BE"), Hex("#143F73"));
        Panel("panel_yellow", Hex("#FFD75A"), Hex("#F0A918"), Hex("#9A6608"));
        Panel("panel_red", Hex("#F16A5C"), Hex("#B8352A"), Hex("#6E1A13"));
        Panel("panel_green", Hex("#5AD277"), Hex("#27913F"), Hex("#145223"));
    }

    // Buttons ------------------------------------------------------------------------------------------

    /// <summary>A rounded button with a darker lip below it; pressed sinks the face onto the lip.</summary>
    public static void ButtonBody(UIPainter p, float w, float h, Color face, Color light, Color lip, float pressed)
    {
        // The lip height runs from 5 at rest to 1 when pressed, and top from 2 to 6. Their sum
        // stays 7, so the face keeps its height of h - 10 and only moves.
        float lipH = 4f * (1f - pressed) + 1f;
        float top = 2f + (4f - lipH + 1f);
        p.Soft(RoundRect(3, 4, w - 6, h - 6, 16), 0, 1.5f, 2.5f, A(Color.black, 0.35f));
        // The lip's bottom stays at h - 2 whatever the press. For h = 52 the face ends at 44 at
        // rest and 48 when pressed, leaving 6 or 2 units of lip in view.
        p.Fill(RoundRect(2, top + 1, w - 4, h - 3 - top, 16), lip);
        var faceShape = RoundRect(2, top, w - 4, h - 3 - top - lipH, 16);
        float fy0 = top, fy1 = h - 3 - lipH;
        p.Fill(faceShape, Vertical(fy0, light, fy1, face));
        // A soft gloss across the upper half.
        p.Fill(Intersect(faceShape, RoundRect(6, top + 2.5f, w - 12, (fy1 - fy0) * 0.42f, 10)), A(White, 0.22f));
        p.Stroke(faceShape, 1.5f, A(Darken(lip, 0.35f), 0.9f));
    }

    public static void RoundButton(UIPainter p, float size, Color face, Color light, Color lip, float pressed)
    {
        float c = size * 0.5f, r = size * 0.5f - 4f;
        // Despite its name this is how far the face is raised above the lip: 3.5 at rest, 0 when
        // pressed, when both circles share a centre.
        float sink = 3.5f * (1f - pressed);
        p.Soft(Circle(c, c + 2f, r), 0, 1f, 2.5f, A(Color.black, 0.4f));
        p.Fill(Circle(c, c + 1.5f, r), lip);
        var faceShape = Circle(c, c + 1.5f - sink, r - 0.5f);
        float fy = c + 1.5f - sink;
        p.Fill(faceShape, Vertical(fy - r, light, fy + r, face));
        // The ellipse is cut to the face so the gloss cannot spill over its rim.
        p.Fill(Intersect(faceShape, Ellipse(c, fy - r * 0.45f, r * 0.72f, r * 0.42f)), A(White, 0.2f));
        p.Stroke(faceShape, 1.5f, A(Darken(lip, 0.35f), 0.9f));
    }

    // Glyphs are drawn in a 0..1 box (scaled by the caller) as shapes.
    public delegate Sdf GlyphShape(float cx, float cy, float s);

    /// <summary>
    /// One shape is painted twice, a soft light copy first and the solid glyph over it. A null
    /// colour means Ink, which as a static field cannot be a default argument.
    /// </summary>
    public static void Glyph(UIPainter p, float cx, float cy, GlyphShape glyph, Color? color = null, float scale = 1f)
    {
        // The glyph methods multiply s by offsets of less than 0.5 from the centre, so s is the
        // side of their box: 34 units at scale 1, 24.48 at the close button's 0.72.
        float s = 34f * scale;
        var g = glyph(cx, cy, s);
        p.Soft(g, 0, 1.5f, 1.2f, A(White, 0.35f));
        p.Fill(g, color ?? Ink);
    }

    public static Sdf PauseGlyph(float cx, float cy, float s)
        => Union(RoundRect(cx - s * 0.34f, cy - s * 0.4f, s * 0.24f, s * 0.8f, s * 0.06f), RoundRect(cx + s * 0.1f, cy - s * 0.4f, s * 0.24f, s * 0.8f, s * 0.06f));

    /// <summary>
    /// The triangle reaches further right (0.4) than left (0.26), which puts its centre of mass
    /// only 0.04 of s from cx, so it looks centred.
    /// </summary>
    public static Sdf PlayGlyph(float cx, float cy, float s)
        => Grow(Polygon(new Vector2(cx - s * 0.26f, cy - s * 0.38f), new Vector2(cx + s * 0.4f, cy), new Vector2(cx - s * 0.26f, cy + s * 0.38f)), s * 0.04f);

    public static Sdf RestartGlyph(float cx, float cy, float s)
    {
        var arc = Polyline(Arc(cx, cy, s * 0.34f, s * 0.34f, -60f, 220f, 24), s * 0.075f);
        // Repeats the start angle and 0.34 radius given to Arc so the arrowhead sits on the arc's
        // end; change them together. With s = 34 the tip lies 5.78 right of the centre and 10.01
        // above it.
        float a = -60f * MathF.PI / 180f;
        var tip = new Vector2(cx + s * 0.34f * MathF.Cos(a), cy + s * 0.34f * MathF.Sin(a));
        var head = Polygon(tip + new Vector2(-s * 0.26f, -s * 0.06f), tip + new Vector2(s * 0.1f, -s * 0.18f), tip + new Vector2(s * 0.06f, s * 0.2f));
        return Union(arc, head);
    }

    public static Sdf HomeGlyph(float cx, float cy, float s)
    {
        var roof = Polygon(new Vector2(cx, cy - s * 0.44f), new Vector2(cx + s * 0.46f, cy - s * 0.02f), new Vector2(cx - s * 0.46f, cy - s * 0.02f));
        var body = RoundRect(cx - s * 0.3f, cy - s * 0.08f, s * 0.6f, s * 0.48f, s * 0.04f);
        // The door runs to 0.42 of s below the centre, just past the body's bottom at 0.40, so
        // subtracting it leaves an opening with no sill.
        var door = RoundRect(cx - s * 0.08f, cy + s * 0.12f, s * 0.16f, s * 0.3f, s * 0.03f);
        return Subtract(Union(roof, body), door);
    }

    public static Sdf NextGlyph(float cx, float cy, float s)
    {
        var t1 = Polygon(new Vector2(cx - s * 0.38f, cy - s * 0.32f), new Vector2(cx + s * 0.02f, cy), new Vector2(cx - s * 0.38f, cy + s * 0.32f));
        var t2 = Polygon(new Vector2(cx - s * 0.02f, cy - s * 0.32f), new Vector2(cx + s * 0.38f, cy), new Vector2(cx - s * 0.02f, cy + s * 0.32f));
        // The triangles overlap by 0.04 of s, so they join into one double arrow before growing.
        return Grow(Union(t1, t2), s * 0.03f);
    }

    public static Sdf BackGlyph(float cx, float cy, float s)
    {
        var head = Polygon(new Vector2(cx - s * 0.42f, cy), new Vector2(cx - s * 0.04f, cy - s * 0.34f), new Vector2(cx - s * 0.04f, cy + s * 0.34f));
        var shaft = RoundRect(cx - s * 0.1f, cy - s * 0.12f, s * 0.5f, s * 0.24f, s * 0.05f);
        return Grow(Union(head, shaft), s * 0.02f);
    }

    public static Sdf CloseGlyph(float cx, float cy, float s)
        => Union(Capsule(cx - s * 0.3f, cy - s * 0.3f, cx + s * 0.3f, cy + s * 0.3f, s * 0.09f), Capsule(cx + s * 0.3f, cy - s * 0.3f, cx - s * 0.3f, cy + s * 0.3f, s * 0.09f));

    public static void StarPicture(UIPainter p, bool filled)
    {
        // Both states share this outline, so swapping star and star_empty does not shift the
        // shape. Growing adds 2.5 to the 26.5 radius, so an upward tip reaches 34 - 29 = 5, where
        // the gradient starts.
        var round = Grow(Star(32, 34, 26.5f, 11.5f), 2.5f);
        if (filled)
        {
            p.Soft(round, 0, 2, 2, A(Color.black, 0.4f));
            p.Fill(round, Vertical(5, YellowLight, 62, Hex("#F29A0E")));
            p.Fill(Intersect(round, Ellipse(26, 20, 16, 10)), A(White, 0.28f));
            p.Stroke(round, 2f, Hex("#9A5B06"));
        }
        else
        {
            p.Fill(round, A(Ink, 0.55f));
            p.Stroke(round, 2.5f, A(Grey, 0.9f));
        }
    }

    public static void CheckBox(UIPainter p, bool ticked)
    {
        var box = RoundRect(4, 4, 40, 40, 9);
        p.Soft(box, 0, 1.5f, 1.5f, Shadow);
        p.Fill(box, Vertical(4, White, 44, Hex("#E3E6EA")));
        p.Stroke(box, 2f, GreyDark);
        // Painted after the box so the tick lies on top; an unticked box is otherwise identical.
        if (ticked) p.Fill(Polyline(new[] { new Vector2(12, 24), new Vector2(20, 32), new Vector2(36, 14) }, 4f), Green);
    }
}
