/*
 * Drives one AI traffic car through a simulated road and checks steering, speed limit, obstacle
 * avoidance, reversing, respawning and the score for being rammed. The constructor lays a floor
 * and sets the play state, then each test builds a car with its own waypoints and steps the game
 * by frames. Short tests read wheel angles and torques after a single frame, before motion can
 * change them. Longer ones poll each frame to time an event, with an upper limit so that a missing
 * event fails.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Traffic;

public class CarAITests : IDisposable
{
    readonly GameFixture _fixture = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own fixture, floor and play
    /// state. The fixture field is initialised before this body runs.
    /// </summary>
    public CarAITests()
    {
        TrafficFixture.Floor();
        S.currentGameState = S.GAME_PLAY;
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>The AI car resting at the origin facing north (+z), on a path whose current waypoint is 'ahead'.</summary>
    static CarAI Car(params Vector3[] waypoints)
    {
        var path = TrafficSetup.BuildPath("AiPath", waypoints, null);
        var go = TrafficSetup.BuildAiCar(path, 0, null);
        // Placed slightly above its rest height so that the wheels do not start inside the floor.
        go.transform.SetPositionAndRotation(new Vector3(0f, TrafficSetup.AiOriginHeight + 0.03f, 0f), Quaternion.Identity);
        var ai = go.GetComponent<CarAI>()!;
        // Index 1 makes the second waypoint the goal and the first the one already passed.
        ai.currentPathObj = 1;
        return ai;
    }

    /// <summary>
    /// Signed angle in degrees from the car's nose to the goal, positive to the right. Height is
    /// dropped so that only the heading counts.
    /// </summary>
    static float Bearing(Transform car, Vector3 goal)
    {
        Vector3 d = goal - car.position;
        return Vec.SignedAngle(car.forward, new Vector3(d.X, 0f, d.Z), Vec.up);
    }

    /// <summary>
    /// The angle follows the sideways share of the direction: 15 x sin(90°) = 15 and 15 x sin(-30°)
    /// = -7.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 15f)]     // fully to the right: the whole steering scale
    [InlineData(-30f, -7.5f)]  // half way to the left
    public void The_front_wheels_steer_toward_the_waypoint(float bearing, float steer)
    {
        var goal = 60f * CityMath.HeadingToDirection(bearing);
        var ai = Car(new Vector3(0f, 0f, -60f), goal);

        GameFixture.Frames(1);

        Assert.Equal(steer, ai.wheelFL!.steerAngle, 2);
        Assert.Equal(steer, ai.wheelFR!.steerAngle, 2);
        // A car already pointing at its goal has no bearing to reduce, so the driving part would
        // not apply.
        if (bearing == 0f) return;
        // Driving on, it turns toward the waypoint rather than away from it.
        TrafficFixture.Seconds(4f);
        // Requires at least 10 degrees less than at the start, so small wobbles do not pass as a
        // turn.
        Assert.True(MathF.Abs(Bearing(ai.transform, goal)) < MathF.Abs(bearing) - 10f,
            $"bearing {Bearing(ai.transform, goal):0} from {bearing:0}");
    }

    [Theory]
    [InlineData(41.67f, true)]    // 150.0 km/h: still driving
    [InlineData(41.82f, false)]   // 150.55 km/h, rounded 151: coasting
    public void Above_top_speed_the_car_coasts(float metresPerSecond, bool driving)
    {
        var ai = Car(new Vector3(0f, 0f, -60f), new Vector3(0f, 0f, 600f));
        ai.topSpeed = 150f;
        // Up in the air with nothing to rub on, so the speed set is the speed seen.
        var body = ai.GetComponent<Rigidbody>()!;
        body.useGravity = false;
        body.position = new Vector3(0f, 50f, 0f);
        body.velocity = new Vector3(0f, 0f, metresPerSecond);

        GameFixture.Frames(1);

        // Speed is metres per second x 3.6, rounded before it is compared. 150.01 becomes 150,
        // which is not above the limit, so the motor stays on.
        Assert.Equal(driving ? 150f : 151f, ai.currentSpeed);
        Assert.Equal(driving ? ai.maxTorque : 0f, ai.wheelRL!.motorTorque);
        Assert.Equal(driving ? ai.maxTorque : 0f, ai.wheelRR!.motorTorque);
    }

    [Theory]
    [InlineData("Untagged", true)]
    [InlineData(CarAI.TerrainTag, false)]
    public void Only_what_is_not_terrain_is_an_obstacle(string tag, bool obstacle)
    {
        // The goal is straight ahead, so any steering seen can only come from avoidance.
        var ai = Car(new Vector3(0f, 0f, -60f), new Vector3(0f, 0f, 600f));
        var wall = TrafficFixture.Block(new Vector3(0f, 1f, 7f), new Vector3(1f, 2f, 0.4f));
        wall.tag = tag;

        GameFixture.Frames(1);

        Assert.Equal(obstacle, ai.obstacleCount > 0);
        Assert.Equal(obstacle ? ai.decellarationSpeed : 0f, ai.wheelRL!.brakeTorque);
        Assert.Equal(obstacle ? ai.avoidSpeed : 0f, ai.wheelFL!.steerAngle, 3);   // a square face steers right
    }

    /// <summary>
    /// The face toward the car points back along -z. A yaw of -20 turns its normal to a heading of
    /// 160 degrees, whose x is about +0.34, so the car steers right; +20 mirrors this.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]      // square on: the normal's x is zero, the non-negative case
    [InlineData(-20f, 1f)]    // turned so its normal leans right
    [InlineData(20f, -1f)]    // turned so its normal leans left
    public void A_face_only_the_centre_probe_sees_steers_the_way_its_normal_leans(float wallYaw, float side)
    {
        var ai = Car(new Vector3(0f, 0f, -60f), new Vector3(0f, 0f, 600f));
        var wall = TrafficFixture.Block(new Vector3(0f, 1f, 7f), new Vector3(1f, 2f, 0.4f));
        wall.transform.rotation = Quat.Euler(0f, wallYaw, 0f);

        GameFixture.Frames(1);

        // A count of 1 confirms that the narrow wall is seen by one probe, so no side probe
        // affects the steering.
        Assert.Equal(1, ai.obstacleCount);
        Assert.Equal(side * ai.avoidSpeed, ai.wheelFL!.steerAngle, 3);
        Assert.Equal(side * ai.avoidSpeed, ai.wheelFR!.steerAngle, 3);
    }

    [Fact]
    public void A_stuck_car_backs_up_after_two_seconds_for_one_and_a_half_with_its_avoidance_mirrored()
    {
        var ai = Car(new Vector3(0f, 0f, -60f), new Vector3(0f, 0f, 600f));
        float nose = TrafficModels.Get(TrafficVehicleKind.Coupe).length * 0.5f;
        // The wall is 2 deep, so its centre lies 1 beyond its near face, which leaves a gap of 0.3
        // in front of the nose.
        TrafficFixture.Block(new Vector3(0f, 1f, nose + 0.3f + 1f), new Vector3(6f, 2f, 2f));   // a wall at the nose

        // -1 marks a moment not yet seen. If reversing never starts, began stays -1 and fails the
        // range check.
        float began = -1f, ended = -1f, steerBefore = 0f, steerDuring = 0f, motorDuring = 0f;
        for (int f = 1; f <= 6 * 60 && ended < 0f; f++)
        {
            // Read before the frame runs, so when reversing begins this is still the last angle
            // from driving forward.
            float steer = ai.wheelFL!.steerAngle;
            GameFixture.Frames(1);
            float t = f * TrafficFixture.Frame;
            if (ai.reversing && began < 0f) { began = t; steerBefore = steer; }
            if (ai.reversing) { steerDuring = ai.wheelFL.steerAngle; motorDuring = ai.wheelRL!.motorTorque; }
            if (!ai.reversing && began >= 0f) ended = t;
        }

        Assert.InRange(began, 1.95f, 2.05f);
        Assert.InRange(ended - began, 1.45f, 1.55f);
        Assert.Equal(-ai.maxTorque, motorDuring);
        // Without this, a steering angle of zero would satisfy the mirrored check below.
        Assert.NotEqual(0f, steerBefore);
        Assert.Equal(-steerBefore, steerDuring, 3);
    }

    [Fact]
    public void A_car_standing_still_for_five_seconds_is_put_back_at_the_waypoint_it_passed_facing_the_next()
    {
        var ai = Car(new Vector3(-30f, 0f, -20f), new Vector3(-30f, 0f, 40f));
        ai.maxTorque = 0f;   // it cannot pull away
        // Lets the springs settle so that the height taken next is the true rest height.
        TrafficFixture.Seconds(0.5f);
        float height = ai.transform.position.Y;

        float when = -1f;
        for (int f = 1; f <= 7 * 60 && when < 0f; f++)
        {
            float before = ai.respawnCounter;
            GameFixture.Frames(1);
            // The counter grows while the car stands still, so a drop marks the frame of the
            // respawn. The half second already spent is added to the time.
            if (ai.respawnCounter < before) when = 0.5f + f * TrafficFixture.Frame;
        }

        Assert.InRange(when, 4.95f, 5.4f);   // it settles on its springs first
        Vector3 p = ai.transform.position;
        Assert.Equal(-30f, p.X, 2);
        Assert.Equal(-20f, p.Z, 2);
        Assert.InRange(p.Y - height, 3.5f, 4.05f);   // lifted by four and just starting to fall
        // Both waypoints share x = -30 and the next lies at greater z, so facing it means facing
        // straight forward.
        Assert.True(Vec.Angle(ai.transform.forward, Vec.forward) < 0.5f, "it faces the waypoint it drives to");
        Assert.True(Vector3.Dot(ai.transform.up, Vec.up) > 0.999f, "it is put down level");
    }

    [Fact]
    public void The_car_acts_only_while_a_round_is_played()
    {
        // Replaces the play state set in the constructor before the car has had a frame to act.
        S.currentGameState = S.GAME_IDLE;
        var ai = Car(new Vector3(0f, 0f, -60f), new Vector3(0f, 0f, 600f));
        TrafficFixture.Seconds(2f);
        Assert.True(ai.transform.position.Z < 0.1f, "it waits");

        S.currentGameState = S.GAME_PLAY;
        TrafficFixture.Seconds(3f);
        Assert.True(ai.transform.position.Z > 5f, $"it drives off ({ai.transform.position.Z:0.0})");
    }

    [Fact]
    public void Each_bump_of_the_taxi_pays_fifty_points_and_one_prompt_shows_while_it_waits()
    {
        var ai = Car(new Vector3(0f, 0f, -60f), new Vector3(0f, 0f, 600f));
        ai.maxTorque = 0f;
        // The car is held still for many seconds, so the respawn wait is raised to stop it being
        // moved away between hits.
        ai.respawnWait = 1000f;
        var taxi = TaxiTemplate.BuildOnGround(new Vector3(0f, 0f, -9f), 0f);
        S.currentControl = 2;
        int score = S.currentScore;

        // Performs one complete ram: it sets the taxi 9 behind the car, lets it settle for a
        // second, then accelerates until the score changes or four seconds pass.
        void Ram()
        {
            // Subtracting the AI car's origin height brings the taxi down to ground level.
            TaxiTemplate.Place(taxi, ai.transform.position - new Vector3(0f, TrafficSetup.AiOriginHeight, 9f), Quaternion.Identity);
            S.isAccPressed = false;
            TrafficFixture.Seconds(1f);
            // Full throttle until it hits, then off the pedal.
            int before = S.currentScore;
            S.isAccPressed = true;
            for (int f = 0; f < 4 * 60 && S.currentScore == before; f++) GameFixture.Frames(1);
            S.isAccPressed = false;
            // Keeps running after the hit, so contact that lasts or bounces would show up as extra
            // points.
            TrafficFixture.Seconds(2f);
        }

        Ram();
        Assert.Equal(score + CarAI.BumpScore, S.currentScore);
        Assert.True(S.showScorePrompt);
        Assert.Equal(CarAI.BumpScore, S.scorePromptValue);

        Ram();
        Assert.Equal(score + 2 * CarAI.BumpScore, S.currentScore);
        // Still 50 and not 100: the second bump adds to the score while the waiting prompt keeps
        // its value.
        Assert.Equal(CarAI.BumpScore, S.scorePromptValue);

        // Anything else running into it pays nothing.
        var crate = new GameObject("Crate");
        // Six behind at a speed of 10, the crate arrives within the one second simulated below.
        crate.transform.position = ai.transform.position + new Vector3(0f, 0.3f, -6f);
        crate.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        crate.AddComponent<Rigidbody>().velocity = new Vector3(0f, 0f, 10f);
        TrafficFixture.Seconds(1f);
        Assert.Equal(score + 2 * CarAI.BumpScore, S.currentScore);
    }
}
