using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The chase camera and the smooth follow camera.</summary>
public class CameraFollowTests
{
    const float Frame = 1f / 60f;

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.02f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void LooksAt(Vector3 point, Transform cam, float degrees = 0.5f)
        => Assert.True(Vec.Angle(point - cam.position, cam.forward) <= degrees, $"looks along {cam.forward}, not at {point}");

    // Chase camera -------------------------------------------------------------------------------------------

    sealed class Chase
    {
        public readonly GameObject Car;
        public readonly Rigidbody Body;
        public readonly CarCamera Script;
        public readonly Camera Camera;

        public Chase(float yaw = 0f, int ignoreLayers = -1)
        {
            GameFixture.ResetWorld();
            Debug.Clear();
            Controller_StaticValues.carSpeed = 0f;
            Car = new GameObject("Car") { layer = 8 };
            Car.transform.rotation = Quat.Euler(0f, yaw, 0f);
            Body = Car.AddComponent<Rigidbody>();
            Body.useGravity = false;
            // tall enough that the eye point 1.5 above the origin lies inside the taxi's own box
            var box = Car.AddComponent<BoxCollider>();
            box.center = new Vector3(0f, 1f, 0f);
            box.size = new Vector3(1.8f, 1.6f, 4.2f);
            // and a raised tail the wall test's ray passes through from outside
            var tail = Car.AddComponent<BoxCollider>();
            tail.center = new Vector3(0f, 1.5f, -2.4f);
            tail.size = new Vector3(1.6f, 0.4f, 0.4f);
            var cam = new GameObject("ChaseCamera");
            Camera = cam.AddComponent<Camera>();
            Script = cam.AddComponent<CarCamera>();
            Script.ignoreLayers = ignoreLayers;
        }

        public void Drive(Vector3 velocity, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Body.velocity = velocity;
                Controller_StaticValues.carSpeed = velocity.Length() * 2.237f;
                GameFixture.Frames(1);
            }
        }
    }

    [Theory]
    [InlineData(0f, 58.4f)]
    [InlineData(7f, 58.4f)]   // below a fifth of full width the view stays at its standstill width
    [InlineData(35f, 63.5f)]
    [InlineData(70f, 72f)]
    [InlineData(95f, 72f)]
    public void Field_of_view_widens_with_the_taxi_speed(float metresPerSecond, float fov)
    {
        var c = new Chase();
        c.Drive(new Vector3(0f, 0f, metresPerSecond), 2);
        Assert.Equal(fov, c.Camera.fieldOfView, 3);
    }

    [Theory]
    [InlineData(0f, 0f, -9f)]
    // standing, the camera trails the taxi's heading whatever way it faces: 7.5 + 1.5 behind it
    [InlineData(90f, -9f, 0f)]
    [InlineData(180f, 0f, 9f)]
    public void A_standing_taxi_is_watched_from_behind_at_eye_height(float yaw, float x, float z)
    {
        var c = new Chase(yaw);
        GameFixture.Frames(3);
        var cam = c.Script.transform;
        Near(new Vector3(x, 1.5f, z), cam.position, 1e-3f);
        LooksAt(new Vector3(0f, 1.5f, 0f), cam);
    }

    [Fact]
    public void Stopping_after_a_slide_leaves_the_camera_behind_the_heading()
    {
        // heading +z but sliding along +x, then stopped: the camera is behind the nose's direction, not the slide's
        var c = new Chase();
        c.Drive(new Vector3(6f, 0f, 0f), 20);
        c.Body.velocity = Vector3.Zero;
        Controller_StaticValues.carSpeed = 0.05f;
        GameFixture.Frames(30);
        Vector3 eye = c.Car.transform.position + new Vector3(0f, 1.5f, 0f);
        Near(eye - Vec.forward * 9f, c.Script.transform.position, 1e-2f);
    }

    [Fact]
    public void A_taxi_settling_on_its_springs_keeps_the_camera_behind_its_heading()
    {
        // turned to +x, bobbing slowly with a trace of sideways solver noise: the shared speed reads above 0.1
        var c = new Chase(yaw: 90f);
        c.Drive(new Vector3(0.0015f, -0.07f, -0.001f), 120);
        Vector3 eye = c.Car.transform.position + new Vector3(0f, 1.5f, 0f);
        // (its height trails the sinking taxi's a little: it follows through a lag)
        Near(eye + new Vector3(-9f, 0f, 0f), c.Script.transform.position, 0.05f);

        // then it slides off along -z and settles again: still behind the heading
        c.Drive(new Vector3(0f, 0f, -6f), 120);
        c.Drive(new Vector3(-0.001f, 0.05f, 0.0005f), 120);
        eye = c.Car.transform.position + new Vector3(0f, 1.5f, 0f);
        Near(eye + new Vector3(-9f, 0f, 0f), c.Script.transform.position, 0.1f);
    }

    [Fact]
    public void A_sliding_taxi_is_watched_from_behind_its_heading_looking_ahead_along_the_slide()
    {
        var c = new Chase();
        // heading forward but sliding sideways and sinking: the camera stays behind the nose, ignores the sink
        // and looks a little ahead along the slide, to where the taxi is going
        c.Drive(new Vector3(8f, -3f, 0f), 180);
        var cam = c.Script.transform;
        Vector3 eye = c.Car.transform.position + new Vector3(0f, 1.5f, 0f);
        Assert.Equal(eye.X, cam.position.X, 2);
        Assert.Equal(eye.Z - 9f, cam.position.Z, 2);
        // sinking steadily, the view's height trails the eye's by the 0.4 s of its lags, never below it
        Assert.InRange(cam.position.Y - eye.Y, 0f, 3f * 0.4f + 0.05f);
        Assert.True(cam.forward.X > 0.1f, $"looks along {cam.forward}, not toward the slide");
        Assert.True(Vec.Angle(eye - cam.position, cam.forward) < 25f, "the taxi is out of the middle of the view");
        Assert.Equal(1f, c.Script.CurrentVelocity.Length(), 3);
    }

    /// <summary>Heading of a direction on the ground, degrees: 0 along +z, 90 along +x.</summary>
    static float YawOf(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    /// <summary>Where a point shows in the camera's picture: −1..1 from the left edge to the right and from the
    /// bottom to the top.</summary>
    internal static Vector2 OnScreen(Camera cam, Vector3 point)
    {
        var t = cam.transform;
        Vector3 rel = point - t.position;
        float depth = Vector3.Dot(rel, t.forward);
        float tan = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        return new Vector2(Vector3.Dot(rel, t.right) / depth / (tan * cam.aspect), Vector3.Dot(rel, t.up) / depth / tan);
    }

    public static TheoryData<float, float, float, float> Turns => new()
    {
        // degrees turned (positive to the right), seconds the turn takes at a steady rate, speed (m/s), degrees
        // the way the taxi goes runs outside its heading while it turns (its tyres slip)
        { -90f, 1.6f, 9f, 0f },   // a corner to the left at 20 mph
        { 90f, 1.6f, 9f, 6f },    // and to the right, sliding a little
        { -30f, 1.0f, 11f, 3f },  // a second's tap of Left at 25 mph
        { 90f, 0.7f, 9f, 15f },   // a hard flick
        { 180f, 3.0f, 5f, 0f },   // a U-turn
    };

    /// <summary>A scripted turn at a steady rate, then straight on: the view turns with the taxi a moment late
    /// and comes to rest on the new heading without swinging past it; the taxi keeps its place low in the
    /// middle of the picture and the horizon stays level.</summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void Through_a_turn_the_view_follows_the_heading_closely_and_never_swings_past_it(float degrees, float seconds, float speed, float slip)
    {
        var c = new Chase();
        c.Drive(Vec.forward * speed, 60);
        int turn = (int)MathF.Round(seconds / Frame);
        float rate = MathF.Abs(degrees) / seconds, worstLag = 0f, overshoot = 0f, roll = 0f;
        Vector2 low = new(9f), high = new(-9f);
        for (int i = 1; i <= turn + 120; i++)
        {
            float yaw = degrees * MathF.Min(1f, i / (float)turn);
            c.Car.transform.rotation = Quat.Euler(0f, yaw, 0f);
            float way = (yaw - (i < turn ? slip * MathF.Sign(degrees) : 0f)) * MathF.PI / 180f;
            c.Drive(new Vector3(MathF.Sin(way), 0f, MathF.Cos(way)) * speed, 1);
            var cam = c.Script.transform;
            // positive: the view turned less far than the taxi
            float lag = Mathf.DeltaAngle(YawOf(cam.forward), yaw) * MathF.Sign(degrees);
            worstLag = MathF.Max(worstLag, lag);
            if (i >= turn) overshoot = MathF.Max(overshoot, -lag);
            Vector2 p = OnScreen(c.Camera, c.Car.transform.position);
            low = Vector2.Min(low, p);
            high = Vector2.Max(high, p);
            roll = MathF.Max(roll, MathF.Abs(cam.right.Y));
        }
        // at most about a quarter of a second behind the taxi's heading, whatever the tyres do
        Assert.True(worstLag <= rate * 0.25f + 1f, $"the view fell {worstLag:F1} degrees behind a {rate:F0} degrees a second turn");
        Assert.True(overshoot < 2f, $"the view swung {overshoot:F1} degrees past the new heading");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(YawOf(c.Script.transform.forward), degrees)) < 0.5f, "the view did not settle on the new heading");
        Assert.True(low.X > -0.12f && high.X < 0.12f, $"the taxi wandered across the picture from {low.X:F2} to {high.X:F2}");
        Assert.True(low.Y > -0.5f && high.Y < -0.15f && high.Y - low.Y < 0.06f, $"the taxi moved up and down the picture from {low.Y:F2} to {high.Y:F2}");
        Assert.True(roll < 1e-3f, $"the horizon tilted ({roll})");
    }

    /// <summary>Driving along while the body bounces on its springs: the view barely moves with it, yet it
    /// follows a kerb the taxi climbs within a second and without rising past it.</summary>
    [Fact]
    public void The_view_does_not_bob_with_the_springs_but_climbs_a_kerb_without_overshoot()
    {
        var c = new Chase();
        var car = c.Car.transform;
        float camLow = 9f, camHigh = -9f, carLow = 9f, carHigh = -9f;
        void Step(float wantedY, int i)
        {
            c.Body.velocity = new Vector3(0f, (wantedY - car.position.Y) / Frame, 10f);
            Controller_StaticValues.carSpeed = 22f;
            GameFixture.Frames(1);
        }
        for (int i = 0; i < 240; i++)
        {
            // 4 cm up and down, 1.6 times a second
            Step(0.04f * MathF.Sin(2f * MathF.PI * 1.6f * i * Frame), i);
            if (i < 90) continue;
            camLow = MathF.Min(camLow, c.Script.transform.position.Y);
            camHigh = MathF.Max(camHigh, c.Script.transform.position.Y);
            carLow = MathF.Min(carLow, car.position.Y);
            carHigh = MathF.Max(carHigh, car.position.Y);
        }
        Assert.True(carHigh - carLow > 0.06f, $"the fixture bounced only {carHigh - carLow} m");
        Assert.True(camHigh - camLow < 0.35f * (carHigh - carLow), $"the view bobbed {camHigh - camLow:F3} m with a {carHigh - carLow:F3} m bounce");

        // up a 25 cm kerb
        float highest = -9f;
        for (int i = 0; i < 60; i++)
        {
            Step(0.25f, i);
            highest = MathF.Max(highest, c.Script.transform.position.Y);
        }
        float eye = car.position.Y + c.Script.height;
        Assert.True(MathF.Abs(c.Script.transform.position.Y - eye) < 0.02f, $"a second up the kerb the view is at {c.Script.transform.position.Y}, the eye at {eye}");
        Assert.True(highest < eye + 0.01f, $"the view rose to {highest} past the eye at {eye}");
    }

    [Theory]
    [InlineData(0, 0, true)]          // every layer tested: the wall stops the camera
    [InlineData(-1, 0, false)]        // the default ignores every layer
    [InlineData(1 << 9, 9, false)]    // the wall's own layer ignored
    [InlineData(1 << 8, 0, true)]     // the taxi's layer ignored, the wall's tested
    public void A_wall_behind_the_taxi_stops_the_camera_in_front_of_its_face_unless_its_layer_is_ignored(int ignoreLayers, int wallLayer, bool stops)
    {
        var c = new Chase(ignoreLayers: ignoreLayers);
        var wall = new GameObject("Wall") { layer = wallLayer };
        wall.transform.position = new Vector3(0f, 2f, -5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(12f, 6f, 1f);
        GameFixture.Frames(3);
        Near(new Vector3(0f, 1.5f, stops ? -4.5f + CarCamera.WallClearance : -9f), c.Script.transform.position, 1e-3f);
    }

    /// <summary>Driving forward, then backing up at the given speed for the given seconds: the camera turns round
    /// to look back over the taxi only once the reverse is sustained (4 s above 3 mph).</summary>
    [Theory]
    [InlineData(2f, 0.3f, false)]   // rocking back as it stops
    [InlineData(2f, 1.5f, false)]   // a short reverse out of a space
    [InlineData(2f, 3.2f, false)]   // a medium reverse out of trouble
    [InlineData(6f, 1.0f, false)]   // fast but short
    [InlineData(1f, 6.0f, false)]   // a long crawl below 3 mph
    [InlineData(2f, 5.6f, true)]    // a sustained reverse: turned round after 4 s, at a bounded rate
    public void Backing_up_turns_the_camera_round_only_when_the_reverse_is_sustained(float reverseSpeed, float seconds, bool looksBack)
    {
        var c = new Chase(ignoreLayers: -1);
        c.Drive(new Vector3(0f, 0f, 6f), 60);
        c.Drive(new Vector3(0f, 0f, -reverseSpeed), (int)MathF.Round(seconds / Frame));
        float behind = c.Car.transform.position.Z - c.Script.transform.position.Z;
        Assert.Equal(looksBack, c.Script.ReverseView);
        if (looksBack) Assert.True(behind < -5f, $"camera {behind} m behind the taxi"); // 7.5 m out in front, less 1.5 m along the heading
        else Assert.True(behind > 7f, $"camera {behind} m behind the taxi");

        // Stopped after it: behind the taxi again.
        c.Drive(Vector3.Zero, 90);
        Assert.True(c.Car.transform.position.Z - c.Script.transform.position.Z > 7f);
    }

    /// <summary>Angle on the ground between the taxi's heading and the line from the camera to the taxi:
    /// 0 straight behind the tail, 90 a side view, 180 in front.</summary>
    static float OffBehind(Chase c)
    {
        Vector3 look = c.Car.transform.position - c.Script.transform.position, h = c.Car.transform.forward;
        look.Y = 0f; h.Y = 0f;
        return Vec.Angle(look, h);
    }

    public static TheoryData<float, float, float> Reverses => new()
    {
        // reverse seconds, reverse speed (m/s), degrees the backing path runs off the heading (steering)
        { 1f, 2f, 0f },
        { 2f, 3f, 25f },
        { 3f, 2.5f, -30f },
        { 3f, 6f, 20f },
    };

    /// <summary>A short or medium reverse, steered or not, then forward again: the camera stays behind the tail
    /// all the way and never shows the taxi from the side or the front.</summary>
    [Theory]
    [MemberData(nameof(Reverses))]
    public void Short_and_medium_reverses_keep_the_camera_behind_the_tail_and_forward_again_too(float seconds, float speed, float offDegrees)
    {
        var c = new Chase(ignoreLayers: -1);
        c.Drive(new Vector3(0f, 0f, 6f), 60);
        float a = offDegrees * MathF.PI / 180f;
        var back = new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a)) * speed;
        float worst = 0f;
        for (int i = 0; i < (int)(seconds / Frame); i++) { c.Drive(back, 1); worst = MathF.Max(worst, OffBehind(c)); }
        Assert.False(c.Script.ReverseView);
        // and off forward again, accelerating from a standstill
        for (int i = 0; i < 120; i++) { c.Drive(new Vector3(0f, 0f, 0.1f * i), 1); worst = MathF.Max(worst, OffBehind(c)); }
        Assert.True(worst < 12f, $"the camera swung {worst} degrees off the tail");
        Assert.True(OffBehind(c) < 1f, $"ends {OffBehind(c)} degrees off the tail");
    }

    [Fact]
    public void After_a_sustained_reverse_the_camera_swings_round_at_a_bounded_rate_and_returns_behind_promptly()
    {
        var c = new Chase(ignoreLayers: -1);
        c.Drive(new Vector3(0f, 0f, 6f), 60);
        float previous = OffBehind(c), fastest = 0f;
        for (int i = 0; i < (int)(6f / Frame); i++)
        {
            c.Drive(new Vector3(0f, 0f, -2f), 1);
            float now = OffBehind(c);
            fastest = MathF.Max(fastest, MathF.Abs(now - previous) / Frame);
            previous = now;
        }
        Assert.True(c.Script.ReverseView);
        Assert.True(OffBehind(c) > 170f, $"looks back from {OffBehind(c)} degrees");
        // (seen from the taxi the camera's angle runs up to a quarter faster than its trailing direction turns:
        // it sits 1.5 m further back along the heading)
        Assert.True(fastest <= CarCamera.TurnRoundSpeed * 1.3f, $"swung at {fastest} degrees a second");

        // forward again: nearly behind the tail within a second, right behind it soon after, and it stays there
        for (int i = 0; i < 60; i++) c.Drive(new Vector3(0f, 0f, 0.1f * i), 1);
        Assert.False(c.Script.ReverseView);
        Assert.True(OffBehind(c) < 6f, $"{OffBehind(c)} degrees off the tail a second after");
        for (int i = 0; i < 30; i++) c.Drive(new Vector3(0f, 0f, 6f), 1);
        Assert.True(OffBehind(c) < 1f, $"{OffBehind(c)} degrees off the tail 1.5 s after");
        for (int i = 0; i < 60; i++) c.Drive(new Vector3(0f, 0f, 6f), 1);
        Assert.True(OffBehind(c) < 1f);
    }

    /// <summary>Ground rising behind the taxi, or a wall test that would bring the camera low: it never sinks
    /// under the roof line nor down to the ground.</summary>
    [Theory]
    [InlineData(0f, 0f)]      // flat: at eye height
    [InlineData(1.4f, 2.0f)]  // a bank behind the taxi whose top is just under the eye: held over it
    public void The_camera_stays_above_the_roof_line_and_clear_of_the_ground(float groundTop, float lowest)
    {
        var c = new Chase(ignoreLayers: 1 << 8);
        if (groundTop > 0f)
        {
            var bank = new GameObject("Bank");
            bank.transform.position = new Vector3(0f, groundTop - 5f, -20f);
            bank.AddComponent<BoxCollider>().size = new Vector3(20f, 10f, 29f);
        }
        GameFixture.Frames(3);
        var cam = c.Script.transform.position;
        Assert.True(cam.Y >= 1.5f - CarCamera.MaxDrop - 1e-3f, $"camera at {cam.Y}");
        Assert.True(cam.Y >= lowest - 1e-3f, $"camera at {cam.Y}, the ground at {groundTop}");
        LooksAt(new Vector3(0f, 1.5f, 0f), c.Script.transform);
    }

    [Fact]
    public void The_camera_comes_in_at_once_when_a_wall_cuts_in_and_eases_back_out_when_it_goes()
    {
        var c = new Chase(ignoreLayers: 1 << 8);
        GameFixture.Frames(3);
        Near(new Vector3(0f, 1.5f, -9f), c.Script.transform.position, 1e-3f);
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 2f, -4f);
        wall.AddComponent<BoxCollider>().size = new Vector3(12f, 6f, 1f);
        GameFixture.Frames(2);
        Near(new Vector3(0f, 1.5f, -3.5f + CarCamera.WallClearance), c.Script.transform.position, 1e-3f);
        EngineObject.Destroy(wall);
        GameFixture.Frames(10);
        float z = c.Script.transform.position.Z;
        Assert.True(z < -3.2f && z > -9f, $"eased out to {z}");
        GameFixture.Frames(60);
        Near(new Vector3(0f, 1.5f, -9f), c.Script.transform.position, 1e-3f);
    }

    /// <summary>A car waiting close behind the taxi: the camera rises to look over it instead of coming in against
    /// the taxi's tail (where the tail fills the screen), and settles back once the car has gone. Something too tall
    /// to look over, or not a car (scenery: over a hedge the camera would end in the trees), still brings it in.</summary>
    [Theory]
    [InlineData(1.6f, 9, true)]    // a car's height
    [InlineData(6f, 9, false)]     // a lorry's as tall as a building
    [InlineData(1.6f, 0, false)]   // a hedge
    public void A_car_behind_the_taxi_is_looked_over(float height, int layer, bool over)
    {
        var c = new Chase(ignoreLayers: 1 << 8);
        c.Script.liftOverLayers = 1 << 9;
        GameFixture.Frames(3);
        var car = new GameObject("WaitingCar") { layer = layer };
        car.transform.position = new Vector3(0f, height / 2f, -5f);
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, height, 4f);
        GameFixture.Frames(1);
        // At once up over it (or in against the wall), never in against the taxi's tail on the way.
        if (over)
        {
            Assert.True(c.Script.transform.position.Z < -8f, $"came in to {c.Script.transform.position.Z}");
            Assert.True(c.Script.transform.position.Y > 1.5f + CarCamera.LiftOver * 0.9f, "not up at once");
        }
        GameFixture.Frames(20);
        var at = c.Script.transform.position;
        if (over)
        {
            Near(new Vector3(0f, 1.5f + CarCamera.LiftOver, -9f), at, 1e-3f);
            LooksAt(new Vector3(0f, 1.5f, 0f), c.Script.transform);
        }
        else Near(new Vector3(0f, 1.5f, -3f + CarCamera.WallClearance), at, 1e-3f);

        EngineObject.Destroy(car);
        GameFixture.Frames(5);
        if (over) Assert.True(c.Script.transform.position.Y > 1.5f + CarCamera.LiftOver * 0.5f, "dropped at once");
        GameFixture.Frames(150);
        Near(new Vector3(0f, 1.5f, -9f), c.Script.transform.position, 1e-3f);
    }

    [Fact]
    public void Without_a_taxi_the_chase_camera_stays_put()
    {
        GameFixture.ResetWorld();
        Debug.Clear();
        var cam = new GameObject("ChaseCamera");
        cam.transform.position = new Vector3(3f, 4f, 5f);
        var camera = cam.AddComponent<Camera>();
        var script = cam.AddComponent<CarCamera>();
        GameFixture.Frames(10);
        Assert.Null(script.target);
        Assert.Equal(new Vector3(3f, 4f, 5f), cam.transform.position);
        Assert.Equal(60f, camera.fieldOfView);
        Assert.DoesNotContain(Debug.Recent, e => e.Level == LogLevel.Error);
    }

    // Smooth follow ------------------------------------------------------------------------------------------

    sealed class Follow
    {
        public readonly GameObject Target;
        public readonly CamSmoothFollow Script;

        public Follow(bool followVelocity = true)
        {
            GameFixture.ResetWorld();
            Debug.Clear();
            Target = new GameObject("Target");
            Target.transform.position = new Vector3(0f, 1f, 0f);
            var cam = new GameObject("FollowCamera");
            cam.AddComponent<Camera>();
            Script = cam.AddComponent<CamSmoothFollow>();
            Script.target = Target.transform;
            Script.followVelocity = followVelocity;
        }

        public void Move(Vector3 velocity, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Target.transform.position += velocity * Frame;
                GameFixture.Frames(1);
            }
        }
    }

    [Theory]
    [InlineData(true, -1f, 0f)]   // swings behind the direction of travel
    [InlineData(false, 0f, -1f)]  // stays behind the heading
    public void Smooth_follow_settles_behind_a_moving_target(bool followVelocity, float backX, float backZ)
    {
        var f = new Follow(followVelocity);
        // the target faces +z but travels along +x
        f.Move(new Vector3(10f, 0f, 0f), 300);
        var cam = f.Script.transform;
        Vector3 target = f.Target.transform.position;
        Near(target + new Vector3(backX * 5f, 5f, backZ * 5f), cam.position, 0.05f);
        LooksAt(target + new Vector3(0f, 2.5f, 0f), cam);
    }

    [Fact]
    public void Smooth_follow_ignores_a_slow_drift_and_keeps_the_heading()
    {
        var f = new Follow();
        f.Target.transform.rotation = Quat.Euler(0f, 30f, 0f);
        f.Move(new Vector3(0.8f, 0f, 0f), 300); // under 1 m/s
        Assert.Equal(30f, f.Script.WantedRotationAngle, 3);
        Vector3 behind = -Vector3.Transform(Vec.forward, Quat.Euler(0f, 30f, 0f)) * 5f;
        Near(f.Target.transform.position + behind + new Vector3(0f, 5f, 0f), f.Script.transform.position, 0.05f);
    }

    [Fact]
    public void Smooth_follow_switched_back_on_starts_from_the_target_heading()
    {
        var f = new Follow();
        f.Move(new Vector3(0f, 0f, 10f), 60);
        f.Script.gameObject.SetActive(false);
        // while it is off, the target is put somewhere else entirely, facing +x
        f.Target.transform.position += new Vector3(-300f, 0f, 0f);
        f.Target.transform.rotation = Quat.Euler(0f, 90f, 0f);
        GameFixture.Frames(5);
        f.Script.gameObject.SetActive(true);
        GameFixture.Frames(1);
        Assert.Equal(90f, f.Script.WantedRotationAngle, 3);
    }

    [Fact]
    public void Smooth_follow_rises_with_its_height_damping()
    {
        var f = new Follow();
        GameFixture.Frames(1);
        float before = f.Script.transform.position.Y;
        f.Target.transform.position += new Vector3(0f, 10f, 0f);
        GameFixture.Frames(1);
        // one frame covers heightDamping × frame time of the climb
        float wanted = 16f;
        Assert.Equal(before + (wanted - before) * 2f * Frame, f.Script.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // a scaled target: the centre of mass is still the same point in the world
    public void Smooth_follow_looks_above_the_target_body_centre_of_mass(float scale)
    {
        var f = new Follow(followVelocity: false);
        f.Target.transform.localScale = new Vector3(scale, scale, scale);
        f.Target.transform.rotation = Quat.Euler(0f, 90f, 0f);
        var body = f.Target.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.centerOfMass = new Vector3(0f, 0.5f, 1f);
        GameFixture.Frames(240);
        // the centre of mass is set unscaled: 1 forward and 0.5 up of a target turned to +x, whatever its scale
        Vector3 com = f.Target.transform.position + new Vector3(1f, 0.5f, 0f);
        Near(com, body.worldCenterOfMass, 1e-4f);
        LooksAt(com + new Vector3(0f, 2.5f, 0f), f.Script.transform, 0.05f);
    }

    [Fact]
    public void Smooth_follow_without_a_target_stays_put()
    {
        var f = new Follow();
        f.Script.target = null;
        f.Script.transform.position = new Vector3(1f, 2f, 3f);
        GameFixture.Frames(10);
        Assert.Equal(new Vector3(1f, 2f, 3f), f.Script.transform.position);
    }
}
