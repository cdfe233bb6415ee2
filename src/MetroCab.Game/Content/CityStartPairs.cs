using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

// Wave one's customers: the short-range pairs wait round the taxi's start, so a new driver finds the first one
// straight ahead and the rest a few streets away.
internal sealed partial class CityPlan
{
    /// <summary>Short-range pairs near the start: the first ones ahead on the start street (seen from the start),
    /// the rest on other streets round it; every pick-up within the start's reach by road, every drop-off in the
    /// short band from its pick-up and not much farther from the start.</summary>
    List<PickDropPair> MakeStartPairs(StreetSegment startSeg, Vector3 startPos, float sep)
    {
        var result = new List<PickDropPair>(CityLayout.ShortPairs);
        var streets = new HashSet<string>();
        Vector3 forward = startSeg.direction;

        // Ahead in the taxi's own lane, nearest first.
        var ahead = new List<(KerbSpot spot, float along)>();
        foreach (var s in spots)
        {
            if (!OnStartLine(segments[s.streetId], startSeg)) continue;
            if (Vector3.Dot(CityMath.HeadingToDirection(s.heading), forward) < 0.99f) continue;
            float along = Vector3.Dot(s.position - startPos, forward);
            if (along >= CityLayout.StartAheadMin && along <= CityLayout.StartAheadMax) ahead.Add((s, along));
        }
        ahead.Sort((a, b) => a.along.CompareTo(b.along));
        foreach (var (s, _) in ahead)
        {
            if (result.Count >= CityLayout.StartAheadPairs) break;
            TryStartPair(s, startSeg, startPos, sep, result);
        }
        streets.Add(startSeg.name);

        // The rest round the start, one a street while new streets last.
        var order = Shuffled();
        for (int pass = 0; pass < 2 && result.Count < CityLayout.ShortPairs; pass++)
            foreach (var s in order)
            {
                if (result.Count >= CityLayout.ShortPairs) break;
                var seg = segments[s.streetId];
                if (pass == 0 && streets.Contains(seg.name)) continue;
                if (OnStartLine(seg, startSeg) || SameSegmentTaken(result, s.streetId)) continue;
                float d = graph.Distance(startPos, startSeg.id, s.position, s.streetId);
                if (d < CityLayout.StartReachMin || d > CityLayout.StartReachMax) continue;
                if (TryStartPair(s, startSeg, startPos, sep, result)) streets.Add(seg.name);
            }
        if (result.Count < CityLayout.ShortPairs)
            throw new InvalidOperationException($"only {result.Count} short-range pairs round the start");
        return result;
    }

    static bool OnStartLine(StreetSegment seg, StreetSegment start)
        => seg.alongX == start.alongX && (seg.alongX ? MathF.Abs(seg.start.Z - start.start.Z) : MathF.Abs(seg.start.X - start.start.X)) < 1f;

    static bool SameSegmentTaken(List<PickDropPair> pairs, int street)
    {
        foreach (var p in pairs) if (p.pick.streetId == street) return true;
        return false;
    }

    /// <summary>Pairs the pick-up with the free drop-off whose drive (on the right, turning at junctions) is
    /// nearest the middle of the short band; false when none fits.</summary>
    bool TryStartPair(KerbSpot p, StreetSegment startSeg, Vector3 startPos, float sep, List<PickDropPair> into)
    {
        if (!Free(p.position, sep)) return false;
        float min = CityLayout.ShortMin + 15f, max = CityLayout.ShortMax - 15f;
        Vector3 pf = CityMath.HeadingToDirection(p.heading);
        return TryPair(p, spots, min, max, (min + max) * 0.5f, sep,
            q => graph.Distance(startPos, startSeg.id, q.position, q.streetId) <= CityLayout.StartReachMax + 50f,
            q => graph.DriveDistance(p.position, p.streetId, pf, q.position, q.streetId, CityMath.HeadingToDirection(q.heading)),
            into);
    }
}

// Time bonuses on wave one's streets.
internal sealed partial class CityPlan
{
    /// <summary>Puts the first time bonuses where a new driver goes in wave one: one in the taxi's lane between the
    /// start and the first customer, and one on each of a few other streets where wave one's customers wait.</summary>
    Vector3 _startBonus;
    static readonly float[] BonusShares = { 0.5f, 0.3f, 0.7f };

    void WaveOneBonuses(List<CityPose> bonuses)
    {
        var start = city.taxiStart;
        // Kept free of points when they were placed.
        bonuses.Add(new CityPose(_startBonus with { Y = 0f }, start.heading));
        foreach (var p in city.shortRangePairs)
        {
            if (bonuses.Count >= CityLayout.WaveOneBonuses) break;
            var s = segments[p.pick.streetId];
            if (OnStartLine(s, segments[graph.Nearest(start.position, out _)])) continue;
            Vector3 d = CityMath.HeadingToDirection(p.pick.heading);
            int lane = s.lanesPerDirection - 1;
            foreach (float share in BonusShares)
            {
                Vector3 at = s.start + s.direction * (s.length * share) + CityMath.RightOf(d) * s.LaneOffset(lane);
                if (!Free(at, 20f) || !FarFrom(bonuses, at, 55f)) continue;
                bonuses.Add(new CityPose(at with { Y = 0f }, CityMath.DirectionToHeading(d)));
                break;
            }
        }
    }
}
