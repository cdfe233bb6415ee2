/*
 * Carries values between System.Numerics and Jitter2 and supplies the small matrix algebra needed
 * to build and combine inertia tensors. Vectors and quaternions cross over component by component,
 * while rotations and symmetric tensors from Jitter2 can be expanded into a full nine-element
 * matrix. There they can be summed, scaled, multiplied or shifted, and the result is packed back
 * into Jitter2's symmetric form at the end. Everything works on values and keeps no state, so
 * calls depend only on their arguments.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace MetroCab.Engine;

/// <summary>Conversions between our System.Numerics values and Jitter2's own types. Both use the same
/// component order and quaternion product, so these are plain copies.</summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The quaternion is not normalised on the way, so pass one of unit length to get a pure
    /// rotation.
    /// </summary>
    public static JMatrix RotationMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>Multiplies a vector by a symmetric matrix.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
}

/// <summary>A small 3×3 matrix for mass properties (row-major, column vectors).</summary>
internal struct Matrix3
{
    /// <summary>
    /// The first digit is the row and the second the column; a default value is the zero matrix,
    /// which sums can start from.
    /// </summary>
    public float M11, M12, M13, M21, M22, M23, M31, M32, M33;

    /// <summary>
    /// Elements left out of the initialiser stay zero, so Diagonal(1) is the identity.
    /// </summary>
    public static Matrix3 Diagonal(float d) => new() { M11 = d, M22 = d, M33 = d };

    /// <summary>
    /// The symmetric type holds only the upper triangle, so each off-diagonal value is written to
    /// both mirrored places.
    /// </summary>
    public static Matrix3 From(in JSymmetricMatrix m) => new()
    {
        M11 = m.M11, M12 = m.M12, M13 = m.M13,
        M21 = m.M12, M22 = m.M22, M23 = m.M23,
        M31 = m.M13, M32 = m.M23, M33 = m.M33,
    };

    /// <summary>
    /// Copies by element name, so the two structs need not share a memory layout.
    /// </summary>
    public static Matrix3 From(in JMatrix m) => new()
    {
        M11 = m.M11, M12 = m.M12, M13 = m.M13,
        M21 = m.M21, M22 = m.M22, M23 = m.M23,
        M31 = m.M31, M32 = m.M32, M33 = m.M33,
    };

    /// <summary>The parallel-axis term m · (|d|² I − d dᵀ).</summary>
    public static Matrix3 Steiner(Vector3 d, float m)
    {
        // For d = (0, 2, 0) and m = 3, dd is 4 and the diagonal becomes 12, 0, 12: mass offset
        // along Y adds no inertia about Y.
        float dd = d.LengthSquared();
        return new Matrix3
        {
            M11 = m * (dd - d.X * d.X), M12 = -m * d.X * d.Y, M13 = -m * d.X * d.Z,
            M21 = -m * d.Y * d.X, M22 = m * (dd - d.Y * d.Y), M23 = -m * d.Y * d.Z,
            M31 = -m * d.Z * d.X, M32 = -m * d.Z * d.Y, M33 = m * (dd - d.Z * d.Z),
        };
    }

    public readonly Matrix3 Transposed() => new()
    {
        M11 = M11, M12 = M21, M13 = M31,
        M21 = M12, M22 = M22, M23 = M32,
        M31 = M13, M32 = M23, M33 = M33,
    };

    /// <summary>
    /// Averages each mirrored pair, which evens out rounding left by products; M12 = 2 and M21 = 4
    /// give 3. Any antisymmetric part is lost.
    /// </summary>
    public readonly JSymmetricMatrix ToSymmetric()
        => new(M11, 0.5f * (M12 + M21), 0.5f * (M13 + M31), M22, 0.5f * (M23 + M32), M33);

    public static Matrix3 operator +(in Matrix3 a, in Matrix3 b) => new()
    {
        M11 = a.M11 + b.M11, M12 = a.M12 + b.M12, M13 = a.M13 + b.M13,
        M21 = a.M21 + b.M21, M22 = a.M22 + b.M22, M23 = a.M23 + b.M23,
        M31 = a.M31 + b.M31, M32 = a.M32 + b.M32, M33 = a.M33 + b.M33,
    };

    public static Matrix3 operator -(in Matrix3 a, in Matrix3 b) => new()
    {
        M11 = a.M11 - b.M11, M12 = a.M12 - b.M12, M13 = a.M13 - b.M13,
        M21 = a.M21 - b.M21, M22 = a.M22 - b.M22, M23 = a.M23 - b.M23,
        M31 = a.M31 - b.M31, M32 = a.M32 - b.M32, M33 = a.M33 - b.M33,
    };

    public static Matrix3 operator *(in Matrix3 a, float s) => new()
    {
        M11 = a.M11 * s, M12 = a.M12 * s, M13 = a.M13 * s,
        M21 = a.M21 * s, M22 = a.M22 * s, M23 = a.M23 * s,
        M31 = a.M31 * s, M32 = a.M32 * s, M33 = a.M33 * s,
    };

    /// <summary>
    /// Order matters: with column vectors, a * b applies b first and then a.
    /// </summary>
    public static Matrix3 operator *(in Matrix3 a, in Matrix3 b) => new()
    {
        M11 = a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        M12 = a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        M13 = a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        M21 = a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        M22 = a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        M23 = a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        M31 = a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        M32 = a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        M33 = a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
    };
}
