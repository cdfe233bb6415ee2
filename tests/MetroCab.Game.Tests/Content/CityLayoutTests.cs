/*
 * Checks the generated city plan purely as data, without building a scene. One plan is generated
 * on first use and shared by the tests, which only read it; the determinism test generates two
 * more of its own. The checks rest on a few geometric questions put to the plan: whether a point
 * is on the road or inside a building, and how far apart two points are by road. Loop tests run
 * once per loop, by index, with the AI loop as the last.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests;

/// <summary>The city's plan: streets, lanes, spots and building boxes, checked as data.</summary>
public sealed class CityLayoutTests
{
    /// <summary>
    /// Generated on first access, which may already happen when the loop indices are listed as
    /// theory data.
    /// </summary>
    static readonly Lazy<City> Plan = new(CityLayout.Generate);
    static City C => Plan.Value;

    /// <summary>
    /// The edges count as inside, and height is not looked at.
    /// </summary>
    static bool InCity(Vector3 p) => p.X >= 0f && p.X <= City.Size && p.Z >= 0f && p.Z <= City.Size;

    /// <summary>
    /// Drops the height; the result's Y holds the world's Z.
    /// </summary>
    static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    public static IEnumerable<object[]> LoopIndices()
    {
        for (int i = 0; i <= C.laneLoops.Count; i++) yield return new object[] { i };   // the last is the AI loop
    }

    /// <summary>
    /// An index equal to the list's count means the AI loop, which is not part of laneLoops. This
    /// is why loops over the indices run with &lt;=.
    /// </summary>
    static LaneLoop Loop(int i) => i < C.laneLoops.Count ? C.laneLoops[i] : C.aiLoop;

    [Fact]
    public void Everything_the_round_uses_lies_inside_the_city()
    {
        foreach (var n in C.intersections) Assert.True(InCity(n.position), $"junction {n.id}");
        // The kerb rectangle is packed into four numbers: X and Y are the low x and z, Z and W the
        // high x and z.
        foreach (var b in C.blocks) Assert.True(b.kerb.X >= 0f && b.kerb.Z <= City.Size && b.kerb.Y >= 0f && b.kerb.W <= City.Size, $"block {b.id}");
        for (int i = 0; i <= C.laneLoops.Count; i++)
            foreach (var w in Loop(i).waypoints) Assert.True(InCity(w), $"{Loop(i).name} at {w}");
        foreach (var s in C.kerbSpots) Assert.True(InCity(s.position) && InCity(s.sidewalkPoint), s.ToString());
        foreach (var p in C.timeBonusSpots) Assert.True(InCity(p.position));
        foreach (var p in C.hydrantSpots) Assert.True(InCity(p.position));
        foreach (var p in C.postBoxSpots) Assert.True(InCity(p.position));
        Assert.True(InCity(C.taxiStart.position));
    }

    [Fact]
    public void There_are_enough_distinct_loops_and_the_first_is_long()
    {
        Assert.True(C.laneLoops.Count >= 8);
        Assert.True(C.laneLoops[0].count >= 48, $"first loop has {C.laneLoops[0].count} waypoints");
        // The traffic cars' starting indices need the first five loops at least this long.
        int[] need = { 48, 20, 20, 15, 27 };
        for (int i = 0; i < need.Length; i++) Assert.True(C.laneLoops[i].count >= need[i], C.laneLoops[i].name);
        var seen = new HashSet<string>();
        for (int i = 0; i <= C.laneLoops.Count; i++)
        {
            var l = Loop(i);
            // Two loops count as the same when they start at the same point, to a tenth of a
            // metre, and have equally many waypoints. Add returns false for a key already present.
            Assert.True(seen.Add($"{l.waypoints[0].X:0.0},{l.waypoints[0].Z:0.0},{l.count}"), $"{l.name} repeats another loop");
        }
    }

    [Theory]
    [MemberData(nameof(LoopIndices))]
    public void A_loop_is_closed_on_the_road_and_evenly_spaced(int index)
    {
        var loop = Loop(index);
        Assert.True(loop.laneWidth >= 3f);
        int n = loop.count;
        for (int i = 0; i < n; i++)
        {
            // The modulo makes the waypoint after the last one the first again.
            Vector3 a = loop.waypoints[i], b = loop.waypoints[(i + 1) % n];   // the last leg closes the loop
            Assert.Equal(0f, a.Y);
            float gap = Vector3.Distance(a, b);
            Assert.True(gap is > 2f and < 12.5f, $"{loop.name}: {gap:0.0} m from waypoint {i} to the next");
            // The car drives the straight line between waypoints: that line stays on the carriageway, a car's
            // half width away from buildings.
            for (int k = 0; k <= 4; k++)
            {
                // Samples the leg at 0, 1/4, 1/2, 3/4 and 1, so a leg that cuts a corner between
                // two good waypoints is caught.
                Vector3 p = Vector3.Lerp(a, b, k / 4f);
                Assert.True(C.IsOnRoad(p), $"{loop.name}: off the road near waypoint {i} at {p}");
                // Raised by a metre because building boxes begin at sidewalk height, above the
                // road's zero.
                Assert.False(C.IsInsideBuilding(p + Vector3.UnitY, 1f), $"{loop.name}: through a building near waypoint {i}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(LoopIndices))]
    public void A_loop_keeps_right_and_turns_smoothly(int index)
    {
        var loop = Loop(index);
        int n = loop.count;
        for (int i = 0; i < n; i++)
        {
            Vector3 a = loop.waypoints[i], b = loop.waypoints[(i + 1) % n], c = loop.waypoints[(i + 2) % n];
            // Compares the headings of two legs in a row. DeltaAngle takes the short way round, so
            // going from 350 to 10 degrees counts as 20, not 340.
            float turn = MathF.Abs(Mathf.DeltaAngle(CityMath.DirectionToHeading(b - a), CityMath.DirectionToHeading(c - b)));
            Assert.True(turn < 35f, $"{loop.name}: turns {turn:0}° at waypoint {i + 1}");
            Vector3 d = b - a;
            // Streets run along the axes, so a leg that moves in both X and Z is part of a bend
            // and has no single centre line to be measured against.
            bool straight = MathF.Abs(d.X) < 0.01f || MathF.Abs(d.Z) < 0.01f;
            if (!straight) continue;
            // On a straight, the lane lies right of the street's centre line, seen in the direction of travel.
            Vector3 mid = (a + b) * 0.5f;
            Vector3 along = Vector3.Normalize(d);
            var seg = NearestAlong(mid, along);
            // Projects the leg's midpoint onto the street's centre line; the offset from there is
            // then purely sideways.
            Vector3 centre = seg.start + seg.direction * Vector3.Dot(mid - seg.start, seg.direction);
            // Positive is right of the direction of travel, so a lane on the wrong side comes out
            // negative and fails.
            float side = Vector3.Dot(mid - centre, CityMath.RightOf(along));
            Assert.True(side > 1f, $"{loop.name}: waypoint {i} drives {side:0.0} m right of {seg.name}'s centre line");
        }
    }

    /// <summary>The street running along 'along' whose centre line is nearest p.</summary>
    static StreetSegment NearestAlong(Vector3 p, Vector3 along)
    {
        // Stands as the answer if no street runs parallel to the given direction.
        StreetSegment best = C.streets[0];
        float bestD = float.MaxValue;
        foreach (var s in C.streets)
        {
            // The absolute value accepts streets stored in either direction; 0.99 allows about 8
            // degrees off parallel.
            if (MathF.Abs(Vector3.Dot(s.direction, along)) < 0.99f) continue;
            // Clamped to the segment's ends. Without this, segments in line with each other would
            // all be equally near, and a far one could win.
            float t = Mathf.Clamp(Vector3.Dot(p - s.start, s.direction), 0f, s.length);
            float d = Vector3.Distance(p, s.start + s.direction * t);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    [Fact]
    public void Kerb_spots_are_plenty_spread_and_beside_the_kerb_of_a_right_hand_lane()
    {
        Assert.True(C.kerbSpots.Count >= 120, $"{C.kerbSpots.Count} spots");
        var quadrants = new int[4];
        foreach (var s in C.kerbSpots)
        {
            Assert.True(C.IsOnRoad(s.position), s.ToString());
            Assert.False(C.IsOnRoad(s.sidewalkPoint), s + ": the waiting place is on the road");
            Assert.Equal(CityLayout.SidewalkHeight, s.sidewalkPoint.Y, 3);
            // The kerb is on the driver's right, about SpotKerbDistance away.
            Vector3 right = CityMath.RightOf(CityMath.HeadingToDirection(s.heading));
            // Comparing the vectors also catches a kerb on the left: opposite unit vectors are 2
            // apart.
            Assert.True(Vector3.Distance(right, s.kerbSide) < 1e-3f, s + ": kerb not on the right");
            // Together with the next check this brackets the kerb: the road must still be there
            // 0.3 m short of the stated distance and gone 0.3 m beyond it.
            Assert.True(C.IsOnRoad(s.position + s.kerbSide * (CityLayout.SpotKerbDistance - 0.3f)), s + ": too close to the kerb");
            Assert.False(C.IsOnRoad(s.position + s.kerbSide * (CityLayout.SpotKerbDistance + 0.3f)), s + ": too far from the kerb");
            // X adds 0 or 1 and Z adds 0 or 2, so a spot at (300, 400) falls in quadrant 1 + 2 =
            // 3.
            quadrants[(s.position.X < 250f ? 0 : 1) + (s.position.Z < 250f ? 0 : 2)]++;
        }
        // A total alone could hide an empty corner of the city, so each quadrant needs its own 20.
        foreach (int q in quadrants) Assert.True(q >= 20, "spots are bunched: " + string.Join(", ", quadrants));
    }

    public static IEnumerable<object[]> Ranges()
    {
        yield return new object[] { "short", CityLayout.ShortPairs, CityLayout.ShortMin, CityLayout.ShortMax };
        yield return new object[] { "mid", CityLayout.MidPairs, CityLayout.MidMin, CityLayout.MidMax };
        // Long pairs have no upper limit, and infinity lets the shared range check pass on that
        // side.
        yield return new object[] { "long", CityLayout.LongPairs, CityLayout.LongMin, float.PositiveInfinity };
    }

    /// <summary>
    /// Any name other than "short" and "mid" gives the long pairs.
    /// </summary>
    static IReadOnlyList<PickDropPair> Pairs(string range) => range switch
    {
        "short" => C.shortRangePairs,
        "mid" => C.midRangePairs,
        _ => C.longRangePairs,
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Pick_up_and_drop_off_pairs_lie_in_their_range_by_road(string range, int count, float min, float max)
    {
        var pairs = Pairs(range);
        Assert.Equal(count, pairs.Count);
        foreach (var p in pairs)
        {
            float d = C.RoadDistance(p.pick, p.drop);
            // The distance stored in the pair must match one worked out afresh from its two ends.
            Assert.Equal(d, p.roadDistance, 2);
            Assert.True(d >= min && d <= max, $"{range} pair is {d:0} m apart by road");
            // By road (measured along centre lines) is never shorter than as the crow flies, give or take the
            // spots' offsets from their centre lines.
            Assert.True(d + 15f >= Vector2.Distance(Flat(p.pick.position), Flat(p.drop.position)), $"{range} pair: {d:0} m by road");
        }
    }

    [Fact]
    public void No_two_points_of_the_pool_or_the_groups_overlap()
    {
        var points = new List<Vector3>(C.AllPoolPoints().Positions());
        foreach (var g in C.pointGroups) foreach (var s in g) points.Add(s.position);
        // 29 pairs with two ends each make 58 points, and the groups' 48 bring the total to 106. A
        // changed pair or group count must be changed here too.
        Assert.Equal(2 * (6 + 11 + 12) + 48, points.Count);
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
            {
                float d = Vector2.Distance(Flat(points[i]), Flat(points[j]));
                // Measured on the ground plane, over every pair of points once, as j starts after
                // i.
                Assert.True(d >= CityLayout.MinPointSeparation, $"points {i} and {j} are {d:0.0} m apart");
            }
        foreach (var p in points)
            Assert.True(Vector2.Distance(Flat(p), Flat(C.taxiStart.position)) >= CityLayout.MinPointSeparation, "a point on the taxi's start");
    }

    [Fact]
    public void The_twelve_groups_form_a_ring_of_sectors_round_the_centre()
    {
        Assert.Equal(12, C.pointGroups.Count);
        for (int g = 0; g < 12; g++)
        {
            Assert.Equal(CityLayout.PointGroupCounts[g], C.pointGroups[g].Count);
            foreach (var s in C.pointGroups[g])
            {
                Vector3 rel = s.position - CityLayout.Centre;
                float angle = CityMath.DirectionToHeading(rel);
                // Twelve sectors of 30 degrees fill the circle. The lower edge belongs to the
                // group and the upper one to the next, so group 4 holds 120 up to but not
                // including 150.
                Assert.True(angle >= g * 30f && angle < g * 30f + 30f, $"group {g} holds a spot at {angle:0}°");
                // Near the centre a small shift changes the angle greatly, so spots must lie more
                // than 50 m out.
                Assert.True(Flat(rel).Length() > 50f, $"group {g} holds a spot at the very centre");
            }
        }
    }

    public static IEnumerable<object[]> Journeys()
    {
        // From one junction to another (grid x, z): straight along a street, round a corner, across blocks.
        yield return new object[] { 1, 1, 2, 1, 80f };
        // One grid step each way: 80 + 80 = 160 m by road, where the straight line would be about
        // 113.
        yield return new object[] { 1, 1, 2, 2, 160f };
        yield return new object[] { 0, 0, 6, 6, 940f };
        yield return new object[] { 3, 3, 3, 3, 0f };
    }

    [Theory]
    [MemberData(nameof(Journeys))]
    public void Road_distance_follows_the_streets(int ax, int az, int bx, int bz, float expected)
    {
        // The same grid lines serve X and Z, so an index pair names a junction.
        Vector3 a = new(CityLayout.GridLines[ax], 0f, CityLayout.GridLines[az]);
        Vector3 b = new(CityLayout.GridLines[bx], 0f, CityLayout.GridLines[bz]);
        Assert.Equal(expected, C.RoadDistance(a, b), 1);
        // Halfway along a segment: the distance to either end junction is half its length.
        Vector3 mid = (a + new Vector3(CityLayout.GridLines[ax + (ax < 6 ? 1 : -1)], 0f, a.Z)) * 0.5f;
        // From junction (1, 1) the next line is 80 m on, so the midpoint lies 40 m away. Index 6
        // has no next line and takes the one before, which keeps the lookup in range.
        Assert.Equal(Vector3.Distance(a, mid), C.RoadDistance(mid, a), 1);
    }

    [Fact]
    public void Spots_can_be_picked_by_road_distance()
    {
        var from = C.kerbSpots[0].position;
        // The list must hold only spots within the limits and come sorted, nearest first.
        var list = C.SpotsByRoadDistance(from, 100f, 200f);
        Assert.NotEmpty(list);
        float last = 0f;
        foreach (var s in list)
        {
            float d = C.RoadDistance(from, s.position);
            Assert.InRange(d, 100f, 200f);
            // The small allowance keeps rounding between two nearly equal distances from counting
            // as disorder.
            Assert.True(d + 1e-3f >= last, "not nearest first");
            last = d;
        }
    }

    [Fact]
    public void Bonuses_ride_on_lanes_and_hydrants_and_post_boxes_stand_at_the_kerb_facing_the_road()
    {
        Assert.True(C.timeBonusSpots.Count >= 10);
        foreach (var b in C.timeBonusSpots)
        {
            Assert.True(C.IsOnRoad(b.position));
            // A lane centre: a car's width of road on both sides.
            Vector3 side = CityMath.RightOf(b.forward);
            Assert.True(C.IsOnRoad(b.position + side * 1.5f) && C.IsOnRoad(b.position - side * 1.5f), $"bonus at {b} is not mid-lane");
        }
        Assert.True(C.hydrantSpots.Count >= 12, $"{C.hydrantSpots.Count} hydrants");
        Assert.True(C.postBoxSpots.Count >= 8, $"{C.postBoxSpots.Count} post boxes");
        foreach (var p in Concat(C.hydrantSpots, C.postBoxSpots))
        {
            Assert.Equal(CityLayout.SidewalkHeight, p.position.Y, 3);
            Assert.False(C.IsOnRoad(p.position), $"{p} stands on the road");
            // Tests facing and placement at once: a prop turned away from the road, or standing
            // more than 1.2 m from it, fails.
            Assert.True(C.IsOnRoad(p.position + p.forward * 1.2f), $"{p} is not at the kerb facing the road");
            Assert.False(C.IsInsideBuilding(p.position, 0.5f), $"{p} is inside a building");
        }
    }

    static IEnumerable<CityPose> Concat(IReadOnlyList<CityPose> a, IReadOnlyList<CityPose> b)
    {
        foreach (var x in a) yield return x;
        foreach (var x in b) yield return x;
    }

    [Fact]
    public void The_taxi_starts_on_a_kerb_lane_facing_along_it()
    {
        var s = C.taxiStart;
        Assert.True(C.IsOnRoad(s.position));
        Vector3 f = s.forward;
        // A unit direction with one component near 1 or -1 runs along an axis, and so along a
        // street, either way.
        Assert.True(MathF.Abs(f.X) > 0.999f || MathF.Abs(f.Z) > 0.999f, "not along a street");
        // Kerb within a lane's width on the right, the centre line on the left.
        Assert.False(C.IsOnRoad(s.position + CityMath.RightOf(f) * 4f));
        Assert.True(C.IsOnRoad(s.position - CityMath.RightOf(f) * 4f));
        // Leaves the player at least 25 m of road straight ahead at the start.
        Assert.True(C.IsOnRoad(s.position + f * 25f), "the road ends just ahead");
    }

    [Fact]
    public void Building_boxes_keep_off_the_roads_and_each_other()
    {
        var boxes = C.buildings;
        Assert.True(boxes.Count > 100);
        foreach (var b in boxes)
        {
            Assert.True(b.size.X > 1f && b.size.Y > 1f && b.size.Z > 1f);
            Assert.Equal(CityLayout.SidewalkHeight, b.min.Y, 3);
            // The footprint's corners and edge midpoints, a sidewalk's width in from the kerb at least.
            Vector3 lo = b.min, hi = b.max;
            for (int i = 0; i <= 4; i++)
                for (int j = 0; j <= 4; j++)
                {
                    // Skips the inner points of the 5 by 5 grid, which leaves the 16 on the
                    // footprint's edge.
                    if (i != 0 && i != 4 && j != 0 && j != 4) continue;
                    var p = new Vector3(lo.X + (hi.X - lo.X) * i / 4f, 0f, lo.Z + (hi.Z - lo.Z) * j / 4f);
                    Assert.False(C.IsOnRoad(p), $"building at {b.center} stands on the road at {p}");
                }
            // The edge samples can miss a road that passes between them, so the footprint is also
            // compared with each street as a rectangle.
            foreach (var s in C.streets)
            {
                // The carriageway of a segment, kerb to kerb.
                Vector3 r = CityMath.RightOf(s.direction);
                // Two opposite corners of the carriageway: left of the start and right of the end.
                Vector3 a = s.start - r * s.halfWidth, c = s.end + r * s.halfWidth;
                // Sorted with Min and Max because a street may run towards lower X or Z, which
                // swaps the corners.
                float x0 = MathF.Min(a.X, c.X), x1 = MathF.Max(a.X, c.X), z0 = MathF.Min(a.Z, c.Z), z1 = MathF.Max(a.Z, c.Z);
                // Strict comparisons, so a footprint that only touches the carriageway's edge does
                // not overlap it.
                bool overlap = lo.X < x1 && hi.X > x0 && lo.Z < z1 && hi.Z > z0;
                Assert.False(overlap, $"building at {b.center} overlaps {s.name}");
            }
        }
        // Boxes of different buildings may touch but not overlap; the tiers of one tower nest.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var a = boxes[i];
                var b = boxes[j];
                // The width shared along X: spans 0 to 10 and 8 to 20 share 10 - 8 = 2, while 0 to
                // 10 and 12 to 20 give -2, a gap.
                float ox = MathF.Min(a.max.X, b.max.X) - MathF.Max(a.min.X, b.min.X);
                float oz = MathF.Min(a.max.Z, b.max.Z) - MathF.Max(a.min.Z, b.min.Z);
                // Both widths must be positive for an overlap; up to a centimetre counts as walls
                // touching.
                if (ox <= 0.01f || oz <= 0.01f) continue;
                // Either box may be the wider tier, so nesting is tried both ways. Only footprints
                // are compared, not heights.
                bool nested = Inside(a, b) || Inside(b, a);
                Assert.True(nested, $"buildings at {a.center} and {b.center} overlap by {ox:0.0} x {oz:0.0} m");
            }
    }

    static bool Inside(BuildingBox inner, BuildingBox outer)
        => inner.min.X >= outer.min.X - 0.01f && inner.max.X <= outer.max.X + 0.01f && inner.min.Z >= outer.min.Z - 0.01f && inner.max.Z <= outer.max.Z + 0.01f;

    [Fact]
    public void The_plan_is_the_same_every_time_whatever_the_engine_random_state()
    {
        // Written in full because System has a Random too. The two builds get different seeds,
        // with 100 draws made before the second, so a plan that drew on the engine's generator
        // would almost surely differ.
        MetroCab.Engine.Random.InitState(1);
        var a = CityLayout.Generate();
        MetroCab.Engine.Random.InitState(987654);
        for (int i = 0; i < 100; i++) MetroCab.Engine.Random.Range(0, 10);
        var b = CityLayout.Generate();
        Assert.Equal(a.buildings.Count, b.buildings.Count);
        // Compared exactly, without tolerance: the same steps must give the same floats.
        for (int i = 0; i < a.buildings.Count; i++) Assert.Equal(a.buildings[i].center, b.buildings[i].center);
        Assert.Equal(a.kerbSpots.Count, b.kerbSpots.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(a.longRangePairs[i].pick.position, b.longRangePairs[i].pick.position);
            Assert.Equal(a.longRangePairs[i].drop.position, b.longRangePairs[i].drop.position);
        }
        // Samples from the point groups and the lane loops stand for those parts of the plan.
        Assert.Equal(a.pointGroups[4][0].position, b.pointGroups[4][0].position);
        Assert.Equal(a.laneLoops[0].waypoints[17], b.laneLoops[0].waypoints[17]);
    }
}

/// <summary>
/// Lets the overlap test turn the pool's spots into bare positions; the sequence is lazy, so the
/// caller copies it into a list before indexing.
/// </summary>
static class CitySpotLists
{
    public static IEnumerable<Vector3> Positions(this IEnumerable<KerbSpot> spots)
    {
        foreach (var s in spots) yield return s.position;
    }
}
