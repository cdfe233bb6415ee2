using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>A signed distance (negative inside) from a point to a shape, in design units.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>A colour at a point, in design units.</summary>
internal delegate Color Paint(float x, float y);

/// <summary>A small software vector painter for the interface's pictures: shapes are signed-distance
/// functions, edges are anti-aliased from the analytic distance, layers blend source-over in premultiplied
/// colour. Coordinates are design units (canvas units), painted at <see cref="PixelsPerUnit"/> pixels each.</summary>
internal sealed class UIPainter
{
    public readonly int PixelWidth, PixelHeight;
    public readonly float PixelsPerUnit;
    readonly float[] _buf; // premultiplied r, g, b, a

    public UIPainter(float width, float height, float pixelsPerUnit)
    {
        PixelsPerUnit = pixelsPerUnit;
        PixelWidth = Math.Max(1, (int)MathF.Ceiling(width * pixelsPerUnit));
        PixelHeight = Math.Max(1, (int)MathF.Ceiling(height * pixelsPerUnit));
        _buf = new float[PixelWidth * PixelHeight * 4];
    }

    public float Width => PixelWidth / PixelsPerUnit;
    public float Height => PixelHeight / PixelsPerUnit;

    // Layers -------------------------------------------------------------------------------------------

    public void Fill(Sdf shape, Color c, Rect? bounds = null) => Fill(shape, (_, _) => c, bounds);

    public void Fill(Sdf shape, Paint paint, Rect? bounds = null) => Layer(shape, paint, bounds, 0f, 0f);

    /// <summary>A band of the given width centred on the shape's edge.</summary>
    public void Stroke(Sdf shape, float width, Color c, Rect? bounds = null)
    {
        float h = width * 0.5f;
        Layer((x, y) => MathF.Abs(shape(x, y)) - h, (_, _) => c, bounds, 0f, 0f);
    }

    /// <summary>A soft copy of the shape, moved and blurred (a drop shadow or a glow).</summary>
    public void Soft(Sdf shape, float dx, float dy, float blur, Color c, Rect? bounds = null)
        => Layer((x, y) => shape(x - dx, y - dy), (_, _) => c, bounds, MathF.Max(blur, 0.01f), 0f);

    void Layer(Sdf shape, Paint paint, Rect? bounds, float blur, float unused)
    {
        int x0 = 0, y0 = 0, x1 = PixelWidth, y1 = PixelHeight;
        if (bounds is Rect b)
        {
            float pad = blur + 2f / PixelsPerUnit;
            x0 = Math.Max(0, (int)MathF.Floor((b.xMin - pad) * PixelsPerUnit));
            y0 = Math.Max(0, (int)MathF.Floor((b.yMin - pad) * PixelsPerUnit));
            x1 = Math.Min(PixelWidth, (int)MathF.Ceiling((b.xMax + pad) * PixelsPerUnit));
            y1 = Math.Min(PixelHeight, (int)MathF.Ceiling((b.yMax + pad) * PixelsPerUnit));
        }
        float inv = 1f / PixelsPerUnit;
        for (int py = y0; py < y1; py++)
        {
            float y = (py + 0.5f) * inv;
            for (int px = x0; px < x1; px++)
            {
                float x = (px + 0.5f) * inv;
                float d = shape(x, y);
                float cov = blur > 0f ? 1f - SmoothStep(-blur, blur, d) : Math.Clamp(0.5f - d * PixelsPerUnit, 0f, 1f);
                if (cov <= 0f) continue;
                Color c = paint(x, y);
                float a = c.a * cov;
                if (a <= 0f) continue;
                int i = (py * PixelWidth + px) * 4;
                float k = 1f - a;
                _buf[i] = c.r * a + _buf[i] * k;
                _buf[i + 1] = c.g * a + _buf[i + 1] * k;
                _buf[i + 2] = c.b * a + _buf[i + 2] * k;
                _buf[i + 3] = a + _buf[i + 3] * k;
            }
        }
        _ = unused;
    }

    static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Copies the picture into the atlas pixels (rows bottom first) with its top-left at (ax, ay)
    /// counted from the top. Fully clear pixels take the colour of their painted neighbours, so filtering at
    /// the edges does not darken them.</summary>
    public void Blit(Color32[] atlas, int atlasWidth, int atlasHeight, int ax, int ay)
    {
        int w = PixelWidth, h = PixelHeight;
        var rgb = new float[w * h * 3];
        var known = new bool[w * h];
        for (int i = 0; i < w * h; i++)
        {
            float a = _buf[i * 4 + 3];
            if (a > 1e-4f)
            {
                rgb[i * 3] = _buf[i * 4] / a; rgb[i * 3 + 1] = _buf[i * 4 + 1] / a; rgb[i * 3 + 2] = _buf[i * 4 + 2] / a;
                known[i] = true;
            }
        }
        // Bleed colours outward a few pixels into the clear area.
        var next = new bool[w * h];
        for (int pass = 0; pass < 4; pass++)
        {
            Array.Copy(known, next, known.Length);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (known[i]) continue;
                    float r = 0f, g = 0f, bl = 0f; int n = 0;
                    for (int oy = -1; oy <= 1; oy++)
                        for (int ox = -1; ox <= 1; ox++)
                        {
                            int nx = x + ox, ny = y + oy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                            int j = ny * w + nx;
                            if (!known[j]) continue;
                            r += rgb[j * 3]; g += rgb[j * 3 + 1]; bl += rgb[j * 3 + 2]; n++;
                        }
                    if (n == 0) continue;
                    rgb[i * 3] = r / n; rgb[i * 3 + 1] = g / n; rgb[i * 3 + 2] = bl / n;
                    next[i] = true;
                }
            Array.Copy(next, known, known.Length);
        }
        for (int y = 0; y < h; y++)
        {
            int row = atlasHeight - 1 - (ay + y);
            if (row < 0 || row >= atlasHeight) continue;
            for (int x = 0; x < w; x++)
            {
                int col = ax + x;
                if (col < 0 || col >= atlasWidth) continue;
                int i = y * w + x;
                atlas[row * atlasWidth + col] = new Color32(B(rgb[i * 3]), B(rgb[i * 3 + 1]), B(rgb[i * 3 + 2]), B(_buf[i * 4 + 3]));
            }
        }
    }

    static byte B(float v) => Color32.ToByte(v);

    /// <summary>Coverage 0..1 of the pixel at design point (x, y) — for tests and checks.</summary>
    public float AlphaAt(float x, float y)
    {
        int px = Math.Clamp((int)(x * PixelsPerUnit), 0, PixelWidth - 1), py = Math.Clamp((int)(y * PixelsPerUnit), 0, PixelHeight - 1);
        return _buf[(py * PixelWidth + px) * 4 + 3];
    }
}

/// <summary>Shapes as signed distance functions, and ways to combine them.</summary>
internal static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        // A close, cheap approximation: the distance in the scaled space, scaled back by the smaller radius.
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k = MathF.Sqrt(dx * dx + dy * dy);
        return (k - 1f) * MathF.Min(rx, ry);
    };

    public static Sdf RoundRect(float x0, float y0, float w, float h, float r)
    {
        float cx = x0 + w * 0.5f, cy = y0 + h * 0.5f, hw = w * 0.5f, hh = h * 0.5f;
        r = MathF.Min(r, MathF.Min(hw, hh));
        return (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - (hw - r), qy = MathF.Abs(y - cy) - (hh - r);
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        };
    }

    public static Sdf Rect(float x0, float y0, float w, float h) => RoundRect(x0, y0, w, h, 0f);

    /// <summary>A line from a to b, r thick on each side with round ends.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float r) => (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - r;

    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float len = bax * bax + bay * bay;
        float t = len > 0f ? Math.Clamp((pax * bax + pay * bay) / len, 0f, 1f) : 0f;
        float dx = pax - bax * t, dy = pay - bay * t;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Lines through the points (a polyline), r thick on each side.</summary>
    public static Sdf Polyline(Vector2[] pts, float r, bool closed = false) => (x, y) =>
    {
        float best = float.MaxValue;
        int n = closed ? pts.Length : pts.Length - 1;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            float d = SegmentDistance(x, y, a.X, a.Y, b.X, b.Y);
            if (d < best) best = d;
        }
        return best - r;
    };

    /// <summary>A filled polygon (any winding, may be concave).</summary>
    public static Sdf Polygon(params Vector2[] v) => (x, y) =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var a = v[i]; var b = v[j];
            float sd = SegmentDistance(x, y, a.X, a.Y, b.X, b.Y);
            if (sd < d) d = sd;
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -d : d;
    };

    public static Sdf Union(params Sdf[] s) => (x, y) =>
    {
        float d = float.MaxValue;
        for (int i = 0; i < s.Length; i++) d = MathF.Min(d, s[i](x, y));
        return d;
    };

    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Sdf Grow(Sdf a, float by) => (x, y) => a(x, y) - by;

    /// <summary>The shape turned by degrees (clockwise on screen) about (cx, cy).</summary>
    public static Sdf Rotate(Sdf a, float cx, float cy, float degrees)
    {
        float r = -degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return a(cx + c * dx - s * dy, cy + s * dx + c * dy);
        };
    }

    /// <summary>A ring (annulus) around the circle, w wide.</summary>
    public static Sdf Ring(float cx, float cy, float r, float w) => (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w * 0.5f;

    /// <summary>A regular star with n points.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int n = 5)
    {
        var v = new Vector2[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / n;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(v);
    }

    /// <summary>Points along an elliptic arc, angles in degrees (0 = right, 90 = down).</summary>
    public static Vector2[] Arc(float cx, float cy, float rx, float ry, float a0, float a1, int segments)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = (a0 + (a1 - a0) * i / segments) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    public static Vector2[] Join(params Vector2[][] parts)
    {
        var list = new List<Vector2>();
        foreach (var p in parts) list.AddRange(p);
        return list.ToArray();
    }

    public static Paint Vertical(float y0, Color top, float y1, Color bottom) => (_, y) => Color.Lerp(top, bottom, (y - y0) / (y1 - y0));

    public static Paint Radial(float cx, float cy, float r, Color inner, Color outer)
        => (x, y) => Color.Lerp(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);
}
