using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Traffic;

/// <summary>A new driver sits still at the start for a while (45 s here) (reading the screen, finding the pedals): no car
/// drives into the taxi there.</summary>
public class StartTrafficTests : IDisposable
{
    readonly GameFixture _fixture = new();
    readonly ITestOutputHelper _out;
    public StartTrafficTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void No_car_runs_into_the_taxi_standing_at_the_start()
    {
        S.currentGameState = S.GAME_PLAY;
        var city = CityBuilder.Build();
        var traffic = TrafficSetup.Build(city);
        var taxi = TaxiTemplate.BuildOnGround(city.taxiStart.position, city.taxiStart.heading);
        TrafficFixture.Seconds(0.5f);
        Vector3 parked = taxi.transform.position;

        float closest = float.MaxValue;
        string who = "";
        for (int step = 0; step < 180; step++)
        {
            TrafficFixture.Seconds(0.25f);
            foreach (var car in traffic.cars)
            {
                float d = TrafficFixture.Level(car.transform.position, taxi.transform.position);
                if (d < closest) { closest = d; who = car.name; }
            }
        }
        _out.WriteLine($"closest car to the taxi standing at the start over 45 s: {who} at {closest:0.0} m");
        // Centre to centre: two cars' half lengths and a margin.
        Assert.True(closest > 6f, $"{who} came within {closest:0.0} m of the taxi");
        Assert.True(TrafficFixture.Level(parked, taxi.transform.position) < 0.5f, "the standing taxi was pushed");
    }
}
