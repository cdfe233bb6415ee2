using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MetroCab.Engine;

/// <summary>How two materials' values are combined at a contact.</summary>
public enum PhysicMaterialCombine { Average = 0, Minimum = 1, Multiply = 2, Maximum = 3 }

/// <summary>Surface friction and bounciness of a collider.</summary>
public sealed class PhysicMaterial
{
    public string name = "";
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    /// <summary>0 (no bounce) .. 1 (fully elastic).</summary>
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) { this.name = name; }
}

/// <summary>Implemented by the Jitter2 shapes we make, so filters and casts find their collider at once.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
    /// <summary>The last query that found this shape (so a shape in several cells is taken once).</summary>
    int QueryStamp { get; set; }
}

/// <summary>A primitive placed in its body's frame, belonging to a collider.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider Owner { get; }
    public int QueryStamp { get; set; }
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
        : base(shape, in translation, in transform) { Owner = owner; }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public Collider Owner { get; }
    public int QueryStamp { get; set; }
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }
}

/// <summary>Base of the colliders. A collider belongs to the nearest rigid body on its object or an ancestor;
/// without one it is static. Its size follows the lossy scale of its transform. Trigger colliders report
/// overlaps and never push.</summary>
public abstract class Collider : Behaviour, IEngineComponent
{
    bool _isTrigger;
    PhysicMaterial? _material;

    // Bookkeeping of the physics world (reset on copy).
    internal PhysicsWorld? _world;
    internal int _physId;
    internal int _index = -1;
    internal bool _queued;
    internal Transform? _parent;   // the parent when the shapes were built
    internal Rigidbody? _owner;
    internal RigidBody? _staticBody;
    internal List<RigidBodyShape> _shapes = new(1);
    internal bool _attached;
    internal bool _shapesDirty;
    // Pose used for the shapes, to notice moves: relative to the body, or the world pose for a static collider.
    internal Vector3 _posePos, _poseScale;
    internal Quaternion _poseRot = Quaternion.Identity;
    internal Vector3 _worldPos;
    internal List<Collider>? _ignored;
    internal bool _warnedDynamicMesh;
    internal PhysicsWorld? _parkedIn;               // switched off, its engine body kept for switching on again
    internal bool _inMovingList, _inStaticList;   // in the world's lists of moving statics and static meshes
    internal bool _moving;          // a static collider that scripts move: kinematic in the engine
    internal Quaternion _worldRot = Quaternion.Identity;

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; MarkShapesDirty(); }
    }

    /// <summary>The collider's surface; null means the default (friction 0.6, no bounce).</summary>
    public PhysicMaterial? material
    {
        get => _material;
        set { _material = value; MarkShapesDirty(); }
    }

    public PhysicMaterial? sharedMaterial { get => material; set => material = value; }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (_world != null) { _world.EnsureSynced(); return _owner; }
            return GetComponentInParent<Rigidbody>();
        }
    }

    /// <summary>World-space axis-aligned box around the collider (empty at the position when disabled).</summary>
    public Bounds bounds
    {
        get
        {
            _world?.EnsureSynced();
            if (_shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            RigidBody body = _staticBody ?? _owner!._body!;
            JQuaternion ori = body.Orientation;
            JVector pos = body.Position;
            var b = new Bounds();
            for (int i = 0; i < _shapes.Count; i++)
            {
                _shapes[i].CalculateBoundingBox(in ori, in pos, out JBoundingBox box);
                if (i == 0) b.SetMinMax(box.Min.ToV(), box.Max.ToV());
                else { b.Encapsulate(box.Min.ToV()); b.Encapsulate(box.Max.ToV()); }
            }
            return b;
        }
    }

    /// <summary>The point on (or inside) the collider nearest to the given point.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        _world?.EnsureSynced();
        if (_shapes.Count == 0) return position;
        return _world!.ClosestPoint(this, position);
    }

    internal void MarkShapesDirty()
    {
        _shapesDirty = true;
        _world?.Queue(this);
    }

    /// <summary>Mesh colliders bake their pose into their triangles instead of being wrapped.</summary>
    internal virtual bool IsMesh => false;

    /// <summary>Makes the primitive for the given absolute scale, with its centre and rotation in the collider's
    /// own (unscaled) frame. Null when the collider has no volume.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale, Vector3 signedScale, out Vector3 localCenter, out Quaternion localRotation);

    /// <summary>The primitive's centre and rotation in the collider's frame for the current scale.</summary>
    internal void CreatePrimitiveFrame(out Vector3 localCenter, out Quaternion localRotation)
    {
        Vector3 signed = transform.lossyScale;
        CreatePrimitive(Abs(signed), signed, out localCenter, out localRotation);
    }

    /// <summary>Mesh colliders: adds one shape per triangle, vertices transformed into the body frame.</summary>
    internal virtual void CreateTriangles(in Matrix4x4 toBody, List<RigidBodyShape> into) { }

    protected internal override void OnEnable()
    {
        Runtime.Current.Physics.Register(this);
    }

    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
    }

    internal override void OnRemoved()
    {
        base.OnRemoved();
        _parkedIn?.Discard(this);
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (Collider)base.CloneFor(target);
        c._world = null;
        c._physId = 0;
        c._index = -1;
        c._queued = false;
        c._parent = null;
        c._owner = null;
        c._staticBody = null;
        c._shapes = new List<RigidBodyShape>(1);
        c._attached = false;
        c._shapesDirty = false;
        c._ignored = null;
        c._warnedDynamicMesh = false;
        c._moving = false;
        c._inMovingList = c._inStaticList = false;
        c._parkedIn = null;
        return c;
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A box of the given size around a centre in the object's own frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; MarkShapesDirty(); } }
    public Vector3 size { get => _size; set { _size = value; MarkShapesDirty(); } }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, Vector3 signedScale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = _center * signedScale;
        localRotation = Quaternion.Identity;
        Vector3 s = Abs(_size * scale);
        if (s.X <= 1e-6f || s.Y <= 1e-6f || s.Z <= 1e-6f) return null;
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere around a centre in the object's own frame; the radius scales with the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; MarkShapesDirty(); } }
    public float radius { get => _radius; set { _radius = value; MarkShapesDirty(); } }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, Vector3 signedScale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = _center * signedScale;
        localRotation = Quaternion.Identity;
        float r = MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return r <= 1e-6f ? null : new SphereShape(r);
    }
}

/// <summary>A capsule: height is the full length tip to tip along the axis (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; MarkShapesDirty(); } }
    public float radius { get => _radius; set { _radius = value; MarkShapesDirty(); } }
    public float height { get => _height; set { _height = value; MarkShapesDirty(); } }

    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            MarkShapesDirty();
        }
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, Vector3 signedScale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = _center * signedScale;
        float axisScale, radiusScale;
        switch (_direction)
        {
            case 0:
                axisScale = scale.X; radiusScale = MathF.Max(scale.Y, scale.Z);
                localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case 2:
                axisScale = scale.Z; radiusScale = MathF.Max(scale.X, scale.Y);
                localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = scale.Y; radiusScale = MathF.Max(scale.X, scale.Z);
                localRotation = Quaternion.Identity;
                break;
        }
        float r = MathF.Abs(_radius) * radiusScale;
        if (r <= 1e-6f) return null;
        // The straight part between the two half spheres; a capsule shorter than its diameter is a sphere.
        float length = MathF.Max(0f, MathF.Abs(_height) * axisScale - 2f * r);
        return length <= 1e-6f ? new SphereShape(r) : new CapsuleShape(r, length);
    }
}

/// <summary>Triangles for a mesh collider: vertex positions and three indices per triangle.</summary>
public sealed class CollisionMesh
{
    public Vector3[] vertices { get; private set; } = Array.Empty<Vector3>();
    public int[] triangles { get; private set; } = Array.Empty<int>();
    /// <summary>Changes with every SetTriangles, so colliders know to rebuild.</summary>
    public int version { get; private set; }

    public CollisionMesh() { }
    public CollisionMesh(Vector3[] vertices, int[] triangles) { SetTriangles(vertices, triangles); }

    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices must come in threes", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), "index " + i + " is outside the vertices");
        this.vertices = vertices;
        this.triangles = triangles;
        version++;
    }
}

/// <summary>A static collider made of triangles (the city's roads and buildings). On a moving body it moves
/// with it but adds no mass.</summary>
public sealed class MeshCollider : Collider
{
    CollisionMesh? _mesh;
    internal int _builtVersion = -1;

    public CollisionMesh? sharedMesh { get => _mesh; set { _mesh = value; MarkShapesDirty(); } }

    /// <summary>Sets the triangles of this collider's own mesh.</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        _mesh ??= new CollisionMesh();
        _mesh.SetTriangles(vertices, triangles);
        MarkShapesDirty();
    }

    internal override bool IsMesh => true;

    /// <summary>The triangles changed since the shapes were built.</summary>
    internal bool MeshChanged => (_mesh?.version ?? -1) != _builtVersion;

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, Vector3 signedScale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = Vector3.Zero;
        localRotation = Quaternion.Identity;
        return null;
    }

    internal override void CreateTriangles(in Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        var mesh = _mesh;
        _builtVersion = mesh?.version ?? -1;
        if (mesh == null || mesh.triangles.Length == 0) return;
        var src = mesh.vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = Vector3.Transform(src[i], toBody).ToJ();
        var tm = new TriangleMesh(verts, mesh.triangles, true);
        int n = tm.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new ColliderTriangle(this, tm, i));
    }
}
