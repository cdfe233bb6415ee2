using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Content;

/// <summary>Wave one's customers wait round the taxi's start: the first ones ahead on the start street, the rest
/// a few streets away, every trip short.</summary>
public class StartNeighbourhoodTests
{
    static readonly City C = CityLayout.Generate();
    readonly ITestOutputHelper _out;
    public StartNeighbourhoodTests(ITestOutputHelper output) { _out = output; }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static float FromStart(KerbSpot s) => C.graph.Distance(C.taxiStart.position, s.position);

    static bool AheadOnStartStreet(KerbSpot s)
    {
        Vector3 f = C.taxiStart.forward, rel = s.position - C.taxiStart.position;
        float side = Vector3.Dot(rel, CityMath.RightOf(f));
        return Vector3.Dot(CityMath.HeadingToDirection(s.heading), f) > 0.99f && MathF.Abs(side) < 1f && Vector3.Dot(rel, f) > 0f;
    }

    /// <summary>Driving on the right from Harbour Street (x = 95, junctions at z = 95 and 175) heading north at
    /// z = 125: the spot's place and the way it faces, and how far the drive is.</summary>
    [Theory]
    [InlineData(97f, 155f, 0f, 30f)]      // ahead in the same lane: straight there
    [InlineData(93f, 155f, 180f, 70f)]    // across the street: round at the junction ahead and back 20 m
    [InlineData(97f, 105f, 0f, 140f)]     // just behind: on to the junction, back down the street, 10 m on
    public void The_drive_keeps_right_and_turns_round_at_junctions(float x, float z, float heading, float expected)
    {
        Vector3 a = new(97f, 0f, 125f), b = new(x, 0f, z);
        int seg = C.graph.Nearest(a, out _);
        Assert.Equal(seg, C.graph.Nearest(b, out _));
        Assert.Equal(expected, C.graph.DriveDistance(a, seg, Vector3.UnitZ, b, seg, CityMath.HeadingToDirection(heading)), 2);
    }

    [Fact]
    public void Every_short_range_customer_waits_near_the_start_on_streets_spread_round_it()
    {
        var streets = new HashSet<int>();
        int ahead = 0;
        foreach (var p in C.shortRangePairs)
        {
            float d = FromStart(p.pick);
            Assert.InRange(d, CityLayout.StartAheadMin, CityLayout.StartReachMax);
            // The drop-off is in the same neighbourhood: not much farther from the start than the pick-ups.
            Assert.InRange(FromStart(p.drop), 0f, CityLayout.StartReachMax + 50f);
            Assert.InRange(p.roadDistance, CityLayout.ShortMin, CityLayout.ShortMax);
            if (AheadOnStartStreet(p.pick))
            {
                ahead++;
                Assert.InRange(Vector3.Dot(p.pick.position - C.taxiStart.position, C.taxiStart.forward), CityLayout.StartAheadMin, CityLayout.StartAheadMax);
            }
            else
            {
                // The others: farther than the ones ahead, one to a street.
                Assert.InRange(d, CityLayout.StartReachMin, CityLayout.StartReachMax);
                Assert.True(streets.Add(p.pick.streetId), "two customers on one stretch of street");
            }
        }
        Assert.Equal(CityLayout.StartAheadPairs, ahead);
    }

    [Fact]
    public void Time_bonuses_lie_on_wave_ones_way_one_in_the_taxis_lane_before_the_first_customer()
    {
        var start = C.taxiStart;
        int inLane = 0, near = 0;
        foreach (var b in C.timeBonusSpots)
        {
            Vector3 rel = b.position - start.position;
            float ahead = Vector3.Dot(rel, start.forward), side = Vector3.Dot(rel, CityMath.RightOf(start.forward));
            if (MathF.Abs(side) < 0.5f && ahead > 20f && ahead < CityLayout.StartAheadMin && MathF.Abs(b.heading - start.heading) < 1f) inLane++;
            if (C.graph.Distance(start.position, b.position) <= CityLayout.StartReachMax) near++;
        }
        Assert.Equal(1, inLane);
        Assert.True(near >= CityLayout.WaveOneBonuses, $"{near} time bonuses round the start");
        Assert.Equal(16, C.timeBonusSpots.Count);
    }

    /// <summary>Wave one switches on five of the six in a random cyclic order (the pool's shuffle); over many
    /// shuffles the nearest waiting customer by road is one ahead of the taxi, close by.</summary>
    [Fact]
    public void Whichever_five_are_switched_on_the_nearest_customer_is_ahead_of_the_taxi_close_by()
    {
        var picks = new List<KerbSpot>();
        foreach (var p in C.shortRangePairs) picks.Add(p.pick);
        var rng = new Random(7);
        var nearest = new List<float>();
        int aheadCount = 0;
        const int runs = 2000;
        for (int run = 0; run < runs; run++)
        {
            var list = new List<KerbSpot>(picks);
            for (int j = 0; j < list.Count; j++)
            {
                int k = list.Count - 1 - j;
                int r = k == 0 ? 0 : rng.Next(k);
                (list[k], list[r]) = (list[r], list[k]);
            }
            KerbSpot best = list[0];
            for (int i = 1; i < 5; i++) if (FromStart(list[i]) < FromStart(best)) best = list[i];
            nearest.Add(FromStart(best));
            if (AheadOnStartStreet(best)) aheadCount++;
        }
        nearest.Sort();
        int within75 = nearest.FindLastIndex(d => d <= 75f) + 1;
        _out.WriteLine($"nearest waiting customer by road over {runs} shuffles: min {nearest[0]:0.0} m, median {nearest[runs / 2]:0.0} m, " +
                       $"90% {nearest[runs * 9 / 10]:0.0} m, max {nearest[^1]:0.0} m; ahead on the start street {100f * aheadCount / runs:0}%, within 75 m {100f * within75 / runs:0}%");
        foreach (var p in C.shortRangePairs)
            _out.WriteLine($"pick ({p.pick.position.X:0},{p.pick.position.Z:0}) {FromStart(p.pick):0} m from start, drop {p.roadDistance:0} m further " +
                $"({C.graph.DriveDistance(p.pick.position, p.pick.streetId, p.pick.pose.forward, p.drop.position, p.drop.streetId, p.drop.pose.forward):0} m keeping right), {FromStart(p.drop):0} m from start");
        Assert.Equal(runs, aheadCount);
        Assert.True(nearest[runs * 9 / 10] <= 110f, "the nearest customer is often far");
    }
}
