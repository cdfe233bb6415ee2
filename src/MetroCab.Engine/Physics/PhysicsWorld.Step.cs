using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MetroCab.Engine;

// The fixed step: transforms into the world, wheels, forces, the Jitter2 step and the poses back out.
public sealed partial class PhysicsWorld
{
    // The step -------------------------------------------------------------------------------------------------

    /// <summary>Time spent in whole steps, and in Jitter2's own step within them (stopwatch ticks), over
    /// <see cref="TimedSteps"/> steps: the benchmark's measure of what this layer adds.</summary>
    internal long StepTicks, EngineStepTicks;
    internal int TimedSteps;
    /// <summary>The rest of the step by section (stopwatch ticks): following transforms, the wheels, the forces
    /// before the engine's step, and writing poses back plus collecting contacts after it.</summary>
    internal long FollowTicks, WheelTicks, ForceTicks, AfterTicks;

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
        long start = Stopwatch.GetTimestamp();
        FollowTransforms(dt);
        _bodyBoxesStep = -1;   // bodies may have been put elsewhere
        EnsureSynced();
        long wheelStart = Stopwatch.GetTimestamp();

        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w == null || w._destroyed || !w.isActiveAndEnabled) continue;
            try { w.PhysicsStep(dt); }
            catch (Exception ex) { Debug.LogError($"WheelCollider.PhysicsStep on '{w.name}': {ex}"); }
        }

        long wheelEnd = Stopwatch.GetTimestamp();
        EnsureSynced();
        ApplyForces(dt);
        _step++;
        _stepDt = dt;
        long engineStart = Stopwatch.GetTimestamp();
        _world.Step(dt, false);
        long engineEnd = Stopwatch.GetTimestamp();
        WriteBack(dt);
        CollectContacts();
        long end = Stopwatch.GetTimestamp();
        StepTicks += end - start;
        EngineStepTicks += engineEnd - engineStart;
        FollowTicks += wheelStart - start;
        WheelTicks += wheelEnd - wheelStart;
        ForceTicks += engineStart - wheelEnd;
        AfterTicks += end - engineEnd;
        TimedSteps++;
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

        FollowStatics(dt);
    }

    // Static colliders ------------------------------------------------------------------------------------------
    //
    // A city has a thousand static colliders that never move; reading all their poses every step costs more than
    // the engine's own step. Instead a static collider's transform and its ancestors are watched: a change to one
    // of them queues it here, and only the colliders below a changed transform are looked at. Statics that
    // scripts keep moving, and static meshes (whose triangles can change without a transform moving), are looked
    // at every step.

    readonly List<Transform> _touched = new(64);
    readonly List<Collider> _movingStatics = new(16);
    readonly List<Collider> _staticMeshes = new(8);

    /// <summary>A watched transform (one with a static collider on it or below it) changed.</summary>
    internal void TransformTouched(Transform t)
    {
        if (t._touchQueued || _disposed) return;
        t._touchQueued = true;
        _touched.Add(t);
    }

    /// <summary>Called when a collider becomes static: its transform and all above it are watched from now on.</summary>
    void WatchStatic(Collider c)
    {
        c.transform.WatchForPhysics(this);
        if (c.IsMesh && !c._inStaticList)
        {
            c._inStaticList = true;
            _staticMeshes.Add(c);
        }
    }

    void FollowStatics(float dt)
    {
        // Colliders that scripts move: every step, also to stop them when they are left still.
        int kept = 0;
        for (int i = 0; i < _movingStatics.Count; i++)
        {
            var c = _movingStatics[i];
            if (c._world != this || c._staticBody == null || !c._moving) { c._inMovingList = false; continue; }
            _movingStatics[kept++] = c;
            FollowStatic(c, dt);
        }
        _movingStatics.RemoveRange(kept, _movingStatics.Count - kept);

        kept = 0;
        for (int i = 0; i < _staticMeshes.Count; i++)
        {
            var c = _staticMeshes[i];
            if (c._world != this) { c._inStaticList = false; continue; }
            _staticMeshes[kept++] = c;
            if (c._staticBody != null && c is MeshCollider mc && mc.MeshChanged) c.MarkShapesDirty();
        }
        _staticMeshes.RemoveRange(kept, _staticMeshes.Count - kept);

        // Transforms changed since the last step (the list may grow while it is read).
        for (int i = 0; i < _touched.Count; i++)
        {
            var t = _touched[i];
            t._touchQueued = false;
            FollowStaticsBelow(t, dt);
        }
        _touched.Clear();
    }

    void FollowStaticsBelow(Transform t, float dt)
    {
        var go = t.gameObject;
        if (go._destroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c._world == this && c._staticBody != null && !c._moving) FollowStatic(c, dt);
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i]._physicsWorld == this) FollowStaticsBelow(kids[i], dt);
    }

    void FollowStatic(Collider c, float dt)
    {
        var body = c._staticBody!;
        var ct = c.transform;
        if (!ReferenceEquals(ct.parent, c._parent)) { Queue(c); return; }   // perhaps under a body now
        if (ct.lossyScale != c._poseScale || (c is MeshCollider mc && mc.MeshChanged)) { c.MarkShapesDirty(); return; }
        Vector3 p = ct.position;
        Quaternion q = ct.rotation;
        if (p == c._worldPos && (q == c._worldRot || TurnsInPlace(c)))
        {
            c._worldRot = q;
            if (c._moving && body.IsActive && (body.Velocity.LengthSquared() > 0f || body.AngularVelocity.LengthSquared() > 0f))
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            return;
        }
        c._worldPos = p;
        c._worldRot = q;
        // A collider without a body that a script keeps moving (traffic, turning markers) becomes a
        // kinematic body, so it pushes what it meets instead of jumping into it.
        if (!c._moving)
        {
            c._moving = true;
            _indexDirty = true;   // out of the grid of still statics
            body.MotionType = MotionType.Kinematic;
            body.AffectedByGravity = false;
            if (!c._inMovingList)
            {
                c._inMovingList = true;
                _movingStatics.Add(c);
            }
        }
        SweepTo(body, p, q, Vector3.Zero, dt);
    }

    /// <summary>Whether turning the transform (its position and scale unchanged) leaves every static collider on it
    /// as it was: each is a still trigger sphere round the transform's origin, and no watched transform hangs
    /// below it. Then the turn needs no sync, and the transform is not queued to be looked at in the step.</summary>
    internal bool TurnMovesNothing(Transform t)
    {
        if (_disposed) return false;
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i]._physicsWorld == this) return false;
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c._world == this && (c._staticBody == null || c._moving || !TurnsInPlace(c))) return false;
        return true;
    }

    /// <summary>A trigger sphere round its object's origin looks the same however its object turns, and a trigger
    /// pushes nothing, so turning it in place (a spinning pickup) needs no sync: it stays a still static.</summary>
    static bool TurnsInPlace(Collider c) => c.isTrigger && c is SphereCollider { center: { X: 0f, Y: 0f, Z: 0f } };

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
        Vector3 w = bq == rot ? Vector3.Zero : AngularVelocityBetween(bq, rot) / dt;
        SetVelocities(body, v, w);
        if (!body.IsActive && (v != Vector3.Zero || w != Vector3.Zero)) body.SetActivationState(true);
    }

    /// <summary>Gives a body its velocities for the coming step. Jitter2's property setters also refit the body's
    /// bounds in the broadphase (for continuous collision) and wake its neighbours, which costs more than the rest
    /// of this layer's step together; the step itself refits what moves, and the callers wake the body. So the
    /// velocities go straight into the body's data, unless the body's motion is restricted (the setters apply
    /// that) or a continuous body's speed jumps (its swept bounds must grow now).</summary>
    static void SetVelocities(RigidBody body, Vector3 v, Vector3 w)
    {
        ref RigidBodyData data = ref body.Data;
        bool plain = body.AllowedMotion == MotionAxes.All
                     && (!body.EnableCcd || Vector3.DistanceSquared(data.Velocity.ToV(), v) < CcdRefitSpeedChange * CcdRefitSpeedChange);
        if (plain)
        {
            data.Velocity = v.ToJ();
            data.AngularVelocity = w.ToJ();
        }
        else
        {
            body.Velocity = v.ToJ();
            body.AngularVelocity = w.ToJ();
        }
    }

    /// <summary>A continuous body whose speed changes more than this in one go has its swept bounds refitted.</summary>
    const float CcdRefitSpeedChange = 1f;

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
            SetVelocities(body, v, w);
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
}
