using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;

namespace MetroCab.Engine;

/// <summary>Triangle geometry: vertex positions with optional normals, texture coordinates and colours, and
/// one index list per sub-mesh (each sub-mesh is drawn with the renderer's material of the same index).
/// Front faces wind clockwise as seen from outside. Changes are uploaded to the GPU lazily before drawing.</summary>
public sealed class Mesh : EngineObject
{
    static readonly Vector3[] NoVec3 = Array.Empty<Vector3>();
    static readonly Vector2[] NoVec2 = Array.Empty<Vector2>();
    static readonly Color[] NoColor = Array.Empty<Color>();
    static readonly int[] NoInt = Array.Empty<int>();

    Vector3[] _vertices = NoVec3;
    Vector3[] _normals = NoVec3;
    Vector2[] _uv = NoVec2;
    Vector2[] _uv2 = NoVec2;
    Color[] _colors = NoColor;
    int[][] _triangles = { NoInt };
    Bounds _bounds;
    bool _boundsDirty;

    /// <summary>Bumped on every change; the back end re-uploads when it differs from what it last uploaded.</summary>
    internal int _version = 1;
    internal bool _dynamic;
    /// <summary>The back end's buffers for this mesh.</summary>
    internal object? _gpu;

    public Mesh() { name = ""; }
    public Mesh(string name) { this.name = name; }

    public int vertexCount => _vertices.Length;
    public bool isReadable => true;

    /// <summary>Hints that the mesh is rewritten often, so its buffers are made for updates.</summary>
    public void MarkDynamic() => _dynamic = true;
    public bool isDynamic => _dynamic;

    // Vertex data --------------------------------------------------------------------------------------------

    /// <summary>A copy of the positions; assigning copies the array in (in place when the length is unchanged).</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { Assign(ref _vertices, value); Changed(true); }
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set { Assign(ref _normals, value); Changed(false); }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set { Assign(ref _uv, value); Changed(false); }
    }

    public Vector2[] uv2
    {
        get => (Vector2[])_uv2.Clone();
        set { Assign(ref _uv2, value); Changed(false); }
    }

    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set { Assign(ref _colors, value); Changed(false); }
    }

    public Color32[] colors32
    {
        get
        {
            var r = new Color32[_colors.Length];
            for (int i = 0; i < r.Length; i++) r[i] = _colors[i];
            return r;
        }
        set
        {
            value ??= Array.Empty<Color32>();
            if (_colors.Length != value.Length) _colors = value.Length == 0 ? NoColor : new Color[value.Length];
            for (int i = 0; i < value.Length; i++) _colors[i] = value[i];
            Changed(false);
        }
    }

    public void SetVertices(List<Vector3> list) { Assign(ref _vertices, list); Changed(true); }
    public void SetVertices(Vector3[] array) => vertices = array;
    public void SetNormals(List<Vector3> list) { Assign(ref _normals, list); Changed(false); }
    public void SetNormals(Vector3[] array) => normals = array;
    public void SetColors(List<Color> list) { Assign(ref _colors, list); Changed(false); }
    public void SetColors(Color[] array) => colors = array;

    public void SetUVs(int channel, List<Vector2> list)
    {
        if (channel == 0) Assign(ref _uv, list);
        else if (channel == 1) Assign(ref _uv2, list);
        else throw new ArgumentOutOfRangeException(nameof(channel), "texture coordinate channels are 0 and 1");
        Changed(false);
    }

    public void SetUVs(int channel, Vector2[] array)
    {
        if (channel == 0) Assign(ref _uv, array);
        else if (channel == 1) Assign(ref _uv2, array);
        else throw new ArgumentOutOfRangeException(nameof(channel), "texture coordinate channels are 0 and 1");
        Changed(false);
    }

    /// <summary>Copies the positions into the list (no allocation when the list is big enough).</summary>
    public void GetVertices(List<Vector3> into) { into.Clear(); into.AddRange(_vertices); }
    public void GetNormals(List<Vector3> into) { into.Clear(); into.AddRange(_normals); }
    public void GetColors(List<Color> into) { into.Clear(); into.AddRange(_colors); }

    public void GetUVs(int channel, List<Vector2> into)
    {
        into.Clear();
        into.AddRange(channel == 0 ? _uv : channel == 1 ? _uv2 : throw new ArgumentOutOfRangeException(nameof(channel)));
    }

    // Triangles ----------------------------------------------------------------------------------------------

    public int subMeshCount
    {
        get => _triangles.Length;
        set
        {
            if (value < 1) value = 1;
            if (value == _triangles.Length) return;
            var n = new int[value][];
            for (int i = 0; i < value; i++) n[i] = i < _triangles.Length ? _triangles[i] : NoInt;
            _triangles = n;
            Changed(false);
        }
    }

    /// <summary>All sub-meshes' indices in one array; assigning makes a mesh of one sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (_triangles.Length == 1) return (int[])_triangles[0].Clone();
            int total = 0;
            foreach (var t in _triangles) total += t.Length;
            var all = new int[total];
            int at = 0;
            foreach (var t in _triangles) { t.CopyTo(all, at); at += t.Length; }
            return all;
        }
        set
        {
            value ??= NoInt;
            if (!Validate(value)) return;
            if (_triangles.Length != 1) _triangles = new[] { NoInt };
            Assign(ref _triangles[0], value);
            _boundsDirty = true;
            Changed(false);
        }
    }

    public int[] GetTriangles(int submesh)
    {
        CheckSubmesh(submesh);
        return (int[])_triangles[submesh].Clone();
    }

    public void GetTriangles(List<int> into, int submesh)
    {
        CheckSubmesh(submesh);
        into.Clear();
        into.AddRange(_triangles[submesh]);
    }

    public int GetIndexCount(int submesh)
    {
        CheckSubmesh(submesh);
        return _triangles[submesh].Length;
    }

    /// <summary>Sets the indices of one sub-mesh (three per triangle). Indices outside the vertices are refused
    /// with an error, as are counts that are not a multiple of three.</summary>
    public void SetTriangles(int[] tris, int submesh, bool calculateBounds = true)
    {
        CheckSubmesh(submesh);
        tris ??= NoInt;
        if (!Validate(tris)) return;
        Assign(ref _triangles[submesh], tris);
        if (calculateBounds) _boundsDirty = true;
        Changed(false);
    }

    public void SetTriangles(List<int> tris, int submesh, bool calculateBounds = true)
    {
        CheckSubmesh(submesh);
        if (!Validate(CollectionsMarshal.AsSpan(tris))) return;
        Assign(ref _triangles[submesh], tris);
        if (calculateBounds) _boundsDirty = true;
        Changed(false);
    }

    public void SetIndices(int[] indices, MeshTopology topology, int submesh)
    {
        if (topology != MeshTopology.Triangles) throw new NotSupportedException("only triangle meshes are drawn");
        SetTriangles(indices, submesh);
    }

    void CheckSubmesh(int submesh)
    {
        if (submesh < 0 || submesh >= _triangles.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"sub-mesh {submesh} of a mesh with {_triangles.Length}");
    }

    bool Validate(ReadOnlySpan<int> tris)
    {
        if (tris.Length % 3 != 0)
        {
            Debug.LogError($"Mesh '{name}': the number of triangle indices must be a multiple of 3 (got {tris.Length})");
            return false;
        }
        int n = _vertices.Length;
        for (int i = 0; i < tris.Length; i++)
        {
            if ((uint)tris[i] >= (uint)n)
            {
                Debug.LogError($"Mesh '{name}': triangle index {tris[i]} is outside the {n} vertices");
                return false;
            }
        }
        return true;
    }

    /// <summary>Removes all vertex data and triangles.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = NoVec3; _normals = NoVec3; _uv = NoVec2; _uv2 = NoVec2; _colors = NoColor;
        _triangles = new[] { NoInt };
        _bounds = default;
        _boundsDirty = false;
        Changed(false);
    }

    // Derived data -------------------------------------------------------------------------------------------

    /// <summary>The box around the vertices in the mesh's own space (kept up to date as the data changes).</summary>
    public Bounds bounds
    {
        get { if (_boundsDirty) RecalculateBounds(); return _bounds; }
        set { _bounds = value; _boundsDirty = false; }
    }

    public void RecalculateBounds()
    {
        _boundsDirty = false;
        var v = _vertices;
        if (v.Length == 0) { _bounds = new Bounds(Vector3.Zero, Vector3.Zero); return; }
        Vector3 lo = v[0], hi = v[0];
        for (int i = 1; i < v.Length; i++) { lo = Vector3.Min(lo, v[i]); hi = Vector3.Max(hi, v[i]); }
        _bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of the faces that use it. Vertices
    /// that no triangle uses get the up direction.</summary>
    public void RecalculateNormals()
    {
        int n = _vertices.Length;
        if (_normals.Length != n) _normals = n == 0 ? NoVec3 : new Vector3[n];
        else Array.Clear(_normals);
        var v = _vertices;
        foreach (var tris in _triangles)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                Vector3 face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                _normals[a] += face; _normals[b] += face; _normals[c] += face;
            }
        }
        for (int i = 0; i < n; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : Vector3.UnitY;
        }
        Changed(false);
    }

    // Access for the back end without copies ----------------------------------------------------------------

    internal Vector3[] RawVertices => _vertices;
    internal Vector3[] RawNormals => _normals;
    internal Vector2[] RawUV => _uv;
    internal Color[] RawColors => _colors;
    internal int[] RawTriangles(int submesh) => _triangles[submesh];

    internal int TotalIndexCount
    {
        get
        {
            int total = 0;
            for (int i = 0; i < _triangles.Length; i++) total += _triangles[i].Length;
            return total;
        }
    }

    // Helpers ------------------------------------------------------------------------------------------------

    void Changed(bool positions)
    {
        _version++;
        if (positions) _boundsDirty = true;
    }

    static void Assign<T>(ref T[] target, T[]? source)
    {
        if (source == null || source.Length == 0) { target = Array.Empty<T>(); return; }
        if (target.Length != source.Length) target = new T[source.Length];
        Array.Copy(source, target, source.Length);
    }

    static void Assign<T>(ref T[] target, List<T>? source)
    {
        if (source == null || source.Count == 0) { target = Array.Empty<T>(); return; }
        if (target.Length != source.Count) target = new T[source.Count];
        CollectionsMarshal.AsSpan(source).CopyTo(target);
    }
}

public enum MeshTopology { Triangles = 0, Quads = 2, Lines = 3, LineStrip = 4, Points = 5 }
