/*
 * Checks the proving-ground scene by casting rays at its surfaces, comparing its layout figures
 * and driving the taxi through it. A test gets the scene either straight from Load or through the
 * fixture's Boot, and GameFixture.Frames then moves the game on at 60 frames a second. Driving
 * goes in as scripted keys or as flags written to the static Controller_StaticValues, and results
 * are read back from those same statics, the car and the drawn GUI commands. Input's source is
 * static as well, so Dispose clears it after each test.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Content;

public sealed class TestTrackSceneTests : IDisposable
{
    readonly GameFixture _fx = new();

    public void Dispose()
    {
        // The source goes first, while the fixture still stands; a script left in this static
        // would otherwise play on into the next test.
        Input.SetSource(null);
        _fx.Dispose();
    }

    static void Load()
    {
        // The scene is loaded by name, so it has to be registered before the load.
        TestTrackScene.Register();
        Runtime.Current.LoadSceneNow(TestTrackScene.SceneName);
    }

    /// <summary>
    /// Normal of a surface that climbs towards +Z: turning up by minus the angle about X leans it
    /// back towards -Z. For 10 degrees it is about (0, 0.985, -0.174).
    /// </summary>
    static Vector3 Tilted(float degrees) => Vector3.Transform(Vec.up, Quat.Euler(-degrees, 0f, 0f));

    /// <summary>Where a ray is cast, which way, where it must land and the surface's normal there.</summary>
    static (Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal) Probe(string name)
    {
        // Downward rays start 5 above the expected point, so they meet the surface from outside
        // and a surface slightly too high is still hit and measured.
        Vector3 down = Vec.down, up5 = new(0f, 5f, 0f);
        switch (name)
        {
            case "start": return (TestTrackScene.StartPosition + up5, down, TestTrackScene.StartPosition, Vec.up);
            case "end of the straight":
                var end = new Vector3(TestTrackScene.StartPosition.X, 0f, TestTrackScene.StraightEndZ - 5f);
                return (end + up5, down, end, Vec.up);
            case "up the slope": return (TestTrackScene.PointUpSlope(30f) + up5, down, TestTrackScene.PointUpSlope(30f), Tilted(10f));
            case "slope edge":
                // 1.5 in from the side, so the ray tests the slope's full width without grazing
                // its border.
                var edge = TestTrackScene.PointUpSlope(45f) + new Vector3(TestTrackScene.SlopeHalfWidth - 1.5f, 0f, 0f);
                return (edge + up5, down, edge, Tilted(10f));
            case "flat top":
                var top = TestTrackScene.SlopeTop + new Vector3(0f, 0f, TestTrackScene.SlopeTopLength * 0.5f);
                return (top + up5, down, top, Vec.up);
            case "ramp near its lip":
                // Height at 8 along the ramp by straight proportion: at half of RampLength it
                // would be half of RampHeight. RampAngle gives the expected normal, so height,
                // length and angle must agree with each other.
                var ramp = TestTrackScene.RampFoot + new Vector3(0f, TestTrackScene.RampHeight * 8f / TestTrackScene.RampLength, 8f);
                return (ramp + up5, down, ramp, Tilted(TestTrackScene.RampAngle));
            case "landing strip":
                var land = new Vector3(TestTrackScene.RampFoot.X, 0f, TestTrackScene.RampLip.Z + 40f);
                return (land + up5, down, land, Vec.up);
            default: // the main wall, met square on from its run-up
                // Any name without a case of its own lands here, "wall" included. The expected
                // point has Y = 1, which holds only while the run-up starts at height 0.
                var from = TestTrackScene.WallApproachStart + new Vector3(0f, 1f, 0f);
                return (from, Vec.forward, new Vector3(from.X, 1f, TestTrackScene.WallFace.Z), Vec.back);
        }
    }

    [Theory]
    [InlineData("start")]
    [InlineData("end of the straight")]
    [InlineData("up the slope")]
    [InlineData("slope edge")]
    [InlineData("flat top")]
    [InlineData("ramp near its lip")]
    [InlineData("landing strip")]
    [InlineData("wall")]
    public void Each_feature_stands_where_its_fields_say(string name)
    {
        Load();
        var (origin, direction, point, normal) = Probe(name);
        // The 200 limit also bounds the level ray, so the wall must stand within 200 of its
        // run-up's start.
        Assert.True(Physics.Raycast(origin, direction, out RaycastHit hit, 200f, Physics.DefaultRaycastLayers), name + ": nothing hit");
        Assert.True(Vector3.Distance(point, hit.point) < 0.05f, $"{name}: hit {hit.point}, expected {point}");
        Assert.True(Vec.Angle(normal, hit.normal) < 0.2f, $"{name}: normal {hit.normal}, expected {normal}");
    }

    [Fact]
    public void The_layout_leaves_room_to_reach_and_shed_speed()
    {
        // 60 mph is about 27 m/s: the straight must hold the run-up and the stop.
        Assert.True(TestTrackScene.StraightEndZ - TestTrackScene.StartPosition.Z >= 600f);
        // Exact, because Probe expects normals tilted by a literal 10 degrees on the slope.
        Assert.Equal(10f, TestTrackScene.SlopeAngle);
        Assert.True(TestTrackScene.SlopeTopLength >= 20f && TestTrackScene.SlopeHalfWidth * 2f >= 8f);
        // A 40 mph run-up needs about 50 m; the landing strip is long enough to stop from there.
        Assert.True(TestTrackScene.RampFoot.Z - TestTrackScene.RampApproachStart.Z >= 80f);
        Assert.True(TestTrackScene.LandingLength >= 100f);
        Assert.True(TestTrackScene.WallFace.Z - TestTrackScene.WallApproachStart.Z >= 60f);
        // The start points lie on asphalt.
        foreach (var p in new[] { TestTrackScene.StartPosition, TestTrackScene.SlopeStart, TestTrackScene.RampApproachStart, TestTrackScene.WallApproachStart })
            Assert.True(TestTrackScene.OnAsphalt(p.X, p.Z), p.ToString());
    }

    [Fact]
    public void Started_directly_it_has_the_shared_state_the_taxi_and_the_chase_camera()
    {
        TestTrackScene.Register();
        _fx.Boot(TestTrackScene.SceneName);
        // One second of play, so the checks see a running scene and not just a freshly built one.
        GameFixture.Frames(60);

        Assert.NotNull(GameObject.Find("Controller_StaticValues"));
        Assert.Equal(Controller_StaticValues.GAME_PLAY, Controller_StaticValues.currentGameState);
        var car = GameObject.Find("Car")!;
        Vector3 p = car.transform.position;
        // Only X and Z are compared; the car's height is left free.
        Assert.True(MathF.Abs(p.X - TestTrackScene.StartPosition.X) < 0.1f && MathF.Abs(p.Z - TestTrackScene.StartPosition.Z) < 0.1f, p.ToString());
        Assert.NotNull(Camera.main);
        Assert.NotNull(Camera.main!.GetComponent<CarCamera>());
        Assert.Single(EngineObject.FindObjectsOfType<AudioListener>(), l => l.isActiveAndEnabled);
        // A single warning or error among the recent log entries fails the test.
        Assert.DoesNotContain(Debug.Recent, e => e.Level != LogLevel.Info);
    }

    /// <summary>Reached through the start-up scene (the shared-state object already there) or loaded on its own,
    /// the proving ground's play clock runs at game time: one owner advances it.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_play_clock_runs_at_game_time(bool throughStartup)
    {
        // Boot needs the scene registered beforehand. On the other path Load registers it a second
        // time, so Register must bear being repeated.
        TestTrackScene.Register();
        if (throughStartup) _fx.Boot(TestTrackScene.SceneName);
        else Load();
        float start = Controller_StaticValues.currentTime;
        GameFixture.Frames(120);
        // 120 frames at 60 a second make 2 s. If two objects both advanced the clock, it would
        // show about 4.
        Assert.Equal(2f, Controller_StaticValues.currentTime - start, 2);
    }

    [Fact]
    public void The_hand_brake_key_goes_through_the_rounds_input_path()
    {
        Load();
        // Space is down from 0.1 s to 0.4 s. The checks fall at 15 frames (0.25 s, held) and 39
        // frames (0.65 s, released).
        Input.SetSource(ScriptedInput.Parse("wait 0.1\ndown space\nwait 0.3\nup space\nwait 0.3\n"));
        GameFixture.Frames(15);
        Assert.True(Controller_StaticValues.isHBPressed);
        Assert.True(GameObject.Find("Car")!.GetComponent<CarAI_New>()!.DriverHandBrakeHeld);
        GameFixture.Frames(24);
        Assert.False(Controller_StaticValues.isHBPressed);
    }

    [Fact]
    public void The_keys_set_the_driving_flags_only_when_they_change()
    {
        Load();
        // A flag set by someone else (a test, a script) is not touched while its keys stay up.
        Controller_StaticValues.isBrakePressed = true;
        // W and D go down at 0.2 s, W comes up at 0.5 s, D at 0.8 s, and 3 is struck at 1.1 s.
        // Each check below sits between two of these moments.
        Input.SetSource(ScriptedInput.Parse("wait 0.2\ndown w\ndown d\nwait 0.3\nup w\nwait 0.3\nup d\nwait 0.3\nkey 3\nwait 0.5\n"));

        GameFixture.Frames(21);   // 0.35 s
        Assert.True(Controller_StaticValues.isAccPressed);
        Assert.True(Controller_StaticValues.isPressed && Controller_StaticValues.isRightPressed);
        GameFixture.Frames(18);   // 0.65 s
        Assert.False(Controller_StaticValues.isAccPressed);
        // D is still held, so letting go of W must not clear the steering flag.
        Assert.True(Controller_StaticValues.isPressed);
        GameFixture.Frames(18);   // 0.95 s
        Assert.False(Controller_StaticValues.isPressed);
        Assert.True(Controller_StaticValues.isBrakePressed);

        GameFixture.Frames(30);   // after "3": the taxi waits at the ramp's run-up
        Vector3 p = GameObject.Find("Car")!.transform.position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(TestTrackScene.RampApproachStart.X, TestTrackScene.RampApproachStart.Z)) < 0.5f, p.ToString());
    }

    [Fact]
    public void Taken_at_40_mph_the_ramp_gives_a_paid_jump_and_a_landing_on_the_wheels()
    {
        Load();
        var car = GameObject.Find("Car")!;
        var body = car.GetComponent<CarControleScript>()!;
        TestTrackScene.PlaceTaxi(car, TestTrackScene.RampApproachStart, 0f);
        bool flew = false;
        // Gives up after 1200 frames (20 s), so a taxi that never gets past the ramp fails the
        // checks below instead of hanging the run.
        for (int frame = 0; frame < 60 * 20 && car.transform.position.Z < TestTrackScene.RampLip.Z + 50f; frame++)
        {
            // Decided anew before each frame: throttle on below 40, off at or above it, which
            // holds the speed close to 40 up to the ramp.
            Controller_StaticValues.isAccPressed = Controller_StaticValues.carSpeed < 40f;
            GameFixture.Frames(1);
            // Latched, because isJump is down again once the taxi has landed and the final state
            // alone would not show the flight.
            flew |= body.isJump;
        }

        Assert.True(flew);
        Assert.False(body.isJump);
        Assert.True(body.jumpEndTime - body.jumpStartTime > 0.6f, $"air time {body.jumpEndTime - body.jumpStartTime}");
        Assert.True(Controller_StaticValues.currentScore > 0);
        // A dot product of 0.95 allows a lean of about 18 degrees from upright.
        Assert.True(Vector3.Dot(car.transform.up, Vec.up) > 0.95f);
        Assert.InRange(car.transform.position.X, TestTrackScene.RampFoot.X - 3f, TestTrackScene.RampFoot.X + 3f);
    }

    [Fact]
    public void The_display_draws_the_taxis_speed_and_gear_every_frame()
    {
        Load();
        Controller_StaticValues.isAccPressed = true;
        GameFixture.Frames(150);

        bool speed = false, gear = false;
        // The labels come in no assumed order, so each one is compared with both texts and the
        // matches are gathered.
        foreach (var c in GUI.LastFrameCommands)
        {
            if (c.kind != GUICommandKind.Label) continue;
            speed |= c.text == TestTrackHud.SpeedText(Controller_StaticValues.carSpeed);
            gear |= c.text == TestTrackHud.GearText(Controller_StaticValues.carGear);
        }
        // Rules out a pass by a taxi that never moved and a label that always reads "0 mph".
        Assert.True(Controller_StaticValues.carSpeed > 5f);
        Assert.True(speed && gear, "the labels show the shared speed and gear");
    }

    [Fact]
    public void Driven_into_the_wall_the_taxi_stops_there_counts_the_crash_and_throws_sparks()
    {
        Load();
        var car = GameObject.Find("Car")!;
        TestTrackScene.PlaceTaxi(car, TestTrackScene.WallApproachStart, 0f);
        int sparks = 0;
        // Runs the full 10 s with no early exit, leaving the taxi time to come to rest before it
        // is measured.
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            Controller_StaticValues.isAccPressed = Controller_StaticValues.carSpeed < 25f && car.transform.position.Z < TestTrackScene.WallFace.Z - 3f;
            GameFixture.Frames(1);
            // Counts sightings, not separate sparks: one that lives for ten frames adds ten.
            // Looking every frame catches sparks that are gone by the end.
            foreach (var go in Runtime.Current.AllObjects) if (go.name == "Spark") sparks++;
        }

        Assert.True(Controller_StaticValues.totalCrash > 0);
        Assert.True(sparks > 0);
        // Nose against the wall's face, standing.
        Assert.InRange(car.transform.position.Z, TestTrackScene.WallFace.Z - 3.5f, TestTrackScene.WallFace.Z - 2f);
        Assert.True(Controller_StaticValues.carSpeed < 1f);
    }

    [Fact]
    public void A_steady_frame_on_the_proving_ground_allocates_nothing()
    {
        Load();
        // Four seconds of warm-up let one-time allocations happen before the count starts.
        GameFixture.Frames(240);
        // The counter covers the calling thread only, so work done on other threads would not show
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameFixture.Frames(300);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The rows cover rounding (42.6 gives 43), both speed limits (-4 gives 0, 999 gives 400),
    /// reverse, and a gear outside the named ones, which gives a bare "0".
    /// </summary>
    [Theory]
    [InlineData(0f, 0, "0 mph", "0 Gear")]
    [InlineData(42.6f, 3, "43 mph", "3rd Gear")]
    [InlineData(-4f, -1, "0 mph", "R Gear")]
    [InlineData(999f, 12, "400 mph", "0")]
    public void The_display_shows_whole_miles_per_hour_and_the_gear(float mph, int gear, string speedText, string gearText)
    {
        Assert.Equal(speedText, TestTrackHud.SpeedText(mph));
        Assert.Equal(gearText, TestTrackHud.GearText(gear));
    }
}
