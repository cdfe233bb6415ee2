using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MetroCab.Engine;

// Registration of bodies and colliders, and bringing their shapes, owners and mass properties up to date.
public sealed partial class PhysicsWorld
{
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
        bool parked = ReferenceEquals(c._parkedIn, this) && c._staticBody != null && c._staticBody.IsValid;
        c._parkedIn = null;
        c._world = this;
        c._physId = ++_nextId;
        c._index = _colliders.Count;
        _colliders.Add(c);
        if (parked) Unpark(c);
        else c._attached = false;
        Queue(c);
    }

    internal void Unregister(Collider c)
    {
        if (c._world != this) return;
        // A static trigger switched off (a pick-up point) keeps its engine body, out of play, for when it is
        // switched on again: building it anew each time allocates.
        if (c.isTrigger && c._owner == null && c._staticBody != null && c._attached && !c._moving && !c._destroyed) c._parkedIn = this;
        else Detach(c);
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

    /// <summary>Back in play: the parked body is moved to where the collider now is (a change of parent, scale or
    /// shape rebuilds it at the next sync instead), and the query index takes it in again.</summary>
    void Unpark(Collider c)
    {
        var ct = c.transform;
        var body = c._staticBody!;
        if (!ReferenceEquals(ct.parent, c._parent) || ct.lossyScale != c._poseScale || (c is MeshCollider mc && mc.MeshChanged))
            c._shapesDirty = true;
        else
        {
            Vector3 p = ct.position;
            Quaternion q = ct.rotation;
            // A sphere that only turned while off needs no new pose (its turns are not followed; see TurnsInPlace).
            if (p != c._worldPos || (q != c._worldRot && !TurnsInPlace(c)))
            {
                c._worldPos = p;
                c._worldRot = q;
                body.Position = p.ToJ();
                body.Orientation = q.ToJ();
            }
        }
        WatchStatic(c);
        _indexDirty = true;
    }

    /// <summary>A parked collider is gone for good: its engine body goes too.</summary>
    internal void Discard(Collider c)
    {
        if (!ReferenceEquals(c._parkedIn, this)) return;
        c._parkedIn = null;
        if (!_disposed) Detach(c);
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
        FillPairPool();
        _bodyBoxesStep = -1;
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
        _bodyBoxesStep = -1;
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
            _bodyBoxesStep = -1;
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
            WatchStatic(c);
            _indexDirty = true;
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
                _indexDirty = true;
            }
            else if (c._owner?._body != null)
            {
                var body = c._owner._body;
                for (int i = 0; i < c._shapes.Count; i++) body.RemoveShape(c._shapes[i], MassInertiaUpdateMode.Preserve);
                if (!c.isTrigger && !c.IsMesh) { c._owner._massDirty = true; _dirty = true; }
            }
            c._shapes.Clear();
        }
        if (c._owner != null)
        {
            c._owner._colliders.Remove(c);
            _bodyBoxesStep = -1;
        }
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
        _bodyBoxesStep = -1;
        var body = rb._body;
        if (body == null) return;
        var t = rb.transform;
        rb._lastPos = t.position;
        rb._lastRot = t.rotation;
        body.Orientation = rb._lastRot.ToJ();
        body.Position = (rb._lastPos + Vector3.Transform(rb._shapeOrigin, rb._lastRot)).ToJ();
    }
}
