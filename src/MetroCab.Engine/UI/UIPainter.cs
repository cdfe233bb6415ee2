using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace MetroCab.Engine;

/// <summary>A signed distance (negative inside) from a point to a shape, in design units.</summary>
public delegate float Sdf(float x, float y);

/// <summary>A colour at a point, in design units.</summary>
public delegate Color Paint(float x, float y);

/// <summary>A small software vector painter for the interface's pictures: shapes are signed-distance
/// functions, edges are anti-aliased from the analytic distance, layers blend source-over in premultiplied
/// colour. Coordinates are design units (canvas units), painted at <see cref="PixelsPerUnit"/> pixels each.</summary>
public sealed class UIPainter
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

    public void Fill(Sdf shape, Paint paint, Rect? bounds = null) => Layer(shape, paint, bounds, 0f);

    /// <summary>A band of the given width centred on the shape's edge.</summary>
    public void Stroke(Sdf shape, float width, Color c, Rect? bounds = null)
    {
        float h = width * 0.5f;
        Layer((x, y) => MathF.Abs(shape(x, y)) - h, (_, _) => c, bounds, 0f);
    }

    /// <summary>A soft copy of the shape, moved and blurred (a drop shadow or a glow).</summary>
    public void Soft(Sdf shape, float dx, float dy, float blur, Color c, Rect? bounds = null)
        => Layer((x, y) => shape(x - dx, y - dy), (_, _) => c, bounds, MathF.Max(blur, 0.01f));

    void Layer(Sdf shape, Paint paint, Rect? bounds, float blur)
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
        if (y1 <= y0 || x1 <= x0) return;
        // Work in 8-pixel tiles: one distance at a tile's centre tells whether the whole tile is clear of the
        // edge (then it is skipped, or covered without asking the shape per pixel). The shapes' distances never
        // overstate the true distance, so this never cuts an edge.
        int tilesY = (y1 - y0 + Tile - 1) / Tile;
        if ((long)(y1 - y0) * (x1 - x0) > 40000)
            System.Threading.Tasks.Parallel.For(0, tilesY, ty => TileRow(y0 + ty * Tile, x0, x1, y1, shape, paint, blur));
        else
            for (int ty = 0; ty < tilesY; ty++) TileRow(y0 + ty * Tile, x0, x1, y1, shape, paint, blur);
    }

    const int Tile = 8;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void TileRow(int ty0, int x0, int x1, int y1, Sdf shape, Paint paint, float blur)
    {
        float inv = 1f / PixelsPerUnit;
        int ty1 = Math.Min(y1, ty0 + Tile);
        for (int tx0 = x0; tx0 < x1; tx0 += Tile)
        {
            int tx1 = Math.Min(x1, tx0 + Tile);
            float cx = (tx0 + tx1) * 0.5f * inv, cy = (ty0 + ty1) * 0.5f * inv;
            float half = MathF.Sqrt((tx1 - tx0) * (tx1 - tx0) + (ty1 - ty0) * (ty1 - ty0)) * 0.5f * inv;
            float margin = half + inv + blur;
            float d = shape(cx, cy);
            if (d > margin) continue;
            bool inside = d < -margin;
            for (int py = ty0; py < ty1; py++)
            {
                float y = (py + 0.5f) * inv;
                for (int px = tx0; px < tx1; px++)
                {
                    float x = (px + 0.5f) * inv;
                    float cov;
                    if (inside) cov = 1f;
                    else
                    {
                        float dd = shape(x, y);
                        cov = blur > 0f ? 1f - SmoothStep(-blur, blur, dd) : Math.Clamp(0.5f - dd * PixelsPerUnit, 0f, 1f);
                        if (cov <= 0f) continue;
                    }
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
        }
    }

    static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    Color32[]? _final;

    /// <summary>Turns the painting into straight-alpha pixels (rows top first). Fully clear pixels take the
    /// colour of their painted neighbours a few pixels out, so filtering and smaller mip levels do not darken
    /// the edges.</summary>
    public void Finish()
    {
        int w = PixelWidth, h = PixelHeight, n = w * h;
        var rgb = new Vector3[n];
        var known = new byte[n];
        for (int i = 0; i < n; i++)
        {
            float a = _buf[i * 4 + 3];
            if (a > 1e-4f) { rgb[i] = new Vector3(_buf[i * 4], _buf[i * 4 + 1], _buf[i * 4 + 2]) / a; known[i] = 1; }
        }
        var grown = new List<(int i, Vector3 c)>();
        for (int pass = 1; pass <= 4; pass++)
        {
            grown.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (known[i] != 0) continue;
                    Vector3 sum = Vector3.Zero; int cnt = 0;
                    for (int oy = -1; oy <= 1; oy++)
                    {
                        int ny = y + oy;
                        if (ny < 0 || ny >= h) continue;
                        for (int ox = -1; ox <= 1; ox++)
                        {
                            int nx = x + ox;
                            if (nx < 0 || nx >= w) continue;
                            int j = ny * w + nx;
                            if (known[j] != 0 && known[j] <= pass) { sum += rgb[j]; cnt++; }
                        }
                    }
                    if (cnt > 0) grown.Add((i, sum / cnt));
                }
            if (grown.Count == 0) break;
            foreach (var (i, c) in grown) { rgb[i] = c; known[i] = (byte)(pass + 1); }
        }
        var outp = new Color32[n];
        for (int i = 0; i < n; i++)
            outp[i] = new Color32(B(rgb[i].X), B(rgb[i].Y), B(rgb[i].Z), B(_buf[i * 4 + 3]));
        _final = outp;
    }

    /// <summary>Copies the finished picture into the atlas pixels (rows bottom first) with its top-left at
    /// (ax, ay) counted from the top.</summary>
    public void Blit(Color32[] atlas, int atlasWidth, int atlasHeight, int ax, int ay)
    {
        if (_final == null) Finish();
        int w = PixelWidth, h = PixelHeight;
        for (int y = 0; y < h; y++)
        {
            int row = atlasHeight - 1 - (ay + y);
            if (row < 0 || row >= atlasHeight) continue;
            int x0 = Math.Max(0, -ax), x1 = Math.Min(w, atlasWidth - ax);
            if (x1 <= x0) continue;
            Array.Copy(_final!, y * w + x0, atlas, row * atlasWidth + ax + x0, x1 - x0);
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
public static class Shapes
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

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float len = bax * bax + bay * bay;
        float t = len > 0f ? Math.Clamp((pax * bax + pay * bay) / len, 0f, 1f) : 0f;
        float dx = pax - bax * t, dy = pay - bay * t;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Lines through the points (a polyline), r thick on each side.</summary>
    public static Sdf Polyline(Vector2[] pts, float r, bool closed = false) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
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
    public static Sdf Polygon(params Vector2[] v) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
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
