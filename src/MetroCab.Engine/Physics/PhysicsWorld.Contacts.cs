using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MetroCab.Engine;

// Pair filters, contact collection and the trigger and collision callbacks.
public sealed partial class PhysicsWorld
{
    // Filters (Jitter2 calls these during its step) -------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        return PairAllowed(sa.Owner, sb.Owner);
    }

    /// <summary>The layer matrix, the bodies' detectCollisions and pairs told to ignore each other.</summary>
    bool PairAllowed(Collider a, Collider b)
    {
        if (a._world != this || b._world != this) return false;   // parked (switched off)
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
                if (penetration >= 0f && a._world == this && b._world == this) TouchPair(a, b, true);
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
        public long key;
        // Time since the pair last touched, while a collision waits out its exit delay.
        public float apart;
        public readonly Collision forA = new(), forB = new();
    }

    enum Kind { Enter, Stay, Exit }

    struct PendingEvent
    {
        public Pair pair;
        public Kind kind;
    }

    readonly Dictionary<long, Pair> _pairs = new(256);
    // The same pairs in the order they began: callbacks go out in this order, not the dictionary's.
    readonly List<Pair> _pairOrder = new(256);

    /// <summary>A collision ends only after its colliders have been apart this long, in seconds: a body resting
    /// against another, whose contact points come and go from step to step, is one collision.</summary>
    public const float CollisionExitDelay = 0.15f;
    readonly Stack<Pair> _pairPool = new(64);
    readonly List<PendingEvent> _events = new(64);
    readonly List<long> _endedKeys = new(32);
    readonly List<Pair> _endedPairs = new(32);

    /// <summary>Pairs made ahead for each body, so that a body touching something new in play (a wall, a kerb,
    /// another car) takes a pooled pair instead of allocating one.</summary>
    const int PairsPerBody = 8;

    /// <summary>Tops the pool up to the pairs the scene's bodies may need at once, when a body comes (at load).</summary>
    void FillPairPool()
    {
        int target = Math.Max(32, _bodies.Count * PairsPerBody);
        while (_pairPool.Count + _pairs.Count < target) _pairPool.Push(new Pair());
    }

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
            p.stamp = p.count = p.predictedCount = p.predictedStamp = 0; // a pooled pair starts afresh
            p.apart = 0f;
            p.key = key;
            _pairs.Add(key, p);
            _pairOrder.Add(p);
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

    // A body's contacts, in the order of their shape ids: the engine keeps them in a hash set, whose order is no
    // part of the world's state, and the order decides the order of the callbacks and of a pair's points.
    Arbiter[] _arbiters = new Arbiter[16];

    int SortedContacts(RigidBody body)
    {
        int n = 0;
        foreach (var arb in body.Contacts)
        {
            if (n == _arbiters.Length) Array.Resize(ref _arbiters, n * 2);
            _arbiters[n++] = arb;
        }
        for (int i = 1; i < n; i++)
        {
            var a = _arbiters[i];
            var key = a.Handle.Data.Key;
            int j = i - 1;
            while (j >= 0 && Before(key, _arbiters[j].Handle.Data.Key)) { _arbiters[j + 1] = _arbiters[j]; j--; }
            _arbiters[j + 1] = a;
        }
        return n;
    }

    static bool Before(ArbiterKey x, ArbiterKey y) => x.Key1 < y.Key1 || (x.Key1 == y.Key1 && x.Key2 < y.Key2);

    void CollectContacts()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i]._body!;
            int count = SortedContacts(body);
            for (int ai = 0; ai < count; ai++)
            {
                var arb = _arbiters[ai];
                _arbiters[ai] = null!;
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
        int kept = 0;
        for (int i = 0; i < _pairOrder.Count; i++)
        {
            var p = _pairOrder[i];
            bool alive = Alive(p.a, p.idA) && Alive(p.b, p.idB);
            bool seen = alive && p.stamp == _step;
            // The engine skips pairs it thinks are at rest (a body asleep in a trigger, a trigger that has just
            // started moving): a trigger overlap it did not report this step is tested here before it ends.
            if (alive && !seen && p.trigger && p.active && PairAllowed(p.a, p.b) && StillOverlapping(p.a, p.b)) { seen = true; p.stamp = _step; }
            if (seen)
            {
                _events.Add(new PendingEvent { pair = p, kind = p.active ? Kind.Stay : Kind.Enter });
                p.active = true;
                p.apart = 0f;
            }
            else if (alive && p.active && !p.trigger && (p.apart += _stepDt) < CollisionExitDelay)
            {
                // Apart for a moment: the collision goes on quietly, and touching again is no new one.
            }
            else
            {
                if (p.active) _events.Add(new PendingEvent { pair = p, kind = Kind.Exit });
                _endedKeys.Add(p.key);
                _endedPairs.Add(p);
                continue;
            }
            _pairOrder[kept++] = p;
        }
        _pairOrder.RemoveRange(kept, _pairOrder.Count - kept);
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
}
