/*
 * Simulates ten minutes of city traffic once and checks the figures gathered from it. The
 * constructor of CityTrafficRun builds the city and its cars, steps the game frame by frame and
 * fills one CarRecord per traffic car, plus running totals for the AI car. xUnit hands that
 * finished run to CityTrafficTests as a class fixture, so its tests only read the records and can
 * run in any order. A change to the sampling in the constructor therefore shifts what several
 * tests measure.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Traffic;

/// <summary>Ten minutes of a round's traffic in the real city, run once: what each car did.</summary>
public sealed class CityTrafficRun : IDisposable
{
    public sealed class CarRecord
    {
        public string name = "";
        public int loopCount;
        public int advanced;
        public float laneWidth;
        public float maxOffPath;
        public Vector3 worstPlace;
        public int insideBuilding;
        public float longestHold;
    }

    public const float Minutes = 10f;
    public readonly List<CarRecord> cars = new();
    public int aiAdvanced, aiLoopCount, aiOffRoadSamples;
    /// <summary>
    /// Whole laps only, by integer division: 250 waypoints passed on a 100-waypoint loop give 2. An
    /// empty loop gives 0 instead of dividing by zero.
    /// </summary>
    public int aiLaps => aiLoopCount == 0 ? 0 : aiAdvanced / aiLoopCount;

    readonly GameFixture _fixture = new();

    public CityTrafficRun()
    {
        S.currentGameState = S.GAME_PLAY;
        var city = CityBuilder.Build();
        var traffic = TrafficSetup.Build(city);
        int n = traffic.cars.Count;
        var last = new int[n];
        var held = new float[n];
        for (int i = 0; i < n; i++)
        {
            var loop = city.laneLoops[traffic.carLoops[i]];
            cars.Add(new CarRecord { name = traffic.cars[i].name, loopCount = loop.count, laneWidth = loop.laneWidth });
            // -1 marks a car not sampled yet. Its target after the first frame becomes the
            // baseline, so a target changed during that frame is not counted as progress.
            last[i] = -1;
        }
        var ai = traffic.aiCar!;
        aiLoopCount = city.aiLoop.count;
        int aiLast = ai.currentPathObj;

        // 10 × 60 × 60 = 36,000 frames, counting 60 to the second.
        int frames = (int)(Minutes * 60f * 60f);
        for (int f = 0; f < frames; f++)
        {
            GameFixture.Frames(1, TrafficFixture.Frame);
            for (int i = 0; i < n; i++)
            {
                var d = traffic.cars[i];
                var rec = cars[i];
                // Adding loopCount before the remainder keeps the step positive across the loop's
                // end: from 103 to 1 on a 104-waypoint loop gives (1 - 103 + 104) % 104 = 2.
                // Targets must move forward, by less than a lap per frame.
                if (last[i] >= 0) rec.advanced += (d.currentTarget - last[i] + rec.loopCount) % rec.loopCount;
                last[i] = d.currentTarget;
                // The sum drops to zero in the first frame the car is free, so longestHold is the
                // longest unbroken wait, not the total.
                held[i] = d.isHeld ? held[i] + TrafficFixture.Frame : 0f;
                rec.longestHold = MathF.Max(rec.longestHold, held[i]);
                // The path is measured on even frames only. The building check below runs on
                // multiples of 10, which are even, so this skip never drops one.
                if (f % 2 != 0) continue;
                var loop = city.laneLoops[traffic.carLoops[i]];
                float off = OffPath(d.transform.position, loop.waypoints, d.currentTarget);
                if (off > rec.maxOffPath) { rec.maxOffPath = off; rec.worstPlace = d.transform.position; }
                if (f % 10 == 0 && FootprintInBuilding(city, d)) rec.insideBuilding++;
            }
            aiAdvanced += (ai.currentPathObj - aiLast + aiLoopCount) % aiLoopCount;
            aiLast = ai.currentPathObj;
            if (f % 10 == 0 && !city.IsOnRoad(ai.transform.position)) aiOffRoadSamples++;
        }
    }

    /// <summary>Level distance from p to the loop's polyline near the waypoint being driven to.</summary>
    static float OffPath(Vector3 p, IReadOnlyList<Vector3> pts, int target)
    {
        int n = pts.Count;
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        // Checks five segments, starting three waypoints before the target up to one after it. k =
        // -1 is the segment that ends at the target.
        for (int k = -3; k <= 1; k++)
        {
            // C#'s remainder keeps the sign, hence the second step: target 1 with k = -3 and n =
            // 104 gives -2, then 102.
            int i = ((target + k) % n + n) % n;
            var a = new Vector2(pts[i].X, pts[i].Z);
            var b = new Vector2(pts[(i + 1) % n].X, pts[(i + 1) % n].Z);
            Vector2 ab = b - a;
            // t is the nearest point's share of the segment, clamped so that a car beyond an end
            // is measured to that end. Two coinciding waypoints use t = 0, which avoids dividing
            // by zero.
            float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    /// <summary>Whether a corner or the middle of the car's body box stands inside a building.</summary>
    static bool FootprintInBuilding(City city, Traffic_Driver d)
    {
        var box = d.GetComponent<BoxCollider>()!;
        var t = d.transform;
        Vector3 h = box.size * 0.5f;
        for (int sx = -1; sx <= 1; sx++)
            for (int sz = -1; sz <= 1; sz++)
            {
                // Leaves out the middles of the front and rear edges, so seven points are tested:
                // four corners, two side middles and the centre.
                if (sx == 0 && sz != 0) continue;
                Vector3 p = t.TransformPoint(box.center + new Vector3(sx * h.X, 0f, sz * h.Z));
                if (city.IsInsideBuilding(p)) return true;
            }
        return false;
    }

    public void Dispose() => _fixture.Dispose();
}

public class CityTrafficTests : IClassFixture<CityTrafficRun>
{
    readonly CityTrafficRun _run;

    public CityTrafficTests(CityTrafficRun run) { _run = run; }

    [Fact]
    public void Every_traffic_car_drives_its_loop_twice_in_ten_minutes()
    {
        Assert.Equal(14, _run.cars.Count);
        foreach (var c in _run.cars)
            Assert.True(c.advanced >= 2 * c.loopCount,
                $"{c.name} passed {c.advanced} waypoints of a {c.loopCount}-waypoint loop (longest hold {c.longestHold:0.0} s)");
    }

    [Fact]
    public void Traffic_keeps_to_its_lane_and_out_of_buildings()
    {
        foreach (var c in _run.cars)
        {
            // The limit is the car's own lane width, taken from its loop, so it can differ from
            // car to car.
            Assert.True(c.maxOffPath < c.laneWidth, $"{c.name} strayed {c.maxOffPath:0.00} m from its path at {c.worstPlace}");
            Assert.True(c.insideBuilding == 0, $"{c.name} was inside a building {c.insideBuilding} times");
        }
    }

    [Fact]
    public void No_car_is_held_for_long_by_cars_crossing_its_way()
    {
        // Junctions where loops cross would lock two cars that see each other for good.
        foreach (var c in _run.cars) Assert.True(c.longestHold < 20f, $"{c.name} waited {c.longestHold:0.0} s");
    }

    [Fact]
    public void The_AI_car_laps_its_loop_on_the_road()
    {
        Assert.True(_run.aiLaps >= 2, $"the AI car passed {_run.aiAdvanced} waypoints of {_run.aiLoopCount}");
        Assert.Equal(0, _run.aiOffRoadSamples);
    }
}
