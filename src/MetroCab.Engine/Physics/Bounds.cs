/*
 * Stores an axis-aligned box as a centre and half-size, from which the corners are computed on
 * demand. Corner changes and Encapsulate go through SetMinMax, which turns two corners back into
 * the stored form. A default box is a point at the origin, so set it from a first point or box
 * before growing it, or the origin stays included.
 */
using System;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        _extents = size * 0.5f;
    }

    public Vector3 size { readonly get => _extents * 2f; set => _extents = value * 0.5f; }
    public Vector3 extents { readonly get => _extents; set => _extents = value; }
    /// <summary>
    /// Moving one corner holds the opposite one still, so both centre and size change.
    /// </summary>
    public Vector3 min { readonly get => center - _extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + _extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Needs min ≤ max on each axis; otherwise the extents go negative and Contains rejects
        // every point.
        _extents = (max - min) * 0.5f;
        center = min + _extents;
    }

    /// <summary>Grows the box to include a point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds b)
    {
        // Two opposite corners are enough because both boxes share the same axes.
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    /// <summary>Grows each side by amount / 2.</summary>
    public void Expand(float amount) => _extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        // Points exactly on a face count as inside.
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public readonly bool Intersects(Bounds b)
    {
        Vector3 lo = min, hi = max, blo = b.min, bhi = b.max;
        // The ranges must meet on all three axes; touching counts, so 0..1 and 1..2 meet.
        return lo.X <= bhi.X && hi.X >= blo.X && lo.Y <= bhi.Y && hi.Y >= blo.Y && lo.Z <= bhi.Z && hi.Z >= blo.Z;
    }

    /// <summary>The point of the box nearest to p (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>
    /// Zero inside the box. For centre 0 and size 2, the point (4, 1, 0) is nearest to (1, 1, 0),
    /// giving 9.
    /// </summary>
    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    public readonly bool Equals(Bounds other) => center == other.center && _extents == other._extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, _extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {_extents}";
}
