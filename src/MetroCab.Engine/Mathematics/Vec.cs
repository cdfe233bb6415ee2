/*
 * Supplies direction constants, measures and movement steps for Vector3, with cutoffs where a
 * zero-length input would otherwise divide by zero. ProjectOnPlane rests on Project and
 * SignedAngle on Angle, so they inherit those cutoffs. No changing state is held here: SmoothDamp
 * hands its velocity back through the caller's variable.
 */
using System;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Vector helpers on System.Numerics vectors (x right, y up, z forward).</summary>
public static class Vec
{
    public static readonly Vector3 zero = Vector3.Zero;
    public static readonly Vector3 one = Vector3.One;
    public static readonly Vector3 forward = new(0, 0, 1);
    public static readonly Vector3 back = new(0, 0, -1);
    public static readonly Vector3 up = new(0, 1, 0);
    public static readonly Vector3 down = new(0, -1, 0);
    public static readonly Vector3 right = new(1, 0, 0);
    public static readonly Vector3 left = new(-1, 0, 0);

    public static float Magnitude(this Vector3 v) => v.Length();
    public static float SqrMagnitude(this Vector3 v) => v.LengthSquared();

    /// <summary>
    /// A length of 1e-5 or less gives the zero vector, so callers can't count on a unit result.
    /// </summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>Component-wise lerp with t clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathf.Clamp01(t);

    /// <summary>Moves a toward b by at most maxDelta without passing b.</summary>
    public static Vector3 MoveTowards(Vector3 a, Vector3 b, float maxDelta)
    {
        Vector3 d = b - a;
        float l = d.Length();
        // The zero test still matters when maxDelta is negative, where equal points would
        // otherwise divide 0 by 0.
        if (l <= maxDelta || l == 0f) return b;
        return a + d / l * maxDelta;
    }

    /// <summary>The component of v along n (zero when n is zero).</summary>
    public static Vector3 Project(Vector3 v, Vector3 n)
    {
        float s = Vector3.Dot(n, n);
        return s < 1e-12f ? Vector3.Zero : n * (Vector3.Dot(v, n) / s);
    }

    /// <summary>
    /// The normal need not be unit length: v (3, 4, 0) with normal (0, 2, 0) gives (3, 0, 0). A
    /// zero normal returns v unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past ±1, where Acos returns NaN, so it is clamped
        // first.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        // The axis decides only the sign: forward to right about up is +90, and the reverse is
        // −90.
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -a : a;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float l2 = v.LengthSquared();
        // Comparing squares avoids a root for short vectors, and a zero vector never reaches the
        // division.
        return l2 > max * max ? v / MathF.Sqrt(l2) * max : v;
    }

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>
    /// Each axis is a separate spring, so pass the same velocity variable on every call.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }
}
