/*
 * Drives simulated wheels through whole physics steps and checks the car's motion and the contact
 * data the wheels report. Most scenarios build a WheelRig, which resets the shared Runtime and
 * assembles floor, body and four wheels, then let it settle, set torques, steering or velocity,
 * tick on and compare with hand-worked mechanics. Because the runtime is static, a rig has to
 * exist before a test adds its own objects, and building a second rig ends the use of the first.
 * The later classes check the friction curve alone, compare the sub-step shortcut with the full
 * calculation, and compare wheel contacts with separate raycasts.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Physics;

/// <summary>A 1500 kg box on four wheels over a large static floor, ticked one physics step per frame.</summary>
sealed class WheelRig
{
    /// <summary>
    /// Seconds per physics step, so 50 steps make one second; the step counts throughout the tests
    /// are chosen on that footing.
    /// </summary>
    public const float Step = 0.02f;
    public const float Mass = 1500f;
    public const float Radius = 0.35f;
    public const float Travel = 0.3f;
    public const float RestHeight = 0.5f; // mount to ground at the target position: half the travel plus radius

    public readonly GameObject Car;
    public readonly Rigidbody Body;
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public readonly WheelCollider[] Wheels = new WheelCollider[4];
    public WheelCollider FrontLeft => Wheels[0];
    public WheelCollider RearLeft => Wheels[2];

    public WheelRig(float slopeDegrees = 0f, float headingDegrees = 0f, float dropHeight = 0f, bool meshFloor = false,
        bool floor = true)
    {
        // The reset has to come before the first GameObject, since everything built below belongs
        // to the fresh runtime that Run ticks.
        Runtime.Reset();
        Time.fixedDeltaTime = Step;

        // The floor's top face passes through the origin, tilted so that it rises towards +z.
        Quaternion tilt = Quat.Euler(-slopeDegrees, 0f, 0f);
        // The floor's normal. Floor and car are both offset along it, so their distance stays the
        // same at any slope.
        Vector3 normal = Vector3.Transform(Vector3.UnitY, tilt);
        // The mesh floor takes precedence over the floor flag and stays flat, so it is to be
        // combined only with a slope of zero.
        if (meshFloor) MeshFloor(100, 2f);
        else if (floor)
        {
            var ground = new GameObject("Floor");
            ground.transform.rotation = tilt;
            // The box is 1 m thick, so sinking its centre half a metre along the normal brings the
            // top face through the origin.
            ground.transform.position = -normal * 0.5f;
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        }

        Car = new GameObject("Car");
        // The right-hand rotation acts first: the car yaws about its own up axis and is then
        // tilted with the floor, so it stands flush on the slope at any heading.
        Car.transform.rotation = tilt * Quat.Euler(0f, headingDegrees, 0f);
        Car.transform.position = normal * (RestHeight + dropHeight);
        var box = Car.AddComponent<BoxCollider>();
        // With this offset and height the hull spans 0.1 to 0.5 m above the mounts, which keeps
        // its underside 0.6 m off the ground at rest, so the wheels carry the car and not the box.
        box.center = new Vector3(0f, 0.3f, 0f);
        box.size = new Vector3(1.8f, 0.4f, 4f);
        Body = Car.AddComponent<Rigidbody>();
        Body.mass = Mass;
        Body.centerOfMass = Vector3.Zero; // at the mounts, half a metre above the ground at rest

        string[] names = { "FL", "FR", "RL", "RR" };
        // In the car's frame, giving a wheelbase of 2.8 m and a track of 1.6 m. The order must
        // stay front pair then rear pair, because FrontLeft, RearLeft, IsRear and the steering in
        // Set go by index.
        Vector3[] mounts = { new(-0.8f, 0f, 1.4f), new(0.8f, 0f, 1.4f), new(-0.8f, 0f, -1.4f), new(0.8f, 0f, -1.4f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject(names[i]);
            w.transform.SetParent(Car.transform, false);
            w.transform.localPosition = mounts[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = Radius;
            wc.suspensionDistance = Travel;
            Wheels[i] = wc;
        }
    }

    /// <summary>A flat floor at y = 0 of cells × cells squares, two triangles each, centred on the origin.</summary>
    static void MeshFloor(int cells, float cell)
    {
        // A row of cells needs one more vertex than it has cells: 100 cells of 2 m give 101 × 101
        // vertices reaching from -100 to 100 m.
        int n = cells + 1;
        var vertices = new Vector3[n * n];
        float half = cells * cell * 0.5f;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                vertices[z * n + x] = new Vector3(x * cell - half, 0f, z * cell - half);
        var triangles = new int[cells * cells * 6];
        int t = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners of one square: b is a step along x from a, c a step along z, d both. The
                // orders a, c, b and b, c, d wind the same way, with the edge cross product
                // pointing to +y; swapping two indices would turn that triangle to face down.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
                triangles[t++] = b; triangles[t++] = c; triangles[t++] = d;
            }
        new GameObject("MeshFloor").AddComponent<MeshCollider>().SetTriangles(vertices, triangles);
    }

    /// <summary>
    /// Passes the same time as fixedDeltaTime, so one tick advances physics by one step. It works
    /// on the current runtime rather than on a rig, which lets a test without a rig use it too.
    /// </summary>
    public static void Run(int steps)
    {
        for (int i = 0; i < steps; i++) Runtime.Current.Tick(Step);
    }

    /// <summary>
    /// Three seconds, enough for the suspension to come to rest before a test disturbs the car.
    /// </summary>
    public void Settle() => Run(150);

    /// <summary>How far the car moves over the given steps (rest is judged by position, not by velocity).</summary>
    public float Drift(int steps)
    {
        // Compares the two end positions only, giving the net displacement and not the length of
        // the path.
        Vector3 from = Car.transform.position;
        Run(steps);
        return Vector3.Distance(from, Car.transform.position);
    }

    /// <summary>
    /// Overwrites all three inputs on all four wheels. Leaving out brake or steer therefore sets
    /// them to zero, so calling Set with a zero motor also releases the brakes.
    /// </summary>
    public void Set(Func<WheelCollider, float> motor, float brake = 0f, float frontSteer = 0f)
    {
        for (int i = 0; i < 4; i++)
        {
            Wheels[i].motorTorque = motor(Wheels[i]);
            Wheels[i].brakeTorque = brake;
            Wheels[i].steerAngle = i < 2 ? frontSteer : 0f;
        }
    }

    public bool IsRear(WheelCollider w) => w == Wheels[2] || w == Wheels[3];

    /// <summary>
    /// Up and Forward follow the car's present rotation. A test that needs the direction from
    /// before a slide must store it first.
    /// </summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Car.transform.rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Car.transform.rotation);

    /// <summary>How far the wheel's centre sits below its mount.</summary>
    public float Extension(WheelCollider w)
    {
        // Projected on the car's up axis, so it holds on a slope too: 0 is fully compressed, 0.15
        // the target position and 0.3 hanging free.
        w.GetWorldPose(out Vector3 pos, out _);
        return Vector3.Dot(w.transform.position - pos, Up);
    }

    /// <summary>
    /// Fails the test if the wheel has no contact, so callers can use the hit without checking it.
    /// </summary>
    public static WheelHit Hit(WheelCollider w)
    {
        Assert.True(w.GetGroundHit(out WheelHit hit), $"{w.name} should be on the ground");
        return hit;
    }

    /// <summary>
    /// Degrees from +z towards +x: 0 for (0, 0, 1), 90 for (1, 0, 0). The result jumps at ±180, so
    /// a long turn has to be summed from small differences.
    /// </summary>
    public static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
}

/// <summary>
/// Slips here are speeds in m/s, not ratios. Forward slip is the ground's speed past the wheel less
/// that of the tread: positive when braking, negative when driving forward. Velocities are usually
/// written straight into the body, so the wheels need some steps to spin up to them.
/// </summary>
public class WheelColliderTests
{
    /// <summary>
    /// Must agree with the gravity the engine applies, since loads and stopping distances are
    /// worked out from it.
    /// </summary>
    const float G = 9.81f;

    [Fact]
    public void Suspension_holds_the_resting_car_at_the_target_position_and_shares_its_weight()
    {
        var rig = new WheelRig();
        rig.Settle();

        float total = 0f;
        foreach (var w in rig.Wheels)
        {
            var hit = WheelRig.Hit(w);
            total += hit.force;
            // The target position is half the travel, so the extension must lie between 0.135 and
            // 0.165 m.
            Assert.InRange(rig.Extension(w), 0.5f * WheelRig.Travel - 0.015f, 0.5f * WheelRig.Travel + 0.015f);
            Assert.Equal(WheelRig.Mass / 4f, w.sprungMass, 1f);
            Assert.Equal(0f, w.rpm, 0.5f);
        }
        // The four contact forces together must carry 1500 · 9.81 = 14715 N, give or take 2 per
        // cent.
        Assert.Equal(WheelRig.Mass * G, total, WheelRig.Mass * G * 0.02f);
        float drift = rig.Drift(50);
        Assert.True(drift < 0.001f, $"moved {drift} m in a second at rest");
    }

    [Fact]
    public void Weight_forward_loads_the_front_wheels_and_the_car_still_sits_level()
    {
        var rig = new WheelRig();
        // Centre of mass 0.7 m ahead of the middle: it sits a quarter of the wheelbase from the front axle.
        rig.Body.centerOfMass = new Vector3(0f, 0f, 0.7f);
        rig.Settle();

        // Taking moments about the rear axle, the front carries (1.4 + 0.7) / 2.8 = 0.75 of the
        // mass, or 0.375 for a single wheel: 562.5 kg in front and 187.5 kg behind.
        Assert.Equal(WheelRig.Mass * 0.375f, rig.Wheels[0].sprungMass, 2f);
        Assert.Equal(WheelRig.Mass * 0.375f, rig.Wheels[1].sprungMass, 2f);
        Assert.Equal(WheelRig.Mass * 0.125f, rig.Wheels[2].sprungMass, 2f);
        Assert.Equal(WheelRig.Mass * 0.125f, rig.Wheels[3].sprungMass, 2f);
        // The y part of the unit forward vector is the sine of the pitch. The clamp keeps a value
        // rounded just past 1 from turning into NaN.
        float pitch = MathF.Asin(Math.Clamp(rig.Forward.Y, -1f, 1f)) * Mathf.Rad2Deg;
        Assert.InRange(pitch, -1f, 1f);
        // The loads should differ by a factor of 3; 2.5 leaves room for a slight pitch.
        Assert.True(WheelRig.Hit(rig.Wheels[0]).force > 2.5f * WheelRig.Hit(rig.Wheels[2]).force);
    }

    [Fact]
    public void Suspension_never_pulls_and_a_lifted_car_reports_no_force()
    {
        var rig = new WheelRig();
        rig.Settle();

        // Rising fast while the wheels still reach the floor: the damper alone would pull the car down.
        rig.Body.velocity = new Vector3(0f, 4f, 0f);
        // One step at 4 m/s lifts the car about 0.08 m, less than the 0.15 m of droop left, so the
        // wheels are still in contact and must report a force of exactly zero.
        WheelRig.Run(1);
        foreach (var w in rig.Wheels) Assert.Equal(0f, WheelRig.Hit(w).force);
        // Gravity alone takes 9.81 · 0.02 = 0.196 m/s. Anything lost beyond that and the small
        // margin would be the suspension pulling.
        Assert.True(rig.Body.velocity.Y > 4f - G * WheelRig.Step - 0.02f, $"pulled down to {rig.Body.velocity.Y}");

        // Well clear of the floor the wheels hang at full travel and touch nothing.
        rig.Body.useGravity = false;
        // With gravity off and the velocity cleared, the car stays at the height it is put at, so
        // the wheels cannot reach the floor again.
        rig.Body.velocity = Vector3.Zero;
        rig.Body.position = new Vector3(0f, 5f, 0f);
        WheelRig.Run(2);
        foreach (var w in rig.Wheels)
        {
            Assert.False(w.isGrounded);
            Assert.False(w.GetGroundHit(out WheelHit hit));
            Assert.Equal(0f, hit.force);
            Assert.Equal(WheelRig.Travel, rig.Extension(w), 3);
        }
    }

    [Fact]
    public void A_free_wheel_rolls_with_the_ground_at_near_zero_slip()
    {
        var rig = new WheelRig();
        rig.Settle();
        rig.Body.velocity = rig.Forward * 10f;
        // The wheels start at rest under a moving car. This second lets the tyres spin them up,
        // which costs the car a little speed, hence the 9.5 below.
        WheelRig.Run(50);

        float speed = rig.Body.velocity.Length();
        Assert.True(speed > 9.5f, $"free rolling lost too much speed: {speed}");
        foreach (var w in rig.Wheels)
        {
            var hit = WheelRig.Hit(w);
            Assert.InRange(hit.forwardSlip, -0.2f, 0.2f);
            Assert.InRange(hit.sidewaysSlip, -0.2f, 0.2f);
            // Ground speed over radius gives rad/s, and 60 / 2π turns that into rpm: 10 m/s on
            // 0.35 m is about 273 rpm.
            float rolling = speed / WheelRig.Radius * 60f / (2f * MathF.PI);
            Assert.Equal(rolling, w.rpm, rolling * 0.02f);
        }
    }

    [Fact]
    public void Wheels_of_a_body_held_kinematic_keep_their_spin_and_it_rolls_on_when_let_go()
    {
        var rig = new WheelRig();
        rig.Settle();
        rig.Body.velocity = rig.Forward * 10f;
        WheelRig.Run(50);
        float rolling = rig.Wheels[0].rpm;
        // Makes sure there is real spin to keep; with wheels at rest the comparison below would
        // pass without proving anything.
        Assert.True(rolling > 200f, $"rolling at {rolling} rpm");

        // Held still for ten seconds, as a paused game holds its car, with the brakes on.
        Vector3 v = rig.Body.velocity;
        // The velocity was stored above because it is zeroed here and must be given back on
        // release.
        rig.Body.isKinematic = true;
        rig.Body.velocity = Vector3.Zero;
        rig.Set(_ => 0f, brake: 50f);
        WheelRig.Run(500);
        foreach (var w in rig.Wheels) Assert.Equal(rolling, w.rpm, rolling * 0.02f);

        // Releases the brakes before the body is let go, so the car rolls on under its own
        // momentum alone.
        rig.Set(_ => 0f);
        rig.Body.isKinematic = false;
        rig.Body.velocity = v;
        WheelRig.Run(25);
        Assert.True(rig.Body.velocity.Length() > 9.5f, $"rolled on at {rig.Body.velocity.Length():F2} m/s");
        foreach (var w in rig.Wheels) Assert.InRange(WheelRig.Hit(w).forwardSlip, -0.2f, 0.2f);
    }

    [Fact]
    public void Locked_wheels_slide_at_the_ground_speed_and_stop_the_car_on_the_slide_grip()
    {
        var rig = new WheelRig();
        rig.Settle();
        // The brakes go on while the car stands still, so the wheels never begin to turn when the
        // speed is set.
        rig.Set(_ => 0f, brake: 100000f);
        Vector3 start = rig.Car.transform.position;
        float heading = WheelRig.Heading(rig.Forward);
        rig.Body.velocity = rig.Forward * 15f;
        WheelRig.Run(2);

        foreach (var w in rig.Wheels)
        {
            Assert.Equal(0f, w.rpm);
            // A locked tread stands still, so the slip is the whole ground speed: just under 15
            // m/s after two braked steps.
            Assert.InRange(WheelRig.Hit(w).forwardSlip, 13f, 15.1f);
        }

        // Six seconds, about twice what is needed: at 0.5 g, 15 m/s is gone after roughly 3.1 s.
        WheelRig.Run(300);
        // Locked tyres grip at the curve's asymptote (0.5 of the load): about v²/(2·0.5·g) to stop.
        float distance = Vector3.Distance(start, rig.Car.transform.position);
        float expected = 15f * 15f / (2f * 0.5f * G);
        // The expected distance is 225 / 9.81, about 22.9 m, so the car may stop between 18.3 and
        // 27.5 m.
        Assert.InRange(distance, expected * 0.8f, expected * 1.2f);
        Assert.InRange(WheelRig.Heading(rig.Forward) - heading, -2f, 2f);

        float drift = rig.Drift(100);
        Assert.True(drift < 0.002f, $"moved {drift} m in two seconds after stopping");
        foreach (var w in rig.Wheels) Assert.Equal(0f, w.rpm);
    }

    [Fact]
    public void A_braked_car_rolling_on_flat_ground_comes_to_rest()
    {
        var rig = new WheelRig();
        rig.Settle();
        rig.Body.velocity = rig.Forward * 10f;
        // Lets the wheels take up the ground speed first; braked from standstill they could not
        // show that they keep turning.
        WheelRig.Run(10);
        // Below the lock-up torque: the wheels keep turning while they slow the car.
        rig.Set(_ => 0f, brake: 600f);
        WheelRig.Run(5);
        foreach (var w in rig.Wheels) Assert.True(w.rpm > 0f, "a moderate brake should not lock the wheel at once");

        // Eight seconds. A brake torque of 600 N·m is about 1714 N at the tread of one wheel, so
        // the four slow the car by some 4.6 m/s² and stop it in little more than two seconds.
        WheelRig.Run(400);
        float drift = rig.Drift(50);
        Assert.True(drift < 0.002f, $"moved {drift} m in a second after stopping");
        foreach (var w in rig.Wheels) Assert.Equal(0f, w.rpm);
    }

    [Theory]
    [InlineData(600f)]
    [InlineData(-600f)]
    [InlineData(4000f)]
    public void Motor_torque_drives_the_car_through_the_tread(float torque)
    {
        var rig = new WheelRig();
        rig.Settle();
        rig.Set(w => rig.IsRear(w) ? torque : 0f);
        // Half a second of drive, which is the factor 0.5 in the expected speed below.
        WheelRig.Run(25);

        float along = Vector3.Dot(rig.Body.velocity, rig.Forward);
        Assert.Equal(MathF.Sign(torque), MathF.Sign(along));
        var rear = WheelRig.Hit(rig.RearLeft);
        // Driving forward the tread runs ahead of the ground, reversing it runs behind.
        Assert.Equal(-MathF.Sign(torque), MathF.Sign(rear.forwardSlip));
        if (MathF.Abs(torque) < 1000f)
        {
            // Within grip the tyre passes the torque on: two wheels push with T / r each.
            float expected = 2f * MathF.Abs(torque) / WheelRig.Radius / WheelRig.Mass * 0.5f;
            // For 600 N·m: 2 · 600 / 0.35 / 1500 · 0.5 = 1.14 m/s, with a tenth allowed either
            // way.
            Assert.Equal(expected, MathF.Abs(along), expected * 0.1f);
            // The lower bound matters as well: the tyre has to slip a little to pass on any force.
            Assert.InRange(MathF.Abs(rear.forwardSlip), 0.001f, 0.4f);
        }
        else
        {
            // Far more torque than grip: the wheel spins up well past the ground speed.
            Assert.True(rear.forwardSlip < -0.8f, $"slip {rear.forwardSlip}");
            // The same result seen from the spin: rpm turned into tread speed must exceed the
            // car's speed by the same 0.8 m/s.
            Assert.True(rig.RearLeft.rpm * WheelRig.Radius * 2f * MathF.PI / 60f > along + 0.8f);
        }
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(-6f)]
    public void A_sideways_slide_reports_its_speed_across_the_tyre_and_is_gripped_to_a_stop(float sideways)
    {
        var rig = new WheelRig();
        rig.Settle();
        Vector3 right = Vector3.Transform(Vector3.UnitX, rig.Car.transform.rotation);
        rig.Body.velocity = right * sideways;
        // A single step, so that little of the slide has been braked away when the slip is
        // compared with the starting speed.
        WheelRig.Run(1);

        foreach (var w in rig.Wheels)
        {
            var hit = WheelRig.Hit(w);
            Assert.Equal(sideways, hit.sidewaysSlip, 0.3f);
            Assert.InRange(hit.forwardSlip, -0.3f, 0.3f);
        }

        // One and a half seconds; at a sideways grip of about 0.75 g, 6 m/s is used up in about
        // 0.8 s.
        WheelRig.Run(75);
        Assert.True(MathF.Abs(Vector3.Dot(rig.Body.velocity, right)) < 0.05f, $"still sliding: {rig.Body.velocity}");
        // A dot product of 0.98 allows a lean of about 11 degrees.
        Assert.True(Vector3.Dot(rig.Up, Vector3.UnitY) > 0.98f, "the slide tipped the car");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_locked_wheel_gives_up_its_side_grip(bool locked)
    {
        var rig = new WheelRig();
        rig.Settle();
        rig.Body.velocity = rig.Forward * 15f;
        // Brings the wheels up to rolling speed before the sideways push, so the unlocked case
        // starts without slip along the tyre.
        WheelRig.Run(20);
        rig.Set(_ => 0f, brake: locked ? 100000f : 0f);
        // Stored before the push, so the slide is measured along the same line even if the car
        // yaws.
        Vector3 right = Vector3.Transform(Vector3.UnitX, rig.Car.transform.rotation);
        rig.Body.velocity += right * 3f;
        WheelRig.Run(10);

        float sideways = Vector3.Dot(rig.Body.velocity, right);
        // Rolling, the tyres take the slide at their sideways asymptote (0.75 g, down to about 1.5 m/s in
        // 0.2 s); locked, most of the grip goes to the slide along the tyre and the car keeps drifting.
        if (locked) Assert.True(sideways > 2f, $"locked wheels still gripped sideways: {sideways} m/s left");
        else Assert.True(sideways < 1.8f, $"rolling wheels did not grip: {sideways} m/s left");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-30f)]
    [InlineData(90f)]
    public void Steering_turns_the_tyre_frame_and_the_wheel_pose(float steer)
    {
        var rig = new WheelRig();
        rig.Settle();
        rig.Set(_ => 0f, frontSteer: steer);
        rig.Body.velocity = rig.Forward * 5f;
        // One step only, so the car has not yet answered the steering and its velocity still
        // points straight ahead.
        WheelRig.Run(1);

        var front = rig.FrontLeft;
        var hit = WheelRig.Hit(front);
        // At 30 degrees the expected forward is (0.5, 0, 0.866), the axle (0.866, 0, -0.5) and the
        // sideways slip -2.5 m/s; at 90 degrees the whole 5 m/s runs across the tyre.
        float s = steer * Mathf.Deg2Rad;
        var expectedForward = new Vector3(MathF.Sin(s), 0f, MathF.Cos(s));
        var expectedAxle = new Vector3(MathF.Cos(s), 0f, -MathF.Sin(s));
        Assert.True(Vector3.Distance(expectedForward, hit.forwardDir) < 0.01f, $"forward {hit.forwardDir}");
        Assert.True(Vector3.Distance(expectedAxle, hit.sidewaysDir) < 0.01f, $"sideways {hit.sidewaysDir}");
        // The car moves straight on: across a tyre turned right, the ground runs to the tyre's left.
        Assert.Equal(-5f * MathF.Sin(s), hit.sidewaysSlip, 0.25f);

        front.GetWorldPose(out Vector3 pos, out Quaternion rot);
        // The pose's x axis is the axle, which rolling leaves unchanged, so it can be compared
        // whatever the spin angle is.
        Assert.True(Vector3.Distance(expectedAxle, Vector3.Transform(Vector3.UnitX, rot)) < 0.01f);
        // Extension is taken from this same pose, so the check is that the centre lies on the
        // strut's line below the mount, with no offset to the side.
        Vector3 below = front.transform.position - rig.Up * rig.Extension(front);
        Assert.True(Vector3.Distance(below, pos) < 1e-4f);
        Assert.InRange(rig.Extension(front), 0.05f, 0.25f);
        // The rear wheels are not steered.
        Assert.True(Vector3.Distance(Vector3.UnitZ, WheelRig.Hit(rig.RearLeft).forwardDir) < 0.01f);
    }

    [Fact]
    public void The_wheel_pose_spins_forward_about_the_axle_as_the_wheel_rolls()
    {
        var rig = new WheelRig();
        rig.Settle();
        rig.Body.velocity = rig.Forward * 3f;
        WheelRig.Run(20);
        var w = rig.RearLeft;
        w.GetWorldPose(out _, out Quaternion before);
        // Read before the measured step, as the spin hardly changes in one step of steady rolling:
        // 3 m/s on 0.35 m is about 8.6 rad/s, or 0.17 rad a step.
        float omega = w.rpm * 2f * MathF.PI / 60f;
        WheelRig.Run(1);
        w.GetWorldPose(out _, out Quaternion after);

        // In the wheel's own frame the step is a turn about +x (front going down) by the spin times the step.
        Quaternion turn = Quaternion.Normalize(Quaternion.Inverse(before) * after);
        // A quaternion and its negative are the same rotation. Choosing W ≥ 0 gives the short
        // turn, without which the angle could come out near 2π.
        if (turn.W < 0f) turn = -turn;
        float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        Assert.True(omega > 5f);
        Assert.Equal(omega * WheelRig.Step, angle, 0.01f);
        // X is the axle's share times sin(angle / 2), so this demands an axis within 1 per cent of
        // +x and also fixes the direction of the turn.
        Assert.True(turn.X > 0.99f * MathF.Sin(angle / 2f), $"not about the axle: {turn}");
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(-200f)]
    public void Brake_slows_a_free_spinning_wheel_to_a_stop_and_never_reverses_it(float motor)
    {
        var rig = new WheelRig(dropHeight: 20f);
        rig.Body.useGravity = false;
        var w = rig.FrontLeft;
        // Damping would hold the spin below the plain torque over inertia figure used here.
        w.wheelDampingRate = 0f;
        w.motorTorque = motor;
        WheelRig.Run(20);

        // In the air the wheel spins up on its own inertia, ½·m·r².
        Assert.False(w.isGrounded);
        float inertia = 0.5f * w.mass * WheelRig.Radius * WheelRig.Radius;
        // Angular acceleration times 0.4 s, turned into rpm; it carries the motor's sign.
        float expectedRpm = motor / inertia * 20 * WheelRig.Step * 60f / (2f * MathF.PI);
        Assert.Equal(expectedRpm, w.rpm, MathF.Abs(expectedRpm) * 0.03f);

        w.motorTorque = 0f;
        w.brakeTorque = 50f;
        float last = w.rpm;
        // -1 means not stopped yet; the first step that reads zero is kept and later ones do not
        // overwrite it.
        int stoppedAfter = -1;
        for (int i = 0; i < 100; i++)
        {
            WheelRig.Run(1);
            // Zero is allowed, the opposite sign is not: a brake step larger than the spin left
            // over must end at rest and not beyond it.
            Assert.True(MathF.Sign(w.rpm) == MathF.Sign(motor) || w.rpm == 0f, $"spin reversed to {w.rpm}");
            Assert.True(MathF.Abs(w.rpm) <= MathF.Abs(last), "the brake sped the wheel up");
            if (w.rpm == 0f && stoppedAfter < 0) stoppedAfter = i + 1;
            last = w.rpm;
        }
        Assert.Equal(0f, w.rpm);
        // 50 N·m on that inertia stops it in ω·I/T seconds.
        float expectedSteps = MathF.Abs(expectedRpm) * 2f * MathF.PI / 60f * inertia / 50f / WheelRig.Step;
        // The inertia cancels out: 200 N·m for 0.4 s, taken off at 50 N·m, lasts 1.6 s or 80
        // steps, well within the 100 of the loop.
        Assert.InRange(stoppedAfter, expectedSteps - 2f, expectedSteps + 2f);
    }

    [Theory]
    [InlineData(0f, 3000f, false)]   // nose uphill, braked: held
    [InlineData(90f, 0f, false)]     // across the slope, no brake: the tyres grip sideways
    [InlineData(0f, 0f, true)]       // nose uphill, no brake: rolls back down
    public void A_car_parked_on_a_ten_degree_slope_stays_put_only_where_the_tyres_hold_it(float heading, float brake, bool rolls)
    {
        var rig = new WheelRig(slopeDegrees: 10f, headingDegrees: heading);
        // Set before the first step, so a braked car is held from the start and has no roll to
        // lose.
        rig.Set(_ => 0f, brake: brake);
        WheelRig.Run(100);
        // Taken after two seconds, so sinking into the springs does not count as creeping.
        Vector3 settled = rig.Car.transform.position;
        WheelRig.Run(500);
        float moved = Vector3.Distance(settled, rig.Car.transform.position);
        // Without a brake the slope pulls at 9.81 · sin 10°, about 1.7 m/s², so 5 m is soon
        // passed, and the 400 m floor is long enough for the whole roll.
        if (rolls) Assert.True(moved > 5f, $"an unbraked car should roll downhill, moved {moved}");
        else Assert.True(moved < 0.02f, $"crept {moved} m in 10 s");
    }

    [Fact]
    public void A_dropped_car_lands_on_its_wheels_and_settles_at_the_rest_height()
    {
        // From 3 m it lands at 7.7 m/s, more than spring and damper can take in the travel: the bump stop must.
        var rig = new WheelRig(dropHeight: 3f);
        float lowest = float.MaxValue, highestAfterLanding = float.MinValue;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            WheelRig.Run(1);
            float y = rig.Car.transform.position.Y;
            lowest = MathF.Min(lowest, y);
            if (rig.FrontLeft.isGrounded) landed = true;
            // Counted only after first contact, else the starting height of 3.5 m would be the
            // highest point. The landed flag stays set when the car bounces off again.
            if (landed) highestAfterLanding = MathF.Max(highestAfterLanding, y);
        }
        Assert.True(landed);
        // With the travel used up, the mounts stand one wheel radius above the floor; 5 cm of give
        // is allowed below that.
        Assert.True(lowest > WheelRig.Radius - 0.05f, $"the mounts sank to {lowest}, past the suspension's travel");
        Assert.True(highestAfterLanding < WheelRig.RestHeight + 0.5f, $"bounced up to {highestAfterLanding}");
        Assert.Equal(WheelRig.RestHeight, rig.Car.transform.position.Y, 0.02f);
        Assert.True(rig.Drift(25) < 0.002f, "still bouncing");
    }

    [Fact]
    public void Driving_round_at_full_lock_turns_the_car_without_tipping_it()
    {
        var rig = new WheelRig();
        rig.Settle();
        float heading = WheelRig.Heading(rig.Forward);
        rig.Body.velocity = rig.Forward * 8f;
        rig.Set(w => rig.IsRear(w) ? 400f : 0f, frontSteer: 30f);
        float turned = 0f, previous = heading, minUp = 1f;
        for (int i = 0; i < 300; i++)
        {
            WheelRig.Run(1);
            float h = WheelRig.Heading(rig.Forward);
            // Sums the short way round between neighbouring headings, so the total can pass 180
            // degrees where the heading itself jumps. Right turns count as positive, matching the
            // positive steer.
            turned += Mathf.DeltaAngle(previous, h);
            previous = h;
            minUp = MathF.Min(minUp, Vector3.Dot(rig.Up, Vector3.UnitY));
        }
        Assert.True(turned > 180f, $"turned only {turned}°");
        // A greater lean means a smaller dot product, so the limit of 20 degrees is a lower bound
        // of about 0.94.
        Assert.True(minUp > MathF.Cos(20f * Mathf.Deg2Rad), $"leaned to {MathF.Acos(minUp) * Mathf.Rad2Deg}°");
    }

    [Fact]
    public void Driving_over_a_floor_of_many_triangles_never_loses_the_ground()
    {
        // The 30 degree heading takes the wheels across the triangle edges at a slant instead of
        // along a row. Five seconds at 12 m/s is about 60 m, which stays on the mesh.
        var rig = new WheelRig(meshFloor: true, headingDegrees: 30f);
        rig.Settle();
        rig.Body.velocity = rig.Forward * 12f;
        WheelRig.Run(50); // the pitch of the sudden start dies away
        float lowY = float.MaxValue, highY = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            WheelRig.Run(1);
            foreach (var w in rig.Wheels) Assert.True(w.isGrounded, $"{w.name} lost the ground at step {i}");
            lowY = MathF.Min(lowY, rig.Car.transform.position.Y);
            highY = MathF.Max(highY, rig.Car.transform.position.Y);
        }
        // Height is compared over the run, not against the rest height, so the 1 mm limit concerns
        // only the ride across the seams.
        Assert.True(highY - lowY < 0.001f, $"the seams shook the car by {highY - lowY} m");
        Assert.True(rig.Body.velocity.Length() > 11f);
    }

    sealed class Conveyor : Behaviour
    {
        public Vector3 Velocity;
        protected internal override void FixedUpdate()
        {
            // Needs a Rigidbody on the same object, so the body has to be added before this
            // behaviour first runs.
            var body = GetComponent<Rigidbody>()!;
            body.MovePosition(body.position + Velocity * Time.fixedDeltaTime);
        }
    }

    [Fact]
    public void A_braked_car_rides_a_moving_platform_without_slipping()
    {
        var rig = new WheelRig(floor: false);
        var deck = new GameObject("Deck");
        deck.transform.position = new Vector3(0f, -0.5f, 0f);
        deck.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        var deckBody = deck.AddComponent<Rigidbody>();
        deckBody.isKinematic = true;
        rig.Set(_ => 0f, brake: 3000f);
        // The car settles on the resting deck first; the conveyor is added only afterwards, so the
        // suspension's movement and the ride do not mix.
        rig.Settle();
        var conveyor = deck.AddComponent<Conveyor>();
        conveyor.Velocity = new Vector3(3f, 0f, 0f);
        // Two seconds for the tyres to bring the car up to the deck's 3 m/s before its place on
        // the deck is noted.
        WheelRig.Run(100);

        Vector3 onDeck = rig.Car.transform.position - deck.transform.position;
        WheelRig.Run(100);
        Vector3 stillOnDeck = rig.Car.transform.position - deck.transform.position;
        // In these two seconds the deck travels 6 m. The offset between car and deck must stay the
        // same to within a centimetre.
        Assert.True(Vector3.Distance(onDeck, stillOnDeck) < 0.01f, $"slid {Vector3.Distance(onDeck, stillOnDeck)} m on the deck");
        Assert.Equal(3f, rig.Body.velocity.X, 0.05f);
        // The car faces +z and the deck moves along +x, so slipping would show sideways. Near zero
        // here means slip is measured against the moving ground, not the world.
        foreach (var w in rig.Wheels) Assert.InRange(WheelRig.Hit(w).sidewaysSlip, -0.02f, 0.02f);
    }

    [Fact]
    public void The_ground_body_takes_the_wheels_push()
    {
        // A free floating board under the car, no floor: the car's weight, passed on by the suspension,
        // sends the board down.
        var rig = new WheelRig(floor: false);
        rig.Body.useGravity = false;
        var board = new GameObject("Board");
        board.transform.position = new Vector3(0f, -0.5f, 0f);
        board.AddComponent<BoxCollider>().size = new Vector3(6f, 1f, 6f);
        var boardBody = board.AddComponent<Rigidbody>();
        boardBody.mass = 500f;
        boardBody.useGravity = false;
        // With gravity off on both bodies, the suspension is the only thing acting in this one
        // step.
        WheelRig.Run(1);

        float push = 0f;
        foreach (var w in rig.Wheels) push += WheelRig.Hit(w).force;
        Assert.True(push > 1000f);
        // Equal and opposite impulses: a push of 14715 N, for example, would send the 500 kg board
        // down at 0.59 m/s and the 1500 kg car up at 0.20 m/s.
        Assert.Equal(-push * WheelRig.Step / 500f, boardBody.velocity.Y, 0.01f);
        Assert.Equal(push * WheelRig.Step / WheelRig.Mass, rig.Body.velocity.Y, 0.01f);
    }

    [Fact]
    public void A_copied_car_drives_on_its_own_body()
    {
        var rig = new WheelRig();
        rig.Settle();
        var copy = EngineObject.Instantiate(rig.Car);
        // Ten metres aside, so that neither car touches the other.
        copy.transform.position = rig.Car.transform.position + new Vector3(10f, 0f, 0f);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        var copyWheels = copy.GetComponentsInChildren<WheelCollider>();
        WheelRig.Run(100);

        Assert.Equal(4, copyWheels.Length);
        foreach (var w in copyWheels)
        {
            // The copied wheels must be bound to the copy's body; tied to the first car's, they
            // would push the wrong one.
            Assert.Same(copyBody, w.attachedRigidbody);
            Assert.Equal(WheelRig.Mass / 4f, WheelRig.Hit(w).force / 9.81f, 15f);
        }
        foreach (var w in rig.Wheels) Assert.Equal(WheelRig.Mass / 4f, WheelRig.Hit(w).force / 9.81f, 15f);
        Assert.Equal(WheelRig.RestHeight, copy.transform.position.Y, 0.02f);
    }

    [Theory]
    [InlineData(true, false)]   // a trigger volume (a pick-up point) is not ground
    [InlineData(false, true)]   // nor is a layer the car's layer does not collide with
    [InlineData(false, false)]
    public void Wheels_stand_only_on_solid_ground_the_car_collides_with(bool trigger, bool ignoredLayer)
    {
        var rig = new WheelRig(floor: false);
        var slab = new GameObject("Slab");
        slab.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = slab.AddComponent<BoxCollider>();
        box.size = new Vector3(20f, 1f, 20f);
        box.isTrigger = trigger;
        if (ignoredLayer)
        {
            slab.layer = 9;
            // The full name is needed because inside this namespace plain Physics means the
            // namespace itself and not the engine's class.
            MetroCab.Engine.Physics.IgnoreLayerCollision(rig.Car.layer, 9);
        }
        WheelRig.Run(1);
        bool solid = !trigger && !ignoredLayer;
        foreach (var w in rig.Wheels) Assert.Equal(solid, w.isGrounded);
    }

    [Fact]
    public void A_wheel_without_a_body_does_nothing_and_says_so_once()
    {
        // No rig is built here, so the test resets the runtime itself. The log is cleared too,
        // because the warnings are counted below.
        Runtime.Reset();
        Debug.Clear();
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        var wheel = new GameObject("Loose").AddComponent<WheelCollider>();
        wheel.transform.position = new Vector3(0f, 0.6f, 0f);
        WheelRig.Run(5);

        Assert.False(wheel.isGrounded);
        Assert.Null(wheel.attachedRigidbody);
        int warnings = 0;
        // Matching the object's name leaves out unrelated warnings. Five steps ran, so a warning
        // given at each step would be counted five times.
        foreach (var e in Debug.Recent) if (e.Level == LogLevel.Warning && e.Text.Contains("Loose")) warnings++;
        Assert.Equal(1, warnings);
    }

    [Fact]
    public void Steady_steps_of_driving_and_airborne_wheels_allocate_nothing()
    {
        var rig = new WheelRig();
        var lifted = new GameObject("Lifted");
        lifted.transform.position = new Vector3(20f, 30f, 0f);
        lifted.AddComponent<BoxCollider>().size = Vector3.One;
        var liftedBody = lifted.AddComponent<Rigidbody>();
        // Without gravity the body stays 30 m up, so its wheel takes the airborne path through the
        // whole measurement.
        liftedBody.useGravity = false;
        var hanging = new GameObject("Hanging");
        hanging.transform.SetParent(lifted.transform, false);
        var airWheel = hanging.AddComponent<WheelCollider>();
        airWheel.motorTorque = 10f;

        rig.Settle();
        rig.Set(w => rig.IsRear(w) ? 300f : 0f, brake: 0f, frontSteer: 15f);
        // One-time allocations, such as compiling methods or growing buffers, should happen in
        // these steps before the counter is read.
        WheelRig.Run(50);
        long before = GC.GetAllocatedBytesForCurrentThread();
        WheelRig.Run(100);
        // Written out as a loop because Set takes a delegate, and creating one could add an
        // allocation inside the measured span. The change also brings locked wheels into the
        // measurement.
        foreach (var w in rig.Wheels) { w.motorTorque = 0f; w.brakeTorque = 100000f; }
        WheelRig.Run(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Confirms that both a grounded and an airborne wheel were covered, without which zero
        // bytes would say little.
        Assert.True(rig.FrontLeft.isGrounded && !airWheel.isGrounded);
    }
}

public class WheelFrictionCurveTests
{
    /// <summary>
    /// Peak of 1 at slip 0.4, then down to 0.5 at slip 0.8; the keys tested below follow from these
    /// four numbers.
    /// </summary>
    static readonly WheelFrictionCurve Curve = new(0.4f, 1f, 0.8f, 0.5f, 1f);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 1f)]      // extremum
    [InlineData(-0.4f, 1f)]     // the sign of the slip does not matter
    [InlineData(0.6f, 0.75f)]   // halfway down the ease
    [InlineData(0.8f, 0.5f)]    // asymptote
    [InlineData(30f, 0.5f)]     // flat beyond it
    public void The_curve_passes_through_its_keys(float slip, float value)
        => Assert.Equal(value, Curve.Evaluate(slip), 4);

    [Fact]
    public void The_curve_rises_to_a_flat_top_and_eases_down_without_overshoot()
    {
        float previous = 0f;
        for (float s = 0.01f; s <= 0.4f; s += 0.01f)
        {
            float v = Curve.Evaluate(s);
            Assert.True(v >= previous && v <= 1f, $"not rising at {s}: {v}");
            previous = v;
        }
        // A straight climb to the peak would give only 0.975 here, so the limit shows that the
        // curve levels off.
        Assert.True(Curve.Evaluate(0.39f) > 0.999f, "the top should be flat");
        // The last value of the climb is carried over, so the first sample past the peak may not
        // lie above it either.
        for (float s = 0.41f; s <= 0.8f; s += 0.01f)
        {
            float v = Curve.Evaluate(s);
            Assert.True(v <= previous && v >= 0.5f, $"not easing at {s}: {v}");
            previous = v;
        }
    }

    [Fact]
    public void A_degenerate_curve_stays_finite()
    {
        // Both slips are zero, which leaves rise and ease without width; a plain division by that
        // width would yield infinity or NaN.
        var step = new WheelFrictionCurve(0f, 1f, 0f, 0.6f, 1f);
        Assert.Equal(0f, step.Evaluate(0f));
        Assert.Equal(0.6f, step.Evaluate(1f), 4);
        Assert.True(float.IsFinite(step.Evaluate(1e-6f)));
    }
}

/// <summary>Once a wheel's spin has settled within a step its remaining sub-steps are counted rather than worked
/// out; the car must drive as it does with every sub-step worked out.</summary>
public class WheelSettledSubstepTests
{
    public static TheoryData<string, float, float, float> Manoeuvres => new()
    {
        // name, rear motor torque (N·m), brake torque (N·m), front steer (degrees)
        { "accelerating", 900f, 0f, 0f },
        { "spinning up past the grip", 4000f, 0f, 0f },
        { "cornering under power", 600f, 0f, 25f },
        { "coasting", 0f, 0f, 10f },
        { "braking to a stop", 0f, 3000f, 0f },
    };

    /// <summary>
    /// Holds plain values, so a result outlives the runtime reset of the next drive. Record
    /// equality would compare the arrays by reference, which is why the test goes through them
    /// wheel by wheel.
    /// </summary>
    sealed record Outcome(Vector3 Position, Vector3 Velocity, float[] Rpm, float[] ForwardSlip, float[] SidewaysSlip);

    static Outcome Drive(float motor, float brake, float steer, bool skip)
    {
        // The switch is static and would carry over into other tests, so its old value is put back
        // in the finally block even when the drive throws.
        bool was = WheelCollider.SkipSettledSubsteps;
        WheelCollider.SkipSettledSubsteps = skip;
        try
        {
            var rig = new WheelRig();
            // Both counts are 20, so the speed threshold makes no difference, and many sub-steps
            // leave plenty to be skipped once the spin settles.
            rig.FrontLeft.ConfigureVehicleSubsteps(1000f, 20, 20);
            rig.Settle();
            // Get rolling first, so that braking and coasting start from speed.
            rig.Set(w => rig.IsRear(w) ? 800f : 0f);
            WheelRig.Run(100);
            rig.Set(w => rig.IsRear(w) ? motor : 0f, brake, steer);
            WheelRig.Run(150);
            // A wheel in the air yields a default hit with zero slip here, whereas WheelRig.Hit
            // would fail the test.
            var hits = Array.ConvertAll(rig.Wheels, w => w.GetGroundHit(out WheelHit h) ? h : default);
            return new Outcome(rig.Car.transform.position, rig.Body.velocity, Array.ConvertAll(rig.Wheels, w => w.rpm),
                Array.ConvertAll(hits, h => h.forwardSlip), Array.ConvertAll(hits, h => h.sidewaysSlip));
        }
        finally { WheelCollider.SkipSettledSubsteps = was; }
    }

    [Theory]
    [MemberData(nameof(Manoeuvres))]
    public void Counting_settled_substeps_drives_the_car_as_working_them_all_out(string name, float motor, float brake, float steer)
    {
        // The two drives run one after the other from a fresh rig with the same inputs, so the
        // switch is the only thing that differs between them.
        var full = Drive(motor, brake, steer, skip: false);
        var fast = Drive(motor, brake, steer, skip: true);
        // 5 mm is allowed after 250 driven steps, so even a small steady error from the shortcut
        // would add up and show.
        Assert.True(Vector3.Distance(full.Position, fast.Position) < 0.005f, $"{name}: {full.Position} vs {fast.Position}");
        Assert.True(Vector3.Distance(full.Velocity, fast.Velocity) < 0.005f, $"{name}: {full.Velocity} vs {fast.Velocity}");
        for (int i = 0; i < 4; i++)
        {
            Assert.True(MathF.Abs(full.Rpm[i] - fast.Rpm[i]) < 0.5f, $"{name} wheel {i}: rpm {full.Rpm[i]} vs {fast.Rpm[i]}");
            Assert.True(MathF.Abs(full.ForwardSlip[i] - fast.ForwardSlip[i]) < 0.005f, $"{name} wheel {i}: forward slip {full.ForwardSlip[i]} vs {fast.ForwardSlip[i]}");
            Assert.True(MathF.Abs(full.SidewaysSlip[i] - fast.SidewaysSlip[i]) < 0.005f, $"{name} wheel {i}: sideways slip {full.SidewaysSlip[i]} vs {fast.SidewaysSlip[i]}");
        }
        // The scenario must really move the car (a car standing still would pass anything).
        Assert.True(full.Position.Length() > 5f, $"{name}: the car moved only to {full.Position}");
    }
}

/// <summary>A vehicle's wheels share one look at the query index per step; each must still find the ground its
/// own ray finds.</summary>
public class WheelSharedGroundTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(25f, 0f, 0f)]    // rolled: the rays slant sideways
    [InlineData(0f, -15f, 0f)]   // pitched
    [InlineData(10f, 5f, 30f)]
    public void Each_wheel_finds_what_its_own_ray_finds(float roll, float pitch, float yaw)
    {
        var rig = new WheelRig(floor: false);
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.6f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        rig.Body.isKinematic = true;   // holds the pose the rays are worked out from
        rig.Car.transform.rotation = Quat.Euler(pitch, yaw, roll);
        rig.Car.transform.position = new Vector3(0f, 0.9f, 0f);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rig.Car.transform.rotation);
        // A block of its own under each wheel, its top where that wheel's ray passes, each at another point of it.
        var blocks = new Collider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = rig.Wheels[i];
            // The wheel's ray starts one radius above its centre. From there to the tread at full
            // droop it is radius + travel + radius, the length used in the next line and in the
            // raycast.
            Vector3 from = w.transform.TransformPoint(w.center) + up * w.radius;
            // The tops lie at 0.35, 0.45, 0.55 and 0.65 of the ray's length, so a mix-up between
            // wheels would show as a wrong point as well as a wrong collider.
            Vector3 at = from - up * (w.suspensionDistance + 2f * w.radius) * (0.35f + 0.1f * i);
            var block = new GameObject("Block" + i);
            // The block is 1 m tall and not rotated, so a centre half a metre lower puts the top
            // face through the chosen point.
            block.transform.position = at - new Vector3(0f, 0.5f, 0f);
            var c = block.AddComponent<BoxCollider>();
            c.size = new Vector3(0.6f, 1f, 0.6f);
            blocks[i] = c;
        }

        var expected = new (bool found, RaycastHit hit)[4];
        for (int i = 0; i < 4; i++)
        {
            var w = rig.Wheels[i];
            Vector3 origin = w.transform.TransformPoint(w.center) + up * w.radius;
            // Taken before the step, as the reference. Triggers are left out, just as the wheels
            // do not stand on them.
            bool found = MetroCab.Engine.Physics.Raycast(origin, -up, out RaycastHit hit, w.suspensionDistance + 2f * w.radius,
                MetroCab.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, rig.Body);
            expected[i] = (found, hit);
        }
        WheelRig.Run(1);

        int onBlocks = 0;
        for (int i = 0; i < 4; i++)
        {
            bool grounded = rig.Wheels[i].GetGroundHit(out WheelHit got);
            Assert.Equal(expected[i].found, grounded);
            // A wheel that both methods find in the air has nothing more to compare; the count
            // after the loop still fails the test if that happens.
            if (!grounded) continue;
            Assert.Same(expected[i].hit.collider, got.collider);
            Assert.True(Vector3.Distance(expected[i].hit.point, got.point) < 1e-4f, $"wheel {i}: {got.point} vs {expected[i].hit.point}");
            if (Array.IndexOf(blocks, got.collider) >= 0) onBlocks++;
        }
        // Every wheel stands on its own block, so the shared look must have held all of them.
        Assert.True(onBlocks == 4, $"only {onBlocks} wheels on the blocks");
    }
}
