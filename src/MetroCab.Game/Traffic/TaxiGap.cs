using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>How traffic and the AI car keep clear of the player's taxi, shared by both: the taxi's body box seen
/// from a car's nose, and the customer points that are switched on (a car must not come to rest inside one,
/// where it would sit in the taxi's stopping place).</summary>
public static class TaxiGap
{
    static readonly List<Collider> _points = new(32);

    /// <summary>Trigger volumes of the switched-on pick-up and drop-off points.</summary>
    public static IReadOnlyList<Collider> ActivePoints => _points;

    internal static void PointOn(Collider? volume)
    {
        if (volume != null && !_points.Contains(volume)) _points.Add(volume);
    }

    internal static void PointOff(Collider? volume)
    {
        if (volume != null) _points.Remove(volume);
    }

    /// <summary>The box's (a box or a vertical capsule) centre seen from 'from': distance along and across the
    /// heading, and its half-extents in those directions.</summary>
    public static void Project(Collider volume, Vector3 from, Vector3 forward, Vector3 right,
        out float along, out float extAlong, out float side, out float extSide)
    {
        var t = volume.transform;
        Vector3 center, h;
        if (volume is BoxCollider b) { center = b.center; h = b.size * 0.5f; }
        else if (volume is CapsuleCollider c) { center = c.center; h = new Vector3(c.radius, c.height * 0.5f, c.radius); }
        else if (volume is SphereCollider s) { center = s.center; h = new Vector3(s.radius); }
        else { center = Vector3.Zero; h = Vector3.One; }
        Vector3 d = t.TransformPoint(center) - from;
        Vector3 ax = t.TransformVector(new Vector3(h.X, 0f, 0f));
        Vector3 ay = t.TransformVector(new Vector3(0f, h.Y, 0f));
        Vector3 az = t.TransformVector(new Vector3(0f, 0f, h.Z));
        along = Vector3.Dot(d, forward);
        side = Vector3.Dot(d, right);
        extAlong = MathF.Abs(Vector3.Dot(ax, forward)) + MathF.Abs(Vector3.Dot(ay, forward)) + MathF.Abs(Vector3.Dot(az, forward));
        extSide = MathF.Abs(Vector3.Dot(ax, right)) + MathF.Abs(Vector3.Dot(ay, right)) + MathF.Abs(Vector3.Dot(az, right));
    }

    /// <summary>Level unit vector to the right of a heading.</summary>
    public static Vector3 RightOf(Vector3 forward)
    {
        Vector3 right = new(forward.Z, 0f, -forward.X);
        float rl = right.Length();
        return rl > 1e-6f ? right / rl : Vec.right;
    }

    /// <summary>How far ahead of the nose the taxi must be kept: the gap, and where a switched-on point lies in
    /// the lane just ahead, as far as past that point plus a car's length and the gap, so that a car holding
    /// behind the taxi waits short of the point rather than inside it.</summary>
    public static float Reach(Vector3 nose, Vector3 forward, Vector3 right, float gap, float halfWidth, float carLength)
    {
        float reach = gap;
        var points = _points;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p == null || !p.IsAlive) { points.RemoveAt(i--); continue; }
            if (!p.isActiveAndEnabled) continue;
            Project(p, nose, forward, right, out float along, out float extAlong, out float side, out float extSide);
            float near = along - extAlong;
            // Only a point not yet entered and close ahead: once inside, the car drives on through it.
            if (near < 0f || near > gap + 2f * extAlong) continue;
            if (MathF.Abs(side) - extSide >= halfWidth) continue;
            float r = along + extAlong + carLength + gap;
            if (r > reach) reach = r;
        }
        return reach;
    }

    /// <summary>Whether a car at 'centre' (half its length along the heading, halfWidth across) overlaps a
    /// switched-on point's volume.</summary>
    public static bool InsidePoint(Vector3 centre, Vector3 forward, Vector3 right, float halfLength, float halfWidth)
    {
        var points = _points;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p == null || !p.IsAlive || !p.isActiveAndEnabled) continue;
            Project(p, centre, forward, right, out float along, out float extAlong, out float side, out float extSide);
            if (MathF.Abs(along) - extAlong < halfLength && MathF.Abs(side) - extSide < halfWidth) return true;
        }
        return false;
    }

    /// <summary>Whether the taxi's box reaches into the lane (halfWidth either side of the car's line) between
    /// 'behind' metres behind the nose and 'reach' ahead of it.</summary>
    public static bool InLane(Collider box, Vector3 nose, Vector3 forward, Vector3 right, float offset, float reach,
        float halfWidth, float behind)
    {
        Project(box, nose, forward, right, out float along, out float extAlong, out float side, out float extSide);
        if (along - extAlong > reach || along + extAlong < -behind) return false;
        return MathF.Abs(side - offset) - extSide < halfWidth;
    }

    const string TaxiName = "Car";

    /// <summary>The taxi's body box (its longest solid box), or null when there is no taxi.</summary>
    public static BoxCollider? FindTaxiBox()
    {
        // A plain scan by name: looking up by path would allocate on every try while there is no taxi.
        GameObject? taxi = null;
        var all = Runtime.Current.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.activeInHierarchy && go.IsAlive && go.name == TaxiName) { taxi = go; break; }
        }
        if (taxi == null) return null;
        BoxCollider? best = null;
        foreach (var b in taxi.GetComponentsInChildren<BoxCollider>())
            if (!b.isTrigger && (best == null || b.size.Z > best.size.Z)) best = b;
        return best;
    }
}
