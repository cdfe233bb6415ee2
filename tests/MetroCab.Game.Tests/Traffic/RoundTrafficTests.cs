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
        TrafficFixture.Block(w + new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));

        bool backedUp = false, reset = false, past = false;
        float lastCounter = 0f;
        for (int f = 0; f < 120 * 60 && !past; f++)
        {
            GameFixture.Frames(1);
            backedUp |= ai.reversing;
            reset |= ai.respawnCounter < lastCounter;
            lastCounter = ai.respawnCounter;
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
        TrafficFixture.Seconds(10f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        TrafficFixture.Seconds(10f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
