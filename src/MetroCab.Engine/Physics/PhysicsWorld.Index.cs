using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MetroCab.Engine;

// The query index: the shapes a short cast may meet, found without walking Jitter's tree. A city's still statics
// sit in a grid of cells on the ground plane (rebuilt when a static comes, goes or starts moving); very large
// ones (the ground slab) are always looked at; the shapes of bodies and of moving statics are few and are
// tested one by one. Ray tests against boxes are worked out directly; other shapes use their own tests.
public sealed partial class PhysicsWorld
{
    const float IndexCell = 16f;
    /// <summary>A still static wider than this many cells either way goes in the list looked at every time.</summary>
    const int IndexLargeCells = 16;

    /// <summary>A shape with its bounds, kept side by side so a query that passes it by reads nothing else.</summary>
    struct IndexEntry
    {
        public JBoundingBox box;
        public RigidBodyShape shape;
    }

    bool _indexDirty = true;
    int _queryStamp;
    IndexEntry[] _indexLarge = Array.Empty<IndexEntry>();
    int _indexLargeCount;
    readonly List<IndexEntry> _indexFill = new(2048);
    IndexEntry[] _indexItems = Array.Empty<IndexEntry>();
    int[] _indexStart = new int[1];
    int _indexX0, _indexZ0, _indexNX, _indexNZ;
    // The bounds of every body's shapes, worked out at the first query of a step.
    JBoundingBox[] _bodyBoxes = new JBoundingBox[64];
    int _bodyBoxesStep = -1;

    /// <summary>Statics came, went or started moving: the grid is rebuilt before the next query.</summary>
    internal void MarkIndexDirty() => _indexDirty = true;

    static bool Overlaps(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    int CellX(float x) => (int)MathF.Floor(x / IndexCell) - _indexX0;
    int CellZ(float z) => (int)MathF.Floor(z / IndexCell) - _indexZ0;

    int[] _indexNext = new int[1];

    /// <summary>Grows an array to at least n, doubling and keeping what it holds (arrays are kept from one build
    /// to the next, so a rebuild after a point is switched on allocates nothing once they are big enough).</summary>
    static void Ensure<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, Math.Max(8, a.Length * 2)));
    }

    void BuildIndex()
    {
        _indexDirty = false;
        _indexFill.Clear();
        _indexLargeCount = 0;
        // The still statics and their bounds in cells.
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._staticBody == null || c._moving) continue;
            for (int s = 0; s < c._shapes.Count; s++)
            {
                var shape = c._shapes[s];
                var box = shape.WorldBoundingBox;
                var entry = new IndexEntry { box = box, shape = shape };
                if (!float.IsFinite(box.Min.X) || !float.IsFinite(box.Max.X) || !float.IsFinite(box.Min.Z) || !float.IsFinite(box.Max.Z)
                    || (box.Max.X - box.Min.X) > IndexLargeCells * IndexCell || (box.Max.Z - box.Min.Z) > IndexLargeCells * IndexCell)
                {
                    Ensure(ref _indexLarge, _indexLargeCount + 1);
                    _indexLarge[_indexLargeCount++] = entry;
                    continue;
                }
                _indexFill.Add(entry);
                x0 = Math.Min(x0, (int)MathF.Floor(box.Min.X / IndexCell));
                z0 = Math.Min(z0, (int)MathF.Floor(box.Min.Z / IndexCell));
                x1 = Math.Max(x1, (int)MathF.Floor(box.Max.X / IndexCell));
                z1 = Math.Max(z1, (int)MathF.Floor(box.Max.Z / IndexCell));
            }
        }
        if (_indexFill.Count == 0)
        {
            _indexNX = _indexNZ = 0;
            return;
        }
        _indexX0 = x0;
        _indexZ0 = z0;
        _indexNX = x1 - x0 + 1;
        _indexNZ = z1 - z0 + 1;
        int cells = _indexNX * _indexNZ;
        Ensure(ref _indexStart, cells + 1);
        var start = _indexStart;
        Array.Clear(start, 0, cells + 1);
        // Count, then place: each cell's shapes in the order of the colliders.
        for (int i = 0; i < _indexFill.Count; i++)
        {
            var box = _indexFill[i].box;
            int cx0 = CellX(box.Min.X), cx1 = CellX(box.Max.X), cz0 = CellZ(box.Min.Z), cz1 = CellZ(box.Max.Z);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++) start[z * _indexNX + x + 1]++;
        }
        for (int k = 0; k < cells; k++) start[k + 1] += start[k];
        Ensure(ref _indexItems, start[cells]);
        Ensure(ref _indexNext, cells);
        var items = _indexItems;
        var next = _indexNext;
        Array.Copy(start, next, cells);
        for (int i = 0; i < _indexFill.Count; i++)
        {
            var entry = _indexFill[i];
            var box = entry.box;
            int cx0 = CellX(box.Min.X), cx1 = CellX(box.Max.X), cz0 = CellZ(box.Min.Z), cz1 = CellZ(box.Max.Z);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++) items[next[z * _indexNX + x]++] = entry;
        }
        _indexFill.Clear();
    }

    /// <summary>The shapes whose bounds meet the box, each once, into the candidate list.</summary>
    void IndexQuery(in JBoundingBox box) => IndexQuery(in box, _overlapCandidates);

    /// <summary>The shapes whose bounds meet the box, each once, into the given list (cleared first).</summary>
    void IndexQuery(in JBoundingBox box, List<IDynamicTreeProxy> found)
    {
        if (_indexDirty) BuildIndex();
        found.Clear();
        int stamp = ++_queryStamp;
        var large = _indexLarge;
        for (int i = 0; i < _indexLargeCount; i++)
            if (Overlaps(large[i].box, box)) found.Add(large[i].shape);
        if (_indexNX > 0)
        {
            int cx0 = Math.Max(0, CellX(box.Min.X)), cx1 = Math.Min(_indexNX - 1, CellX(box.Max.X));
            int cz0 = Math.Max(0, CellZ(box.Min.Z)), cz1 = Math.Min(_indexNZ - 1, CellZ(box.Max.Z));
            var items = _indexItems;
            var start = _indexStart;
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++)
                {
                    int cell = z * _indexNX + x;
                    for (int k = start[cell]; k < start[cell + 1]; k++)
                    {
                        if (!Overlaps(items[k].box, box)) continue;
                        var shape = items[k].shape;
                        var cs = (IColliderShape)shape;
                        if (cs.QueryStamp == stamp) continue;
                        cs.QueryStamp = stamp;
                        found.Add(shape);
                    }
                }
        }
        RefreshBodyBoxes();
        var boxes = _bodyBoxes;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (!Overlaps(boxes[i], box)) continue;
            var rb = _bodies[i];
            if (ReferenceEquals(rb, _qIgnore)) continue;
            var cols = rb._colliders;
            for (int k = 0; k < cols.Count; k++) AddOverlapping(cols[k], box, found);
        }
        for (int i = 0; i < _movingStatics.Count; i++)
        {
            var c = _movingStatics[i];
            if (c._world == this && c._staticBody != null && c._moving) AddOverlapping(c, box, found);
        }
    }

    /// <summary>The bounds of all each body's shapes, once per step (and again after a body or collider came or
    /// went).</summary>
    void RefreshBodyBoxes()
    {
        if (_bodyBoxesStep == _step) return;
        _bodyBoxesStep = _step;
        if (_bodyBoxes.Length < _bodies.Count) _bodyBoxes = new JBoundingBox[Math.Max(_bodies.Count, _bodyBoxes.Length * 2)];
        for (int i = 0; i < _bodies.Count; i++)
        {
            var min = new JVector(float.MaxValue);
            var max = new JVector(float.MinValue);
            var cols = _bodies[i]._colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var shapes = cols[k]._shapes;
                for (int s = 0; s < shapes.Count; s++)
                {
                    var b = shapes[s].WorldBoundingBox;
                    min = JVector.Min(min, b.Min);
                    max = JVector.Max(max, b.Max);
                }
            }
            _bodyBoxes[i] = new JBoundingBox(min, max);
        }
    }

    static void AddOverlapping(Collider c, in JBoundingBox box, List<IDynamicTreeProxy> found)
    {
        for (int s = 0; s < c._shapes.Count; s++)
            if (Overlaps(c._shapes[s].WorldBoundingBox, box)) found.Add(c._shapes[s]);
    }

    /// <summary>A ray against a shape: boxes directly (the slab test in the box's frame), others by their own
    /// test. A ray that starts inside a box gives a zero normal, as the engine's own test does.</summary>
    static bool RayShape(IDynamicTreeProxy proxy, in JVector origin, in JVector dir, out JVector normal, out float lambda)
    {
        if (proxy is ColliderShape { OriginalShape: BoxShape box } ts && ts.RigidBody is { } body)
        {
            // Into the box's frame: body pose, then the shape's place in the body.
            JQuaternion q = body.Orientation;
            JVector rel = JVector.ConjugatedTransform(origin - body.Position, q) - ts.Translation;
            JVector d = JVector.ConjugatedTransform(dir, q);
            JMatrix m = ts.Transformation;
            JVector o = JVector.TransposedTransform(rel, m);
            d = JVector.TransposedTransform(d, m);
            bool hit = RayBox(o, d, box.Size * 0.5f, out JVector localNormal, out lambda);
            normal = hit ? JVector.Transform(JVector.Transform(localNormal, m), q) : JVector.Zero;
            return hit;
        }
        if (proxy is IRayCastable rc) return rc.RayCast(in origin, in dir, out normal, out lambda);
        normal = JVector.Zero;
        lambda = 0f;
        return false;
    }

    /// <summary>Whether the point lies inside the shape when that is a box.</summary>
    static bool CentreInsideBox(IDynamicTreeProxy proxy, in JVector point)
    {
        if (proxy is not ColliderShape { OriginalShape: BoxShape box } ts || ts.RigidBody is not { } body) return false;
        JVector rel = JVector.ConjugatedTransform(point - body.Position, body.Orientation) - ts.Translation;
        JVector o = JVector.TransposedTransform(rel, ts.Transformation);
        JVector h = box.Size * 0.5f;
        return MathF.Abs(o.X) < h.X && MathF.Abs(o.Y) < h.Y && MathF.Abs(o.Z) < h.Z;
    }

    static bool RayBox(JVector o, JVector d, JVector h, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float enter = MathF.Min(t1, t2), exit = MathF.Max(t1, t2);
            if (enter > tNear) { tNear = enter; axis = i; sign = di > 0f ? -1f : 1f; }
            if (exit < tFar) tFar = exit;
            if (tNear > tFar || tFar < 0f) return false;
        }
        if (axis < 0) return false;
        if (tNear < 0f) return true;   // starts inside: a hit with no normal
        lambda = tNear;
        normal = axis == 0 ? new JVector(sign, 0f, 0f) : axis == 1 ? new JVector(0f, sign, 0f) : new JVector(0f, 0f, sign);
        return true;
    }
}
