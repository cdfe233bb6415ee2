using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MetroCab.Engine;

/// <summary>The physics world of a runtime, on Jitter2. Each fixed step (after every FixedUpdate): the bodies
/// and static colliders catch up with their transforms, the wheels step, the forces gathered this step become
/// velocity, Jitter2 steps, and the new poses go back to the transforms. Then the trigger and collision
/// callbacks are delivered.
///
/// Jitter2 settings: 4 sub-steps with 8 solver and 4 relaxation iterations, single-threaded. At the 0.02 s
/// step this holds a 2000 kg slab resting on a 20 kg box (with one or two sub-steps it sinks through) and keeps
/// the taxi steady on the ground; worker threads cost more than they save for a few dozen bodies. Forces are applied by this layer, not by Jitter2's accumulator (which
/// would act a step late), and damping is ours too (v · 1 / (1 + drag · dt)).</summary>
public sealed class PhysicsWorld : IDisposable, IBroadPhaseFilter, INarrowPhaseFilter
{
    internal const int SubSteps = 4;
    internal const int SolverIterations = 8;
    internal const int RelaxationIterations = 4;

    readonly World _world;
    readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    readonly List<Rigidbody> _bodies = new(64);
    readonly List<Collider> _colliders = new(256);
    List<Collider> _pending = new(64), _pendingSwap = new(64);
    readonly Dictionary<ulong, Collider> _shapeOwners = new(1024);
    readonly uint[] _ignoreLayers = new uint[32];
    int _nextId;
    bool _dirty, _syncing, _disposed;
    int _step;
    Vector3 _gravity = new(0f, -9.81f, 0f);

    /// <summary>Wheels register here (OnEnable) and leave (OnDisable); each steps before the bodies do.</summary>
    internal readonly List<WheelCollider> Wheels = new(8);

    public bool queriesHitTriggers = true;

    internal PhysicsWorld(Runtime runtime)
    {
        _world = new World
        {
            SubstepCount = SubSteps,
            SolverIterations = (SolverIterations, RelaxationIterations),
            Gravity = _gravity.ToJ(),
            BroadPhaseFilter = this,
            NarrowPhaseFilter = this,
        };
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        _beginCollide = OnBeginCollide;
        _allPost = AllPost;
    }

    internal World JitterWorld => _world;
    internal int StepCount => _step;
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    public Vector3 gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = value.ToJ(); }
    }

    // Layers ---------------------------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        if (ignore)
        {
            _ignoreLayers[layer1] |= 1u << layer2;
            _ignoreLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoreLayers[layer1] &= ~(1u << layer2);
            _ignoreLayers[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (_ignoreLayers[layer1] & (1u << layer2)) != 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ignore)
        {
            a._ignored ??= new List<Collider>(1);
            b._ignored ??= new List<Collider>(1);
            if (!a._ignored.Contains(b)) a._ignored.Add(b);
            if (!b._ignored.Contains(a)) b._ignored.Add(a);
        }
        else
        {
            a._ignored?.Remove(b);
            b._ignored?.Remove(a);
        }
    }

    // Registration ---------------------------------------------------------------------------------------------

    internal void MarkDirty() => _dirty = true;

    /// <summary>Queues a collider to be (re)built at the next sync.</summary>
    internal void Queue(Collider c)
    {
        if (c._world != this) return;
        if (!c._queued)
        {
            c._queued = true;
            _pending.Add(c);
        }
        _dirty = true;
    }

    internal void Register(Collider c)
    {
        if (_disposed || c._world == this) return;
        c._world = this;
        c._physId = ++_nextId;
        c._attached = false;
        c._index = _colliders.Count;
        _colliders.Add(c);
        Queue(c);
    }

    internal void Unregister(Collider c)
    {
        if (c._world != this) return;
        Detach(c);
        int idx = c._index, last = _colliders.Count - 1;
        if (idx >= 0 && idx <= last && ReferenceEquals(_colliders[idx], c))
        {
            _colliders[idx] = _colliders[last];
            _colliders[idx]._index = idx;
            _colliders.RemoveAt(last);
        }
        else _colliders.Remove(c);
        c._index = -1;
        c._world = null;
        c._queued = false;
        _dirty = true;
    }

    // Colliders of the object and its children (inactive ones are not registered and are skipped).
    void QueueSubtree(Transform t)
    {
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c._world == this) Queue(c);
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) QueueSubtree(kids[i]);
    }

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb._world == this) return;
        rb._world = this;
        var t = rb.transform;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.useGravity;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        rb._body = body;
        body.BeginCollide += _beginCollide;
        rb._lastPos = t.position;
        rb._lastRot = t.rotation;
        body.Orientation = rb._lastRot.ToJ();
        body.Position = (rb._lastPos + Vector3.Transform(rb._shapeOrigin, rb._lastRot)).ToJ();
        if (!rb.isKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        rb._index = _bodies.Count;
        _bodies.Add(rb);
        rb._massDirty = true;
        _dirty = true;
        // Colliders below may now belong to this body.
        QueueSubtree(t);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb._world != this) return;
        // Its colliders fall back to the next body up, or become static, at the next sync.
        for (int i = rb._colliders.Count - 1; i >= 0; i--)
        {
            var c = rb._colliders[i];
            Detach(c);
            Queue(c);
        }
        rb._colliders.Clear();
        if (rb._body != null)
        {
            rb._body.BeginCollide -= _beginCollide;
            _world.Remove(rb._body);
        }
        rb._body = null;
        int idx = rb._index, last = _bodies.Count - 1;
        if (idx >= 0 && idx <= last && _bodies[idx] == rb)
        {
            _bodies[idx] = _bodies[last];
            _bodies[idx]._index = idx;
            _bodies.RemoveAt(last);
        }
        else _bodies.Remove(rb);
        rb._index = -1;
        rb._world = null;
        _dirty = true;
    }

    /// <summary>Brings colliders, owners, shapes and mass properties up to date after changes.</summary>
    internal void EnsureSynced()
    {
        if (!_dirty || _syncing || _disposed) return;
        _syncing = true;
        try
        {
            // Mass changes below can make mesh colliders on bodies dirty again; two rounds settle it.
            for (int round = 0; round < 3 && _dirty; round++)
            {
                _dirty = false;
                (_pending, _pendingSwap) = (_pendingSwap, _pending);
                for (int i = 0; i < _pendingSwap.Count; i++)
                {
                    var c = _pendingSwap[i];
                    c._queued = false;
                    if (c._world != this) continue;
                    var owner = FindOwner(c);
                    if (!c._attached || owner != c._owner || c._shapesDirty)
                    {
                        Detach(c);
                        Attach(c, owner);
                    }
                }
                _pendingSwap.Clear();
                for (int i = 0; i < _bodies.Count; i++)
                    if (_bodies[i]._massDirty) UpdateMass(_bodies[i]);
            }
        }
        finally { _syncing = false; }
    }

    Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb._world == this && !rb._destroyed) return rb;
        }
        return null;
    }

    static void RelativePose(Rigidbody rb, Collider c, out Vector3 relPos, out Quaternion relRot)
    {
        Transform bt = rb.transform, ct = c.transform;
        if (ReferenceEquals(bt, ct))
        {
            relPos = Vector3.Zero;
            relRot = Quaternion.Identity;
            return;
        }
        // Compose the local poses up to the body rather than going through world poses: the result is then
        // exactly the same every step while nothing moves, so the shapes are not rebuilt for rounding noise.
        Vector3 p = Vector3.Zero;
        Quaternion r = Quaternion.Identity;
        for (Transform? t = ct; ; t = t.parent)
        {
            if (t == null)
            {
                Quaternion inv = Quaternion.Inverse(bt.rotation);
                relPos = Vector3.Transform(ct.position - bt.position, inv);
                relRot = Quaternion.Normalize(inv * ct.rotation);
                return;
            }
            if (ReferenceEquals(t, bt)) break;
            p = t.localPosition + Vector3.Transform(p * t.localScale, t.localRotation);
            r = t.localRotation * r;
        }
        relPos = p * bt.lossyScale;
        relRot = Quaternion.Normalize(r);
    }

    void Attach(Collider c, Rigidbody? owner)
    {
        c._shapesDirty = false;
        c._moving = false;
        c._attached = true;
        c._owner = owner;
        var ct = c.transform;
        Vector3 signed = ct.lossyScale;
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        if (owner != null) RelativePose(owner, c, out relPos, out relRot);
        c._posePos = relPos;
        c._poseRot = relRot;
        c._poseScale = signed;
        c._parent = ct.parent;
        c._worldPos = ct.position;
        c._worldRot = ct.rotation;
        Vector3 origin = owner?._shapeOrigin ?? Vector3.Zero;

        if (c.IsMesh)
        {
            var toBody = Matrix4x4.CreateScale(signed) * Matrix4x4.CreateFromQuaternion(relRot) * Matrix4x4.CreateTranslation(relPos - origin);
            c.CreateTriangles(toBody, c._shapes);
            if (owner != null && !owner.isKinematic && c._shapes.Count > 0 && !c._warnedDynamicMesh)
            {
                c._warnedDynamicMesh = true;
                Debug.LogWarning($"MeshCollider '{c.name}' is on a moving body; it moves with it but adds no mass. Use box, sphere or capsule colliders for moving bodies.");
            }
        }
        else
        {
            var prim = c.CreatePrimitive(Collider.Abs(signed), signed, out Vector3 lc, out Quaternion lr);
            if (prim != null)
            {
                var tr = (relPos + Vector3.Transform(lc, relRot) - origin).ToJ();
                c._shapes.Add(new ColliderShape(c, prim, tr, JitterConvert.RotationMatrix(Quaternion.Normalize(relRot * lr))));
            }
        }
        if (c._shapes.Count == 0) return;

        RigidBody body;
        if (owner != null)
        {
            body = owner._body!;
            owner._colliders.Add(c);
            if (!c.isTrigger && !c.IsMesh) owner._massDirty = true;
            _dirty |= owner._massDirty;
        }
        else
        {
            body = _world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            body.Position = c._worldPos.ToJ();
            body.Orientation = c._worldRot.ToJ();
            c._staticBody = body;
        }
        ApplyMaterial(body, c.material);
        for (int i = 0; i < c._shapes.Count; i++)
        {
            var s = c._shapes[i];
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
        }
    }

    static void ApplyMaterial(RigidBody body, PhysicMaterial? m)
    {
        body.Friction = m == null ? DefaultFriction : MathF.Max(0f, m.dynamicFriction);
        body.Restitution = m == null ? 0f : Math.Clamp(m.bounciness, 0f, 1f);
    }

    void Detach(Collider c)
    {
        if (c._shapes.Count > 0)
        {
            for (int i = 0; i < c._shapes.Count; i++) _shapeOwners.Remove(c._shapes[i].ShapeId);
            if (c._staticBody != null)
            {
                if (c._staticBody.IsValid) _world.Remove(c._staticBody);
            }
            else if (c._owner?._body != null)
            {
                var body = c._owner._body;
                for (int i = 0; i < c._shapes.Count; i++) body.RemoveShape(c._shapes[i], MassInertiaUpdateMode.Preserve);
                if (!c.isTrigger && !c.IsMesh) { c._owner._massDirty = true; _dirty = true; }
            }
            c._shapes.Clear();
        }
        c._owner?._colliders.Remove(c);
        c._staticBody = null;
        c._owner = null;
        c._attached = false;
    }

    /// <summary>Mass, centre of mass and inertia from the solid colliders, scaled to the body's mass.</summary>
    void UpdateMass(Rigidbody rb)
    {
        rb._massDirty = false;
        var body = rb._body;
        if (body == null) return;
        Vector3 origin = rb._shapeOrigin;

        // Pass 1: total volume and its centre, in the body frame measured from the transform's origin.
        float volume = 0f;
        Vector3 moment = Vector3.Zero;
        for (int i = 0; i < rb._colliders.Count; i++)
        {
            var c = rb._colliders[i];
            if (c.isTrigger || c.IsMesh) continue;
            for (int s = 0; s < c._shapes.Count; s++)
            {
                if (c._shapes[s] is not ColliderShape cs) continue;
                cs.OriginalShape.CalculateMassInertia(out _, out JVector c0, out float m0);
                Vector3 p = ShapeCentre(cs, c0, origin);
                volume += m0;
                moment += p * m0;
            }
        }
        Vector3 com = rb.ComExplicit ? rb._com : volume > 0f ? moment / volume : Vector3.Zero;

        // Pass 2: inertia about that centre (parallel axes), then scaled from unit density to the mass.
        Matrix3 inertia = default;
        if (volume > 0f)
        {
            for (int i = 0; i < rb._colliders.Count; i++)
            {
                var c = rb._colliders[i];
                if (c.isTrigger || c.IsMesh) continue;
                for (int s = 0; s < c._shapes.Count; s++)
                {
                    if (c._shapes[s] is not ColliderShape cs) continue;
                    cs.OriginalShape.CalculateMassInertia(out JSymmetricMatrix i0, out JVector c0, out float m0);
                    // The primitive's own inertia is about its own origin; move it to its centre first.
                    Matrix3 local = Matrix3.From(i0) - Matrix3.Steiner(c0.ToV(), m0);
                    JMatrix rj = cs.Transformation;
                    Matrix3 rot = Matrix3.From(rj);
                    Matrix3 turned = rot * local * rot.Transposed();
                    Vector3 d = ShapeCentre(cs, c0, origin) - com;
                    inertia += turned + Matrix3.Steiner(d, m0);
                }
            }
            inertia *= rb.mass / volume;
        }
        else
        {
            // No solid shape: a unit cube's inertia for the mass.
            inertia = Matrix3.Diagonal(rb.mass / 6f);
        }

        rb._com = com;
        rb._inertiaDiagonal = new Vector3(inertia.M11, inertia.M22, inertia.M33);
        var sym = inertia.ToSymmetric();
        if (sym.Determinant() <= 1e-12f) sym = JSymmetricMatrix.Multiply(in Matrix3Identity, rb.mass / 6f);
        body.SetMassInertia(in sym, rb.mass);

        Vector3 shift = com - origin;
        if (shift != Vector3.Zero)
        {
            rb._shapeOrigin = com;
            var js = shift.ToJ();
            for (int i = 0; i < rb._colliders.Count; i++)
            {
                var c = rb._colliders[i];
                if (c.IsMesh) { c._shapesDirty = true; Queue(c); continue; }
                for (int s = 0; s < c._shapes.Count; s++)
                    if (c._shapes[s] is ColliderShape cs) cs.Translation = cs.Translation - js;
            }
            // Keep the shapes where they are in the world: the body's position is its centre of mass.
            Quaternion q = body.Orientation.ToQ();
            body.Position = (rb._lastPos + Vector3.Transform(com, q)).ToJ();
        }
    }

    static readonly JSymmetricMatrix Matrix3Identity = JSymmetricMatrix.Identity;

    static Vector3 ShapeCentre(ColliderShape cs, JVector localCentre, Vector3 origin)
    {
        JMatrix m = cs.Transformation;
        JVector rotated = JVector.Transform(localCentre, m);
        return (cs.Translation + rotated).ToV() + origin;
    }

    internal void SetCenterOfMass(Rigidbody rb, Vector3 value)
    {
        rb._com = value;
        rb._massDirty = true;
        _dirty = true;
        EnsureSynced();
    }

    /// <summary>Moves the body to its transform now (a teleport from a script), keeping its velocity.</summary>
    internal void Teleport(Rigidbody rb)
    {
        EnsureSynced();
        var body = rb._body;
        if (body == null) return;
        var t = rb.transform;
        rb._lastPos = t.position;
        rb._lastRot = t.rotation;
        body.Orientation = rb._lastRot.ToJ();
        body.Position = (rb._lastPos + Vector3.Transform(rb._shapeOrigin, rb._lastRot)).ToJ();
    }

    // The step -------------------------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        EnsureSynced();
        // Jitter2 costs about 30 µs to step even an empty world; a scene without physics (the menus) skips it.
        if (_bodies.Count == 0 && _colliders.Count == 0)
        {
            _step++;
            _stepDt = dt;
            return;
        }
        FollowTransforms(dt);
        EnsureSynced();

        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w == null || w._destroyed || !w.isActiveAndEnabled) continue;
            try { w.PhysicsStep(dt); }
            catch (Exception ex) { Debug.LogError($"WheelCollider.PhysicsStep on '{w.name}': {ex}"); }
        }

        EnsureSynced();
        ApplyForces(dt);
        _step++;
        _stepDt = dt;
        _world.Step(dt, false);
        WriteBack(dt);
        CollectContacts();
    }

    /// <summary>Beyond this distance in one step a moved kinematic body or collider jumps instead of sweeping.</summary>
    internal const float JumpDistance = 5f;

    /// <summary>Teleports, kinematic moves, moved child colliders and moved static colliders.</summary>
    void FollowTransforms(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            var t = rb.transform;
            Vector3 p = t.position;
            Quaternion q = t.rotation;

            if (rb.isKinematic)
            {
                // Kinematic bodies sweep to where their transform (or MovePosition) puts them, so what they hit
                // is pushed at their speed.
                Vector3 targetPos = rb._movePending ? rb._moveTarget : p;
                Quaternion targetRot = rb._rotatePending ? rb._rotateTarget : q;
                rb._lastPos = p;
                rb._lastRot = q;
                SweepTo(body, targetPos, targetRot, rb._shapeOrigin, dt);
            }
            else
            {
                if (p != rb._lastPos || q != rb._lastRot)
                {
                    rb._lastPos = p;
                    rb._lastRot = q;
                    body.Orientation = q.ToJ();
                    body.Position = (p + Vector3.Transform(rb._shapeOrigin, q)).ToJ();
                }
                if (rb._movePending || rb._rotatePending)
                {
                    // A dynamic body is moved there at once.
                    Vector3 np = rb._movePending ? rb._moveTarget : rb._lastPos;
                    Quaternion nq = rb._rotatePending ? rb._rotateTarget : rb._lastRot;
                    rb._movePending = rb._rotatePending = false;
                    t.SetPositionAndRotation(np, nq);
                    Teleport(rb);
                }
            }

            // Colliders on children that moved relative to the body, and scale changes.
            var cols = rb._colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                var ct = c.transform;
                if (!ReferenceEquals(ct.parent, c._parent)) { Queue(c); continue; }   // moved to another parent
                if (ct.lossyScale != c._poseScale || (c is MeshCollider mc && mc.MeshChanged)) { c.MarkShapesDirty(); continue; }
                if (ReferenceEquals(ct, t)) continue;
                RelativePose(rb, c, out Vector3 rp, out Quaternion rr);
                if (rp == c._posePos && rr == c._poseRot) continue;
                if (c.IsMesh) { c.MarkShapesDirty(); continue; }
                UpdateShapePose(rb, c, rp, rr);
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var body = c._staticBody;
            if (body == null) continue;
            var ct = c.transform;
            if (!ReferenceEquals(ct.parent, c._parent)) { Queue(c); continue; }   // perhaps under a body now
            if (ct.lossyScale != c._poseScale || (c is MeshCollider mc && mc.MeshChanged)) { c.MarkShapesDirty(); continue; }
            Vector3 p = ct.position;
            Quaternion q = ct.rotation;
            if (p == c._worldPos && q == c._worldRot)
            {
                if (c._moving && body.IsActive && (body.Velocity.LengthSquared() > 0f || body.AngularVelocity.LengthSquared() > 0f))
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            c._worldPos = p;
            c._worldRot = q;
            // A collider without a body that a script keeps moving (traffic, turning markers) becomes a
            // kinematic body, so it pushes what it meets instead of jumping into it.
            if (!c._moving)
            {
                c._moving = true;
                body.MotionType = MotionType.Kinematic;
                body.AffectedByGravity = false;
            }
            SweepTo(body, p, q, Vector3.Zero, dt);
        }
    }

    /// <summary>Gives a kinematic body the velocities that carry it to a pose within the step, or moves it
    /// there at once when that is a jump.</summary>
    static void SweepTo(RigidBody body, Vector3 pos, Quaternion rot, Vector3 origin, float dt)
    {
        Quaternion bq = body.Orientation.ToQ();
        Vector3 fromCom = body.Position.ToV();
        Vector3 toCom = pos + Vector3.Transform(origin, rot);
        if (Vector3.DistanceSquared(fromCom, toCom) > JumpDistance * JumpDistance)
        {
            body.Orientation = rot.ToJ();
            body.Position = toCom.ToJ();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        Vector3 v = (toCom - fromCom) / dt;
        Vector3 w = AngularVelocityBetween(bq, rot) / dt;
        body.Velocity = v.ToJ();
        body.AngularVelocity = w.ToJ();
        if (!body.IsActive && (v != Vector3.Zero || w != Vector3.Zero)) body.SetActivationState(true);
    }

    void UpdateShapePose(Rigidbody rb, Collider c, Vector3 relPos, Quaternion relRot)
    {
        c._posePos = relPos;
        c._poseRot = relRot;
        for (int s = 0; s < c._shapes.Count; s++)
        {
            if (c._shapes[s] is not ColliderShape cs) continue;
            c.CreatePrimitiveFrame(out Vector3 lc, out Quaternion lr);
            cs.Translation = (relPos + Vector3.Transform(lc, relRot) - rb._shapeOrigin).ToJ();
            cs.Transformation = JitterConvert.RotationMatrix(Quaternion.Normalize(relRot * lr));
        }
        if (!c.isTrigger) rb.MarkMassDirty();
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to)
    {
        Quaternion d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * angle;
    }

    void ApplyForces(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            if (rb.isKinematic)
            {
                rb.ClearForces();
                rb._preStepVelocity = body.Velocity.ToV();
                continue;
            }
            bool active = body.IsActive;
            if (!rb._hasForces && !active)
            {
                rb._preStepVelocity = Vector3.Zero;
                continue;
            }
            Vector3 v = body.Velocity.ToV();
            Vector3 w = body.AngularVelocity.ToV();
            if (rb._hasForces)
            {
                float invMass = 1f / rb.mass;
                v += (rb._force * invMass + rb._accel) * dt + rb._impulse * invMass + rb._deltaV;
                Vector3 angularImpulse = rb._torque * dt + rb._angImpulse;
                if (angularImpulse != Vector3.Zero)
                {
                    // Through the inverse inertia in the body's own frame.
                    Quaternion q = body.Orientation.ToQ();
                    JSymmetricMatrix invI = body.InverseInertia;
                    Vector3 local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(q));
                    w += Vector3.Transform(JitterConvert.Mul(invI, local), q);
                }
                w += rb._angAccel * dt + rb._deltaW;
                rb.ClearForces();
                if (!active) body.SetActivationState(true);
            }
            if (rb.drag > 0f) v *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) w *= 1f / (1f + rb.angularDrag * dt);
            float maxW = rb.maxAngularVelocity;
            float w2 = w.LengthSquared();
            if (w2 > maxW * maxW) w *= maxW / MathF.Sqrt(w2);
            var c = rb.constraints;
            if (c != RigidbodyConstraints.None)
            {
                if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
                if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
                if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
                if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
                if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
                if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
            }
            body.Velocity = v.ToJ();
            body.AngularVelocity = w.ToJ();
            rb._preStepVelocity = v;
        }
    }

    void WriteBack(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (rb._movePending || rb._rotatePending)
                {
                    Vector3 np = rb._movePending ? rb._moveTarget : rb._lastPos;
                    Quaternion nq = rb._rotatePending ? rb._rotateTarget : rb._lastRot;
                    rb._movePending = rb._rotatePending = false;
                    t.SetPositionAndRotation(np, nq);
                    rb._lastPos = t.position;
                    rb._lastRot = t.rotation;
                }
                continue;
            }
            if (!body.IsActive) continue;
            float maxW = rb.maxAngularVelocity;
            JVector jw = body.AngularVelocity;
            float w2 = jw.LengthSquared();
            if (w2 > maxW * maxW) body.AngularVelocity = jw * (maxW / MathF.Sqrt(w2));
            Quaternion q = Quaternion.Normalize(body.Orientation.ToQ());
            Vector3 p = body.Position.ToV() - Vector3.Transform(rb._shapeOrigin, q);
            t.SetPositionAndRotation(p, q);
            rb._lastPos = t.position;
            rb._lastRot = t.rotation;
        }
    }

    // Filters (Jitter2 calls these during its step) -------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        return PairAllowed(sa.Owner, sb.Owner);
    }

    /// <summary>The layer matrix, the bodies' detectCollisions and pairs told to ignore each other.</summary>
    bool PairAllowed(Collider a, Collider b)
    {
        if ((_ignoreLayers[a.gameObject.layer] & (1u << b.gameObject.layer)) != 0) return false;
        if (a._owner is { detectCollisions: false } || b._owner is { detectCollisions: false }) return false;
        if (a._ignored != null && a._ignored.Contains(b)) return false;
        return true;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape sa && shapeB is IColliderShape sb)
        {
            Collider a = sa.Owner, b = sb.Owner;
            if (a.isTrigger || b.isTrigger)
            {
                if (penetration >= 0f) TouchPair(a, b, true);
                return false;
            }
        }
        return _edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    // Contacts and callbacks -----------------------------------------------------------------------------------

    /// <summary>One touching (or overlapping) pair of colliders; a is the one registered first.</summary>
    sealed class Pair
    {
        public Collider a = null!, b = null!;
        public int idA, idB;
        public bool trigger, active;
        public int stamp;
        public ContactPoint[] points = new ContactPoint[4];   // normal points from a toward b (pushes b)
        public int count;
        // Points of a contact that began this step ahead of the touch (a swept contact that stopped the body).
        public ContactPoint[] predicted = new ContactPoint[4];
        public int predictedCount, predictedStamp;
        public float impulse;
        public readonly Collision forA = new(), forB = new();
    }

    enum Kind { Enter, Stay, Exit }

    struct PendingEvent
    {
        public Pair pair;
        public Kind kind;
    }

    readonly Dictionary<long, Pair> _pairs = new(256);
    readonly Stack<Pair> _pairPool = new(64);
    readonly List<PendingEvent> _events = new(64);
    readonly List<long> _endedKeys = new(32);
    readonly List<Pair> _endedPairs = new(32);

    static long Key(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    Pair TouchPair(Collider x, Collider y, bool trigger)
    {
        long key = Key(x._physId, y._physId);
        if (!_pairs.TryGetValue(key, out var p))
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            bool xFirst = x._physId < y._physId;
            p.a = xFirst ? x : y;
            p.b = xFirst ? y : x;
            p.idA = p.a._physId;
            p.idB = p.b._physId;
            p.trigger = trigger;
            p.active = false;
            p.stamp = 0;
            p.count = 0;
            p.predictedCount = 0;
            p.predictedStamp = 0;
            _pairs.Add(key, p);
        }
        if (p.stamp != _step)
        {
            p.stamp = _step;
            p.count = 0;
            p.impulse = 0f;
        }
        p.trigger = trigger;
        return p;
    }

    void CollectContacts()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i]._body!;
            foreach (var arb in body.Contacts)
            {
                RigidBody b1 = arb.Body1, b2 = arb.Body2;
                RigidBody other = ReferenceEquals(b1, body) ? b2 : b1;
                // An arbiter between two of our bodies is seen from both; take it once.
                if (other.Tag is Rigidbody && !ReferenceEquals(b1, body)) continue;
                ref ContactData cd = ref arb.Handle.Data;
                uint mask = cd.UsageMask & ContactData.MaskContactAll;
                if (mask == 0) continue;
                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                // Which collider belongs to body 1 (the normal pushes body 2 along it).
                if (!ReferenceEquals(BodyOf(c1), b1)) (c1, c2) = (c2, c1);
                CombineMaterials(ref cd, c1.material, c2.material);
                JVector pos1 = b1.Position, pos2 = b2.Position;
                // Swept (continuous) contacts exist ahead of a touch: a point of a new pair counts once it touches
                // or has pushed; a pair already in contact stays so while the engine keeps its points.
                uint touching = mask;
                if (!_pairs.TryGetValue(Key(c1._physId, c2._physId), out var known) || !known.active)
                {
                    touching = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        if ((mask & (1u << k)) == 0) continue;
                        ref ContactData.Contact ct = ref ContactAt(ref cd, k);
                        JVector gap = (pos2 + ct.RelativePosition2) - (pos1 + ct.RelativePosition1);
                        if (JVector.Dot(gap, ct.Normal) <= MaxTouchSeparation || ct.Impulse > 0f) touching |= 1u << k;
                    }
                }
                if (touching == 0) continue;
                var p = TouchPair(c1, c2, false);
                bool flip = !ReferenceEquals(p.a, c1);
                for (int k = 0; k < 4; k++)
                {
                    if ((touching & (1u << k)) == 0) continue;
                    ref ContactData.Contact ct = ref ContactAt(ref cd, k);
                    if (p.count == p.points.Length) Array.Resize(ref p.points, p.points.Length * 2);
                    p.points[p.count++] = MakePoint(ref ct, pos1, pos2, flip, ct.Impulse * SubSteps);
                    p.impulse += ct.Impulse * SubSteps;
                }
            }
        }
    }

    readonly Action<Arbiter> _beginCollide;

    /// <summary>A new contact during the step. A fast body can be stopped by a swept contact that is gone, or
    /// still apart, when the step ends; this keeps the hit so it is reported with its points.</summary>
    void OnBeginCollide(Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        if (c1.isTrigger || c2.isTrigger) return;
        RigidBody b1 = arb.Body1, b2 = arb.Body2;
        if (!ReferenceEquals(BodyOf(c1), b1)) (c1, c2) = (c2, c1);
        uint mask = cd.UsageMask & ContactData.MaskContactAll;
        JVector pos1 = b1.Position, pos2 = b2.Position;
        // A prediction is a hit when the bodies, as they moved into this step, would have closed the gap in it.
        Vector3 closing = VelocityBefore(c2) - VelocityBefore(c1);
        float dt = _stepDt;
        bool hit = false;
        for (int k = 0; k < 4 && !hit; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref ContactData.Contact ct = ref ContactAt(ref cd, k);
            JVector gap = (pos2 + ct.RelativePosition2) - (pos1 + ct.RelativePosition1);
            float separation = JVector.Dot(gap, ct.Normal);
            hit = separation <= MaxTouchSeparation || -Vector3.Dot(closing, ct.Normal.ToV()) * dt >= separation;
        }
        if (!hit) return;
        var p = TouchPair(c1, c2, false);
        if (p.predictedStamp == _step) return;   // both bodies raise it
        p.predictedStamp = _step;
        p.predictedCount = 0;
        bool flip = !ReferenceEquals(p.a, c1);
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref ContactData.Contact ct = ref ContactAt(ref cd, k);
            if (p.predictedCount == p.predicted.Length) Array.Resize(ref p.predicted, p.predicted.Length * 2);
            p.predicted[p.predictedCount++] = MakePoint(ref ct, pos1, pos2, flip, 0f);
        }
    }

    /// <summary>A contact as the pair reports it: midway between the two surface points, its normal pushing the
    /// pair's second collider (flipped when Jitter's bodies are the other way round).</summary>
    static ContactPoint MakePoint(ref ContactData.Contact ct, JVector pos1, JVector pos2, bool flip, float impulse)
    {
        Vector3 n = ct.Normal.ToV();
        Vector3 p1 = (pos1 + ct.RelativePosition1).ToV();
        Vector3 p2 = (pos2 + ct.RelativePosition2).ToV();
        float separation = Vector3.Dot(p2 - p1, n);
        if (flip) n = -n;
        return new ContactPoint { point = (p1 + p2) * 0.5f, normal = n, separation = separation, impulse = impulse };
    }

    float _stepDt = 0.02f;

    /// <summary>Contact points further apart than this, that pushed nothing, are predictions, not touches.</summary>
    internal const float MaxTouchSeparation = 0.02f;

    /// <summary>Friction and bounce of a touching pair from both colliders' materials: each material names how
    /// it combines, and of two different rules the stronger (maximum, multiply, minimum, average) wins.</summary>
    static void CombineMaterials(ref ContactData cd, PhysicMaterial? a, PhysicMaterial? b)
    {
        float fa = a?.dynamicFriction ?? DefaultFriction, fb = b?.dynamicFriction ?? DefaultFriction;
        float ba = a?.bounciness ?? 0f, bb = b?.bounciness ?? 0f;
        var fr = (PhysicMaterialCombine)Math.Max((int)(a?.frictionCombine ?? 0), (int)(b?.frictionCombine ?? 0));
        var br = (PhysicMaterialCombine)Math.Max((int)(a?.bounceCombine ?? 0), (int)(b?.bounceCombine ?? 0));
        cd.Friction = MathF.Max(0f, Combine(fa, fb, fr));
        cd.Restitution = Math.Clamp(Combine(ba, bb, br), 0f, 1f);
    }

    static float Combine(float x, float y, PhysicMaterialCombine rule) => rule switch
    {
        PhysicMaterialCombine.Minimum => MathF.Min(x, y),
        PhysicMaterialCombine.Multiply => x * y,
        PhysicMaterialCombine.Maximum => MathF.Max(x, y),
        _ => 0.5f * (x + y),
    };

    internal const float DefaultFriction = 0.6f;

    static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    static RigidBody? BodyOf(Collider c) => c._staticBody ?? c._owner?._body;

    bool Alive(Collider c, int id) => c._world == this && c._physId == id && c._attached && !c._destroyed;

    static bool StillOverlapping(Collider a, Collider b)
    {
        var bodyB = BodyOf(b);
        if (bodyB == null) return false;
        JQuaternion ori = bodyB.Orientation;
        JVector pos = bodyB.Position;
        for (int i = 0; i < a._shapes.Count; i++)
        {
            var sa = a._shapes[i];
            for (int k = 0; k < b._shapes.Count; k++)
            {
                var sb = b._shapes[k];
                sa.Distance(in sb, in ori, in pos, out _, out _, out _, out float dist);
                if (dist <= 0f) return true;
            }
        }
        return false;
    }

    internal void DispatchCallbacks()
    {
        if (_disposed) return;
        _events.Clear();
        _endedKeys.Clear();
        _endedPairs.Clear();
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            bool alive = Alive(p.a, p.idA) && Alive(p.b, p.idB);
            bool seen = alive && p.stamp == _step;
            // The engine skips pairs it thinks are at rest (a body asleep in a trigger, a trigger that has just
            // started moving): a trigger overlap it did not report this step is tested here before it ends.
            if (alive && !seen && p.trigger && p.active && PairAllowed(p.a, p.b) && StillOverlapping(p.a, p.b)) { seen = true; p.stamp = _step; }
            if (seen)
            {
                _events.Add(new PendingEvent { pair = p, kind = p.active ? Kind.Stay : Kind.Enter });
                p.active = true;
            }
            else
            {
                if (p.active) _events.Add(new PendingEvent { pair = p, kind = Kind.Exit });
                _endedKeys.Add(kv.Key);
                _endedPairs.Add(p);
            }
        }
        for (int i = 0; i < _endedKeys.Count; i++) _pairs.Remove(_endedKeys[i]);

        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.pair.trigger) DeliverTrigger(e.pair, e.kind);
            else DeliverCollision(e.pair, e.kind);
        }

        for (int i = 0; i < _endedPairs.Count; i++)
        {
            var p = _endedPairs[i];
            p.a = p.b = null!;
            p.forA._this = p.forA._other = null!;
            p.forB._this = p.forB._other = null!;
            _pairPool.Push(p);
        }
        _endedPairs.Clear();
        _events.Clear();
    }

    void DeliverTrigger(Pair p, Kind kind)
    {
        Send(p.a, p.b, null, kind);
        Send(p.b, p.a, null, kind);
    }

    /// <summary>Tells the collider's object, and its body's object when that is another one, about a trigger
    /// event (no collision given) or a collision event.</summary>
    static void Send(Collider self, Collider other, Collision? col, Kind kind)
    {
        if (self._destroyed) return;
        var go = self.gameObject;
        SendTo(go, other, col, kind);
        var rb = self._owner;
        if (rb != null && !ReferenceEquals(rb.gameObject, go)) SendTo(rb.gameObject, other, col, kind);
    }

    static void SendTo(GameObject go, Collider other, Collision? col, Kind kind)
    {
        if (go._destroyed || !go.activeInHierarchy) return;
        var wanted = col == null ? BehaviourCallbacks.Trigger : BehaviourCallbacks.Collision;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b._destroyed || (b._rtCallbacks & wanted) == 0) continue;
            try
            {
                if (col == null)
                    switch (kind)
                    {
                        case Kind.Enter: b.OnTriggerEnter(other); break;
                        case Kind.Stay: b.OnTriggerStay(other); break;
                        default: b.OnTriggerExit(other); break;
                    }
                else
                    switch (kind)
                    {
                        case Kind.Enter: b.OnCollisionEnter(col); break;
                        case Kind.Stay: b.OnCollisionStay(col); break;
                        default: b.OnCollisionExit(col); break;
                    }
            }
            catch (Exception ex)
            {
                Debug.LogError($"{b.GetType().Name}.On{(col == null ? "Trigger" : "Collision")}{kind} on '{go.name}': {ex}");
            }
        }
    }

    void DeliverCollision(Pair p, Kind kind)
    {
        Vector3 va = VelocityBefore(p.a), vb = VelocityBefore(p.b);
        Fill(p.forA, p, p.a, p.b, -1f, vb - va, kind);
        Fill(p.forB, p, p.b, p.a, 1f, va - vb, kind);
        Send(p.a, p.b, p.forA, kind);
        Send(p.b, p.a, p.forB, kind);
    }

    static Vector3 VelocityBefore(Collider c) => c._owner != null ? c._owner._preStepVelocity : Vector3.Zero;

    static void Fill(Collision col, Pair p, Collider self, Collider other, float sign, Vector3 relVel, Kind kind)
    {
        col.Begin(self, other);
        col._relativeVelocity = relVel;
        if (kind == Kind.Exit) return;
        Vector3 sum = Vector3.Zero;
        var points = p.points;
        int count = p.count;
        if (count == 0 && p.predictedStamp == p.stamp) { points = p.predicted; count = p.predictedCount; }
        for (int i = 0; i < count; i++)
        {
            ref ContactPoint src = ref points[i];
            var cp = new ContactPoint
            {
                point = src.point,
                normal = src.normal * sign,
                separation = src.separation,
                impulse = src.impulse,
                thisCollider = self,
                otherCollider = other,
            };
            sum += cp.normal * src.impulse;
            col.Add(cp);
        }
        col._impulse = sum;
    }

    // Queries --------------------------------------------------------------------------------------------------

    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    int _qMask;
    bool _qTriggers;
    Rigidbody? _qIgnore;

    void SetQuery(int layerMask, QueryTriggerInteraction q, Rigidbody? ignore)
    {
        _qMask = layerMask;
        _qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        _qIgnore = ignore;
    }

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if ((_qMask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger && !_qTriggers) return false;
        if (_qIgnore != null && ReferenceEquals(c._owner, _qIgnore)) return false;
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);

    // A ray that starts inside a shape does not hit it (the engine reports a zero normal then).
    static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0f;

    bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    // A sphere that already overlaps a collider at its start skips it.
    static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    static bool ValidCast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, out float maxLambda)
    {
        dir = default;
        maxLambda = 0f;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        maxLambda = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction q, Rigidbody? ignore)
    {
        hit = default;
        if (_disposed || !ValidCast(origin, direction, maxDistance, out Vector3 dir, out float maxLambda)) return false;
        EnsureSynced();
        SetQuery(layerMask, q, ignore);
        bool ok = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, _rayPre, _rayPost,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _qIgnore = null;
        if (!ok || proxy is not IColliderShape s) return false;
        hit.collider = s.Owner;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = Vector3.Normalize(normal.ToV());
        return true;
    }

    // Hits collected by RaycastAll, sorted nearest first.
    RaycastHit[]? _allBuffer;
    int _allCount;

    internal int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (_disposed || results.Length == 0 || !ValidCast(origin, direction, maxDistance, out Vector3 dir, out float maxLambda)) return 0;
        EnsureSynced();
        SetQuery(layerMask, q, null);
        // Repeated nearest-hit casts, each skipping the colliders already found.
        _allBuffer = results;
        _allCount = 0;
        while (_allCount < results.Length)
        {
            bool ok = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, _rayPre, _allPost,
                out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
            if (!ok || proxy is not IColliderShape s) break;
            results[_allCount++] = new RaycastHit
            {
                collider = s.Owner,
                distance = lambda,
                point = origin + dir * lambda,
                normal = Vector3.Normalize(normal.ToV()),
            };
        }
        _allBuffer = null;
        return _allCount;
    }

    readonly DynamicTree.RayCastFilterPost _allPost;

    bool AllPost(DynamicTree.RayCastResult r)
    {
        if (r.Normal.LengthSquared() <= 0f || r.Entity is not IColliderShape s) return false;
        var buf = _allBuffer!;
        for (int i = 0; i < _allCount; i++)
            if (ReferenceEquals(buf[i].collider, s.Owner)) return false;
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction q)
    {
        hit = default;
        if (_disposed || !(radius > 0f) || !ValidCast(origin, direction, maxDistance, out Vector3 dir, out float maxLambda)) return false;
        EnsureSynced();
        SetQuery(layerMask, q, null);
        JVector pos = origin.ToJ(), jd = dir.ToJ();
        bool ok = _world.DynamicTree.SweepCastSphere(radius, in pos, in jd, maxLambda, _sweepPre, _sweepPost,
            out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        if (!ok || proxy is not IColliderShape s) return false;
        hit.collider = s.Owner;
        hit.distance = lambda;
        hit.point = pointB.ToV();
        // The engine's normal points from the sphere into the surface; ours faces the caster.
        hit.normal = -Vector3.Normalize(normal.ToV());
        return true;
    }

    readonly List<IDynamicTreeProxy> _overlapCandidates = new(64);

    internal int OverlapSphere(Vector3 position, float radius, Collider[]? results, int layerMask, QueryTriggerInteraction q)
    {
        if (_disposed || !(radius >= 0f)) return 0;
        EnsureSynced();
        SetQuery(layerMask, q, null);
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        _overlapCandidates.Clear();
        _world.DynamicTree.Query(_overlapCandidates, in box);
        int n = 0;
        var center = position.ToJ();
        var sphere = new Jitter2.Collision.SupportPrimitives.Sphere(radius);
        var ori = JQuaternion.Identity;
        for (int i = 0; i < _overlapCandidates.Count; i++)
        {
            var proxy = _overlapCandidates[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
            var c = ((IColliderShape)proxy).Owner;
            bool dup = false;
            if (results != null)
                for (int k = 0; k < n; k++) if (ReferenceEquals(results[k], c)) { dup = true; break; }
            if (dup) continue;
            shape.Distance(in sphere, in ori, in center, out _, out _, out _, out float dist);
            if (dist > 0f) continue;
            if (results == null) return 1;
            if (n == results.Length) break;
            results[n++] = c;
        }
        _overlapCandidates.Clear();
        return n;
    }

    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        var point = Jitter2.Collision.SupportPrimitives.CreatePoint();
        var ori = JQuaternion.Identity;
        var zero = position.ToJ();
        Vector3 best = position;
        float bestDist = float.MaxValue;
        for (int i = 0; i < c._shapes.Count; i++)
        {
            var s = c._shapes[i];
            s.Distance(in point, in ori, in zero, out _, out JVector onShape, out _, out float dist);
            if (dist <= 0f) return position;
            if (dist < bestDist) { bestDist = dist; best = onShape.ToV(); }
        }
        return best;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}
