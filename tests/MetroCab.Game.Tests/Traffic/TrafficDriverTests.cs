/*
 * Tests how a single traffic car follows waypoints, stops for what is ahead, and waits for or
 * drives round the taxi. Most tests lay a straight or square path over a flat floor, place cars
 * and obstacles at chosen coordinates, run a fixed time and compare positions with distances
 * worked out from that layout. Heading 0 faces +z and 90 faces +x, so on the straight street Z is
 * progress and X is the sideways offset. CarBehindParkedTaxi, TaxiHalfLength and Road supply the
 * shared set-up for the tests in which the car meets a parked taxi.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Traffic;

public class TrafficDriverTests : IDisposable
{
    readonly GameFixture _fixture = new();

    /// <summary>
    /// The field initializer creates the game fixture before this body runs, so the floor is added
    /// to a game that already exists. xUnit repeats both for each test case.
    /// </summary>
    public TrafficDriverTests() => TrafficFixture.Floor();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The goal's height is dropped, so the angle measures turning only; a waypoint far above the
    /// car would otherwise never look straight ahead.
    /// </summary>
    static float HeadingTo(Transform car, Vector3 goal)
    {
        Vector3 d = goal - car.position;
        return Vec.Angle(car.forward, new Vector3(d.X, 0f, d.Z));
    }

    [Theory]
    [InlineData("TrafficCar_1_A", 47)]
    [InlineData("TrafficCar_3_B", 13)]
    [InlineData("van_B", 1)]
    [InlineData("Delivery_Lorry", 7)]   // not a named traffic car: keeps the scene's value
    public void A_car_starts_toward_the_waypoint_its_name_gives(string name, int expected)
    {
        var path = TrafficFixture.Square("Loop", 130f);   // 104 waypoints
        // Target 7 stands for the scene's value. The three named cars must replace it while the
        // lorry keeps it, and the 104-waypoint loop is long enough for target 47 to exist.
        var car = TrafficFixture.Car(name, path, Vector3.Zero, 0f, target: 7);

        TrafficFixture.Seconds(2f);

        Assert.Equal(expected, car.currentTarget);
        Assert.True(HeadingTo(car.transform, path[expected].position) < 3f, "the car turned toward its starting waypoint");
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.5f, false)]
    public void The_last_waypoint_counts_as_reached_within_two_metres_level_with_the_car(float levelDistance, bool switches)
    {
        // The loop runs 6 m above the car: only the level distance counts.
        var path = TrafficFixture.Square("High", 40f, 10f, y: 6f);
        int last = path.Length - 1;
        Vector3 w = path[last].position;
        // The car stands on the -x side of the waypoint and faces it, so a single frame of driving
        // brings it no further away.
        var car = TrafficFixture.Car("Probe", path, new Vector3(w.X - levelDistance, 0f, w.Z), 90f, target: last);

        GameFixture.Frames(1);

        // The target is the last waypoint, so reaching it must wrap to 0 rather than run past the
        // end of the path.
        Assert.Equal(switches ? 0 : last, car.currentTarget);
    }

    [Fact]
    public void A_car_drives_its_loop_at_constant_speed_without_tilting_toward_high_waypoints()
    {
        var path = TrafficFixture.Square("High", 40f, 10f, y: 6f);   // 320 m round, waypoints 6 m up
        var car = TrafficFixture.Car("Probe", path, new Vector3(-40f, 0f, -40f), 0f, target: 1, speed: 8f);
        float height = car.transform.position.Y;
        Vector3 start = car.transform.position;

        // Two seconds of straight driving cover speed × time.
        TrafficFixture.Seconds(2f);
        // 8 m/s for 2 s is 16 m, compared to one decimal. The first side is 80 m long, so no
        // corner shortens the distance.
        Assert.Equal(16f, TrafficFixture.Level(start, car.transform.position), 1);

        int passed = 0, last = car.currentTarget;
        float lowestUp = 1f;
        for (int f = 0; f < 45 * 60; f++)
        {
            GameFixture.Frames(1);
            // Adding path.Length keeps the step from the last waypoint to 0 positive: (0 - 31 +
            // 32) % 32 = 1.
            passed += (car.currentTarget - last + path.Length) % path.Length;
            last = car.currentTarget;
            lowestUp = MathF.Min(lowestUp, Vector3.Dot(car.transform.up, Vec.up));
            // Checked in every frame, so a brief climb toward the raised waypoints fails even if
            // the car comes down again.
            Assert.Equal(height, car.transform.position.Y, 3);
        }
        // 45 s at 8 m/s is a little over one lap of 320 m, corners cut included.
        Assert.InRange(passed, path.Length, path.Length + 6);
        // An up vector this close to vertical allows a tilt of less than one degree.
        Assert.True(lowestUp > 0.9999f, "the car stays level");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_probe_holds_a_car_only_for_what_is_on_the_car_layer(bool onCarLayer, bool holds)
    {
        var path = TrafficFixture.Straight("Street", 0f, 0f);
        var car = TrafficFixture.Car("Probe", path, new Vector3(0f, 0f, 5f), 0f, target: 1);
        // Both cases put the same block in the middle of the lane and change only its layer, so a
        // difference in behaviour comes from the layer alone.
        TrafficFixture.Block(new Vector3(0f, 0.8f, 20f), new Vector3(2f, 1.6f, 1f), onCarLayer ? TrafficSetup.CarLayer : 0);

        TrafficFixture.Seconds(4f);

        // Transform positions are at the body's centre, so half the length is added to find the
        // front.
        float nose = car.transform.position.Z + TrafficModels.Get(TrafficVehicleKind.Sedan).length * 0.5f;
        if (holds)
        {
            Assert.True(car.isHeld);
            Assert.InRange(nose, 18f, 19.5f);   // short of the block's face at 19.5, without touching it
        }
        else Assert.True(nose > 30f, $"the car drove on to {nose:0.0}");
    }

    [Theory]
    [InlineData(TrafficVehicleKind.Sedan)]
    [InlineData(TrafficVehicleKind.Bus)]   // a long body: its probe must still reach past its nose
    public void The_rear_car_waits_while_the_front_car_is_stopped_and_goes_on_when_it_moves(TrafficVehicleKind rearKind)
    {
        var path = TrafficFixture.Straight("Street", 0f, 0f);
        var front = TrafficFixture.Car("Front", path, new Vector3(0f, 0f, 30f), 0f, target: 4);
        var rear = TrafficFixture.Car("Rear", path, new Vector3(0f, 0f, 18f), 0f, target: 2, kind: rearKind);
        // The block stops only the front car; the rear car has to stop because of the car ahead of
        // it, which heldBy confirms below.
        var block = TrafficFixture.Block(new Vector3(0f, 0.8f, 45f), new Vector3(2f, 1.6f, 1f), TrafficSetup.CarLayer);
        float frontHalf = TrafficModels.Get(TrafficVehicleKind.Sedan).length * 0.5f;
        float rearHalf = TrafficModels.Get(rearKind).length * 0.5f;

        TrafficFixture.Seconds(4f);
        float frontZ = front.transform.position.Z, rearZ = rear.transform.position.Z;
        // Positions are taken at 4 s and compared again a second later, which tells cars that
        // stand still from cars still creeping forward.
        TrafficFixture.Seconds(1f);

        Assert.True(front.isHeld && rear.isHeld);
        Assert.Same(front, rear.heldBy);
        Assert.Equal(frontZ, front.transform.position.Z, 3);
        Assert.Equal(rearZ, rear.transform.position.Z, 3);
        // The gap runs from the front car's tail to the rear car's nose. With half lengths of 2 m
        // and centres 5 m apart it would be 1 m. Using each kind's own length lets the same range
        // serve the sedan and the bus.
        Assert.InRange((frontZ - frontHalf) - (rearZ + rearHalf), 0.1f, 1.5f);   // queued close behind, not into it

        // Removing the block frees the front car, and its leaving in turn frees the rear one, so 2
        // s must cover both starts.
        EngineObject.Destroy(block);
        TrafficFixture.Seconds(2f);

        Assert.False(front.isHeld || rear.isHeld);
        Assert.True(front.transform.position.Z > frontZ + 10f);
        Assert.True(rear.transform.position.Z > rearZ + 10f);
    }

    [Fact]
    public void Two_cars_that_hold_each_other_at_a_crossing_both_get_through()
    {
        // A heads north through (0, 0), B heads east through it; they arrive together and each sees the other.
        var north = TrafficSetup.BuildPath("North", new[] { new Vector3(0f, 0f, -60f), new Vector3(0f, 0f, 60f), new Vector3(0f, 0f, 400f) }, null);
        var east = TrafficSetup.BuildPath("East", new[] { new Vector3(-60f, 0f, 0f), new Vector3(60f, 0f, 0f), new Vector3(400f, 0f, 0f) }, null);
        // Both cars start 16 m from the crossing with the same default speed, so neither arrives
        // clearly first and each can come to hold the other.
        var a = TrafficFixture.Car("A", north, new Vector3(0f, 0f, -16f), 0f, target: 1);
        var b = TrafficFixture.Car("B", east, new Vector3(-16f, 0f, 0f), 90f, target: 1);

        bool standoff = false;
        for (int f = 0; f < 8 * 60; f++)
        {
            GameFixture.Frames(1);
            // The mutual hold is latched because it has to end again for the cars to get through.
            // Without it, the test could pass with cars that never met.
            standoff |= a.heldBy == b && b.heldBy == a;
        }

        Assert.True(standoff, "the two cars met nose to flank");
        Assert.True(a.transform.position.Z > 8f, $"A is at {a.transform.position}");
        Assert.True(b.transform.position.X > 8f, $"B is at {b.transform.position}");
    }

    [Theory]
    [InlineData(S.GAME_PLAY)]
    [InlineData(S.GAME_PAUSE)]
    [InlineData(S.GAME_IDLE)]
    [InlineData(S.GAME_OVER)]
    [InlineData(S.NOT_IN_SCENE)]
    public void Traffic_drives_in_every_game_state(byte state)
    {
        S.currentGameState = state;
        var path = TrafficFixture.Straight("Street", 0f, 0f);
        var car = TrafficFixture.Car("Probe", path, new Vector3(0f, 0f, 5f), 0f, target: 1, speed: 6f);

        TrafficFixture.Seconds(2f);

        // Start at 5 m plus 6 m/s for 2 s gives 17 m, the same in each state.
        Assert.Equal(17f, car.transform.position.Z, 1);
    }

    [Theory]
    [InlineData(0f, true)]      // parked in the car's lane
    [InlineData(3.5f, false)]   // in the next lane
    public void Traffic_holds_behind_the_taxi_in_its_lane(float taxiOffset, bool holds)
    {
        S.currentGameState = S.GAME_IDLE;
        var path = TrafficFixture.Straight("Street", 0f, 0f);
        var car = TrafficFixture.Car("Probe", path, new Vector3(0f, 0f, 5f), 0f, target: 1);
        var taxi = TaxiTemplate.BuildOnGround(new Vector3(taxiOffset, 0f, 25f), 0f);
        // Counted before driving, because totalCrash is a running total and only its change
        // matters.
        int crashes = S.totalCrash;

        TrafficFixture.Seconds(3f);   // less than it waits before driving round

        Assert.Equal(holds, car.isHeldByTaxi);
        if (holds)
        {
            // The car's centre must stay below z = 20.5, that is more than 4.5 m behind the taxi's
            // centre.
            Assert.True(car.transform.position.Z < 25f - 4.5f, $"the car stopped at {car.transform.position.Z:0.0}");
            Assert.Equal(crashes, S.totalCrash);
            // The taxi drives off: the car goes on.
            TaxiTemplate.Place(taxi, new Vector3(30f, 0f, 25f), Quaternion.Identity);
            TrafficFixture.Seconds(3f);
            Assert.False(car.isHeld);
            Assert.True(car.transform.position.Z > 25f);
        }
        else Assert.True(car.transform.position.Z > 27f, $"the car drove past to {car.transform.position.Z:0.0}");
    }

    [Fact]
    public void The_taxi_running_into_a_traffic_car_counts_a_crash_and_throws_sparks()
    {
        S.currentGameState = S.GAME_PLAY;
        var path = TrafficFixture.Straight("Street", 0f, 0f);
        var car = TrafficFixture.Car("Probe", path, new Vector3(0f, 0f, 30f), 0f, target: 4);
        TrafficFixture.Block(new Vector3(0f, 0.8f, 36f), new Vector3(2f, 1.6f, 1f), TrafficSetup.CarLayer);   // holds it still
        var taxi = TaxiTemplate.BuildOnGround(new Vector3(0f, 0f, 18f), 0f);
        TrafficFixture.Seconds(1f);
        // The baselines are read after a second of settling, so that contact while the taxi drops
        // onto its wheels is not taken for the crash.
        int crashes = S.totalCrash;
        float carZ = car.transform.position.Z;

        // Full throttle into its back.
        S.currentControl = 2;
        S.isAccPressed = true;
        bool sparks = false;
        for (int f = 0; f < 5 * 60 && !sparks; f++)
        {
            GameFixture.Frames(1);
            // Sparks are found by object name, and the loop stops in the first frame they exist.
            // Waiting on could miss them if they are short-lived.
            sparks = GameObject.Find("Spark") != null;
        }

        Assert.True(S.totalCrash > crashes, $"the crash counted: {S.totalCrash} {crashes} taxi {taxi.transform.position} car {car.transform.position} sparks {sparks}");
        Assert.True(sparks, "sparks flew");
        // The car's place must match to three decimals after the hit, so even a small push from
        // the taxi fails.
        Assert.Equal(carZ, car.transform.position.Z, 3);   // a traffic car is not knocked about
    }

    /// <summary>A car coming up behind the taxi, parked in its lane at z = 60 facing the given way.</summary>
    static (Traffic_Driver car, GameObject taxi) CarBehindParkedTaxi(float taxiHeading, float taxiX = 0f)
    {
        S.currentGameState = S.GAME_PLAY;
        var path = TrafficFixture.Straight("Street", 0f, 0f);
        var car = TrafficFixture.Car("Probe", path, new Vector3(0f, 0f, 5f), 0f, target: 1);
        var taxi = TaxiTemplate.BuildOnGround(new Vector3(taxiX, 0f, 60f), taxiHeading);
        // One frame runs before the pair is returned, so tests change isRoad on a car that is
        // already driving, still some 55 m from the taxi.
        GameFixture.Frames(1);
        return (car, taxi);
    }

    /// <summary>
    /// Takes the furthest reach of the solid boxes from the centre; a 4 m box centred 0.5 m forward
    /// gives 2.5. Triggers are skipped, as they are not part of the body. The result serves for
    /// both ends, whichever way the taxi faces.
    /// </summary>
    static float TaxiHalfLength(GameObject taxi)
    {
        float half = 0f;
        foreach (var b in taxi.GetComponentsInChildren<BoxCollider>())
            if (!b.isTrigger) half = MathF.Max(half, b.size.Z * 0.5f + MathF.Abs(b.center.Z));
        return half;
    }

    [Theory]
    [InlineData(0f)]     // the taxi stopped ahead, facing the same way
    [InlineData(180f)]   // nose to nose
    public void Traffic_keeps_a_long_gap_from_a_stopped_taxi_in_its_lane(float taxiHeading)
    {
        var (car, taxi) = CarBehindParkedTaxi(taxiHeading);
        int crashes = S.totalCrash;
        // Stops at the first frame of holding, or after ten seconds. The assertion that follows
        // tells the two apart.
        for (int f = 0; f < 10 * 60 && !car.isHeldByTaxi; f++) GameFixture.Frames(1);
        Assert.True(car.isHeldByTaxi, "the car stopped for the taxi");
        TrafficFixture.Seconds(1f);

        float nose = car.transform.position.Z + TrafficModels.Get(TrafficVehicleKind.Sedan).length * 0.5f;
        float taxiNear = taxi.transform.position.Z - TaxiHalfLength(taxi);
        Assert.True(car.isHeldByTaxi);
        // Nose to bumper, the car must leave 10 to 15 m, far more than the 0.1 to 1.5 m it leaves
        // behind another traffic car.
        Assert.InRange(taxiNear - nose, 10f, 15f);
        Assert.Equal(crashes, S.totalCrash);
    }

    /// <summary>Roads for the pass: either side, only the lane to the right of the car, or none beside it.</summary>
    static Func<Vector3, bool>? Road(string road) => road switch
    {
        "right only" => p => p.X > -2f && p.X < 6f,
        "none" => p => MathF.Abs(p.X) < 2f,
        _ => null,
    };

    [Theory]
    [InlineData(0f, "any")]
    [InlineData(180f, "any")]
    [InlineData(0f, "right only")]
    [InlineData(180f, "right only")]
    public void A_car_held_by_the_taxi_drives_round_it_in_another_lane_and_back(float taxiHeading, string road)
    {
        // The taxi stands a little right of the lane's middle: the car goes by on its left where it can.
        var (car, taxi) = CarBehindParkedTaxi(taxiHeading, taxiX: 0.5f);
        // "any" maps to null, which leaves both sides open, while "right only" ends at x = -2 and
        // so rules out the lane on the left.
        car.isRoad = Road(road);
        int crashes = S.totalCrash;
        for (int f = 0; f < 10 * 60 && !car.isHeldByTaxi; f++) GameFixture.Frames(1);
        Assert.True(car.isHeldByTaxi);

        // A few seconds later it has gone round, in the next lane, without touching the taxi.
        float widest = 0f;
        float tail = TrafficModels.Get(TrafficVehicleKind.Sedan).length * 0.5f;
        float taxiFar = taxi.transform.position.Z + TaxiHalfLength(taxi);
        bool past = false;
        for (int f = 0; f < 10 * 60 && !past; f++)
        {
            GameFixture.Frames(1);
            // Keeps the signed offset with the largest magnitude: -3 replaces 2. The size then
            // shows that a full lane was used, and the sign shows which side.
            if (MathF.Abs(car.transform.position.X) > MathF.Abs(widest)) widest = car.transform.position.X;
            // The car counts as past only when its tail is 3 m beyond the taxi's far end, not when
            // the centres draw level.
            past = car.transform.position.Z - tail > taxiFar + 3f;
        }
        Assert.True(past, $"the car got past the taxi: it is at {car.transform.position}");
        Assert.InRange(MathF.Abs(widest), car.laneWidth * 0.8f, car.laneWidth * 1.2f);
        if (road == "right only") Assert.True(widest > 0f, $"it kept to the road, on the right: {widest:0.0}");
        else Assert.True(widest < 0f, $"it went by on the left, away from the taxi: {widest:0.0}");
        Assert.Equal(crashes, S.totalCrash);

        // Then back into its own lane.
        TrafficFixture.Seconds(6f);
        // Six more seconds must end the pass and bring the car within 0.3 m of the lane's middle.
        // Checking isPassing alone would miss a car left off its line.
        Assert.False(car.isPassing);
        Assert.InRange(car.transform.position.X, -0.3f, 0.3f);
        Assert.False(car.isHeld);
    }

    [Fact]
    public void A_car_with_no_lane_to_pass_in_waits_behind_the_taxi()
    {
        var (car, taxi) = CarBehindParkedTaxi(0f);
        car.isRoad = Road("none");
        TrafficFixture.Seconds(15f);
        Assert.True(car.isHeldByTaxi);
        Assert.False(car.isPassing);
        // Within 5 cm of the middle, so the car has not even begun to swing out.
        Assert.InRange(car.transform.position.X, -0.05f, 0.05f);

        // The taxi leaves: the car goes on.
        TaxiTemplate.Place(taxi, new Vector3(40f, 0f, 60f), Quaternion.Identity);
        TrafficFixture.Seconds(4f);
        // z = 70 is beyond where the taxi stood at 60, so the car must have driven through the
        // place that was blocked.
        Assert.True(car.transform.position.Z > 70f, $"the car went on to {car.transform.position.Z:0.0}");
    }
}
