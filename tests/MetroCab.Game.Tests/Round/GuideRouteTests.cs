using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Hud;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Round;

/// <summary>The way by road from the taxi to the guide's target, as the minimap draws it, in the real street
/// grid.</summary>
public class GuideRouteTests
{
    static readonly City C = CityLayout.Generate();

    // Harbour Street runs north along x = 95 (junctions at z = 95, 175, 250); Mill Street along x = 175.
    static readonly Vector3 OnHarbour = new(97f, 0f, 135f);
    static readonly Vector3 AcrossTheBlock = new(173f, 0f, 135f);
    static readonly Vector3 UpTheStreet = new(97f, 0f, 240f);

    /// <summary>The checks every route must pass: it starts at the taxi and ends at the target; the bits from
    /// either of them to its street's centre line are short and on the road; every other piece runs along one
    /// street segment's centre line; and the centre-line part is exactly as long as the road distance.</summary>
    static void AssertAlongStreets(ReadOnlySpan<Vector3> p, Vector3 from, Vector3 to)
    {
        Assert.True(p.Length >= 4, "a route has the two ends and their feet on the centre lines");
        Assert.Equal(Flat(from), p[0]);
        Assert.Equal(Flat(to), p[^1]);
        foreach (var q in p) Assert.True(C.IsOnRoad(q), $"{q} is off the road");
        Assert.True(Vector3.Distance(p[0], p[1]) < 12f, "the taxi is on the street the route starts from");
        Assert.True(Vector3.Distance(p[^2], p[^1]) < 12f, "the target is on the street the route ends on");
        float centre = 0f;
        for (int i = 2; i < p.Length - 1; i++)
        {
            Assert.True(OnOneSegment(p[i - 1], p[i]), $"{p[i - 1]} to {p[i]} is not along a street");
            centre += Vector3.Distance(p[i - 1], p[i]);
        }
        Assert.True(MathF.Abs(C.RoadDistance(from, to) - centre) < 0.01f, $"centre {centre} road {C.RoadDistance(from, to)} pts {string.Join(" ", p.ToArray())}");
    }

    static bool OnOneSegment(Vector3 a, Vector3 b)
    {
        foreach (var s in C.streets)
            if (OnCentreLine(s, a) && OnCentreLine(s, b)) return true;
        return false;
    }

    static bool OnCentreLine(StreetSegment s, Vector3 p)
    {
        float t = Vector3.Dot(p - s.start, s.direction);
        return t >= -0.01f && t <= s.length + 0.01f && Vector3.Distance(s.start + s.direction * t, p) < 0.01f;
    }

    static Vector3 Flat(Vector3 p) => new(p.X, 0f, p.Z);

    public static IEnumerable<object[]> Trips() => new[]
    {
        new object[] { OnHarbour, new Vector3(97f, 0f, 160f) },      // ahead on the same segment
        new object[] { OnHarbour, UpTheStreet },                     // through one junction
        new object[] { OnHarbour, AcrossTheBlock },                  // round the block
        new object[] { new Vector3(17f, 0f, 300f), new Vector3(403f, 0f, 60f) },   // across the city
        new object[] { new Vector3(176f, 0f, 176f), new Vector3(327f, 0f, 410f) }, // from inside a junction
        new object[] { new Vector3(14f, 0f, 14f), new Vector3(250f, 0f, 250f) },   // from a ring corner to the centre
    };

    [Theory]
    [MemberData(nameof(Trips))]
    public void A_route_runs_along_the_streets_from_the_start_to_the_goal_as_long_as_the_road_distance(Vector3 from, Vector3 to)
    {
        var graph = C.graph;
        var route = new RoadRoute();
        route.Build(graph, from, graph.Nearest(from, out _), to, graph.Nearest(to, out _));
        AssertAlongStreets(route.points, from, to);
    }

    sealed class Rig : IDisposable
    {
        public readonly HudRig Hud = new();
        public readonly Controller_Guide Guide;
        public readonly MiniMapScript Map;
        public readonly Transform[] Points;

        public Rig(params Vector3[] at)
        {
            var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
            Points = new Transform[at.Length];
            var list = new Transform?[at.Length];
            for (int i = 0; i < at.Length; i++) { Points[i] = new GameObject("pick " + i).transform; list[i] = Points[i]; }
            pool.shortRangePickPoints = list;
            Guide = new GameObject("Controller_Guide").AddComponent<Controller_Guide>();
            Guide.pool = pool;
            Guide.taxi = Hud.Taxi.transform;
            Guide.city = C;
            Map = Hud.Path(GameUi.MiniMapPath).GetComponent<MiniMapScript>()!;
            MiniMapLooks.Connect(Map, pool, C, Guide);
            MoveTaxi(OnHarbour);
            GameFixture.Frames(1); // the pool switches its points off as it starts
            for (int i = 0; i < at.Length; i++) { Points[i].position = at[i]; Points[i].gameObject.SetActive(true); }
        }

        public Vector3 TaxiAt => Hud.Taxi.transform.position;

        public void MoveTaxi(Vector3 to)
        {
            Hud.Taxi.position = to;
            Hud.Taxi.transform.position = to;
        }

        public void FaceSouth()
        {
            Hud.Taxi.rotation = Quat.Euler(0f, 180f, 0f);
            Hud.Taxi.transform.rotation = Hud.Taxi.rotation;
        }

        public void Settle() => GameFixture.Frames((int)(Controller_Guide.RetargetInterval * 60f) + 3);

        public List<GUICommand> Boxes(string style)
        {
            var boxes = new List<GUICommand>();
            foreach (var c in GUI.LastFrameCommands) if (c.kind == GUICommandKind.Box && c.style?.name == style) boxes.Add(c);
            return boxes;
        }

        public void Dispose() => Hud.Dispose();
    }

    [Fact]
    public void The_guides_route_leads_to_its_target_and_switches_with_it_to_a_customer_and_to_the_flag()
    {
        using var rig = new Rig(AcrossTheBlock, UpTheStreet);
        rig.Settle();
        Assert.Same(rig.Points[1], rig.Guide.target);
        AssertAlongStreets(rig.Guide.route.points, rig.TaxiAt, UpTheStreet);
        Assert.InRange(rig.Guide.route.length - rig.Guide.targetDistance, 0f, 6f);

        // The nearer customer is taken: the route goes round the block to the other one at once.
        rig.Points[1].gameObject.SetActive(false);
        GameFixture.Frames(1);
        Assert.Same(rig.Points[0], rig.Guide.target);
        AssertAlongStreets(rig.Guide.route.points, rig.TaxiAt, AcrossTheBlock);
        Assert.InRange(rig.Guide.route.length - rig.Guide.targetDistance, 0f, 6f);

        // A customer aboard: the route leads to the drop-off (down the street: the taxi faces it, so the shortest
        // way needs no turning round).
        rig.FaceSouth();
        var drop = new GameObject("drop").transform;
        drop.position = new Vector3(97f, 0f, 30f);
        rig.Guide.pool!.shortRangeDropPoints = new Transform?[] { drop };
        S.currentCustomerCount = 1;
        GameFixture.Frames(1);
        Assert.True(rig.Guide.targetIsDropOff);
        AssertAlongStreets(rig.Guide.route.points, rig.TaxiAt, drop.position);

        // The round over: no target, no route.
        S.currentGameState = S.GAME_OVER;
        GameFixture.Frames(1);
        Assert.Equal(0, rig.Guide.route.count);
    }

    [Fact]
    public void The_route_follows_the_taxi_along_its_street_and_is_worked_out_again_when_it_turns_into_another()
    {
        using var rig = new Rig(AcrossTheBlock);
        rig.Settle();
        int junctions = rig.Guide.route.count - 4;
        Assert.Equal(2, junctions);
        for (int step = 1; step <= 3; step++)
        {
            rig.MoveTaxi(OnHarbour + new Vector3(0f, 0f, 10f * step));
            GameFixture.Frames(1);
            Assert.Equal(junctions, rig.Guide.route.count - 4);
            AssertAlongStreets(rig.Guide.route.points, rig.TaxiAt, AcrossTheBlock);
        }

        // Round the corner into the cross street at z = 175: one junction is left, and the route starts there.
        rig.MoveTaxi(new Vector3(120f, 0f, 173f));
        GameFixture.Frames(1);
        Assert.Equal(C.graph.Nearest(rig.TaxiAt, out _), rig.Guide.route.fromStreet);
        Assert.Equal(1, rig.Guide.route.count - 4);
        AssertAlongStreets(rig.Guide.route.points, rig.TaxiAt, AcrossTheBlock);
    }

    [Fact]
    public void The_map_draws_the_route_under_the_points_clipped_to_the_map_edge_first_in_the_targets_colour()
    {
        using var rig = new Rig(AcrossTheBlock);
        S.currentGameState = S.GAME_PLAY;
        rig.Settle();
        var map = rig.Map;
        var all = GUI.LastFrameCommands;
        int firstEdge = -1, lastFill = -1, firstPoint = -1, lastEdge = -1, firstFill = -1;
        for (int i = 0; i < all.Count; i++)
        {
            string? name = all[i].style?.name;
            if (name == "routeEdge") { if (firstEdge < 0) firstEdge = i; lastEdge = i; }
            if (name == "routePickFill") { if (firstFill < 0) firstFill = i; lastFill = i; }
            if (name == "sourceIcon" && firstPoint < 0) firstPoint = i;
        }
        Assert.True(firstEdge >= 0 && firstFill > lastEdge, "every edge is drawn before the fill");
        Assert.True(firstPoint > lastFill, "the points are drawn over the route");
        Assert.Empty(rig.Boxes("routeDropFill"));

        var fills = rig.Boxes("routePickFill");
        var mapRect = new Rect(map.mapOffSetX, map.mapOffSetY, map.mapWidth, map.mapHeight);
        var edges = rig.Boxes("routeEdge");
        Assert.Equal(edges.Count, fills.Count);
        foreach (var c in edges) Assert.Equal(mapRect, c.clip);
        foreach (var c in fills) Assert.Equal(mapRect, c.clip);
        Assert.Equal(HudGuidance.PickColour, fills[0].style!.normal.backgroundTint);
        Assert.Equal(MiniMapLooks.RouteEdgeColour, edges[0].style!.normal.backgroundTint);

        // The fill covers the line: every point of the route lies inside a fill box, with the line's half width
        // to spare across it.
        var route = rig.Guide.route.points;
        float half = MiniMapScript.RouteWidth * 0.5f;
        for (int i = 0; i < route.Length; i++)
        {
            Vector2 m = map.MapPoint(route[i]);
            Assert.Contains(fills, f => f.localRect.xMin <= m.X - half + 0.01f && f.localRect.xMax >= m.X + half - 0.01f
                && f.localRect.yMin <= m.Y - half + 0.01f && f.localRect.yMax >= m.Y + half - 0.01f);
        }
        // And its middle: the centre of every street piece.
        for (int i = 2; i < route.Length - 1; i++)
        {
            Vector2 m = map.MapPoint((route[i - 1] + route[i]) * 0.5f);
            Assert.Contains(fills, f => f.localRect.Contains(m));
        }

        // A customer aboard: the line turns the flag's colour.
        var drop = new GameObject("drop").transform;
        drop.position = new Vector3(97f, 0f, 30f);
        rig.Guide.pool!.shortRangeDropPoints = new Transform?[] { drop };
        S.currentCustomerCount = 1;
        GameFixture.Frames(1);
        Assert.Empty(rig.Boxes("routePickFill"));
        Assert.Equal(HudGuidance.DropColour, rig.Boxes("routeDropFill")[0].style!.normal.backgroundTint);
    }
}
