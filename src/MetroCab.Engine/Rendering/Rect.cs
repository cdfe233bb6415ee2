/*
 * Stores an axis-aligned rectangle as one corner and a signed size, from which the edges, centre
 * and corner pairs are computed on each read. Width and height may be negative, so the edge
 * getters sort the two sides, and Contains and Overlaps work through those getters. The setters
 * write back to the four fields, some moving the rectangle and others resizing it.
 */
using System;
using System.Globalization;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>A rectangle from a corner (x, y) and a size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        // Moves without resizing: width 4 with centre 10 gives x 8.
        set { x = value.X - width * 0.5f; y = value.Y - height * 0.5f; }
    }
    public Vector2 min { readonly get => new(xMin, yMin); set { xMin = value.X; yMin = value.Y; } }
    public Vector2 max { readonly get => new(xMax, yMax); set { xMax = value.X; yMax = value.Y; } }

    /// <summary>Moves the left edge, keeping the right edge where it is.</summary>
    public float xMin { readonly get => MathF.Min(x, x + width); set { float xm = xMax; x = value; width = xm - x; } }
    /// <summary>
    /// The far edge is read before y changes, because yMax is computed from y: y 2, height 4, set
    /// to 3 gives height 3.
    /// </summary>
    public float yMin { readonly get => MathF.Min(y, y + height); set { float ym = yMax; y = value; height = ym - y; } }
    /// <summary>
    /// Keeps x, so a value below it makes the width negative: x 5 set to 3 gives width -2, and xMax
    /// then reads 5.
    /// </summary>
    public float xMax { readonly get => MathF.Max(x, x + width); set => width = value - x; }
    public float yMax { readonly get => MathF.Max(y, y + height); set => height = value - y; }

    /// <summary>True when the point lies inside (edges at the minimum included, at the maximum excluded).</summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
    public readonly bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));

    /// <summary>
    /// Strict comparisons mean rectangles that only share an edge don't overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>Point at normalised coordinates inside the rectangle.</summary>
    public static Vector2 NormalizedToPoint(Rect r, Vector2 n) => new(r.x + r.width * n.X, r.y + r.height * n.Y);

    /// <summary>
    /// A zero-sized axis yields 0 instead of dividing by zero. Negative sizes still work: x 10,
    /// width -10, point 5 gives 0.5.
    /// </summary>
    public static Vector2 PointToNormalized(Rect r, Vector2 p)
        => new(r.width == 0f ? 0f : Mathf.Clamp01((p.X - r.x) / r.width), r.height == 0f ? 0f : Mathf.Clamp01((p.Y - r.y) / r.height));

    /// <summary>
    /// Compares stored fields, so the same area described from opposite corners is unequal.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}
