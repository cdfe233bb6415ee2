using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Traffic;

/// <summary>The taxi stopped for a customer with traffic or the AI car coming up behind it: they keep off it and
/// out of the point, and the customer still boards.</summary>
public class TaxiAtPointTests : IDisposable
{
    readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    const float TaxiZ = 80f;

    /// <summary>A straight street along +z, the taxi at rest at z = 80 and the traffic car or the AI car at its
    /// start, driving up behind it.</summary>
    static (GameObject taxi, GameObject follower) Street(string who)
    {
        S.currentGameState = S.GAME_PLAY;
        TrafficFixture.Floor();
        var path = TrafficFixture.Straight("Street", 0f, 0f, length: 600f);
        GameObject follower = who == "traffic"
            ? TrafficFixture.Car("Follower", path, new Vector3(0f, 0f, 5f), 0f, target: 1, speed: 12f).gameObject
            : TrafficSetup.BuildAiCar(path, 0, null);
        var taxi = TaxiTemplate.BuildOnGround(new Vector3(0f, 0f, TaxiZ), 0f);
        return (taxi, follower);
    }

    static float NoseZ(GameObject car, string who)
        => car.transform.position.Z + TrafficModels.Get(who == "traffic" ? TrafficVehicleKind.Sedan : TrafficVehicleKind.Coupe).length * 0.5f;

    [Theory]
    [InlineData("traffic")]
    [InlineData("ai")]
    public void A_car_coming_up_at_speed_behind_the_taxi_in_a_pick_up_point_never_touches_it_and_the_customer_boards(string who)
    {
        var (taxi, follower) = Street(who);
        var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
        var pick = RoundProps.MakePickUpPoint(1004, new Vector3(0f, 0f, TaxiZ), 0f, new Vector3(4f, 0f, TaxiZ), 0);
        pool.midRangePickPoints = new Transform?[] { pick.transform };
        TrafficFixture.Seconds(1f);   // the pool switches the point off; the taxi settles on its wheels
        Vector3 taxiAt = taxi.transform.position;
        int crashes = S.totalCrash, score = S.currentScore;
        float fastest = 0f;

        // The car arrives and waits (or goes round); the point comes on while it waits behind.
        for (int f = 0; f < 20 * 60; f++)
        {
            GameFixture.Frames(1);
            if (f == 8 * 60)
            {
                S.currentCustomerCount = 0;
                pick.SetActive(true);
            }
            var body = follower.GetComponent<Rigidbody>();
            if (body != null) fastest = MathF.Max(fastest, body.velocity.Length());
            else if (f < 3 * 60) fastest = 12f;
        }

        Assert.True(fastest > 8f, $"the car came up at speed ({fastest:0.0} m/s)");
        Assert.Equal(crashes, S.totalCrash);
        Assert.Equal(score, S.currentScore);   // the AI car pays for a bump: none
        Assert.True(TrafficFixture.Level(taxi.transform.position, taxiAt) < 0.3f, $"the taxi was pushed to {taxi.transform.position}");
        Assert.False(pick.activeSelf, "the customer boarded");
        Assert.Equal(1, S.currentCustomerCount);
    }

    [Theory]
    [InlineData("traffic")]
    [InlineData("ai")]
    public void A_car_waiting_behind_the_taxi_does_not_move_up_while_it_reverses(string who)
    {
        var (taxi, follower) = Street(who);
        // A one-lane street: the traffic car cannot go round, it waits.
        var driver = follower.GetComponent<Traffic_Driver>();
        if (driver != null) driver.isRoad = p => MathF.Abs(p.X) < 2f;
        // Let the car come up and stand.
        TrafficFixture.Seconds(12f);
        float stoodAt = follower.transform.position.Z;
        Assert.True(NoseZ(follower, who) < TaxiZ - 10f, $"the car waits well back, at {stoodAt:0.0}");

        // Back the taxi up toward it, stopping short of its nose.
        var body = taxi.GetComponent<Rigidbody>()!;
        int crashes = S.totalCrash;
        float taxiHalf = 2.5f;
        bool reached = false;
        float furthest = stoodAt;
        for (int f = 0; f < 15 * 60 && !reached; f++)
        {
            body.velocity = new Vector3(0f, body.velocity.Y, -2f);
            GameFixture.Frames(1);
            furthest = MathF.Max(furthest, follower.transform.position.Z);
            reached = taxi.transform.position.Z - taxiHalf - NoseZ(follower, who) < 2f;
        }
        body.velocity = Vector3.Zero;
        TrafficFixture.Seconds(2f);
        furthest = MathF.Max(furthest, follower.transform.position.Z);

        Assert.True(reached, $"the taxi backed up to the car: taxi {taxi.transform.position.Z:0.0}, car {follower.transform.position.Z:0.0}");
        Assert.True(furthest - stoodAt < 0.3f, $"the car moved up from {stoodAt:0.0} to {furthest:0.0}");
        Assert.Equal(crashes, S.totalCrash);
    }

    [Theory]
    [InlineData("traffic")]
    [InlineData("ai")]
    public void A_car_held_by_the_taxi_waits_short_of_a_switched_on_point_not_inside_it(string who)
    {
        // The taxi overshot: it stands 16 m past the point's centre, and will back into the point.
        var (taxi, follower) = Street(who);
        var driver = follower.GetComponent<Traffic_Driver>();
        if (driver != null) driver.isRoad = p => MathF.Abs(p.X) < 2f;
        const float pointZ = TaxiZ - 16f;
        var pick = RoundProps.MakePickUpPoint(1004, new Vector3(0f, 0f, pointZ), 0f, new Vector3(4f, 0f, pointZ), 0);
        float entry = pointZ - RoundProps.PickLength * 0.5f;

        TrafficFixture.Seconds(15f);

        Assert.True(pick.activeSelf);
        Assert.True(follower.GetComponent<Traffic_Driver>()?.isHeldByTaxi ?? follower.GetComponent<CarAI>()!.isHeldByTaxi,
            "the car is waiting for the taxi");
        Assert.True(NoseZ(follower, who) < entry, $"its nose is at {NoseZ(follower, who):0.0}, the point starts at {entry:0.0}");
    }

    [Fact]
    public void A_traffic_car_caught_inside_a_point_by_the_taxi_goes_round_at_once()
    {
        S.currentGameState = S.GAME_PLAY;
        TrafficFixture.Floor();
        var path = TrafficFixture.Straight("Street", 0f, 0f);
        var pick = RoundProps.MakePickUpPoint(1004, new Vector3(0f, 0f, 50f), 0f, new Vector3(4f, 0f, 50f), 0);
        var car = TrafficFixture.Car("Follower", path, new Vector3(0f, 0f, 48f), 0f, target: 5);
        // The taxi comes the other way along the kerb lane and stops just ahead of it.
        var taxi = TaxiTemplate.BuildOnGround(new Vector3(0.5f, 0f, 62f), 180f);
        int crashes = S.totalCrash;

        bool passed = false;
        for (int f = 0; f < 60 && !passed; f++)
        {
            GameFixture.Frames(1);
            passed = car.isPassing;
        }
        Assert.True(passed, "the car started round the taxi within a second");
        TrafficFixture.Seconds(8f);
        Assert.True(car.transform.position.Z > 70f, $"and got past, to {car.transform.position.Z:0.0}");
        Assert.Equal(crashes, S.totalCrash);
        Assert.True(pick.activeSelf);
    }
}
