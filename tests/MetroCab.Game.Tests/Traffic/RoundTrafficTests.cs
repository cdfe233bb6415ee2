/*
 * Puts traffic, the AI car and the taxi into the real city and checks how they start, get past an
 * obstacle and allocate memory. Each test sets the play state, builds its scene through
 * TrafficSetup and TaxiTemplate, then advances frames itself and reads the cars' state. Where a
 * start depends on the taxi's place, the skip along the loop is computed first and passed to the
 * car builder. xUnit creates the class anew for each test, so each gets its own GameFixture and
 * disposes of it afterwards.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Traffic;

/// <summary>The traffic in the real city together with the taxi, as a round has it.</summary>
public class RoundTrafficTests : IDisposable
{
    readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_AI_car_gets_past_a_block_in_its_lane()
    {
        S.currentGameState = S.GAME_PLAY;
        var city = CityBuilder.Build();
        var path = TrafficSetup.BuildPath("AiLoop", city.aiLoop.waypoints, null);
        var ai = TrafficSetup.BuildAiCar(path, 0, null).GetComponent<CarAI>()!;
        const int at = 20;   // on the southern straight, a quarter of a kilometre ahead
        Vector3 w = city.aiLoop.waypoints[at];
        Vector3 along = Vector3.Normalize(city.aiLoop.waypoints[at + 1] - w);
        // The block is 2 m high and centred 1 m above the waypoint, so it stands at waypoint level
        // in the middle of the AI car's path.
        TrafficFixture.Block(w + new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));

        bool backedUp = false, reset = false, past = false;
        float lastCounter = 0f;
        for (int f = 0; f < 120 * 60 && !past; f++)
        {
            GameFixture.Frames(1);
            backedUp |= ai.reversing;
            // A respawn counter lower than in the frame before is taken as a reset. Both flags are
            // latched, since either state may have ended by the time the loop does.
            reset |= ai.respawnCounter < lastCounter;
            lastCounter = ai.respawnCounter;
            // Two conditions must hold together: the car is over 30 m beyond the block along the
            // road, and its target is past waypoint 22. The loop ends at once, or gives up after
            // 7,200 frames.
            past = Vector3.Dot(ai.transform.position - w, along) > 30f && ai.currentPathObj > at + 2;
        }

        Assert.True(past, $"the AI car is stuck at {ai.transform.position}");
        Assert.True(backedUp || reset, "it was blocked on the way");
        TrafficFixture.Seconds(5f);
        Assert.True(city.IsOnRoad(ai.transform.position), $"it drives on along the road, at {ai.transform.position}");
        Assert.True(ai.currentSpeed > 30f, $"and up to speed ({ai.currentSpeed} km/h)");
    }

    [Fact]
    public void A_round_with_traffic_the_AI_car_and_the_taxi_allocates_nothing_per_frame()
    {
        S.currentGameState = S.GAME_PLAY;
        var city = CityBuilder.Build();
        TrafficSetup.Build(city);
        TaxiTemplate.BuildOnGround(city.taxiStart.position, city.taxiStart.heading);
        // The first ten seconds absorb one-off allocations from start-up and first calls, so that
        // only steady driving is measured.
        TrafficFixture.Seconds(10f);

        // This counter only grows and covers the calling thread alone, so a garbage collection
        // cannot hide an allocation in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        TrafficFixture.Seconds(10f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void No_traffic_starts_near_where_the_taxi_starts_and_each_car_heads_on_along_its_loop()
    {
        S.currentGameState = S.GAME_PLAY;
        var city = CityBuilder.Build();
        var traffic = TrafficSetup.Build(city);
        Vector3 start = city.taxiStart.position;
        foreach (var car in traffic.cars)
            Assert.True(TrafficFixture.Level(car.transform.position, start) >= TrafficSetup.StartClearance,
                $"{car.name} starts {TrafficFixture.Level(car.transform.position, start):0.0} m from the taxi");
        Assert.True(TrafficFixture.Level(traffic.aiCar!.transform.position, start) >= TrafficSetup.StartClearance, "the AI car starts clear");

        GameFixture.Frames(2);
        foreach (var car in traffic.cars)
        {
            // Still driving to the waypoint it was put facing, not back to the one its name gives.
            Vector3 to = car.path[car.currentTarget].position - car.transform.position;
            // Height is removed before normalizing, so raised waypoints do not lower the result. A
            // dot product of 0.9 allows about 26 degrees off the target.
            float facing = Vector3.Dot(Vector3.Normalize(to with { Y = 0f }), car.transform.forward);
            Assert.True(facing > 0.9f, $"{car.name} drives toward waypoint {car.currentTarget} ({facing:0.00})");
        }
    }

    [Fact]
    public void A_car_whose_start_is_where_the_taxi_starts_starts_further_along_its_loop()
    {
        // "van_B" starts at waypoint 0 driving to 1; the taxi starts on waypoint 1.
        var path = TrafficFixture.Straight("Street", 0f, 0f);
        Vector3 taxiStart = path[1].position;
        // The skip is worked out from the target the name gives, here 1, and must be known before
        // the car is built, because the builder takes it.
        int skip = TrafficSetup.StartSkipClearOf(path, Traffic_Driver.StartingTarget("van_B", 0), taxiStart);
        var van = TrafficSetup.BuildTrafficCar("van_B", TrafficVehicleKind.Van, TrafficModels.Paints[0], path, 8f, null, skip)
            .GetComponent<Traffic_Driver>()!;
        GameFixture.Frames(2);

        Assert.True(TrafficFixture.Level(van.transform.position, taxiStart) >= TrafficSetup.StartClearance,
            $"the van starts at {van.transform.position}");
        // The skip moves the target on from 1, so a skip of 3 would give 4.
        Assert.Equal(1 + skip, van.currentTarget);
        Assert.True(van.transform.position.Z > taxiStart.Z, "ahead of the taxi, driving away from it");
        Assert.True(Vector3.Dot(van.transform.forward, Vec.forward) > 0.99f);
    }
}
