using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Matrices of a transform (row vectors, as System.Numerics: p' = p × M).</summary>
public static class TransformMatrices
{
    /// <summary>Object space to world space: scale, then rotation, then position — the same mapping as
    /// <see cref="Transform.TransformPoint"/>.</summary>
    public static Matrix4x4 LocalToWorld(this Transform t)
    {
        Vector3 s = t.lossyScale;
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(t.rotation);
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        Vector3 p = t.position;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    public static Matrix4x4 WorldToLocal(this Transform t)
    {
        Matrix4x4.Invert(t.LocalToWorld(), out var inv);
        return inv;
    }

    /// <summary>A matrix from position, rotation and scale (object to parent space).</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Matrix4x4 m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }
}
