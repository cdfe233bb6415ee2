using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Axis of a cylinder.</summary>
public enum MeshAxis { X = 0, Y = 1, Z = 2 }

/// <summary>Faces of a box, to leave out the ones nobody sees (a building's floor, say).</summary>
[Flags]
public enum BoxFaces
{
    None = 0, Right = 1, Left = 2, Top = 4, Bottom = 8, Front = 16, Back = 32,
    All = Right | Left | Top | Bottom | Front | Back,
    NoBottom = All & ~Bottom,
}

/// <summary>Builds low-poly geometry out of boxes, quads, cylinders, spheres and wedges, each with a vertex
/// colour. Faces wind clockwise seen from outside and get flat normals unless asked otherwise. Geometry is
/// added to the current sub-mesh (<see cref="SetSubmesh"/>); <see cref="Build"/> makes the mesh.
///
/// Every added shape is first moved by <see cref="transform"/> (identity by default), so a part can be
/// modelled in its own frame and placed in one go.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Vector2> _uvs = new();
    readonly List<Color> _colors = new();
    readonly List<List<int>> _submeshes = new() { new List<int>() };
    int _submesh;
    Matrix4x4 _transform = Matrix4x4.Identity;
    Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    bool _mirrored;

    /// <summary>Applied to everything added from now on.</summary>
    public Matrix4x4 transform
    {
        get => _transform;
        set
        {
            _transform = value;
            Matrix4x4.Invert(value, out var inv);
            _normalMatrix = Matrix4x4.Transpose(inv);
            _mirrored = value.GetDeterminant() < 0f;
        }
    }

    /// <summary>Texture coordinates of box and quad faces: 0 gives each face 0..1, a positive value gives
    /// metres × value so that a texture tiles evenly over faces of any size.</summary>
    public float worldUVScale { get; set; }

    public int vertexCount => _positions.Count;
    public int currentSubmesh => _submesh;
    public int subMeshCount => _submeshes.Count;

    /// <summary>Geometry added from now on goes into the given sub-mesh (drawn with material slot index).</summary>
    public MeshBuilder SetSubmesh(int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        while (_submeshes.Count <= index) _submeshes.Add(new List<int>());
        _submesh = index;
        return this;
    }

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear();
        _submeshes.Clear();
        _submeshes.Add(new List<int>());
        _submesh = 0;
        transform = Matrix4x4.Identity;
    }

    // Primitives ---------------------------------------------------------------------------------------------

    /// <summary>Adds a vertex (position and normal in the builder's frame, before <see cref="transform"/>).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        float len = n.Length();
        _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var list = _submeshes[_submesh];
        // A mirroring transform turns clockwise into anticlockwise; swap to keep the front outside.
        if (_mirrored) { list.Add(a); list.Add(c); list.Add(b); }
        else { list.Add(a); list.Add(b); list.Add(c); }
    }

    /// <summary>A flat triangle, corners clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        Vector3 n = FaceNormal(a, b, c);
        int i = AddVertex(a, n, new Vector2(0f, 0f), color);
        AddVertex(b, n, new Vector2(0f, 1f), color);
        AddVertex(c, n, new Vector2(1f, 1f), color);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad with corners a, b, c, d in clockwise order seen from its front; a is the
    /// lower-left corner of the texture, b the upper-left, c the upper-right.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Vector2 ua, ub, uc, ud;
        if (worldUVScale > 0f)
        {
            float w = Vector3.Distance(b, c) * worldUVScale, h = Vector3.Distance(a, b) * worldUVScale;
            ua = new Vector2(0f, 0f); ub = new Vector2(0f, h); uc = new Vector2(w, h); ud = new Vector2(w, 0f);
        }
        else { ua = new Vector2(0f, 0f); ub = new Vector2(0f, 1f); uc = new Vector2(1f, 1f); ud = new Vector2(1f, 0f); }
        AddQuad(a, b, c, d, color, ua, ub, uc, ud);
    }

    /// <summary>A flat quad with given texture coordinates per corner.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Vector3 n = FaceNormal(a, b, c);
        if (n == Vector3.Zero) n = FaceNormal(a, c, d);
        int i = AddVertex(a, n, ua, color);
        AddVertex(b, n, ub, color);
        AddVertex(c, n, uc, color);
        AddVertex(d, n, ud, color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>A flat quad with texture coordinates from a rectangle of the texture (x, y the lower-left corner).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Rect uv)
        => AddQuad(a, b, c, d, color, new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMin, uv.yMax),
            new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin));

    /// <summary>A box around center with the given size, turned by rotation about its centre.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color) => AddBox(center, size, color, Quaternion.Identity, BoxFaces.All);

    public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion rotation) => AddBox(center, size, color, rotation, BoxFaces.All);

    public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion rotation, BoxFaces faces)
    {
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        // Each face is listed clockwise as seen from outside, starting at the face's lower-left corner.
        if ((faces & BoxFaces.Front) != 0) AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);      // +z
        if ((faces & BoxFaces.Back) != 0) AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);   // -z
        if ((faces & BoxFaces.Right) != 0) AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);      // +x
        if ((faces & BoxFaces.Left) != 0) AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);   // -x
        if ((faces & BoxFaces.Top) != 0) AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);        // +y
        if ((faces & BoxFaces.Bottom) != 0) AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color); // -y
    }

    /// <summary>A wedge (ramp) filling the box around center: its floor is the box's bottom, its slope rises
    /// from the bottom edge at -z to the top edge at +z, where a vertical back face closes it.</summary>
    public void AddWedge(Vector3 center, Vector3 size, Color color) => AddWedge(center, size, color, Quaternion.Identity);

    public void AddWedge(Vector3 center, Vector3 size, Color color, Quaternion rotation)
    {
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        AddQuad(P(-1, -1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, -1), color);        // slope, facing up and back
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);          // vertical face at +z
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color);      // floor
        AddTriangle(P(1, -1, -1), P(1, 1, 1), P(1, -1, 1), color);                   // right side
        AddTriangle(P(-1, -1, 1), P(-1, 1, 1), P(-1, -1, -1), color);                // left side
    }

    /// <summary>A cylinder around center along the axis, with caps. Smooth sides share normals around the
    /// ring (a wheel's tread); flat sides show their facets.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments, MeshAxis axis, Color color,
        bool smooth = false, bool caps = true)
    {
        if (segments < 3) segments = 3;
        Quaternion toAxis = axis switch
        {
            MeshAxis.X => Quat.AngleAxis(-90f, Vector3.UnitZ),   // local y onto +x
            MeshAxis.Z => Quat.AngleAxis(90f, Vector3.UnitX),    // local y onto +z
            _ => Quaternion.Identity,
        };
        float hh = height * 0.5f;
        Vector3 Ring(int i, float y)
        {
            float a = i * MathF.Tau / segments;
            return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
        }
        Vector3 W(Vector3 local) => center + Vector3.Transform(local, toAxis);
        Vector3 N(Vector3 local) => Vector3.Transform(local, toAxis);

        for (int i = 0; i < segments; i++)
        {
            Vector3 b0 = Ring(i, -hh), b1 = Ring(i + 1, -hh), t0 = Ring(i, hh), t1 = Ring(i + 1, hh);
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            // Angles run from +x toward +z, which seen from outside is left to right: wind b0, t0, t1, b1.
            if (smooth)
            {
                Vector3 n0 = N(new Vector3(b0.X, 0f, b0.Z) / radius), n1 = N(new Vector3(b1.X, 0f, b1.Z) / radius);
                int k = AddVertex(W(b0), n0, new Vector2(u0, 0f), color);
                AddVertex(W(t0), n0, new Vector2(u0, 1f), color);
                AddVertex(W(t1), n1, new Vector2(u1, 1f), color);
                AddVertex(W(b1), n1, new Vector2(u1, 0f), color);
                AddTriangle(k, k + 1, k + 2);
                AddTriangle(k, k + 2, k + 3);
            }
            else
            {
                AddQuad(W(b0), W(t0), W(t1), W(b1), color, new Vector2(u0, 0f), new Vector2(u0, 1f), new Vector2(u1, 1f), new Vector2(u1, 0f));
            }
        }
        if (!caps) return;
        Vector3 up = N(Vector3.UnitY), down = -up;
        int top = AddVertex(W(new Vector3(0f, hh, 0f)), up, new Vector2(0.5f, 0.5f), color);
        int bottom = AddVertex(W(new Vector3(0f, -hh, 0f)), down, new Vector2(0.5f, 0.5f), color);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector2 c0 = new(0.5f + MathF.Cos(a0) * 0.5f, 0.5f + MathF.Sin(a0) * 0.5f);
            Vector2 c1 = new(0.5f + MathF.Cos(a1) * 0.5f, 0.5f + MathF.Sin(a1) * 0.5f);
            int t0 = AddVertex(W(Ring(i, hh)), up, c0, color);
            int t1 = AddVertex(W(Ring(i + 1, hh)), up, c1, color);
            AddTriangle(top, t1, t0);
            int b0 = AddVertex(W(Ring(i, -hh)), down, c0, color);
            int b1 = AddVertex(W(Ring(i + 1, -hh)), down, c1, color);
            AddTriangle(bottom, b0, b1);
        }
    }

    /// <summary>A low-poly sphere of the given number of segments around and rings from pole to pole.</summary>
    public void AddSphere(Vector3 center, float radius, Color color, int segments = 12, int rings = 8, bool smooth = true)
    {
        if (segments < 3) segments = 3;
        if (rings < 2) rings = 2;
        Vector3 Dir(int seg, int ring)
        {
            float theta = ring * MathF.PI / rings;          // 0 at the top
            float phi = seg * MathF.Tau / segments;
            float s = MathF.Sin(theta);
            return new Vector3(MathF.Cos(phi) * s, MathF.Cos(theta), MathF.Sin(phi) * s);
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // Quad from the upper ring r to the lower ring r+1; seen from outside, +phi runs to the right.
                // The triangle touching a pole collapses there and is left out.
                Vector3 d00 = Dir(s, r), d10 = Dir(s + 1, r), d01 = Dir(s, r + 1), d11 = Dir(s + 1, r + 1);
                Vector2 uv00 = new((float)s / segments, 1f - (float)r / rings), uv10 = new((float)(s + 1) / segments, 1f - (float)r / rings);
                Vector2 uv01 = new((float)s / segments, 1f - (float)(r + 1) / rings), uv11 = new((float)(s + 1) / segments, 1f - (float)(r + 1) / rings);
                if (smooth)
                {
                    int k = AddVertex(center + d01 * radius, d01, uv01, color);
                    AddVertex(center + d00 * radius, d00, uv00, color);
                    AddVertex(center + d10 * radius, d10, uv10, color);
                    AddVertex(center + d11 * radius, d11, uv11, color);
                    if (r > 0) AddTriangle(k, k + 1, k + 2);
                    if (r < rings - 1) AddTriangle(k, k + 2, k + 3);
                }
                else
                {
                    if (r > 0) AddTriangle(center + d01 * radius, center + d00 * radius, center + d10 * radius, color);
                    if (r < rings - 1) AddTriangle(center + d01 * radius, center + d10 * radius, center + d11 * radius, color);
                }
            }
        }
    }

    /// <summary>Copies another mesh in, moved by the matrix (and then by <see cref="transform"/>). Each of its
    /// sub-meshes goes into the current sub-mesh plus its index, or all into the current one when
    /// mergeSubmeshes is set. Missing colours become the tint; the tint multiplies present ones.</summary>
    public void AddMesh(Mesh other, Matrix4x4 matrix, bool mergeSubmeshes = false) => AddMesh(other, matrix, Color.white, mergeSubmeshes);

    public void AddMesh(Mesh other, Matrix4x4 matrix, Color tint, bool mergeSubmeshes = false)
    {
        var saved = _transform;
        transform = matrix * saved;
        var v = other.RawVertices;
        var n = other.RawNormals;
        var uv = other.RawUV;
        var c = other.RawColors;
        int baseIndex = _positions.Count;
        for (int i = 0; i < v.Length; i++)
            AddVertex(v[i], n.Length == v.Length ? n[i] : Vector3.UnitY, uv.Length == v.Length ? uv[i] : Vector2.Zero,
                c.Length == v.Length ? c[i] * tint : tint);
        int start = _submesh;
        for (int s = 0; s < other.subMeshCount; s++)
        {
            SetSubmesh(mergeSubmeshes ? start : start + s);
            var tris = other.RawTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
                AddTriangle(baseIndex + tris[i], baseIndex + tris[i + 1], baseIndex + tris[i + 2]);
        }
        SetSubmesh(start);
        transform = saved;
    }

    /// <summary>Copies another builder's geometry in, sub-mesh for sub-mesh.</summary>
    public void AddBuilder(MeshBuilder other)
    {
        int baseIndex = _positions.Count;
        for (int i = 0; i < other._positions.Count; i++)
            AddVertex(other._positions[i], other._normals[i], other._uvs[i], other._colors[i]);
        int start = _submesh;
        for (int s = 0; s < other._submeshes.Count; s++)
        {
            SetSubmesh(s);
            var tris = other._submeshes[s];
            for (int i = 0; i + 2 < tris.Count; i += 3)
                AddTriangle(baseIndex + tris[i], baseIndex + tris[i + 1], baseIndex + tris[i + 2]);
        }
        SetSubmesh(start);
    }

    /// <summary>Makes the mesh: one sub-mesh per sub-mesh index used, 32-bit indices, bounds computed.</summary>
    public Mesh Build(string name = "")
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_positions);
        mesh.SetNormals(_normals);
        mesh.SetUVs(0, _uvs);
        mesh.SetColors(_colors);
        mesh.subMeshCount = _submeshes.Count;
        for (int s = 0; s < _submeshes.Count; s++) mesh.SetTriangles(_submeshes[s], s, false);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Normal of a triangle whose corners run clockwise seen from its front.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.Zero;
    }
}
