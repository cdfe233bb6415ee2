using System;
using System.Numerics;

namespace MetroCab.Engine;

public enum ShadowCastingMode { Off = 0, On = 1, TwoSided = 2, ShadowsOnly = 3 }

/// <summary>Base of the components that draw something with materials. Draws only while its object is active
/// and it is enabled.</summary>
public abstract class Renderer : Behaviour, IEngineComponent, IRegistered
{
    static readonly Material?[] NoMaterials = { null };

    Material?[] _materials = NoMaterials;
    bool[] _owned = { false };
    RenderWorld? _world;
    int _registryIndex = -1;

    int IRegistered.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool castShadows
    {
        get => shadowCastingMode != ShadowCastingMode.Off;
        set => shadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off;
    }

    public bool receiveShadows { get; set; } = true;

    /// <summary>For small things (props, trees, lamps, far-away cars): the distance from the camera to the
    /// nearest point of its bounds beyond which lower graphics qualities (low and medium) stop drawing it — high
    /// never does (see <see cref="GraphicsQuality.detailDistanceScale"/>). 0: always drawn.</summary>
    public float detailDistance { get; set; }

    /// <summary>True when a renderer with the given detail distance is drawn at the given squared distance from
    /// the camera (nearest point of its bounds) under the quality's detail scale.</summary>
    internal static bool WithinDetail(float detailDistance, float sqrDistance, float scale)
    {
        float at = detailDistance * scale;
        return !(at > 0f) || float.IsPositiveInfinity(at) || sqrDistance <= at * at;
    }

    /// <summary>Ties between transparent renderers are broken by this (higher draws later).</summary>
    public int sortingOrder { get; set; }

    /// <summary>True when some camera drew it in the last frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>The box around what it draws, in world space.</summary>
    public abstract Bounds bounds { get; }

    // Materials ----------------------------------------------------------------------------------------------

    /// <summary>The first material, shared with whoever else uses it.</summary>
    public Material? sharedMaterial
    {
        get => _materials[0];
        set { EnsureSlots(1); _materials[0] = value; _owned[0] = false; }
    }

    /// <summary>A copy of the material slots (one per sub-mesh); assigning replaces them.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => SetMaterials(value, false);
    }

    /// <summary>The first material, made this renderer's own on first use (changing it changes only this
    /// renderer). Assigning makes the given material this renderer's own.</summary>
    public Material material
    {
        get => Own(0);
        set { EnsureSlots(1); _materials[0] = value; _owned[0] = value != null; }
    }

    /// <summary>All materials, each made this renderer's own on first use. The array is a copy; changing the
    /// materials in it changes this renderer.</summary>
    public Material[] materials
    {
        get
        {
            var r = new Material[_materials.Length];
            for (int i = 0; i < r.Length; i++) r[i] = Own(i);
            return r;
        }
        set => SetMaterials(value, true);
    }

    internal int MaterialCount => _materials.Length;
    internal Material? MaterialAt(int i) => i < _materials.Length ? _materials[i] : null;

    Material Own(int i)
    {
        EnsureSlots(i + 1);
        var m = _materials[i];
        if (m == null)
        {
            m = new Material(Shader.Standard);
            _materials[i] = m;
            _owned[i] = true;
        }
        else if (!_owned[i])
        {
            m = new Material(m) { name = m.name + " (Instance)" };
            _materials[i] = m;
            _owned[i] = true;
        }
        return m;
    }

    void SetMaterials(Material?[]? value, bool owned)
    {
        if (value == null || value.Length == 0)
        {
            _materials = new Material?[] { null };
            _owned = new bool[1];
            return;
        }
        _materials = (Material?[])value.Clone();
        _owned = new bool[value.Length];
        if (owned) for (int i = 0; i < value.Length; i++) _owned[i] = value[i] != null;
    }

    void EnsureSlots(int n)
    {
        if (_materials.Length >= n && !ReferenceEquals(_materials, NoMaterials)) return;
        var m = new Material?[Math.Max(n, _materials.Length)];
        Array.Copy(_materials, m, _materials.Length);
        var o = new bool[m.Length];
        Array.Copy(_owned, o, _owned.Length);
        _materials = m;
        _owned = o;
    }

    // Registration -------------------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        _world = RenderWorld.Current;
        if (this is RibbonRenderer ribbon) _world.Ribbons.Add(ribbon);
        else _world.Renderers.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (this is RibbonRenderer ribbon) _world?.Ribbons.Remove(ribbon);
        else _world?.Renderers.Remove(this);
        _world = null;
        isVisible = false;
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (Renderer)base.CloneFor(target);
        c._materials = (Material?[])_materials.Clone();
        c._owned = new bool[_materials.Length];   // a copy makes its own instances when it asks for them
        c._world = null;
        c._registryIndex = -1;
        c.isVisible = false;
        return c;
    }

    /// <summary>Box of a local box after the object's transform.</summary>
    internal static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(local.center, m);
        Vector3 e = local.extents;
        Vector3 ex = new(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }
}

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    bool _owned;

    /// <summary>The mesh as shared with others.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; _owned = false; }
    }

    /// <summary>This filter's own mesh: a copy of the shared mesh is made on first use (or an empty mesh when
    /// there is none). Assigning makes the given mesh this filter's own.</summary>
    public Mesh mesh
    {
        get
        {
            if (_mesh == null) { _mesh = new Mesh(); _owned = true; }
            else if (!_owned) { _mesh = MeshCopy.Of(_mesh); _mesh.name += " Instance"; _owned = true; }
            return _mesh;
        }
        set { _mesh = value; _owned = value != null; }
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (MeshFilter)base.CloneFor(target);
        c._owned = false;
        return c;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>: sub-mesh i with material slot i (the
/// last material serves sub-meshes beyond the slots).</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    internal Mesh? Mesh
    {
        get
        {
            if (_filter == null || _filter._destroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = Mesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            return TransformBounds(m.bounds, transform.LocalToWorld());
        }
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (MeshRenderer)base.CloneFor(target);
        c._filter = null;
        return c;
    }
}

/// <summary>Copies of meshes.</summary>
internal static class MeshCopy
{
    public static Mesh Of(Mesh src)
    {
        var m = new Mesh(src.name);
        m.vertices = src.RawVertices;
        m.normals = src.RawNormals;
        m.uv = src.RawUV;
        m.colors = src.RawColors;
        m.subMeshCount = src.subMeshCount;
        for (int i = 0; i < src.subMeshCount; i++) m.SetTriangles(src.RawTriangles(i), i, false);
        m.bounds = src.bounds;
        if (src.isDynamic) m.MarkDynamic();
        return m;
    }
}
