using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MetroCab.Engine;

// Ray, sphere and overlap queries against the world.
public sealed partial class PhysicsWorld
{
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
        if (c._world != this) return false;   // parked (switched off)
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
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool ok = maxLambda <= BroadphaseFirstReach
            ? RaycastNear(origin, dir, maxLambda, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, _rayPre, _rayPost, out proxy, out normal, out lambda);
        _qIgnore = null;
        return RayHit(ok, proxy, origin, dir, lambda, normal, out hit);
    }

    /// <summary>A ray's hit, as the queries report it, from what the tree's ray test found.</summary>
    static bool RayHit(bool ok, IDynamicTreeProxy? proxy, Vector3 origin, Vector3 dir, float lambda, JVector normal, out RaycastHit hit)
    {
        hit = default;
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
        if (maxLambda <= BroadphaseFirstReach) return SphereCastNear(origin, radius, dir, maxLambda, out hit);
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

    /// <summary>Casts up to this long look at the box round them first.</summary>
    const float BroadphaseFirstReach = 50f;

    // Short casts (wheels, probes) take the shapes whose bounds meet the box round the cast from the query index
    // and test only those the query accepts: the tree's own casts cost several times more in a city of a
    // thousand colliders. Long casts go through the tree.

    void CandidatesNear(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius + 0.01f);
        var box = new JBoundingBox((Vector3.Min(a, b) - r).ToJ(), (Vector3.Max(a, b) + r).ToJ());
        IndexQuery(in box);
    }

    bool RaycastNear(Vector3 origin, Vector3 dir, float maxLambda, out IDynamicTreeProxy? best, out JVector bestNormal, out float bestLambda)
    {
        CandidatesNear(origin, origin + dir * maxLambda, 0f);
        bool found = RayAmong(_overlapCandidates, origin, dir, maxLambda, out best, out bestNormal, out bestLambda);
        _overlapCandidates.Clear();
        return found;
    }

    /// <summary>The nearest accepted shape of the candidates that the ray hits.</summary>
    bool RayAmong(List<IDynamicTreeProxy> candidates, Vector3 origin, Vector3 dir, float maxLambda, out IDynamicTreeProxy? best,
        out JVector bestNormal, out float bestLambda)
    {
        best = null;
        bestNormal = JVector.Zero;
        bestLambda = maxLambda;
        JVector o = origin.ToJ(), d = dir.ToJ();
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            if (!Accept(proxy) || !RayShape(proxy, in o, in d, out JVector n, out float lambda)) continue;
            if (lambda > bestLambda || (best != null && lambda == bestLambda) || n.LengthSquared() <= 0f) continue;
            best = proxy;
            bestNormal = n;
            bestLambda = lambda;
        }
        return best != null;
    }

    // Several short rays in one place (a vehicle's wheels, every step) ask the index once for the box round all
    // of them and then each tests only those shapes.

    /// <summary>The shapes, other than the given body's, whose bounds meet the box: candidates for
    /// <see cref="RaycastAmong"/>.</summary>
    internal void ShortCastCandidates(Vector3 min, Vector3 max, Rigidbody? ignore, List<IDynamicTreeProxy> into)
    {
        into.Clear();
        if (_disposed) return;
        EnsureSynced();
        _qIgnore = ignore;
        var r = new Vector3(0.01f);
        var box = new JBoundingBox((min - r).ToJ(), (max + r).ToJ());
        IndexQuery(in box, into);
        _qIgnore = null;
    }

    /// <summary>A short ray (no longer than <see cref="BroadphaseFirstReach"/>) tested against candidates from
    /// <see cref="ShortCastCandidates"/> whose box holds it: the same hit as <see cref="Raycast"/>.</summary>
    internal bool RaycastAmong(List<IDynamicTreeProxy> candidates, Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance, int layerMask, QueryTriggerInteraction q, Rigidbody? ignore)
    {
        hit = default;
        if (_disposed || !ValidCast(origin, direction, maxDistance, out Vector3 dir, out float maxLambda)) return false;
        if (maxLambda > BroadphaseFirstReach) return Raycast(origin, direction, out hit, maxDistance, layerMask, q, ignore);
        SetQuery(layerMask, q, ignore);
        bool ok = RayAmong(candidates, origin, dir, maxLambda, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _qIgnore = null;
        return RayHit(ok, proxy, origin, dir, lambda, normal, out hit);
    }

    bool SphereCastNear(Vector3 origin, float radius, Vector3 dir, float maxLambda, out RaycastHit hit)
    {
        hit = default;
        CandidatesNear(origin, origin + dir * maxLambda, radius);
        IDynamicTreeProxy? best = null;
        JVector bestPoint = JVector.Zero, bestNormal = JVector.Zero;
        float bestLambda = maxLambda;
        var sphere = new Jitter2.Collision.SupportPrimitives.Sphere(radius);
        var ori = JQuaternion.Identity;
        JVector pos = origin.ToJ(), d = dir.ToJ();
        for (int i = 0; i < _overlapCandidates.Count; i++)
        {
            var proxy = _overlapCandidates[i];
            if (proxy is not ISweepTestable st || !Accept(proxy)) continue;
            // A box the sphere starts in is skipped below anyway; finding that out directly is far cheaper than the
            // sweep (a car's probe always starts inside its own body).
            if (CentreInsideBox(proxy, in pos)) continue;
            if (!st.Sweep(in sphere, in ori, in pos, in d, out _, out JVector pointB, out JVector normal, out float lambda)) continue;
            // A sphere that already overlaps a collider at its start skips it.
            if (!(lambda > 0f) || lambda > bestLambda || (best != null && lambda == bestLambda)) continue;
            best = proxy;
            bestPoint = pointB;
            bestNormal = normal;
            bestLambda = lambda;
        }
        _overlapCandidates.Clear();
        if (best is not IColliderShape s) return false;
        hit.collider = s.Owner;
        hit.distance = bestLambda;
        hit.point = bestPoint.ToV();
        // The engine's normal points from the sphere into the surface; ours faces the caster.
        hit.normal = -Vector3.Normalize(bestNormal.ToV());
        return true;
    }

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
}
