/*
 * Turns short words into distance functions built from stroked capital letters. Build fills a
 * glyph table once, with letters measured in cap heights; Text scales and places those strokes for
 * a word and returns an Sdf that gives the distance from a point to the nearest stroke's edge.
 * Centered uses Measure to find the top-left corner and then calls Text, so both must advance by
 * the same rules. Characters missing from the table, lowercase letters among them, are left out
 * and take no room.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace MetroCab.Engine;

/// <summary>A few capital letters drawn as strokes, for words painted into pictures (a sign on a picture),
/// where the system font cannot be reached (the atlas is painted before, and without, any window).</summary>
public static class StrokeFont
{
    // Each glyph: its advance (in cap heights) and its strokes, in a box 1 tall, y down.
    static readonly Dictionary<char, (float advance, Vector2[][] strokes)> Glyphs = Build();

    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Strokes are polylines through their points, with y 0 at the top of the capital and 1 at its
    /// baseline. An advance is wider than the letter's strokes, so some space follows even without
    /// tracking.
    /// </summary>
    static Dictionary<char, (float, Vector2[][])> Build()
    {
        var g = new Dictionary<char, (float, Vector2[][])>();
        g['A'] = (0.82f, new[] { new[] { P(0f, 1f), P(0.36f, 0f), P(0.72f, 1f) }, new[] { P(0.14f, 0.62f), P(0.58f, 0.62f) } });
        // Two strokes: the stem with the upper bowl, then the lower bowl. Each arc starts and ends
        // level with the points it is joined to, which keeps the outline free of kinks.
        g['B'] = (0.7f, new[]
        {
            Shapes.Join(new[] { P(0f, 1f), P(0f, 0f), P(0.36f, 0f) }, Shapes.Arc(0.36f, 0.24f, 0.22f, 0.24f, -90f, 90f, 10), new[] { P(0f, 0.48f) }),
            Shapes.Join(new[] { P(0f, 0.48f), P(0.38f, 0.48f) }, Shapes.Arc(0.38f, 0.74f, 0.24f, 0.26f, -90f, 90f, 10), new[] { P(0f, 1f) }),
        });
        // One closed stroke: down the stem, along the foot, then round the arc from bottom to top
        // and back to the start.
        g['D'] = (0.74f, new[] { Shapes.Join(new[] { P(0f, 0f), P(0f, 1f), P(0.2f, 1f) }, Shapes.Arc(0.2f, 0.5f, 0.44f, 0.5f, 90f, -90f, 16), new[] { P(0f, 0f) }) });
        g['E'] = (0.62f, new[] { new[] { P(0.56f, 0f), P(0f, 0f), P(0f, 1f), P(0.56f, 1f) }, new[] { P(0f, 0.5f), P(0.46f, 0.5f) } });
        g['F'] = (0.6f, new[] { new[] { P(0f, 1f), P(0f, 0f), P(0.54f, 0f) }, new[] { P(0f, 0.48f), P(0.44f, 0.48f) } });
        g['G'] = (0.86f, new[] { Shapes.Join(Shapes.Arc(0.38f, 0.5f, 0.38f, 0.5f, -40f, -330f, 26), new[] { P(0.71f, 0.56f), P(0.44f, 0.56f) }) });
        g['H'] = (0.76f, new[] { new[] { P(0f, 0f), P(0f, 1f) }, new[] { P(0.62f, 0f), P(0.62f, 1f) }, new[] { P(0f, 0.5f), P(0.62f, 0.5f) } });
        g['I'] = (0.22f, new[] { new[] { P(0f, 0f), P(0f, 1f) } });
        g['K'] = (0.7f, new[] { new[] { P(0f, 0f), P(0f, 1f) }, new[] { P(0.58f, 0f), P(0f, 0.6f) }, new[] { P(0.2f, 0.4f), P(0.62f, 1f) } });
        g['O'] = (0.86f, new[] { Shapes.Arc(0.36f, 0.5f, 0.36f, 0.5f, 0f, 360f, 28) });
        g['P'] = (0.66f, new[] { Shapes.Join(new[] { P(0f, 1f), P(0f, 0f), P(0.32f, 0f) }, Shapes.Arc(0.32f, 0.26f, 0.26f, 0.26f, -90f, 90f, 12), new[] { P(0f, 0.52f) }) });
        g['R'] = (0.7f, new[]
        {
            Shapes.Join(new[] { P(0f, 1f), P(0f, 0f), P(0.32f, 0f) }, Shapes.Arc(0.32f, 0.25f, 0.25f, 0.25f, -90f, 90f, 12), new[] { P(0f, 0.5f) }),
            new[] { P(0.28f, 0.5f), P(0.6f, 1f) },
        });
        g['S'] = (0.66f, new[]
        {
            Shapes.Join(Shapes.Arc(0.29f, 0.26f, 0.27f, 0.25f, -30f, -270f, 14), Shapes.Arc(0.29f, 0.75f, 0.29f, 0.25f, -90f, 150f, 14)),
        });
        g['T'] = (0.68f, new[] { new[] { P(0f, 0f), P(0.6f, 0f) }, new[] { P(0.3f, 0f), P(0.3f, 1f) } });
        g['X'] = (0.72f, new[] { new[] { P(0f, 0f), P(0.62f, 1f) }, new[] { P(0.62f, 0f), P(0f, 1f) } });
        // An S squeezed to between 0.1 and 0.9 of the height, with a bar that reaches slightly
        // past the cap height at both ends.
        g['$'] = (0.66f, new[]
        {
            Shapes.Join(Shapes.Arc(0.29f, 0.3f, 0.27f, 0.2f, -30f, -270f, 14), Shapes.Arc(0.29f, 0.7f, 0.29f, 0.2f, -90f, 150f, 14)),
            new[] { P(0.29f, -0.06f), P(0.29f, 1.06f) },
        });
        // No strokes, only an advance, so a space moves the pen without adding anything to the
        // shape.
        g[' '] = (0.4f, Array.Empty<Vector2[]>());
        return g;
    }

    /// <summary>Width of the word for a cap height, with the stroke's own thickness at both ends.</summary>
    public static float Measure(string text, float capHeight, float tracking = 0.12f)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(text[i], out var gl)) continue;
            w += gl.advance * capHeight;
            // Tracking goes between characters and not after the last. "TAXI" at cap height 100
            // has advances of 244 plus 3 × 12, so 280. Stroke weight is not part of the sum;
            // Centered adds room for it.
            if (i < text.Length - 1) w += tracking * capHeight;
        }
        return w;
    }

    /// <summary>The word as a shape, its top-left at (x, y), strokes thick on each side (half the weight).</summary>
    public static Sdf Text(string text, float x, float y, float capHeight, float weight, float tracking = 0.12f)
    {
        var segs = new List<Vector2[]>();
        float pen = x;
        foreach (char ch in text)
        {
            if (!Glyphs.TryGetValue(ch, out var gl)) continue;
            foreach (var stroke in gl.strokes)
            {
                var pts = new Vector2[stroke.Length];
                // Scales the glyph from cap heights and moves it to the pen, so the stored points
                // share the coordinates of the points tested later. The table's own arrays stay
                // unchanged.
                for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(pen + stroke[i].X * capHeight, y + stroke[i].Y * capHeight);
                segs.Add(pts);
            }
            pen += (gl.advance + tracking) * capHeight;
        }
        var lines = segs.ToArray();
        // Each stroke's bounds let a point skip strokes that cannot be nearer than the best so far.
        var boxes = new Rect[lines.Length];
        // The boxes enclose the centre lines without the weight, to match the distances compared
        // below, from which the weight is taken off only at the end.
        for (int s = 0; s < lines.Length; s++)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var q in lines[s]) { x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y); x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y); }
            boxes[s] = Rect.MinMaxRect(x0, y0, x1, y1);
        }
        float r = weight * 0.5f;
        // The function reads only arrays prepared above, so a call for each pixel does no layout
        // again. The attribute asks the JIT to optimise it fully from the first call.
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            // Squared below, this overflows to infinity, so the first stroke is never skipped. A
            // word without strokes returns a huge distance, which means outside everywhere.
            float best = float.MaxValue;
            for (int s = 0; s < lines.Length; s++)
            {
                var bx = boxes[s];
                // Distance to the box along each axis, zero within its span. It cannot exceed the
                // distance to any point of the stroke, so skipping by it loses nothing.
                float ox = MathF.Max(0f, MathF.Max(bx.xMin - px, px - bx.xMax)), oy = MathF.Max(0f, MathF.Max(bx.yMin - py, py - bx.yMax));
                if (ox * ox + oy * oy >= best * best) continue;
                var l = lines[s];
                for (int i = 0; i + 1 < l.Length; i++)
                {
                    float d = Shapes.SegmentDistance(px, py, l[i].X, l[i].Y, l[i + 1].X, l[i + 1].Y);
                    if (d < best) best = d;
                }
                // A stroke of a single point has no segments and would otherwise be ignored; it
                // becomes a round dot.
                if (l.Length == 1) best = MathF.Min(best, Vector2.Distance(new Vector2(px, py), l[0]));
            }
            // Negative inside the stroke and positive outside: with weight 10, a point 3 from the
            // centre line gives -2 and one 8 away gives 3.
            return best - r;
        };
    }

    /// <summary>The word centred on (cx, cy).</summary>
    public static Sdf Centered(string text, float cx, float cy, float capHeight, float weight, out Rect bounds, float tracking = 0.12f)
    {
        float w = Measure(text, capHeight, tracking);
        float x = cx - w * 0.5f, y = cy - capHeight * 0.5f;
        // Padded by the full weight on each side, though strokes reach only half of it beyond
        // their centre lines. "TAXI" at (200, 100) with cap height 100 and weight 10 gives a
        // corner at (50, 40) and a size of 300 × 120.
        bounds = new Rect(x - weight, y - weight, w + weight * 2f, capHeight + weight * 2f);
        return Text(text, x, y, capHeight, weight, tracking);
    }
}
