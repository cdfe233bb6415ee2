using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Game;

namespace MetroCab.Game.Tests.Content;

/// <summary>A driver who follows the guide without thinking: from the start to the nearest waiting customer, to
/// that customer's drop-off, to the nearest waiting customer from there, and so on until the wave is done.
/// "Nearest" is the guide's own measure (by road along the centre lines, never less than the straight line);
/// the way driven is the guide's route. Each leg also gets the drive of someone who keeps right and turns round
/// at junctions only, and whether the route starts by turning round.</summary>
internal static class GreedyWave
{
    public sealed class Leg
    {
        public bool carrying;
        /// <summary>Length of the guide's route, metres.</summary>
        public float road;
        /// <summary>Keeping right and turning round at junctions only.</summary>
        public float drive;
        /// <summary>The guide's route starts behind the way the taxi faces.</summary>
        public bool turnRound;
        /// <summary>The target waits behind the taxi on the same stretch of street.</summary>
        public bool behindOnStreet;
        /// <summary>The route reaches the target on the far side of its street (a wide street, for a drop-off).</summary>
        public bool farSide;
    }

    public sealed class Wave
    {
        public readonly List<Leg> legs = new();
        /// <summary>Time bonuses the route drives through (each counted once).</summary>
        public readonly HashSet<int> bonuses = new();
        public float Total => Sum(null);
        public float Carrying => Sum(true);
        public float Empty => Sum(false);
        public float Drive { get { float s = 0f; foreach (var l in legs) s += l.drive; return s; } }
        public float LongestEmpty { get { float m = 0f; foreach (var l in legs) if (!l.carrying) m = MathF.Max(m, l.road); return m; } }
        public int TurnRounds(bool carrying) { int n = 0; foreach (var l in legs) if (l.carrying == carrying && l.turnRound) n++; return n; }
        public int FarSides { get { int n = 0; foreach (var l in legs) if (l.farSide) n++; return n; } }
        public int BehindOnStreet { get { int n = 0; foreach (var l in legs) if (!l.carrying && l.behindOnStreet) n++; return n; } }

        float Sum(bool? carrying)
        {
            float s = 0f;
            foreach (var l in legs) if (carrying == null || l.carrying == carrying) s += l.road;
            return s;
        }
    }

    /// <summary>Wave one's pool order after the pool's shuffle (every entry but the first visited swapped with
    /// one strictly before it); the first <paramref name="on"/> are the ones switched on.</summary>
    public static List<PickDropPair> Shuffled(IReadOnlyList<PickDropPair> pairs, Random rng)
    {
        var list = new List<PickDropPair>(pairs);
        for (int j = 0; j < list.Count; j++)
        {
            int k = list.Count - 1 - j;
            int r = k == 0 ? 0 : rng.Next(k);
            (list[k], list[r]) = (list[r], list[k]);
        }
        return list;
    }

    public static Wave Play(City c, IReadOnlyList<PickDropPair> waiting)
    {
        var wave = new Wave();
        var left = new List<PickDropPair>(waiting);
        Vector3 at = c.taxiStart.position, facing = c.taxiStart.forward;
        while (left.Count > 0)
        {
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < left.Count; i++)
            {
                float d = GuideMeasure(c, at, left[i].pick.position);
                if (d < bestD) { bestD = d; best = i; }
            }
            var pair = left[best];
            left.RemoveAt(best);
            wave.legs.Add(Travel(c, at, facing, pair.pick, false, wave.bonuses));
            wave.legs.Add(Travel(c, pair.pick.position, pair.pick.pose.forward, pair.drop, true, wave.bonuses));
            at = pair.drop.position;
            facing = pair.drop.pose.forward;
        }
        return wave;
    }

    /// <summary>How far the guide reckons a point is: by road, never less than as the crow flies.</summary>
    public static float GuideMeasure(City c, Vector3 from, Vector3 to)
    {
        var g = c.graph;
        int a = g.Nearest(from, out _), b = g.Nearest(to, out _);
        return MathF.Max(Vector2.Distance(new(from.X, from.Z), new(to.X, to.Z)), g.Distance(from, a, to, b));
    }

    /// <summary>One leg from a place and heading to a spot; the bonuses driven through go into 'bonuses'.</summary>
    public static Leg Travel(City c, Vector3 from, Vector3 facing, KerbSpot to, bool carrying, HashSet<int> bonuses)
    {
        var g = c.graph;
        int a = g.Nearest(from, out _), b = g.Nearest(to.position, out _);
        var seg = c.streets[a];
        bool along = Vector3.Dot(facing, seg.direction) >= 0f;
        var leg = new Leg
        {
            carrying = carrying,
            road = GuideMeasure(c, from, to.position),
            drive = g.DriveDistance(from, a, facing, to.position, b, to.pose.forward),
        };
        g.Ends(from, a, to.position, b, out int exit, out int entry);
        var target = c.streets[b];
        if (exit < 0)
        {
            bool behind = Vector3.Dot(to.position - from, facing) < 0f;
            leg.turnRound = behind;
            leg.behindOnStreet = behind;
        }
        else leg.turnRound = exit != (along ? seg.to : seg.from);
        bool arrivesAlong = exit < 0 ? Vector3.Dot(to.position - from, target.direction) >= 0f : entry == target.from;
        leg.farSide = arrivesAlong != Vector3.Dot(to.pose.forward, target.direction) >= 0f && (!carrying || target.lanesPerDirection > 1);

        Span<Vector3> route = stackalloc Vector3[64];
        int n = g.Route(from, a, to.position, b, route);
        for (int i = 0; i + 1 < n; i++) Through(c, route[i], route[i + 1], bonuses);
        return leg;
    }

    /// <summary>Marks the bonuses lying in a right-hand lane of the straight piece p→q, facing along it.</summary>
    static void Through(City c, Vector3 p, Vector3 q, HashSet<int> bonuses)
    {
        float len = Vector3.Distance(p, q);
        if (len < 0.5f) return;
        Vector3 dir = (q - p) / len;
        for (int i = 0; i < c.timeBonusSpots.Count; i++)
        {
            var b = c.timeBonusSpots[i];
            if (Vector3.Dot(b.forward, dir) < 0.99f) continue;
            Vector3 rel = b.position - p;
            float t = Vector3.Dot(rel, dir), side = Vector3.Dot(rel, CityMath.RightOf(dir));
            if (t >= 0f && t <= len && side > 0f && side < 8f) bonuses.Add(i);
        }
    }
}
